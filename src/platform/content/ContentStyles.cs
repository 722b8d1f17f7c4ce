using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using YamlDotNet.RepresentationModel;

namespace Platform.Content;

using Platform.Core;
using Platform.Storage;

/// <summary>
/// Shared looks by name. Each kind of look has a style sheet under resources/Styles/: a YAML
/// mapping of names to values of that kind (Styles/colors.yaml: name → colour,
/// Styles/sprites.yaml: name → sprite, Styles/text.yaml: name → settings of a text label). The
/// facility that owns a kind registers it here; content then writes "$name" wherever a value of
/// that kind is expected, and "style: $name" among the settings of a component or record of that
/// kind to start from the named settings (the settings written beside it win). Values in a sheet
/// may name other values ("$name") and styles may build on other styles ("style: $name").
/// </summary>
public static class ContentStyles
{
    /// <summary>The folder of the style sheets, under resources.</summary>
    public const string Folder = "Styles";
    /// <summary>What a name starts with where it is used.</summary>
    public const char Sigil = '$';

    sealed record Kind(Type type, string sheet, string what);

    sealed class Sheet(ContentDocument? doc, string display, Dictionary<string, YamlNode> nodes, List<string> order, string? file = null)
    {
        public readonly string? file = file;
        public readonly ContentDocument? doc = doc;
        public readonly string display = display;
        public readonly Dictionary<string, YamlNode> nodes = nodes;
        /// <summary>The names in the order they are written.</summary>
        public readonly List<string> order = order;
        public readonly Dictionary<string, object?> values = new(StringComparer.Ordinal);
    }

    static readonly ConcurrentDictionary<Type, Kind> _kinds = new();
    static readonly ConditionalWeakTable<ResourceLibrary, Dictionary<string, Sheet>> _sheets = new();
    [ThreadStatic] static List<string>? _resolving;

    /// <summary>
    /// Teaches the content loader a kind of shared look: values of <typeparamref name="T"/> named in
    /// resources/Styles/<paramref name="sheet"/>.yaml; <paramref name="what"/> names one of them in
    /// messages ("colour", "text style").
    /// </summary>
    public static void Register<T>(string sheet, string what) => _kinds[typeof(T)] = new Kind(typeof(T), sheet, what);

    /// <summary>The value named <paramref name="name"/> (without the sigil) in the sheet of its kind, or false
    /// when the sheet or the name is missing. A sheet that does not parse throws a <see cref="ContentException"/>.</summary>
    public static bool TryGet<T>(ResourceLibrary resources, string name, out T value)
    {
        value = default!;
        if (!_kinds.TryGetValue(typeof(T), out var kind)) return false;
        var sheet = SheetOf(resources, kind);
        if (!sheet.nodes.ContainsKey(name)) return false;
        value = (T)Value(kind, sheet, name, resources)!;
        return true;
    }

    /// <summary>The names in the sheet of a kind, in the order they are written (none without a sheet).</summary>
    public static IReadOnlyCollection<string> Names<T>(ResourceLibrary resources)
        => _kinds.TryGetValue(typeof(T), out var kind) ? SheetOf(resources, kind).order : Array.Empty<string>();

    /// <summary>Whether a mapping of settings of this type can start from a named style.</summary>
    internal static bool HasStyles(Type type) => KindOf(type) != null;

    /// <summary>Reads "$name" where a value of a registered kind is expected; false for anything else.</summary>
    internal static bool TryReadValue(YamlNode node, Type type, ContentDocument doc, ResourceLibrary resources, out object? value)
    {
        value = null;
        // Objects and components are references, never named looks.
        if (!IsName(node, out var name) || typeof(EngineObject).IsAssignableFrom(type) || !_kinds.TryGetValue(type, out var kind)) return false;
        var sheet = SheetOf(resources, kind);
        Require(kind, sheet, name, doc, node);
        value = Value(kind, sheet, name, resources);
        return true;
    }

    /// <summary>Applies the style named by <paramref name="styleNode"/> ("$name") to <paramref name="target"/>.</summary>
    internal static void ApplyStyle(object target, YamlNode styleNode, ContentDocument doc, ResourceLibrary resources)
    {
        var kind = KindOf(target.GetType())!;
        if (!IsName(styleNode, out var name))
            throw doc.Error(styleNode, $"expected the name of a {kind.what} written 'style: {Sigil}name'");
        var sheet = SheetOf(resources, kind);
        var node = Require(kind, sheet, name, doc, styleNode);
        if (node is not YamlMappingNode settings)
            throw sheet.doc!.Error(node, $"{kind.what} '{name}' is used as a style, so it must be a mapping of settings of {kind.type.Name}");
        foreach (var (k, _) in settings.Children)
        {
            if (k is YamlScalarNode { Value: "type" or "id" or "enabled" })
                throw sheet.doc!.Error(k, $"a {kind.what} holds settings of {kind.type.Name} only, not '{((YamlScalarNode)k).Value}'");
        }
        Guarded(kind, sheet, name, node, () =>
        {
            SceneBuilder.ApplyStyleSettings(sheet.doc!, settings, target, resources);
            return null;
        });
    }

