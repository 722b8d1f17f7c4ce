namespace Nature.App.Tests;

using Platform.Core;

public class ServiceOptionTests
{
    [Fact]
    public void The_service_options_reach_the_stand_ins()
    {
        var o = LaunchOptions.Parser.Parse(new[]
        {
            "--remote-config", "http://127.0.0.1:8080/config.json", "--firebase-unavailable",
            "--deeplink", "nature://open?utm_source=a&utm_campaign=b", "--deferred-deeplink=nature://later",
            "--ads-fail", "--ads-nofill", "--ad-mode", "rewarded", "--show-ad", "interstitial", "--verbose",
        }).ToServiceOptions();
        Assert.Equal("http://127.0.0.1:8080/config.json", o.remoteConfig);
        Assert.True(o.firebaseUnavailable);
        Assert.Equal("nature://open?utm_source=a&utm_campaign=b", o.deepLink);
        Assert.Equal("nature://later", o.deferredDeepLink);
        Assert.True(o.adsFail && o.adsNoFill && o.verbose);
        Assert.Equal("rewarded", o.adMode);
        Assert.Equal("interstitial", o.showAd);

        // A value that is not a URL is taken as a file and comes out absolute, resolved against
        // the current directory; the http URL above has to come through unchanged.
        var files = LaunchOptions.Parser.Parse(new[] { "--remote-config", "settings/remote.json" }).ToServiceOptions();
        Assert.Equal(Path.GetFullPath("settings/remote.json"), files.remoteConfig);
        Assert.Null(LaunchOptions.Parser.Parse(Array.Empty<string>()).ToServiceOptions().adMode);
    }

    [Fact]
    public void No_service_delays_makes_the_stand_ins_answer_at_once_and_keeps_the_ads_timing()
    {
        var usual = LaunchOptions.Parser.Parse(Array.Empty<string>()).ToServiceOptions();
        var o = LaunchOptions.Parser.Parse(new[] { "--no-service-delays" }).ToServiceOptions();
        // These defaults have to be above 0, or the zeros below would say nothing about the
        // switch.
        Assert.True(usual.firebaseCheckSeconds > 0 && usual.adLoadSeconds > 0);
        // new float[7] is seven zeros, compared in order with the seven delays; a delay added to
        // the list needs the length raised too.
        Assert.Equal(new float[7], new[] { o.firebaseCheckSeconds, o.remoteFetchSeconds, o.facebookInitSeconds, o.appLinkSeconds, o.deferredAppLinkSeconds, o.adsInitSeconds, o.adLoadSeconds });
        // What a player sees of an ad is not a delay of the service: it stays as it is.
        Assert.Equal((usual.interstitialCloseSeconds, usual.rewardSeconds, usual.remoteFetchTimeoutSeconds), (o.interstitialCloseSeconds, o.rewardSeconds, o.remoteFetchTimeoutSeconds));
    }

    /// <summary>
    /// The first string is the expected message, the rest are collected into args. "Live" is
    /// refused although "live" is accepted, so upper and lower case matter.
    /// </summary>
    [Theory]
    [InlineData("--ad-mode Live: expected one of live, off, rewarded, test", "--ad-mode", "Live")]
    [InlineData("--show-ad banner: expected one of interstitial, rewarded", "--show-ad", "banner")]
    [InlineData("--remote-config ftp://host/c.json: expected a file path or an http(s):// URL", "--remote-config", "ftp://host/c.json")]
    public void Rejects_service_option_values_it_cannot_use(string message, params string[] args)
    {
        var e = Assert.Throws<CommandLineException>(() => LaunchOptions.Parser.Parse(args));
        Assert.Equal(message, e.Message);
    }
}
