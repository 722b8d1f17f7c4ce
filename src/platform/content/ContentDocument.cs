using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Platform.Content;

/// <summary>A parsed content file: its root mapping and the name used in error messages.</summary>
public sealed class ContentDocument
{
    public string file { get; }
    public YamlMappingNode root { get; }

    ContentDocument(string file, YamlMappingNode root)
    {
        this.file = file;
        this.root = root;
    }

    public static ContentDocument Load(string fullPath, string displayName)
    {
        string text;
        try { text = File.ReadAllText(fullPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(displayName, 0, $"cannot read the file: {e.Message}", e);
        }
        return Parse(text, displayName);
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, (DateTime written, long length, ContentDocument doc)> _shared = new(StringComparer.Ordinal);

    /// <summary>
    /// <see cref="Load"/> for a file that is read again and again (a scene, loaded each time the
    /// story comes back to it): the parsed file is kept while the file stays as it was (same
    /// time written and length) and shared, as building never changes a parsed file. Safe from
    /// any thread: a worker may read a file ahead for the main thread.
    /// </summary>
    public static ContentDocument LoadShared(string fullPath, string displayName)
    {
        var info = new FileInfo(fullPath);
        if (!info.Exists) return Load(fullPath, displayName);
        if (Kept(info, displayName) is { } kept) return kept;
        var doc = Load(fullPath, displayName);
        _shared[Key(info, displayName)] = (info.LastWriteTimeUtc, info.Length, doc);
        return doc;
    }

    /// <summary>
    /// Lets go of a parsed file <see cref="LoadShared"/> keeps, once what it was kept for has
    /// been built from it (a template, which its library keeps instead): a parsed file is many
    /// times the size of what is built from it.
    /// </summary>
    public static void Release(string fullPath, string displayName, ContentDocument doc)
    {
        var key = Key(Path.GetFullPath(fullPath), displayName);
        if (_shared.TryGetValue(key, out var kept) && ReferenceEquals(kept.doc, doc)) _shared.TryRemove(KeyValuePair.Create(key, kept));
    }

    /// <summary>The parsed file <see cref="LoadShared"/> keeps, when the file is still as it was then.</summary>
    public static ContentDocument? PeekShared(string fullPath, string displayName)
    {
        var info = new FileInfo(fullPath);
        return info.Exists ? Kept(info, displayName) : null;
    }

    static string Key(FileInfo info, string displayName) => Key(info.FullName, displayName);

    static string Key(string fullName, string displayName) => displayName + "\n" + fullName;

    static ContentDocument? Kept(FileInfo info, string displayName)
        => _shared.TryGetValue(Key(info, displayName), out var kept) && kept.written == info.LastWriteTimeUtc && kept.length == info.Length ? kept.doc : null;

    public static ContentDocument Parse(string text, string displayName)
    {
        var stream = new YamlStream();
        try { stream.Load(new StringReader(text)); }
        catch (Exception e) when (e is YamlException or InvalidOperationException or ArgumentException)
        {
            // The parser's own position is often the start of the file (a tab, a missing anchor)
            // or missing altogether (a bracket never closed); look for the line ourselves first.
            var (line, what) = YamlDiagnosis.Find(text, e);
            throw new ContentException(displayName, line, $"not valid YAML: {what}", e);
        }
        if (stream.Documents.Count != 1)
            throw new ContentException(displayName, 1, "expected exactly one YAML document");
        if (stream.Documents[0].RootNode is not YamlMappingNode map)
            throw new ContentException(displayName, Line(stream.Documents[0].RootNode), "expected a mapping at the top of the file");
        return new ContentDocument(displayName, map);
    }

    public static int Line(YamlNode node) => (int)node.Start.Line;

    public ContentException Error(YamlNode node, string detail) => new(file, Line(node), detail);
}
