using System.Numerics;

namespace Platform.Painting;

using Platform.Core;
using Platform.Events;
using Platform.Physics;
using Platform.Rendering;
using Platform.UI;

/// <summary>
/// A picture on a quad or plane that the player paints with the finger. While the pointer is
/// held after going down on the surface (the nearest collider under it along the camera's ray,
/// and no UI element of the event system under it),
/// the brush draws from where it was to where it is, so fast strokes stay joined. Each stroke
/// can be undone and redone; <see cref="ResetToInitial"/> brings back the starting picture and
/// forgets the undo and redo steps.
///
/// The picture is <see cref="textureWidth"/> x <see cref="textureHeight"/> pixels, starting as
/// <see cref="initialTexture"/> (or the renderer's own texture, or <see cref="backgroundColor"/>).
/// The surface gives its renderer a material of its own that shows the picture, and a thin box
/// collider when its object has no collider. Brush sizes are in the picture's pixels.
/// </summary>
public sealed class PaintableSurface : Component
{
    public int textureWidth = 256;
    public int textureHeight = 256;
    public Texture? initialTexture;
    public Color backgroundColor = Color.white;
    public Color brushColor = new(0.2f, 0.2f, 0.25f);
    /// <summary>Brush diameter in pixels of the picture.</summary>
    public float brushSize = 12f;
    /// <summary>1 gives a crisp edge, 0 a soft one that fades from the centre.</summary>
    public float brushHardness = 0.7f;
    /// <summary>The camera the pointer looks through; unset, the camera that draws.</summary>
    public Camera? camera;
    public bool paintWithPointer = true;
    public int maxUndoSteps = 20;
    public EventList onStrokeBegin = new();
    public EventList onStrokeEnd = new();

    Texture? _texture;
    byte[] _initial = Array.Empty<byte>();
    readonly List<byte[]> _undo = new();
    readonly List<byte[]> _redo = new();
    readonly Stack<byte[]> _spare = new();
    bool _stroking;
    bool _haveLast;
    Vector2 _last;

    /// <summary>The painted picture (made from the settings on first use, at the latest when the surface starts).</summary>
    public Texture texture
    {
        get
        {
            if (_texture == null)
            {
                _texture = MakeTexture();
                ShowOnRenderer();
            }
            return _texture;
        }
    }

    public bool isPainting => _stroking;
    public bool canUndo => _undo.Count > 0;
    public bool canRedo => _redo.Count > 0;
    public int undoSteps => _undo.Count;

    protected override void OnStart()
    {
        _ = texture;
        if (GetComponent<Collider>() == null)
        {
            var box = AddComponent<BoxCollider>();
            box.size = GetComponent<MeshRenderer>()?.shape == MeshShape.Plane ? new Vector3(1f, 0.001f, 1f) : new Vector3(1f, 1f, 0.001f);
        }
    }

    void ShowOnRenderer()
    {
        var renderer = _owner == null ? null : GetComponent<MeshRenderer>();
        if (renderer == null) return;
        renderer.material.texture = _texture;
        renderer.material.tiling = Vector2.One;
    }

    Texture MakeTexture()
    {
        int w = Math.Clamp(textureWidth, 1, 4096), h = Math.Clamp(textureHeight, 1, 4096);
        var t = new Texture(w, h, backgroundColor) { name = name + " (painting)" };
        var start = initialTexture ?? GetComponent<MeshRenderer>()?.sharedMaterial?.texture;
        if (start != null && !ReferenceEquals(start, t)) t.CopyFrom(start);
        _initial = (byte[])t.pixels.Clone();
        return t;
    }

    protected override void OnUpdate()
    {
        if (!paintWithPointer) return;
        if (Input.pointerDown && !_stroking)
        {
            var p = Input.pointerPosition;
            // A press on a button or panel belongs to the UI, not to the picture behind it.
            bool onUI = EventSystem.current is { } ui && ui.IsPointOverUI(p);
            if (!onUI && UVUnderPointer(out var uv))
            {
                BeginStroke();
                PaintTo(uv);
            }
        }
        else if (_stroking && Input.pointerHeld)
        {
            if (UVUnderPointer(out var uv)) PaintTo(uv);
            else _haveLast = false;
        }
        if (_stroking && (Input.pointerUp || !Input.pointerHeld)) EndStroke();
    }

    bool UVUnderPointer(out Vector2 uv)
    {
        uv = default;
        var cam = camera != null && camera.isAlive ? camera : Camera.drawing;
        if (cam == null) return false;
        return TryGetUV(cam.ScreenPointToRay(Input.pointerPosition), out uv);
    }

    /// <summary>Where on the picture (0..1 from the bottom-left) a ray meets the surface, when this surface is the first thing it meets.</summary>
    public bool TryGetUV(Ray ray, out Vector2 uv)
    {
        uv = default;
        if (!Physics.Raycast(ray, out var hit, hitTriggers: false)) return false;
        if (!ReferenceEquals(hit.collider.sceneObject, sceneObject)) return false;
        var local = transform.InverseTransformPoint(hit.point);
        bool plane = GetComponent<MeshRenderer>()?.shape == MeshShape.Plane;
        uv = new Vector2(local.X + 0.5f, (plane ? local.Z : local.Y) + 0.5f);
        return uv.X >= 0f && uv.X <= 1f && uv.Y >= 0f && uv.Y <= 1f;
    }

