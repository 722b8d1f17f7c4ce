namespace Nature.App;

using Platform.Content;
using Platform.Core;

/// <summary>
/// While the window opens (the main thread waits on the graphics driver for a good part of the
/// start-up), a worker reads the game's scene files, the start scene first, and looks up the
/// component types they name with their settings. The parsed files are kept where the scene
/// loads find them (<see cref="ContentDocument.LoadShared"/>), so the start scene is built
/// without reading its file again, and the type index is built and each type's settings are
/// known when the main thread builds the start scene and the scenes after it. Both lookups are
/// made for use from any thread. A file that does not read is left to the real load to report.
/// </summary>
internal static class StartUpWarming
{
    /// <param name="display">How the scene loads name a file in messages (the parsed file carries it).</param>
    public static Task Begin(string contentRoot, Func<string, string> display, string? firstScene)
    {
        var folder = Path.Combine(contentRoot, "scenes");
        if (!Directory.Exists(folder)) return Task.CompletedTask;
        return Task.Run(() =>
        {
            try
            {
                var files = Directory.EnumerateFiles(folder, "*.yaml").Order(StringComparer.Ordinal).ToList();
                if (firstScene != null)
                {
                    var first = Path.Combine(folder, firstScene + ".yaml");
                    if (files.Remove(first)) files.Insert(0, first);
                }
                foreach (var file in files)
                {
                    try { ContentDocument.LoadShared(file, display(file)); }
                    catch (ContentException) { continue; }
                    LookUpTypes(File.ReadLines(file));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        });
    }

    /// <summary>The component types named by "type: Name" lines.</summary>
    static void LookUpTypes(IEnumerable<string> lines)
    {
        foreach (var raw in lines)
        {
            var line = raw.AsSpan().Trim().TrimStart('-').TrimStart();
            if (!line.StartsWith("type:", StringComparison.Ordinal)) continue;
            var name = line[5..].Trim().Trim('"').ToString();
            if (name.Length > 0 && ContentTypes.Find(name, typeof(Component), out _) is { } type) SettingFields.Of(type);
        }
    }
}
