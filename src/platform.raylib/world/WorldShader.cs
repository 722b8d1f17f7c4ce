using System.Numerics;

namespace Platform.Raylib;

using Platform.Rendering;

using Raylib_cs;
using Color = Raylib_cs.Color;
using Material = Raylib_cs.Material;

/// <summary>How a batch of shapes is lit: the shader variant it is drawn with.</summary>
internal enum WorldLighting
{
    /// <summary>Plain colour (and texture): sky, glow, shapes that ignore lights.</summary>
    Unlit = 0,
    /// <summary>Ambient, directional and point lights; no shadow falls on it.</summary>
    Lit = 1,
    /// <summary>Lit, with hard shadows from the first directional light.</summary>
    HardShadows = 2,
    /// <summary>Lit, with soft shadows from the first directional light.</summary>
    SoftShadows = 3,
}

/// <summary>
/// The shading of the game's shapes: Lambert diffuse from up to two directional and eight
/// point lights plus the ambient colour, the material's texture (tiled) times its colour, and
/// shadows from the first directional light read from a shadow map (each lookup blends the
/// four texels around it; soft shadows average four such lookups). Unlit shapes show their
/// plain colour. All positions and directions are in raylib's space. Shapes arrive batched
/// (<see cref="ShapeBatch"/>): placed in the world, each point carrying its shape's colour.
///
/// Each kind of lighting, with and without a texture, and each count of directional lights and
/// of places for point lights (<see cref="PointPlaces"/>), is a shader of its own, made the first time it is needed: a software driver runs
/// every line of a shader for every pixel, the branches not taken included, and a loop over a
/// count it only learns when drawing costs it far more than the same lines written out; so a
/// pixel is drawn by a shader that has no more than it needs. Each material carries its shader, the batch's texture
/// (<c>texture0</c>) and, when shadowed, the shadow map (in the BRDF map slot).
/// </summary>
internal sealed unsafe class WorldShader : IDisposable
{
    public const int MaxDirectional = 2, MaxPoint = 8;

    const string VertexSource = """
        // Points come already placed in the world (raylib's space): the scene pass batches
        // shapes on the CPU, so one draw holds shapes of many colours and transforms.
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        flat out vec4 fragColor;
        #if TEXTURED
        in vec2 vertexTexCoord;
        out vec2 fragTexCoord;
        #endif
        #if LIT
        in vec3 vertexNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        #endif
        void main()
        {
            fragColor = vertexColor;
        #if TEXTURED
            fragTexCoord = vertexTexCoord;
        #endif
        #if LIT
            fragPosition = vertexPosition;
            fragNormal = vertexNormal;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentSource = """
        flat in vec4 fragColor;
        out vec4 finalColor;
        #if TEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #endif
        #if LIT
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec3 ambientColor;
        #if DIRS > 0
        uniform vec3 dirDirection[DIRS];   // the way each light travels
        uniform vec3 dirColor[DIRS];       // colour times intensity
        #endif
        #if POINTS > 0
        uniform vec3 pointPosition[POINTS];
        uniform vec3 pointColor[POINTS];
        uniform float pointRange[POINTS];
        #endif
        #endif
        #if SHADOWS
        uniform sampler2DShadow shadowMap;
        uniform mat4 lightViewProj;
        uniform float shadowStrength;
        uniform float shadowTexel;
        uniform float shadowNormalOffset; // a texel and a half in world units

        // How lit a point of the map is: the sampler compares the four texels around it with
        // the depth and blends the answers (smooth edges).
        float Texels(vec2 uv, float z)
        {
            return texture(shadowMap, vec3(uv, z));
        }

        float Lit(vec3 n, vec3 l)
        {
            // Looking the map up a little off the surface keeps lit faces from shadowing themselves.
            vec4 p = lightViewProj * vec4(fragPosition + n * shadowNormalOffset, 1.0);
            vec3 c = p.xyz / p.w * 0.5 + 0.5;
            if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 1.0;
            float slope = 1.0 - clamp(dot(n, -l), 0.0, 1.0);
            float z = c.z - (0.0004 + 0.0012 * slope);
        #if SHADOWS == 1
            return Texels(c.xy, z);
        #else
            // Soft: four smooth lookups around the point, a texel and a half apart.
            float o = shadowTexel * 0.75;
            return 0.25 * (Texels(c.xy + vec2(-o, -o), z) + Texels(c.xy + vec2(o, -o), z)
                + Texels(c.xy + vec2(-o, o), z) + Texels(c.xy + vec2(o, o), z));
        #endif
        }
        #endif

