/*
 * Replaces services, settings, analytics, ads and funnels with versions a test can script and
 * inspect. A test sets public fields to choose the answers and later reads the lists that the
 * calls have filled. The service journal is static and so shared between instances, which puts the
 * calls of several services in one sequence; the other classes keep their state per instance. The
 * ad source also needs time to pass, since its loads are answered by a routine.
 */
using System.Collections;
using Vorn.Core;

namespace Game.Tests;

using Platform.Core;

/// <summary>A service that notes its phase calls in a journal; its before-consent step can take frames.</summary>
public class JournalService : ServiceBase
{
    /// <summary>
    /// Entries outlive the service and the test that wrote them, so a test that compares the whole
    /// list has to start from a cleared one.
    /// </summary>
    public static readonly List<string> journal = new();
    public string label = "s";
    /// <summary>
    /// Returned from OnInitialize; the init entry is written even when this is false.
    /// </summary>
    public bool accept = true;
    public int beforeFrames;

    public override bool OnInitialize(VornCore core)
    {
        journal.Add($"{label}.init");
        return accept;
    }

    /// <summary>
    /// As an iterator it does nothing until it is first advanced. With beforeFrames = 2 it notes
    /// "s.before", yields twice, then notes the end. The setting is read only at that point, so the
    /// entry shows what was known after the wait.
    /// </summary>
    public override IEnumerator OnLoadBeforeConsent(VornCore core)
    {
        journal.Add($"{label}.before");
        for (int i = 0; i < beforeFrames; i++) yield return null;
        journal.Add($"{label}.before-end ab={SettingsService.GetVariable("vn_ab_test", "-")}");
    }

    public override IEnumerator OnLoadAfterConsent(VornCore core)
    {
        journal.Add($"{label}.after");
        // Makes the method an iterator that ends without yielding; its entry is likewise written
        // only once the routine is advanced.
        yield break;
    }
}

/// <summary>Settings from a table set in code.</summary>
public class TableSettingsSource : SettingsSourceBase
{
    public readonly Dictionary<string, string?> values = new();
    public bool ready = true;

    public override bool IsReady() => ready;
    public override bool HasVariable(string varName) => values.ContainsKey(varName);
    /// <summary>
    /// A key stored with null and a missing key both give null here; HasVariable tells them apart.
    /// The ready flag doesn't block either lookup.
    /// </summary>
    public override string? GetVariable(string varName) => values.TryGetValue(varName, out var v) ? v : null;
}

/// <summary>Notes every event, user property and install attribution it receives.</summary>
public class RecordingAnalyticsSource : AnalyticsSourceBase
{
    public bool ready = true;
    public readonly List<(string name, Dictionary<string, object?> parameters)> events = new();
    public readonly List<(string name, string value)> properties = new();
    public readonly List<string> attributions = new();

    public override bool IsReady() => ready;
    /// <summary>
    /// The dictionary is copied, so a caller that reuses or clears its own afterwards doesn't
    /// change the record.
    /// </summary>
    public override void TrackEvent(string eventName, Dictionary<string, object?> parameters) => events.Add((eventName, new(parameters)));
    public override void SetUserProperty(string propName, string propValue) => properties.Add((propName, propValue));
    /// <summary>
    /// The frame number after the @ lets a test check when the attribution arrived as well as what
    /// it held.
    /// </summary>
    public override void InstallAttribution(string source, string campaign, string medium, string creative)
        => attributions.Add($"{source}|{campaign}|{medium}|{creative}@{Clock.frameCount}");

    public IEnumerable<string> names => events.Select(e => e.name);
}

/// <summary>An ad source whose loads answer from a script: each load takes a second, then fills or fails.</summary>
public class ScriptedAdSource : AdSourceBase
{
    /// <summary>
    /// Outcomes are taken in order, one per finished load; once the queue is empty, each further
    /// load ends in Ready.
    /// </summary>
    public readonly Queue<AdState> interstitialOutcomes = new();
    public readonly Queue<AdState> rewardedOutcomes = new();
    public AdState interstitial = AdState.NoAd, rewarded = AdState.NoAd;
    /// <summary>
    /// While set, it hides both ad states behind Initializing without changing them.
    /// </summary>
    public bool initializing;
    public readonly List<string> requests = new();
    public bool active;
    public Action<int>? pendingReward;

    public override AdState GetInterstitialState() => initializing ? AdState.Initializing : interstitial;
    public override AdState GetRewardedState() => initializing ? AdState.Initializing : rewarded;
    public override bool IsAdActive() => active;

    public override void CacheInterstitial()
    {
        requests.Add($"interstitial@{Clock.realtimeSinceStartup:0.##}");
        // Set before the routine starts, so a caller polling the state sees the load at once and
        // has no reason to request again.
        interstitial = AdState.AdLoading;
        StartRoutine(Answer(false));
    }

    public override void CacheRewarded()
    {
        requests.Add($"rewarded@{Clock.realtimeSinceStartup:0.##}");
        rewarded = AdState.AdLoading;
        StartRoutine(Answer(true));
    }

    IEnumerator Answer(bool isRewarded)
    {
        yield return Wait.RealSeconds(1);
        var q = isRewarded ? rewardedOutcomes : interstitialOutcomes;
        // The outcome is taken after the wait, so one queued during that second still counts for
        // this load.
        var outcome = q.Count > 0 ? q.Dequeue() : AdState.Ready;
        if (isRewarded) rewarded = outcome; else interstitial = outcome;
    }

    public override void ShowInterstitial(string placement)
    {
        // Showing uses up the ad: the state falls back to NoAd, and the ad stays active until
        // CloseAd.
        interstitial = AdState.NoAd;
        active = true;
    }

    public override void ShowRewarded(Action<int>? onReward, string placement)
    {
        rewarded = AdState.NoAd;
        active = true;
        // Held back until CloseAd, so showing alone pays no reward.
        pendingReward = onReward;
    }

    public void CloseAd(int reward = 100)
    {
        // Cleared before the callback runs, so reward code already sees the ad as gone. After an
        // interstitial there is no pending callback and this is the whole effect.
        active = false;
        pendingReward?.Invoke(reward);
        // Dropped after use, so closing again can't pay the same reward twice.
        pendingReward = null;
    }
}

/// <summary>A funnel set in code.</summary>
public sealed class TestFunnel : IFunnelProvider
{
    public string id = "main";
    public int step;
    public string title = "";
    public string GetFunnelId() => id;
    public int GetFunnelStep() => step;
    public string GetFunnelStepTitle() => title;
    // Like the flow controller: a step without a title is still being entered.
    public bool InTransition() => string.IsNullOrEmpty(title);
}
