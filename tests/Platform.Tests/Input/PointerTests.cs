using System.Numerics;
using static Platform.Tests.UI.UITestKit;

namespace Platform.Tests.Input;

using Platform.Core;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.UI;

public class PointerTests : IDisposable
{
    readonly HeadlessHost _host = new(contentRoot: Path.GetTempPath());

    public void Dispose() => _host.Dispose();

    InputState input => _host.engine.input;

    /// <summary>This frame's fingers, earliest down first, as "id phase position delta flags".</summary>
    static string Fingers()
    {
        var parts = new List<string>();
        for (int i = 0; i < Platform.Core.Input.touchCount; i++)
        {
            var t = Platform.Core.Input.GetTouch(i);
            var flags = (t.down ? " down" : "") + (t.held ? " held" : "") + (t.up ? " up" : "");
            parts.Add($"{t.id} {t.phase} {t.position.X},{t.position.Y} {t.delta.X},{t.delta.Y}{flags}");
        }
        return string.Join(" | ", parts);
    }

    /// <summary>This frame's primary pointer as "flags position #id".</summary>
    static string Primary()
    {
        var flags = (Platform.Core.Input.pointerDown ? "down " : "") + (Platform.Core.Input.pointerHeld ? "held " : "") + (Platform.Core.Input.pointerUp ? "up " : "");
        var p = Platform.Core.Input.pointerPosition;
        return $"{flags}{p.X},{p.Y} #{Platform.Core.Input.pointerId}";
    }

