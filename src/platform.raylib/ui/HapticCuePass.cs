using System.Numerics;

namespace Platform.Raylib;

using Platform.Content;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Haptics;
using Platform.Rendering;
using Platform.UI;

/// <summary>
/// Shows the haptics a phone would play as a small card at the right edge, below the question
/// cards that games put at the top of the screen: a word for what the phone would do ("tap",
/// "thump") beside a buzzing dot with one ripple per tap of the pattern, bigger for stronger ones.
/// Each card pops in, wiggles and fades within the cue's time.
/// </summary>
public sealed class HapticCuePass : IDrawPass
{
    static readonly string[] Labels = BuildLabels();
    static readonly Platform.Rendering.Color Shadow = new(0.2f, 0.16f, 0.3f, 0.3f);
    /// <summary>The card is the palette's ink, a little see-through.</summary>
    const float CardAlpha = 235f / 255f;

    readonly UIPainter _painter;
    readonly HapticCue[] _cues = new HapticCue[HapticsSystem.MaxCues];
    // The cue's colours are the game's palette (resources/Styles/colors.yaml), read once per engine:
    // an ink card, a lavender dot with lavender ripples and a white label.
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
            // Newest on top, older ones stacked below it.
            for (int k = 0; k < n; k++)
            {
                var cue = _cues[n - 1 - k];
                DrawCue(ctx, cue, (float)((now - cue.startTime) / cue.duration), k);
            }
        }
        finally { _painter.End(); }
    }

    void DrawCue(DrawContext ctx, in HapticCue cue, float t, int slot)
    {
        t = Math.Clamp(t, 0f, 1f);
        float pop = MathF.Min(1f, t / 0.12f);
        pop = 1f - (1f - pop) * (1f - pop);
        float fade = 1f - SmoothStep(0.65f, 1f, t);
        float wiggle = MathF.Sin(t * 70f) * 3f * cue.strength * (1f - t);

        string label = cue.pattern is { } p ? Labels[(int)p] : "bzz";
        const float fontPx = 16f, height = 36f;
        float textW = _painter.MeasureLine(label, fontPx, true);
        float width = (height + textW + 22f) * (0.85f + 0.15f * pop);
        float left = ctx.width - width - 12f + wiggle;
        float top = ctx.height * 0.2f + slot * (height + 8f);

        var shadow = Shadow;
        shadow.a *= fade;
        _painter.DrawShape(UIPainter.Frame.Pixels(left, top + 4, width, height), UIShapeShader.ShapeRounded,
            new Vector4(height * 0.5f, 0, 0, 0), 0f, 10f, shadow, Platform.Rendering.Color.clear, Vector4.Zero, Raylib_cs.Rlgl.GetTextureIdDefault());
        var card = _card;
        card.a *= fade;
        _painter.DrawShape(UIPainter.Frame.Pixels(left, top, width, height), UIShapeShader.ShapeRounded,
            new Vector4(height * 0.5f, 0, 0, 0), 0f, 0f, card, Platform.Rendering.Color.clear, Vector4.Zero, Raylib_cs.Rlgl.GetTextureIdDefault());

        // The buzzing dot and its ripples, one per tap of the pattern.
        float dotX = left + height * 0.5f + 2f, dotY = top + height * 0.5f;
        for (int i = 0; i < Math.Max(1, cue.pulses); i++)
        {
            float rt = t * 1.6f - i * 0.22f;
            if (rt <= 0f || rt >= 1f) continue;
            float r = 8f + rt * (10f + 14f * cue.strength);
            var ring = _dot;
            ring.a *= (1f - rt) * fade;
            _painter.DrawShape(UIPainter.Frame.Pixels(dotX - r, dotY - r, 2 * r, 2 * r), UIShapeShader.ShapeCircle,
                Vector4.Zero, 2f, 0f, Platform.Rendering.Color.clear, ring, Vector4.Zero, Raylib_cs.Rlgl.GetTextureIdDefault());
        }
        float dr = (7f + 3f * cue.strength) * pop;
        var dot = _dot;
        dot.a *= fade;
        _painter.DrawShape(UIPainter.Frame.Pixels(dotX - dr, dotY - dr, 2 * dr, 2 * dr), UIShapeShader.ShapeCircle,
            Vector4.Zero, 0f, 0f, dot, Platform.Rendering.Color.clear, Vector4.Zero, Raylib_cs.Rlgl.GetTextureIdDefault());

        var ink = _label;
        ink.a *= fade * pop;
        _painter.DrawText(label, UIPainter.Frame.Pixels(left + height + 4f, top, width - height - 4f, height), fontPx, true,
            TextAlign.Left, VerticalAlign.Middle, false, 1f, ink);
    }

    void TakePalette(Engine engine)
    {
        _paletteOf = engine;
        try
        {
            _hasPalette = ContentStyles.TryGet(engine.resources, "ink", out Platform.Rendering.Color ink)
                          & ContentStyles.TryGet(engine.resources, "lavender", out _dot)
                          & ContentStyles.TryGet(engine.resources, "white", out _label);
            _card = ink.WithAlpha(CardAlpha);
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

    /// <summary>What the phone would do, in a player's words (never the pattern's code name).</summary>
    static string[] BuildLabels()
    {
        var labels = new string[(int)HapticPattern.None];
        for (int i = 0; i < labels.Length; i++)
        {
            labels[i] = (HapticPattern)i switch
            {
                HapticPattern.Selection => "tick",
                HapticPattern.Success => "bzz-bzz!",
                HapticPattern.Warning => "bzz?",
                HapticPattern.Failure => "bzz bzz bzz",
                HapticPattern.LightImpact => "tap",
                HapticPattern.MediumImpact => "bump",
                HapticPattern.HeavyImpact => "thump",
                HapticPattern.RigidImpact => "knock",
                HapticPattern.SoftImpact => "pat",
                _ => "bzz",
            };
        }
        return labels;
    }
}
