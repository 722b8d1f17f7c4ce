/*
 * Checks that a FileLogSink whose file cannot take any data lets both the logging call and its own
 * disposal return without throwing.
 */
namespace Platform.Tests.Diagnostics;

using Platform.Diagnostics;

public sealed class FileLogSinkTests : IDisposable
{
    readonly string _dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "nature-log-" + Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void A_log_file_on_a_full_disk_loses_its_lines_but_never_ends_the_game()
    {
        // Without this device the test passes having checked nothing.
        if (!File.Exists("/dev/full")) return; // the full device stands in for a full disk
        var path = Path.Combine(_dir, "nature.log");
        File.CreateSymbolicLink(path, "/dev/full");
        var sink = new FileLogSink(path);
        Log.Warning("a line that does not fit");
        sink.Dispose();
    }
}
