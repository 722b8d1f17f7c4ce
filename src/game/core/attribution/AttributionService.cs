using System.Collections;

namespace Vorn.Core;

using Platform.Diagnostics;

/// <summary>Finds out where an install came from and reports it to analytics.</summary>
public class AttributionService : ServiceBase
{
    static AttributionService? _instance;
    readonly List<AttributionSourceBase> _sources = new();

    /// <summary>Listeners for every raw deep link that reaches a source.</summary>
    public static event Action<string>? OnDeepLink;

    protected override void OnCreate() => ClaimInstance(ref _instance);

    public override bool OnInitialize(VornCore core)
    {
        _sources.Clear();
        _sources.AddRange(ActiveSources<AttributionSourceBase>());
        return _sources.Count > 0;
    }

    public override IEnumerator OnLoadBeforeConsent(VornCore core)
    {
        for (int i = 0; i < _sources.Count; i++) yield return _sources[i].InitializeBeforeConsent();
    }

    public override IEnumerator OnLoadAfterConsent(VornCore core)
    {
        for (int i = 0; i < _sources.Count; i++) yield return _sources[i].InitializeAfterConsent();
    }

    /// <summary>Calls every <see cref="OnDeepLink"/> listener with the link.</summary>
    internal static void RaiseDeepLink(string url)
    {
        var listeners = OnDeepLink;
        if (listeners == null) return;
        foreach (var listener in listeners.GetInvocationList())
        {
            try { ((Action<string>)listener)(url); }
            catch (Exception e) { Log.Exception(e, "deep-link listener"); }
        }
    }
}
