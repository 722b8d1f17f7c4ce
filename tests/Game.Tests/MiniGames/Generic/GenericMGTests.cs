/*
 * Drives a fill-the-bar game with its tap, press and swipe mechanics and checks progress, haptics,
 * animation, sound, camera and configuration. The constructor builds an inactive template with an
 * input area, a bar, a finger marker, an animator and a sound. A test sets the mechanic and its
 * values on that template, then calls Run, which journals the events and starts the container.
 * Pointer input and stepped time do the rest, and the expectations read the running game, the
 * journal and what the container recorded.
 */
using System.Numerics;
using Game.Tests.MiniGames.Choices;
using Vorn.MiniGames;
using Mechanic = Vorn.MiniGames.GenericMG.GenericMechanic;

namespace Game.Tests.MiniGames.Generic;

using Platform.Actions;
using Platform.Animation;
using Platform.Audio;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.UI;

public class GenericMGTests : IDisposable
{
    readonly HeadlessHost _host = new(contentRoot: Path.GetTempPath());
    readonly KeepingContainer _container;
    readonly GenericMG _template;
    readonly List<string> _journal = new();
    GenericMG _game = null!;

    public GenericMGTests()
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        _container = new SceneObject("Container").AddComponent<KeepingContainer>();
        _container.stockCamera = new SceneObject("Camera").AddComponent<Camera>();
        var root = new SceneObject("Generic");
        root.SetActive(false);
        _template = root.AddComponent<GenericMG>();
        // The setting used unless a test replaces it. The camera test depends on it, as it expects
        // the stock camera back after the win.
        _template.releaseMode = MiniGame.ReleaseMode.AutoDisable;

        var canvas = RectTransform.CreateObject("Canvas", root.transform);
        canvas.sceneObject.AddComponent<Canvas>();
        canvas.sceneObject.AddComponent<CanvasScaler>();
        canvas.sceneObject.AddComponent<UIRaycaster>();
        var area = RectTransform.CreateObject("Area", canvas);
        // The area lies around the middle of the screen at (270, 480) and reaches 50 to each side.
        // Taps at (270, 480) and (275, 470) are inside it, (20, 20) is not.
        area.sizeDelta = new Vector2(100, 100);
        _template.requiredArea = area.sceneObject.AddComponent<Image>();
        var bar = RectTransform.CreateObject("Bar", canvas);
        _template.fillProgress = bar.sceneObject.AddComponent<Image>();
        // The bar lies over the same spot as the area and would otherwise catch the taps meant for
        // it.
        _template.fillProgress.raycastTarget = false;
        var finger = RectTransform.CreateObject("Finger", canvas);
        _template.followInput = finger;

        var body = new SceneObject("Body");
        body.transform.SetParent(root.transform, false);
        _template.animatorObject = body.AddComponent<Animator>();
        // The state and parameter names here must match the animation settings further down, as
        // the configuration check compares them and the tests read the current state by name.
        _template.animatorObject.controller = new AnimatorController
        {
            defaultState = "Sleep",
            parameters = { new AnimatorParameter { name = "busy" } },
            states =
            {
                new AnimatorState { name = "Sleep", length = 1, loop = true },
                new AnimatorState { name = "Hello", length = 0.5f },
                new AnimatorState { name = "Idle", length = 1, loop = true },
                new AnimatorState { name = "Work", length = 0.5f, loop = true },
                new AnimatorState { name = "Cheer", length = 1 },
            },
        };
        _template.animationStart = "Hello";
        _template.animationIdle = "Idle";
        _template.animationActive = "Work";
        _template.animationComplete = "Cheer";
        _template.animatorActiveVariable = "busy";

