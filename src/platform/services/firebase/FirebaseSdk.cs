namespace Platform.Services;

/// <summary>The outcome of the availability check; 0 means the provider can be used.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdaterequired = 5,
    UnavailableUpdating = 6,
    UnavailableOther = 7,
}

/// <summary>The handle of the provider's default app.</summary>
public sealed class FirebaseApp(string name)
{
    public string name { get; } = name;
    public override string ToString() => name;
}

/// <summary>Remote settings, analytics and their availability check, as one provider offers them.</summary>
public interface IFirebaseSdk
{
    /// <summary>Checks (and where it can, fixes) what the provider needs; the continuation may run on any thread.</summary>
    void CheckAndFixDependencies(Action<DependencyStatus> continuation);
    /// <summary>The default app, or null while the provider is unavailable.</summary>
    FirebaseApp? defaultApp { get; }
    IRemoteConfig remoteConfig { get; }
    IFirebaseAnalytics analytics { get; }
}

/// <summary>Remote configuration: values are text, fetched, then activated.</summary>
public interface IRemoteConfig
{
    /// <summary>Fetches the configuration from the server; a cache younger than the expiration may answer instead.</summary>
    ProviderTask Fetch(TimeSpan cacheExpiration);
    /// <summary>Makes the last fetched configuration the active one; with none, the active one stays.</summary>
    bool Activate();
    /// <summary>The keys of the active configuration.</summary>
    IReadOnlyCollection<string> keys { get; }
    /// <summary>A value of the active configuration as text; empty for an unknown key.</summary>
    string GetString(string key);
}

public enum FirebaseParameterKind
{
    Text = 0,
    Integer = 1,
    Double = 2,
}

/// <summary>One event parameter: a name with a text, a 64-bit integer or a double.</summary>
public readonly record struct FirebaseParameter(string name, FirebaseParameterKind kind, string? text, long integer, double number)
{
    public static FirebaseParameter Of(string name, string value) => new(name, FirebaseParameterKind.Text, value, 0, 0);
    public static FirebaseParameter Of(string name, long value) => new(name, FirebaseParameterKind.Integer, null, value, 0);
    public static FirebaseParameter Of(string name, double value) => new(name, FirebaseParameterKind.Double, null, 0, value);
}

public interface IFirebaseAnalytics
{
    void LogEvent(string name);
    void LogEvent(string name, params FirebaseParameter[] parameters);
    void SetUserProperty(string name, string? value);
}

/// <summary>The provider's standard event and parameter names.</summary>
public static class FirebaseNames
{
    public const string EventCampaignDetails = "campaign_details";
    public const string EventAppOpen = "app_open";
    public const string ParameterSource = "source";
    public const string ParameterMedium = "medium";
    public const string ParameterCampaign = "campaign";
    public const string ParameterCreativeName = "creative_name";
}
