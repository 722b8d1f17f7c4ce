
namespace Nature.App.Tests;

using Platform.Animation;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Timeline;

/// <summary>The animation demo scene from the real content folder, played headless.</summary>
public sealed class AnimationDemoTests : IDisposable
{
    readonly HeadlessHost _host;

    public AnimationDemoTests()
    {
        // The demo's components live in the game assembly, which the game loads before any scene.
        System.Reflection.Assembly.Load(new System.Reflection.AssemblyName("Game"));
        _host = new HeadlessHost();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_demo_runs_its_tween_timeline_marker_and_action_list_without_errors()
    {
        _host.LoadScene("anim-demo");
        var bouncer = SceneObject.Find("Bouncer")!.transform;
        float startY = bouncer.localPosition.Y;
        _host.StepSeconds(1.2f);
        Assert.NotEqual(startY, bouncer.localPosition.Y);
        Assert.Equal("marker FlashMarker #1 at 0.5 s", SceneObject.Find("Marker Label")!.GetComponent<ScreenLabel>()!.text);
        Assert.Equal("...a flower opened.", SceneObject.Find("Caption")!.GetComponent<ScreenLabel>()!.text);
        Assert.Equal("Blooming", SceneObject.Find("Flower")!.GetComponent<Animator>()!.currentStateName);
        Assert.True(SceneObject.Find("Director")!.GetComponent<TimelinePlayer>()!.isPlaying);

        _host.StepSeconds(4f);   // the list has gone round once and started again
        Assert.Equal(2, _host.log.Messages(LogLevel.Info).Count(m => m == "the story begins"));
        Assert.Empty(_host.log.Messages(LogLevel.Warning).Concat(_host.log.Messages(LogLevel.Error)));
    }
}
