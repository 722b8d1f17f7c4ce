using System.Numerics;

namespace Platform.Raylib.Tests;

using Platform.Raylib;

public class UIQuadBatchTests
{
    const int Shapes = UIQuadBatch.ProgramShapes, All = UIQuadBatch.ProgramAll, Glyphs = UIQuadBatch.ProgramGlyphs;

    static void Add(UIQuadBatch batch, int program, uint texture)
    {
        Assert.True(batch.TryReserve(program, texture));
        batch.Add();
    }

    [Fact]
    public void Quads_share_a_draw_until_the_program_or_a_texture_changes()
    {
        var batch = new UIQuadBatch(64);
        Add(batch, Shapes, 0);     // card shadow
        Add(batch, Shapes, 0);     // card
        Add(batch, Glyphs, 7);     // its text in one atlas
        Add(batch, Glyphs, 7);
        Add(batch, Glyphs, 9);     // a bigger size: another atlas
        Add(batch, Shapes, 0);     // a button
        Add(batch, All, 0);        // a star on it
        Add(batch, All, 5);        // a picture: the run had no texture yet
        Add(batch, All, 0);        // a heart samples nothing, joins
        Add(batch, All, 6);        // another picture
        var runs = batch.runs.ToArray();
        Assert.Equal(
            new[] { (Shapes, 0u, 0, 2), (Glyphs, 7u, 2, 2), (Glyphs, 9u, 4, 1), (Shapes, 0u, 5, 1), (All, 5u, 6, 3), (All, 6u, 9, 1) },
            runs.Select(r => (r.program, r.texture, r.firstQuad, r.quadCount)).ToArray());
        Assert.Equal(10, batch.quadCount);
        Assert.Equal(40, batch.vertices.Length);

        batch.Clear();
        Assert.True(batch.isEmpty);
        Assert.Equal(0, batch.runCount);
    }

    [Fact]
    public void A_full_batch_says_so_and_takes_quads_again_once_cleared()
    {
        var batch = new UIQuadBatch(capacityQuads: 2, maxRuns: 2);
        Add(batch, Shapes, 0);
        Add(batch, Glyphs, 3);
        Assert.False(batch.TryReserve(Glyphs, 3));   // no room for quads
        batch.Clear();
        Add(batch, Shapes, 0);
        Add(batch, Glyphs, 3);
        batch.Clear();
        Add(batch, Glyphs, 3);
        Add(batch, Glyphs, 3);
        Assert.Equal(1, batch.runCount);

        var runs = new UIQuadBatch(capacityQuads: 8, maxRuns: 2);
        Add(runs, Shapes, 0);
        Add(runs, Glyphs, 3);
        Assert.False(runs.TryReserve(Glyphs, 4));    // no room for another run
        Assert.True(runs.TryReserve(Glyphs, 3));     // the open run still takes quads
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
