using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Platform.Services;

using Platform.Core;
using Platform.Diagnostics;

/// <summary>
/// What an analytics stand-in received, one JSON object per line in
/// <c>&lt;data-dir&gt;/analytics/&lt;provider&gt;.jsonl</c>. Every line starts with
/// <c>time</c> (UTC, ISO 8601), <c>frame</c> and <c>type</c>, followed by the record's own
/// fields. Lines are appended across runs. Main loop only.
/// </summary>
public sealed class AnalyticsFile
{
    static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    readonly string _provider;
    readonly bool _echo;
    readonly MemoryStream _buffer = new();
    bool _failed;

    public AnalyticsFile(string provider, bool echoToLog)
    {
        _provider = provider;
        _echo = echoToLog;
        path = Path.Combine(App.dataDir, "analytics", provider + ".jsonl");
    }

    public string path { get; }

    /// <summary>Appends one record; <paramref name="body"/> writes the fields after time, frame and type.</summary>
    public void Write(string type, Action<Utf8JsonWriter>? body = null)
    {
        _buffer.SetLength(0);
        using (var w = new Utf8JsonWriter(_buffer, Options))
        {
            w.WriteStartObject();
            w.WriteString("time", Clock.utcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            w.WriteNumber("frame", Clock.frameCount);
            w.WriteString("type", type);
            body?.Invoke(w);
            w.WriteEndObject();
        }
        var line = Encoding.UTF8.GetString(_buffer.GetBuffer(), 0, (int)_buffer.Length);
        if (_echo) Log.Info($"[{_provider}] {line}");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.AppendAllText(path, line + "\n");
            _failed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Analytics must never stop the game; say so once until writing works again.
            if (!_failed) Log.Warning($"analytics ({_provider}): cannot write {path}: {e.Message}");
            _failed = true;
        }
    }

    /// <summary>Writes an event parameter value as the JSON kind closest to it.</summary>
    public static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f: WriteDouble(w, f); break;
            case double d: WriteDouble(w, d); break;
            default: w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }

    /// <summary>A double always shows a decimal point, so readers can tell it from an integer.</summary>
    public static void WriteDouble(Utf8JsonWriter w, double d)
    {
        if (!double.IsFinite(d)) { w.WriteStringValue(d.ToString(CultureInfo.InvariantCulture)); return; }
        var text = d.ToString("R", CultureInfo.InvariantCulture);
        if (text.IndexOfAny(new[] { '.', 'E', 'e' }) < 0) text += ".0";
        w.WriteRawValue(text);
    }
}
