using Vorn.Core;

namespace Game.Tests;

using Platform.Diagnostics;
using Platform.Scenes;
using Platform.Services;

/// <summary>With the stand-ins answering at once (for measuring start-up), the services still start in their order.</summary>
public class ServicesAtOnceTests : IDisposable
{
    readonly ServiceBed _bed = new(o => { o.remoteConfig = null; o.AnswerAtOnce(); }, repoContent: true);

    public void Dispose()
    {
        _bed.Dispose();
        _bed.DeleteFolder();
    }

    [Fact]
    public void The_start_scene_still_reaches_the_flow_with_every_service_ready()
    {
        var host = _bed.host;
        host.LoadScene(host.engine.scenes.startScene!);
        Assert.True(host.StepUntil(() => Scenes.activeSceneName == "flow", 30));
        var core = Scenes.FindFirst<VornCore>()!;
        Assert.True(core.isReady);
        Assert.Equal(new[] { "Settings", "Analytics", "Attribution", "Ads" }, core.services.Select(s => s.name));
        Assert.Equal("A", SettingsService.GetVariable("vn_ab_test", ""));
        host.StepSeconds(6);
        Assert.True(AdService.IsRewardedAdReady());
        Assert.Empty(_bed.log.Messages(LogLevel.Error));
        Assert.Empty(_bed.log.Messages(LogLevel.Warning));
    }
}
