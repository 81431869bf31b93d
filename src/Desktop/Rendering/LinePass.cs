/*
 * Sends line renderers and debug segments to Rlgl as batched vertices. Draw filters the scene's
 * lines by pass and frustum and hands each segment to the shared EffectStrokes as part of a quad
 * batch, while DrawDebug writes its own vertices as GL lines. Both bind their texture before
 * opening a batch.
 */
using Raylib_cs;
using Steelshift.Engine;
using static Steelshift.Desktop.RayConvert;
using EColor = Steelshift.Engine.Color;

namespace Steelshift.Desktop;

/// <summary>Line renderers as camera-facing strips, and the debug lines as plain GL lines.</summary>
sealed class LinePass
{
    readonly RenderView _view;
    readonly RenderResources _resources;
    readonly EffectStrokes _strokes;

    public LinePass(RenderView view, RenderResources resources, EffectStrokes strokes)
    {
        _view = view;
        _resources = resources;
        _strokes = strokes;
    }

    public void Draw(RenderSystem scene, bool additivePass)
    {
        for (int lineIndex = 0; lineIndex < scene.Lines.Count; lineIndex++)
        {
            var line = scene.Lines[lineIndex];
            int n = line.PositionCount;
            // A line is drawn only when additivePass matches its material, so covering them all
            // takes one call with each value. Skipping lines of fewer than two points also keeps
            // the n - 1 below from being zero.
            if (n < 2 || EffectStrokes.IsAdditive(line.SharedMaterial, true) != additivePass) continue;
            if (_view.Frustum.IsOutside(line.Bounds)) continue;
            var tint = EffectStrokes.Tint(line);
            Rlgl.SetTexture(_resources.White.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i + 1 < n; i++)
            {
                // Fractions go by point index, not length: three points give 0 to 0.5, then 0.5 to
                // 1, so neighbouring segments share width and colour at their joint.
                float t0 = i / (float)(n - 1), t1 = (i + 1) / (float)(n - 1);
                _strokes.Strip(line.WorldPoint(i), line.WorldPoint(i + 1),
                    Mathx.LerpUnclamped(line.StartWidth, line.EndWidth, t0), Mathx.LerpUnclamped(line.StartWidth, line.EndWidth, t1),
                    EColor.Lerp(line.StartColor, line.EndColor, t0) * tint, EColor.Lerp(line.StartColor, line.EndColor, t1) * tint);
            }
            Rlgl.End();
        }
    }

    /// <summary>The debug segments, unlit and one pixel wide (with the alpha-blended effects).</summary>
    public void DrawDebug()
    {
        var debug = DebugLines.Segments;
        if (debug.Count == 0) return;
        Rlgl.SetTexture(_resources.White.Id);
        Rlgl.Begin(DrawMode.Lines);
        for (int i = 0; i < debug.Count; i++)
        {
            var d = debug[i];
            var c = ToRay(d.Color);
            EffectStrokes.Vertex(d.From, 0, 0, c);
            EffectStrokes.Vertex(d.To, 1, 0, c);
        }
        Rlgl.End();
    }
}