    [Fact]
    public void Fingers_keep_their_ids_and_the_order_they_went_down_in()
    {
        // Two fingers down, moved and lifted in the same frames; the later id went down first.
        _host.Finger(2).Down(100, 100);
        _host.Finger(1).Down(200, 200);
        _host.Step();
        Assert.Equal("2 Began 100,100 0,0 down held | 1 Began 200,200 0,0 down held", Fingers());
        _host.Finger(1).Move(205, 200).Move(210, 190);
        _host.Step();
        Assert.Equal("2 Stationary 100,100 0,0 held | 1 Moved 210,190 10,-10 held", Fingers());
        _host.Finger(2).Up(105, 100);
        _host.Finger(1).Up(210, 190);
        _host.Step();
        Assert.Equal("2 Ended 105,100 5,0 up | 1 Ended 210,190 0,0 up", Fingers());
        _host.Step();
        Assert.Equal("", Fingers());

        // In different frames: a finger that lifts leaves the list after its one ended frame,
        // and the same id pressed again later is a new touch at the end of the list.
        _host.PointerDown(3, 50, 50);
        _host.Step();
        _host.PointerDown(4, 60, 60);
        _host.Step();
        Assert.Equal("3 Stationary 50,50 0,0 held | 4 Began 60,60 0,0 down held", Fingers());
        _host.PointerMove(4, 64, 57);
        _host.PointerUp(3, 50, 50);
        _host.Step();
        Assert.Equal("3 Ended 50,50 0,0 up | 4 Moved 64,57 4,-3 held", Fingers());
        _host.Step();
        Assert.Equal("4 Stationary 64,57 0,0 held", Fingers());
        _host.PointerDown(3, 70, 70);
        _host.Step();
        Assert.Equal("4 Stationary 64,57 0,0 held | 3 Began 70,70 0,0 down held", Fingers());
        Assert.True(Platform.Core.Input.TryGetTouch(3, out var three));
        Assert.Equal(new Vector2(70, 70), three.position);
        Assert.False(Platform.Core.Input.TryGetTouch(5, out _));

        // Moves of a finger that is not down, and a second press while held, change nothing but the place.
        _host.PointerMove(7, 1, 1);
        _host.PointerDown(4, 66, 57);
        _host.Step();
        Assert.Equal("4 Moved 66,57 2,0 held | 3 Stationary 70,70 0,0 held", Fingers());

        Assert.Throws<ArgumentOutOfRangeException>(() => Platform.Core.Input.GetTouch(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => _host.PointerDown(-1, 0, 0));
    }

    [Fact]
    public void The_primary_pointer_follows_the_first_finger_while_others_come_and_go()
    {
        // The mouse first: a finger that comes and goes beside it changes nothing of the primary pointer.
        _host.PointerDown(10, 10);
        _host.Step();
        Assert.Equal("down held 10,10 #0", Primary());
        _host.Finger(1).Down(300, 300);
        _host.Step();
        Assert.Equal("held 10,10 #0", Primary());
        Assert.Equal(2, Platform.Core.Input.touchCount);
        _host.Finger(1).Move(320, 300);
        _host.PointerMove(20, 10);
        _host.Step();
        Assert.Equal("held 20,10 #0", Primary());
        _host.Finger(1).Up(320, 300);
        _host.Step();
        Assert.Equal("held 20,10 #0", Primary());
        _host.PointerUp(20, 10);
        _host.Step();
        Assert.Equal("up 20,10 #0", Primary());
        // With nothing held the mouse hovers; fingers off the glass do not.
        _host.PointerMove(25, 15);
        _host.PointerMove(1, 400, 400);
        _host.Step();
        Assert.Equal("25,15 #0", Primary());

        // A finger first: the mouse pressed while it is held does not take over, not even after it lifts.
        _host.Finger(1).Down(300, 300);
        _host.Step();
        Assert.Equal("down held 300,300 #1", Primary());
        _host.PointerDown(10, 10);
        _host.Step();
        Assert.Equal("held 300,300 #1", Primary());
        _host.Finger(1).Up(310, 300);
        _host.Step();
        Assert.Equal("up 310,300 #1", Primary());
        _host.Step();
        Assert.Equal("310,300 #0", Primary());
        // The next finger down while none is primary becomes it; the mouse's release stays its own.
        _host.Finger(2).Down(400, 400);
        _host.PointerUp(12, 10);
        _host.Step();
        Assert.Equal("down held 400,400 #2", Primary());
        Assert.Equal("0 Ended 12,10 2,0 up | 2 Began 400,400 0,0 down held", Fingers());
        _host.Finger(2).Up(400, 400);
        _host.Step();
        Assert.Equal("up 400,400 #2", Primary());
    }

    [Theory]
    // what happens between two frames -> each following frame as "fingers ; primary", frames split by " / "
    [InlineData("tap", "0 Began 10,10 0,0 down held ; down held 10,10 #0 / 0 Ended 10,10 0,0 up ; up 10,10 #0")]
    [InlineData("double tap", "0 Began 10,10 0,0 down held ; down held 10,10 #0 / 0 Ended 10,10 0,0 up ; up 10,10 #0 / 0 Began 12,10 0,0 down held ; down held 12,10 #0 / 0 Ended 12,10 0,0 up ; up 12,10 #0")]
    [InlineData("press, drag and release", "0 Began 10,10 0,0 down held ; down held 10,10 #0 / 0 Ended 40,10 30,0 up ; up 40,10 #0")]
    [InlineData("hold, then up and down again", "0 Ended 10,10 0,0 up ; up 10,10 #0 / 0 Began 20,20 0,0 down held ; down held 20,20 #0")]
    [InlineData("second finger taps", "0 Stationary 10,10 0,0 held | 1 Began 50,50 0,0 down held ; held 10,10 #0 / 0 Stationary 10,10 0,0 held | 1 Ended 50,50 0,0 up ; held 10,10 #0")]
    [InlineData("second finger taps first", "1 Began 50,50 0,0 down held ; down held 50,50 #1 / 1 Ended 50,50 0,0 up ; up 50,50 #1 / 0 Began 10,10 0,0 down held ; down held 10,10 #0")]
    public void Changes_between_two_frames_come_one_a_frame_in_the_order_they_happened(string script, string frames)
    {
        switch (script)
        {
            case "tap":
                _host.Finger(0).Down(10, 10).Up(10, 10);
                break;
            case "double tap":
                _host.Finger(0).Down(10, 10).Up(10, 10).Down(12, 10).Up(12, 10);
                break;
            case "press, drag and release":
                _host.Finger(0).Down(10, 10).Move(25, 10).Move(40, 10).Up(40, 10);
                break;
            case "hold, then up and down again":
                _host.PointerDown(10, 10);
                _host.Step();
                _host.PointerUp(10, 10);
                _host.PointerDown(20, 20);
                break;
            case "second finger taps":
                _host.PointerDown(10, 10);
                _host.Step();
                _host.Finger(1).Down(50, 50).Up(50, 50);
                break;
            case "second finger taps first":
                // The finger was primary for its tap; the mouse came down after it had gone.
                _host.Finger(1).Down(50, 50).Up(50, 50);
                _host.PointerDown(10, 10);
                break;
        }
        var seen = new List<string>();
        foreach (var _ in frames.Split(" / "))
        {
            _host.Step();
            seen.Add($"{Fingers()} ; {Primary()}");
        }
        Assert.Equal(frames, string.Join(" / ", seen));

        // Nothing is left over for the frame after.
        _host.Step();
        Assert.False(input.pointerDown || input.pointerUp);
        for (int i = 0; i < input.touchCount; i++)
            Assert.False(input.GetTouch(i).down || input.GetTouch(i).up);
    }

    [Fact]
    public void A_button_clicks_and_a_game_taps_when_press_and_release_fall_between_the_same_two_frames()
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = NewCanvas();
        var button = ButtonBox(canvas.transform, "ok", Vector2.Zero, new Vector2(200, 100));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // A game that counts a tap on the press and lets go on the release, the way the mini-games read the pointer.
        int taps = 0, releases = 0;
        var game = new SceneObject("game").AddComponent<TapCounter>();
        game.onDown = () => taps++;
        game.onUp = () => releases++;

        _host.Finger(0).Down(270, 480).Up(270, 480);
        _host.StepFrames(2);
        Assert.Equal((1, 1, 1), (clicks, taps, releases));

        // Two quick clicks in one frame are two clicks.
        _host.Finger(0).Down(270, 480).Up(270, 480).Down(270, 480).Up(270, 480);
        _host.StepFrames(4);
        Assert.Equal((3, 3, 3), (clicks, taps, releases));
    }

