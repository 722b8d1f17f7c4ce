/*
 * Checks how a pastel button turns pointer input into press, release and valid-click events,
 * haptics and sound, and how its overlays and styles follow its state. The constructor builds an
 * event system and a canvas, Button puts one button on it, and Tap sends a press and a release
 * through the host. Tests create the scene manager before the button, because the button looks for
 * it when it wakes. Events collect in _events, while Haptics and Voices read the engine's own
 * counts.
 */
using System.Numerics;
using Vorn.UI;

namespace Game.Tests.UI;

using Platform.Audio;
using Platform.Core;
using Platform.Haptics;
using Platform.UI;

/// <summary>Lets every click through, even while input is blocked.</summary>
public class PermissiveSceneManager : SceneManagerBase
{
    /// <summary>
    /// Says yes whatever the block state is, so a test can tell what the button does on this answer
    /// alone from what also needs input to be unblocked.
    /// </summary>
    public override bool OnClickPastelButton(PastelButton button) => true;
}

public class PastelButtonTests : UITestBase
{
    /// <summary>
    /// Half of 540 by 960, the point where Button places its rectangle, so presses sent here hit
    /// it.
    /// </summary>
    static readonly Vector2 Centre = new(270, 480);
    readonly RectTransform _canvas;
    /// <summary>
    /// Keeps the order in which the button raised its events; tests compare the whole list, so an
    /// extra or misplaced event fails too.
    /// </summary>
    readonly List<string> _events = new();

