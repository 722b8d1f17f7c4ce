using System.Numerics;

namespace Platform.Raylib;

using Platform.Content;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Haptics;
using Platform.Rendering;
using Platform.UI;

/// <summary>
/// Shows the haptics a phone would play as a small wordless cue at the left edge, below the
/// question cards that games put at the top of the screen: a little phone that buzzes (shakes,
/// with buzz marks at its sides, one burst per tap of the pattern, stronger patterns shake more)
/// and fades within the cue's time. The player's vibration switch turns the cues off with the haptics.
/// </summary>
public sealed class HapticCuePass : IDrawPass
{
    static readonly Platform.Rendering.Color Shadow = new(0.2f, 0.16f, 0.3f, 0.3f);

    readonly UIPainter _painter;
    readonly HapticCue[] _cues = new HapticCue[HapticsSystem.MaxCues];
    // The cue's colours are the game's palette (resources/Styles/colors.yaml), read once per engine:
    // an ink phone with a white screen and lavender buzz marks.
    Engine? _paletteOf;
    bool _hasPalette;
    Platform.Rendering.Color _card, _dot, _label;

    public HapticCuePass(UIPainter painter) => _painter = painter;

    public int order => DrawOrder.Overlays + 10;

    public void Draw(DrawContext ctx)
    {
        var haptics = ctx.engine.FindSystem<HapticsSystem>();
        if (haptics == null) return;
        double now = ctx.engine.clock.realtimeSinceStartup;
        int n = haptics.ActiveCues(now, _cues);
        if (n == 0) return;
        if (!ReferenceEquals(_paletteOf, ctx.engine)) TakePalette(ctx.engine);
        if (!_hasPalette) return;
        _painter.Begin(ctx);
        try
        {
            // One phone: the newest cue buzzes it.
            var cue = _cues[n - 1];
            DrawCue(ctx, cue, (float)((now - cue.startTime) / cue.duration));
        }
        finally { _painter.End(); }
    }

    void DrawCue(DrawContext ctx, in HapticCue cue, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float pop = MathF.Min(1f, t / 0.12f);
        pop = 1f - (1f - pop) * (1f - pop);
        float fade = 1f - SmoothStep(0.65f, 1f, t);
        int pulses = Math.Max(1, cue.pulses);
        // Each tap of the pattern is a short burst of shaking; between bursts the phone rests.
        float burst = t * pulses * 1.4f;
        float inBurst = burst - MathF.Floor(burst);
        bool buzzing = burst < pulses && inBurst < 0.7f;
        float shake = buzzing ? MathF.Sin(t * 140f) * (1.5f + 2.5f * cue.strength) * (1f - t) : 0f;

        const float bodyW = 22f, bodyH = 36f;
        float w = bodyW * (0.8f + 0.2f * pop), h = bodyH * (0.8f + 0.2f * pop);
        float cx = 40f + shake, cy = ctx.height * 0.22f;
        float left = cx - w * 0.5f, top = cy - h * 0.5f;
        uint white = Raylib_cs.Rlgl.GetTextureIdDefault();

        var shadow = Shadow;
        shadow.a *= fade;
        _painter.DrawShape(UIPainter.Frame.Pixels(left - 2, top + 3, w + 4, h + 4), UIShapeShader.ShapeRounded,
            new Vector4(7f, 0, 0, 0), 0f, 5f, shadow, Platform.Rendering.Color.clear, Vector4.Zero, white);
        var body = _card;
        body.a *= fade;
        _painter.DrawShape(UIPainter.Frame.Pixels(left, top, w, h), UIShapeShader.ShapeRounded,
            new Vector4(6f, 0, 0, 0), 0f, 0f, body, Platform.Rendering.Color.clear, Vector4.Zero, white);
        var screen = _label;
        screen.a *= fade;
        _painter.DrawShape(UIPainter.Frame.Pixels(left + 3f, top + 4f, w - 6f, h - 11f), UIShapeShader.ShapeRounded,
            new Vector4(2.5f, 0, 0, 0), 0f, 0f, screen, Platform.Rendering.Color.clear, Vector4.Zero, white);

        // Buzz marks at both sides while it shakes.
        if (!buzzing) return;
        var mark = _dot;
        mark.a *= fade * (1f - inBurst / 0.7f * 0.5f);
        for (int side = -1; side <= 1; side += 2)
        {
            for (int k = 0; k < 2; k++)
            {
                float x = cx + side * (w * 0.5f + 5f + k * 6f) - 1.5f;
                float mh = 10f + 6f * cue.strength - k * 4f;
                _painter.DrawShape(UIPainter.Frame.Pixels(x, cy - mh * 0.5f, 3f, mh), UIShapeShader.ShapeRounded,
                    new Vector4(1.5f, 0, 0, 0), 0f, 0f, mark, Platform.Rendering.Color.clear, Vector4.Zero, white);
            }
        }
    }

    void TakePalette(Engine engine)
    {
        _paletteOf = engine;
        try
        {
            _hasPalette = ContentStyles.TryGet(engine.resources, "ink", out Platform.Rendering.Color ink)
                          & ContentStyles.TryGet(engine.resources, "lavender", out _dot)
                          & ContentStyles.TryGet(engine.resources, "white", out _label);
            _card = ink;
            if (!_hasPalette)
                Log.Error($"haptic cues are not shown: {engine.resources.displayRoot}/{ContentStyles.Folder}/colors.yaml needs the colours ink, lavender and white");
        }
        catch (ContentException e)
        {
            _hasPalette = false;
            Log.Error($"haptic cues are not shown: {e.Message}");
        }
    }

    static float SmoothStep(float a, float b, float x)
    {
        float k = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return k * k * (3f - 2f * k);
    }
}
