using System.Numerics;

namespace Platform.Raylib;

using Raylib_cs;

/// <summary>
/// The shading of the game's simple shapes: Lambert diffuse from one directional light plus
/// the ambient colour, or the plain colour for unlit shapes. All directions are in raylib's
/// space. The material carries the shader and the shape's colour (albedo map colour, which
/// raylib hands to the shader as <c>colDiffuse</c>).
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentSource = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;   // the way the light travels
        uniform vec3 lightColor;       // colour times intensity; black without a light
        uniform vec3 ambientColor;
        uniform int unlit;
        out vec4 finalColor;
        void main()
        {
            if (unlit != 0) { finalColor = colDiffuse; return; }
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDirection), 0.0);
            vec3 rgb = colDiffuse.rgb * (ambientColor + lightColor * diffuse);
            finalColor = vec4(min(rgb, vec3(1.0)), colDiffuse.a);
        }
        """;

    readonly int _lightDirection, _lightColor, _ambientColor, _unlit;
    Material _material;
    int _unlitNow = -1;

    public LitShader()
    {
        var shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the shape shader did not compile (see the raylib lines in the log)");
        _lightDirection = Raylib.GetShaderLocation(shader, "lightDirection");
        _lightColor = Raylib.GetShaderLocation(shader, "lightColor");
        _ambientColor = Raylib.GetShaderLocation(shader, "ambientColor");
        _unlit = Raylib.GetShaderLocation(shader, "unlit");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = shader;
    }

    public Material material => _material;

    /// <summary>Sets the lights for this frame.</summary>
    public void SetLighting(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        var shader = _material.Shader;
        Raylib.SetShaderValue(shader, _lightDirection, direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _lightColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _ambientColor, ambient, ShaderUniformDataType.Vec3);
        _unlitNow = -1;
    }

    /// <summary>Sets the colour and lit/unlit mode of the next shapes drawn.</summary>
    public void SetSurface(Color color, bool unlit)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        int u = unlit ? 1 : 0;
        if (u == _unlitNow) return;
        _unlitNow = u;
        Raylib.SetShaderValue(_material.Shader, _unlit, u, ShaderUniformDataType.Int);
    }

    public void Dispose()
    {
        // Unloading the material also unloads its (non-default) shader.
        Raylib.UnloadMaterial(_material);
    }
}
