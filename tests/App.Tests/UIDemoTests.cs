
/*
 * Drives two UI demo scenes through a headless host and judges them by button state, label text
 * and log lines. Each test gets its own host from the constructor and loads its scene first, then
 * alternates pointer input with stepped frames, since the scene only reacts while frames run.
 * Haptics have no device here, so they are read from the "haptic:" lines in the host's log.
 */
namespace Nature.App.Tests;

using Platform.Core;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.UI;

/// <summary>The UI demo scenes from the real content folder, played headless.</summary>
public class UIDemoTests : IDisposable
{
    readonly HeadlessHost _host;

    public UIDemoTests()
    {
        // The demo's components live in the game assembly; make sure content can name them.
        System.Reflection.Assembly.Load(typeof(Nature.Demo.PressBounce).Assembly.GetName());
        _host = new HeadlessHost(HeadlessHost.FindContentRoot());
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Works only for an object that exists and has a RectTransform; anything else throws here and
    /// ends the test.
    /// </summary>
    static RectTransform Rect(string name) => (RectTransform)SceneObject.Find(name)!.transform;

    [Fact]
    public void Tapping_play_clicks_with_a_haptic_and_the_locked_button_stays_quiet()
    {
        _host.LoadScene("ui-demo");
        _host.StepFrames(5);
        var play = Rect("Play");
        var p = play.LocalPointToScreenPoint(play.rect.center);
        _host.PointerDown(p.X, p.Y);
        // The finger stays down for a few frames so that the held state can be seen before the
        // release completes the tap.
        _host.StepFrames(3);
        Assert.True(play.sceneObject.GetComponent<Button>()!.IsPressed());
        _host.PointerUp(p.X, p.Y);
        _host.Step();
        Assert.Contains("haptic: Selection", _host.log.Messages(LogLevel.Info));
        Assert.StartsWith("Tapped 1 times", SceneObject.Find("Group text")!.GetComponent<TextLabel>()!.text);

        var locked = Rect("Locked");
        var q = locked.LocalPointToScreenPoint(locked.rect.center);
        // Play has already logged a haptic, so the log is emptied first; what is found afterwards
        // comes from the tap on Locked alone.
        _host.log.Clear();
        _host.Tap(q.X, q.Y);
        Assert.DoesNotContain(_host.log.Messages(LogLevel.Info), m => m.StartsWith("haptic", StringComparison.Ordinal));
        Assert.Empty(_host.log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void The_pressed_variant_holds_a_finger_on_play()
    {
        _host.LoadScene("ui-demo-pressed");
        // The scene presses the button by itself, with no pointer input from the test: still up
        // after 1 s, held after 2 s, so the press has to begin in the second between.
        _host.StepSeconds(1f);
        var button = SceneObject.Find("Play")!.GetComponent<Button>()!;
        Assert.False(button.IsPressed());
        _host.StepSeconds(1f);
        Assert.True(button.IsPressed());
        Assert.Contains("haptic: LightImpact", _host.log.Messages(LogLevel.Info));
    }
}
