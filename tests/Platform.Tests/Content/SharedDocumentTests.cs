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
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddSeconds(5));
            var changed = ContentDocument.LoadShared(file, "scenes/x.yaml");
            Assert.NotSame(first, changed);
            Assert.Equal("22", changed.root.Children.Single().Value.ToString());

            File.WriteAllText(file, "a: [");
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
