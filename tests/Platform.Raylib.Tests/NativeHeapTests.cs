namespace Platform.Raylib.Tests;

using Platform.Raylib;

public class NativeHeapTests
{
    [Fact]
    public void The_allocator_takes_the_arena_cap_where_it_has_arenas()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => NativeHeap.LimitArenas(0));
        // glibc's allocator answers whether it took the setting; elsewhere there is nothing to cap.
        bool glibc = OperatingSystem.IsLinux() && System.Runtime.InteropServices.NativeLibrary.TryLoad("libc.so.6", out _)
            && Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") == null;
        // Eight per core is glibc's own cap: the test process keeps its usual allocator.
        Assert.Equal(glibc, NativeHeap.LimitArenas(8 * Environment.ProcessorCount));
    }
}
