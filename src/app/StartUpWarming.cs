namespace Nature.App;

using Platform.Core;
using Platform.Scenes;

/// <summary>
/// While the window opens (the main thread waits on the graphics driver for a good part of the
/// start-up), a worker reads the start scene's file and builds its objects outside the game
/// (<see cref="SceneManager.Prepare"/>): loading the start scene then only puts in a copy of
/// them. The scenes after it are made ahead as the game asks for them; making them all here
/// would only add to the memory the first frame holds. A file that does not read is left to
/// the real load to report.
/// </summary>
internal static class StartUpWarming
{
    public static Task Begin(Engine engine, string? firstScene)
        => firstScene != null && engine.scenes.Exists(firstScene) ? engine.scenes.Prepare(firstScene) : Task.CompletedTask;
}
