namespace Platform.Raylib;

using Raylib_cs;

/// <summary>
/// Draws the UI's elements from a <see cref="UIQuadBatch"/>, each on its quad: a shape is a
/// signed distance (in pixels) from its edge, so the edge, the outline and soft shadows are
/// anti-aliased at any size, turn and scale. Fills cut the element horizontally, vertically or
/// as a clock-wise wedge. Pictures and glyphs sample their texture. The look of each element
/// travels with its corners, so one draw paints a whole run of elements in their order.
/// <para>
/// The shader comes as four programs: plain shapes (rectangles, rounded rectangles, circles
/// and ellipses without a fill cut), every shape with fills and pictures, glyphs, and a plain
/// colour for a rectangle over the whole screen (where the long way gives exactly that). A software
/// driver runs every branch of a shader for every pixel, so the plain shapes that cover most
/// of the screen take the short program and only the few stars, hearts, arrows, fills and
/// pictures pay for the long one.
/// </para>
/// </summary>
internal sealed unsafe class UIShapeShader : IDisposable
{
    public const int ShapeRectangle = 0, ShapeRounded = 1, ShapeCircle = 2, ShapeStar = 3, ShapeHeart = 4, ShapeArrow = 5, ShapePicture = 6;
    /// <summary>A glyph: its colour, with the atlas's coverage as alpha.</summary>
    public const int Glyph = 7;

    /// <summary>How many programs there are (see <see cref="UIQuadBatch.ProgramFor"/>).</summary>
    const int Programs = 4;

    const string VertexSource = """
        #version 330
        layout(location = 0) in vec2 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec2 vertexSize;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 4) in vec4 vertexLook;
        layout(location = 5) in vec4 vertexParams;
        layout(location = 6) in vec4 vertexFill;
        layout(location = 7) in vec4 vertexFillColor;
        layout(location = 8) in vec4 vertexOutlineColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        flat out vec2 sizePx;
        flat out int shape;
        flat out vec2 edge;
        flat out vec4 params;
        flat out vec4 fill;
        flat out vec4 fillColor;
        flat out vec4 outlineColor;
        flat out vec4 tint;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            sizePx = vertexSize;
            shape = int(vertexLook.x + 0.5);
            edge = vertexLook.zw;
            params = vertexParams;
            fill = vertexFill;
            fillColor = vertexFillColor;
            outlineColor = vertexOutlineColor;
            tint = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, -0.5, 1.0);
        }
        """;

    const string FragmentSource = """
        in vec2 fragTexCoord;          // 0..1 across the rectangle, v upwards; runs past the edges by the padding
        flat in vec2 sizePx;           // the rectangle in pixels
        flat in int shape;
        flat in vec2 edge;             // outline width (px), softness (px)
        flat in vec4 params;           // corner radius (px), star points, star inner ratio, arrow direction
        flat in vec4 fill;             // method (0 none, 1 across, 2 up, 3 wedge), amount, origin (0 left 1 right 2 bottom 3 top), clockwise
        flat in vec4 fillColor;
        flat in vec4 outlineColor;
        flat in vec4 tint;             // a glyph's colour
        uniform sampler2D texture0;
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
        #if PROGRAM == 2
            // The atlas's coverage as alpha: one channel (read as grey, alpha one), or raylib's
            // grey and alpha (grey all white), as its built-in font is.
            vec4 t = texture(texture0, fragTexCoord);
            finalColor = vec4(tint.rgb, tint.a * min(t.r, t.a));
        #elif PROGRAM == 3
            finalColor = fillColor;
        #else
            vec2 uv = fragTexCoord;
            vec2 h = sizePx * 0.5;
            vec2 p = (uv - 0.5) * sizePx;
        #if PROGRAM == 0
            // A rectangle is a rounded one with no radius (the same distance to the last bit).
            float d = shape == 2 ? ellipse(p, h) : roundBox(p, h, shape == 1 ? params.x : 0.0);
        #else
            float d = distanceToEdge(p, h);
        #endif
            float aa = max(length(vec2(dFdx(d), dFdy(d))), 1e-3);
            float w = max(aa, edge.y);
            float coverage = 1.0 - smoothstep(-0.5 * w, 0.5 * w, d);

            vec4 inner = fillColor;
        #if PROGRAM == 1
            if (shape == 6) inner *= texture(texture0, clamp(vec2(uv.x, 1.0 - uv.y), 0.0, 1.0));
        #endif
            vec4 c = inner;
            if (edge.x > 0.0)
            {
                float t = smoothstep(-edge.x - 0.5 * aa, -edge.x + 0.5 * aa, d);
                float a = mix(inner.a, outlineColor.a, t);
                vec3 rgb = mix(inner.rgb * inner.a, outlineColor.rgb * outlineColor.a, t);
                c = vec4(rgb / max(a, 1e-4), a);
            }
        #if PROGRAM == 1
            c.a *= coverage * fillMask(uv, p);
        #else
            c.a *= coverage;
        #endif
            if (c.a <= 0.0) discard;
            finalColor = c;
        #endif
        }
        """;