        _template.audioSource = body.AddComponent<AudioSource>();
        _template.audioSource.clip = AudioClip.Create("hum", new float[4000], 1, 1000);
        _template.audioSource.loop = true;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Changes to the template have to come before this call. The listeners go on before Start,
    /// because start and idle are both raised in the first frame. The completed entry notes the
    /// number of results at that moment, to show that the event precedes the result.
    /// </summary>
    GenericMG Run()
    {
        _game = (GenericMG)_container.PreloadMiniGame(_template, 0)!;
        _game.onStart.AddListener(() => _journal.Add("start"));
        _game.onIdle.AddListener(() => _journal.Add("idle"));
        _game.onActive.AddListener(() => _journal.Add("active"));
        _game.onCompleted.AddListener(() => _journal.Add($"completed results={_container.results.Count}"));
        _container.Start();
        _host.Step();
        return _game;
    }

    /// <summary>
    /// Counts one kind of haptic, since taps and the win add different kinds to the same list.
    /// </summary>
    int Count(StockVibration v) => _container.vibrations.Count(x => x == v);
    string State => _game.animatorObject!.currentStateName;
    bool Busy => _game.animatorObject!.GetBool("busy");

    /// <summary>
    /// Moves the pointer to the spot before tapping there. Callers check the progress right after
    /// this without stepping the host themselves.
    /// </summary>
    void TapAt(float x, float y)
    {
        _host.PointerMove(x, y);
        _host.Tap(x, y);
    }

    [Fact]
    public void The_fourth_tap_in_the_area_fills_the_bar_and_every_tap_is_felt()
    {
        // Four taps of 0.25 make exactly 1, so the bar is short of full after the third.
        _template.actionIncrement = 0.25f;
        // Kept in the scene after its end, so that what follows the win can be seen.
        _template.releaseMode = MiniGame.ReleaseMode.Manual;
        var game = Run();
        Assert.Equal(new[] { "start", "idle" }, _journal);
        // The idle event has already been raised, yet the start animation is still showing: going
        // idle at the start does not cut it off.
        Assert.Equal("Hello", State);
        // The bar is full as built (an image's fill amount is 1 unless set) and starts empty.
        Assert.Equal(0f, game.fillProgress!.fillAmount);
        for (int i = 1; i <= 3; i++)
        {
            TapAt(270, 480);
            Assert.Equal(0.25f * i, game.GetProgress(), 4);
            Assert.Equal(0.25f * i, game.fillProgress!.fillAmount, 4);
            Assert.Equal("Work", State);
            Assert.True(Busy);
        }
        Assert.Empty(_container.results);
        TapAt(270, 480);
        Assert.True(game.IsCompleted());
        Assert.Equal(1f, game.fillProgress!.fillAmount);
        // The winning tap is felt like the three before it, and the success haptic comes on top of
        // it.
        Assert.Equal(4, Count(StockVibration.LightImpact));
        Assert.Equal(1, Count(StockVibration.Success));
        Assert.Equal("Cheer", State);
        // The active switch stays on through the win, although the state has changed to the
        // complete animation.
        Assert.True(Busy);
        Assert.Equal("completed results=0", _journal[^1]);
        var result = Assert.Single(_container.results);
        Assert.Equal(MiniGameResult.LevelResult.Succeed, result.levelResult);
        Assert.Equal(1, result.score);
        // The result carries a progress of 0 even though the bar is full; the win shows in the
        // level result and the score.
        Assert.Equal(0, result.progress);
        Assert.Equal(-1, result.customInt);

        // Nothing counts once the bar is full; going idle keeps the complete animation.
        TapAt(270, 480);
        Assert.Equal(4, Count(StockVibration.LightImpact));
        // Longer than the one-second complete animation, so the state checked below has outlasted
        // its own length, and long enough for the idle event to be raised.
        _host.StepSeconds(1.2f);
        Assert.Equal("idle", _journal[^1]);
        Assert.Equal("Cheer", State);
    }

