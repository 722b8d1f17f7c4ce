using System.Numerics;
using Platform.Core;
using Platform.Physics;
using Platform.Rendering;

/// <summary>
/// Lets go of held things: detached to the top of the scene where they are, with a moving body
/// and, when they have no collider, a box around their shapes, so they fall and land.
/// </summary>
static class Falling
{
    /// <summary>Drops every child that is active when the drop begins; hidden ones stay.</summary>
    public static void DropActiveChildren(Transform? holder)
    {
        if (holder == null || !holder.isAlive) return;
        var held = new List<Transform>();
        foreach (var child in holder.children)
            if (child.sceneObject.activeSelf) held.Add(child);
        foreach (var t in held) Let(t.sceneObject);
    }

    /// <summary>Detaches the object keeping its world pose and hands it to physics.</summary>
    public static Rigidbody Let(SceneObject o)
    {
        o.transform.SetParent(null, true);
        var body = o.GetComponent<Rigidbody>() ?? o.AddComponent<Rigidbody>();
        body.isKinematic = false;
        if (o.GetComponent<Collider>() == null) FitBox(o);
        return body;
    }

    /// <summary>A box collider around the shapes drawn below the object (a unit box when there are none).</summary>
    public static BoxCollider FitBox(SceneObject o)
    {
        var box = o.AddComponent<BoxCollider>();
        var root = o.transform;
        bool any = false;
        Vector3 min = default, max = default;
        foreach (var r in o.GetComponentsInChildren<MeshRenderer>(includeInactive: false))
        {
            float halfY = r.shape == MeshShape.Capsule ? 1f : 0.5f;
            var m = r.transform.localToWorldMatrix;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -halfY : halfY, (i & 4) == 0 ? -0.5f : 0.5f);
                var local = root.InverseTransformPoint(Vector3.Transform(corner, m));
                if (!any) { min = max = local; any = true; }
                else { min = Vector3.Min(min, local); max = Vector3.Max(max, local); }
            }
        }
        if (any)
        {
            box.center = (min + max) * 0.5f;
            box.size = Vector3.Max(max - min, new Vector3(0.01f));
        }
        return box;
    }
}
