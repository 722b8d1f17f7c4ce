using YamlDotNet.RepresentationModel;

namespace Platform.Content;

using Platform.Core;
using Platform.Storage;

/// <summary>Helpers for asset readers: how a file is named in messages, and YAML records read by readers.</summary>
internal static class AssetFiles
{
    /// <summary>"content/resources/sounds/pop.yaml" for a file under the running engine's resources.</summary>
    public static string Display(string fullPath)
    {
        return (ResourceLibrary.reading ?? Engine.Current?.resources)?.DisplayPath(fullPath) ?? Path.GetFileName(fullPath);
    }

    public static bool IsYaml(string file)
        => file.EndsWith(".yaml", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".yml", StringComparison.OrdinalIgnoreCase);

    /// <summary>Reads a YAML file as one record; <paramref name="doc"/> is kept for line numbers in later checks.</summary>
    public static T ReadRecord<T>(string fullPath, out ContentDocument doc) where T : class
    {
        doc = ContentDocument.Load(fullPath, Display(fullPath));
        var lib = ResourceLibrary.reading ?? Engine.Current?.resources ?? new ResourceLibrary(null, Path.GetDirectoryName(Path.GetDirectoryName(fullPath)) ?? ".");
        return (T)SceneBuilder.BuildRecord(doc, typeof(T), lib);
    }

    /// <summary>The line of an item of a list at the top of a YAML file ("parts", 2), or of the key, or 0.</summary>
    public static int LineOf(ContentDocument doc, string key, int index = -1)
    {
        foreach (var (k, v) in doc.root.Children)
        {
            if (k is not YamlScalarNode s || s.Value != key) continue;
            if (index >= 0 && v is YamlSequenceNode seq && index < seq.Children.Count) return ContentDocument.Line(seq.Children[index]);
            return ContentDocument.Line(k);
        }
        return 0;
    }
}
