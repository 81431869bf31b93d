using System.Numerics;
using Raylib_cs;
using Steelshift.Engine;

namespace Steelshift.Desktop;

/// <summary>
/// The lights of a draw and the lamp cuts: the lights the camera sees are read once, each draw
/// picks the nearest that reach it, and a draw under several lamps can be cut into screen pieces
/// that each carry only the lamps reaching them.
/// </summary>
sealed class LampLights
{
    public const int MaxLights = 8;

    // What one more piece costs, in pixels-times-lights of shading it must save to pay: a draw's
    // fixed cost plus sending its vertices again. Set from the night city, where cheaper pieces
    // made the frame slower: rectangles overstate the pixels a draw covers, and a merged street
    // block sends thousands of vertices for each piece. A plaza under a ring of lamps still pays.
    const double PieceCostFixed = 200000, PieceCostPerVertex = 1000;
    const int MaxPieces = 48;
    // Extra pieces per camera and frame, whatever the costs say: a night street full of lamps
    // must not turn the frame into thousands of small draws.
    const int PiecesPerFrame = 160;

    readonly LampCutSettings _settings;
    readonly RenderView _view;
    readonly RenderCounters _counters;
    int _piecesLeft;

    /// <summary>The lights last picked, in slot order.</summary>
    readonly Vector4[] _lightPos = new Vector4[MaxLights], _lightColor = new Vector4[MaxLights], _lightDir = new Vector4[MaxLights];
    /// <summary>The lights of the piece being drawn (the picked ones that reach it), as the lit shader takes them.</summary>
    public readonly Vector4[] SubPos = new Vector4[MaxLights], SubColor = new Vector4[MaxLights], SubDir = new Vector4[MaxLights];
    readonly Bounds[] _reach = new Bounds[MaxLights];
    readonly PixelRect[] _lightRects = new PixelRect[MaxLights];
    readonly LitRegion[] _pieces = new LitRegion[MaxPieces], _piecesScratch = new LitRegion[MaxPieces];

    // The lights this camera can see, read once per camera: a night street has hundreds of lamps
    // and every draw picks from them.
    struct SeenLight
    {
        public Vector3 Position, Forward, Color;
        public float Range, SpotCos;
        public LightType Type;
    }
    SeenLight[] _seen = new SeenLight[64];
    int _seenCount;

    public LampLights(LampCutSettings settings, RenderView view, RenderCounters counters)
    {
        _settings = settings;
        _view = view;
        _counters = counters;
    }

