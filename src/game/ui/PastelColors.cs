
/*
 * Builds opaque colours from byte channels once, when the class is initialised, and shares them as
 * read-only fields.
 */
namespace Vorn.UI;

using Platform.Rendering;

/// <summary>The game's fixed palette of pastel reds and greens, lightest (0) to darkest (4).</summary>
public static class PastelColors
{
    public static readonly Color Red0 = Rgb(247, 175, 183);
    public static readonly Color Red1 = Rgb(248, 72, 92);
    public static readonly Color Red2 = Rgb(199, 61, 76);
    public static readonly Color Red3 = Rgb(160, 49, 62);
    public static readonly Color Red4 = Rgb(107, 33, 41);
    public static readonly Color Green0 = Rgb(209, 249, 222);
    public static readonly Color Green1 = Rgb(78, 251, 135);
    public static readonly Color Green2 = Rgb(1, 211, 112);
    public static readonly Color Green3 = Rgb(0, 149, 94);
    public static readonly Color Green4 = Rgb(0, 63, 39);

    /// <summary>
    /// Dividing by 255f keeps the fraction: 51 gives 0.2, where whole-number division would give 0
    /// for every channel below 255.
    /// </summary>
    static Color Rgb(byte r, byte g, byte b) => new(r / 255f, g / 255f, b / 255f, 1f);
}
