namespace Platform.Content;

using Platform.Core;

/// <summary>
/// An asset written as a YAML file whose top mapping holds its settings by field name (plain
/// records, lists, nested assets by path, kinds chosen with "type: Name"). Any class deriving
/// from this can be loaded by path without registering a reader.
/// </summary>
public abstract class YamlAsset : IAsset
{
    public string assetPath { get; internal set; } = "";

    /// <summary>Called once after the fields were read; check the values here and throw a
    /// <see cref="FormatException"/> with a clear message when something does not fit.</summary>
    protected virtual void OnLoaded() { }

    /// <summary>An error about one record of this asset (a state, a track, a clip...), reported
    /// with the line that record starts on. Throw it from <see cref="OnLoaded"/>.</summary>
    protected static AssetFormatException Invalid(object record, string message) => new(record, message);

    internal void CallLoaded() => OnLoaded();
}

/// <summary>A value in an asset file that does not fit; the loader names the line of <see cref="record"/>.</summary>
public sealed class AssetFormatException(object record, string message) : FormatException(message)
{
    public object record { get; } = record;
}
