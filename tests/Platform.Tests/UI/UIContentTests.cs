/*
 * Checks how scene, template and sprite files become UI objects, and how errors in them are
 * reported. Tests write YAML and PNG files into a temporary content tree through TestContent,
 * create a host over it, load a scene and then look objects up by name. Positions are compared in
 * screen pixels, so they cover reading the file, merging template overrides and layout together.
 * The failing cases check the file, line and wording carried by ContentException.
 */
using System.Buffers.Binary;
using System.Numerics;
using static Platform.Tests.UI.UITestKit;

namespace Platform.Tests.UI;

using Platform.Content;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;

public class UIContentTests : IDisposable
{
    /// <summary>
    /// Files have to be written here before the scene or resource that names them is loaded, so
    /// each test fills it first.
    /// </summary>
    readonly TestContent _content = new();
    public void Dispose() => _content.Dispose();

    /// <summary>
    /// The scene covers several ways for an object to become a UI object: Canvas has only UI
    /// components, Title has a rect, and Plain child has neither but sits under a UI parent. World
    /// thing has none of these and must keep a plain transform. Card moves a template instance and,
    /// through a path, resizes one of its children.
    /// </summary>
    const string Menu = """
        objects:
          - name: Canvas
            components:
              - type: Canvas
                sortOrder: 2
              - type: CanvasScaler
                referenceResolution: [270, 480]
            children:
              - name: Title
                rect: {anchorMin: [0, 1], anchorMax: [1, 1], pivot: [0.5, 1], anchoredPosition: [0, -10], sizeDelta: [-20, 60]}
                components:
                  - type: TextLabel
                    text: "Hello"
                    fontSize: 40
                    alignment: Left
                    verticalAlignment: Top
                children:
                  - name: Plain child
              - name: Star
                rect: {sizeDelta: [50, 50]}
                components:
                  - type: Image
                    color: "#FFD166"
                    sprite: {shape: Star, points: 6, outlineWidth: 2}
                    fillMethod: Radial
                    fillAmount: 0.25
              - name: Card
                template: Cards/card
                rect: {anchoredPosition: [0, -100]}
                overrides:
                  - path: Caption
                    rect: {sizeDelta: [-20, -20]}
          - name: World thing
            position: [1, 2, 3]
        """;

    /// <summary>
    /// The template carries its own anchors, position and sizes, so the test can tell values that
    /// the scene overrides from values that it leaves alone.
    /// </summary>
    const string Card = """
        object:
          name: Card
          rect: {anchorMin: [0, 0], anchorMax: [0, 0], pivot: [0, 0], anchoredPosition: [10, 10], sizeDelta: [100, 40]}
          components:
            - type: Image
              sprite: Shapes/pill
          children:
            - name: Caption
              rect: {anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [-8, -8]}
              components:
                - type: TextLabel
                  text: "Go"
        """;

    [Fact]
    public void Objects_with_a_rect_or_ui_components_or_ui_parents_are_ui_objects()
    {
        _content.Scene("menu", Menu).Resource("Cards/card", Card)
            .Resource("Shapes/pill", "shape: RoundedRectangle\ncornerRadius: 20\noutlineWidth: 3\noutlineColor: \"#FFFFFF\"\n");
        var host = _content.Host();
        // Twice the scene's reference resolution, so one canvas unit is two pixels in the checks
        // below.
        host.SetScreenSize(540, 960);
        host.LoadScene("menu");
        host.Step();

        var canvas = SceneObject.Find("Canvas")!;
        Assert.IsType<RectTransform>(canvas.transform);
        Assert.Equal(2f, canvas.GetComponent<Canvas>()!.scaleFactor);
        Assert.IsType<RectTransform>(SceneObject.Find("Plain child")!.transform);
        Assert.IsNotType<RectTransform>(SceneObject.Find("World thing")!.transform);

        // The title bar spans the top of the 270 x 480 canvas less 10 units each side, 10 below the edge.
        var title = (RectTransform)SceneObject.Find("Title")!.transform;
        var (min, max) = ScreenBounds(title);
        // In canvas units the bar runs from (10, 410) to (260, 470): 270 less 20 wide, 60 high,
        // with its top 10 below 480. Doubling gives the pixels.
        AssertNear(new Vector2(20, 820), min);
        AssertNear(new Vector2(520, 940), max);
        var label = title.sceneObject.GetComponent<TextLabel>()!;
        // raycastTarget is not set in the scene, so this also pins the label's default.
        Assert.Equal(("Hello", 40f, TextAlign.Left, VerticalAlign.Top, false), (label.text, label.fontSize, label.alignment, label.verticalAlignment, label.raycastTarget));

        var star = SceneObject.Find("Star")!.GetComponent<Image>()!;
        Assert.Equal((SpriteShape.Star, 6, 2f), (star.sprite!.shape, star.sprite.points, star.sprite.outlineWidth));
        // The scene gives no fill origin; for a radial fill the effective one comes out as Top.
        Assert.Equal((FillMethod.Radial, 0.25f, FillOrigin.Top), (star.fillMethod, star.fillAmount, star.effectiveFillOrigin));

        // The template instance keeps its anchors, and the scene moves it.
        var card = (RectTransform)SceneObject.Find("Card")!.transform;
        AssertNear(new Vector2(0, -100), card.anchoredPosition);
        // The template's anchors and pivot are all zero, so the corner lies at the anchored
        // position itself, doubled by the scale.
        AssertNear(new Vector2(0, -200), ScreenBounds(card).min);
        // The radius comes from the separate sprite file that the template names by path.
        Assert.Equal(20f, card.sceneObject.GetComponent<Image>()!.sprite!.cornerRadius);
        // The scene's override replaces the caption's margins: 100 x 40 less 20 each way. With the
        // template's own -8 it would be 92 x 32.
        AssertNear(new Vector2(80, 20), ((RectTransform)card.Find("Caption")!).rect.size);

        // An instance placed under another parent keeps its anchored layout; so do its children.
        var copy = SceneObject.Instantiate(Resources.LoadTemplate("Cards/card")!, title);
        var copyRect = (RectTransform)copy.transform;
        AssertNear(new Vector2(10, 10), copyRect.anchoredPosition);
        // The copy is measured from the title's lower left corner at (10, 410) units: adding (10,
        // 10) gives (20, 420), or (40, 840) pixels.
        AssertNear(new Vector2(40, 840), ScreenBounds(copyRect).min);
        // This caption has the template's margin of 8, 4 on each side, which is 8 pixels further
        // in. The override made for the scene's Card must not have leaked into the loaded
        // template.
        AssertNear(new Vector2(48, 848), ScreenBounds((RectTransform)copyRect.Find("Caption")!).min);
    }

