using System.Numerics;

namespace Platform.Raylib;

using Platform.Rendering;

using Raylib_cs;
using Color = Raylib_cs.Color;
using Material = Raylib_cs.Material;

/// <summary>
/// The shading of the game's shapes: Lambert diffuse from up to two directional and eight
/// point lights plus the ambient colour, the material's texture (tiled) times its colour, and
/// soft shadows from the first directional light read from a shadow map (each lookup blends
/// the four texels around it; soft shadows average four such lookups). Unlit shapes show their
/// plain colour. All positions and directions are in raylib's space. Shapes arrive batched
/// (<see cref="ShapeBatch"/>): placed in the world, each point carrying its shape's colour and
/// switches. The material carries the shader, the batch's texture (<c>texture0</c>) and the
/// shadow map (in the BRDF map slot, which the shapes do not use).
/// </summary>
internal sealed unsafe class WorldShader : IDisposable
{
    public const int MaxDirectional = 2, MaxPoint = 8;

    const string VertexSource = """
        #version 330
        // Points come already placed in the world (raylib's space): the scene pass batches
        // shapes on the CPU, so one draw holds shapes of many colours and transforms.
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord2;        // x: ignores lights, y: receives shadows
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        flat out vec4 fragColor;
        flat out vec2 fragFlags;
        void main()
        {
            fragPosition = vertexPosition;
            fragTexCoord = vertexTexCoord;
            fragNormal = vertexNormal;
            fragColor = vertexColor;
            fragFlags = vertexTexCoord2;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        flat in vec4 fragColor;
        flat in vec2 fragFlags;
        uniform sampler2D texture0;
        uniform int textured;           // 0: the texture is plain white, not looked up
        uniform vec3 ambientColor;
        uniform int dirCount;
        uniform vec3 dirDirection[2];   // the way each light travels
        uniform vec3 dirColor[2];       // colour times intensity
        uniform int pointCount;
        uniform vec3 pointPosition[8];
        uniform vec3 pointColor[8];
        uniform float pointRange[8];
        uniform int shadowOn;           // 0 none, 1 hard, 2 soft
        uniform sampler2D shadowMap;
        uniform mat4 lightViewProj;
        uniform float shadowStrength;
        uniform float shadowTexel;
        uniform float shadowNormalOffset; // a texel and a half in world units
        out vec4 finalColor;

        // How lit a point of the map is, blending the four texels around it (smooth edges).
        float Texels(vec2 uv, float z)
        {
            vec2 st = uv / shadowTexel - 0.5;
            vec2 cell = floor(st);
            vec2 f = st - cell;
            vec2 t = (cell + 0.5) * shadowTexel;
            float a = step(z, texture(shadowMap, t).r);
            float b = step(z, texture(shadowMap, t + vec2(shadowTexel, 0.0)).r);
            float c = step(z, texture(shadowMap, t + vec2(0.0, shadowTexel)).r);
            float d = step(z, texture(shadowMap, t + vec2(shadowTexel)).r);
            return mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
        }

        float Lit(vec3 n, vec3 l)
        {
            // Looking the map up a little off the surface keeps lit faces from shadowing themselves.
            vec4 p = lightViewProj * vec4(fragPosition + n * shadowNormalOffset, 1.0);
            vec3 c = p.xyz / p.w * 0.5 + 0.5;
            if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 1.0;
            float slope = 1.0 - clamp(dot(n, -l), 0.0, 1.0);
            float z = c.z - (0.0004 + 0.0012 * slope);
            if (shadowOn == 1) return Texels(c.xy, z);
            // Soft: four smooth lookups around the point, a texel and a half apart.
            float o = shadowTexel * 0.75;
            return 0.25 * (Texels(c.xy + vec2(-o, -o), z) + Texels(c.xy + vec2(o, -o), z)
                + Texels(c.xy + vec2(-o, o), z) + Texels(c.xy + vec2(o, o), z));
        }

        void main()
        {
            vec4 surface = fragColor;
            if (textured != 0) surface = texture(texture0, fragTexCoord) * surface;
            if (fragFlags.x > 0.5) { finalColor = surface; return; }
            vec3 n = normalize(fragNormal);
            vec3 light = ambientColor;
            for (int i = 0; i < dirCount; i++)
            {
                float d = max(dot(n, -dirDirection[i]), 0.0);
                if (i == 0 && shadowOn != 0 && fragFlags.y > 0.5 && d > 0.0)
                    d *= mix(1.0, Lit(n, dirDirection[0]), shadowStrength);
                light += dirColor[i] * d;
            }
            for (int i = 0; i < pointCount; i++)
            {
                vec3 toLight = pointPosition[i] - fragPosition;
                float dist = length(toLight);
                float fade = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
                light += pointColor[i] * max(dot(n, toLight / max(dist, 0.0001)), 0.0) * fade * fade;
            }
            finalColor = vec4(min(surface.rgb * light, vec3(1.0)), surface.a);
        }
        """;

