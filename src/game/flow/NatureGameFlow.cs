using System.Globalization;
using Platform.Scenes;
using Vorn.Core;

/// <summary>The game's flow: chapter ad pacing, the chapter user property, and an interstitial after each step outside the map.</summary>
public class NatureGameFlow : GameFlowOstrel
{
    public const string LEVEL_END_PLACEMENT = "level_end";

    protected override void OnChapterStart()
    {
        var c = GetChapterIndex().ToString(CultureInfo.InvariantCulture);
        int cooldown = SettingsService.GetVariableInt("chapterCooldown" + c, SettingsService.GetVariableInt("vn_ad_cooldown", 60));
        AdService.OverrideCooldownConfig(cooldown);
        // A chapter with a cooldown of its own counts it from the chapter's start, so the remote
        // settings can keep interstitials out of a chapter (the first, for a first play); a
        // cooldown still running from the chapter before is brought to this chapter's length.
        if (SettingsService.HasVariable("chapterCooldown" + c) || AdService.IsInCooldown()) AdService.StartCooldown();
        AnalyticsService.SetUserProperty("current_chapter", c);
    }

    public override void OnTaskComplete(FlowTask task, FlowTaskResult result)
    {
        if (!Scenes.activeSceneName.StartsWith("map", StringComparison.Ordinal)) AdService.ShowInterstitialAd(LEVEL_END_PLACEMENT);
        base.OnTaskComplete(task, result);
    }
}