    sealed class TapCounter : Component
    {
        public Action? onDown, onUp;

        protected override void OnUpdate()
        {
            if (Platform.Core.Input.pointerDown) onDown?.Invoke();
            else if (Platform.Core.Input.pointerUp) onUp?.Invoke();
        }
    }

    [Fact]
    public void The_UI_answers_the_primary_pointer_and_names_its_finger()
    {
        var events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = NewCanvas();
        var button = ButtonBox(canvas.transform, "ok", Vector2.Zero, new Vector2(200, 100));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        // A second finger tapping the button while the first rests elsewhere does not press it.
        _host.Finger(1).Down(20, 20);
        _host.Step();
        _host.Finger(2).Down(270, 480);
        _host.Step();
        Assert.False(button.IsPressed());
        _host.Finger(2).Up(270, 480);
        _host.Finger(1).Up(20, 20);
        _host.Step();
        Assert.Equal(0, clicks);
        Assert.Equal(1, events.pointer.pointerId);

        // Alone, it is the primary finger and clicks.
        _host.Finger(2).Down(270, 480);
        _host.Step();
        Assert.True(button.IsPressed());
        Assert.Equal(2, events.pointer.pointerId);
        _host.Finger(2).Up(270, 480);
        _host.Step();
        Assert.Equal(1, clicks);

        _host.Tap(270, 480);
        Assert.Equal(2, clicks);
        Assert.Equal(0, events.pointer.pointerId);
    }

    [Fact]
    public void More_fingers_than_the_pool_holds_are_ignored_with_one_warning()
    {
        for (int id = 0; id < InputState.MaxPointers + 2; id++) _host.PointerDown(id, id, id);
        _host.Step();
        Assert.Equal(InputState.MaxPointers, input.touchCount);
        Assert.False(input.TryGetTouch(InputState.MaxPointers, out _));
        Assert.Single(_host.log.Messages(LogLevel.Warning), m => m.Contains("fingers at once"));

        // A lifted finger makes room once its lift has been seen.
        _host.PointerUp(0, 0, 0);
        _host.Step();
        _host.PointerDown(InputState.MaxPointers, 1, 1);
        _host.Step();
        Assert.True(input.TryGetTouch(InputState.MaxPointers, out var late));
        Assert.Equal(TouchPhase.Began, late.phase);
    }

    [Fact]
    public void Fingers_cost_no_garbage_per_frame()
    {
        void Frame(int i)
        {
            // Two fingers circle; a third taps now and then; the mouse presses and lets go.
            _host.Finger(1).Move(200 + i % 50, 300);
            _host.Finger(2).Move(300, 400 + i % 30);
            if (i % 20 == 0) _host.Finger(3).Down(100, 100);
            if (i % 20 == 5) _host.Finger(3).Up(100, 100);
            if (i % 40 == 0) _host.PointerDown(50, 50);
            if (i % 40 == 30) _host.PointerUp(50, 50);
            _host.Step();
            float sum = 0;
            for (int t = 0; t < input.touchCount; t++) sum += input.GetTouch(t).delta.X;
            if (input.TryGetTouch(2, out var two)) sum += two.position.Y;
            Assert.True(sum >= 0);
        }

        _host.Finger(1).Down(200, 300);
        _host.Finger(2).Down(300, 400);
        for (int i = 0; i < 200; i++) Frame(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) Frame(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
