namespace Platform.Services;

/// <summary>The answer to an app-link request: the link's target URL, or nothing.</summary>
public sealed class AppLinkResult(string? targetUrl, string? error = null)
{
    public string? targetUrl { get; } = targetUrl;
    public string? error { get; } = error;
}

/// <summary>App events and app links. Callbacks are answered on the main loop.</summary>
public interface IFacebookSdk
{
    bool isInitialized { get; }
    /// <summary>Starts initialisation; <paramref name="onInitComplete"/> is called once it is done.</summary>
    void Init(Action onInitComplete, Action<bool> onHideGame);
    /// <summary>Reports that the app was opened.</summary>
    void ActivateApp();
    void LogAppEvent(string name, float? valueToSum, IReadOnlyDictionary<string, object?>? parameters);
    /// <summary>The app link the app was launched with.</summary>
    void GetAppLink(Action<AppLinkResult> callback);
    /// <summary>The app link that led to the install, if any.</summary>
    void FetchDeferredAppLink(Action<AppLinkResult> callback);
}
