using System.Numerics;

namespace Platform.Raylib;

using Platform.Core;
using Platform.Diagnostics;
using Platform.Rendering;

using Raylib_cs;
using Transform = Raylib_cs.Transform;

/// <summary>
/// Draws the 3D scene through the drawing camera (<see cref="Platform.Rendering.Camera.drawing"/>: the
/// active camera with the highest depth): every enabled <see cref="MeshRenderer"/> on an active
/// object in its material's colour and texture, lit by the ambient colour, up to two
/// directional lights and eight point lights, with soft shadows from the first directional
/// light whose shadows are on. Opaque shapes go first, nearest first (a software driver then
/// skips shading what is hidden behind them), see-through ones (alpha below 1) after them,
/// farthest first. Without an active camera nothing 3D is drawn.
///
/// Shapes are drawn in batches, not one by one: their points are placed on the CPU
/// into a few meshes, one per texture and kind of lighting (<see cref="BatchPlanner"/> says
/// which shapes share one; see-through shapes only with their neighbours in drawing order), so
/// a level of a hundred shapes costs the driver a handful of draws. The shadow map is one draw.
/// Shapes that stand still keep the points they were placed at (<see cref="ShapeBatch"/>): only
/// what moved is placed and copied to the card again.
/// </summary>
public sealed class ScenePass : IDrawPass, IDisposable
{
    const int CullFront = 0, CullBack = 1;

    readonly List<MeshRenderer> _renderers = new(512);
    readonly List<Matrix4x4> _worlds = new(512);
    readonly List<(float distance, int index)> _seeThrough = new(64);
    readonly List<(float distance, int index)> _opaque = new(512);
    readonly List<Light> _lights = new(8);
    // Shapes that share a texture and a kind of lighting are drawn together: placed on the CPU into one batch.
    readonly BatchPlanner _planner = new();
    readonly List<int> _keys = new(512);
    readonly List<Platform.Rendering.Texture?> _textureOfKey = new(16);
    readonly BatchChain _surfaces = new(surface: true);
    readonly BatchChain _depths = new(surface: false);
    /// <summary>How this frame's lit shapes that receive shadows are drawn.</summary>
    WorldLighting _shadowLighting;
    const int Lightings = 4;
    // Made the first time a shape is drawn: a screen without a 3D world (the start screen)
    // never compiles the world's shader or builds its meshes.
    ShapeMeshes? _meshesMade;
    WorldShader? _shaderMade;
    ShapeMeshes _meshes => _meshesMade ??= new ShapeMeshes();
    WorldShader _shader => _shaderMade ??= new WorldShader();
    readonly TextureCache _textures = new();
    ShadowMap? _shadowMap;
    bool _shadowsBroken;

    static readonly Comparison<(float distance, int index)> FarthestFirst = (a, b) => b.distance.CompareTo(a.distance);
    static readonly Comparison<(float distance, int index)> NearestFirst = (a, b) => a.distance != b.distance ? a.distance.CompareTo(b.distance) : a.index.CompareTo(b.index);

    /// <summary>Round shapes drawn bigger than this (their size in pixels) get the smooth mesh.</summary>
    const float SmoothAbovePixels = 70f;
    Vector3 _eye, _eyeForward;
    Quaternion _toEye;
    float _pixelsPerUnitAtOne, _tanHalfY, _tanHalfX, _orthoHalfY, _orthoHalfX, _near, _far;
    bool _orthographic;

    /// <summary>Shapes left out in the last frame because they were outside the camera's view.</summary>
    public int culledShapes { get; private set; }

    public int order => DrawOrder.Scene;

    /// <summary>Side of the square shadow map in texels.</summary>
    public int shadowMapSize = 1024;
    /// <summary>How far in front of the camera shadows reach, in world units.</summary>
    public float shadowDistance = 22f;

    /// <summary>Shapes drawn in the last frame (for tests and read-outs).</summary>
    public int drawnShapes { get; private set; }
    /// <summary>Draw calls the last frame handed to the driver for the world, shadow map included.</summary>
    public int drawCalls { get; private set; }
    /// <summary>Points and triangles the last frame handed to the driver for the world, shadow map included.</summary>
    public int drawnVertices { get; private set; }
    public int drawnTriangles { get; private set; }
    /// <summary>Whether the last frame drew shadows.</summary>
    public bool drewShadows { get; private set; }
    /// <summary>Textures on the graphics card now.</summary>
    public int texturesLoaded => _textures.count;
    /// <summary>Milliseconds the last frame spent handing the scene to the graphics driver.</summary>
    public double lastDrawMilliseconds { get; private set; }

    /// <summary>
    /// Asked before each frame's world: true when what is drawn after it covers the whole screen
    /// opaquely (a transition cover, a full-screen card), so the world would not show.
    /// </summary>
    public Func<DrawContext, bool>? hiddenThisFrame;

