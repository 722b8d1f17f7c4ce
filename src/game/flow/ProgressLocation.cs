/// <summary>A stop on a chapter's map: where along the map's path it lies, as a fraction 0..1 of the path's length.</summary>
[Serializable]
public sealed class ProgressLocation
{
    /// <summary>The level the stop stands for (for the map's author; the map goes by the stop's place in the list).</summary>
    public int progress;
    public float path;
}
