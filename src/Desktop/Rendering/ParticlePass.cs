/*
 * Draws the particle systems that have particles, then the billboards, as textured quads, taking
 * only those whose blend kind matches the flag given to Draw. No blend mode is set here, so the
 * caller must have the matching one active before each call. Each system or billboard is its own
 * Begin/End run with its texture bound first, and EffectStrokes is handed the centre, half size
 * and faded colour of each quad.
 */
using System.Numerics;
using Raylib_cs;
using Steelshift.Engine;
using EColor = Steelshift.Engine.Color;

namespace Steelshift.Desktop;

/// <summary>Particles and billboards as camera-facing soft quads.</summary>
sealed class ParticlePass
{
    readonly RenderView _view;
    readonly RenderResources _resources;
    readonly EffectStrokes _strokes;

    public ParticlePass(RenderView view, RenderResources resources, EffectStrokes strokes)
    {
        _view = view;
        _resources = resources;
        _strokes = strokes;
    }

    public void Draw(RenderSystem scene, bool additivePass)
    {
        for (int psIndex = 0; psIndex < scene.ParticleSystems.Count; psIndex++)
        {
            var ps = scene.ParticleSystems[psIndex];
            int n = ps.ParticleCount;
            var mat = ps.Material;
            if (n == 0 || EffectStrokes.IsAdditive(mat, true) != additivePass) continue;
            var tex = mat?.MainTexture != null ? _resources.TextureFor(mat.MainTexture) : _resources.SoftDot;
            var tint = mat != null ? mat.Color : EColor.White;
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            var parts = ps.Particles;
            bool world = ps.SimulationSpace == SimulationSpace.World;
            var l2w = ps.Transform.LocalToWorld;
            for (int i = 0; i < parts.Length; i++)
            {
                ref readonly var p = ref parts[i];
                // Local-space particles follow their emitter through its matrix. Only the position
                // is transformed, so the emitter's scale does not change a particle's size.
                var wp = world ? p.Position : Vector3.Transform(p.Position, l2w);
                var c = p.Color * tint;
                // Fog takes only alpha: with fog from 50 to 150, a particle 100 away keeps half of
                // it.
                c.A *= _view.Fade(wp);
                _strokes.Quad(wp, p.Size * 0.5f, p.Rotation * Mathx.Deg2Rad, c);
            }
            Rlgl.End();
        }

        for (int bbIndex = 0; bbIndex < scene.Billboards.Count; bbIndex++)
        {
            var bb = scene.Billboards[bbIndex];
            if (bb.Additive != additivePass) continue;
            Rlgl.SetTexture(bb.Texture != null ? _resources.TextureFor(bb.Texture).Id : _resources.SoftDot.Id);
            Rlgl.Begin(DrawMode.Quads);
            var c = bb.Color; c.A *= _view.Fade(bb.Transform.Position);
            _strokes.QuadRect(bb.Transform.Position, bb.Size * 0.5f, c);
            Rlgl.End();
        }
    }
}
