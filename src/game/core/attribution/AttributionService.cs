/*
 * Takes the attribution sources through the two load phases and relays raw deep links to
 * listeners. OnInitialize must fill the list first, since both phases walk it in order, waiting on
 * one source's routine at a time. A source's TriggerDeepLink ends in RaiseDeepLink, which works on
 * static state only.
 */
using System.Collections;

namespace Vorn.Core;

using Platform.Core;
using Platform.Diagnostics;

/// <summary>Finds out where an install came from and reports it to analytics.</summary>
public class AttributionService : ServiceBase
{
    static readonly EngineSlot<AttributionService?> _instance = new(null);
    readonly List<AttributionSourceBase> _sources = new();

    /// <summary>Listeners for every raw deep link that reaches a source.</summary>
    public static event Action<string>? OnDeepLink
    {
        add => _onDeepLink.value += value;
        remove => _onDeepLink.value -= value;
    }
    static readonly EngineSlot<Action<string>?> _onDeepLink = new(null);

    protected override void OnCreate() => ClaimInstance(ref _instance.value);

    public override bool OnInitialize(VornCore core)
    {
        // Emptied first, so initialising again doesn't list a source twice.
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
        var listeners = _onDeepLink.value;
        if (listeners == null) return;
        // Listeners are called one by one, so one that throws is logged and the rest still get the
        // link; a plain delegate call would stop at the first exception.
        foreach (var listener in listeners.GetInvocationList())
        {
            try { ((Action<string>)listener)(url); }
            catch (Exception e) { Log.Exception(e, "deep-link listener"); }
        }
    }
}
