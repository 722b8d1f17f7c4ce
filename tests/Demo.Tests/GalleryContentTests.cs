/*
 * Plays the gallery scene headless, by its own tour and by taps on its tabs and buttons, and
 * inspects one copy of the pastel button template. Each test has a fresh host and loads the scene
 * itself. Time moves only through StepSeconds and Step, so a state read straight after a tap shows
 * a transition just begun, and one read after a longer step shows it finished.
 */
using Nature.Demo;
using Vorn.UI;

namespace Nature.Demo.Tests;

using Platform.Core;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Scenes;
using Platform.UI;

/// <summary>The gallery scene of the demo content and the game's pastel button template, played headless.</summary>
public class GalleryContentTests : IDisposable
{
    readonly HeadlessHost _host = DemoContent.Host();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Goes through the pointer at the middle of the object's rectangle, not through the button's
    /// handler, so the tap also depends on layout and on nothing covering that point.
    /// </summary>
    void Tap(string name)
    {
        var rt = (RectTransform)SceneObject.Find(name)!.transform;
        var p = rt.LocalPointToScreenPoint(rt.rect.center);
        _host.Tap(p.X, p.Y);
    }

    /// <summary>
    /// Single throws on a missing or doubled name. Inactive views have to be found as well, since
    /// the tests read activeSelf as false through this.
    /// </summary>
    static AnimatedDisplayObject View(string name) => Scenes.FindAll<AnimatedDisplayObject>().Single(v => v.name == name);

    [Fact]
    public void The_gallery_tours_its_views_and_runs_every_handler_without_a_warning()
    {
        _host.LoadScene("gallery");
        _host.StepSeconds(32f); // once round every view, its items hidden and shown again
        // Keeps the text of all entries that are not Info, so a failure prints the warnings
        // themselves.
        Assert.Empty(_host.log.entries.Where(e => e.level != LogLevel.Info).Select(e => e.message));
        Assert.Contains(_host.log.Messages(LogLevel.Info), m => m.StartsWith("gallery: show items of Authored", StringComparison.Ordinal));
        Assert.Equal(AoState.Active, View("Bounce").GetState());
    }

    [Fact]
    public void Tabs_switch_views_as_solos_and_hide_plays_the_items_out()
    {
        _host.LoadScene("gallery");
        _host.StepSeconds(2f);
        Assert.Equal(AoState.Active, View("Bounce").GetState());

        Tap("Glide tab");
        // Just after the tap the old view is playing its way out and the new one is still off; 1.5
        // s later they have changed places.
        Assert.Equal(AoState.Hide, View("Bounce").GetState());
        Assert.False(View("Glide").activeSelf); // a sync solo: the other view goes first
        _host.StepSeconds(1.5f);
        Assert.False(View("Bounce").activeSelf);
        Assert.Equal(AoState.Active, View("Glide").GetState());
        var tab = SceneObject.Find("Glide tab")!.GetComponent<PastelButton>()!;
        Assert.True(tab.IsStyleEnabled(PastelButton.StyleSelect));
        // Selecting one tab has to take the style off the other, or two tabs would look chosen.
        Assert.False(SceneObject.Find("Bounce tab")!.GetComponent<PastelButton>()!.IsStyleEnabled(PastelButton.StyleSelect));
        Assert.Contains("haptic: Selection", _host.log.Messages(LogLevel.Info));

        var items = View("Glide").sceneObject.GetComponentsInChildren<AnimatedObject>();
        // Four items: the spinner and three that take time to hide, which explains the counts of 3
        // below.
        Assert.Equal(4, items.Length);
        Tap("Hide button");
        // The spinner hides in one frame, the others are on their way out.
        Assert.Equal(3, items.Count(i => i.GetState() == AoState.Hide));
        _host.StepSeconds(1.5f);
        Assert.All(items, i => Assert.False(i.sceneObject.activeSelf));
        Tap("Show button");
        // Showing switches the objects on at once and animates afterwards, so all four are active
        // while three are still in Show.
        Assert.All(items, i => Assert.True(i.sceneObject.activeSelf));
        Assert.Equal(3, items.Count(i => i.GetState() == AoState.Show)); // the spinner's show takes one frame

        // The tour stopped at the first tap.
        _host.StepSeconds(12f);
        Assert.Equal(AoState.Active, View("Glide").GetState());
    }

    [Fact]
    public void The_pastel_button_template_wires_its_overlays_styles_and_caption_inside_each_copy()
    {
        _host.LoadScene("gallery");
        _host.Step();
        var button = SceneObject.Find("Show button")!.GetComponent<PastelButton>()!;
        var parts = new EngineObject?[] { button.innerRoot, button.stylingBack, button.stylingFront, button.text, button.icon, button.overlay, button.overlayPressed, button.overlayDisabled };
        // The type pattern also fails on null, so an unset reference is caught. Being below this
        // button shows that a reference points into its own copy and not into another button.
        Assert.All(parts, p => Assert.True(p is Component c && c.transform.IsChildOf(button.transform)));
        Assert.Equal("Show", button.text!.text);
        // At rest only the normal overlay is on; the pressed one waits for a finger.
        Assert.False(button.overlayPressed!.sceneObject.activeSelf);
        Assert.True(button.overlay!.sceneObject.activeSelf);
        Assert.NotNull(Scenes.FindFirst<SceneManagerBase>()!.defaultClickAudio);
    }
}
