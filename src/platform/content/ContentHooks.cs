namespace Platform.Content;

using Platform.Core;

/// <summary>
/// The checks a loaded tree of objects passes before it is used: every component gives the
/// settings it marks <see cref="RequiredAttribute"/>, and every component that checks its own
/// settings (<see cref="IContentChecked"/>) finds nothing wrong. Problems name the file and the
/// line where the component is written.
/// </summary>
internal static class ContentHooks
{
    static readonly Func<string, bool> Anything = static _ => true;

    /// <summary>Throws the problems of these trees as one content error (the first, with the others).</summary>
    public static void ThrowProblems(IEnumerable<SceneObject> roots, ResourceLibrary resources, string file)
    {
        var found = new List<ContentProblem>();
        foreach (var r in roots) Check(r, resources, file, found, Anything, Anything);
        if (found.Count == 0) return;
        var first = found[0];
        throw new ContentException(first.file, first.line, first.what)
        {
            others = found.Skip(1).Select(p => new ContentException(p.file, p.line, p.what)).ToList(),
        };
    }

    /// <summary>Adds the problems of the components of a tree; what they lead to goes to the two callbacks.</summary>
    public static void Check(SceneObject o, ResourceLibrary resources, string file, List<ContentProblem> found,
        Func<string, bool> reachTemplate, Func<string, bool> reachScene)
    {
        foreach (var c in o._components)
        {
            var at = resources.PositionOf(c) ?? new ContentPosition(file, 0);
            if (SceneBuilder.MissingRequired(c) is { } missing) found.Add(new ContentProblem(at.file, at.line, $"{missing} (on '{o.name}')"));
            if (c is IContentChecked self) Ask(self, at, $"'{o.name}'", found, reachTemplate, reachScene);
        }
        foreach (var child in o.transform._children) Check(child.sceneObject, resources, file, found, reachTemplate, reachScene);
    }

    /// <summary>Asks a component or record to check itself.</summary>
    public static void Ask(IContentChecked target, ContentPosition at, string where, List<ContentProblem> found,
        Func<string, bool> reachTemplate, Func<string, bool> reachScene)
    {
        var check = new ContentCheck(what => found.Add(new ContentProblem(at.file, at.line, $"{what} (on {where})")), reachTemplate, reachScene);
        try { target.CheckContent(check); }
        catch (Exception e) when (e is not ContentException)
        {
            found.Add(new ContentProblem(at.file, at.line, $"{target.GetType().Name} could not check its settings: {e.Message}"));
        }
    }
}
