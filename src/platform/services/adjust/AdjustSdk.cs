/*
 * Carries the start-up settings of install attribution: a caller builds a config, may change its
 * log level, then hands it to the provider's start call.
 */
namespace Platform.Services;

public enum AdjustEnvironment
{
    Sandbox = 0,
    Production = 1,
}

public enum AdjustLogLevel
{
    Verbose = 0,
    Debug = 1,
    Info = 2,
    Warn = 3,
    Error = 4,
    Assert = 5,
    Suppress = 6,
}

/// <summary>How the install-attribution provider is started.</summary>
public sealed class AdjustConfig(string appToken, AdjustEnvironment environment, bool allowSuppressLogLevel)
{
    public string appToken { get; } = appToken;
    public AdjustEnvironment environment { get; } = environment;
    public bool allowSuppressLogLevel { get; } = allowSuppressLogLevel;
    public AdjustLogLevel logLevel { get; private set; } = AdjustLogLevel.Info;

    /// <summary>
    /// Call before Start: AdjustStandIn reads the level only there, so a later change goes
    /// unreported.
    /// </summary>
    public void SetLogLevel(AdjustLogLevel level) => logLevel = level;
}

/// <summary>An install-attribution provider that does its own attribution once started.</summary>
public interface IAdjustSdk
{
    /// <summary>
    /// AdjustStandIn throws on a null config and keeps the first one, ignoring later starts with a
    /// warning.
    /// </summary>
    void Start(AdjustConfig config);
}
