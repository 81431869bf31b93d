/*
 * Draws the scene's labels as textured quads through rlgl's immediate mode. For each label,
 * DrawLabel picks a font, measures the text for its anchor and calls Glyphs once for the optional
 * shadow, then once for the text itself. Glyphs walks the same characters with the same advance
 * rule as the measuring loop, so the two must change together or anchored text drifts.
 */
using System.Numerics;
using Raylib_cs;
using Steelshift.Engine;
using static Steelshift.Desktop.RayConvert;
using EColor = Steelshift.Engine.Color;

namespace Steelshift.Desktop;

/// <summary>Text standing in the world, drawn glyph by glyph as quads facing the reader, with a soft outline.</summary>
sealed unsafe class TextPass
{
    readonly RenderView _view;

    public TextPass(RenderView view) { _view = view; }

    public void Draw(RenderSystem scene)
    {
        for (int labelIndex = 0; labelIndex < scene.Labels.Count; labelIndex++) DrawLabel(scene.Labels[labelIndex]);
    }

    void DrawLabel(TextLabel3D label)
    {
        if (string.IsNullOrEmpty(label.Text)) return;
        var eye = _view.Eye; var fwd = _view.Forward;
        var pos = label.Transform.Position;
        // Labels behind the plane through the eye are skipped.
        if (Vector3.Dot(pos - eye, fwd) < 0f) return;
        var font = Fonts.Get(Math.Clamp(label.FontSize, 8, 256));
        label.ReadingAxes(eye, out var right, out var up);
        // World units per font pixel: Size 0.5 with BaseSize 32 gives 1/64.
        float scale = label.Size / font.BaseSize;
        // Measure for the anchor.
        float width = 0f;
        foreach (char ch in label.Text)
        {
            int gi = Raylib.GetGlyphIndex(font, ch);
            var g = font.Glyphs[gi];
            width += (g.AdvanceX != 0 ? g.AdvanceX : font.Recs[gi].Width) * scale;
        }
        // Offset of the text's left edge along right: a width of 2 starts at 0, -2 or, centred,
        // -1.
        float startX = label.Anchor switch { TextAnchor3D.Left => 0f, TextAnchor3D.Right => -width, _ => -width * 0.5f };
        var color = label.Color; color.A *= _view.Fade(pos);
        if (label.Outline)
        {
            // Taking the alpha after the fade makes the shadow fade with its text.
            var shadow = new EColor(0, 0, 0, color.A * 0.55f);
            float o = label.Size * 0.04f;
            Glyphs(label.Text, font, pos + (right - up) * o - fwd * 0.001f, right, up, startX, scale, shadow);
        }
        // Pulled twice as far towards the eye as the shadow, so the two don't share a plane.
        Glyphs(label.Text, font, pos - fwd * 0.002f, right, up, startX, scale, color);
    }

    static void Glyphs(string text, Font font, Vector3 origin, Vector3 right, Vector3 up, float x, float scale, EColor color)
    {
        var rc = ToRay(color);
        float tw = font.Texture.Width, th = font.Texture.Height;
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        // Half a line above the origin, which centres the line vertically on the label.
        float top = font.BaseSize * 0.5f * scale;
        foreach (char ch in text)
        {
            int gi = Raylib.GetGlyphIndex(font, ch);
            var g = font.Glyphs[gi];
            var rec = font.Recs[gi];
            float pad = font.GlyphPadding;
            // Quad and texture rectangle grow by the same padding, so the glyph keeps its place
            // and scale.
            float gx = x + (g.OffsetX - pad) * scale;
            float gy = top - (g.OffsetY - pad) * scale;
            float gw = (rec.Width + 2 * pad) * scale, gh = (rec.Height + 2 * pad) * scale;
            float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th, u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
            if (ch != ' ')
            {
                // Makes room for all four vertices first, so a full batch is not flushed in
                // mid-quad.
                Rlgl.CheckRenderBatchLimit(4);
                var p00 = origin + right * gx + up * gy;
                EffectStrokes.Vertex(p00, u0, v0, rc);
                EffectStrokes.Vertex(p00 - up * gh, u0, v1, rc);
                EffectStrokes.Vertex(p00 + right * gw - up * gh, u1, v1, rc);
                EffectStrokes.Vertex(p00 + right * gw, u1, v0, rc);
            }
            // Spaces draw nothing but still advance; a glyph with no advance uses its rectangle's
            // width.
            x += (g.AdvanceX != 0 ? g.AdvanceX : rec.Width) * scale;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
