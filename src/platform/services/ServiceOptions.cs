namespace Platform.Services;

using Platform.Storage;

/// <summary>
/// How the local stand-ins of the outside providers behave: where remote settings come from,
/// which app links the launch carries, whether ads fail, and how long each provider takes.
/// The app fills <see cref="current"/> from its command line before the first frame; tests set
/// their own. Latencies are seconds of the engine's real-time clock, so a headless run that
/// steps frames sees the same timing on every machine.
/// </summary>
public sealed class ServiceOptions
{
    /// <summary>The options the stand-ins read when they are made. Set by the flow of work that
    /// makes the engine (the app, a test) and seen by what it starts; others keep the defaults.</summary>
    public static ServiceOptions current
    {
        get => _current.Value ??= new ServiceOptions();
        set => _current.Value = value;
    }
    static readonly AsyncLocal<ServiceOptions?> _current = new();

    /// <summary>Remote configuration: a JSON file path or an http:// URL; null means content/remote-config.json.</summary>
    public string? remoteConfig;
    /// <summary>The remote-settings provider reports itself unavailable.</summary>
    public bool firebaseUnavailable;
    /// <summary>The app link the launch carries, or null.</summary>
    public string? deepLink;
    /// <summary>The deferred app link of the install, or null.</summary>
    public string? deferredDeepLink;
    /// <summary>Every ad load fails.</summary>
    public bool adsFail;
    /// <summary>Every ad load answers that no ad is available.</summary>
    public bool adsNoFill;
    /// <summary>"live", "off", "rewarded" or "test" to override the remote ad mode; null keeps it.</summary>
    public string? adMode;
    /// <summary>Show an ad as soon as one is loaded ("interstitial" or "rewarded"), to look at it.</summary>
    public string? showAd;
    /// <summary>Echo every analytics record to the log.</summary>
    public bool verbose;

    public float firebaseCheckSeconds = 0.25f;
    public float remoteFetchSeconds = 0.2f;
    public float remoteFetchTimeoutSeconds = 5f;
    public float facebookInitSeconds = 0.1f;
    public float appLinkSeconds = 0.1f;
    public float deferredAppLinkSeconds = 0.5f;
    public float adsInitSeconds = 0.5f;
    public float adLoadSeconds = 1f;
    /// <summary>An interstitial's close button appears after this long.</summary>
    public float interstitialCloseSeconds = 3f;
    /// <summary>A rewarded ad grants its reward after this long on screen.</summary>
    public float rewardSeconds = 5f;
    public double rewardAmount = 10;
    public string rewardType = "coins";
    /// <summary>A full-screen ad still open after this long closes itself (nobody at the screen).</summary>
    public float adTimeoutSeconds = 120f;
    /// <summary>A loaded ad that is not shown within this long expires.</summary>
    public float adExpirySeconds = 3600f;

    public static readonly string[] AdModes = { "live", "off", "rewarded", "test" };
    public static readonly string[] ShowAdKinds = { "interstitial", "rewarded" };

    /// <summary>The stand-ins answer at once: no simulated start-up, network or loading delays (what a player sees of an ad stays as it is).</summary>
    public void AnswerAtOnce()
    {
        firebaseCheckSeconds = remoteFetchSeconds = facebookInitSeconds = 0f;
        appLinkSeconds = deferredAppLinkSeconds = adsInitSeconds = adLoadSeconds = 0f;
    }

    public ServiceOptions Clone() => (ServiceOptions)MemberwiseClone();
}
