namespace Platform.Storage;

using Platform.Core;

/// <summary>Holds the running engine's saved store, opened on first use from the data directory.</summary>
public sealed class StoreSystem : EngineSystem
{
    KeyValueStore? _store;

    public KeyValueStore store => _store ??= KeyValueStore.Open(Path.Combine(engine.options.dataDir, "save.json"));

    protected internal override void Shutdown() => _store?.Dispose();
}

public static class EngineStore
{
    extension(Engine engine)
    {
        /// <summary>The saved store (save.json in the data directory).</summary>
        public KeyValueStore store => engine.GetSystem<StoreSystem>().store;
    }
}
