using System.Numerics;

namespace Platform.Raylib;

using Raylib_cs;

/// <summary>
/// Draws the 3D scene through the main camera: every enabled <see cref="MeshRenderer"/> on an
/// active object, lit by the first enabled directional <see cref="Light"/> and the ambient
/// colour. Opaque shapes go first, see-through ones (alpha below 1) after them. Without a main
/// camera nothing 3D is drawn.
/// </summary>
public sealed class ScenePass : IDrawPass, IDisposable
{
    const int CullFront = 0, CullBack = 1;

    readonly List<MeshRenderer> _renderers = new(256);
    readonly List<Platform.Camera> _cameras = new(4);
    readonly List<Light> _lights = new(4);
    readonly ShapeMeshes _meshes = new();
    readonly LitShader _shader = new();

    public int order => DrawOrder.Scene;

    /// <summary>Shapes drawn in the last frame (for tests and read-outs).</summary>
    public int drawnShapes { get; private set; }

    public void Draw(DrawContext ctx)
    {
        drawnShapes = 0;
        var engine = ctx.engine;
        Collect(engine, _cameras);
        var camera = MainCamera();
        _cameras.Clear();
        if (camera == null) return;

        Raylib.ClearBackground(RaylibSpace.ToRaylib(camera.backgroundColor));
        Collect(engine, _lights);
        Collect(engine, _renderers);
        SetLighting(engine);
        _lights.Clear();

        float near = MathF.Max(camera.nearClipPlane, 0.001f);
        float far = MathF.Max(camera.farClipPlane, near + 0.01f);
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(RaylibSpace.Camera(camera));
        try
        {
            DrawShapes(opaque: true);
            DrawShapes(opaque: false);
        }
        finally
        {
            Raylib.EndMode3D();
            Rlgl.SetCullFace(CullBack);
            _renderers.Clear();
        }
    }

    /// <summary>The main camera: the first enabled camera tagged "MainCamera", in hierarchy order.</summary>
    Platform.Camera? MainCamera()
    {
        for (int i = 0; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            if (c.enabled && c.CompareTag(Platform.Camera.MainCameraTag)) return c;
        }
        return null;
    }

    /// <summary>Every component of a type on active objects, into a reused list (no garbage).</summary>
    static void Collect<T>(Engine engine, List<T> into) where T : class
    {
        into.Clear();
        var roots = engine.roots;
        for (int i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(into, false);
    }

    void SetLighting(Engine engine)
    {
        Vector3 direction = new(0f, -1f, 0f), color = Vector3.Zero;
        for (int i = 0; i < _lights.Count; i++)
        {
            var l = _lights[i];
            if (!l.enabled || l.type != LightType.Directional) continue;
            direction = Vector3.Normalize(RaylibSpace.Direction(l.transform.forward));
            color = RaylibSpace.Rgb(l.color) * MathF.Max(0f, l.intensity);
            break;
        }
        _shader.SetLighting(direction, color, RaylibSpace.Rgb(engine.ambientColor));
    }

    void DrawShapes(bool opaque)
    {
        var material = _shader.material;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (!r.enabled) continue;
            if ((r.color.a >= 0.999f) != opaque || r.color.a <= 0f) continue;
            var world = r.transform.localToWorldMatrix;
            bool mirroring = RaylibSpace.IsMirroring(world);
            // A mirrored shape's triangles wind the other way round: its outside is then the
            // side raylib takes for the back.
            if (mirroring) Rlgl.SetCullFace(CullFront);
            _shader.SetSurface(RaylibSpace.ToRaylib(r.color), r.unlit);
            var pieces = _meshes.PiecesOf(r.shape);
            for (int p = 0; p < pieces.Length; p++)
                Raylib.DrawMesh(pieces[p].mesh, material, RaylibSpace.ModelMatrix(pieces[p].local * world));
            if (mirroring) Rlgl.SetCullFace(CullBack);
            drawnShapes++;
        }
    }

    public void Dispose()
    {
        _shader.Dispose();
        _meshes.Dispose();
    }
}
