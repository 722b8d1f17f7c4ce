namespace Nature.App;

using Platform.Content;
using Platform.Core;
using Platform.Scenes;
using Platform.Storage;

/// <summary>
/// Scenes made ahead at start-up (<see cref="SceneManager.Prepare"/>): while the window opens
/// (the main thread waits on the graphics driver for a good part of the start-up), a worker
/// reads the start scene's file and builds its objects outside the game, so loading it only puts
/// in a copy of them. Once the first frames are out, workers make the other scenes, side by
/// side; making them before the first frame would only add to the memory it holds. A file that
/// does not read is left to the real load to report.
/// </summary>
internal static class StartUpWarming
{
    /// <summary>
    /// On workers, while the main thread opens the window: one reads the scene registry (with the
    /// first use of the YAML reader) and makes the first scene ahead (the start scene when none
    /// is named); another runs once the saved store's first-use work (a JSON encoder's tables,
    /// its table of values), which the start scene's first save would otherwise do on the main
    /// thread. A registry that does not read is left for the main thread's own use of it to
    /// report.
    /// </summary>
    public static Task Begin(Engine engine, string? firstScene)
    {
        var scenes = engine.scenes;
        _ = Task.Run(KeyValueStore.Warm);
        return Task.Run(() =>
        {
            try
            {
                var name = firstScene ?? scenes.startScene;
                if (name != null && scenes.Exists(name)) scenes.Prepare(name).Wait();
            }
            catch (Exception e) when (e is ContentException or AggregateException) { }
        });
    }

    /// <summary>Makes the remaining scenes ahead from the second frame on; the task ends when they are made.</summary>
    public static Task AfterFirstFrame(Engine engine)
    {
        var scenes = engine.scenes;
        var names = scenes.names.ToList();
        var main = engine.GetSystem<MainThread>();
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Posted work runs at the start of the next frame: this runs as the second one starts.
        main.Enqueue(() => main.Enqueue(() => Task.Run(() =>
        {
            try
            {
                // Side by side: the story reaches its second and third scenes within a few
                // frames of the first, and each scene is a worker's job of its own.
                Task.WaitAll(names.Select(scenes.Prepare).ToArray());
            }
            catch (AggregateException) { }
            finally { done.TrySetResult(); }
        })));
        return done.Task;
    }
}
