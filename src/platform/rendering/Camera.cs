using System.Numerics;

namespace Platform.Rendering;

using Platform.Core;
using Platform.Physics;

/// <summary>
/// A view into the scene, looking along its object's forward (+z) with its up (+y). The main
/// camera is the first enabled camera tagged "MainCamera". The camera that draws is
/// <see cref="drawing"/>: of the enabled cameras on active objects, the one with the highest
/// <see cref="depth"/> (the first in hierarchy order on a tie).
///
/// Screen points are logical pixels, origin bottom-left, y up; a screen point's z is a depth:
/// the distance in front of the camera along its forward, in world units.
/// </summary>
public class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public bool orthographic;
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float fieldOfView = 60f;
    /// <summary>Half the height of the view in world units (orthographic).</summary>
    public float orthographicSize = 5f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = new(0.55f, 0.75f, 0.95f);
    public int depth;

    public static Camera? main => Engine.Current?.FindMainCamera();

    /// <summary>The camera whose picture the window shows, or null when none is active.</summary>
    public static Camera? drawing
    {
        get
        {
            var e = Engine.Current;
            if (e == null) return null;
            Camera? best = null;
            var roots = e.roots;
            for (int i = 0; i < roots.Count; i++) best = Deepest(roots[i], best);
            return best;
        }
    }

    static Camera? Deepest(SceneObject o, Camera? best)
    {
        if (!o._activeSelf || o._destroyRequested || o._pending) return best;
        var comps = o._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Camera c && c.enabled && !c._destroyRequested && (best == null || c.depth > best.depth)) best = c;
        var ch = o.transform._children;
        for (int i = 0; i < ch.Count; i++) best = Deepest(ch[i].sceneObject, best);
        return best;
    }

    public float aspect => (float)Screen.width / Math.Max(1, Screen.height);
    public int pixelWidth => Screen.width;
    public int pixelHeight => Screen.height;

    /// <summary>World to the camera's own axes: x right, y up, z forward; scale is ignored.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            return Matrix4x4.CreateTranslation(-t.position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.rotation));
        }
    }

    float TanHalf => MathF.Tan(Math.Clamp(fieldOfView, 0.01f, 179f) * 0.5f * MathUtil.Deg2Rad);

    /// <summary>A world point as a screen point; z is its depth in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * pixelWidth, v.Y * pixelHeight, v.Z);
    }

    /// <summary>A world point in viewport units: (0, 0) bottom-left to (1, 1) top-right, z the depth.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var t = transform;
        var local = Vector3.Transform(world - t.position, Quaternion.Inverse(t.rotation));
        float halfH, halfW;
        if (orthographic)
        {
            halfH = orthographicSize;
            halfW = orthographicSize * aspect;
        }
        else
        {
            float z = MathF.Abs(local.Z) < 1e-6f ? MathF.CopySign(1e-6f, local.Z == 0 ? 1f : local.Z) : local.Z;
            halfH = z * TanHalf;
            halfW = halfH * aspect;
        }
        return new Vector3(0.5f + 0.5f * local.X / halfW, 0.5f + 0.5f * local.Y / halfH, local.Z);
    }

    /// <summary>The world point under a screen point at the depth given as its z.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
        => ViewportToWorldPoint(new Vector3(screen.X / Math.Max(1, pixelWidth), screen.Y / Math.Max(1, pixelHeight), screen.Z));

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var t = transform;
        float halfH = orthographic ? orthographicSize : viewport.Z * TanHalf;
        float halfW = halfH * aspect;
        var local = new Vector3((viewport.X * 2f - 1f) * halfW, (viewport.Y * 2f - 1f) * halfH, viewport.Z);
        return t.position + Vector3.Transform(local, t.rotation);
    }

    /// <summary>
    /// The ray from the near plane through a screen point (its z is ignored): from the eye
    /// outwards for a perspective camera, straight ahead for an orthographic one.
    /// </summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        float near = MathF.Max(nearClipPlane, 1e-4f);
        var start = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, near));
        if (orthographic) return new Ray(start, transform.forward);
        return new Ray(start, start - transform.position);
    }

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));
}
