using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Steelshift.Engine;
using static Steelshift.Desktop.RayConvert;
using EMaterial = Steelshift.Engine.Material;
using RColor = Raylib_cs.Color;

namespace Steelshift.Desktop;

/// <summary>
/// Draws the engine's render model with raylib, one camera after another, each through its
/// passes: batched static scenery and instance groups with single renderers in the opaque pass
/// (front to back, lit by the nearest lights, cut by lamp reach), the sky behind them, blended
/// surfaces back to front, then the effects (lines, trails, particles, text). The frame itself
/// (render scale, cameras, timing) is kept here; each pass keeps its own state and settings.
/// </summary>
public sealed unsafe class SceneRenderer : IRenderBackend, IDisposable
{
    // The engine is left-handed (+z forward) and GL looks down -z: the view transform mirrors z.
    // This is the only place the two conventions meet; every mesh, light and position stays in
    // engine space, and front faces (outward cross product) come out counter-clockwise in GL.
    static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    readonly RenderView _view = new();
    readonly RenderCounters _counters = new();
    readonly RenderResources _resources;
    readonly LampLights _lights;
    readonly LitSurfaces _lit;
    readonly StaticBatchPass _statics;
    readonly InstanceGroupPass _groups;
    readonly OpaquePass _opaque;
    readonly SkyPass _sky;
    readonly BlendedPass _blended;
    readonly EffectsPass _effects;

    /// <summary>The switches of every pass, read as they draw (the scenery's cells when it is merged).</summary>
    public RenderSettings Settings { get; }

    /// <summary>Draw calls issued in the last frame (for the benchmark).</summary>
    public int DrawCalls => _counters.DrawCalls;

    /// <summary>Draws of the last frame that were cut into lamp pieces, and the pieces they made.</summary>
    public int CutDraws => _counters.CutDraws;
    public int CutPieces => _counters.CutPieces;

    /// <summary>Made once per window, after it opens (the interface painter starts afresh with it).</summary>
    public SceneRenderer(RenderSettings? settings = null)
    {
        UiPainter.ForgetWindow();
        Settings = settings ?? new RenderSettings();
        _lights = new LampLights(Settings.LampCuts, _view, _counters);
        _lit = new LitSurfaces(_view, _lights, _resources = new RenderResources(), _counters);
        _statics = new StaticBatchPass(Settings.StaticBatches, _view, _lit);
        _groups = new InstanceGroupPass(_lit);
        _opaque = new OpaquePass(Settings.Opaque, _view, _counters, _lit);
        _opaque.Attach(_statics, _groups);
        _sky = new SkyPass(_view, _resources, _counters);
        _blended = new BlendedPass(_view, _lit);
        _effects = new EffectsPass(_view, _resources);
    }

    // ---- frame ---------------------------------------------------------------------------

    int _framesDrawn;

    /// <summary>Frames drawn before the content's textures are made ahead: the first pictures come first (the consent and menu screens are light).</summary>
    const int PrefetchAfterFrames = 30;

