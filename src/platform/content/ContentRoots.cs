namespace Platform.Content;

using Platform.Core;

/// <summary>The content folders of an engine, the shipped one first, and how their files are named in messages.</summary>
internal static class ContentRoots
{
    public static string[] Of(EngineOptions options)
    {
        var roots = new string[1 + options.extraContentRoots.Length];
        roots[0] = options.contentRoot;
        options.extraContentRoots.CopyTo(roots, 1);
        return roots;
    }

    /// <summary>
    /// A file named from the folder that holds the first root: "content/scenes/level.yaml",
    /// "content-demo/resources/Gallery/Tile.yaml"; a file elsewhere keeps its full path.
    /// </summary>
    public static string Display(IReadOnlyList<string> roots, string fullPath)
    {
        var first = Path.TrimEndingDirectorySeparator(Path.GetFullPath(roots[0]));
        var top = Path.GetDirectoryName(first) ?? first;
        var rel = Path.GetRelativePath(top, Path.GetFullPath(fullPath));
        if (rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel)) rel = fullPath;
        return rel.Replace('\\', '/');
    }
}
