using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Platform.Storage;

using Platform.Content;
using Platform.Diagnostics;

/// <summary>
/// The saved key-value store: small typed values (integers, floats, text) kept in one JSON file.
/// Changes live in memory until <see cref="Save"/> (or <see cref="Dispose"/>) writes them.
/// <para>
/// Saving never damages the last completed save: the new contents go to <c>&lt;path&gt;.tmp</c>,
/// are flushed to disk, and only then replace the file; the previous file is kept as
/// <c>&lt;path&gt;.bak</c>. On open, a file that does not parse is moved aside to
/// <c>&lt;path&gt;.corrupt-&lt;UTC time&gt;</c> (never deleted) and the store starts from the
/// backup, or empty. A leftover <c>.tmp</c> from an interrupted save is never loaded.
/// </para>
/// Main-loop only: not thread-safe.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    public const int FormatVersion = 1;

    /// <summary>Points inside <see cref="Save"/> where a test can simulate the process dying.</summary>
    internal enum SaveStage
    {
        /// <summary>Half of the new contents are in the temp file.</summary>
        TempPartlyWritten,
        /// <summary>All of the new contents are in the temp file, not yet flushed to disk.</summary>
        TempWritten,
        /// <summary>The temp file is flushed to disk and still open.</summary>
        Flushed,
        /// <summary>The temp file is closed; the save file has not been replaced yet.</summary>
        BeforeRename,
    }

    /// <summary>Thrown by the fault-injection hook in place of a real crash.</summary>
    internal sealed class SimulatedCrashException(SaveStage stage) : Exception($"simulated crash at {stage}")
    {
        public SaveStage stage { get; } = stage;
    }

    /// <summary>Tests set this to make <see cref="Save"/> throw at that stage.</summary>
    internal SaveStage? _crashAt;

    enum Kind : byte { Int, Float, String }

    readonly record struct Value(Kind kind, int i, float f, string? s)
    {
        public static Value Of(int v) => new(Kind.Int, v, 0, null);
        public static Value Of(float v) => new(Kind.Float, 0, v, null);
        public static Value Of(string v) => new(Kind.String, 0, 0, v);
    }

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is for people too: keep accented letters readable instead of \u escapes.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Runs the store's first-use work on the calling thread: its static tables (a JSON
    /// encoder's) and its table of values, so a worker at start-up can take that off the first
    /// save. Touches no file.
    /// </summary>
    public static void Warm()
    {
        var values = new Dictionary<string, Value>(StringComparer.Ordinal) { ["warm"] = Value.Of("warm") };
        _ = values.TryGetValue("warm", out _) && IsValidText("warm");
        values.Remove("warm");
        _ = values.Keys.Count;
    }

    readonly Dictionary<string, Value> _values;
    bool _dirty;
    bool _disposed;
    // What the last completed save wrote, and the file it left (length and time written).
    byte[]? _written;
    DateTime _writtenAt;

    /// <summary>Full path of the save file.</summary>
    public string path { get; }
    string TempPath => path + ".tmp";
    string BackupPath => path + ".bak";

    KeyValueStore(string path, Dictionary<string, Value> values)
    {
        this.path = path;
        _values = values;
    }

    /// <summary>
    /// Opens the store saved at <paramref name="path"/> (e.g. <c>&lt;dataDir&gt;/save.json</c>),
    /// creating its directory. A missing file starts from the backup, or empty; a file that does
    /// not parse is kept aside, logged as an error, and the store starts from the backup, or empty.
    /// Other I/O errors (no permission, disk gone) are thrown rather than risk saving over the file.
    /// </summary>
    public static KeyValueStore Open(string path) => Open(path, () => DateTime.UtcNow);

    /// <summary><see cref="Open(string)"/> with the clock that names corrupt files, for tests.</summary>
    internal static KeyValueStore Open(string path, Func<DateTime> utcNow)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);

        // A temp file means a save was cut short. It may be half written, and the save it belonged
        // to never completed, so it is never a candidate: drop it.
        string tmp = full + ".tmp";
        if (File.Exists(tmp))
        {
            Log.Warning($"Save: discarded '{tmp}' left by an interrupted save.");
            File.Delete(tmp);
        }

        var values = TryLoad(full, utcNow);
        if (values == null)
        {
            string bak = full + ".bak";
            values = TryLoad(bak, utcNow);
            if (values != null) Log.Warning($"Save: started from the backup '{bak}'.");
        }
        return new KeyValueStore(full, values ?? new Dictionary<string, Value>(StringComparer.Ordinal));
    }

    /// <summary>
    /// The values in <paramref name="file"/>, or null when it does not exist or does not parse;
    /// in the latter case the file is moved aside and reported.
    /// </summary>
    static Dictionary<string, Value>? TryLoad(string file, Func<DateTime> utcNow)
    {
        if (!File.Exists(file)) return null;
        byte[] bytes = File.ReadAllBytes(file);
        string? problem;
        Dictionary<string, Value>? values;
        try { values = Parse(bytes, out problem); }
        // Invalid UTF-8 inside a string only shows when the string is read: InvalidOperationException.
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            values = null;
            problem = e.Message;
        }
        if (values != null) return values;

        string kept = KeepAside(file, utcNow());
        Log.Error($"Save: '{file}' could not be read ({problem}); kept it as '{kept}'.");
        return null;
    }

    static string KeepAside(string file, DateTime utc)
    {
        string stem = file + ".corrupt-" + utc.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string target = stem;
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++) target = stem + "-" + n;
        File.Move(file, target);
        return target;
    }

    static Dictionary<string, Value>? Parse(byte[] bytes, out string? problem)
    {
        ReadOnlyMemory<byte> json = bytes;
        // Tolerate a byte-order mark from a hand edit.
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) json = json[3..];

        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return null; }
        if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32(out int v))
        {
            problem = "no version";
            return null;
        }
        if (v != FormatVersion) { problem = $"unknown version {v}"; return null; }
        if (!root.TryGetProperty("values", out var entries) || entries.ValueKind != JsonValueKind.Object)
        {
            problem = "no values object";
            return null;
        }

        var values = new Dictionary<string, Value>(StringComparer.Ordinal);
        foreach (var entry in entries.EnumerateObject())
        {
            if (entry.Name.Length == 0 || !IsValidText(entry.Name) || !TryParseValue(entry.Value, out var value))
            {
                problem = $"bad entry '{entry.Name}'";
                return null;
            }
            values[entry.Name] = value;
        }
        problem = null;
        return values;
    }

    static bool TryParseValue(JsonElement e, out Value value)
    {
        value = default;
        if (e.ValueKind != JsonValueKind.Object) return false;
        using var props = e.EnumerateObject();
        if (!props.MoveNext()) return false;
        var p = props.Current;
        if (props.MoveNext()) return false; // exactly one typed field

        switch (p.Name)
        {
            case "i" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int i):
                value = Value.Of(i);
                return true;
            case "f" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out float f):
                value = Value.Of(f);
                return true;
            case "f" when p.Value.ValueKind == JsonValueKind.String && TryParseNonFinite(p.Value.GetString()!, out float nf):
                value = Value.Of(nf);
                return true;
            case "s" when p.Value.ValueKind == JsonValueKind.String && IsValidText(p.Value.GetString()!):
                value = Value.Of(p.Value.GetString()!);
                return true;
            default:
                return false;
        }
    }

    // JSON numbers cannot hold NaN or the infinities; they are written as these strings.
    static bool TryParseNonFinite(string s, out float f)
    {
        switch (s)
        {
            case "NaN": f = float.NaN; return true;
            case "Infinity": f = float.PositiveInfinity; return true;
            case "-Infinity": f = float.NegativeInfinity; return true;
            default: f = 0; return false;
        }
    }

    // ---- reading ----

    /// <summary>The keys currently in the store (a snapshot, in ordinal order).</summary>
    public IEnumerable<string> keys
    {
        get
        {
            ThrowIfDisposed();
            var list = _values.Keys.ToArray();
            Array.Sort(list, StringComparer.Ordinal);
            return list;
        }
    }

    /// <summary>Whether <paramref name="key"/> holds a value of any type.</summary>
    public bool HasKey(string key)
    {
        CheckKey(key);
        return _values.ContainsKey(key);
    }

    /// <summary>
    /// The integer at <paramref name="key"/>. Returns <paramref name="defaultValue"/> when the key
    /// is missing or holds a float or text (a float is not truncated).
    /// </summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        CheckKey(key);
        return _values.TryGetValue(key, out var v) && v.kind == Kind.Int ? v.i : defaultValue;
    }

    /// <summary>
    /// The float at <paramref name="key"/>. An integer value is returned converted to float
    /// (exact up to 2^24). Returns <paramref name="defaultValue"/> when the key is missing or holds text.
    /// </summary>
    public float GetFloat(string key, float defaultValue = 0)
    {
        CheckKey(key);
        if (!_values.TryGetValue(key, out var v)) return defaultValue;
        return v.kind switch
        {
            Kind.Float => v.f,
            Kind.Int => v.i,
            _ => defaultValue,
        };
    }

    /// <summary>
    /// The text at <paramref name="key"/>. Returns <paramref name="defaultValue"/> when the key is
    /// missing or holds a number (numbers are not formatted).
    /// </summary>
    public string GetString(string key, string defaultValue = "")
    {
        CheckKey(key);
        return _values.TryGetValue(key, out var v) && v.kind == Kind.String ? v.s! : defaultValue;
    }

    // ---- writing ----

    /// <summary>Stores an integer at <paramref name="key"/>, replacing a value of any type.</summary>
    public void SetInt(string key, int value) => Set(key, Value.Of(value));

    /// <summary>Stores a float at <paramref name="key"/>, replacing a value of any type. NaN and infinities are kept too.</summary>
    public void SetFloat(string key, float value) => Set(key, Value.Of(value));

    /// <summary>
    /// Stores text at <paramref name="key"/>, replacing a value of any type. The text must be valid
    /// Unicode (no unpaired surrogates), so that it reads back exactly as written.
    /// </summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        CheckText(value, nameof(value));
        Set(key, Value.Of(value));
    }

    void Set(string key, Value value)
    {
        CheckKey(key);
        CheckText(key, nameof(key));
        _values[key] = value;
        _dirty = true;
    }

    /// <summary>Removes <paramref name="key"/> and its value, if present.</summary>
    public void DeleteKey(string key)
    {
        CheckKey(key);
        if (_values.Remove(key)) _dirty = true;
    }

    /// <summary>Removes every key. The file changes on the next save.</summary>
    public void DeleteAll()
    {
        ThrowIfDisposed();
        if (_values.Count == 0) return;
        _values.Clear();
        _dirty = true;
    }

    // ---- saving ----

    /// <summary>Whether there are changes not yet written by <see cref="Save"/>.</summary>
    public bool hasUnsavedChanges => _dirty;

    /// <summary>
    /// Writes every value to disk now. The write is atomic: if it fails part way, the file on disk
    /// is still the last completed save, the values stay in memory and a later save can retry.
    /// When the values come out exactly as the last completed save wrote them and its file is
    /// still the one it left, there is nothing to write (several parts of the game saving the
    /// same moment cost one write and one flush to disk, not one each).
    /// </summary>
    public void Save()
    {
        ThrowIfDisposed();
        byte[] bytes = Serialize();
        if (IsOnDisk(bytes))
        {
            _dirty = false;
            return;
        }
        string tmp = TempPath;
        try { WriteAndSwap(bytes, tmp); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Our own half-written temp file goes; the save file and its backup are untouched.
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception) { }
            throw;
        }
        _dirty = false;
        _written = bytes;
        try { _writtenAt = File.GetLastWriteTimeUtc(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _written = null; }
    }

    bool IsOnDisk(byte[] bytes)
    {
        if (_written == null || !bytes.AsSpan().SequenceEqual(_written)) return false;
        try
        {
            var file = new FileInfo(path);
            return file.Exists && file.Length == bytes.Length && file.LastWriteTimeUtc == _writtenAt;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    void WriteAndSwap(byte[] bytes, string tmp)
    {
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            if (_crashAt == SaveStage.TempPartlyWritten)
            {
                fs.Write(bytes, 0, bytes.Length / 2);
                fs.Flush(flushToDisk: true);
                Crash(SaveStage.TempPartlyWritten);
            }
            fs.Write(bytes);
            Crash(SaveStage.TempWritten);
            fs.Flush(flushToDisk: true);
            Crash(SaveStage.Flushed);
        }
        Crash(SaveStage.BeforeRename);

        if (File.Exists(path))
        {
            // Keeps the old file as the backup and puts the temp file in its place; on Unix the
            // backup is a hard link made before the rename, so the save file is never missing.
            File.Replace(tmp, path, BackupPath, ignoreMetadataErrors: true);
        }
        else
        {
            File.Move(tmp, path);
        }
    }

    void Crash(SaveStage stage)
    {
        if (_crashAt == stage) throw new SimulatedCrashException(stage);
    }

    byte[] Serialize()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("values");
            // Sorted so that successive saves of the same data are byte-identical.
            var sorted = _values.Keys.ToArray();
            Array.Sort(sorted, StringComparer.Ordinal);
            foreach (var key in sorted)
            {
                var v = _values[key];
                w.WriteStartObject(key);
                switch (v.kind)
                {
                    case Kind.Int:
                        w.WriteNumber("i", v.i);
                        break;
                    case Kind.Float when float.IsNaN(v.f):
                        w.WriteString("f", "NaN");
                        break;
                    case Kind.Float when float.IsInfinity(v.f):
                        w.WriteString("f", v.f > 0 ? "Infinity" : "-Infinity");
                        break;
                    case Kind.Float:
                        // Written in shortest round-trip form, so it reads back bit for bit.
                        w.WriteNumber("f", v.f);
                        break;
                    default:
                        w.WriteString("s", v.s);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Saves unsaved changes, then closes the store. A failed save is logged, not thrown.</summary>
    public void Dispose() => Close(save: true);

    /// <summary>Closes the store; with <paramref name="save"/> false, unsaved changes are dropped (the caller saved or reported).</summary>
    internal bool isDirty => _dirty;

    internal void Close(bool save)
    {
        if (_disposed) return;
        if (!save) _dirty = false;
        try
        {
            if (_dirty) Save();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Save: could not write '{path}' on close");
        }
        finally
        {
            _disposed = true;
        }
    }

    // ---- checks ----

    void CheckKey(string key)
    {
        ThrowIfDisposed();
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("a store key must be a non-empty string", nameof(key));
    }

    static void CheckText(string text, string paramName)
    {
        if (!IsValidText(text))
            throw new ArgumentException("text with an unpaired surrogate cannot be saved exactly", paramName);
    }

    static bool IsValidText(string text)
    {
        try
        {
            StrictUtf8.GetByteCount(text);
            return true;
        }
        catch (EncoderFallbackException)
        {
            return false;
        }
    }

    void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
