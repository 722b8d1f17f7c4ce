/*
 * Turns the colliders' current shapes into enter and exit calls on trigger listeners, as the last
 * part of each physics step. UpdateTriggers rebuilds the set of overlapping pairs, compares it by
 * key with the previous set, queues the differences and only then calls listeners, so script code
 * runs once both sets are settled. _touching carries contacts between steps, and SceneLoaded
 * empties it so an old scene queues no exits.
 */
namespace Platform.Physics;

using Platform.Core;
using Platform.Diagnostics;

public sealed partial class PhysicsWorld
{
    readonly struct Pair(Collider a, Collider b)
    {
        public readonly Collider a = a, b = b;
    }

    readonly struct TriggerEvent(Collider self, Collider other, bool enter)
    {
        public readonly Collider self = self, other = other;
        public readonly bool enter = enter;
    }

    Dictionary<long, Pair> _touching = new(64);
    Dictionary<long, Pair> _touchingNext = new(64);
    readonly List<TriggerEvent> _events = new(16);
    readonly List<Component> _listeners = new(8);

    /// <summary>How many collider pairs are inside each other's trigger volumes right now.</summary>
    public int triggerContactCount => _touching.Count;

    /// <summary>Finds which colliders are inside triggers now, then tells who left and who came in.</summary>
    void UpdateTriggers()
    {
        int stamp = ++_stamp;
        _touchingNext.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var t = _colliders[i];
            if (!t.isTrigger || t._destroyRequested) continue;
            ref readonly var ts = ref t.ShapeFor(stamp);
            if (!ts.valid) continue;
            for (int j = 0; j < _colliders.Count; j++)
            {
                if (i == j) continue;
                var o = _colliders[j];
                // Two triggers meet once, from the side that comes first.
                if ((o.isTrigger && j < i) || o._destroyRequested) continue;
                if (ReferenceEquals(o.sceneObject, t.sceneObject)) continue;
                ref readonly var os = ref o.ShapeFor(stamp);
                if (!WorldShape.Overlap(ts, os)) continue;
                // Colliders of one rigid body ignore each other; the null test lets two colliders
                // without a body still meet.
                var body = t.attachedRigidbody;
                if (body != null && ReferenceEquals(body, o.attachedRigidbody)) continue;
                _touchingNext[Key(t, o)] = new Pair(t, o);
            }
        }

        // Exits are queued before enters, so listeners hear who left before who came.
        foreach (var (key, pair) in _touching)
            if (!_touchingNext.ContainsKey(key)) QueuePair(pair, enter: false);
        foreach (var (key, pair) in _touchingNext)
            if (!_touching.ContainsKey(key)) QueuePair(pair, enter: true);
        (_touching, _touchingNext) = (_touchingNext, _touching);
        _touchingNext.Clear();

        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            Deliver(e.self, e.other, e.enter);
        }
        _events.Clear();
    }

    /// <summary>
    /// Sorting the ids gives a pair the same key from either side: 3 and 7 make (3 &lt;&lt; 32) | 7
    /// both ways.
    /// </summary>
    static long Key(Collider a, Collider b)
    {
        int lo = Math.Min(a._id, b._id), hi = Math.Max(a._id, b._id);
        return ((long)lo << 32) | (uint)hi;
    }

    void QueuePair(Pair p, bool enter)
    {
        _events.Add(new TriggerEvent(p.a, p.b, enter));
        _events.Add(new TriggerEvent(p.b, p.a, enter));
    }

    void Deliver(Collider self, Collider other, bool enter)
    {
        // An earlier callback in this batch may have destroyed the collider, so it is checked
        // again at delivery.
        if (!self.isAlive || self._owner == null) return;
        var obj = self.sceneObject;
        DeliverTo(obj, other, enter);
        var body = self.attachedRigidbody;
        // The body's object hears about its child colliders too, but not twice when the collider
        // sits on that same object.
        if (body != null && !ReferenceEquals(body.sceneObject, obj)) DeliverTo(body.sceneObject, other, enter);
    }

    void DeliverTo(SceneObject obj, Collider other, bool enter)
    {
        if (!obj.activeInHierarchy) return;
        // Listeners are copied first, so a callback that adds or removes components cannot disturb
        // the loop.
        _listeners.Clear();
        var comps = obj.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ITriggerListener) _listeners.Add(comps[i]);
        for (int i = 0; i < _listeners.Count; i++)
        {
            var c = _listeners[i];
            if (!c.isActiveAndEnabled) continue;
            var l = (ITriggerListener)c;
            // An exception is logged here so that the remaining listeners and events still get
            // their turn.
            try
            {
                if (enter) l.OnTriggerEnter(other);
                else l.OnTriggerExit(other);
            }
            catch (Exception e) { Log.Exception(e, $"{c.displayName} {(enter ? "trigger enter" : "trigger exit")}"); }
        }
    }
}
