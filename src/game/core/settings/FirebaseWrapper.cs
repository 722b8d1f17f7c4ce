using System.Collections;
using System.Globalization;

namespace Vorn.Core;

using Platform.Core;
using Platform.Diagnostics;
using Platform.Scenes;
using Platform.Services;

/// <summary>
/// The one link to the remote-settings and analytics provider, shared by the settings source,
/// the analytics source and install attribution. Made on demand on an object "[Firebase]" and
/// kept across scene loads from its start.
/// </summary>
public class FirebaseWrapper : Component
{
    /// <summary>The provider's default app; null while unknown or when the provider is unavailable.</summary>
    [NotSetting] public volatile FirebaseApp? app;
    /// <summary>True once the provider was found available, for the whole run.</summary>
    public static bool ready { get => Volatile.Read(ref _ready.value); set => Volatile.Write(ref _ready.value, value); }
    static readonly EngineSlot<bool> _ready = new(false);
    /// <summary>A remote configuration has been activated.</summary>
    [NotSetting] public bool haveFirebaseSettings;
    /// <summary>The keys of the activated remote configuration (used as a set).</summary>
    [NotSetting] public readonly Dictionary<string, bool> firebaseKeys = new(StringComparer.Ordinal);
    /// <summary>The availability check has finished, either way.</summary>
    [NotSetting] public volatile bool initComplete;

    IFirebaseSdk? _sdk;
    IFirebaseSdk sdk => _sdk ??= ServiceProviders.firebase;

    /// <summary>The wrapper among the loaded objects, or a new one on an object "[Firebase]".</summary>
    public static FirebaseWrapper FindOrCreate()
        => Scenes.FindFirst<FirebaseWrapper>() ?? new SceneObject("[Firebase]").AddComponent<FirebaseWrapper>();

    protected override void OnStart()
    {
        KeepAcrossLoads(sceneObject);
        InitFirebase();
    }

    public bool IsInitializing() => !initComplete;
    public bool IsFirebaseAvailable() => app != null;
    public bool IsFirebaseReady() => app != null && initComplete;

    /// <summary>Starts the availability check. Its answer may come on a pool thread: it only stores the app and sets flags.</summary>
    public void InitFirebase()
    {
        initComplete = false;
        var provider = sdk;
        // The answer may come on a pool thread: it writes this engine's flag directly.
        var readyFlag = _ready.BoxIn(Engine.Require());
        provider.CheckAndFixDependencies(status =>
        {
            if (status != DependencyStatus.Available)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Could not resolve all Firebase dependencies: {0}", status));
                app = null;
                initComplete = true;
                Volatile.Write(ref readyFlag.v, false);
                return;
            }
            app = provider.defaultApp;
            Volatile.Write(ref readyFlag.v, true);
            initComplete = true;
        });
    }

    // ---- remote configuration ----
    /// <summary>Fetches (never from a cache), waits for the fetch to end, then activates whatever is there.</summary>
    public IEnumerator LoadAndActivateRemoteConfig()
    {
        var config = sdk.remoteConfig;
        var fetch = config.Fetch(TimeSpan.Zero);
        while (!fetch.isDone) yield return Wait.EndOfFrame;
        haveFirebaseSettings = true;
        if (!fetch.isCompleted)
            Log.Warning($"remote configuration: the fetch {(fetch.isCanceled ? "was abandoned" : "failed")} ({fetch.error}); using the configuration last obtained");
        config.Activate();
        foreach (var key in config.keys) firebaseKeys[key] = true;
    }

    public bool HasVariable(string varName) => haveFirebaseSettings && firebaseKeys.ContainsKey(varName);

    public string? GetVariable(string varName)
        => haveFirebaseSettings && firebaseKeys.ContainsKey(varName) ? sdk.remoteConfig.GetString(varName) : null;

    // ---- analytics ----
    public void TrackEvent(string eventName, Dictionary<string, object?>? dictionary)
    {
        if (app == null || !initComplete) return;
        var analytics = sdk.analytics;
        if (dictionary == null)
        {
            analytics.LogEvent(eventName);
            return;
        }
        var parameters = new FirebaseParameter[dictionary.Count];
        int i = 0;
        foreach (var (key, value) in dictionary) parameters[i++] = CreateParameter(key, value);
        analytics.LogEvent(eventName, parameters);
    }

    public void SetUserProperty(string propName, string? propVal)
    {
        if (app == null || !initComplete) return;
        sdk.analytics.SetUserProperty(propName, propVal);
    }

    /// <summary>Reports where the install came from: two standard events and the non-empty fields as user properties.</summary>
    public void InstallAttribution(string source, string campaign, string medium, string creative)
    {
        if (app == null || !initComplete) return;
        var analytics = sdk.analytics;
        var parameters = new[]
        {
            FirebaseParameter.Of(FirebaseNames.ParameterSource, source ?? ""),
            FirebaseParameter.Of(FirebaseNames.ParameterMedium, medium ?? ""),
            FirebaseParameter.Of(FirebaseNames.ParameterCampaign, campaign ?? ""),
            FirebaseParameter.Of(FirebaseNames.ParameterCreativeName, creative ?? ""),
        };
        analytics.LogEvent(FirebaseNames.EventCampaignDetails, parameters);
        analytics.LogEvent(FirebaseNames.EventAppOpen, parameters);
        if (!string.IsNullOrEmpty(source)) analytics.SetUserProperty("att_source", source);
        if (!string.IsNullOrEmpty(campaign)) analytics.SetUserProperty("att_campaign", campaign);
        if (!string.IsNullOrEmpty(medium)) analytics.SetUserProperty("att_medium", medium);
        if (!string.IsNullOrEmpty(creative)) analytics.SetUserProperty("att_creative", creative);
    }

    internal static FirebaseParameter CreateParameter(string sName, object? value)
    {
        var name = ConvertFirebaseEvent(sName, true);
        return value switch
        {
            int i => FirebaseParameter.Of(name, (long)i),
            long l => FirebaseParameter.Of(name, l),
            float f => FirebaseParameter.Of(name, (double)f),
            double d => FirebaseParameter.Of(name, d),
            string s => FirebaseParameter.Of(name, string.IsNullOrEmpty(s) ? "-" : s),
            _ => FirebaseParameter.Of(name, Convert.ToString(value, CultureInfo.CurrentCulture) is { Length: > 0 } text ? text : "-"),
        };
    }

    /// <summary>Parameter names the provider accepts: optionally lower case, no spaces, "-" and "." made "_".</summary>
    internal static string ConvertFirebaseEvent(string eventName, bool toLower)
    {
        var s = toLower ? eventName.ToLowerInvariant() : eventName;
        return s.Replace(" ", "", StringComparison.Ordinal).Replace("-", "_", StringComparison.Ordinal).Replace(".", "_", StringComparison.Ordinal);
    }
}
