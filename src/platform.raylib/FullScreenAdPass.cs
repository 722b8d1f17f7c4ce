using System.Numerics;

namespace Platform.Raylib;

using Platform.Rendering;
using Platform.Services;

using Raylib_cs;
using Color = Raylib_cs.Color;

/// <summary>
/// Draws the ad on screen (<see cref="FullScreenAds.current"/>) over everything else: a
/// full-screen panel with the ad's title, a made-up advert, the count-down or reward line and
/// the close button in the top-right corner (a ring with the seconds left until it can be
/// used). Clicks are handled by <see cref="FullScreenAds"/>; this only draws.
/// </summary>
public sealed class FullScreenAdPass : IDrawPass
{
    static readonly string[] Digits = Enumerable.Range(0, 100).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    static readonly Raylib_cs.Color Backdrop = new(24, 32, 44, 255);
    static readonly Raylib_cs.Color Card = new(250, 246, 236, 255);
    static readonly Raylib_cs.Color Sky = new(150, 206, 240, 255);
    static readonly Raylib_cs.Color Sun = new(255, 205, 90, 255);
    static readonly Raylib_cs.Color Hill = new(110, 190, 110, 255);
    static readonly Raylib_cs.Color FarHill = new(80, 160, 100, 255);
    static readonly Raylib_cs.Color Action = new(255, 140, 90, 255);
    static readonly Raylib_cs.Color Badge = new(255, 214, 102, 255);
    static readonly Raylib_cs.Color CloseFill = new(255, 255, 255, 235);
    static readonly Raylib_cs.Color ClosePressed = new(200, 200, 200, 255);
    static readonly Raylib_cs.Color CloseMark = new(40, 48, 60, 255);
    static readonly Raylib_cs.Color Track = new(255, 255, 255, 60);
    static readonly Platform.Rendering.Color White = new(1f, 1f, 1f);
    static readonly Platform.Rendering.Color Ink = new(0.2f, 0.25f, 0.32f);
    static readonly Platform.Rendering.Color Dim = new(1f, 1f, 1f, 0.75f);

    public int order => DrawOrder.Overlays;

    public void Draw(DrawContext ctx)
    {
        var ad = FullScreenAds.current;
        if (ad == null || !ad.isOpen) return;
        int w = ctx.width, h = ctx.height;

        // Opaque: the canvas pass draws nothing while an ad is open, this hides it all.
        Raylib.DrawRectangle(0, 0, w, h, Backdrop);

        // Title and, for test ads, a badge that says so.
        // Small enough to stay clear of the close button in the top-right corner.
        DrawCentred(ctx, ad.title, w * 0.5f, 70, 26, White);
        if (ad.testAd)
        {
            var badge = new Rectangle(w * 0.5f - 70, 100, 140, 30);
            Raylib.DrawRectangleRounded(badge, 0.5f, 8, Badge);
            DrawCentred(ctx, "test mode", w * 0.5f, 115, 18, Ink);
        }

        // The advert itself: a little landscape on a card.
        var card = new Rectangle(40, 160, w - 80, h - 400);
        Raylib.DrawRectangleRounded(card, 0.06f, 12, Card);
        var picture = new Rectangle(card.X + 20, card.Y + 20, card.Width - 40, card.Height * 0.6f);
        Raylib.DrawRectangleRec(picture, Sky);
        Raylib.DrawCircleV(new Vector2(picture.X + picture.Width * 0.75f, picture.Y + picture.Height * 0.3f), picture.Width * 0.1f, Sun);
        float ground = picture.Y + picture.Height;
        float pw = picture.Width, ph = picture.Height;
        Raylib.DrawEllipse((int)(picture.X + pw * 0.35f), (int)ground, pw * 0.35f, ph * 0.45f, FarHill);
        Raylib.DrawEllipse((int)(picture.X + pw * 0.72f), (int)ground, pw * 0.28f, ph * 0.3f, Hill);
        // The lower halves of the hills go under the card's text area.
        Raylib.DrawRectangle((int)picture.X, (int)ground, (int)pw, (int)(ph * 0.46f) + 1, Card);
        DrawCentred(ctx, ad.body, w * 0.5f, ground + 40, 20, Ink);
        var action = new Rectangle(w * 0.5f - 110, card.Y + card.Height - 80, 220, 54);
        Raylib.DrawRectangleRounded(action, 0.5f, 10, Action);
        DrawCentred(ctx, ad.kind == FullScreenAdKind.Rewarded ? "Keep watching" : "Find out more", w * 0.5f, action.Y + action.Height * 0.5f, 22, White);

        // Count-down or reward line, and for rewarded ads how far along the reward is.
        DrawCentred(ctx, ad.status, w * 0.5f, h - 170, 24, White);
        if (ad.kind == FullScreenAdKind.Rewarded)
        {
            float t = ad.rewardAfter <= 0 ? 1f : Math.Clamp(ad.elapsed / ad.rewardAfter, 0f, 1f);
            var bar = new Rectangle(80, h - 130, w - 160, 14);
            Raylib.DrawRectangleRounded(bar, 1f, 8, Track);
            if (t > 0) Raylib.DrawRectangleRounded(new Rectangle(bar.X, bar.Y, bar.Width * t, bar.Height), 1f, 8, Badge);
        }

        // The ad unit is for whoever checks the ad setup, not for the player.
        if (ServiceOptions.current.verbose) DrawCentred(ctx, ad.adUnitId, w * 0.5f, h - 60, 14, White);

        DrawClose(ctx, ad);
    }

    static void DrawClose(DrawContext ctx, FullScreenAd ad)
    {
        var r = ad.closeButton;
        var centre = new Vector2(r.x + r.width * 0.5f, ctx.ToTargetY(r.y + r.height * 0.5f));
        float radius = r.width * 0.5f;
        if (!ad.canClose)
        {
            // A ring that fills up while the count-down runs, with the seconds left.
            float t = ad.closeAfter <= 0 ? 1f : Math.Clamp(ad.elapsed / ad.closeAfter, 0f, 1f);
            Raylib.DrawRing(centre, radius - 6, radius - 2, 0, 360, 32, Track);
            Raylib.DrawRing(centre, radius - 6, radius - 2, -90, -90 + 360 * t, 32, CloseFill);
            int left = Math.Clamp((int)MathF.Ceiling(ad.closeAfter - ad.elapsed), 0, Digits.Length - 1);
            DrawCentred(ctx, Digits[left], centre.X, centre.Y, 24, White);
            return;
        }
        Raylib.DrawCircleV(centre, radius - 2, ad.closePressed ? ClosePressed : CloseFill);
        float arm = radius * 0.38f;
        Raylib.DrawLineEx(centre + new Vector2(-arm, -arm), centre + new Vector2(arm, arm), 5, CloseMark);
        Raylib.DrawLineEx(centre + new Vector2(-arm, arm), centre + new Vector2(arm, -arm), 5, CloseMark);
    }

    static void DrawCentred(DrawContext ctx, string text, float x, float y, float size, Platform.Rendering.Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        var box = ctx.text.Measure(text, size);
        ctx.text.Draw(text, new Vector2(MathF.Round(x - box.X * 0.5f), MathF.Round(y - box.Y * 0.5f)), size, color);
    }
}
