using Platform.Core;

/// <summary>
/// A story step whose content can be made ahead on a worker while the steps before it play, so
/// that starting it builds little in its own frame.
/// </summary>
public interface IPreparedStep
{
    void PrepareAhead(Engine engine);
}
