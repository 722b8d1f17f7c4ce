
/*
 * Checks assets that are plain YAML files read into a class derived from YamlAsset, with Recipe as
 * the sample. A test writes files, starts a host and loads by path through Resources; the fields
 * are filled from the YAML and OnLoaded then judges the result.
 */
namespace Platform.Tests.Content;

using Platform.Content;
using Platform.Core;

public class Recipe : YamlAsset
{
    public string title = "";
    public List<Step> steps = new();
    public Template? plate;

    /// <summary>
    /// Runs once the fields are filled, so it can reject a file that reads well but makes no sense.
    /// </summary>
    protected override void OnLoaded()
    {
        if (steps.Count == 0) throw new FormatException("a recipe needs at least one step");
    }
}

public class YamlAssetTests : IDisposable
{
    readonly TestContent _content = new();
    public void Dispose() => _content.Dispose();

    [Fact]
    public void A_yaml_asset_is_read_by_path_once_with_nested_records_and_assets()
    {
        _content.Resource("Props/plate", "object:\n  name: Plate\n");
        // The second step names a type, which picks the derived SpecialStep for an entry of a
        // List<Step>; the first has none. The plate is given as a path and arrives as a loaded
        // template.
        _content.Resource("Food/soup", "title: Soup\nplate: Props/plate\nsteps:\n  - {label: boil, weight: 2}\n  - {type: SpecialStep, label: stir, special: true}\n");
        _content.Host();
        var r = Resources.Load<Recipe>("Food/soup")!;
        Assert.Equal("Food/soup", r.assetPath);
        Assert.Equal("Soup", r.title);
        Assert.Equal("Plate", r.plate!.name);
        Assert.IsType<SpecialStep>(r.steps[1]);
        Assert.Same(r, Resources.Load<Recipe>("Food/soup"));
    }

    /// <summary>
    /// The first case fails in OnLoaded with a FormatException, the second while fields are
    /// matched. Both must surface as a ContentException carrying the file.
    /// </summary>
    [Theory]
    [InlineData("title: Soup\nsteps: []\n", "a recipe needs at least one step")]
    [InlineData("title: Soup\nsalt: 3\nsteps: [{label: a}]\n", "unknown field 'salt' on Recipe")]
    public void A_broken_yaml_asset_names_its_file(string yaml, string expected)
    {
        _content.Resource("Food/bad", yaml);
        _content.Host();
        var e = Assert.Throws<ContentException>(() => Resources.Load<Recipe>("Food/bad"));
        Assert.Equal("content/resources/Food/bad.yaml", e.file);
        Assert.Contains(expected, e.Message);
    }
}
