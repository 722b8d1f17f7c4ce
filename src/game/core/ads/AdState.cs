namespace Vorn.Core;

/// <summary>The state of one kind of ad in an ad source.</summary>
public enum AdState
{
    Initializing = 0,
    NoAd = 1,
    AdLoading = 2,
    AdFailed = 3,
    NoFill = 4,
    Ready = 100,
}
