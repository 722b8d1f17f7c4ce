/*
 * Checks the crosshair's colours and press scale and the callout for a missed shot, by calling
 * AimMarker's methods directly on a small canvas. The latest Hot or Cold call decides whether
 * Released counts as a miss, so the order of the calls matters.
 */
using Vorn.MiniGames;

namespace Game.Tests.MiniGames.Shooter;

using Platform.Hosting;
using Platform.Rendering;
using Platform.UI;

public class AimMarkerTests
{
    [Fact]
    public void The_crosshair_lights_up_over_a_target_and_a_shot_over_nothing_says_missed_then_fades()
    {
        using var host = new HeadlessHost();
        var canvas = RectTransform.CreateObject("Canvas");
        canvas.sceneObject.AddComponent<Canvas>();
        var cross = RectTransform.CreateObject("Crosshair", canvas);
        var mark = cross.sceneObject.AddComponent<Image>();
        var callout = RectTransform.CreateObject("Missed", canvas).sceneObject.AddComponent<Callout>();
        callout.group = callout.sceneObject.AddComponent<CanvasGroup>();
        var aim = cross.sceneObject.AddComponent<AimMarker>();
        aim.marks = new[] { mark };
        aim.missCallout = callout;
        host.Step();
        Assert.Equal(0f, callout.group.alpha);
        Assert.Equal(Color.white, mark.color);

        aim.Hot();
        Assert.Equal(aim.hotColor, mark.color);
        // Released over a target must leave the callout hidden; the same call after Cold shows it
        // at full alpha.
        aim.Released();
        Assert.False(callout.isShowing);
        aim.Cold();
        Assert.Equal(aim.coldColor, mark.color);
        aim.Pressed();
        Assert.Equal(aim.pressedScale, cross.localScale.X);
        aim.Released();
        Assert.Equal(1f, cross.localScale.X);
        Assert.True(callout.isShowing);
        Assert.Equal(1f, callout.group.alpha);
        // The wait covers the callout's hold and fade, with 0.05 s to spare so that the last
        // fading frame has passed.
        host.StepSeconds(callout.holdSeconds + callout.fadeSeconds + 0.05f);
        Assert.False(callout.isShowing);
        Assert.Equal(0f, callout.group.alpha);
    }
}
