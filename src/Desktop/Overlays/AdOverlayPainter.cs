/*
 * Paints the ad service's current state with raylib in screen pixels, read afresh on each Draw and
 * never stored here. Draw handles the banner first, then the full-screen card, and both send their
 * labels through Text, which centres them in a font from Fonts. It has to run inside an open
 * raylib frame, after whatever it should cover.
 */
using System.Numerics;
using Raylib_cs;
using Steelshift.Platform;
using Color = Raylib_cs.Color;

namespace Steelshift.Desktop;

/// <summary>
/// Draws the ad service's placeholders above everything: a full-screen card for a shown
/// interstitial or rewarded ad, a strip at the bottom for a visible banner.
/// </summary>
public static class AdOverlayPainter
{
    public static void Draw(int screenWidth, int screenHeight)
    {
        if (!AdService.OverlaysEnabled) return;
        // The smaller ratio to 1280x720 wins, so the card fits the tighter side: 1920x1080 gives
        // 1.5, 1280x1440 gives 1.
        float scale = MathF.Min(screenWidth / 1280f, screenHeight / 720f);
        var banner = AdService.VisibleBanner;
        if (banner != null && AdService.CurrentOverlay == null)
        {
            float bw = banner.Size.Width * scale * 1.4f, bh = banner.Size.Height * scale * 1.4f;
            var r = new Rectangle((screenWidth - bw) / 2, banner.Position == AdPosition.Top ? 0 : screenHeight - bh, bw, bh);
            Raylib.DrawRectangleRounded(r, 0.2f, 8, new Color(24, 30, 42, 235));
            Raylib.DrawRectangleRoundedLinesEx(r, 0.2f, 8, 1.5f, new Color(255, 255, 255, 40));
            Text("AD PLACEHOLDER - banner (" + banner.AdUnitId + ")", new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), 16 * scale, new Color(220, 228, 240, 255));
        }
        var ad = AdService.CurrentOverlay;
        if (ad == null) return;
        Raylib.DrawRectangle(0, 0, screenWidth, screenHeight, new Color(6, 9, 14, 235));
        float cw = 620 * scale, ch = 340 * scale;
        var card = new Rectangle((screenWidth - cw) / 2, (screenHeight - ch) / 2, cw, ch);
        Raylib.DrawRectangleRounded(card, 0.08f, 12, new Color(22, 29, 43, 255));
        Raylib.DrawRectangleRoundedLinesEx(card, 0.08f, 12, 2f, new Color(255, 140, 40, 200));
        // The middle of the card's top edge; the offsets below run down from it, the last at 260
        // of the card's 340 units.
        var c = new Vector2(card.X + card.Width / 2, card.Y);
        string kind = ad.Kind == AdKind.Rewarded ? "REWARDED AD" : "INTERSTITIAL AD";
        Text(kind, c + new Vector2(0, 70 * scale), 40 * scale, new Color(255, 150, 50, 255));
        Text("placeholder - no ads are fetched in this build", c + new Vector2(0, 140 * scale), 20 * scale, new Color(200, 210, 225, 255));
        Text("unit: " + ad.AdUnitId, c + new Vector2(0, 180 * scale), 18 * scale, new Color(140, 155, 175, 255));
        Text("click, Enter or Esc to close", c + new Vector2(0, 260 * scale), 24 * scale, new Color(120, 220, 255, 255));
    }

    static void Text(string s, Vector2 centre, float size, Color color)
    {
        // The font is rasterised at whole pixels and at least 10, but measured and drawn at the
        // exact size: a size of 8 shrinks the 10-pixel font.
        var font = Fonts.Get((int)MathF.Max(10, size));
        var m = Raylib.MeasureTextEx(font, s, size, 1f);
        Raylib.DrawTextEx(font, s, centre - m / 2, size, 1f, color);
    }
}
