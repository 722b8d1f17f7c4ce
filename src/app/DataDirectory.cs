namespace Nature.App;

using Platform.Core;

/// <summary>Where the game keeps the player's saves, caches and logs.</summary>
public static class DataDirectory
{
    public const string FolderName = "nature-story";

    /// <summary>
    /// $XDG_DATA_HOME/nature-story when that is set to an absolute path (the XDG rules ignore
    /// relative ones), else ~/.local/share/nature-story.
    /// </summary>
    public static string Default(Func<string, string?> environment, string home)
    {
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, FolderName);
        return Path.Combine(home, ".local", "share", FolderName);
    }

    public static string Default()
    {
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Default(Environment.GetEnvironmentVariable, home);
    }
}
