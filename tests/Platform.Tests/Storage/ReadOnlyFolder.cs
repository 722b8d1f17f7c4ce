using System.Diagnostics;

namespace Platform.Tests.Storage;

/// <summary>
/// Makes a folder read-only for this process the way a player's machine would, also when the
/// tests run as root, who writes through permission bits: by its permissions for a user, by the
/// immutable attribute for root. <see cref="Make"/> says false where neither works here.
/// </summary>
public static class ReadOnlyFolder
{
    public static bool Make(string folder)
    {
        if (OperatingSystem.IsWindows()) return false;
        if (Environment.IsPrivilegedProcess)
        {
            if (!Run("chattr", "+i", folder)) return false;
        }
        else File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        if (CanWrite(folder))
        {
            Undo(folder);
            return false;
        }
        return true;
    }

    public static void Undo(string folder)
    {
        if (OperatingSystem.IsWindows() || !Directory.Exists(folder)) return;
        if (Environment.IsPrivilegedProcess) Run("chattr", "-i", folder);
        else File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    static bool CanWrite(string folder)
    {
        var probe = Path.Combine(folder, ".write-probe");
        try
        {
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    static bool Run(string tool, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            p.WaitForExit(10_000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
