using System.Numerics;

namespace Platform.Raylib.Tests;

using Platform.Hosting;
using Platform.Raylib;

/// <summary>The window's touch points as the engine's fingers, checked without a window.</summary>
public class TouchFingersTests : IDisposable
{
    readonly HeadlessHost _host = new(contentRoot: Path.GetTempPath());
    readonly TouchFingers _touches = new();
    // A window as wide as two phone screens: bars of 270 pixels left and right, no scaling.
    readonly Letterbox _box = Letterbox.Fit(540, 960, 1080, 960);

    public void Dispose() => _host.Dispose();

    /// <summary>One window frame: the touch points (raw id, window x, y), then an engine frame; returns its fingers.</summary>
    string Frame(params (int raw, float x, float y)[] points) => Frame(false, default, points);

    string Frame(bool mouseHeld, Vector2 mouse, params (int raw, float x, float y)[] points)
    {
        _touches.Begin(mouseHeld, mouse);
        foreach (var (raw, x, y) in points) _touches.Add(raw, new Vector2(x, y));
        _touches.Apply(_host.engine.input, _box);
        _host.Step();
        var input = _host.engine.input;
        var parts = new List<string>();
        for (int i = 0; i < input.touchCount; i++)
        {
            var t = input.GetTouch(i);
            parts.Add($"{t.id} {t.phase} {t.position.X},{t.position.Y}");
        }
        return string.Join(" | ", parts);
    }

    [Fact]
    public void Touch_points_become_fingers_from_pointer_1_and_keep_their_id()
    {
        // The held mouse shows up as a touch point too; it is pointer 0's and left out.
        Assert.Equal("1 Began 30,900 | 2 Began 130,800",
            Frame(mouseHeld: true, mouse: new Vector2(400, 400), (0, 400, 400), (17, 300, 60), (4, 400, 160)));
        Assert.Equal(2, _touches.count);

        Assert.Equal("1 Ended 30,900 | 2 Moved 140,800", Frame((4, 410, 160)));
        // A new finger takes the lowest free id...
        Assert.Equal("2 Stationary 140,800 | 1 Began 230,860", Frame((4, 410, 160), (9, 500, 100)));
        // ...but not one lifted in the same frame, so the engine sees the lift and the new press apart
        // (the new finger comes down a frame later: the primary finger changes once a frame).
        Assert.Equal("2 Stationary 140,800 | 1 Ended 230,860", Frame((4, 410, 160), (5, 300, 300)));

        // A touch on a bar is off the phone's screen; a finger sliding onto one stays on the edge.
        Assert.Equal("2 Stationary 140,800 | 3 Began 30,660", Frame((4, 410, 160), (5, 300, 300), (6, 100, 500)));
        Assert.Equal("2 Moved 0,800 | 3 Stationary 30,660", Frame((4, 100, 160), (5, 300, 300), (6, 100, 500)));
    }

    [Fact]
    public void Fingers_lifted_when_the_app_pauses_count_again_only_after_they_leave_the_glass()
    {
        Assert.Equal("1 Began 30,900 | 2 Began 130,800", Frame((1, 300, 60), (2, 400, 160)));
        _touches.ReleaseAll(_host.engine.input);
        Assert.Equal("1 Ended 30,900 | 2 Ended 130,800", Frame((1, 300, 60), (2, 410, 160)));
        Assert.Equal(0, _touches.count);
        Assert.Equal("", Frame((1, 300, 60), (2, 420, 160)));
        Assert.Equal("", Frame((2, 420, 160)));
        Assert.Equal("1 Began 30,900", Frame((2, 420, 160), (1, 300, 60)));
    }
}
