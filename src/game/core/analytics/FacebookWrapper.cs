using System.Text;

namespace Vorn.Core;

using Platform.Core;
using Platform.Diagnostics;
using Platform.Scenes;
using Platform.Services;

/// <summary>
/// The one link to the app-events and app-links provider, shared by the analytics and the
/// attribution source. Made on demand on an object "[Facebook]" and kept across scene loads.
/// It starts at most one initialisation and hands the first app link it obtains to the
/// registered action, once.
/// </summary>
public class FacebookWrapper : Component
{
    /// <summary>Longer app links are refused: no campaign link comes near this.</summary>
    public const int MaxLinkLength = 4096;

    bool _processingInit;
    bool _ready;
    Action<string>? _deepLinkAction;

    IFacebookSdk? _sdk;
    IFacebookSdk sdk => _sdk ??= ServiceProviders.facebook;

    /// <summary>The wrapper among the loaded objects, or a new one on an object "[Facebook]".</summary>
    public static FacebookWrapper FindOrCreate()
        => Scenes.FindFirst<FacebookWrapper>() ?? new SceneObject("[Facebook]").AddComponent<FacebookWrapper>();

    protected override void OnStart() => KeepAcrossLoads(sceneObject);

    public void Init()
    {
        if (_processingInit) return;
        if (sdk.isInitialized)
        {
            _processingInit = false;
            sdk.ActivateApp();
            return;
        }
        _processingInit = true;
        sdk.Init(OnInitCallback, OnHideUnity);
    }

    public bool IsReady() => _ready;

    void OnInitCallback()
    {
        if (!MainThread.isMainThread) { MainThread.Post(OnInitCallback); return; }
        sdk.GetAppLink(DeepLinkCallback);
        sdk.FetchDeferredAppLink(DeepLinkCallback);
        _processingInit = false;
        _ready = true;
    }

    // The provider asks the game to hide while it shows its own screens; nothing to do here.
    static void OnHideUnity(bool isGameShown) { }

    public void TrackEvent(string eventName, Dictionary<string, object?>? parameters)
    {
        if (_ready) sdk.LogAppEvent(eventName, null, parameters);
    }

    public void RegisterDeeplinkAction(Action<string>? deeplinkAction) => _deepLinkAction = deeplinkAction;

    void DeepLinkCallback(AppLinkResult result)
    {
        if (!MainThread.isMainThread) { MainThread.Post(() => DeepLinkCallback(result)); return; }
        var url = result?.targetUrl;
        if (string.IsNullOrEmpty(url) || _deepLinkAction == null) return;
        if (url.Length > MaxLinkLength)
        {
            Log.Warning($"an app link of {url.Length} characters was refused (at most {MaxLinkLength})");
            return;
        }
        Log.Info("*************************** URL: " + ForLog(url));
        var action = _deepLinkAction;
        try { action(url); }
        catch (Exception e) { Log.Exception(e, "app link action"); }
        finally { _deepLinkAction = null; }
    }

    /// <summary>Outside text for the log: control characters are shown as escapes, so a link cannot forge log lines.</summary>
    internal static string ForLog(string text)
    {
        bool clean = true;
        foreach (var c in text) if (char.IsControl(c)) { clean = false; break; }
        if (clean) return text;
        var sb = new StringBuilder(text.Length + 16);
        foreach (var c in text)
        {
            if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }
}
