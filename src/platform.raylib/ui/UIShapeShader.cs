using System.Numerics;

namespace Platform.Raylib;

using Platform.Rendering;

using Raylib_cs;
using Color = Raylib_cs.Color;

/// <summary>
/// Draws one UI element on a quad: the shape is a signed distance (in pixels) from its edge, so
/// the edge, the outline and soft shadows are anti-aliased at any size, turn and scale. Fills
/// cut the element horizontally, vertically or as a clock-wise wedge. Pictures sample their
/// texture inside the rectangle.
/// </summary>
internal sealed class UIShapeShader : IDisposable
{
    public const int ShapeRectangle = 0, ShapeRounded = 1, ShapeCircle = 2, ShapeStar = 3, ShapeHeart = 4, ShapeArrow = 5, ShapePicture = 6;

    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;          // 0..1 across the rectangle, v upwards; runs past the edges by the padding
        uniform sampler2D texture0;
        uniform vec2 sizePx;           // the rectangle in pixels
        uniform int shape;
        uniform vec4 params;           // corner radius (px), star points, star inner ratio, arrow direction
        uniform vec2 edge;             // outline width (px), softness (px)
        uniform vec4 fillColor;
        uniform vec4 outlineColor;
        uniform vec4 fill;             // method (0 none, 1 across, 2 up, 3 wedge), amount, origin (0 left 1 right 2 bottom 3 top), clockwise
        out vec4 finalColor;

        const float PI = 3.14159265;

