using System.Numerics;
using Steelshift.Engine;
using EMesh = Steelshift.Engine.Mesh;

namespace Steelshift.Desktop;

/// <summary>The camera being drawn and the scene's light and fog, as every pass of the frame reads them.</summary>
sealed class RenderView
{
    public RenderSystem Scene = null!;
    public EnvironmentSettings Env = EnvironmentSettings.Default;
    public Vector3 Eye, Right, Up, Forward;
    public Frustum Frustum;
    public Matrix4x4 ViewProj;
    public PixelRect ViewportRect;
    public float Near, ScreenHeight;
    /// <summary>The camera draws into part of the window, under its own scissor.</summary>
    public bool CameraScissor;
    /// <summary>Window pixels a metre covers one metre away: detail levels and the culling of tiny props go by it.</summary>
    public float PixelsPerMetreAtOne = 600f;

    /// <summary>
    /// The mesh a renderer is drawn with from this camera: round built-in shapes get fewer sides the
    /// fewer pixels they cover. Software GL sets up every triangle on the submitting thread, so a
    /// hundred distant full spheres cost more than the whole city's buildings.
    /// </summary>
    public EMesh? MeshToDraw(MeshRenderer r, in Bounds bounds)
    {
        if (r.Mesh != null || !Meshes.HasDetailLevels(r.Shape)) return r.DrawnMesh;
        float radius = bounds.Extents.Length();
        float dist = MathF.Max(Vector3.Distance(bounds.Center, Eye) - radius, 0.01f);
        return Meshes.SharedDetail(r.Shape, r.Size, DetailLevel(radius / dist * PixelsPerMetreAtOne));
    }

    /// <summary>The detail level for a round shape whose radius covers this many pixels.</summary>
    public static int DetailLevel(float pixels) => pixels >= 90f ? 0 : pixels >= 30f ? 1 : pixels >= 12f ? 2 : 3;

    // Effects fade into fog like the surfaces do.
    public float Fade(Vector3 p)
    {
        var e = Env;
        float d = Vector3.Distance(p, Eye);
        float f = e.FogEnd > e.FogStart ? Mathx.Clamp01((d - e.FogStart) / (e.FogEnd - e.FogStart)) : 1f - MathF.Exp(-e.FogDensity * d);
        return 1f - f;
    }
}
