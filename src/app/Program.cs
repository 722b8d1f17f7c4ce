namespace Nature.App;

using Platform.Actions;
using Platform.Core;

public static class Program
{
    public static int Main(string[] args)
    {
        // Before the graphics driver and the runtime start their threads (see NativeHeap).
        Platform.Raylib.NativeHeap.LimitArenas(1);
        return NatureApp.Run(args);
    }
}
