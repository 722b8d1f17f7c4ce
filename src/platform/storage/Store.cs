namespace Platform.Storage;

using Platform.Core;

/// <summary>
/// Static access to the running engine's saved store (<see cref="Engine.store"/>). See
/// <see cref="KeyValueStore"/> for how values of one type read as another, and how saving works.
/// </summary>
public static class Store
{
    static KeyValueStore S => Engine.Require().store;

    public static IEnumerable<string> keys => S.keys;

    public static bool HasKey(string key) => S.HasKey(key);

    /// <inheritdoc cref="KeyValueStore.GetInt"/>
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);

    /// <inheritdoc cref="KeyValueStore.GetFloat"/>
    public static float GetFloat(string key, float defaultValue = 0) => S.GetFloat(key, defaultValue);

    /// <inheritdoc cref="KeyValueStore.GetString"/>
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();

    /// <summary>
    /// Writes the store to disk. A save that cannot be written never stops the game: the values
    /// stay in memory, the problem is logged and announced once (<see cref="StoreSystem.saveFailed"/>),
    /// and every later save tries again. False when this save did not reach the disk.
    /// </summary>
    public static bool Save() => Engine.Require().GetSystem<StoreSystem>().TrySave();
}
