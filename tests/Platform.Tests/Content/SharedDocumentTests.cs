/*
 * Checks the store of shared YAML parses: when a parse is reused, when the file is read again, and
 * when the parse is let go. The first class calls ContentDocument directly on a temporary file
 * that it rewrites. The second goes through the resource library, where PeekSetting reads one
 * value and leaves a parse behind that LoadTemplate later uses up. PeekShared shows what is stored
 * at each point.
 */
namespace Platform.Tests.Content;

using Platform.Content;

public class SharedDocumentTests
{
    [Fact]
    public void A_shared_file_is_parsed_once_and_again_when_it_changes()
    {
        var file = Path.Combine(Path.GetTempPath(), "shared-doc-" + Guid.NewGuid().ToString("N") + ".yaml");
        try
        {
            File.WriteAllText(file, "a: 1\n");
            var first = ContentDocument.LoadShared(file, "scenes/x.yaml");
            Assert.Same(first, ContentDocument.LoadShared(file, "scenes/x.yaml"));
            // Named otherwise in messages: a document of its own, carrying that name.
            Assert.Equal("other.yaml", ContentDocument.LoadShared(file, "other.yaml").file);

            File.WriteAllText(file, "a: 22\n");
            // The later write time marks the file as changed even if both writes happened within
            // the clock's resolution.
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddSeconds(5));
            var changed = ContentDocument.LoadShared(file, "scenes/x.yaml");
            Assert.NotSame(first, changed);
            Assert.Equal("22", changed.root.Children.Single().Value.ToString());

            File.WriteAllText(file, "a: [");
            // Ten seconds, to differ from the five set above as well. The unclosed bracket must
            // raise an error and not bring back the last good parse.
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddSeconds(10));
            Assert.Throws<ContentException>(() => ContentDocument.LoadShared(file, "scenes/x.yaml"));
        }
        finally { File.Delete(file); }
    }
}

public class PeekSettingTests : IDisposable
{
    readonly TestContent _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void A_template_built_from_a_shared_parse_lets_the_parse_go_and_a_stale_release_keeps_the_newer_one()
    {
        _content.Scene("main", "objects: []\n");
        _content.Resource("Levels/a", "object:\n  name: A\n  components:\n    - type: Settings\n      mood: Happy\n");
        var library = _content.Host().engine.resources;
        var file = Path.Combine(_content.root, "resources", "Levels", "a.yaml");
        Assert.Equal("Happy", library.PeekSetting("Levels/a", "Settings", "mood"));
        // Peeking looks for a stored parse under the same file and message name; here it finds the
        // one PeekSetting made.
        var peeked = ContentDocument.PeekShared(file, "content/resources/Levels/a.yaml");
        Assert.NotNull(peeked);

        Assert.NotNull(library.LoadTemplate("Levels/a"));
        Assert.Null(ContentDocument.PeekShared(file, "content/resources/Levels/a.yaml"));

        // Only the parse that was built from goes: one parsed again since stays.
        var again = ContentDocument.LoadShared(file, "content/resources/Levels/a.yaml");
        // Release is given the document as well as its key. The old one no longer matches what is
        // stored, so the newer parse has to survive.
        ContentDocument.Release(file, "content/resources/Levels/a.yaml", peeked!);
        Assert.Same(again, ContentDocument.PeekShared(file, "content/resources/Levels/a.yaml"));
    }

    /// <summary>
    /// Grumpy is no valid mood and would break a real load, so getting it back shows that the raw
    /// text is read. A missing field, component or file gives null, not an error. The file spells
    /// out the full type name, while the question uses the short one.
    /// </summary>
    [Theory]
    [InlineData("Levels/a", "Settings", "mood", "Grumpy")]
    [InlineData("Levels/a", "Settings", "missing", null)]
    [InlineData("Levels/a", "Other", "mood", null)]
    [InlineData("Levels/none", "Settings", "mood", null)]
    public void A_setting_is_read_from_the_file_without_building_the_template(string path, string component, string field, string? expected)
    {
        _content.Scene("main", "objects: []\n");
        _content.Resource("Levels/a", "object:\n  name: A\n  components:\n    - type: Platform.Tests.Settings\n      mood: Grumpy\n      list: [1, 2]\n");
        var host = _content.Host();
        Assert.Equal(expected, host.engine.resources.PeekSetting(path, component, field));
    }
}
