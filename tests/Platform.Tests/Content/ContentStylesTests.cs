
/*
 * Covers the named styles that content refers to with '$': colours, sprites and text styles kept
 * in sheets under Styles. The sheets are constants that Styled writes into a temporary content
 * tree, and the tests then load scenes and templates using the names. The first test follows names
 * through aliases, styles built on styles, and overrides. The others check that a bad name is
 * reported where it is used, and a bad entry where the sheet holds it.
 */
namespace Platform.Tests.Content;

using Platform.Content;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;

/// <summary>
/// Has colours in three shapes (plain, nullable and in a list) and a sprite, which take names, next
/// to plain text, also inside a record, where a leading '$' must stay as it is.
/// </summary>
public class Swatch : Component
{
    public Color tint = Color.white;
    public Color? accent;
    public List<Color> band = new();
    public string title = "";
    public Sprite? badge;
    public Step? step;
}

public class ContentStylesTests : IDisposable
{
    readonly TestContent _content = new();
    public void Dispose() => _content.Dispose();

    /// <summary>
    /// The order counts: the test expects Names to begin with ink, white and veil. The entry
    /// heading leads to ink, which makes a two-step lookup.
    /// </summary>
    const string Colors = """
        # the palette
        ink: "#4A3F66"
        white: "#FFFFFF"
        veil: [1, 1, 1, 0.5]
        heading: $ink          # a name for another name
        butter: "#FFD166"
        mint: "#9ED9C5"
        sky: "#A9DCFF"
        pink: "#FFB3C7"
        blush: "#FF8FAB"
        """;

    const string Sprites = """
        round: {shape: Circle}
        ringed: {shape: Circle, outlineWidth: 4, outlineColor: $white}
        ringed-thick: {style: $ringed, outlineWidth: 6}
        """;

    /// <summary>
    /// The title's colour goes through heading to ink, and note takes that colour over because it
    /// replaces only bold and fontSize.
    /// </summary>
    const string Text = """
        title: {fontSize: 40, bold: true, color: $heading}
        note: {style: $title, bold: false, fontSize: 18}
        """;

    /// <summary>
    /// Writes all three sheets and returns the content, so a test can chain more files or write one
    /// of the sheets again.
    /// </summary>
    TestContent Styled()
        => _content.Resource("Styles/colors", Colors).Resource("Styles/sprites", Sprites).Resource("Styles/text", Text);

    static Color Hex(string s) => Color.Hex(s);

    [Fact]
    public void Names_stand_for_colours_sprites_and_text_styles_in_scenes_templates_and_overrides()
    {
        Styled().Resource("Props/card", """
            object:
              name: Card
              components:
                - type: Swatch
                  tint: $butter
                  badge: $ringed
              children:
                - name: Caption
                  rect: {sizeDelta: [100, 40]}
                  components:
                    - {type: TextLabel, style: $title, text: "Hello"}
            """);
        _content.Scene("main", """
            objects:
              - name: A
                components:
                  - type: Swatch
                    tint: $heading
                    accent: $veil
                    band: [$mint, "#000000", $sky]
                    title: "$5 a bag"
                    badge: {style: $ringed-thick, outlineColor: $pink}
                    step: {label: "$ink"}
              - name: B
                components:
                  - {type: Swatch, badge: $ringed}
              - name: Label
                rect: {sizeDelta: [100, 40]}
                components:
                  - {type: TextLabel, style: $note, color: $blush}
              - template: Props/card
                name: Plain card
              - template: Props/card
                name: Pink card
                overrides:
                  - {component: Swatch, set: {tint: $pink}}
                  - {path: Caption, component: TextLabel, set: {style: $note}}
            """);
        _content.Host().LoadScene("main");

        var a = SceneObject.Find("A")!.GetComponent<Swatch>()!;
        Assert.Equal(Hex("#4A3F66"), a.tint);
        Assert.Equal(new Color(1, 1, 1, 0.5f), a.accent);
        Assert.Equal(new[] { Hex("#9ED9C5"), Hex("#000000"), Hex("#A9DCFF") }, a.band);
        // Only settings of a kind with names read "$": text stays text.
        Assert.Equal("$5 a bag", a.title);
        Assert.Equal("$ink", a.step!.label);
        // A sprite written in place starts from a style, which builds on another; what is written here wins.
        Assert.Equal((SpriteShape.Circle, 6f, Hex("#FFB3C7")), (a.badge!.shape, a.badge.outlineWidth, a.badge.outlineColor));

        // A named sprite is one shared sprite, like a sprite file.
        var b = SceneObject.Find("B")!.GetComponent<Swatch>()!;
        Assert.Equal((SpriteShape.Circle, 4f, Hex("#FFFFFF")), (b.badge!.shape, b.badge.outlineWidth, b.badge.outlineColor));
        // One comes from a scene and the other from a template, yet both hold the same Sprite
        // object, so changing it in one place would show in the other.
        Assert.Same(b.badge, SceneObject.Find("Plain card")!.GetComponent<Swatch>()!.badge);

        // A text style brings its settings (and those of the style it builds on); the label's own come after.
        var label = SceneObject.Find("Label")!.GetComponent<TextLabel>()!;
        // note brings 18 and not bold in place of the title's 40 and bold, and the label's own
        // blush replaces the inherited colour.
        Assert.Equal((18f, false, Hex("#FF8FAB")), (label.fontSize, label.bold, label.color));

        var plain = SceneObject.Find("Plain card")!;
        Assert.Equal(Hex("#FFD166"), plain.GetComponent<Swatch>()!.tint);
        var plainCaption = plain.transform.Find("Caption")!.sceneObject.GetComponent<TextLabel>()!;
        Assert.Equal((40f, true, Hex("#4A3F66"), "Hello"), (plainCaption.fontSize, plainCaption.bold, plainCaption.color, plainCaption.text));

        var pink = SceneObject.Find("Pink card")!;
        Assert.Equal(Hex("#FFB3C7"), pink.GetComponent<Swatch>()!.tint);
        var pinkCaption = pink.transform.Find("Caption")!.sceneObject.GetComponent<TextLabel>()!;
        // The override names only a style, so the size and weight change while the text from the
        // template stays.
        Assert.Equal((18f, false, "Hello"), (pinkCaption.fontSize, pinkCaption.bold, pinkCaption.text));

        // Code reads the same names.
        var resources = Engine.Require().resources;
        // Names are given to code without the '$', and an alias is followed to its final colour.
        // An unknown name gives false and no exception.
        Assert.True(ContentStyles.TryGet<Color>(resources, "heading", out var heading));
        Assert.Equal(Hex("#4A3F66"), heading);
        Assert.False(ContentStyles.TryGet<Color>(resources, "nothing", out _));
        Assert.Equal(new[] { "ink", "white", "veil" }, ContentStyles.Names<Color>(resources).Take(3));
    }

