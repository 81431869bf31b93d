using System.Numerics;
using Raylib_cs;
using Steelshift.Engine;
using static Steelshift.Desktop.RayConvert;
using EColor = Steelshift.Engine.Color;
using EMaterial = Steelshift.Engine.Material;
using RColor = Raylib_cs.Color;

namespace Steelshift.Desktop;

/// <summary>The shapes effects are drawn with into raylib's shared vertex batch: camera-facing strips and quads, faded into fog.</summary>
sealed class EffectStrokes
{
    readonly RenderView _view;

    public EffectStrokes(RenderView view) { _view = view; }

    public static bool IsAdditive(EMaterial? m, bool fallback)
        => m == null ? fallback : m.Shader is MaterialShader.ParticleAdditive or MaterialShader.Emissive;

    public static EColor Tint(Renderer r) => r.SharedMaterial is EMaterial m ? m.Color : EColor.White;

    public static void Vertex(Vector3 p, float u, float v, RColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>A segment as a quad turned to the eye, its width and colour running from a to b.</summary>
    public void Strip(Vector3 a, Vector3 b, float wa, float wb, EColor ca, EColor cb)
    {
        var seg = b - a;
        if (seg.LengthSquared() < 1e-10f) return;
        var toEye = _view.Eye - (a + b) * 0.5f;
        var side = Mathx.Normalize(Vector3.Cross(seg, toEye));
        if (side == Vector3.Zero) side = _view.Up;
        Rlgl.CheckRenderBatchLimit(4);
        var ra = ToRay(ca); var rb = ToRay(cb);
        ra.A = (byte)(ra.A * _view.Fade(a)); rb.A = (byte)(rb.A * _view.Fade(b));
        Vertex(a - side * wa * 0.5f, 0, 0, ra);
        Vertex(b - side * wb * 0.5f, 1, 0, rb);
        Vertex(b + side * wb * 0.5f, 1, 1, rb);
        Vertex(a + side * wa * 0.5f, 0, 1, ra);
    }

    /// <summary>A camera-facing square around c, turned by rot radians.</summary>
    public void Quad(Vector3 c, float half, float rot, EColor color)
    {
        float cs = MathF.Cos(rot) * half, sn = MathF.Sin(rot) * half;
        Corners(c, _view.Right * cs + _view.Up * sn, -_view.Right * sn + _view.Up * cs, color);
    }

    public void QuadRect(Vector3 c, Vector2 half, EColor color) => Corners(c, _view.Right * half.X, _view.Up * half.Y, color);

    // A camera-facing quad around c with half-axes r (right) and u (up).
    static void Corners(Vector3 c, Vector3 r, Vector3 u, EColor color)
    {
        Rlgl.CheckRenderBatchLimit(4);
        var rc = ToRay(color);
        Vertex(c - r - u, 0, 1, rc);
        Vertex(c + r - u, 1, 1, rc);
        Vertex(c + r + u, 1, 0, rc);
        Vertex(c - r + u, 0, 0, rc);
    }
}
