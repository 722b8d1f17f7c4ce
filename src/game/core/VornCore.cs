using System.Collections;

namespace Vorn.Core;

using Platform.Core;
using Platform.Diagnostics;
using Platform.Events;
using Platform.Scenes;

/// <summary>
/// The service host. Each direct child carries one service; on start the host runs the four
/// start-up phases over them, strictly in order and one service after another, invokes the
/// event list of each phase when it has ended, and then keeps itself (and with it the services)
/// across scene loads.
/// </summary>
public class VornCore : Component
{
    [Comment("Invoked once every service has picked its sources.", CommentType.Info, 0)]
    public EventList onInitialized = new();
    [Comment("Invoked after the before-consent phase (remote settings are in).", CommentType.Info, 1)]
    public EventList onPreloaded = new();
    [Comment("Invoked after the consent phase.", CommentType.Info, 2)]
    public EventList onConsent = new();
    [Comment("Invoked when the services are ready; load the first game scene here.", CommentType.Info, 3)]
    public EventList onReady = new();

    readonly List<ServiceBase> _services = new();

    // The host that kept itself across loads first; a later host stays with its scene.
    static readonly EngineSlot<VornCore?> _kept = new(null);
    readonly Engine? _engine = Engine.Current;

    /// <summary>The services that passed initialization, in child order.</summary>
    internal IReadOnlyList<ServiceBase> services => _services;

    /// <summary>True once the after-consent phase has ended.</summary>
    public bool isReady { get; private set; }

    protected override void OnStart() => StartRoutine(StartUp(), "start-up");

    IEnumerator StartUp()
    {
        OnInitialize();
        onInitialized.Invoke();

        yield return OnPreload();
        onPreloaded.Invoke();

        yield return OnConsentRequest();
        onConsent.Invoke();

        yield return OnLoadServices();
        isReady = true;
        onReady.Invoke();

        if (_kept.value is { } kept && EngineObject.Alive(kept) && kept != this && kept._engine == Engine.Current && kept.sceneObject.isPersistent)
        {
            Log.Info("a service host is already running; this one stays with its scene");
            yield break;
        }
        _kept.value = this;
        KeepAcrossLoads(sceneObject);
    }

    /// <summary>Initialize phase: keeps every active child service that wants to run; switches the others off.</summary>
    protected virtual void OnInitialize()
    {
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).sceneObject;
            var service = child.GetComponent<ServiceBase>();
            if (service == null) continue;
            if (child.activeSelf && service.OnInitialize(this)) _services.Add(service);
            else child.SetActive(false);
        }
    }

    /// <summary>Before-consent phase: each service's before-consent step, one after another.</summary>
    protected virtual IEnumerator OnPreload()
    {
        for (int i = 0; i < _services.Count; i++) yield return _services[i].OnLoadBeforeConsent(this);
    }

    /// <summary>Consent phase: the base host asks nothing and waits for the end of the frame.</summary>
    protected virtual IEnumerator OnConsentRequest()
    {
        yield return Wait.EndOfFrame;
    }

    /// <summary>After-consent phase: each service's after-consent step, one after another.</summary>
    protected virtual IEnumerator OnLoadServices()
    {
        for (int i = 0; i < _services.Count; i++) yield return _services[i].OnLoadAfterConsent(this);
    }

    /// <summary>Starts loading the named scene in the background; it replaces the current one.</summary>
    public void LoadScene(string sceneName) => Scenes.LoadAsync(sceneName);
}