    static bool IsName(YamlNode node, out string name)
    {
        name = "";
        if (node is not YamlScalarNode { Value: { Length: > 1 } text } || text[0] != Sigil) return false;
        name = text[1..];
        return true;
    }

    static Kind? KindOf(Type type)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            if (_kinds.TryGetValue(t, out var kind)) return kind;
        return null;
    }

    static object? Value(Kind kind, Sheet sheet, string name, ResourceLibrary resources)
    {
        lock (sheet)
        {
            if (sheet.values.TryGetValue(name, out var cached)) return cached;
        }
        var node = sheet.nodes[name];
        var value = Guarded(kind, sheet, name, node, () => SceneBuilder.ReadStyleValue(sheet.doc!, node, kind.type, resources));
        lock (sheet) sheet.values[name] = value;
        return value;
    }

    /// <summary>Runs the reading of one named value, refusing a name that leads back to itself.</summary>
    static object? Guarded(Kind kind, Sheet sheet, string name, YamlNode node, Func<object?> read)
    {
        var key = kind.sheet + "/" + name;
        var chain = _resolving ??= new List<string>();
        int at = chain.IndexOf(key);
        if (at >= 0)
        {
            var loop = chain.Skip(at).Append(key).Select(k => Sigil + k[(k.IndexOf('/') + 1)..]);
            throw sheet.doc!.Error(node, $"{kind.what} '{name}' leads back to itself ({string.Join(" → ", loop)})");
        }
        chain.Add(key);
        try { return read(); }
        finally { chain.RemoveAt(chain.Count - 1); }
    }

    static YamlNode Require(Kind kind, Sheet sheet, string name, ContentDocument doc, YamlNode useNode)
    {
        if (sheet.doc == null)
            throw doc.Error(useNode, $"'{Sigil}{name}' names a {kind.what}, but there is no {sheet.display} (a mapping of names to {kind.what}s)");
        if (sheet.nodes.TryGetValue(name, out var node)) return node;
        throw doc.Error(useNode, $"unknown {kind.what} '{Sigil}{name}' (expected a {kind.what} named in {sheet.display}{Hint(sheet, name)})");
    }

    /// <summary>The names nearest to a mistyped one, or all of them when there are few.</summary>
    static string Hint(Sheet sheet, string name)
    {
        if (sheet.nodes.Count == 0) return ", which names none yet";
        const int Shown = 8;
        if (sheet.nodes.Count <= Shown) return ": " + string.Join(", ", sheet.order);
        // A name that starts like the mistyped one counts as near: "inkk" is near "ink-soft".
        var nearest = sheet.order
            .Select(k => (k, d: Math.Min(Distance(name, k), Distance(name, k[..Math.Min(k.Length, name.Length)]) + 1)))
            .OrderBy(x => x.d).ThenBy(x => x.k.Length).ThenBy(x => x.k, StringComparer.Ordinal).Take(Shown).Select(x => x.k);
        return "; nearest: " + string.Join(", ", nearest) + ", …";
    }

    static int Distance(string a, string b)
    {
        var row = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) row[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            int diagonal = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 1]) ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }

    static Sheet SheetOf(ResourceLibrary resources, Kind kind)
    {
        var sheets = _sheets.GetValue(resources, static _ => new Dictionary<string, Sheet>(StringComparer.Ordinal));
        Sheet? known;
        lock (sheets)
        {
            if (!sheets.TryGetValue(kind.sheet, out known))
            {
                // Read once, whichever thread asks first; a sheet loads nothing that has styles.
                var sheet = Read(resources, kind);
                sheets[kind.sheet] = sheet;
                return sheet;
            }
        }
        // Whatever is being loaded now depends on the sheet as much as the first user did.
        if (known.file != null) resources.NoteFullPathRead(known.file);
        return known;
    }

    static Sheet Read(ResourceLibrary resources, Kind kind)
    {
        var file = new[] { ".yaml", ".yml" }.Select(e => Path.Combine(resources.root, Folder, kind.sheet + e)).FirstOrDefault(File.Exists);
        var display = $"{resources.displayRoot}/{Folder}/{kind.sheet}{(file != null ? Path.GetExtension(file) : ".yaml")}".Replace('\\', '/');
        var nodes = new Dictionary<string, YamlNode>(StringComparer.Ordinal);
        var order = new List<string>();
        if (file == null) return new Sheet(null, display, nodes, order);
        resources.NoteFileRead(file);
        var doc = ContentDocument.Load(file, display);
        foreach (var (k, v) in doc.root.Children)
        {
            if (k is not YamlScalarNode { Value: { Length: > 0 } name })
                throw doc.Error(k, $"expected the name of a {kind.what}");
            if (name[0] == Sigil)
                throw doc.Error(k, $"a {kind.what} is named here without '{Sigil}' (write '{name[1..]}:'); '{Sigil}' is for using it");
            nodes[name] = v;
            order.Add(name);
        }
        return new Sheet(doc, display, nodes, order, Path.GetFullPath(file));
    }
}