    // ---- strokes ----

    /// <summary>Starts a stroke: the picture as it is now becomes an undo step.</summary>
    public void BeginStroke()
    {
        if (_stroking) return;
        var tex = texture;
        _undo.Add(Snapshot(tex.pixels));
        while (_undo.Count > Math.Max(1, maxUndoSteps))
        {
            _spare.Push(_undo[0]);
            _undo.RemoveAt(0);
        }
        Recycle(_redo);
        _stroking = true;
        _haveLast = false;
        onStrokeBegin.Invoke();
    }

    public void EndStroke()
    {
        if (!_stroking) return;
        _stroking = false;
        _haveLast = false;
        onStrokeEnd.Invoke();
    }

    /// <summary>Paints from the last point of the stroke to <paramref name="uv"/> (0..1 from the bottom-left).</summary>
    public void PaintTo(Vector2 uv)
    {
        var tex = texture;
        var p = new Vector2(uv.X * tex.width, (1f - uv.Y) * tex.height);
        if (!_haveLast) Dab(tex, p);
        else
        {
            float step = MathF.Max(1f, brushSize * 0.25f);
            float len = Vector2.Distance(_last, p);
            int n = Math.Max(1, (int)MathF.Ceiling(len / step));
            for (int i = 1; i <= n; i++) Dab(tex, Vector2.Lerp(_last, p, (float)i / n));
        }
        _last = p;
        _haveLast = true;
        tex.MarkChanged();
    }

    void Dab(Texture tex, Vector2 c)
    {
        float r = MathF.Max(0.5f, brushSize * 0.5f);
        float inner = r * Math.Clamp(brushHardness, 0f, 1f);
        int x0 = Math.Max(0, (int)MathF.Floor(c.X - r)), x1 = Math.Min(tex.width - 1, (int)MathF.Ceiling(c.X + r));
        int y0 = Math.Max(0, (int)MathF.Floor(c.Y - r)), y1 = Math.Min(tex.height - 1, (int)MathF.Ceiling(c.Y + r));
        var px = tex.pixels;
        float cr = brushColor.r * 255f, cg = brushColor.g * 255f, cb = brushColor.b * 255f, ca = brushColor.a * 255f;
        float alpha = Math.Clamp(brushColor.a, 0f, 1f);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float dx = x + 0.5f - c.X, dy = y + 0.5f - c.Y;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                if (d > r) continue;
                float cover = d <= inner ? 1f : 1f - (d - inner) / MathF.Max(r - inner, 1e-4f);
                float k = cover * alpha;
                int o = (y * tex.width + x) * 4;
                px[o] = (byte)(px[o] + (cr - px[o]) * k + 0.5f);
                px[o + 1] = (byte)(px[o + 1] + (cg - px[o + 1]) * k + 0.5f);
                px[o + 2] = (byte)(px[o + 2] + (cb - px[o + 2]) * k + 0.5f);
                px[o + 3] = (byte)Math.Min(255f, px[o + 3] + (ca - px[o + 3]) * k + 0.5f);
            }
    }

    // ---- history ----

    public bool Undo()
    {
        if (_undo.Count == 0) return false;
        if (_stroking) EndStroke();
        var tex = texture;
        _redo.Add(Snapshot(tex.pixels));
        Restore(_undo, tex);
        return true;
    }

    public bool Redo()
    {
        if (_redo.Count == 0) return false;
        if (_stroking) EndStroke();
        var tex = texture;
        _undo.Add(Snapshot(tex.pixels));
        Restore(_redo, tex);
        return true;
    }

    /// <summary>Back to the starting picture; the undo and redo steps are forgotten.</summary>
    public void ResetToInitial()
    {
        if (_stroking) EndStroke();
        var tex = texture;
        Buffer.BlockCopy(_initial, 0, tex.pixels, 0, _initial.Length);
        tex.MarkChanged();
        Recycle(_undo);
        Recycle(_redo);
    }

    /// <summary>Resets every paintable surface in the loaded scenes (inactive ones too).</summary>
    public static void ResetAll()
    {
        var e = Engine.Current;
        if (e == null) return;
        foreach (var s in e.FindAll<PaintableSurface>(includeInactive: true)) s.ResetToInitial();
    }

    void Restore(List<byte[]> from, Texture tex)
    {
        var snap = from[^1];
        from.RemoveAt(from.Count - 1);
        Buffer.BlockCopy(snap, 0, tex.pixels, 0, snap.Length);
        _spare.Push(snap);
        tex.MarkChanged();
    }

    byte[] Snapshot(byte[] pixels)
    {
        var b = _spare.Count > 0 && _spare.Peek().Length == pixels.Length ? _spare.Pop() : new byte[pixels.Length];
        Buffer.BlockCopy(pixels, 0, b, 0, pixels.Length);
        return b;
    }

    void Recycle(List<byte[]> list)
    {
        foreach (var b in list) _spare.Push(b);
        list.Clear();
    }
}
