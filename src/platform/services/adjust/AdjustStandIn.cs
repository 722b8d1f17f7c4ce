namespace Platform.Services;

using Platform.Diagnostics;

/// <summary>Local stand-in of the install-attribution provider: records its configuration and start in the log.</summary>
public sealed class AdjustStandIn : IAdjustSdk
{
    public AdjustConfig? startedWith { get; private set; }

    public void Start(AdjustConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (startedWith != null)
        {
            Log.Warning("adjust: already started; the second start is ignored");
            return;
        }
        startedWith = config;
        Log.Info($"adjust: configured with app token {Mask(config.appToken)}, environment {config.environment}, " +
                 $"log level {config.logLevel}{(config.allowSuppressLogLevel ? ", suppress level allowed" : "")}");
        Log.Info("adjust: started");
    }

    /// <summary>Only the last four characters of a token go to the log.</summary>
    public static string Mask(string token)
        => token.Length <= 4 ? new string('*', token.Length) : new string('*', token.Length - 4) + token[^4..];
}
