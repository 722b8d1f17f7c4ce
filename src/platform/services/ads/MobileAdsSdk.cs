namespace Platform.Services;

/// <summary>What an ad load asks for; the default request asks for any ad.</summary>
public sealed class AdRequest
{
    public static AdRequest Default() => new();
}

/// <summary>The answer of the ad network's initialisation.</summary>
public sealed class AdsInitializationStatus(bool ready)
{
    public bool ready { get; } = ready;
}

public sealed class AdErrorEventArgs(string message) : EventArgs
{
    public string message { get; } = message;
}

public sealed class AdRewardEventArgs(double amount, string type) : EventArgs
{
    public double amount { get; } = amount;
    public string type { get; } = type;
}

/// <summary>
/// The ad network. Its events may be raised on any thread, as a real network's are: code that
/// reacts to them must hand them to the main loop.
/// </summary>
public interface IMobileAdsSdk
{
    void Initialize(Action<AdsInitializationStatus> onComplete);
    IInterstitialAd CreateInterstitial(string adUnitId);
    IRewardedAd CreateRewarded(string adUnitId);
}

/// <summary>One full-screen ad between levels. The sender of every event is the ad.</summary>
public interface IInterstitialAd
{
    event EventHandler? OnAdLoaded;
    event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    event EventHandler? OnAdOpening;
    event EventHandler? OnAdClosed;

    string adUnitId { get; }
    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
    void Destroy();
}

/// <summary>One full-screen ad that rewards the player for watching it.</summary>
public interface IRewardedAd
{
    event EventHandler? OnAdLoaded;
    event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    event EventHandler? OnAdOpening;
    event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    event EventHandler<AdRewardEventArgs>? OnUserEarnedReward;
    event EventHandler? OnAdClosed;

    string adUnitId { get; }
    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
}