    /// <summary>A camera starts: its piece budget is full and the lights it sees are read.</summary>
    public void BeginCamera()
    {
        _piecesLeft = PiecesPerFrame;
        var lights = _view.Scene.Lights;
        var frustum = _view.Frustum;
        _seenCount = 0;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Intensity <= 0f) continue;
            var lt = l.Transform;
            var p = lt.Position;
            if (l.Type != LightType.Directional && frustum.IsOutside(new Bounds(p, new Vector3(2f * l.Range)))) continue;
            if (_seenCount == _seen.Length) Array.Resize(ref _seen, _seen.Length * 2);
            _seen[_seenCount++] = new SeenLight
            {
                Position = p, Forward = Mathx.Normalize(lt.Forward), Color = l.DrawnColor, Range = l.Range, Type = l.Type,
                SpotCos = MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * Mathx.Deg2Rad),
            };
        }
    }

    /// <summary>Picks the lights for a draw in this box; returns how many.</summary>
    public int Pick(in Bounds b)
    {
        var pos = _lightPos; var col = _lightColor; var dir = _lightDir;
        int count = 0;
        // Keep the closest lights whose reach touches the box (directional ones always count).
        Span<int> chosen = stackalloc int[MaxLights];
        Span<float> score = stackalloc float[MaxLights];
        var min = b.Min; var max = b.Max;
        for (int i = 0; i < _seenCount; i++)
        {
            ref readonly var l = ref _seen[i];
            float s;
            if (l.Type == LightType.Directional) s = -1e9f;
            else
            {
                var lp = l.Position;
                float d2 = Vector3.DistanceSquared(Vector3.Clamp(lp, min, max), lp);
                if (d2 > l.Range * l.Range) continue;
                // Every light inside a big batch touches it equally; the ones nearer its middle light
                // more of it, so they win the few slots instead of whichever came first in the list.
                s = MathF.Sqrt(d2) - l.Range + 0.05f * Vector3.Distance(b.Center, lp);
            }
            if (count < MaxLights) { chosen[count] = i; score[count] = s; count++; continue; }
            int worst = 0;
            for (int k = 1; k < MaxLights; k++) if (score[k] > score[worst]) worst = k;
            if (s < score[worst]) { chosen[worst] = i; score[worst] = s; }
        }
        for (int k = 0; k < count; k++)
        {
            ref readonly var l = ref _seen[chosen[k]];
            var c = l.Color;
            _reach[k] = l.Type == LightType.Directional ? b : new Bounds(l.Position, new Vector3(2f * l.Range));
            if (l.Type == LightType.Directional)
            {
                // A light so far back along its direction that its rays arrive parallel and its
                // falloff is nil; the shader's 4× near-light boost is taken out of its colour.
                pos[k] = new Vector4(b.Center - l.Forward * 1e8f, 1e-24f);
                col[k] = new Vector4(c * 0.25f, 0f);
                dir[k] = new Vector4(0f, 0f, 0f, -2f);
                continue;
            }
            float range = MathF.Max(l.Range, 0.001f);
            pos[k] = new Vector4(l.Position, 1f / (range * range));
            col[k] = new Vector4(c, 0f);
            dir[k] = l.Type == LightType.Spot ? new Vector4(l.Forward, l.SpotCos) : new Vector4(0f, 0f, 0f, -2f);
        }
        return count;
    }

    /// <summary>
    /// Cuts a draw with these lights (just picked) into screen pieces that each carry only the lamps
    /// reaching them; returns how many pieces to draw. One piece with every light means no cut.
    /// </summary>
    public int Cut(in Bounds bounds, int vertices, int lightCount)
    {
        var viewProj = _view.ViewProj;
        var viewport = _view.ViewportRect;
        float near = _view.Near;
        if (lightCount == 0 || !_settings.Enabled || !LightRegions.ScreenRect(bounds, viewProj, viewport, near, out var area)) return 1;
        for (int k = 0; k < lightCount; k++)
        {
            // A lamp lights only the part of the draw inside its reach.
            var lo = Vector3.Max(bounds.Min, _reach[k].Min);
            var hi = Vector3.Min(bounds.Max, _reach[k].Max);
            if (lo.X > hi.X || lo.Y > hi.Y || lo.Z > hi.Z
                || !LightRegions.ScreenRect(Bounds.FromMinMax(lo, hi), viewProj, viewport, near, out _lightRects[k]))
                _lightRects[k] = default;
        }
        if (_piecesLeft <= 0) return 1;
        int pieces = LightRegions.Split(area, viewport, _lightRects.AsSpan(0, lightCount), Math.Min(MaxPieces, _piecesLeft + 1),
            PieceCostFixed + PieceCostPerVertex * vertices, _pieces, _piecesScratch);
        // One piece holding every lamp draws as it would uncut, without a scissor.
        if (pieces == 1 && _pieces[0].Mask == (1 << lightCount) - 1) return 1;
        _piecesLeft -= pieces - 1;
        if (pieces > 1) { _counters.CutDraws++; _counters.CutPieces += pieces; }
        return Math.Max(pieces, 1);
    }

    /// <summary>Gets piece <paramref name="piece"/> ready to draw: its scissor and its lamps in the sub-light arrays.</summary>
    public int EnterPiece(int piece, int pieces, int lightCount)
    {
        int mask = (1 << lightCount) - 1;
        if (pieces > 1)
        {
            var rect = _pieces[piece].Rect;
            mask = _pieces[piece].Mask;
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(rect.X0, (int)_view.ScreenHeight - rect.Y1, rect.Width, rect.Height);
        }
        int m = 0;
        for (int k = 0; k < lightCount; k++)
        {
            if ((mask & (1 << k)) == 0) continue;
            SubPos[m] = _lightPos[k]; SubColor[m] = _lightColor[k]; SubDir[m] = _lightDir[k];
            m++;
        }
        return m;
    }

    /// <summary>After the pieces of a cut draw: back to the camera's own scissor, or none.</summary>
    public void LeavePieces(int pieces)
    {
        if (pieces <= 1) return;
        var vp = _view.ViewportRect;
        if (_view.CameraScissor) Rlgl.Scissor(vp.X0, (int)_view.ScreenHeight - vp.Y1, vp.Width, vp.Height);
        else Rlgl.DisableScissorTest();
    }
}
