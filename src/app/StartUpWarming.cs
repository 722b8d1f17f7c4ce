namespace Nature.App;

using Platform.Core;
using Platform.Scenes;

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
    public static Task Begin(Engine engine, string? firstScene)
        => firstScene != null && engine.scenes.Exists(firstScene) ? engine.scenes.Prepare(firstScene) : Task.CompletedTask;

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
