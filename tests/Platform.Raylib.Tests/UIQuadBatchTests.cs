using System.Numerics;

namespace Platform.Raylib.Tests;

using Platform.Raylib;

public class UIQuadBatchTests
{
    const int Shapes = UIQuadBatch.ProgramShapes, All = UIQuadBatch.ProgramAll, Glyphs = UIQuadBatch.ProgramGlyphs;

    // Quads in a row, 10 pixels apart, unless told where.
    static void Add(UIQuadBatch batch, int program, uint texture, float x = -1, float y = 0, float size = 8)
    {
        if (x < 0) x = batch.quadCount * 10;
        Assert.True(batch.TryReserve(program, texture, x, y, x + size, y + size));
        batch.Add();
    }

    static (int program, uint texture, int quads)[] Runs(UIQuadBatch batch)
        => batch.runs.ToArray().Select(r => (r.program, r.texture, r.quadCount)).ToArray();

    /// <summary>The quads (by the order they came) in the order they are drawn.</summary>
    static int[] DrawOrder(UIQuadBatch batch)
    {
        batch.Order();
        var indices = batch.indices.ToArray();
        return Enumerable.Range(0, indices.Length / 6).Select(q => indices[q * 6] / 4).ToArray();
    }

    [Fact]
    public void Quads_apart_from_each_other_share_draws_by_program_and_texture()
    {
        var batch = new UIQuadBatch(64);
        Add(batch, Shapes, 0);     // 0 a key
        Add(batch, Glyphs, 7);     // 1 its letter
        Add(batch, Shapes, 0);     // 2 the next key
        Add(batch, Glyphs, 7);     // 3 its letter
        Add(batch, Glyphs, 9);     // 4 a bigger size: another atlas
        Add(batch, All, 0);        // 5 a star
        Add(batch, All, 5);        // 6 a picture: that run had no texture yet
        Add(batch, All, 6);        // 7 another picture
        Add(batch, Glyphs, 7);     // 8 text in the first size again
        Assert.Equal(new[] { (Shapes, 0u, 2), (Glyphs, 7u, 3), (Glyphs, 9u, 1), (All, 5u, 2), (All, 6u, 1) }, Runs(batch));
        Assert.Equal(new[] { 0, 2, 1, 3, 8, 4, 5, 6, 7 }, DrawOrder(batch));
        Assert.Equal(36, batch.vertices.Length);

        batch.Clear();
        Assert.True(batch.isEmpty);
        Assert.Equal(0, batch.runCount);
    }

    [Fact]
    public void A_quad_stays_after_everything_it_touches()
    {
        var batch = new UIQuadBatch(64);
        Add(batch, Shapes, 0, x: 0);          // 0 a card
        Add(batch, Glyphs, 7, x: 2);          // 1 text on it
        Add(batch, Shapes, 0, x: 4);          // 2 a badge over the text: after it
        Add(batch, Shapes, 0, x: 100);        // 3 far away: joins the badge's run
        Add(batch, Glyphs, 7, x: 100.5f + 8); // 4 within a pixel of 3: no going back past it
        Add(batch, Glyphs, 7, x: 300);        // 5 nothing near: joins 4
        Assert.Equal(new[] { (Shapes, 0u, 1), (Glyphs, 7u, 1), (Shapes, 0u, 2), (Glyphs, 7u, 2) }, Runs(batch));
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, DrawOrder(batch));