    [Fact]
    public void A_tap_inside_the_cooldown_is_felt_but_adds_nothing_and_a_tap_outside_the_area_is_ignored()
    {
        _template.actionIncrement = 0.25f;
        _template.actionCooldown = 0.5f;
        var game = Run();
        TapAt(270, 480);
        // Follows the first tap at once, well inside the half-second cooldown: the haptic count
        // rises to 2 while the progress stays at 0.25.
        TapAt(275, 470);
        Assert.Equal(0.25f, game.GetProgress(), 4);
        Assert.Equal(2, Count(StockVibration.LightImpact));
        // Lets the cooldown run out first, so that the next tap can be ignored for no other reason
        // than its place.
        _host.StepSeconds(0.5f);
        TapAt(20, 20);
        Assert.Equal(0.25f, game.GetProgress(), 4);
        Assert.Equal(2, Count(StockVibration.LightImpact));
        // Confirms that the game was ready for another action: the same tap inside the area takes
        // the progress from 0.25 to 0.5.
        TapAt(270, 480);
        Assert.Equal(0.5f, game.GetProgress(), 4);
    }

    [Fact]
    public void Holding_for_a_second_adds_six_increments_and_the_marker_follows_the_finger()
    {
        _template.mechanic = Mechanic.Press;
        // Without a required area the whole screen takes input, which the touch at (100, 700)
        // needs.
        _template.requiredArea = null;
        var game = Run();
        _host.PointerDown(100, 700);
        _host.StepFrames(60);
        // Sixty frames are one second, and six increments of 0.01 make 0.06; the increment is the
        // game's own default, as this test sets none.
        Assert.Equal(0.06f, game.GetProgress(), 3);
        Assert.Equal(0.1f, game.GetLastActionIntensity(), 4);
        var finger = game.followInput!;
        // The marker is placed relative to the middle of the canvas, so the touch at (100, 700)
        // becomes (-170, 220).
        Assert.Equal(new Vector2(100 - 270, 700 - 480), finger.anchoredPosition);
        _host.PointerUp(100, 700);
        _host.StepFrames(10);
        // Ten frames after the release nothing has been added, so the progress depends on the
        // finger being down.
        Assert.Equal(0.06f, game.GetProgress(), 3);
    }

    [Fact]
    public void A_swipe_on_a_tall_screen_needs_more_than_120_pixels_of_travel()
    {
        // The screen size is set before the game starts; the limit of 120 pixels is checked for
        // this size.
        _host.SetScreenSize(864, 1536);
        _template.mechanic = Mechanic.Swipe;
        _template.requiredArea = null;
        _template.actionIncrement = 0.1f;
        // Puts the pointer on the starting point before the game runs, so that the first touch
        // brings no travel with it.
        _host.PointerMove(100, 100);
        var game = Run();
        _host.PointerDown(100, 100);
        _host.Step();
        // Three moves of 40 pixels bring the travel to exactly 120, which is not enough. The
        // single pixel to 221 then goes over the limit.
        foreach (var y in new[] { 140f, 180, 220 })
        {
            _host.PointerMove(100, y);
            _host.Step();
        }
        Assert.Equal(0f, game.GetProgress());
        _host.PointerMove(100, 221);
        _host.Step();
        Assert.Equal(0.1f, game.GetProgress(), 4);
        // Letting go forgets the travel so far.
        _host.PointerMove(100, 300);
        _host.Step();
        _host.PointerUp(100, 300);
        _host.Step();
        _host.PointerDown(100, 300);
        // This touch travels 110 pixels. The one before had gone 79 since the last count, so if
        // that were kept, the sum of 189 would add another increment.
        _host.PointerMove(100, 410);
        _host.Step();
        Assert.Equal(0.1f, game.GetProgress(), 4);

        // A new touch far from where the last one ended is not a swipe.
        _host.PointerUp(100, 410);
        _host.Step();
        // The pointer jumps more than 1100 pixels from (100, 410) while it is up. Just the 20
        // pixels moved after the press may count, so the progress stays the same.
        _host.PointerDown(700, 1400);
        _host.Step();
        _host.PointerMove(700, 1420);
        _host.Step();
        Assert.Equal(0.1f, game.GetProgress(), 4);
    }

