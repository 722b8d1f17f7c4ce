namespace Platform.Core;

/// <summary>
/// State the game keeps behind a static name (a service's one instance, a value handed from one
/// scene to the next) but owned by the running engine, so every new engine starts from
/// <c>initial</c> and two engines never share it. Read and written on the main loop; with no
/// engine running, reads give the initial value and writes go nowhere.
/// </summary>
public sealed class EngineSlot<T>
{
    /// <summary>One engine's value of a slot.</summary>
    public sealed class Box(T v)
    {
        public T v = v;
    }

    readonly T _initial;

    public EngineSlot(T initial) => _initial = initial;

    /// <summary>The value for the running engine; assign through it or pass it by reference.</summary>
    public ref T value
    {
        get
        {
            var engine = Engine.Current;
            if (engine == null) return ref new Box(_initial).v;
            return ref BoxIn(engine).v;
        }
    }

    /// <summary>The engine's storage for this slot: keep it to write from another thread later.</summary>
    public Box BoxIn(Engine engine)
    {
        if (!engine._slots.TryGetValue(this, out var box))
            engine._slots[this] = box = new Box(_initial);
        return (Box)box;
    }
}
