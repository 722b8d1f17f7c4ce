namespace Platform.Storage;

using Platform.Core;
using Platform.Diagnostics;

/// <summary>Holds the running engine's saved store, opened on first use from the data directory.</summary>
public sealed class StoreSystem : EngineSystem
{
    KeyValueStore? _store;

    public KeyValueStore store => _store ??= KeyValueStore.Open(Path.Combine(engine.options.dataDir, "save.json"));

    /// <summary>Why the last save did not reach the disk, in a player's words, or null after a good save.</summary>
    public string? saveProblem { get; private set; }

    /// <summary>Raised the first time in a run that a save cannot be written, with the reason. A
    /// listener that comes later hears of a problem nobody has heard of yet at once.</summary>
    public event Action<string>? saveFailed
    {
        add
        {
            _saveFailed += value;
            if (_untold != null && value != null)
            {
                var reason = _untold;
                _untold = null;
                Tell(value, reason);
            }
        }
        remove => _saveFailed -= value;
    }

    Action<string>? _saveFailed;
    bool _told;
    string? _untold;

    static void Tell(Action<string> listeners, string reason)
    {
        try { listeners(reason); }
        catch (Exception listener) { Log.Exception(listener, "save problem listener"); }
    }

    /// <summary>Saves; on failure keeps the values in memory, logs, and tells the listeners once.</summary>
    public bool TrySave()
    {
        try
        {
            store.Save();
            if (saveProblem != null) Log.Info("the progress can be saved again");
            saveProblem = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var reason = Reason(e, store.path);
            if (saveProblem != reason) Log.Warning($"cannot save the progress to {store.path} ({reason}): {e.Message}; the game goes on and tries again at the next save");
            saveProblem = reason;
            if (!_told)
            {
                _told = true;
                if (_saveFailed != null) Tell(_saveFailed, reason);
                else _untold = reason;
            }
            return false;
        }
    }

    /// <summary>What kept the save of <paramref name="path"/> off the disk, as a player would understand it.</summary>
    public static string Reason(Exception e, string path)
    {
        var m = e.Message;
        if (Directory.Exists(path) || Directory.Exists(path + ".bak") || Directory.Exists(path + ".tmp"))
            return "a folder is in the way of the save file";
        if ((e.HResult & 0xFFFF) is 28 or 0x70 || m.Contains("No space left", StringComparison.OrdinalIgnoreCase))
            return "the disk is full";
        if (e is UnauthorizedAccessException || (e.HResult & 0xFFFF) is 13 or 30 || m.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase))
            return "the save folder cannot be written to";
        return "the save file cannot be written";
    }

    protected internal override void Shutdown()
    {
        if (_store == null) return;
        // The last save goes through the same path, so a save that keeps failing is not reported again.
        if (_store.isDirty) TrySave();
        _store.Close(save: false);
    }
}

public static class EngineStore
{
    extension(Engine engine)
    {
        /// <summary>The saved store (save.json in the data directory).</summary>
        public KeyValueStore store => engine.GetSystem<StoreSystem>().store;
    }
}