    [Theory]
    [InlineData("rect: {anchorMin: [0, 0], size: [1, 2]}", 3, "unknown key 'size' in rect")]
    [InlineData("rect: {pivot: [0.5]}", 3, "expected a list of 2 numbers [x, y]")]
    [InlineData("rect: [0, 0]", 3, "expected a rectangle")]
    [InlineData("rect: {}\n    position: [1, 2, 3]", 4, "a UI object is placed with 'rect: {anchoredPosition: [x, y]}'")]
    [InlineData("template: Plain\n    rect: {sizeDelta: [1, 1]}", 4, "'rect' needs a UI object, but template 'Plain' has a plain transform")]
    [InlineData("components:\n      - type: Image\n        sprite: {shape: Star, points: 2}", 5, "a star needs at least 3 points")]
    [InlineData("components:\n      - type: Image\n        sprite: {shape: Picture}", 5, "a Picture sprite is a PNG file")]
    [InlineData("components:\n      - type: Image\n        sprite: Shapes/missing", 5, "unknown resource 'Shapes/missing': expected a Sprite")]
    [InlineData("components:\n      - type: Image\n        fillMethod: Diagonal", 5, "'Diagonal' is not one of FillMethod's values")]
    [InlineData("template: Plain\n    overrides:\n      - rect: {sizeDelta: [1, 1]}", 5, "'rect' needs a UI object, but the template's top object has a plain transform")]
    public void Broken_ui_content_names_the_line_and_what_was_expected(string body, int line, string expected)
    {
        // Written for each case, though only the rows that name it use it: its object has no rect
        // and no UI parts, so it gets a plain transform.
        _content.Resource("Plain", "object:\n  name: Plain\n");
        _content.Scene("broken", "objects:\n  - name: Thing\n    " + body + "\n");
        var e = Assert.Throws<ContentException>(() => _content.Host().LoadScene("broken"));
        // Also holds for the template rows: the error points at the scene that used the template
        // wrongly, not at the template.
        Assert.EndsWith("broken.yaml", e.file);
        Assert.Equal(line, e.line);
        Assert.Contains(expected, e.detail);
    }

    [Fact]
    public void Pictures_load_from_png_files_by_path_and_other_files_are_refused()
    {
        _content.Write("resources/Sprites/leaf.png", "");
        // File.WriteAllBytes does not create folders, so the empty text file written above has to
        // put the folder in place before the real bytes replace it.
        File.WriteAllBytes(Path.Combine(_content.root, "resources/Sprites/leaf.png"), PngHeader(48, 32));
        _content.Write("resources/Sprites/fake.png", "not a picture at all, honest");
        _content.Scene("pics", """
            objects:
              - name: Leaf
                components:
                  - type: Image
                    sprite: Sprites/leaf
                    preserveAspect: true
            """);
        var host = _content.Host();
        host.LoadScene("pics");
        var sprite = SceneObject.Find("Leaf")!.GetComponent<Image>()!.sprite!;
        Assert.True(sprite.isPicture);
        // The size comes from the file's header, and unequal sides would reveal swapped width and
        // height. The asset path is kept as written, without the extension.
        Assert.Equal((48, 32, "Sprites/leaf"), (sprite.pixelWidth, sprite.pixelHeight, sprite.assetPath));
        Assert.True(File.Exists(sprite.pictureFile));
        // The path may also be given with its extension.
        Assert.Equal(48, Resources.Load<Sprite>("Sprites/leaf.png")!.pixelWidth);

        var e = Assert.Throws<ContentException>(() => Resources.Load<Sprite>("Sprites/fake"));
        // The 28 characters of the fake are enough to reach past the size fields, which end at
        // byte 24, so the file is not refused merely for being too short to hold them.
        Assert.Contains("fake.png is not a PNG image", e.Message);
    }

    /// <summary>The first bytes of a PNG file: signature and the header chunk with the size.</summary>
    static byte[] PngHeader(int width, int height)
    {
        // 8 bytes of signature, 4 of length, 4 of type, 13 of header data and 4 of checksum. The
        // checksum stays zero and no pixels follow, so this serves only a loader that reads the
        // size without decoding the picture.
        var b = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(b, 0);
        // The length counts the header data alone, without type and checksum. PNG stores its
        // integers with the highest byte first.
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(8), 13);
        "IHDR"u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        // 8 bits per channel, followed by colour type 6, which is RGB with alpha. The remaining
        // header bytes stay zero.
        b[24] = 8;
        b[25] = 6;
        return b;
    }
}
