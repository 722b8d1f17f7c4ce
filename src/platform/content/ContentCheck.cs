namespace Platform.Content;

/// <summary>
/// A component or record that checks its own authored settings beyond what the loader checks
/// (a game a player cannot finish, a part left unwired), and names the content it leads to (a
/// level a step opens, a scene it goes to) so that the content check reaches that too. It reads
/// settings only: it runs on templates that were never placed in a scene.
/// </summary>
public interface IContentChecked
{
    void CheckContent(ContentCheck check);
}

/// <summary>What a content check is told by the component or record it asks.</summary>
public sealed class ContentCheck
{
    readonly Action<string> _problem;
    readonly Func<string, bool> _template;
    readonly Func<string, bool> _scene;

    internal ContentCheck(Action<string> problem, Func<string, bool> template, Func<string, bool> scene)
    {
        _problem = problem;
        _template = template;
        _scene = scene;
    }

    /// <summary>A problem, reported at the line where the component or record is written.</summary>
    public void Problem(string what) => _problem(what);

    /// <summary>The template at this path (under resources/) is used from here; false when there is none.</summary>
    public bool ReachTemplate(string path) => _template(path);

    /// <summary>The scene of this name is opened from here; false when there is none.</summary>
    public bool ReachScene(string name) => _scene(name);
}