    public void Draw(RenderSystem scene)
    {
        if (++_framesDrawn == PrefetchAfterFrames) _resources.PrefetchTextures(ContentLibrary.Current);
        _counters.Reset();
        _view.Scene = scene;
        _view.Env = scene.Environment;
        _statics.Update(scene);
        var cams = scene.Cameras;
        var window = RenderSystem.ScreenSize;
        if (cams.Count == 0)
        {
            Raylib.ClearBackground(new RColor(18, 20, 26, 255));
            return;
        }
        // Below full scale the view is drawn into a smaller target and stretched over the window
        // before the interface goes on top at the window's own resolution.
        float scale = Math.Clamp(RenderScale, MinRenderScale, 1f);
        int tw = Math.Max(1, (int)MathF.Round(window.X * scale)), th = Math.Max(1, (int)MathF.Round(window.Y * scale));
        bool scaled = tw < (int)window.X || th < (int)window.Y;
        var screen = window;
        if (scaled)
        {
            BindTarget(tw, th);
            screen = new Vector2(tw, th);
        }
        DrawnWidth = (int)screen.X;
        DrawnHeight = (int)screen.Y;
        // A full-screen camera that clears hides every camera drawn before it: start there, so a
        // low fallback camera behind the player's view costs nothing.
        int start = 0;
        for (int i = cams.Count - 1; i > 0; i--)
        {
            var c = cams[i];
            if (c.ClearMode != CameraClear.DepthOnly && c.Viewport == new System.Numerics.Vector4(0, 0, 1, 1)) { start = i; break; }
        }
        long t0 = Stopwatch.GetTimestamp();
        for (int i = start; i < cams.Count; i++) DrawCamera(scene, cams[i], screen, window.Y);
        long t1 = Stopwatch.GetTimestamp();
        if (scaled) Present(window);
        SubmitSeconds = Stopwatch.GetElapsedTime(t0, t1).TotalSeconds;
        PresentSeconds = Stopwatch.GetElapsedTime(t1).TotalSeconds;
        // Back to the window's 2D space for the UI drawn after us.
        WindowSpace(window);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The whole window in pixels, top left at 0, without depth: raylib's 2D drawing space.</summary>
    static void WindowSpace(Vector2 window)
    {
        Rlgl.Viewport(0, 0, (int)window.X, (int)window.Y);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, window.X, window.Y, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    // ---- render scale --------------------------------------------------------------------

    /// <summary>The smallest render scale: below half the window's size the picture turns to mush.</summary>
    public const float MinRenderScale = 0.5f;

    /// <summary>
    /// Fraction of the window's width and height the 3D view is drawn at (1: every window pixel;
    /// clamped to [<see cref="MinRenderScale"/>, 1]); the interface is always drawn at full size.
    /// </summary>
    public float RenderScale { get; set; } = 1f;

    /// <summary>
    /// Seconds the last frame spent sending its cameras' draws, and stretching the view over the
    /// window (mostly waiting for software GL to finish shading it).
    /// </summary>
    public double SubmitSeconds { get; private set; }
    public double PresentSeconds { get; private set; }

    /// <summary>Seconds the last merge of the static scenery took (sorting, merging, uploading).</summary>
    public double RebuildSeconds => _statics.RebuildSeconds;

    /// <summary>Size in pixels the 3D view was drawn at in the last frame.</summary>
    public int DrawnWidth { get; private set; }
    public int DrawnHeight { get; private set; }

    RenderTexture2D _target;

    void BindTarget(int w, int h)
    {
        if (_target.Id == 0 || _target.Texture.Width != w || _target.Texture.Height != h)
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(w, h);
            // Bilinear stretching keeps edges from stepping; clamped, so the border rows do not
            // pick up the opposite side of the picture.
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_target.Id);
    }

    /// <summary>Stretches the drawn view over the whole window.</summary>
    void Present(Vector2 window)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        WindowSpace(window);
        // Every pixel is overwritten: blending would only cost the software rasteriser time.
        Rlgl.DisableColorBlend();
        var tex = _target.Texture;
        // Render targets are stored bottom row first: the negative height flips the picture upright.
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, window.X, window.Y), Vector2.Zero, 0f, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    // ---- one camera ----------------------------------------------------------------------

