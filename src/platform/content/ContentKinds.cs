using System.Collections.Concurrent;
using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Platform.Content;

using Platform.Core;
using Platform.Storage;

/// <summary>
/// One value as written in a content file, handed to a value kind that a facility taught the
/// loader (<see cref="ContentKinds.RegisterValue"/>). It reads nested values with the loader's
/// own rules and reports problems with the file and line of this value.
/// </summary>
public readonly struct ContentValue
{
    readonly SceneBuilder _builder;
    readonly YamlNode _node;

    internal ContentValue(SceneBuilder builder, YamlNode node)
    {
        _builder = builder;
        _node = node;
    }

    /// <summary>The text of a plain value, or null for a list or a mapping.</summary>
    public string? text => _node is YamlScalarNode s ? s.Value ?? "" : null;

    public bool isList => _node is YamlSequenceNode;

    /// <summary>A list of <paramref name="min"/> to <paramref name="max"/> numbers; anything else is an error expecting <paramref name="type"/>.</summary>
    public float[] Numbers(int min, int max, Type type) => _builder.Floats(_node, min, max, type);

    /// <summary>The only entry of a one-entry mapping when its key is <paramref name="key"/>.</summary>
    public bool TrySingleEntry(string key, out ContentValue value)
    {
        if (_node is YamlMappingNode m && m.Children.Count == 1 && m.Children[0].Key is YamlScalarNode { Value: var k } && k == key)
        {
            value = new ContentValue(_builder, m.Children[0].Value);
            return true;
        }
        value = default;
        return false;
    }

    /// <summary>Reads this value as any kind the loader knows.</summary>
    public object? Read(Type type) => _builder.ReadNested(_node, type);

    public ContentException Error(string message) => _builder.ErrorAt(_node, message);

    /// <summary>The error for a value that is not <paramref name="type"/>.</summary>
    public ContentException Expected(Type type) => _builder.ExpectedAt(_node, type);
}

/// <summary>
/// What facilities teach the content loader: kinds of values (colours, task parameters...) and
/// the rectangle transform that UI objects carry. The loader itself knows only the scene graph.
/// Registration happens when the engine's code loads, before any content is read.
/// </summary>
public static class ContentKinds
{
    public delegate object? ValueReader(ContentValue value, Type type);

    internal sealed record ValueKind(Func<Type, bool> applies, string description, ValueReader read);

    internal sealed record RectKind(Type transformType, Func<Type, bool> neededBy, Action<Transform, Func<string, Vector2, Vector2>> apply);

    static readonly ConcurrentQueue<ValueKind> _values = new();
    static volatile RectKind? _rect;

    /// <summary>Values of the types <paramref name="applies"/> accepts are read by <paramref name="read"/>;
    /// <paramref name="description"/> tells authors what to write ("a colour [r, g, b]...").</summary>
    public static void RegisterValue(Func<Type, bool> applies, string description, ValueReader read)
        => _values.Enqueue(new ValueKind(applies, description, read));

    /// <summary>
    /// Objects with a "rect" get a transform of <paramref name="transformType"/>, and so do objects
    /// under one and objects carrying a component <paramref name="neededBy"/> accepts.
    /// <paramref name="apply"/> sets the rectangle from its entries (anchorMin, anchorMax, pivot,
    /// sizeDelta, anchoredPosition), each read as (key, current value) → value.
    /// </summary>
    public static void RegisterRect(Type transformType, Func<Type, bool> neededBy, Action<Transform, Func<string, Vector2, Vector2>> apply)
    {
        if (!typeof(Transform).IsAssignableFrom(transformType)) throw new ArgumentException("a rectangle transform must derive from Transform", nameof(transformType));
        _rect = new RectKind(transformType, neededBy, apply);
    }

    internal static ValueKind? ValueKindFor(Type type)
    {
        foreach (var k in _values)
            if (k.applies(type)) return k;
        return null;
    }

    internal static RectKind? rect => _rect;
}
