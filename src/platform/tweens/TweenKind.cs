namespace Platform.Tweens;

using Platform.Rendering;

/// <summary>
/// What a tween changes on its target. A tween that starts replaces the running tween of the
/// same kind on the same target, so two kinds that write the same property must be one kind
/// (world and local position are both <see cref="Position"/>). Kinds compare by reference:
/// define new ones once, in a static field, with <see cref="Define"/>.
/// </summary>
public sealed class TweenKind
{
    TweenKind(string name) => this.name = name;

    public string name { get; }

    /// <summary>A kind of its own, for a property the engine does not know.</summary>
    public static TweenKind Define(string name) => new(name);

    /// <summary>World or local position, shakes and moves along a path.</summary>
    public static readonly TweenKind Position = new("position");
    /// <summary>World or local rotation, as a quaternion or as Euler angles.</summary>
    public static readonly TweenKind Rotation = new("rotation");
    public static readonly TweenKind Scale = new("scale");
    /// <summary>The colour of a renderer, image or text.</summary>
    public static readonly TweenKind Color = new("color");
    /// <summary>The alpha of a colour, or of a canvas group.</summary>
    public static readonly TweenKind Alpha = new("alpha");
    /// <summary>The anchored position of a UI rectangle.</summary>
    public static readonly TweenKind AnchoredPosition = new("anchoredPosition");
    public static readonly TweenKind Volume = new("volume");
    public static readonly TweenKind Pitch = new("pitch");

    public override string ToString() => name;
}

/// <summary>What a looping tween does at the end of each cycle.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start value and play again.</summary>
    Restart = 0,
    /// <summary>Play back towards the start value; each direction counts as one cycle.</summary>
    PingPong = 1,
}
