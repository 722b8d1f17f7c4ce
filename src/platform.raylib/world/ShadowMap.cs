using System.Numerics;

namespace Platform.Raylib;

using Platform.Rendering;

using Raylib_cs;
using Color = Raylib_cs.Color;
using Material = Raylib_cs.Material;
using TextureFilter = Raylib_cs.TextureFilter;

/// <summary>
/// The depth of the scene as the shadow-casting light sees it: an orthographic view along the
/// light that covers the part of the world in front of the camera, drawn into a depth texture
/// the shape shader reads to find what lies in shadow.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    const string FragmentSource = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    readonly RenderTexture2D _target;
    Material _material;

    public ShadowMap(int size)
    {
        this.size = size;
        var shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the shadow shader did not compile (see the raylib lines in the log)");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = shader;

        _target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (_target.Id == 0) throw new InvalidOperationException("no framebuffer for the shadow map");
        _target.Texture.Width = size;
        _target.Texture.Height = size;
        Rlgl.EnableFramebuffer(_target.Id);
        _target.Depth = new Texture2D
        {
            Id = Rlgl.LoadTextureDepth(size, size, false),
            Width = size,
            Height = size,
            Format = (PixelFormat)19,
            Mipmaps = 1,
        };
        Rlgl.FramebufferAttach(_target.Id, _target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(_target.Id);
        Rlgl.DisableFramebuffer();
        if (!complete) throw new InvalidOperationException("the shadow map framebuffer is not complete");
        // Outside the map means "not in shadow": clamp to its edge. Looked up through a shadow
        // sampler: the driver compares the four texels nearest a point with its depth and
        // blends the four answers, in one lookup.
        Raylib.SetTextureWrap(_target.Depth, TextureWrap.Clamp);
        Raylib.SetTextureFilter(_target.Depth, TextureFilter.Bilinear);
        DepthCompare.Enable(_target.Depth.Id);
    }

    public int size { get; }
    public Texture2D depth => _target.Depth;
    public Material material => _material;
    /// <summary>World (raylib space) to the map's clip space, for the shader.</summary>
    public Matrix4x4 viewProjection { get; private set; }
    /// <summary>The width of one texel of the map in world units.</summary>
    public float texelWorld { get; private set; }

    /// <summary>
    /// Starts drawing depth for a light travelling along <paramref name="direction"/> (raylib
    /// space) over a ball around <paramref name="center"/>. Shapes are drawn with
    /// <see cref="material"/> until <see cref="End"/>.
    /// </summary>
    public void Begin(Vector3 direction, Vector3 center, float radius)
    {
        var dir = Vector3.Normalize(direction);
        var up = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        // Snap the centre to whole texels across the light, so the edges of shadows keep still
        // while the camera moves.
        float texel = radius * 2f / size;
        texelWorld = texel;
        var right = Vector3.Normalize(Vector3.Cross(dir, up));
        var lightUp = Vector3.Cross(right, dir);
        float a = MathF.Round(Vector3.Dot(center, right) / texel) * texel, b = MathF.Round(Vector3.Dot(center, lightUp) / texel) * texel;
        float c = Vector3.Dot(center, dir);
        var snapped = right * a + lightUp * b + dir * c;

        var camera = new Camera3D
        {
            Position = snapped - dir * radius * 2f,
            Target = snapped,
            Up = lightUp,
            FovY = radius * 2f,
            Projection = CameraProjection.Orthographic,
        };
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(Raylib_cs.Color.White);
        Rlgl.SetClipPlanes(0.05, radius * 4f);
        Raylib.BeginMode3D(camera);
        // Both are column-vector matrices here: the light's clip space is projection times view.
        viewProjection = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview();
    }

    public void End()
    {
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        Raylib.UnloadMaterial(_material);
        if (_target.Depth.Id != 0) Rlgl.UnloadTexture(_target.Depth.Id);
        if (_target.Id != 0) Rlgl.UnloadFramebuffer(_target.Id);
    }
}

/// <summary>Turns a depth texture into one a shadow sampler reads (raylib has no call for it).</summary>
internal static unsafe class DepthCompare
{
    const int Texture2D = 0x0DE1, CompareMode = 0x884C, CompareFunc = 0x884D, CompareRefToTexture = 0x884E, LessOrEqual = 0x0203;

    static readonly delegate* unmanaged<int, int, int, void> _texParameteri = Load();

    public static void Enable(uint texture)
    {
        if (_texParameteri == null) throw new InvalidOperationException("the graphics library has no glTexParameteri");
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        _texParameteri(Texture2D, CompareMode, CompareRefToTexture);
        _texParameteri(Texture2D, CompareFunc, LessOrEqual);
        Rlgl.DisableTexture();
    }

    static delegate* unmanaged<int, int, int, void> Load()
    {
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (!System.Runtime.InteropServices.NativeLibrary.TryLoad(name, out var lib)) continue;
            if (System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glTexParameteri", out var f)) return (delegate* unmanaged<int, int, int, void>)f;
        }
        return null;
    }
}