    [Theory]
    [InlineData(GenericMG.AudioMode.PlayPause)]
    [InlineData(GenericMG.AudioMode.Volume)]
    public void Without_an_action_for_the_idle_cooldown_the_game_goes_idle_and_the_sound_follows(GenericMG.AudioMode mode)
    {
        _template.mode = mode;
        _template.activeVolume = 0.8f;
        _template.toIdleCooldown = 0.5f;
        // In this mode the sound already plays from the start and the game changes its volume: 0.8
        // while active and 0 when idle. In the other mode the source is played and paused.
        if (mode == GenericMG.AudioMode.Volume) _template.audioSource!.playOnEnable = true;
        var game = Run();
        var sound = game.audioSource!;
        TapAt(270, 480);
        Assert.True(Busy);
        Assert.Equal("Work", State);
        Assert.True(sound.isPlaying);
        if (mode == GenericMG.AudioMode.Volume) Assert.Equal(0.8f, sound.volume);
        // The game has already been idle once at its start, so the test compares with the count
        // after the tap instead of a fixed number.
        int idles = _journal.Count(j => j == "idle");
        _host.StepSeconds(0.4f);
        Assert.Equal(idles, _journal.Count(j => j == "idle"));
        // Brings the time since the tap to about 0.6 seconds, past the cooldown of 0.5; after 0.4
        // no idle event had come yet.
        _host.StepSeconds(0.2f);
        Assert.Equal(idles + 1, _journal.Count(j => j == "idle"));
        Assert.False(Busy);
        Assert.Equal("Idle", State);
        if (mode == GenericMG.AudioMode.PlayPause) Assert.True(sound.isPaused);
        else Assert.Equal(0f, sound.volume);
    }

    [Fact]
    public void The_complete_haptic_can_be_switched_off_and_an_own_camera_takes_over_the_stock_one()
    {
        // A single tap fills the bar, so the win and the end of the game follow from the one tap
        // below.
        _template.actionIncrement = 1f;
        _template.successCompleteVibration = false;
        _template.requiredArea = null;
        var own = new SceneObject("Own camera");
        // As a child of the template the camera belongs to the game's own hierarchy.
        own.transform.SetParent(_template.transform, false);
        _template.camera = own.AddComponent<Camera>();
        Run();
        Assert.False(_container.stockCamera!.sceneObject.activeSelf);
        TapAt(10, 10);
        Assert.Equal(0, Count(StockVibration.Success));
        Assert.Single(_container.results);
        // The stock camera was off while the game showed its own and is on again once the game has
        // ended.
        Assert.True(_container.stockCamera.sceneObject.activeSelf);
    }

    /// <summary>
    /// Pairs one fault with the one message expected for it; an empty text means that no problem is
    /// reported. An empty animation name counts as an unknown state, not as a setting left out.
    /// </summary>
    public static readonly TheoryData<string, string> Miswirings = new()
    {
        { "nothing", "" },
        { "no increment", "actionIncrement is 0: the bar never fills" },
        { "no bar", "no progress bar (fillProgress)" },
        { "no clip", "no activity sound (audioSource with a clip)" },
        { "no animator", "no animator with a controller (animatorObject)" },
        { "unknown state", "animationComplete: the animator has no state 'Dance'" },
        { "no start state", "animationStart: the animator has no state ''" },
        { "unknown switch", "animatorActiveVariable: the animator has no parameter 'working'" },
    };

    [Theory]
    [MemberData(nameof(Miswirings))]
    public void The_configuration_check_names_what_keeps_the_bar_from_filling_or_a_part_unwired(string fault, string problem)
    {
        // The first row matches no case, so it checks the template just as the constructor built
        // it.
        switch (fault)
        {
            case "no increment": _template.actionIncrement = 0; break;
            case "no bar": _template.fillProgress = null; break;
            // The audio source itself stays, so the check has to look at its clip as well.
            case "no clip": _template.audioSource!.clip = null; break;
            case "no animator": _template.animatorObject = null; break;
            case "unknown state": _template.animationComplete = "Dance"; break;
            case "no start state": _template.animationStart = ""; break;
            case "unknown switch": _template.animatorActiveVariable = "working"; break;
        }
        var problems = new List<string>();
        _template.CheckConfiguration(problems);
        Assert.Equal(problem.Length == 0 ? Array.Empty<string>() : new[] { problem }, problems);
    }
}
