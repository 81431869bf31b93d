/*
 * Walks the scene's trails once per call and sends each trail whose material fits the requested
 * pass to the shared stroke helper, one strip per neighbouring pair of points.
 */
using Raylib_cs;
using Steelshift.Engine;

namespace Steelshift.Desktop;

/// <summary>Trails as camera-facing strips along their points, narrowing and fading with age.</summary>
sealed class TrailPass
{
    readonly RenderResources _resources;
    readonly EffectStrokes _strokes;

    public TrailPass(RenderResources resources, EffectStrokes strokes)
    {
        _resources = resources;
        _strokes = strokes;
    }

    public void Draw(RenderSystem scene, bool additivePass)
    {
        for (int trailIndex = 0; trailIndex < scene.Trails.Count; trailIndex++)
        {
            var trail = scene.Trails[trailIndex];
            int n = trail.PointCount;
            // Skipping before Rlgl.Begin keeps Begin and End paired; a single point has no segment
            // to draw.
            if (n < 2 || EffectStrokes.IsAdditive(trail.SharedMaterial, true) != additivePass) continue;
            var tint = EffectStrokes.Tint(trail);
            Rlgl.SetTexture(_resources.White.Id);
            Rlgl.Begin(DrawMode.Quads);
            var p0 = trail.GetPoint(0, out float a0);
            for (int i = 1; i < n; i++)
            {
                var p1 = trail.GetPoint(i, out float a1);
                _strokes.Strip(p0, p1, trail.WidthAt(a0), trail.WidthAt(a1), trail.ColorAt(a0) * tint, trail.ColorAt(a1) * tint);
                // The end of this strip becomes the start of the next, so four points give three
                // joined strips.
                p0 = p1; a0 = a1;
            }
            Rlgl.End();
        }
    }
}
