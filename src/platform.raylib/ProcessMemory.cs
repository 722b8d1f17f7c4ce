using Microsoft.Win32.SafeHandles;

namespace Platform.Raylib;

/// <summary>
/// The process's resident memory, now and at its peak, read from /proc without making garbage
/// (the files stay open and are read again from the start). Elsewhere it falls back to what
/// .NET reports (which allocates a little).
/// </summary>
public static class ProcessMemory
{
    static readonly object Gate = new();
    static SafeFileHandle? _status;
    static bool _tried;
    static readonly byte[] Buffer = new byte[4096];

    /// <summary>Resident memory in bytes.</summary>
    public static long Resident() => Read("VmRSS:"u8) ?? Environment.WorkingSet;

    /// <summary>The most resident memory the process has had, in bytes.</summary>
    public static long PeakResident() => Read("VmHWM:"u8) ?? Environment.WorkingSet;

    static long? Read(ReadOnlySpan<byte> key)
    {
        lock (Gate)
        {
            if (!_tried)
            {
                _tried = true;
                try { _status = File.OpenHandle("/proc/self/status"); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { _status = null; }
            }
            if (_status == null) return null;
            int n;
            try { n = RandomAccess.Read(_status, Buffer, 0); }
            catch (IOException) { return null; }
            var text = Buffer.AsSpan(0, n);
            int at = text.IndexOf(key);
            if (at < 0) return null;
            long kib = 0;
            bool digits = false;
            for (int i = at + key.Length; i < text.Length; i++)
            {
                byte c = text[i];
                if (c is >= (byte)'0' and <= (byte)'9') { kib = kib * 10 + (c - '0'); digits = true; }
                else if (digits) break;
            }
            return digits ? kib * 1024 : null;
        }
    }
}
