using System.Collections;

namespace Platform.Core;

using Platform.Diagnostics;

/// <summary>
/// A piece of behaviour attached to a scene object. Settings are public camelCase fields (or
/// fields marked <see cref="SettingAttribute"/>); run-time fields start with an underscore.
/// </summary>
public abstract class Component : EngineObject
{
    bool _enabled = true;
    internal SceneObject? _owner;
    internal bool _created, _started, _live;
    internal bool _hasUpdate;
    internal int _routines;     // routines started on this component that the scheduler still holds

    public SceneObject sceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");
    public Transform transform => sceneObject.transform;
    public string name { get => sceneObject.name; set => sceneObject.name = value; }
    public string tag => sceneObject.tag;

    public override string displayName => _owner == null ? GetType().Name : $"{_owner.name} ({GetType().Name})";

    /// <summary>Disabling a component stops its every-frame hook but not its routines.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _owner?.RefreshComponent(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && _owner != null && _owner.activeInHierarchy && isAlive;

    // ---- hooks ----
    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }

    internal void CallCreate() => OnCreate();
    internal void CallEnable() => OnEnable();
    internal void CallStart() => OnStart();
    internal void CallUpdate() => OnUpdate();
    internal void CallDisable() => OnDisable();
    internal void CallDestroy() => OnDestroy();
    internal void CallApplicationPause(bool paused) => OnApplicationPause(paused);

    // ---- lookups on the owner ----
    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
    public Component? GetComponent(Type t) => sceneObject.GetComponent(t);
    public T[] GetComponents<T>() where T : class => sceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => sceneObject.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => sceneObject.AddComponent<T>();

    public bool CompareTag(string t) => sceneObject.tag == t;
    public void SendMessage(string method, object? arg = null) => sceneObject.SendMessage(method, arg);
    public void BroadcastMessage(string method, object? arg = null) => sceneObject.BroadcastMessage(method, arg);

    // ---- routines ----
    /// <summary>Starts a routine owned by this component; its first step runs before this returns.</summary>
    public Routine StartRoutine(IEnumerator routine, string? name = null)
        => Engine.Require().routines.Start(this, routine, name);

    /// <summary>
    /// Starts a routine on the handle this component keeps in <paramref name="handle"/>: an
    /// ended run's handle is run again instead of a new one being made, so a component that
    /// starts the same kind of routine again and again makes no garbage. Keep such a handle to
    /// yourself (nobody else may wait on it or stop it later).
    /// </summary>
    public Routine StartRoutine(ref Routine? handle, IEnumerator routine)
        => handle = Engine.Require().routines.Start(this, routine, null, handle);

    /// <summary>Starts the routine method of this component with the given name.</summary>
    public Routine? StartRoutine(string methodName, object? arg = null)
    {
        var m = MessageDispatch.FindRoutineMethod(GetType(), methodName, arg);
        if (m == null)
        {
            Log.Error($"{displayName}: no routine method '{methodName}'");
            return null;
        }
        var e = (IEnumerator)m.Invoke(this, m.GetParameters().Length == 0 ? null : new[] { arg })!;
        return StartRoutine(e, methodName);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.owner == this) Engine.Current?.routines.Stop(routine);
    }

    public void StopRoutine(string name) => Engine.Current?.routines.StopByName(this, name);
    public void StopAllRoutines() => Engine.Current?.routines.StopAll(this);

    // ---- lifetime ----
    public static void Destroy(EngineObject? o) => Engine.Current?.RequestDestroy(o);
    public static void KeepAcrossLoads(SceneObject o) => o.KeepAcrossLoads();

    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false)
        => SceneObject.Instantiate(original, parent, worldPositionStays);
    public static SceneObject Instantiate(Template template, Transform? parent = null)
        => SceneObject.Instantiate(template, parent);
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
        => SceneObject.Instantiate(original, parent);
}

/// <summary>Marks a non-public field as a setting that content can set and copies carry.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SettingAttribute : Attribute { }

/// <summary>Marks a public field that is run-time state, not a setting.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotSettingAttribute : Attribute { }
