namespace Platform.Core;

/// <summary>
/// Base of scene objects and components: something that can be destroyed and then reports
/// itself dead at once, even though the engine removes it at the end of the frame.
/// </summary>
public abstract class EngineObject
{
    internal bool _destroyRequested;
    internal bool _destroyed;

    /// <summary>False from the moment a destroy was requested.</summary>
    public bool isAlive => !_destroyRequested && !_destroyed;

    /// <summary>The liveness test: the reference is set and the object was not destroyed.</summary>
    public static bool Alive(EngineObject? o) => o is not null && o.isAlive;

    public abstract string displayName { get; }
    public override string ToString() => displayName;
}

public static class EngineObjectExtensions
{
    /// <summary>True when the reference is set and refers to a live object.</summary>
    public static bool IsAlive(this EngineObject? o) => EngineObject.Alive(o);
}
