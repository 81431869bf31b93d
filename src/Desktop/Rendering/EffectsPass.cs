using Raylib_cs;
using Steelshift.Engine;

namespace Steelshift.Desktop;

/// <summary>
/// The effects over the lit scene: lines, trails, debug lines, particles and billboards, then the
/// text standing in the world.
/// </summary>
sealed class EffectsPass
{
    readonly LinePass _lines;
    readonly TrailPass _trails;
    readonly ParticlePass _particles;
    readonly TextPass _text;

    public EffectsPass(RenderView view, RenderResources resources)
    {
        var strokes = new EffectStrokes(view);
        _lines = new LinePass(view, resources, strokes);
        _trails = new TrailPass(resources, strokes);
        _particles = new ParticlePass(view, resources, strokes);
        _text = new TextPass(view);
    }

    public void Draw(RenderSystem scene)
    {
        // Every flush of raylib's shared vertex batch makes software GL wait for the frame so far,
        // so effects go in two passes (alpha-blended, then additive) with one flush each.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int pass = 0; pass < 2; pass++)
        {
            bool additivePass = pass == 1;
            Rlgl.SetBlendMode(additivePass ? BlendMode.Additive : BlendMode.Alpha);
            _lines.Draw(scene, additivePass);
            _trails.Draw(scene, additivePass);
            if (!additivePass) _lines.DrawDebug();
            _particles.Draw(scene, additivePass);
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        _text.Draw(scene);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }
}
