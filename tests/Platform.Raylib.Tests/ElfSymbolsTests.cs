/*
 * Looks up exported functions in the bundled native library by name, and checks that a file of
 * another kind gives null instead of an exception.
 */
namespace Platform.Raylib.Tests;

using Platform.Raylib;

public class ElfSymbolsTests
{
    static readonly string Library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void The_shipped_library_names_the_window_event_hook_the_host_listens_through()
    {
        // On other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var found = ElfSymbols.Find(Library, "PollInputEvents", "glfwSetMouseButtonCallback", "no-such-function");
        Assert.NotNull(found);
        // Results come in the order of the names asked for, and a name that is not found gives 0
        // in its place, so one missing function does not spoil the rest.
        Assert.NotEqual(0ul, found[0]);
        Assert.NotEqual(0ul, found[1]);
        Assert.Equal(0ul, found[2]);
    }

    [Fact]
    public void A_file_that_is_not_a_library_has_no_symbols()
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, "not a library at all, just some text that is long enough to read a header from");
            Assert.Null(ElfSymbols.Find(path, "PollInputEvents"));
        }
        finally { File.Delete(path); }
    }
}
