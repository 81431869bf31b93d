/*
 * Surrounds the eye with a sphere coloured by the sky shader from the view's current environment.
 * The constructor loads the shader and uploads the mesh once, Draw reuses them, and Dispose frees
 * both, so all three need the GL context. The vertex shader pins depth just short of the far
 * plane, so surfaces already drawn hide the sky.
 */
using System.Numerics;
using Raylib_cs;
using Steelshift.Engine;
using static Steelshift.Desktop.RayConvert;
using RMesh = Raylib_cs.Mesh;

namespace Steelshift.Desktop;

/// <summary>The sky dome, drawn last behind everything so only the pixels it shows are shaded.</summary>
sealed unsafe class SkyPass : IDisposable
{
    readonly RenderView _view;
    readonly RenderResources _resources;
    readonly RenderCounters _counters;
    readonly Shader _sky;
    readonly RMesh _sphere;
    readonly int _sTop, _sHorizon, _sBottom, _sSunDir, _sSunColor, _sSunStars;

    public SkyPass(RenderView view, RenderResources resources, RenderCounters counters)
    {
        _view = view;
        _resources = resources;
        _counters = counters;
        _sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _sTop = Loc(_sky, "skyTop"); _sHorizon = Loc(_sky, "skyHorizon"); _sBottom = Loc(_sky, "skyBottom");
        _sSunDir = Loc(_sky, "sunDir"); _sSunColor = Loc(_sky, "sunColor"); _sSunStars = Loc(_sky, "sunStars");
        _sphere = RenderResources.UploadMesh(Meshes.Sphere(1f, 32, 16));
    }

    public void Draw(Steelshift.Engine.Camera cam)
    {
        var env = _view.Env;
        // The sky must leave scene depth untouched, and the eye sits inside the sphere, where
        // culling would drop the faces it sees. Both states outlive this call, so they are
        // restored below.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        SetVec3(_sky, _sTop, env.SkyTop); SetVec3(_sky, _sHorizon, env.SkyHorizon); SetVec3(_sky, _sBottom, env.SkyBottom);
        SetVec3(_sky, _sSunDir, Mathx.Normalize(env.SunDirection));
        SetVec3(_sky, _sSunColor, env.SunColor);
        var ss = new Vector2(env.SunDiscSize, env.Stars);
        Raylib.SetShaderValue(_sky, _sSunStars, &ss, ShaderUniformDataType.Vec2);
        // Centring on the eye keeps the sky from shifting as the camera moves; Far 1000 gives
        // radius 500.
        var model = Matrix4x4.CreateScale(cam.Far * 0.5f) * Matrix4x4.CreateTranslation(_view.Eye);
        var mat = _resources.Material;
        mat.Shader = _sky;
        // System.Numerics keeps translation in the fourth row, raylib in the fourth column.
        Raylib.DrawMesh(_sphere, mat, Matrix4x4.Transpose(model));
        _counters.DrawCalls++;
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
        Raylib.UnloadShader(_sky);
        Raylib.UnloadMesh(_sphere);
    }
}
