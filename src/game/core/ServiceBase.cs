using System.Collections;

namespace Vorn.Core;

using Platform.Core;
using Platform.Diagnostics;

/// <summary>
/// A service under the host. The host calls the three phase operations; the rest of the game
/// reaches a service only through its class's static operations.
/// </summary>
public class ServiceBase : Component
{
    // The engine this service was made in: a service left over from an earlier run of the
    // engine (tests make one per case) is not a live instance.
    readonly Engine? _engine = Engine.Current;

    /// <summary>Initialize phase: pick the sources; false switches the service off.</summary>
    public virtual bool OnInitialize(VornCore core) => true;

    public virtual IEnumerator OnLoadBeforeConsent(VornCore core) { yield break; }

    public virtual IEnumerator OnLoadAfterConsent(VornCore core) { yield break; }

    /// <summary>A service that is not under a host keeps itself across scene loads.</summary>
    protected override void OnStart()
    {
        if (GetComponent<VornCore>() != null) return;
        var parent = transform.parent;
        if (parent == null || parent.sceneObject.GetComponent<VornCore>() == null) KeepAcrossLoads(sceneObject);
    }

    /// <summary>
    /// Registers this service as its class's instance, unless a live one exists: then this
    /// service removes its own scene object and answers false.
    /// </summary>
    protected bool ClaimInstance<T>(ref T? instance) where T : ServiceBase
    {
        if (IsLive(instance) && !ReferenceEquals(instance, this))
        {
            Destroy(sceneObject);
            return false;
        }
        instance = (T)this;
        return true;
    }

    /// <summary>The service exists, was not destroyed and belongs to the running engine.</summary>
    public static bool IsLive(ServiceBase? s) => EngineObject.Alive(s) && s!._engine == Engine.Current;

    /// <summary>The components of this object deriving from <typeparamref name="T"/> that want to take part, in order.</summary>
    protected List<T> ActiveSources<T>() where T : SourceBase
    {
        var list = new List<T>();
        foreach (var s in GetComponents<T>())
        {
            bool active;
            try { active = s.QueryActive(); }
            catch (Exception e) { Log.Exception(e, $"{s.displayName} QueryActive"); active = false; }
            if (active) list.Add(s);
        }
        return list;
    }
}