    public static TheoryData<string, string, string, int, string> Broken => new()
    {
        // where the name is used
        { "colors", "tint: $pinkk", "scenes/broken.yaml", 5, "unknown colour '$pinkk' (expected a colour named in content/resources/Styles/colors.yaml; nearest: pink," },
        { "colors", "badge: $square", "scenes/broken.yaml", 5, "unknown sprite '$square' (expected a sprite named in content/resources/Styles/sprites.yaml: round, ringed, ringed-thick, broken, bare, dangling)" },
        { "colors", "tint: pink", "scenes/broken.yaml", 5, "\"#RRGGBB\" or a colour name ($name)" },
        { "colors", "badge: {style: round}", "scenes/broken.yaml", 5, "expected the name of a sprite written 'style: $name'" },
        { "colors", "style: $title", "scenes/broken.yaml", 5, "unknown field 'style' on Swatch" },
        { "none", "tint: $ink", "scenes/broken.yaml", 5, "'$ink' names a colour, but there is no content/resources/Styles/colors.yaml" },
        // in the sheet itself
        { "ink: \"#4A3F6\"", "tint: $ink", "resources/Styles/colors.yaml", 1, "expected a colour" },
        { "a: $b\nb: $c\nc: $a", "tint: $a", "resources/Styles/colors.yaml", 1, "colour 'a' leads back to itself ($a → $b → $c → $a)" },
        { "$ink: \"#4A3F66\"", "tint: $ink", "resources/Styles/colors.yaml", 1, "a colour is named here without '$' (write 'ink:')" },
        { "colors", "badge: {style: $broken}", "resources/Styles/sprites.yaml", 4, "unknown field 'cornerRadios' on Sprite" },
        { "colors", "badge: {style: $bare}", "resources/Styles/sprites.yaml", 5, "sprite 'bare' is used as a style, so it must be a mapping of settings of Sprite" },
        { "colors", "badge: $dangling", "resources/Styles/sprites.yaml", 6, "unknown colour '$inkk'" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_wrong_or_unknown_name_names_the_file_the_line_and_what_was_expected(string colors, string setting, string file, int line, string expected)
    {
        if (colors != "none") _content.Resource("Styles/colors", colors == "colors" ? Colors : colors);
        // These entries are faulty on purpose, but a fault shows only when its name is used: the
        // row with $square lists all three names and still reports just the unknown one. The entry
        // bare is a path and not a mapping, so nothing can build on it.
        _content.Resource("Styles/sprites", Sprites + "\nbroken: {cornerRadios: 3}\nbare: Icons/x\ndangling: {shape: Circle, outlineColor: $inkk}\n");
        // The setting goes in as the fifth line, after objects, name, components and type.
        _content.Scene("broken", $"objects:\n  - name: A\n    components:\n      - type: Swatch\n        {setting}\n");
        var e = Assert.Throws<ContentException>(() => _content.Host().LoadScene("broken"));
        Assert.StartsWith($"content/{file}:{line}: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_text_style_holds_settings_only_and_an_unknown_one_names_the_template_line()
    {
        // Writing Styles/text again replaces the sheet from Styled. Its only entry now holds
        // 'type', which a text style may not set.
        Styled().Resource("Styles/text", "title: {type: TextLabel, fontSize: 40}\n");
        _content.Scene("main", "objects:\n  - name: L\n    rect: {}\n    components:\n      - {type: TextLabel, style: $title}\n");
        _content.Resource("Props/tag", "object:\n  name: Tag\n  rect: {}\n  components:\n    - type: TextLabel\n      style: $titel\n");
        _content.Scene("other", "objects:\n  - template: Props/tag\n");
        var e = Assert.Throws<ContentException>(() => _content.Host().LoadScene("main"));
        Assert.StartsWith("content/resources/Styles/text.yaml:1: a text style holds settings of TextLabel only, not 'type'", e.Message);
        e = Assert.Throws<ContentException>(() => _content.Host().LoadScene("other"));
        // The sheet still has its faulty title, but here only the list of names is needed, so the
        // error is about the unknown name.
        Assert.StartsWith("content/resources/Props/tag.yaml:6: unknown text style '$titel' (expected a text style named in content/resources/Styles/text.yaml: title)", e.Message);
    }
}