    const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    // Each program is compiled the first time something needs it.
    readonly Shader[] _programs = new Shader[Programs];
    readonly int[] _mvp = new int[Programs];
    readonly int[] _texture0 = new int[Programs];
    uint _vao, _vbo, _ebo;

    Shader Program(int program)
    {
        if (_programs[program].Id != 0) return _programs[program];
        var shader = Raylib.LoadShaderFromMemory(VertexSource, "#version 330\n#define PROGRAM " + program + "\n" + FragmentSource);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the UI shape shader did not compile (see the raylib lines in the log)");
        _mvp[program] = Raylib.GetShaderLocation(shader, "mvp");
        _texture0[program] = Raylib.GetShaderLocation(shader, "texture0");
        return _programs[program] = shader;
    }

    /// <summary>Draws everything in the batch, one draw per run, over what raylib has drawn so far.</summary>
    public void Draw(UIQuadBatch batch)
    {
        if (batch.isEmpty) return;
        Rlgl.DrawRenderBatchActive();
        if (_vao == 0) MakeBuffers(batch.capacity);
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.EnableVertexArray(_vao);
        batch.Order();
        var vertices = batch.vertices;
        fixed (UIVertex* v = vertices) Rlgl.UpdateVertexBuffer(_vbo, v, vertices.Length * sizeof(UIVertex), 0);
        var indices = batch.indices;
        fixed (ushort* i = indices) Rlgl.UpdateVertexBufferElements(_ebo, i, indices.Length * sizeof(ushort), 0);
        Rlgl.ActiveTextureSlot(0);
        int current = -1;
        var runs = batch.runs;
        for (int r = 0; r < runs.Length; r++)
        {
            var run = runs[r];
            if (run.quadCount == 0) continue;
            if (run.program != current)
            {
                current = run.program;
                var shader = Program(current);
                Rlgl.EnableShader(shader.Id);
                Rlgl.SetUniformMatrix(_mvp[current], mvp);
                int unit = 0;
                if (_texture0[current] >= 0) Rlgl.SetUniform(_texture0[current], &unit, (int)ShaderUniformDataType.Int, 1);
            }
            Rlgl.EnableTexture(run.texture != 0 ? run.texture : Rlgl.GetTextureIdDefault());
            Rlgl.DrawVertexArrayElements(run.firstIndex, run.quadCount * 6, null);
            drawCalls++;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    /// <summary>Draws made so far (for read-outs and checks).</summary>
    public int drawCalls { get; set; }

    void MakeBuffers(int quads)
    {
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(null, quads * 4 * sizeof(UIVertex), true);
        int stride = sizeof(UIVertex);
        // The locations the vertex shader gives its inputs.
        Attribute(0, 2, GlFloat, false, stride, 0);    // position
        Attribute(1, 2, GlFloat, false, stride, 8);    // uv
        Attribute(2, 2, GlFloat, false, stride, 16);   // size in pixels
        Attribute(3, 4, GlUnsignedByte, true, stride, 104); // a glyph's colour
        Attribute(4, 4, GlFloat, false, stride, 24);   // shape, -, outline, softness
        Attribute(5, 4, GlFloat, false, stride, 40);   // shape parameters
        Attribute(6, 4, GlFloat, false, stride, 56);   // fill cut
        Attribute(7, 4, GlFloat, false, stride, 72);   // fill colour
        Attribute(8, 4, GlFloat, false, stride, 88);   // outline colour
        // The triangles' corners, run after run, are written before each draw.
        _ebo = Rlgl.LoadVertexBufferElement(null, quads * 6 * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
    }

    static void Attribute(uint location, int size, int type, bool normalized, int stride, int offset)
    {
        Rlgl.SetVertexAttribute(location, size, type, normalized, stride, offset);
        Rlgl.EnableVertexAttribute(location);
    }

    public void Dispose()
    {
        if (_vao != 0)
        {
            Rlgl.UnloadVertexArray(_vao);
            Rlgl.UnloadVertexBuffer(_vbo);
            Rlgl.UnloadVertexBuffer(_ebo);
            _vao = 0;
        }
        for (int i = 0; i < _programs.Length; i++)
        {
            if (_programs[i].Id != 0 && _programs[i].Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(_programs[i]);
            _programs[i] = default;
        }
    }
}