        void main()
        {
            vec4 surface = fragColor;
        #if TEXTURED
            surface = texture(texture0, fragTexCoord) * surface;
        #endif
        #if !LIT
            finalColor = surface;
        #else
            vec3 n = normalize(fragNormal);
            vec3 light = ambientColor;
        #if DIRS > 0
            for (int i = 0; i < DIRS; i++)
            {
                float d = max(dot(n, -dirDirection[i]), 0.0);
        #if SHADOWS
                if (i == 0 && d > 0.0)
                    d *= mix(1.0, Lit(n, dirDirection[0]), shadowStrength);
        #endif
                light += dirColor[i] * d;
            }
        #endif
        #if POINTS > 0
            for (int i = 0; i < POINTS; i++)
            {
                vec3 toLight = pointPosition[i] - fragPosition;
                float dist = length(toLight);
                float fade = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
                light += pointColor[i] * max(dot(n, toLight / max(dist, 0.0001)), 0.0) * fade * fade;
            }
        #endif
            finalColor = vec4(min(surface.rgb * light, vec3(1.0)), surface.a);
        #endif
        }
        """;

    /// <summary>One variant: its compiled shader in a material, where its uniforms live, and the frame they were last set for.</summary>
    sealed class Variant
    {
        public Material material;
        public int ambient, dirDirection, dirColor, pointPosition, pointColor, pointRange;
        public int lightViewProj, shadowStrength, shadowTexel, shadowOffset;
        public int setForFrame = -1;
    }

    readonly Variant?[] _variants = new Variant?[4 * 2 * (MaxDirectional + 1) * (MaxPoint + 1)];
    int _frame;
    Vector3 _ambient;
    int _dirs, _points;
    Texture2D _shadowMap;
    Matrix4x4 _lightViewProj;
    float _shadowStrength, _shadowTexelWorld;

    public readonly Vector3[] dirDirection = new Vector3[MaxDirectional];
    public readonly Vector3[] dirColor = new Vector3[MaxDirectional];
    public readonly Vector3[] pointPosition = new Vector3[MaxPoint];
    public readonly Vector3[] pointColor = new Vector3[MaxPoint];
    public readonly float[] pointRange = new float[MaxPoint];

    /// <summary>Compiles the variant most shapes use, so a broken driver shows at once.</summary>
    public WorldShader() => Get(WorldLighting.Lit, textured: false, 1, 0);

    /// <summary>Sets this frame's lights: the arrays above hold <paramref name="dirs"/> and <paramref name="points"/> lights.</summary>
    public void SetLights(Vector3 ambient, int dirs, int points)
    {
        _frame++;
        _ambient = ambient;
        _dirs = dirs;
        _points = points;
    }

    /// <summary>This frame's shadow map and the light's view (the shadowed variants read them).</summary>
    public void SetShadows(Texture2D map, Matrix4x4 lightViewProj, float strength, float texelWorld)
    {
        _shadowMap = map;
        _lightViewProj = lightViewProj;
        _shadowStrength = Math.Clamp(strength, 0f, 1f);
        _shadowTexelWorld = texelWorld;
    }

    /// <summary>
    /// The material to draw a batch with: the variant for its lighting and texture (null: none),
    /// its uniforms set for this frame.
    /// </summary>
    public Material MaterialFor(WorldLighting lighting, Texture2D? texture)
    {
        var v = lighting == WorldLighting.Unlit ? Get(lighting, texture != null, 0, 0) : Get(lighting, texture != null, _dirs, PointPlaces(_points));
        if (v.setForFrame != _frame) Upload(v, lighting);
        if (texture != null) v.material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture.Value;
        return v.material;
    }

    /// <summary>
    /// How many point lights the shader for <paramref name="points"/> lights is written for: 0,
    /// 1, 2, 4 or 8, so lights coming and going make few shaders (each costs the driver a pause
    /// the first time it draws).
    /// </summary>
    public static int PointPlaces(int points) => points <= 2 ? Math.Max(points, 0) : points <= 4 ? 4 : MaxPoint;

    Variant Get(WorldLighting lighting, bool textured, int dirs, int points)
    {
        int index = (((int)lighting * 2 + (textured ? 1 : 0)) * (MaxDirectional + 1) + dirs) * (MaxPoint + 1) + points;
        if (_variants[index] is { } made) return made;
        int shadows = lighting == WorldLighting.HardShadows ? 1 : lighting == WorldLighting.SoftShadows ? 2 : 0;
        string defines = $"#version 330\n#define TEXTURED {(textured ? 1 : 0)}\n#define LIT {(lighting == WorldLighting.Unlit ? 0 : 1)}\n#define SHADOWS {shadows}\n#define DIRS {dirs}\n#define POINTS {points}\n";
        var shader = Raylib.LoadShaderFromMemory(defines + VertexSource, defines + FragmentSource);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"the shape shader ({lighting}{(textured ? ", textured" : "")}) did not compile (see the raylib lines in the log)");
        var v = new Variant
        {
            ambient = Raylib.GetShaderLocation(shader, "ambientColor"),
            dirDirection = Raylib.GetShaderLocation(shader, "dirDirection[0]"),
            dirColor = Raylib.GetShaderLocation(shader, "dirColor[0]"),
            pointPosition = Raylib.GetShaderLocation(shader, "pointPosition[0]"),
            pointColor = Raylib.GetShaderLocation(shader, "pointColor[0]"),
            pointRange = Raylib.GetShaderLocation(shader, "pointRange[0]"),
            lightViewProj = Raylib.GetShaderLocation(shader, "lightViewProj"),
            shadowStrength = Raylib.GetShaderLocation(shader, "shadowStrength"),
            shadowTexel = Raylib.GetShaderLocation(shader, "shadowTexel"),
            shadowOffset = Raylib.GetShaderLocation(shader, "shadowNormalOffset"),
        };
        // raylib binds each material map that has a texture to its own slot and tells the
        // shader through these locations.
        shader.Locs[(int)ShaderLocationIndex.MapBrdf] = Raylib.GetShaderLocation(shader, "shadowMap");
        v.material = Raylib.LoadMaterialDefault();
        v.material.Shader = shader;
        v.material.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
        // Untextured variants read no texture: none is bound for them.
        v.material.Maps[(int)MaterialMapIndex.Albedo].Texture = default;
        _variants[index] = v;
        return v;
    }

    void Upload(Variant v, WorldLighting lighting)
    {
        v.setForFrame = _frame;
        if (lighting == WorldLighting.Unlit) return;
        var s = v.material.Shader;
        Raylib.SetShaderValue(s, v.ambient, _ambient, ShaderUniformDataType.Vec3);
        if (_dirs > 0)
        {
            fixed (Vector3* d = dirDirection) Raylib.SetShaderValueV(s, v.dirDirection, d, ShaderUniformDataType.Vec3, _dirs);
            fixed (Vector3* c = dirColor) Raylib.SetShaderValueV(s, v.dirColor, c, ShaderUniformDataType.Vec3, _dirs);
        }
        int places = PointPlaces(_points);
        if (places > 0)
        {
            // Places past the frame's lights hold a dark light far away: it adds exactly nothing.
            for (int i = _points; i < places; i++)
            {
                pointPosition[i] = new Vector3(1e6f);
                pointColor[i] = Vector3.Zero;
                pointRange[i] = 1f;
            }
            fixed (Vector3* p = pointPosition) Raylib.SetShaderValueV(s, v.pointPosition, p, ShaderUniformDataType.Vec3, places);
            fixed (Vector3* c = pointColor) Raylib.SetShaderValueV(s, v.pointColor, c, ShaderUniformDataType.Vec3, places);
            fixed (float* r = pointRange) Raylib.SetShaderValueV(s, v.pointRange, r, ShaderUniformDataType.Float, places);
        }
        if (lighting == WorldLighting.Lit) return;
        v.material.Maps[(int)MaterialMapIndex.Brdf].Texture = _shadowMap;
        Raylib.SetShaderValueMatrix(s, v.lightViewProj, _lightViewProj);
        Raylib.SetShaderValue(s, v.shadowStrength, _shadowStrength, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, v.shadowTexel, 1f / Math.Max(1, _shadowMap.Width), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, v.shadowOffset, _shadowTexelWorld * 1.5f, ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        foreach (var v in _variants)
        {
            if (v == null) continue;
            // The textures belong to others: take them out before the material (and with it
            // its shader) is unloaded.
            v.material.Maps[(int)MaterialMapIndex.Albedo].Texture = default;
            v.material.Maps[(int)MaterialMapIndex.Brdf].Texture = default;
            Raylib.UnloadMaterial(v.material);
        }
        Array.Clear(_variants);
    }
}
