using System.Text.Json;
using Nature.Demo;
using Vorn.Core;

namespace Game.Tests;

using Platform.Core;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Scenes;
using Platform.Services;

/// <summary>
/// A headless engine with a throw-away data folder and remote configuration, and helpers to
/// build a service host. One bed is one launch of the game; make another over the same folder
/// to launch again.
/// </summary>
public sealed class ServiceBed : IDisposable
{
    public readonly string root;
    public readonly HeadlessHost host;
    public readonly ServiceOptions options;
    SceneObject? _core;

    /// <param name="repoContent">the repository's content folder instead of an empty one</param>
    /// <param name="testContent">the repository's content with the test content (content-test) after it</param>
    public ServiceBed(Action<ServiceOptions>? configure = null, string? root = null, DateTime? utc = null, bool repoContent = false, bool testContent = false)
    {
        this.root = root ?? Path.Combine(Path.GetTempPath(), "nature-services-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(this.root);
        options = new ServiceOptions { remoteConfig = remoteConfigPath };
        configure?.Invoke(options);
        ServiceOptions.current = options;
        host = testContent
            ? DemoContent.Host(Path.Combine(this.root, "data"), withDemos: false)
            : new HeadlessHost(repoContent ? null : this.root, Path.Combine(this.root, "data"));
        host.engine.clock.startUtc = utc ?? new DateTime(2026, 3, 10, 9, 0, 0, DateTimeKind.Utc);
    }

    public string remoteConfigPath => Path.Combine(root, "remote-config.json");
    public string dataDir => host.dataDir;
    public LogCapture log => host.log;

    public ServiceBed WithRemote(object values)
    {
        File.WriteAllText(remoteConfigPath, JsonSerializer.Serialize(values));
        return this;
    }

    // ---- building a host ----
    public SceneObject core => _core ??= new SceneObject("VornCore", typeof(VornCore));
    public VornCore vorn => core.GetComponent<VornCore>()!;

    /// <summary>Adds a child object under the host carrying these components, in order.</summary>
    public SceneObject Child(string name, params Type[] components)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(core.transform, worldPositionStays: false);
        foreach (var t in components) o.AddComponent(t);
        return o;
    }

    public T Get<T>() where T : class => Scenes.FindAll<T>(includeInactive: true).FirstOrDefault() ?? throw new InvalidOperationException($"no {typeof(T).Name}");

    /// <summary>The four real services with their real sources over the stand-ins, as in the start scene.</summary>
    public ServiceBed AllServices(string adMode = "")
    {
        Child("Settings", typeof(SettingsService), typeof(FirebaseSettingsSource));
        Child("Analytics", typeof(AnalyticsService), typeof(FirebaseAnalyticsSource), typeof(FacebookAnalyticsSource), typeof(GameAnalyticsSource));
        var att = Child("Attribution", typeof(AttributionService), typeof(FacebookAttributionSource), typeof(AdjustAttributionSource));
        att.GetComponent<AdjustAttributionSource>()!.androidAppToken = "tok-123456";
        var ads = Child("Ads", typeof(AdService), typeof(AdMobAdSource));
        var admob = ads.GetComponent<AdMobAdSource>()!;
        admob.androidInterstitialId = "unit/interstitial";
        admob.androidRewardedId = "unit/rewarded";
        return this;
    }

    public bool StepUntilReady(int maxFrames = 600) => host.StepUntil(() => vorn.isReady, maxFrames);

    // ---- what the stand-ins wrote ----
    public List<JsonElement> Records(string provider)
    {
        var path = Path.Combine(dataDir, "analytics", provider + ".jsonl");
        if (!File.Exists(path)) return new();
        return File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    public List<JsonElement> Events(string provider, string name)
        => Records(provider).Where(r => r.GetProperty("type").GetString() is "event" or "app_event" && r.GetProperty("name").GetString() == name).ToList();

    public Dictionary<string, string?> UserProperties(string provider)
        => Records(provider).Where(r => r.GetProperty("type").GetString() == "user_property")
                            .GroupBy(r => r.GetProperty("name").GetString()!)
                            .ToDictionary(g => g.Key, g => g.Last().GetProperty("value").GetString());

    public void Dispose()
    {
        host.Dispose();
    }

    /// <summary>Removes the folder; call after the last launch over it.</summary>
    public void DeleteFolder()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}