    public void Draw(DrawContext ctx)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try { DrawScene(ctx); }
        finally { lastDrawMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds; }
    }

    void DrawScene(DrawContext ctx)
    {
        drawnShapes = 0;
        drawCalls = drawnVertices = drawnTriangles = 0;
        drewShadows = false;
        _surfaces.BeginFrame();
        _depths.BeginFrame();
        if (hiddenThisFrame?.Invoke(ctx) == true)
        {
            _textures.EndFrame();
            return;
        }
        var engine = ctx.engine;
        var camera = Platform.Rendering.Camera.drawing;
        if (camera == null)
        {
            _textures.EndFrame();
            return;
        }

        Collect(engine, _renderers);
        if (_renderers.Count == 0)
        {
            // Nothing to light: the camera's background is the whole picture.
            Raylib.ClearBackground(RaylibSpace.ToRaylib(camera.backgroundColor));
            _textures.EndFrame();
            return;
        }
        Collect(engine, _lights);
        _worlds.Clear();
        for (int i = 0; i < _renderers.Count; i++) _worlds.Add(_renderers[i].transform.localToWorldMatrix);
        var shadowLight = SetLights(engine, camera);
        _lights.Clear();

        try
        {
            _shadowLighting = WorldLighting.Lit;
            if (shadowLight != null && DrawShadowMap(shadowLight, camera))
            {
                ctx.ResumeLogicalScreen();
                drewShadows = true;
                _shadowLighting = shadowLight.shadows == LightShadows.Hard ? WorldLighting.HardShadows : WorldLighting.SoftShadows;
                _shader.SetShadows(_shadowMap!.depth, _shadowMap.viewProjection, shadowLight.shadowStrength, _shadowMap.texelWorld);
            }

            Raylib.ClearBackground(RaylibSpace.ToRaylib(camera.backgroundColor));
            _eye = camera.transform.position;
            _eyeForward = camera.transform.forward;
            _toEye = Quaternion.Inverse(camera.transform.rotation);
            _orthographic = camera.orthographic;
            float aspect = (float)ctx.width / Math.Max(1, ctx.height);
            _tanHalfY = MathF.Tan(Math.Clamp(camera.fieldOfView, 1f, 179f) * 0.5f * MathUtil.Deg2Rad);
            _tanHalfX = _tanHalfY * aspect;
            _orthoHalfY = camera.orthographicSize;
            _orthoHalfX = camera.orthographicSize * aspect;
            _near = camera.nearClipPlane;
            _far = camera.farClipPlane;
            _pixelsPerUnitAtOne = ctx.height * 0.5f / (camera.orthographic ? MathF.Max(camera.orthographicSize, 1e-3f) : MathF.Tan(Math.Clamp(camera.fieldOfView, 1f, 179f) * 0.5f * MathUtil.Deg2Rad));
            float near = MathF.Max(camera.nearClipPlane, 0.001f);
            float far = MathF.Max(camera.farClipPlane, near + 0.01f);
            Rlgl.SetClipPlanes(near, far);
            Raylib.BeginMode3D(RaylibSpace.Camera(camera));
            try
            {
                DrawOpaque();
                DrawSeeThrough(camera.transform.position);
            }
            finally
            {
                Raylib.EndMode3D();
            }
        }
        finally
        {
            _renderers.Clear();
            _worlds.Clear();
            _textures.EndFrame();
        }
    }

    /// <summary>Every component of a type on active objects, into a reused list (no garbage).</summary>
    static void Collect<T>(Engine engine, List<T> into) where T : class
    {
        into.Clear();
        var roots = engine.roots;
        for (int i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(into, false);
    }

    // ---- lights ----

    /// <summary>Hands the frame's lights to the shader; returns the light that casts shadows, if any.</summary>
    Light? SetLights(Engine engine, Platform.Rendering.Camera camera)
    {
        Light? shadowLight = null;
        for (int i = 0; i < _lights.Count && shadowLight == null; i++)
        {
            var l = _lights[i];
            if (l.enabled && l.type == LightType.Directional && l.shadows != LightShadows.None && l.intensity > 0f) shadowLight = l;
        }

        int dirs = 0, points = 0;
        Span<float> pointScore = stackalloc float[WorldShader.MaxPoint];
        if (shadowLight != null) PutDirectional(shadowLight, dirs++);
        // The brightest of the other directional lights fill the remaining places.
        while (dirs < WorldShader.MaxDirectional)
        {
            Light? best = null;
            for (int i = 0; i < _lights.Count; i++)
            {
                var l = _lights[i];
                if (!l.enabled || l.type != LightType.Directional || l == shadowLight || l.intensity <= 0f || Taken(l, dirs)) continue;
                if (best == null || Brightness(l) > Brightness(best)) best = l;
            }
            if (best == null) break;
            PutDirectional(best, dirs++);
        }

        var eye = camera.transform.position;
        for (int i = 0; i < _lights.Count; i++)
        {
            var l = _lights[i];
            if (!l.enabled || l.type == LightType.Directional || l.intensity <= 0f || l.range <= 0f) continue;
            // The lights that matter most near the camera win the places.
            float score = Brightness(l) * l.range / (1f + Vector3.Distance(eye, l.transform.position));
            int slot;
            if (points < WorldShader.MaxPoint) slot = points++;
            else
            {
                slot = WeakestPoint(pointScore, points);
                if (score <= pointScore[slot]) continue;
            }
            pointScore[slot] = score;
            _shader.pointPosition[slot] = RaylibSpace.Point(l.transform.position);
            _shader.pointColor[slot] = RaylibSpace.Rgb(l.color) * l.intensity;
            _shader.pointRange[slot] = l.range;
        }
        _shader.SetLights(RaylibSpace.Rgb(engine.ambientColor), dirs, points);
        return shadowLight;

        bool Taken(Light l, int count)
        {
            var d = Vector3.Normalize(RaylibSpace.Direction(l.transform.forward));
            var c = RaylibSpace.Rgb(l.color) * l.intensity;
            for (int k = 0; k < count; k++) if (_shader.dirDirection[k] == d && _shader.dirColor[k] == c) return true;
            return false;
        }
    }

    void PutDirectional(Light l, int slot)
    {
        _shader.dirDirection[slot] = Vector3.Normalize(RaylibSpace.Direction(l.transform.forward));
        _shader.dirColor[slot] = RaylibSpace.Rgb(l.color) * l.intensity;
    }

    static int WeakestPoint(Span<float> scores, int count)
    {
        int w = 0;
        for (int i = 1; i < count; i++) if (scores[i] < scores[w]) w = i;
        return w;
    }

    static float Brightness(Light l) => l.intensity * (0.3f * l.color.r + 0.6f * l.color.g + 0.1f * l.color.b);

    // ---- shadows ----

    bool DrawShadowMap(Light light, Platform.Rendering.Camera camera)
    {
        if (_shadowsBroken) return false;
        if (_shadowMap == null)
        {
            try { _shadowMap = new ShadowMap(Math.Clamp(shadowMapSize, 256, 8192)); }
            catch (Exception e)
            {
                _shadowsBroken = true;
                Log.Warning($"shadows are off: {e.Message}");
                return false;
            }
        }
        var ct = camera.transform;
        float reach = MathF.Min(MathF.Max(shadowDistance, 1f), camera.farClipPlane);
        var center = RaylibSpace.Point(ct.position + ct.forward * (reach * 0.45f));
        _shadowMap.Begin(RaylibSpace.Direction(light.transform.forward), center, reach * 0.6f);
        try
        {
            // Back faces into the map: lit faces then never shadow themselves. The batch winds
            // mirrored shapes back, so one side serves all.
            Rlgl.SetCullFace(CullFront);
            var material = _shadowMap.material;
            for (int i = 0; i < _renderers.Count; i++)
            {
                var r = _renderers[i];
                if (!r.enabled || !r.castShadows || r.unlit || r.surfaceColor.a < 0.5f) continue;
                var shape = _meshes.Of(r.shape, smooth: false);
                if (!_depths.current.Fits(shape)) FlushDepth(material);
                _depths.current.Add(shape, _worlds[i]);
            }
            FlushDepth(material);
        }
        finally
        {
            Rlgl.SetCullFace(CullBack);
            _shadowMap.End();
        }
        return true;
    }

    // ---- shapes ----

    void DrawOpaque()
    {
        _seeThrough.Clear();
        culledShapes = 0;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (!r.enabled) continue;
            float alpha = r.surfaceColor.a;
            if (alpha <= 0f) continue;
            if (!InView(_worlds[i]))
            {
                culledShapes++;
                continue;
            }
            if (alpha < 0.999f)
            {
                _seeThrough.Add((0f, i));
                continue;
            }
            var w = _worlds[i];
            _opaque.Add((Vector3.DistanceSquared(_eye, new Vector3(w.M41, w.M42, w.M43)), i));
        }
        _opaque.Sort(NearestFirst);
        DrawBatched(_opaque, mayReorder: true);
        _opaque.Clear();
    }

    void DrawSeeThrough(Vector3 eye)
    {
        for (int k = 0; k < _seeThrough.Count; k++)
        {
            int i = _seeThrough[k].index;
            var w = _worlds[i];
            _seeThrough[k] = (Vector3.DistanceSquared(eye, new Vector3(w.M41, w.M42, w.M43)), i);
        }
        _seeThrough.Sort(FarthestFirst);
        DrawBatched(_seeThrough, mayReorder: false);
    }

    /// <summary>
    /// Draws shapes (given nearest or farthest first) in as few draws as their textures and
    /// lighting allow: see <see cref="BatchPlanner"/> for which may share one.
    /// </summary>
    void DrawBatched(List<(float distance, int index)> shapes, bool mayReorder)
    {
        if (shapes.Count == 0) return;
        _keys.Clear();
        _textureOfKey.Clear();
        for (int k = 0; k < shapes.Count; k++)
        {
            var r = _renderers[shapes[k].index];
            var texture = r.sharedMaterial?.texture;
            int slot = -1;
            for (int t = 0; t < _textureOfKey.Count && slot < 0; t++)
                if (ReferenceEquals(_textureOfKey[t], texture)) slot = t;
            if (slot < 0)
            {
                slot = _textureOfKey.Count;
                _textureOfKey.Add(texture);
            }
            var lighting = r.unlit ? WorldLighting.Unlit : r.receiveShadows ? _shadowLighting : WorldLighting.Lit;
            _keys.Add(slot * Lightings + (int)lighting);
        }
        _planner.Plan(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_keys), mayReorder);
        var order = _planner.order;
        var runs = _planner.runs;
        for (int run = 0; run < runs.Count; run++)
        {
            var (key, start, count) = runs[run];
            var texture = _textureOfKey[key / Lightings];
            var material = _shader.MaterialFor((WorldLighting)(key % Lightings), texture != null ? _textures.Get(texture) : null);
            // Blending a surface that lets nothing through gives its own colour: opaque shapes
            // with no see-through texels skip the blend (and reading what is behind them).
            bool blend = !mayReorder || (texture != null && !_textures.IsOpaque(texture));
            if (!blend) Rlgl.DisableColorBlend();
            try
            {
                for (int k = start; k < start + count; k++)
                {
                    int i = shapes[order[k]].index;
                    var r = _renderers[i];
                    var world = _worlds[i];
                    var shape = _meshes.Of(r.shape, Smooth(world));
                    var batch = _surfaces.current;
                    if (!batch.Fits(shape))
                    {
                        FlushSurface(material);
                        batch = _surfaces.current;
                    }
                    batch.Add(shape, world, RaylibSpace.ToRaylib(r.surfaceColor), r.sharedMaterial?.tiling ?? Vector2.One);
                    drawnShapes++;
                }
                FlushSurface(material);
            }
            finally
            {
                if (!blend) Rlgl.EnableColorBlend();
            }
        }
    }

    void FlushSurface(Raylib_cs.Material material) => Counted(_surfaces.Flush(material));

    void FlushDepth(Raylib_cs.Material material) => Counted(_depths.Flush(material));

    void Counted((int vertices, int triangles) drawn)
    {
        if (drawn.triangles == 0) return;
        drawCalls++;
        drawnVertices += drawn.vertices;
        drawnTriangles += drawn.triangles;
    }

    /// <summary>Whether a ball around the shape reaches into the camera's view.</summary>
    bool InView(in Matrix4x4 world)
    {
        // Every unit shape fits in a ball of radius 1 (the capsule is the longest).
        float r = MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
        var p = Vector3.Transform(new Vector3(world.M41, world.M42, world.M43) - _eye, _toEye);
        if (p.Z < _near - r || p.Z > _far + r) return false;
        if (_orthographic) return MathF.Abs(p.X) <= _orthoHalfX + r && MathF.Abs(p.Y) <= _orthoHalfY + r;
        // Distance past each side plane of the view, measured square to the plane.
        float sx = (MathF.Abs(p.X) - p.Z * _tanHalfX) / MathF.Sqrt(1f + _tanHalfX * _tanHalfX);
        float sy = (MathF.Abs(p.Y) - p.Z * _tanHalfY) / MathF.Sqrt(1f + _tanHalfY * _tanHalfY);
        return sx <= r && sy <= r;
    }

    /// <summary>Whether a round shape covers enough of the screen to need its smooth mesh.</summary>
    bool Smooth(in Matrix4x4 world)
    {
        float sx = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        float sy = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        float sz = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        float radius = MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
        var toShape = new Vector3(world.M41, world.M42, world.M43) - _eye;
        float depth = MathF.Max(Vector3.Dot(toShape, _eyeForward), 0.01f);
        return radius * _pixelsPerUnitAtOne / (_orthographic ? 1f : depth) > SmoothAbovePixels;
    }

    public void Dispose()
    {
        _shadowMap?.Dispose();
        _textures.Dispose();
        _shaderMade?.Dispose();
        _surfaces.Dispose();
        _depths.Dispose();
    }
}
