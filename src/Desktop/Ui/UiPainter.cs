/*
 * Turns the UI nodes and the GUI command list into canvas calls, painted straight to the screen or
 * into a render target that later frames copy. Draw picks the route, and DrawCached compares
 * fingerprints to choose between painting, keeping and copying. Paint walks the nodes in order:
 * shapes go out at once, while texts wait in a queue until something covers them, the clip changes
 * or the nodes run out. The clip, the queue, the caches and the kept picture are static state
 * shared by these steps, and ForgetWindow has to run before drawing into a new window.
 */
using System.Numerics;
using Raylib_cs;
using Steelshift.Engine;
using EColor = Steelshift.Engine.Color;
using RColor = Raylib_cs.Color;
using ERect = Steelshift.Engine.Rect;

namespace Steelshift.Desktop;

/// <summary>
/// Draws the retained UI, the on-screen controls and the immediate-mode GUI over the 3D view. Every
/// drawing call goes through <see cref="UiCanvas"/>: a frame whose interface fingerprints the same as
/// the kept painting is copied from it, so something drawn around the canvas would not show up.
/// </summary>
public static class UiPainter
{
    sealed class TextLayout
    {
        public string Text = "";
        /// <summary>
        /// These are the inputs the lines were broken for. A width of -1 matches no rectangle of
        /// zero or positive width, so a new layout is filled on first use.
        /// </summary>
        public float Width = -1, Size;
        public bool Wrap, Bold;
        /// <summary>
        /// Lines and Widths run in parallel: entry i of one belongs to entry i of the other, and
        /// Add appends to both.
        /// </summary>
        public readonly List<string> Lines = new();
        public readonly List<float> Widths = new();
    }

    static readonly Dictionary<Steelshift.Engine.Texture, (Texture2D Gpu, int Version)> Textures = new();
    // Null-terminated UTF-8 of the texts drawn, so steady frames hand raylib bytes without converting.
    static readonly Dictionary<string, byte[]> Utf8 = new(StringComparer.Ordinal);
    /// <summary>
    /// The clip now in force on the canvas, written only by SetClip. Paint ends with it off, so the
    /// next pass starts from the same state and issues the same scissor calls, which the
    /// fingerprint includes.
    /// </summary>
    static bool _scissor;
    static ERect _scissorRect;