    readonly int _ambient, _dirCount, _dirDirection, _dirColor, _pointCount, _pointPosition, _pointColor, _pointRange;
    readonly int _textured, _shadowOn, _lightViewProj, _shadowStrength, _shadowTexel, _shadowOffset;
    Material _material;
    int _texturedNow = -1;

    public readonly Vector3[] dirDirection = new Vector3[MaxDirectional];
    public readonly Vector3[] dirColor = new Vector3[MaxDirectional];
    public readonly Vector3[] pointPosition = new Vector3[MaxPoint];
    public readonly Vector3[] pointColor = new Vector3[MaxPoint];
    public readonly float[] pointRange = new float[MaxPoint];

    public WorldShader()
    {
        var shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the shape shader did not compile (see the raylib lines in the log)");
        _ambient = Raylib.GetShaderLocation(shader, "ambientColor");
        _dirCount = Raylib.GetShaderLocation(shader, "dirCount");
        _dirDirection = Raylib.GetShaderLocation(shader, "dirDirection[0]");
        _dirColor = Raylib.GetShaderLocation(shader, "dirColor[0]");
        _pointCount = Raylib.GetShaderLocation(shader, "pointCount");
        _pointPosition = Raylib.GetShaderLocation(shader, "pointPosition[0]");
        _pointColor = Raylib.GetShaderLocation(shader, "pointColor[0]");
        _pointRange = Raylib.GetShaderLocation(shader, "pointRange[0]");
        _textured = Raylib.GetShaderLocation(shader, "textured");
        _shadowOn = Raylib.GetShaderLocation(shader, "shadowOn");
        _lightViewProj = Raylib.GetShaderLocation(shader, "lightViewProj");
        _shadowStrength = Raylib.GetShaderLocation(shader, "shadowStrength");
        _shadowTexel = Raylib.GetShaderLocation(shader, "shadowTexel");
        _shadowOffset = Raylib.GetShaderLocation(shader, "shadowNormalOffset");
        // raylib binds each material map that has a texture to its own slot and tells the
        // shader through these locations.
        shader.Locs[(int)ShaderLocationIndex.MapBrdf] = Raylib.GetShaderLocation(shader, "shadowMap");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = shader;
    }

    public Material material => _material;

    /// <summary>Sets this frame's lights: the arrays above hold <paramref name="dirs"/> and <paramref name="points"/> lights.</summary>
    public void SetLights(Vector3 ambient, int dirs, int points)
    {
        var s = _material.Shader;
        Raylib.SetShaderValue(s, _ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, _dirCount, dirs, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(s, _pointCount, points, ShaderUniformDataType.Int);
        fixed (Vector3* d = dirDirection) Raylib.SetShaderValueV(s, _dirDirection, d, ShaderUniformDataType.Vec3, MaxDirectional);
        fixed (Vector3* c = dirColor) Raylib.SetShaderValueV(s, _dirColor, c, ShaderUniformDataType.Vec3, MaxDirectional);
        fixed (Vector3* p = pointPosition) Raylib.SetShaderValueV(s, _pointPosition, p, ShaderUniformDataType.Vec3, MaxPoint);
        fixed (Vector3* c = pointColor) Raylib.SetShaderValueV(s, _pointColor, c, ShaderUniformDataType.Vec3, MaxPoint);
        fixed (float* r = pointRange) Raylib.SetShaderValueV(s, _pointRange, r, ShaderUniformDataType.Float, MaxPoint);
        _texturedNow = -1;
    }

    /// <summary>Turns shadows on (<paramref name="mode"/> 1 hard, 2 soft) with the map and the light's view, or off (0).</summary>
    public void SetShadows(int mode, Texture2D map, Matrix4x4 lightViewProj, float strength, float texelWorld = 0f)
    {
        var s = _material.Shader;
        Raylib.SetShaderValue(s, _shadowOn, mode, ShaderUniformDataType.Int);
        if (mode == 0)
        {
            _material.Maps[(int)MaterialMapIndex.Brdf].Texture = default;
            return;
        }
        _material.Maps[(int)MaterialMapIndex.Brdf].Texture = map;
        Raylib.SetShaderValueMatrix(s, _lightViewProj, lightViewProj);
        Raylib.SetShaderValue(s, _shadowStrength, Math.Clamp(strength, 0f, 1f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, _shadowTexel, 1f / Math.Max(1, map.Width), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, _shadowOffset, texelWorld * 1.5f, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Sets the texture of the next batches drawn (null: none). Colours and the switches for
    /// lights and shadows come with each shape's points.
    /// </summary>
    public void SetTexture(Texture2D? texture)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture ?? TextureCache.White;
        int t = texture != null ? 1 : 0;
        if (t != _texturedNow)
        {
            _texturedNow = t;
            Raylib.SetShaderValue(_material.Shader, _textured, t, ShaderUniformDataType.Int);
        }
    }

    public void Dispose()
    {
        // The default texture and the shadow map belong to others: take them out before the
        // material (and with it its shader) is unloaded.
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _material.Maps[(int)MaterialMapIndex.Brdf].Texture = default;
        Raylib.UnloadMaterial(_material);
    }
}
