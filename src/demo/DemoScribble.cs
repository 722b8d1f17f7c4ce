using System.Numerics;

namespace Nature.Demo;

using Platform.Core;
using Platform.Painting;
using Platform.Rendering;

/// <summary>
/// Paints a little flower on a paintable surface with a pretend finger, so a picture of the
/// demo shows painting: after <see cref="startAfterSeconds"/> it presses, drags and lifts the
/// engine's pointer over the surface, stroke by stroke. Off while the start is negative; a
/// real press stops it.
/// </summary>
public class DemoScribble : Component
{
    public PaintableSurface? surface;
    public float startAfterSeconds = -1f;
    public float secondsPerStroke = 0.35f;

    readonly List<List<Vector2>> _strokes = new();
    int _stroke = -1;
    float _strokeStart;
    bool _down;

    protected override void OnCreate()
    {
        // Five round petals, a middle, a stem and a leaf, in the surface's 0..1 coordinates.
        var middle = new Vector2(0.5f, 0.62f);
        for (int p = 0; p < 5; p++)
        {
            float a = p / 5f * MathF.Tau + 0.3f;
            var c = middle + new Vector2(MathF.Cos(a), MathF.Sin(a) * 1.3f) * 0.13f;
            _strokes.Add(Circle(c, 0.075f, 0.1f));
        }
        _strokes.Add(Circle(middle, 0.035f, 0.045f));
        _strokes.Add(Line(new Vector2(0.5f, 0.45f), new Vector2(0.52f, 0.12f)));
        _strokes.Add(Line(new Vector2(0.515f, 0.25f), new Vector2(0.66f, 0.33f)));
    }

    static List<Vector2> Circle(Vector2 c, float rx, float ry)
    {
        var list = new List<Vector2>();
        for (int i = 0; i <= 16; i++)
        {
            float a = i / 16f * MathF.Tau;
            list.Add(c + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry));
        }
        return list;
    }

    static List<Vector2> Line(Vector2 a, Vector2 b) => new() { a, Vector2.Lerp(a, b, 0.5f), b };

    protected override void OnUpdate()
    {
        if (surface == null || startAfterSeconds < 0f || Clock.time < startAfterSeconds || _stroke >= _strokes.Count) return;
        var input = Engine.Require().input;
        var cam = Camera.drawing;
        if (cam == null) return;
        if (_stroke < 0) { _stroke = 0; _strokeStart = Clock.time; }
        if (Clock.time < _strokeStart) return; // lifting the finger between strokes
        var points = _strokes[_stroke];
        float k = Math.Clamp((Clock.time - _strokeStart) / MathF.Max(secondsPerStroke, 0.05f), 0f, 1f);
        float f = k * (points.Count - 1);
        int i = Math.Min((int)f, points.Count - 2);
        var uv = Vector2.Lerp(points[i], points[i + 1], f - i);
        var screen = ScreenPoint(cam, uv);
        if (!_down)
        {
            input.PointerDown(screen);
            _down = true;
        }
        else input.PointerMove(screen);
        if (k >= 1f)
        {
            input.PointerUp(screen);
            _down = false;
            _stroke++;
            _strokeStart = Clock.time + 0.1f;
        }
    }

    Vector2 ScreenPoint(Camera cam, Vector2 uv)
    {
        var plane = surface!.GetComponent<MeshRenderer>()?.shape == MeshShape.Plane;
        var local = plane ? new Vector3(uv.X - 0.5f, 0f, uv.Y - 0.5f) : new Vector3(uv.X - 0.5f, uv.Y - 0.5f, 0f);
        var s = cam.WorldToScreenPoint(surface.transform.TransformPoint(local));
        return new Vector2(s.X, s.Y);
    }
}
