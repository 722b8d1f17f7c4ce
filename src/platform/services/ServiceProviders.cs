namespace Platform.Services;

using Platform.Core;

/// <summary>
/// The outside providers the game talks to, one set per engine. Each defaults to its local
/// stand-in, made on first use from <see cref="ServiceOptions.current"/>; a real SDK adapter (or
/// a test double) is installed by setting the property before the services start.
/// </summary>
public sealed class ServiceProviders : EngineSystem
{
    IFirebaseSdk? _firebase;
    IFacebookSdk? _facebook;
    IGameAnalyticsSdk? _gameAnalytics;
    IAdjustSdk? _adjust;
    IMobileAdsSdk? _mobileAds;
    ServiceOptions? _options;

    static ServiceProviders S => Engine.Require().GetSystem<ServiceProviders>();

    /// <summary>The options this engine's stand-ins were made with (fixed at first use).</summary>
    public static ServiceOptions options => S._options ??= ServiceOptions.current.Clone();

    public static IFirebaseSdk firebase
    {
        get { var s = S; return s._firebase ??= new FirebaseStandIn(options); }
        set => S._firebase = value;
    }

    public static IFacebookSdk facebook
    {
        get { var s = S; return s._facebook ??= new FacebookStandIn(options); }
        set => S._facebook = value;
    }

    public static IGameAnalyticsSdk gameAnalytics
    {
        get { var s = S; return s._gameAnalytics ??= new GameAnalyticsStandIn(options); }
        set => S._gameAnalytics = value;
    }

    public static IAdjustSdk adjust
    {
        get { var s = S; return s._adjust ??= new AdjustStandIn(); }
        set => S._adjust = value;
    }

    public static IMobileAdsSdk mobileAds
    {
        get { var s = S; return s._mobileAds ??= new MobileAdsStandIn(options); }
        set => S._mobileAds = value;
    }
}