    public PastelButtonTests()
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        _canvas = RectTransform.CreateObject("Canvas");
        _canvas.sceneObject.AddComponent<Canvas>();
        _canvas.sceneObject.AddComponent<CanvasScaler>();
        _canvas.sceneObject.AddComponent<UIRaycaster>();
    }

    /// <summary>
    /// The active flag is set after the object has been created under its parent, so under an
    /// inactive button nothing wakes here.
    /// </summary>
    RectTransform Child(Transform parent, string name, bool active = true)
    {
        var rt = RectTransform.CreateObject(name, parent);
        rt.sceneObject.SetActive(active);
        return rt;
    }

    /// <summary>A 200 x 80 button in the middle of the screen, built inactive so its settings are in place before it wakes.</summary>
    PastelButton Button(Action<PastelButton>? configure = null)
    {
        var rt = Child(_canvas, "Button", active: false);
        rt.sizeDelta = new Vector2(200, 80);
        rt.sceneObject.AddComponent<Image>();
        var b = rt.sceneObject.AddComponent<PastelButton>();
        b.onValidClick.AddListener(() => _events.Add("valid"));
        b.onPress.AddListener(() => _events.Add("press"));
        b.onRelease.AddListener(() => _events.Add("release"));
        // Runs while the button is still inactive, so overlays, styles and audio settings assigned
        // here are in place when it wakes on the next line.
        configure?.Invoke(b);
        rt.sceneObject.SetActive(true);
        return b;
    }

    /// <summary>
    /// A running total that is 0 while no haptics system exists. Tests do not reset it, so an
    /// unchanged number means that no new haptic was played.
    /// </summary>
    int Haptics => host.engine.FindSystem<HapticsSystem>()?.playedCount ?? 0;
    int Voices => host.engine.GetSystem<AudioSystem>().mixer.activeVoices;

    /// <summary>
    /// A silent mono clip at 1000 samples a second, so 0.1 s gives 100 samples and 2 s gives 2000.
    /// </summary>
    static AudioClip Clip(string name, float seconds) => AudioClip.Create(name, new float[(int)(seconds * 1000)], 1, 1000);

    /// <summary>
    /// The step between down and up puts press and release on separate frames, so the button is
    /// seen as pressed for one frame.
    /// </summary>
    void Tap()
    {
        host.PointerDown(Centre.X, Centre.Y);
        host.Step();
        host.PointerUp(Centre.X, Centre.Y);
        host.Step();
    }

    [Fact]
    public void A_click_counts_only_when_the_manager_allows_input()
    {
        var manager = Obj("manager").AddComponent<SceneManagerBase>();
        var b = Button();
        Assert.Same(manager, b._manager);
        Tap();
        Assert.Equal(new[] { "press", "valid", "release" }, _events); // the click comes in with the input, before the every-frame hooks
        Assert.Equal(1, Haptics);
        Assert.True(host.log.Contains("haptic: Selection"));

        _events.Clear();
        manager.BlockInput(true);
        Tap();
        Assert.Equal(new[] { "press", "release" }, _events);
        // Still the 1 from the first tap: the blocked click added nothing.
        Assert.Equal(1, Haptics);

        // Input is allowed again for this tap, so only the vibration switch can keep the count at
        // 1.
        b.vibration = false;
        manager.BlockInput(false);
        Tap();
        Assert.Equal(1, Haptics);
    }

    /// <summary>
    /// The first row shows that an assigned clip is ignored unless customAudio is set. The third
    /// shows that customAudio without a clip stays silent and does not fall back to the default.
    /// </summary>
    [Theory]
    [InlineData(false, true, true, "default")]
    [InlineData(true, true, true, "custom")]
    [InlineData(true, false, true, "none")]
    [InlineData(false, true, false, "none")]  // blocked
    public void A_valid_click_plays_the_default_or_the_buttons_own_sound(bool customAudio, bool withClip, bool allowed, string expected)
    {
        var manager = Obj("manager").AddComponent<SceneManagerBase>();
        manager.defaultClickAudio = Clip("default", 0.1f);
        Button(b =>
        {
            b.customAudio = customAudio;
            if (withClip) b.clickAudioClip = Clip("custom", 2f);
        });
        manager.BlockInput(!allowed);
        Tap();
        // Read right after the tap, while even the 0.1 s default clip is still playing.
        int now = Voices;
        Seconds(0.5f); // the default click is over by now, the custom one is not
        // Tells the clips apart by length: no voice at first means none, a voice left after 0.5 s
        // means the 2 s custom clip, and a voice that has gone means the 0.1 s default.
        string heard = now == 0 ? "none" : Voices == 1 ? "custom" : "default";
        Assert.Equal(expected, heard);
        Assert.Equal(expected != "none", manager.GetComponent<AudioSource>() != null); // made on the first click sound
    }

    [Fact]
    public void A_manager_that_lets_a_blocked_click_through_gets_the_haptic_but_no_valid_click()
    {
        var manager = Obj("manager").AddComponent<PermissiveSceneManager>();
        Button();
        manager.BlockInput(true);
        Tap();
        Assert.DoesNotContain("valid", _events);
        Assert.Equal(1, Haptics);
    }

    [Fact]
    public void Without_a_manager_the_first_button_makes_one_for_later_buttons_and_counts_every_click()
    {
        var first = Button();
        Assert.Null(first._manager);
        var made = SceneObject.Find(PastelButton.ManagerObjectName);
        Assert.NotNull(made?.GetComponent<SceneManagerBase>());
        // Blocks the manager that the button itself made, to show that the button did not adopt
        // it.
        made!.GetComponent<SceneManagerBase>()!.BlockInput(true);
        Tap();
        Assert.Contains("valid", _events); // this button keeps no manager: the block does not reach it
        Assert.Equal(1, Haptics);
        Assert.Equal(0, Voices); // and no manager to play a click

        // The canvas is active, so this button wakes as soon as it is added and finds the manager
        // made by the first one.
        var later = RectTransform.CreateObject("Later", _canvas).sceneObject.AddComponent<PastelButton>();
        Assert.Same(made.GetComponent<SceneManagerBase>(), later._manager);
    }

    [Fact]
    public void Overlays_follow_the_pressed_and_interactable_states()
    {
        Obj("manager").AddComponent<SceneManagerBase>();
        // Declared outside the lambda because the children need the button as parent, which exists
        // only once configure runs, while the assertions below need them afterwards.
        RectTransform overlay = null!, pressed = null!, disabled = null!;
        var b = Button(b =>
        {
            overlay = Child(b.transform, "Overlay");
            pressed = Child(b.transform, "Pressed", active: false);
            // Left active on purpose: the first assertion then proves that waking an interactable
            // button switches it off.
            disabled = Child(b.transform, "Disabled");
            b.overlay = overlay;
            b.overlayPressed = pressed;
            b.overlayDisabled = disabled;
        });
        Assert.False(disabled.sceneObject.activeSelf);
        host.PointerDown(Centre.X, Centre.Y);
        host.Step();
        Assert.True(pressed.sceneObject.activeSelf);
        Assert.False(overlay.sceneObject.activeSelf);
        host.PointerUp(Centre.X, Centre.Y);
        host.Step();
        Assert.False(pressed.sceneObject.activeSelf);
        Assert.True(overlay.sceneObject.activeSelf);

        b.interactable = false;
        // The overlays are checked only after a step, as the button gets a frame to pick up the
        // changed flag.
        host.Step();
        Assert.True(disabled.sceneObject.activeSelf);
    }

    [Fact]
    public void Styles_are_found_by_name_in_any_case_behind_then_in_front()
    {
        Obj("manager").AddComponent<SceneManagerBase>();
        RectTransform back = null!, front = null!;
        var b = Button(b =>
        {
            back = Child(b.transform, "Back");
            front = Child(b.transform, "Front");
            b.stylingBack = back;
            b.stylingFront = front;
        });
        Child(back, "option_select", active: false);
        var correct = Child(front, "Option_Correct", active: false);
        // Differs from the child above only in case, so both match the name; only the first may be
        // switched on.
        var twin = Child(front, "option_correct", active: false);
        var (wrong, _) = View(PastelButton.StyleWrong, front.sceneObject);

        Assert.False(b.IsStyleEnabled(PastelButton.StyleCorrect));
        b.EnableStyle(PastelButton.StyleCorrect, true);
        Assert.True(correct.sceneObject.activeSelf);
        Assert.False(twin.sceneObject.activeSelf);
        Assert.True(b.IsStyleEnabled("OPTION_CORRECT"));

        b.EnableStyle(PastelButton.StyleWrong, true); // an animated style shows with its animation
        Assert.Equal(AoState.Show, wrong.GetState());
        // An unknown style name gives false instead of an exception.
        Assert.False(b.IsStyleEnabled("option_missing"));
        Assert.False(b.IsStyleEnabled(PastelButton.StyleSelect));
    }

    [Fact]
    public void A_simulated_click_presses_and_releases_without_a_click()
    {
        Obj("manager").AddComponent<SceneManagerBase>();
        var b = Button();
        b.SimulateClick(0.5f);
        host.Step();
        Assert.True(b.IsPressed());
        // Slightly longer than the 0.5 s press, so the release has come by the time of the check.
        Seconds(0.55f);
        Assert.False(b.IsPressed());
        // The absence of "valid" and of a haptic shows that the simulated click stops at the
        // visible press.
        Assert.Equal(new[] { "press", "release" }, _events);
        Assert.Equal(0, Haptics);
    }
}
