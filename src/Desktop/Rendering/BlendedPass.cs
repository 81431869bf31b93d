/*
 * Collects one camera's see-through draws and paints them far to near, because blending depends on
 * what is already on screen. Each camera runs BeginCamera, then Add for each surface, then Draw,
 * which sorts the list and hands the meshes to LitSurfaces.
 */
using System.Numerics;
using Raylib_cs;
using Steelshift.Engine;
using EMaterial = Steelshift.Engine.Material;

namespace Steelshift.Desktop;

/// <summary>See-through surfaces, back to front over everything opaque, without writing depth.</summary>
sealed class BlendedPass
{
    readonly RenderView _view;
    readonly LitSurfaces _lit;
    readonly List<(Renderer R, EMaterial M, float Dist)> _blended = new();
    // Cached delegate: sorting with a comparer object makes a new delegate on every call.
    static readonly Comparison<(Renderer R, EMaterial M, float Dist)> BackToFront = static (a, b) => b.Dist.CompareTo(a.Dist);

    public BlendedPass(RenderView view, LitSurfaces lit)
    {
        _view = view;
        _lit = lit;
    }

    public void BeginCamera() => _blended.Clear();

    /// <summary>
    /// The distance is fixed here, so the view's eye must already be this camera's; squared
    /// distances sort the same without a root.
    /// </summary>
    public void Add(Renderer r, EMaterial m, in Bounds bounds) => _blended.Add((r, m, Vector3.DistanceSquared(bounds.Center, _view.Eye)));

    public void Draw()
    {
        _blended.Sort(BackToFront);
        Rlgl.DrawRenderBatchActive();
        foreach (var (r, m, _) in _blended)
        {
            bool additive = m.Shader is MaterialShader.Emissive or MaterialShader.ParticleAdditive;
            Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.DisableDepthMask();
            // An entry that is not a mesh renderer, or gets no mesh from the view, is skipped.
            if (r is MeshRenderer mr && _view.MeshToDraw(mr, mr.Bounds) is Steelshift.Engine.Mesh mesh) _lit.DrawRenderer(r, mesh, m, r.Bounds);
        }
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }
}