    void DrawCamera(RenderSystem scene, Steelshift.Engine.Camera cam, Vector2 screen, float windowHeight)
    {
        var vp = cam.Viewport;
        int x = (int)(vp.X * screen.X), y = (int)(vp.Y * screen.Y);
        int w = Math.Max(1, (int)(vp.Z * screen.X)), h = Math.Max(1, (int)(vp.W * screen.Y));
        bool full = x == 0 && y == 0 && w == (int)screen.X && h == (int)screen.Y;
        Rlgl.DrawRenderBatchActive();
        if (!full) { Rlgl.EnableScissorTest(); Rlgl.Scissor(x, (int)screen.Y - y - h, w, h); }
        // Depth-only cameras draw straight over the cameras before them (rlgl clears colour and depth together).
        if (cam.ClearMode != CameraClear.DepthOnly)
        {
            var cc = cam.ClearMode == CameraClear.Color ? cam.ClearColor : _view.Env.SkyHorizon;
            Raylib.ClearBackground(ToRay(cc));
        }
        Rlgl.Viewport(x, (int)screen.Y - y - h, w, h);

        var t = cam.Transform;
        _view.Eye = t.Position; _view.Forward = t.Forward; _view.Right = t.Right; _view.Up = t.Up;
        _view.Frustum = cam.GetFrustum();
        // Detail levels and the culling of tiny props go by window pixels, not drawn ones: a change
        // of render scale must not make props pop in and out.
        float windowH = vp.W * windowHeight;
        _view.PixelsPerMetreAtOne = windowH * 0.5f / MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * 0.5f * Mathx.Deg2Rad);
        var view = cam.WorldToCamera * MirrorZ;
        var proj = Perspective(cam.FieldOfView, w / (float)h, cam.Near, cam.Far);
        _view.ViewProj = view * proj;
        _view.ViewportRect = new PixelRect(x, y, x + w, y + h);
        _view.Near = cam.Near;
        _view.ScreenHeight = screen.Y;
        _view.CameraScissor = !full;
        _lights.BeginCamera();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)Unsafe.AsPointer(ref proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)Unsafe.AsPointer(ref view));
        Rlgl.EnableDepthTest();

        _lit.SetFrameUniforms();

        // Opaque surfaces front to back so hidden pixels fail the depth test before shading;
        // blended ones are collected for later.
        Rlgl.EnableDepthMask();
        _blended.BeginCamera();
        _opaque.BeginCamera();
        _groups.BeginCamera();
        _statics.CollectVisible(_opaque);
        SortMovers(scene);
        _groups.CollectVisible(_opaque);
        _opaque.Draw();

        // The sky goes in last behind everything, so only the pixels it shows are shaded.
        if (cam.ClearMode == CameraClear.Sky) _sky.Draw(cam);

        // Blended surfaces back to front, without writing depth.
        _blended.Draw();

        _effects.Draw(scene);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        if (!full) Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// Merged scenery is in the batches: only what moves and the few static pieces that could not
    /// be merged are looked at one by one, each handed to the pass that draws it.
    /// </summary>
    void SortMovers(RenderSystem scene)
    {
        var moving = scene.DynamicMeshRenderers;
        var unbatched = _statics.Unbatched;
        int count = moving.Count + unbatched.Count;
        for (int i = 0; i < count; i++)
        {
            var r = i < moving.Count ? moving[i] : unbatched[i - moving.Count];
            var bounds = r.Bounds;
            var drawn = _view.MeshToDraw(r, bounds);
            if (drawn == null && !(r is SkinnedMeshRenderer { Parts.Length: > 0 })) continue;
            if (_view.Frustum.IsOutside(bounds)) continue;
            var mats = r.Materials;
            var mat = mats.Length > 0 && mats[0] is not null ? mats[0] : EMaterial.Default;
            if (mat.IsBlended) { _blended.Add(r, mat, bounds); continue; }
            if (r.HasPropertyBlock || mat.DoubleSided || r is SkinnedMeshRenderer) { _opaque.AddRenderer(r, bounds); continue; }
            // Copies of one mesh and material near each other share one instanced draw.
            _groups.Add(r, drawn!, mat, bounds);
        }
    }

    static Matrix4x4 Perspective(float fovDeg, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(Math.Clamp(fovDeg, 1f, 179f) * 0.5f * Mathx.Deg2Rad);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _statics.Dispose();
        _resources.Dispose();
        _lit.Dispose();
        _sky.Dispose();
    }
}
