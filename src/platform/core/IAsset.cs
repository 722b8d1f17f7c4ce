namespace Platform.Core;

/// <summary>
/// A shared, read-only thing loaded from a content file by path (templates, sounds, timelines,
/// sprites...). Copies of objects share assets instead of copying them.
/// </summary>
public interface IAsset
{
    /// <summary>The path it was loaded by, relative to the resources folder.</summary>
    string assetPath { get; }
}
