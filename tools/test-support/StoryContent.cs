
namespace Nature.TestSupport;

using Platform.Actions;
using Platform.Content;
using Platform.Core;

/// <summary>One chapter of the story's flow as authored: its object's name and its steps in order.</summary>
public sealed record StoryChapter(string name, IReadOnlyList<FlowActionTask> steps)
{
    /// <summary>The ids of the levels the chapter plays, in order.</summary>
    public IReadOnlyList<string> levels => steps.OfType<LoadLevelTask>().Select(t => t.levelId.ToString()).ToList();
}

/// <summary>
/// The story's content as tests and tools read it, so that none of them keeps its own copy:
/// the chapters of the flow scene and the level templates under resources/Levels/.
/// </summary>
public static class StoryContent
{
    /// <summary>The story's flow scene, relative to the content folder.</summary>
    public const string FlowScene = "scenes/flow.yaml";
    /// <summary>
    /// The chapters of a flow scene as the flow controller finds them (the children of the
    /// controller that carry an action-list player, in order), built from the file without
    /// being placed in the scene, so nothing of them runs.
    /// </summary>
    public static IReadOnlyList<StoryChapter> ReadChapters(Engine engine, string flowScene = FlowScene)
    {
        var root = engine.options.contentRoot;
        var display = Path.Combine(Path.GetFileName(Path.TrimEndingDirectorySeparator(root)), flowScene).Replace('\\', '/');
        var doc = ContentDocument.Load(Path.Combine(root, flowScene), display);
        var flow = SceneBuilder.BuildScene(doc, engine, engine.resources, out _)
                       .Select(o => o.GetComponentInChildren<GameFlowOstrel>(true)).FirstOrDefault(f => f != null)
                   ?? throw new ContentException(display, 0, "no flow controller (a GameFlowOstrel) in the scene");
        var chapters = new List<StoryChapter>();
        foreach (var child in flow.transform.children)
        {
            if (child.sceneObject.GetComponent<ActionListPlayer>() is not { } player) continue;
            chapters.Add(new StoryChapter(child.sceneObject.name, player.actionList.actions.OfType<FlowActionTask>().ToList()));
        }
        return chapters;
    }

    /// <summary>The id of every level template (its path under resources/Levels/ without the extension), sorted.</summary>
    public static IReadOnlyList<string> LevelIds(string contentRoot)
    {
        var folder = Path.Combine(contentRoot, "resources", LevelSceneManager.LEVELS_FOLDER.TrimEnd('/'));
        if (!Directory.Exists(folder)) return Array.Empty<string>();
        return Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".yaml", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".yml", StringComparison.OrdinalIgnoreCase))
            .Select(f => Path.ChangeExtension(Path.GetRelativePath(folder, f), null).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>The templates a player or an author opens by name: every level (--level) and every mini-game (--try), as paths under resources/.</summary>
    public static IEnumerable<string> NamedTemplates(string contentRoot)
    {
        foreach (var id in LevelIds(contentRoot)) yield return LevelSceneManager.LEVELS_FOLDER + id;
        var games = Path.Combine(contentRoot, "resources", StartMyGame.MINIGAMES_FOLDER.TrimEnd('/'));
        if (!Directory.Exists(games)) yield break;
        foreach (var f in Directory.EnumerateFiles(games, "*.yaml").Order(StringComparer.Ordinal))
            yield return StartMyGame.MINIGAMES_FOLDER + Path.GetFileNameWithoutExtension(f);
    }
}