        // An opaque cover drawn later would clear it all; a clear batch starts afresh.
        batch.Clear();
        Add(batch, Glyphs, 7, x: 0);
        Add(batch, Shapes, 0, x: 50);
        Add(batch, Glyphs, 7, x: 100);
        Assert.Equal(new[] { 0, 2, 1 }, DrawOrder(batch));
    }

    [Fact]
    public void A_full_batch_says_so_and_takes_quads_again_once_cleared()
    {
        var batch = new UIQuadBatch(capacityQuads: 2, maxRuns: 2);
        Add(batch, Shapes, 0);
        Add(batch, Glyphs, 3);
        Assert.False(batch.TryReserve(Glyphs, 3, 50, 0, 60, 10));   // no room for quads
        batch.Clear();
        Add(batch, Glyphs, 3);
        Add(batch, Glyphs, 3);
        Assert.Equal(1, batch.runCount);

        var runs = new UIQuadBatch(capacityQuads: 8, maxRuns: 2);
        Add(runs, Shapes, 0, x: 0);
        Add(runs, Glyphs, 3, x: 0);
        Assert.False(runs.TryReserve(Shapes, 0, 0, 0, 8, 8));    // over the glyph: would need a third run
        Assert.True(runs.TryReserve(Shapes, 0, 50, 0, 58, 8));   // clear of it: joins the first
        Assert.True(runs.TryReserve(Glyphs, 3, 0, 0, 8, 8));     // the last run takes anything of its kind
    }

    [Theory]
    // shape (0 rectangle, 1 rounded, 2 circle, 3 star, 4 heart, 5 arrow, 6 picture), fill method, amount -> program
    [InlineData(0, 0, 1f, Shapes)]
    [InlineData(1, 0, 1f, Shapes)]
    [InlineData(2, 0, 0.3f, Shapes)]   // no method: the amount does not cut
    [InlineData(1, 3, 1f, Shapes)]     // a full wedge cuts nothing
    [InlineData(1, 3, 0.5f, All)]
    [InlineData(2, 1, 0.2f, All)]
    [InlineData(3, 0, 1f, All)]
    [InlineData(4, 0, 1f, All)]
    [InlineData(5, 0, 1f, All)]
    [InlineData(6, 0, 1f, All)]
    public void Plain_uncut_shapes_take_the_short_program(int shape, int method, float amount, int program)
        => Assert.Equal(program, UIQuadBatch.ProgramFor(shape, new Vector4(method, amount, 0, 1)));

    static readonly UIPainter.Frame Screen = UIPainter.Frame.Pixels(0, 0, 540, 960);

    // what, frame, shape, outline, softness, alpha, fill cut -> fills the target, covers it (fills and opaque)
    public static TheoryData<string, UIPainter.Frame, int, float, float, float, Vector4, bool, bool> Backdrops => new()
    {
        { "the screen, opaque", Screen, 0, 0f, 0f, 1f, Vector4.Zero, true, true },
        { "past the screen", UIPainter.Frame.Pixels(-20, -10, 600, 1000), 0, 0f, 0f, 1f, Vector4.Zero, true, true },
        { "a full fill", Screen, 0, 0f, 0f, 1f, new Vector4(2, 1f, 0, 1), true, true },
        { "see-through: fills, hides nothing", Screen, 0, 0f, 0f, 0.99f, Vector4.Zero, true, false },
        { "a pixel short", UIPainter.Frame.Pixels(0, 0, 540, 959), 0, 0f, 0f, 1f, Vector4.Zero, false, false },
        { "rounded corners", Screen, 1, 0f, 0f, 1f, Vector4.Zero, false, false },
        { "an outline", Screen, 0, 2f, 0f, 1f, Vector4.Zero, false, false },
        { "a soft edge", Screen, 0, 0f, 4f, 1f, Vector4.Zero, false, false },
        { "cut by a fill", Screen, 0, 0f, 0f, 1f, new Vector4(2, 0.5f, 0, 1), false, false },
        {
            "turned a little", new UIPainter.Frame(new Vector2(-100, 1100), Vector2.Normalize(new Vector2(1, 0.01f)), Vector2.Normalize(new Vector2(0.01f, -1)), new Vector2(800, 1300)),
            0, 0f, 0f, 1f, Vector4.Zero, false, false
        },
    };

    [Theory]
    [MemberData(nameof(Backdrops))]
    public void Only_an_upright_plain_rectangle_over_the_whole_target_is_drawn_as_plain_colour_and_hides_what_is_under_it_when_opaque(
        string what, UIPainter.Frame frame, int shape, float outline, float soft, float alpha, Vector4 fillCut, bool fills, bool covers)
    {
        Assert.True(fills == UIPainter.FillsTarget(frame, shape, outline, soft, fillCut, 540, 960), what);
        Assert.True(covers == UIPainter.CoversTarget(frame, shape, outline, soft, new Vector4(1, 1, 1, alpha), fillCut, 540, 960), what);
    }

    [Theory]
    // quad corners' x and y range -> off a 540 x 960 target
    [InlineData(-30f, 0f, 10f, 20f, true)]       // ends on the left edge
    [InlineData(-30f, 0.5f, 10f, 20f, false)]    // reaches half a pixel in
    [InlineData(540f, 560f, 10f, 20f, true)]
    [InlineData(100f, 200f, -50f, 0f, true)]
    [InlineData(100f, 200f, 959f, 990f, false)]
    [InlineData(100f, 200f, 960f, 990f, true)]
    public void A_quad_wholly_off_the_target_is_left_out(float x0, float x1, float y0, float y1, bool off)
        => Assert.Equal(off, UIPainter.Offscreen(new Vector2(x0, y1), new Vector2(x0, y0), new Vector2(x1, y0), new Vector2(x1, y1), 540, 960));
}
