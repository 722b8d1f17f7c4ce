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

        var files = LaunchOptions.Parser.Parse(new[] { "--remote-config", "settings/remote.json" }).ToServiceOptions();
        Assert.Equal(Path.GetFullPath("settings/remote.json"), files.remoteConfig);
        Assert.Null(LaunchOptions.Parser.Parse(Array.Empty<string>()).ToServiceOptions().adMode);
    }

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
