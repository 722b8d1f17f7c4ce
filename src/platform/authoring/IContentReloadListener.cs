namespace Platform.Authoring;

/// <summary>
/// A component of the running scene that wants to keep its place when the content is reloaded:
/// it is told just before the scene is loaded again, and hands the new scene what it needs to
/// come back at the same step (a level's question, a scene's parameter).
/// </summary>
public interface IContentReloadListener
{
    void BeforeContentReload();
}