    // Texts wait until something is about to be drawn over them: shapes and glyphs use different
    // textures, and every switch is another draw call, so runs of buttons draw all their frames
    // first and then all their labels.
    static readonly List<(UiText Text, ERect Rect, float Alpha, float Scale)> _pending = new();

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not count: spans 0 to
    /// 10 and 10 to 20 leave the queue waiting.
    /// </summary>
    static bool OverlapsPending(ERect r)
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i].Rect;
            if (r.X < p.XMax && p.X < r.XMax && r.Y < p.YMax && p.Y < r.YMax) return true;
        }
        return false;
    }

    static void FlushTexts()
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            // Queue order is node order, so later labels land over earlier ones. The existence
            // check passes over a text whose object has gone since it was queued.
            if (p.Text.Exists) DrawText(p.Text, p.Rect, p.Alpha, p.Scale);
        }
        _pending.Clear();
    }

    public static void Draw(Runtime runtime, int screenWidth, int screenHeight)
    {
        // Set before the lookup, so the size is up to date even when there is no UiSystem to draw.
        UiSystem.ScreenSize = new Vector2(screenWidth, screenHeight);
        var ui = runtime.GetSystem<UiSystem>();
        if (ui == null) return;
        if (!Cached)
        {
            // Begin has to come before Paint: it resets the fingerprint and the covered tiles and
            // switches real drawing on.
            UiCanvas.Begin(true, screenWidth, screenHeight);
            Paint(ui);
        }
        else DrawCached(ui, screenWidth, screenHeight);
        // Hand the batch to the GPU now, so a screenshot taken right after sees the whole interface.
        Rlgl.DrawRenderBatchActive();
    }

    // ---- the painted interface kept between frames ------------------------------------------

    /// <summary>Whether an interface that looks the same as last frame is copied from the last painting (off: painted every frame).</summary>
    internal static bool Cached = true;

    // A HUD changes a few times a minute (a score, a bar) and costs a millisecond of the frame to
    // paint. Each frame first fingerprints what it would draw without drawing; while that matches
    // the picture kept in a render target, the target's covered tiles are copied instead. An
    // interface that changes frame after frame (a held stick, a fading panel) is painted straight
    // to the screen until it holds still again.
    enum CacheState { Live, Kept }
    /// <summary>
    /// Kept means that _kept, _keptPrint and the kept tiles all describe one painting; Live means
    /// the frame is painted directly.
    /// </summary>
    static CacheState _state = CacheState.Live;
    /// <summary>
    /// _lastPrint is the fingerprint of the last frame painted to the screen, _keptPrint that of
    /// the picture in the render target.
    /// </summary>
    static ulong _lastPrint, _keptPrint;
    static int _steadyFrames;
    static RenderTexture2D _kept;
    /// <summary>
    /// A copy of its own, because the next UiCanvas.Begin clears the canvas's tile bits.
    /// </summary>
    static ulong[] _keptTiles = Array.Empty<ulong>();
    static int _keptTilesX, _keptTilesY;

    /// <summary>Frames an interface must look the same before it is kept.</summary>
    const int SteadyBeforeKeeping = 2;

    static void DrawCached(UiSystem ui, int w, int h)
    {
        // After a resize this is false and the frame is painted directly. The screen size is part
        // of the fingerprint, so the steady count starts over as well.
        bool sized = _kept.Id != 0 && _kept.Texture.Width == w && _kept.Texture.Height == h;
        if (_state == CacheState.Kept && sized)
        {
            // A dry pass: nothing is drawn, but texts are still measured and new images still
            // uploaded, since texture ids and positions feed the fingerprint. On a match the copy
            // replaces the painting; otherwise the interface is walked again below with drawing
            // on.
            UiCanvas.Begin(false, w, h);
            Paint(ui);
            if (UiCanvas.Fingerprint == _keptPrint) { CopyKept(); return; }
            // Changed: painted to the screen until it holds still again.
            _state = CacheState.Live;
            _steadyFrames = 0;
        }
        UiCanvas.Begin(true, w, h);
        Paint(ui);
        // With SteadyBeforeKeeping at 2, a new look painted on frames 1, 2 and 3 counts 0, 1, 2.
        // It is kept at the end of frame 3 and copied from frame 4 on.
        _steadyFrames = UiCanvas.Fingerprint == _lastPrint ? _steadyFrames + 1 : 0;
        _lastPrint = UiCanvas.Fingerprint;
        if (_steadyFrames >= SteadyBeforeKeeping)
        {
            // Painted on screen already this frame; the kept copy is made for the next one.
            Rlgl.DrawRenderBatchActive();
            // Showing the copy as well would blend the translucent parts over the screen a second
            // time.
            Keep(ui, w, h, show: false);
        }
    }

    /// <summary>Paints the interface into the kept picture, remembers which tiles it covers and (unless told not to) shows it.</summary>
    static void Keep(UiSystem ui, int w, int h, bool show = true)
    {
        // The target is made again only when its size differs from the screen's, and the old one
        // is unloaded first so its GPU memory is not lost.
        if (_kept.Id == 0 || _kept.Texture.Width != w || _kept.Texture.Height != h)
        {
            if (_kept.Id != 0) Raylib.UnloadRenderTexture(_kept);
            _kept = Raylib.LoadRenderTexture(w, h);
        }
        // Whatever is still batched belongs to the screen, so it has to go out before the target
        // is bound.
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(_kept);
        // Cleared to transparent black, so pixels the interface leaves alone add nothing when
        // their tile is copied.
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        // Colour is blended as on screen; coverage adds up as the screen would see it, so the kept
        // picture holds colour already multiplied by its coverage and goes over the view as such.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        // Switches on the factors set above. White at alpha 0.5 over the clear target stores
        // colour 0.5 and alpha 0.5; ordinary alpha blending would square the coverage and store
        // alpha 0.25.
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        UiCanvas.Begin(true, w, h);
        Paint(ui);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        // Fingerprint and tiles are read from the pass that filled the target, before another
        // Begin resets them.
        _keptPrint = UiCanvas.Fingerprint;
        _keptTilesX = UiCanvas.TilesX;
        _keptTilesY = UiCanvas.TilesY;
        // Rounded up to whole 64-bit words: 1920 by 1080 gives 60 by 34 tiles, 2040 bits, so 32
        // words.
        int words = (_keptTilesX * _keptTilesY + 63) / 64;
        if (_keptTiles.Length < words) _keptTiles = new ulong[UiCanvas.Touched.Length];
        Array.Copy(UiCanvas.Touched, _keptTiles, words);
        _state = CacheState.Kept;
        if (show) CopyKept();
    }

    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>
    /// Forgets what lives in the GL of the window before (the kept painting, uploaded images): a
    /// new window has a new GL, where those names are free or taken by something else. They are
    /// not unloaded, for the same reason; the old window took them with it.
    /// </summary>
    internal static void ForgetWindow()
    {
        // A default target has id 0, which DrawCached and Keep both read as "no picture yet", so a
        // new one is loaded without unloading the old name.
        _kept = default;
        _state = CacheState.Live;
        _steadyFrames = 0;
        // Gpu uploads the images again as they are next drawn.
        Textures.Clear();
    }

    /// <summary>Copies the kept picture's covered tiles over the screen, a row of touching tiles per quad.</summary>
    static void CopyKept()
    {
        var tex = _kept.Texture;
        int t = UiCanvas.Tile;
        // The stored colour is already multiplied by its alpha; ordinary blending would multiply
        // it again and darken soft edges.
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        for (int ty = 0; ty < _keptTilesY; ty++)
        {
            int tx = 0;
            while (tx < _keptTilesX)
            {
                if (!KeptTile(tx, ty)) { tx++; continue; }
                // The run grows while tiles are covered. Covered columns 0, 1, 2 and 4 give two
                // quads, 96 and 32 pixels wide, and the gap at column 3 costs nothing.
                int start = tx;
                while (tx < _keptTilesX && KeptTile(tx, ty)) tx++;
                float x = start * t, y = ty * t;
                // The last column and row may stick out past the picture, so they are cut: at
                // width 100 the fourth tile is 4 pixels wide. The source rectangle below counts
                // from the other end and has a negative height to turn the picture upright: at
                // height 100, row 0 reads from 68 to 100.
                float rw = MathF.Min(tx * t, tex.Width) - x, rh = MathF.Min(y + t, tex.Height) - y;
                // Render targets are stored bottom row first.
                Raylib.DrawTexturePro(tex, new Rectangle(x, tex.Height - y - rh, rw, -rh), new Rectangle(x, y, rw, rh), Vector2.Zero, 0, RColor.White);
            }
        }
        Raylib.EndBlendMode();
    }

    static bool KeptTile(int tx, int ty)
    {
        // The same numbering as the canvas uses: with 60 tiles a row, tile (5, 2) is bit 125,
        // which is bit 61 of word 1.
        int bit = ty * _keptTilesX + tx;
        return (_keptTiles[bit >> 6] & (1UL << (bit & 63))) != 0;
    }

    /// <summary>
    /// Runs for dry passes, the screen and the kept picture alike. The same interface must give the
    /// same calls in the same order, or the fingerprints never match and nothing is copied.
    /// </summary>
    static void Paint(UiSystem ui)
    {
        var nodes = ui.Nodes;
        for (int i = 0; i < nodes.Length; i++)
        {
            ref readonly var n = ref nodes[i];
            var go = n.Object;
            if (!go.Exists || !go.ActiveInHierarchy || n.Alpha <= 0.001f) continue;
            // Waiting texts were queued under the clip now in force, so they have to be drawn
            // before SetClip replaces it.
            if (n.Clipped != _scissor || (n.Clipped && n.Clip != _scissorRect)) FlushTexts();
            SetClip(n.Clipped, n.Clip);
            // A node whose overlap with its clip has no width is skipped whole, its text included.
            if (n.Clipped && n.Clip.Intersect(n.Rect).Width <= 0) continue;
            var img = go.GetComponent<UiImage>();
            if (img != null && img.Enabled)
            {
                // The image is drawn at once, so texts of earlier nodes beneath it must go first
                // or they would end up on top.
                if (OverlapsPending(n.Rect)) FlushTexts();
                DrawImage(img, n.Rect, n.Alpha, n.Scale);
            }
            var txt = go.GetComponent<UiText>();
            // Queued after the node's own image, so the text lands over it.
            if (txt != null && txt.Enabled && txt.Text.Length > 0) _pending.Add((txt, n.Rect, n.Alpha, n.Scale));
            if (TouchControls.Visible)
            {
                var stick = go.GetComponent<TouchStick>();
                var button = go.GetComponent<TouchButton>();
                // Controls also draw at once. The node's own text may just have been queued, and
                // this flush puts it under the control.
                if ((stick != null || button != null) && OverlapsPending(n.Rect)) FlushTexts();
                if (stick != null && stick.Enabled) DrawStick(stick, n.Rect, n.Alpha, n.Scale);
                if (button != null && button.Enabled) DrawTouchButton(button, n.Rect, n.Alpha, n.Scale);
            }
        }
        // The last texts still belong to the last node's clip, so the flush comes before the clip
        // is lifted.
        FlushTexts();
        SetClip(false, default);
        // Drawn last and unclipped, so the immediate-mode GUI lies over the nodes and the touch
        // controls.
        DrawGui(ui.GuiCommands);
    }

    // ---- helpers -------------------------------------------------------------------------

    static RColor C(EColor c, float alpha = 1f)
    {
        // Rounds to the nearest step and clamps, so a channel of 1.2 gives 255 instead of wrapping
        // round in the byte cast. The extra alpha scales only the alpha channel.
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return new RColor(B(c.R), B(c.G), B(c.B), B(c.A * alpha));
    }

    /// <summary>
    /// Reads the number as red, green, blue, alpha from the top byte down: 0x4a8cffff is 74, 140,
    /// 255 at full alpha. Alpha is scaled and cut to a whole number, so 255 at 0.5 becomes 127.
    /// </summary>
    static RColor Hex(uint rgba, float alpha = 1f)
        => new((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)Math.Clamp((int)((rgba & 0xFF) * alpha), 0, 255));

    static Rectangle R(ERect r) => new(r.X, r.Y, r.Width, r.Height);

    static void SetClip(bool on, ERect clip)
    {
        // While clipping stays off the rectangle does not matter, so no scissor call is issued.
        if (on == _scissor && (!on || clip == _scissorRect)) return;
        // The old scissor is closed before the next one opens, which keeps begins and ends paired.
        if (_scissor) UiCanvas.EndScissor();
        _scissor = on;
        _scissorRect = clip;
        if (on) UiCanvas.BeginScissor((int)clip.X, (int)clip.Y, (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
    }

    static float Roundness(ERect r, float radius)
    {
        float m = MathF.Min(r.Width, r.Height);
        // raylib takes roundness as a share of half the shorter side: radius 10 on a 100 by 40 box
        // is 2 * 10 / 40 = 0.5. A box without area gives 0 rather than a division by zero.
        return m <= 0 ? 0 : Math.Clamp(2f * radius / m, 0f, 1f);
    }

    static void Rounded(ERect r, float radius, RColor c)
    {
        if (r.Width <= 0 || r.Height <= 0 || c.A == 0) return;
        // Corners of half a pixel or less would not show, so the plain rectangle is used.
        if (radius <= 0.5f) UiCanvas.Rectangle(R(r), c);
        else UiCanvas.Rounded(R(r), Roundness(r, radius), 8, c);
    }

    /// <summary>
    /// Six steps make seven points per corner, both ends included, so the whole outline has 28.
    /// </summary>
    const int CornerSegments = 6;

    // A rounded rectangle as one fan of triangles from its centre, coloured by height: the colour is
    // linear in y, so per-vertex shading reproduces the gradient exactly, in a single batch.
    static void RoundedGradient(ERect r, float radius, RColor top, RColor bottom)
    {
        // Returning on zero height also keeps the division in Vertex defined.
        if (r.Width <= 0 || r.Height <= 0 || (top.A == 0 && bottom.A == 0)) return;
        // Beyond half the shorter side the corner centres would cross and the outline would fold
        // over itself.
        radius = Math.Clamp(radius, 0, MathF.Min(r.Width, r.Height) * 0.5f);
        int points = 4 * (CornerSegments + 1);
        // The count must match the vertices sent below: 28 triangles of three, 84 in all.
        UiCanvas.BeginTriangles(points * 3, R(r));
        var centre = r.Center;
        var first = Corner(r, radius, 0);
        var prev = first;
        for (int i = 1; i <= points; i++)
        {
            // The last step returns to the stored first point, so the fan closes without a gap.
            var p = i == points ? first : Corner(r, radius, i);
            // The outline runs clockwise on screen, so centre, new point, previous point is
            // counter-clockwise, the order that back-face culling keeps.
            Vertex(centre, r, top, bottom);
            Vertex(p, r, top, bottom);
            Vertex(prev, r, top, bottom);
            prev = p;
        }
        UiCanvas.EndTriangles();
    }

    // The i-th outline point, going round from the top-right corner.
    static Vector2 Corner(ERect r, float radius, int i)
    {
        // Point 9 is corner 1, step 2: 90 - 90 + 30 = 30 degrees round the bottom-right centre. As
        // y grows downwards, a positive angle turns clockwise on screen.
        int corner = i / (CornerSegments + 1), step = i % (CornerSegments + 1);
        float a = (corner * 90f - 90f + 90f * step / CornerSegments) * MathF.PI / 180f;
        var c = corner switch
        {
            0 => new Vector2(r.XMax - radius, r.Y + radius),
            1 => new Vector2(r.XMax - radius, r.YMax - radius),
            2 => new Vector2(r.X + radius, r.YMax - radius),
            _ => new Vector2(r.X + radius, r.Y + radius),
        };
        return c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
    }

    static void Vertex(Vector2 p, ERect r, RColor top, RColor bottom)
    {
        // 0 at the top edge and 1 at the bottom; the clamp catches rounding at the edges, since
        // Lerp's byte casts would wrap outside that range.
        var c = Lerp(top, bottom, Math.Clamp((p.Y - r.Y) / r.Height, 0f, 1f));
        UiCanvas.Vertex(p, c);
    }

    static RColor Lerp(RColor a, RColor b, float t)
        => new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));

    // A soft shadow as rings around the shape (its inside is covered anyway, and blending
    // full layers under big panels costs a software renderer dearly), a little heavier below.
    static void Shadow(ERect r, float radius, float scale, float alpha)
    {
        // The heavier lower part is a strip as wide as the straight part of the edge plus half a
        // radius at either end, starting one pixel inside the shape.
        var below = new ERect(r.X + radius * 0.5f, r.YMax - 1, MathF.Max(0, r.Width - radius), 3f * scale);
        for (int i = 1; i <= 3; i++)
        {
            // At scale 1 the rings reach out 2.2, 4.4 and 6.6 pixels, each one stroke width beyond
            // the last, so they lie side by side instead of piling up.
            float g = i * 2.2f * scale;
            var ring = new ERect(r.X - g + 0.5f, r.Y - g + 0.5f + 1.5f * scale, r.Width + 2 * g - 1, r.Height + 2 * g - 1);
            var c = new RColor((byte)0, (byte)0, (byte)0, (byte)(30 * alpha));
            // Square outlines are drawn inside their rectangle and rounded ones outside, so the
            // rounded one gets a rectangle shrunk by a stroke width on each side to cover the same
            // band.
            if (radius + g <= 0.5f) UiCanvas.RectangleLines(R(ring), 2.2f * scale, c);
            else UiCanvas.RoundedLines(R(new ERect(ring.X + 2.2f * scale, ring.Y + 2.2f * scale, ring.Width - 4.4f * scale, ring.Height - 4.4f * scale)),
                Roundness(ring, radius + g), 8, 2.2f * scale, c);
        }
        Rounded(below, 0, new RColor((byte)0, (byte)0, (byte)0, (byte)(50 * alpha)));
    }

    // ---- images --------------------------------------------------------------------------

    static void DrawImage(UiImage img, ERect r, float alpha, float scale)
    {
        var col = img.DrawColor;
        float a = alpha;
        if (col.A * a <= 0.002f || r.Width <= 0 || r.Height <= 0) return;
        float radius = img.CornerRadius * scale;
        var sprite = img.Sprite;
        if (img.Shadow) 
        {
            // Both shapes belong to one pattern, so a missing sprite takes the box shadow in the
            // else branch. Round sprites get a disc, shifted down and slightly larger.
            if (sprite != null && sprite.Shape is SpriteShape.Circle or SpriteShape.Ring)
            {
                float rr = MathF.Min(r.Width, r.Height) * 0.5f;
                UiCanvas.Circle(r.Center + new Vector2(0, 2.5f * scale), rr + 2f * scale, new RColor((byte)0, (byte)0, (byte)0, (byte)(60 * a * col.A)));
            }
            else Shadow(r, radius, scale, a * col.A);
        }

        // Only the fill shrinks this copy. The shadow above and the outline below use the full
        // rectangle, so a bar's frame keeps its size as its value drops.
        var fillRect = r;
        float fill = img.FillAmount;
        switch (img.FillMethod)
        {
            case ImageFill.Horizontal:
                fillRect.Width = r.Width * fill;
                // Origin 1 fixes the right edge: width 200 at fill 0.25 leaves 50 pixels starting
                // 150 in.
                if (img.FillOrigin == 1) fillRect.X = r.XMax - fillRect.Width;
                break;
            case ImageFill.Vertical:
                fillRect.Height = r.Height * fill;
                // Origin 1 fixes the top here; other values make the bar rise from the bottom.
                if (img.FillOrigin != 1) fillRect.Y = r.YMax - fillRect.Height;
                break;
            case ImageFill.Radial:
                // Radial fills use the full rectangle and are finished here, as are the drawn
                // shapes below, so neither reaches the outline code.
                DrawRadial(img, r, fill, C(col, a));
                return;
        }
        if (fillRect.Width <= 0.01f || fillRect.Height <= 0.01f) return;

        if (sprite != null && sprite.Shape != SpriteShape.Texture)
        {
            DrawShape(sprite, fillRect, C(col, a));
            return;
        }
        if (sprite?.Texture != null)
        {
            var tex = Gpu(sprite.Texture);
            // The whole image is stretched over the filled part; its source rectangle does not
            // shrink with the fill.
            UiCanvas.Texture(tex, new Rectangle(0, 0, tex.Width, tex.Height), R(fillRect), C(col, a));
        }
        else if (img.GradientBottom.A > 0)
            RoundedGradient(fillRect, radius, C(col, a), C(img.GradientBottom * img.StateTint, a));
        else Rounded(fillRect, radius, C(col, a));

        if (img.OutlineColor.A > 0 && img.OutlineWidth > 0)
        {
            // At least one pixel, so small interface scales do not lose the outline.
            float w = MathF.Max(1f, img.OutlineWidth * scale);
            if (radius <= 0.5f) UiCanvas.RectangleLines(R(r), w, C(img.OutlineColor, a));
            else UiCanvas.RoundedLines(R(r), Roundness(r, radius), 8, w, C(img.OutlineColor, a));
        }
    }

    static void DrawRadial(UiImage img, ERect r, float fill, RColor c)
    {
        if (fill <= 0) return;
        float radius = MathF.Min(r.Width, r.Height) * 0.5f;
        // Angles start at the right and turn clockwise on screen, so -90 is the top and 90 the
        // bottom.
        float start = img.FillOrigin == 1 ? 90f : -90f;
        float sweep = 360f * fill;
        // The smaller angle comes first either way. A quarter fill from the top covers -90 to 0
        // clockwise and -180 to -90 the other way.
        float a0 = img.FillClockwise ? start : start - sweep;
        float a1 = img.FillClockwise ? start + sweep : start;
        if (img.Sprite?.Shape == SpriteShape.Ring)
            UiCanvas.Ring(r.Center, radius * (1 - MathF.Max(0.02f, img.Sprite.Thickness)), radius, a0, a1, 48, c);
        else UiCanvas.Sector(r.Center, radius, a0, a1, 48, c);
    }

    static void DrawShape(Sprite s, ERect r, RColor c)
    {
        var centre = r.Center;
        float radius = MathF.Min(r.Width, r.Height) * 0.5f;
        // Thickness is a share of the radius, with a floor of 1.5 pixels to keep small icons
        // visible.
        float th = MathF.Max(1.5f, radius * Math.Clamp(s.Thickness, 0.02f, 1f));
        switch (s.Shape)
        {
            case SpriteShape.Circle:
                UiCanvas.Circle(centre, radius, c);
                break;
            case SpriteShape.Ring:
                UiCanvas.Ring(centre, radius - th, radius, 0, 360, 48, c);
                break;
            case SpriteShape.Crosshair:
                // The arms run from 35% of the radius out to its edge, leaving the middle open for
                // the dot.
                float gap = radius * 0.35f;
                UiCanvas.Line(centre + new Vector2(-radius, 0), centre + new Vector2(-gap, 0), th, c);
                UiCanvas.Line(centre + new Vector2(gap, 0), centre + new Vector2(radius, 0), th, c);
                UiCanvas.Line(centre + new Vector2(0, -radius), centre + new Vector2(0, -gap), th, c);
                UiCanvas.Line(centre + new Vector2(0, gap), centre + new Vector2(0, radius), th, c);
                UiCanvas.Circle(centre, th * 0.6f, c);
                break;
            case SpriteShape.Check:
                var p0 = centre + new Vector2(-0.62f, 0.02f) * radius;
                var p1 = centre + new Vector2(-0.18f, 0.46f) * radius;
                var p2 = centre + new Vector2(0.66f, -0.42f) * radius;
                UiCanvas.Line(p0, p1, th * 1.2f, c);
                UiCanvas.Line(p1, p2, th * 1.2f, c);
                // The dot's radius is half the stroke width, so it rounds off the joint where the
                // two strokes meet.
                UiCanvas.Circle(p1, th * 0.6f, c);
                break;
            case SpriteShape.Arrow:
                // Points right; the corners go top left, bottom left, tip, counter-clockwise on
                // screen as raylib expects.
                UiCanvas.Triangle(centre + new Vector2(-0.5f, -0.6f) * radius, centre + new Vector2(-0.5f, 0.6f) * radius, centre + new Vector2(0.7f, 0) * radius, c);
                break;
        }
    }

    static Texture2D Gpu(Steelshift.Engine.Texture t)
    {
        if (Textures.TryGetValue(t, out var e)) return e.Gpu;
        var px = t.Pixels;
        Texture2D gpu;
        unsafe
        {
            // The pixels are pinned because raylib reads them through a raw pointer; the upload
            // finishes within the call, so the pointer is not needed afterwards. The format takes
            // four bytes per pixel.
            fixed (byte* p = px)
            {
                var image = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu = Raylib.LoadTextureFromImage(image);
            }
        }
        Raylib.SetTextureFilter(gpu, t.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Textures[t] = (gpu, 0);
        return gpu;
    }

    // ---- text ----------------------------------------------------------------------------

    static byte[] Bytes(string text)
    {
        if (Utf8.TryGetValue(text, out var b)) return b;
        // Emptying the whole table is enough to bound it: texts still in use are converted again
        // when next drawn.
        if (Utf8.Count > 4096) Utf8.Clear(); // counters and timers make new strings forever
        int n = System.Text.Encoding.UTF8.GetByteCount(text);
        // The extra byte stays zero and ends the string for raylib: "é" takes two bytes, so its
        // array has three.
        b = new byte[n + 1];
        System.Text.Encoding.UTF8.GetBytes(text, 0, text.Length, b, 0);
        Utf8[text] = b;
        return b;
    }

    // The width is the line's measured one (for the part of the screen the interface covers).
    static void Text(Font font, string text, Vector2 pos, float size, float spacing, float width, RColor c)
        => UiCanvas.Text(font, Bytes(text), pos, size, spacing, new Vector2(width, size), c);

    static unsafe Vector2 Measure(Font font, string text, float size, float spacing)
    {
        // Uses the same cached bytes as drawing, so measuring a known text converts nothing.
        fixed (byte* p = Bytes(text)) return Raylib.MeasureTextEx(font, (sbyte*)p, size, spacing);
    }

    // Line breaks kept with the text they were made for, and gone with it.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<UiText, TextLayout> Layouts = new();

    static TextLayout Layout(UiText t, Font font, float size, float width)
    {
        if (!Layouts.TryGetValue(t, out var lay)) { lay = new TextLayout(); Layouts.Add(t, lay); }
        // Any changed input rebuilds the lines. The font is not compared, because DrawText picks
        // it from the size.
        if (string.Equals(lay.Text, t.Text, StringComparison.Ordinal) && lay.Width == width && lay.Size == size && lay.Wrap == t.Wrap && lay.Bold == t.Bold) return lay;
        lay.Text = t.Text;
        lay.Width = width;
        lay.Size = size;
        lay.Wrap = t.Wrap;
        lay.Bold = t.Bold;
        lay.Lines.Clear();
        lay.Widths.Clear();
        float spacing = Spacing(size);
        // An empty paragraph still adds an empty line, so "a\n\nb" takes the height of three.
        foreach (var para in t.Text.Split('\n'))
        {
            if (!t.Wrap)
            {
                Add(lay, font, para, size, spacing);
                continue;
            }
            var words = para.Split(' ');
            string line = "";
            foreach (var w in words)
            {
                string attempt = line.Length == 0 ? w : line + " " + w;
                // Words are added until the next one would pass the width. The length check comes
                // first, so a word wider than the box gets a line of its own instead of an empty
                // line before it.
                if (line.Length > 0 && Raylib.MeasureTextEx(font, attempt, size, spacing).X > width)
                {
                    Add(lay, font, line, size, spacing);
                    line = w;
                }
                else line = attempt;
            }
            // The last line is still open when the words run out.
            Add(lay, font, line, size, spacing);
        }
        return lay;
    }

    static void Add(TextLayout lay, Font font, string line, float size, float spacing)
    {
        lay.Lines.Add(line);
        lay.Widths.Add(Measure(font, line, size, spacing).X);
    }

    static float Spacing(float size) => MathF.Max(0, size * 0.02f);

    static void DrawText(UiText t, ERect r, float alpha, float scale)
    {
        var col = t.DrawColor;
        if (col.A * alpha <= 0.002f) return;
        float size = MathF.Max(6f, t.FontSize * scale);
        // The font is chosen for the nearest whole size, while text is measured and drawn at the
        // exact one.
        var font = Fonts.Get((int)MathF.Round(size));
        var lay = Layout(t, font, size, r.Width);
        float lineH = size * (1f + t.LineSpacing);
        // Spacing counts between lines but not after the last: three lines of size 20 with spacing
        // 0.2 take 3 * 24 - 4 = 68.
        float blockH = lay.Lines.Count * lineH - size * t.LineSpacing;
        int a = (int)t.Alignment;
        // The alignment is read as a three by three grid, row by row: value 5 is column 2, row 1,
        // so right and middle.
        int col3 = a % 3, row3 = a / 3;
        float y = row3 == 0 ? r.Y : row3 == 1 ? r.Y + (r.Height - blockH) * 0.5f : r.YMax - blockH;
        var c = C(col, alpha);
        var shadow = new RColor((byte)0, (byte)0, (byte)0, (byte)(c.A * 0.45f));
        float spacing = Spacing(size);
        float off = MathF.Max(1f, size / 22f);
        for (int i = 0; i < lay.Lines.Count; i++)
        {
            float w = lay.Widths[i];
            float x = col3 == 0 ? r.X : col3 == 1 ? r.X + (r.Width - w) * 0.5f : r.XMax - w;
            // Whole-pixel positions keep the glyphs from blurring between pixels.
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            var line = lay.Lines[i];
            if (t.Shadow) Text(font, line, pos + new Vector2(0, off), size, spacing, w, shadow);
            Text(font, line, pos, size, spacing, w, c);
            // Bold is the same line drawn again slightly to the right, over the first copy and the
            // shadow.
            if (t.Bold) Text(font, line, pos + new Vector2(off * 0.6f, 0), size, spacing, w, c);
            y += lineH;
        }
    }

    /// <summary>
    /// One unwrapped line, centred vertically and measured on each call. Align 0 is left, 1 is
    /// centre, anything else right. It is drawn at once, not queued.
    /// </summary>
    static void Label(string text, ERect r, float size, RColor c, int align, bool bold = false)
    {
        if (string.IsNullOrEmpty(text)) return;
        var font = Fonts.Get((int)size);
        float spacing = Spacing(size);
        var m = Measure(font, text, size, spacing);
        float x = align == 0 ? r.X : align == 1 ? r.X + (r.Width - m.X) * 0.5f : r.XMax - m.X;
        var pos = new Vector2(MathF.Round(x), MathF.Round(r.Y + (r.Height - m.Y) * 0.5f));
        Text(font, text, pos + new Vector2(0, 1), size, spacing, m.X, new RColor((byte)0, (byte)0, (byte)0, (byte)(c.A / 2)));
        Text(font, text, pos, size, spacing, m.X, c);
        if (bold) Text(font, text, pos + new Vector2(0.7f, 0), size, spacing, m.X, c);
    }

    // ---- on-screen controls --------------------------------------------------------------

    static void DrawStick(TouchStick s, ERect r, float alpha, float scale)
    {
        float active = s.IsHeld ? 1f : 0f;
        // Holding moves the opacity halfway from its resting value to full: 0.4 becomes 0.7. A
        // stick that cannot be used drops to 40% of that.
        float a = alpha * (s.RestOpacity + (1 - s.RestOpacity) * 0.5f * active) * (s.IsInteractable() ? 1f : 0.4f);
        var centre = r.Center;
        float radius = MathF.Min(r.Width, r.Height) * 0.5f;
        UiCanvas.Circle(centre, radius, Hex(0x0b0f17ffu, 0.55f * a));
        UiCanvas.Ring(centre, radius - 2.5f * scale, radius, 0, 360, 64, Hex(0xffffffffu, 0.5f * a));
        float reach = radius * MathF.Max(s.Travel, 0.05f) * 2f;
        // The knob's radius is 0.38 of the stick's, so with a reach of 0.62 it just touches the
        // rim at full deflection.
        reach = MathF.Min(reach, radius * 0.62f);
        // The stick's y points up and the screen's down, hence the minus.
        var knob = centre + new Vector2(s.Value.X, -s.Value.Y) * reach;
        float kr = radius * 0.38f;
        UiCanvas.Circle(knob + new Vector2(0, 2 * scale), kr, Hex(0x00000080u, a));
        UiCanvas.Circle(knob, kr, Hex(0xf2f5fbffu, (0.75f + 0.25f * active) * a));
        UiCanvas.Ring(knob, kr * 0.55f, kr * 0.62f, 0, 360, 48, Hex(0x4a8cffffu, a));
    }

    static void DrawTouchButton(TouchButton b, ERect r, float alpha, float scale)
    {
        bool down = b.IsBeingPressed;
        float a = alpha * (down ? 0.95f : b.RestOpacity + 0.15f) * (b.IsInteractable() ? 1f : 0.4f);
        var centre = r.Center;
        // A pressed button shrinks to 94%; its label keeps its size and stays centred on the full
        // rectangle.
        float radius = MathF.Min(r.Width, r.Height) * 0.5f * (down ? 0.94f : 1f);
        UiCanvas.Circle(centre, radius, down ? Hex(0x4a8cffffu, a) : Hex(0x0b0f17ffu, 0.6f * a));
        UiCanvas.Ring(centre, radius - 2.5f * scale, radius, 0, 360, 64, Hex(0xffffffffu, 0.6f * a));
        Label(b.Label, r, MathF.Max(10, 18 * scale), Hex(0xffffffffu, a), 1, bold: true);
    }

    // ---- immediate-mode GUI --------------------------------------------------------------

    static void DrawGui(ReadOnlySpan<GuiCommand> commands)
    {
        // Commands are drawn in list order, so later ones cover earlier ones.
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            var r = c.Rect;
            switch (c.Kind)
            {
                case GuiCommandKind.Box:
                    Shadow(r, 12, 1f, 1f);
                    RoundedGradient(r, 12, Hex(0x1a2232f4u), Hex(0x10151ff4u));
                    UiCanvas.RoundedLines(R(r), Roundness(r, 12), 8, 1f, Hex(0xffffff22u));
                    Label(c.Text, new ERect(r.X, r.Y + 2, r.Width, Gui.TitleHeight), 16, Hex(0xf4f6fbffu), 1, bold: true);
                    // Label ignores empty text by itself, but the line under the title needs its
                    // own check.
                    if (!string.IsNullOrEmpty(c.Text))
                        UiCanvas.Rectangle(new Rectangle(r.X + 12, r.Y + Gui.TitleHeight - 1, r.Width - 24, 1), Hex(0xffffff1cu));
                    break;
                case GuiCommandKind.Label:
                    Label(c.Text, r, 15, Hex(0xc9d2e3ffu), 0);
                    break;
                case GuiCommandKind.Button:
                    // Active is tested before Hover, so a button that is both shows its pressed
                    // colours.
                    uint top = c.Active ? 0x2b63e0ffu : c.Hover ? 0x5a98ffffu : 0x3a4a6affu;
                    uint bottom = c.Active ? 0x2456c4ffu : c.Hover ? 0x3b78f0ffu : 0x2c3a55ffu;
                    // A pressed button moves down a pixel, and its label moves with it.
                    var br = c.Active ? new ERect(r.X, r.Y + 1, r.Width, r.Height) : r;
                    RoundedGradient(br, 7, Hex(top), Hex(bottom));
                    Label(c.Text, br, 15, Hex(0xffffffffu), 1, bold: true);
                    break;
                case GuiCommandKind.Slider:
                    var track = new ERect(r.X + 6, r.Center.Y - 3, r.Width - 12, 6);
                    Rounded(track, 3, Hex(0x0b0f17ffu));
                    // The track is inset by 6 on both sides: in a 112 wide slider it is 100 long,
                    // and position 0.25 puts the knob 31 from the left edge.
                    float x = track.X + track.Width * c.Position;
                    // The filled part ends under the knob's centre; at position 0 it has no width
                    // and Rounded draws nothing.
                    Rounded(new ERect(track.X, track.Y, x - track.X, track.Height), 3, Hex(0x4a8cffffu));
                    float kr = c.Active ? 9 : c.Hover ? 8.5f : 8;
                    UiCanvas.Circle(new Vector2(x, r.Center.Y + 1.5f), kr, Hex(0x00000070u));
                    UiCanvas.Circle(new Vector2(x, r.Center.Y), kr, Hex(0xf4f6fbffu));
                    break;
            }
        }
    }
}
