namespace Nature.App;

using Platform.Core;
using Platform.Scenes;

/// <summary>
/// While the window opens (the main thread waits on the graphics driver for a good part of the
/// start-up), a worker reads the game's scene files, the start scene first, and builds each
/// scene's objects outside the game (<see cref="SceneManager.Prepare"/>): loading the start
/// scene then only puts in a copy of them, and so do the scenes after it. One scene after the
/// other, so the worker never competes with itself. A file that does not read is left to the
/// real load to report.
/// </summary>
internal static class StartUpWarming
{
    public static Task Begin(Engine engine, string? firstScene)
    {
        var scenes = engine.scenes;
        var names = scenes.names.Order(StringComparer.Ordinal).ToList();
        if (firstScene != null && names.Remove(firstScene)) names.Insert(0, firstScene);
        return Task.Run(() =>
        {
            foreach (var name in names) scenes.Prepare(name).Wait();
        });
    }
}
