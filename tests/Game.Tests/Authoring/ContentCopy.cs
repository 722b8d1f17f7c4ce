namespace Game.Tests.Authoring;

using Platform.Hosting;

/// <summary>A throw-away copy of the shipped content folder, to break and mend files of, with a data folder beside it.</summary>
public sealed class ContentCopy : IDisposable
{
    public string root { get; }
    public string dataDir { get; }

    public ContentCopy()
    {
        var top = Path.Combine(Path.GetTempPath(), "nature-content-copy-" + Guid.NewGuid().ToString("N"));
        root = Path.Combine(top, "content");
        dataDir = Path.Combine(top, "data");
        Copy(HeadlessHost.FindContentRoot()!, root);
        Directory.CreateDirectory(dataDir);
    }

    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.EnumerateFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.EnumerateDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public string PathOf(string relative) => Path.Combine(root, relative);

    /// <summary>Replaces the first occurrence of a text in a file (which must hold it) and gives the line it was on.</summary>
    public int Edit(string relative, string find, string replace)
    {
        var file = PathOf(relative);
        var text = File.ReadAllText(file);
        int at = text.IndexOf(find, StringComparison.Ordinal);
        Assert.True(at >= 0, $"{relative} has no '{find}'");
        File.WriteAllText(file, text[..at] + replace + text[(at + find.Length)..]);
        return text[..at].Count(c => c == '\n') + 1;
    }

    public HeadlessHost Host() => new(root, dataDir);

    public void Dispose()
    {
        try { Directory.Delete(Path.GetDirectoryName(root)!, true); } catch (IOException) { }
    }
}