        float box(vec2 p, vec2 b)
        {
            vec2 q = abs(p) - b;
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0);
        }

        float roundBox(vec2 p, vec2 b, float r)
        {
            r = clamp(r, 0.0, min(b.x, b.y));
            return box(p, b - vec2(r)) - r;
        }

        float ellipse(vec2 p, vec2 ab)
        {
            if (abs(ab.x - ab.y) < 0.5) return length(p) - min(ab.x, ab.y);
            // The implicit equation over the length of its gradient: close to the distance near the edge.
            vec2 q = p / ab;
            vec2 g = 2.0 * p / (ab * ab);
            return (dot(q, q) - 1.0) / max(length(g), 1e-4);
        }

        float star(vec2 p, vec2 h, float n, float ratio)
        {
            float a = PI / n;
            // Odd stars reach lower on one side; fit the points' span into the box and centre it.
            float low = cos(a);
            float R = min(h.x, 2.0 * h.y / (1.0 + low));
            p.y += R * (1.0 - low) * 0.5;
            float t = mod(atan(p.x, p.y) + a, 2.0 * a) - a;
            vec2 q = length(p) * vec2(sin(abs(t)), cos(abs(t)));
            vec2 v = vec2(0.0, R);
            vec2 e = ratio * R * vec2(sin(a), cos(a)) - v;
            vec2 d = q - v;
            float k = clamp(dot(d, e) / dot(e, e), 0.0, 1.0);
            float dist = length(d - e * k);
            return (e.x * d.y - e.y * d.x) < 0.0 ? -dist : dist;
        }

        float heart(vec2 p, vec2 h)
        {
            // A square turned on its corner with a circle on each upper side; 1.707 x 1.561 units.
            float k = min(2.0 * h.x / 1.7071, 2.0 * h.y / 1.5607);
            vec2 u = p / k + vec2(0.0, 0.0732);
            vec2 v = vec2(u.x + u.y, u.y - u.x) * 0.70710678;
            float sq = roundBox(v, vec2(0.5), 0.06);
            float c1 = length(u - vec2(-0.35355, 0.35355)) - 0.5;
            float c2 = length(u - vec2(0.35355, 0.35355)) - 0.5;
            return min(sq, min(c1, c2)) * k;
        }

        float arrow(vec2 p, vec2 h)
        {
            float head = min(h.x * 1.1, h.y * 1.8);
            float shaft = h.y * 0.42;
            float bx = h.x - head;
            // The shaft reaches into the head so the two make one outline without a seam.
            float sx = bx + head * 0.5;
            float s = box(p - vec2((sx - h.x) * 0.5, 0.0), vec2((sx + h.x) * 0.5, shaft));
            vec2 tip = vec2(h.x, 0.0);
            vec2 n1 = normalize(vec2(h.y, head));
            vec2 n2 = vec2(n1.x, -n1.y);
            float tri = max(max(dot(p - tip, n1), dot(p - tip, n2)), bx - p.x);
            return min(s, tri);
        }

        float distanceToEdge(vec2 p, vec2 h)
        {
            if (shape == 1) return roundBox(p, h, params.x);
            if (shape == 2) return ellipse(p, h);
            if (shape == 3) return star(p, h, params.y, params.z);
            if (shape == 4) return heart(p, h);
            if (shape == 5)
            {
                int dir = int(params.w + 0.5);
                if (dir == 1) return arrow(vec2(p.y, -p.x), h.yx);
                if (dir == 2) return arrow(vec2(-p.x, p.y), h);
                if (dir == 3) return arrow(vec2(-p.y, p.x), h.yx);
                return arrow(p, h);
            }
            return box(p, h);
        }

        float fillMask(vec2 uv, vec2 p)
        {
            int method = int(fill.x + 0.5);
            float amount = fill.y;
            if (method == 0 || amount >= 1.0) return 1.0;
            if (amount <= 0.0) return 0.0;
            int origin = int(fill.z + 0.5);
            if (method == 1)
            {
                float x = origin == 1 ? 1.0 - uv.x : uv.x;
                return clamp((amount - x) * sizePx.x + 0.5, 0.0, 1.0);
            }
            if (method == 2)
            {
                float y = origin == 3 ? 1.0 - uv.y : uv.y;
                return clamp((amount - y) * sizePx.y + 0.5, 0.0, 1.0);
            }
            // A wedge from the origin's side, turning clockwise unless told otherwise.
            vec2 q = p;
            if (origin == 1) q = vec2(-p.y, p.x);
            else if (origin == 2) q = -p;
            else if (origin == 0) q = vec2(p.y, -p.x);
            if (fill.w < 0.5) q.x = -q.x;
            float ang = atan(q.x, q.y);
            if (ang < 0.0) ang += 2.0 * PI;
            float r = length(p);
            float end = amount * 2.0 * PI;
            return min(clamp(ang * r + 0.5, 0.0, 1.0), clamp((end - ang) * r + 0.5, 0.0, 1.0));
        }

        void main()
        {
            vec2 uv = fragTexCoord;
            vec2 h = sizePx * 0.5;
            vec2 p = (uv - 0.5) * sizePx;
            float d = distanceToEdge(p, h);
            float aa = max(length(vec2(dFdx(d), dFdy(d))), 1e-3);
            float w = max(aa, edge.y);
            float coverage = 1.0 - smoothstep(-0.5 * w, 0.5 * w, d);

            vec4 inner = fillColor;
            if (shape == 6) inner *= texture(texture0, clamp(vec2(uv.x, 1.0 - uv.y), 0.0, 1.0));
            vec4 c = inner;
            if (edge.x > 0.0)
            {
                float t = smoothstep(-edge.x - 0.5 * aa, -edge.x + 0.5 * aa, d);
                float a = mix(inner.a, outlineColor.a, t);
                vec3 rgb = mix(inner.rgb * inner.a, outlineColor.rgb * outlineColor.a, t);
                c = vec4(rgb / max(a, 1e-4), a);
            }
            c.a *= coverage * fillMask(uv, p);
            if (c.a <= 0.0) discard;
            finalColor = c;
        }
        """;

    readonly Shader _shader;
    readonly int _sizePx, _shape, _params, _edge, _fillColor, _outlineColor, _fill;

    public UIShapeShader()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(_shader) || _shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the UI shape shader did not compile (see the raylib lines in the log)");
        _sizePx = Raylib.GetShaderLocation(_shader, "sizePx");
        _shape = Raylib.GetShaderLocation(_shader, "shape");
        _params = Raylib.GetShaderLocation(_shader, "params");
        _edge = Raylib.GetShaderLocation(_shader, "edge");
        _fillColor = Raylib.GetShaderLocation(_shader, "fillColor");
        _outlineColor = Raylib.GetShaderLocation(_shader, "outlineColor");
        _fill = Raylib.GetShaderLocation(_shader, "fill");
    }

    public Shader shader => _shader;

    /// <summary>Sets the look of the next quad; the caller flushes the batch before the next call.</summary>
    public void Set(Vector2 sizePx, int shape, Vector4 shapeParams, float outlinePx, float softPx,
        Platform.Rendering.Color fillColor, Platform.Rendering.Color outlineColor, Vector4 fill)
    {
        Raylib.SetShaderValue(_shader, _sizePx, sizePx, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _shape, shape, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, _params, shapeParams, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _edge, new Vector2(outlinePx, softPx), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _fillColor, ToVec(fillColor), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _outlineColor, ToVec(outlineColor), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _fill, fill, ShaderUniformDataType.Vec4);
    }

    static Vector4 ToVec(Platform.Rendering.Color c) => new(Math.Clamp(c.r, 0, 1), Math.Clamp(c.g, 0, 1), Math.Clamp(c.b, 0, 1), Math.Clamp(c.a, 0, 1));

    public void Dispose()
    {
        if (_shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(_shader);
    }
}
