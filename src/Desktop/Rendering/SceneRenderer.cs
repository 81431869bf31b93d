using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Steelshift.Engine;
using EColor = Steelshift.Engine.Color;
using EMaterial = Steelshift.Engine.Material;
using EMesh = Steelshift.Engine.Mesh;
using ETexture = Steelshift.Engine.Texture;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;

namespace Steelshift.Desktop;

/// <summary>
/// Draws the engine's render model with raylib: sky, batched static scenery, lit meshes with the
/// nearest lights, then blended surfaces back to front, particles, lines, trails and 3D text.
/// </summary>
public sealed unsafe class SceneRenderer : IRenderBackend, IDisposable
{
    // The engine is left-handed (+z forward) and GL looks down -z: the view transform mirrors z.
    // This is the only place the two conventions meet; every mesh, light and position stays in
    // engine space, and front faces (outward cross product) come out counter-clockwise in GL.
    static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    const int MaxLights = 8;
    const int MaxBatchVertices = 60000;
    // Moving copies of one mesh share an instanced draw per ground cell of this size.
    const float BatchCell = 96f;
    // Static scenery merges per ground cell, sized by what goes in: big scenery in big cells (few
    // draws, little left off screen), small props in small ones, so the far ones can be left out.
    internal static readonly float[] StaticCell = { 192f, 128f, 96f, 96f };

    Shader _sky;
    // One program per number of light slots and per draw kind. Software GL runs a shader's light
    // loop whatever the uniforms say, so surfaces out of every lamp's reach use a program without
    // one, and lit ones the smallest that holds their lights.
    static readonly int[] SlotCounts = { 0, 1, 2, 3, 4, 6, MaxLights };
    LitProgram[] _singles = null!, _instances = null!;
    LitProgram _p = null!;

    static int SlotVariant(int lightCount)
    {
        for (int v = 0; v < SlotCounts.Length; v++) if (lightCount <= SlotCounts[v]) return v;
        return SlotCounts.Length - 1;
    }
    Raylib_cs.Material _material;
    Texture2D _white, _softDot;
    RMesh _skySphere;
    readonly Dictionary<EMesh, (RMesh Mesh, int Version)> _meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<ETexture, (Texture2D Tex, int Version)> _textures = new(ReferenceEqualityComparer.Instance);

    // Uniform locations.
    int _sTop, _sHorizon, _sBottom, _sSunDir, _sSunColor, _sSunStars;

    sealed class Batch
    {
        /// <summary>The merged mesh at each detail level (one level unless round shapes went in).</summary>
        public RMesh[] Levels = null!;
        public int Level;
        public RMesh Mesh => Levels[Level];
        public EMaterial Material = null!;
        public Bounds Bounds;
        /// <summary>Radius of the smallest thing merged in (unbounded for big scenery, never left out).</summary>
        public float SmallestRadius = float.MaxValue;
        /// <summary>Radius of the largest round shape merged in, which sets the detail level.</summary>
        public float RoundRadius;
    }
    List<Batch> _batches = new();
    // What the batches were merged from, in order: a scene loaded again (a retry, the next level of
    // the same city) finds the same parts and takes the merged batches as they are. The set before
    // the current one is kept too, so the loading scene or the menu in between does not lose it.
    List<(EMesh[] Meshes, Matrix4x4 Model, EMaterial Material)> _batchParts = new();
    List<Batch> _keptBatches = new();
    List<(EMesh[] Meshes, Matrix4x4 Model, EMaterial Material)> _keptParts = new();
    int _batchVersion = -1;
    Runtime? _batchRuntime;

    readonly Vector4[] _lightPos = new Vector4[MaxLights], _lightColor = new Vector4[MaxLights], _lightDir = new Vector4[MaxLights];
    readonly float[] _lightScore = new float[64];
    readonly List<(Renderer R, EMaterial M, float Dist)> _blended = new();
    readonly List<(int Batch, MeshRenderer? R, float Dist)> _opaque = new();

    sealed class InstanceGroup
    {
        public EMesh Mesh = null!;
        public EMaterial Material = null!;
        public MeshRenderer? First;
        // Room for a street's worth of copies from the start: growing later allocates mid-play.
        public Matrix4x4[] Transforms = new Matrix4x4[32];
        public int Count;
        public Bounds Bounds;
    }
    // Groups last one camera pass: the table is emptied each pass and its groups kept for reuse.
    // Kept per cell for good, a car driving through the city made new groups in every cell it
    // entered, allocating every few frames and holding on to all of them.
    readonly Dictionary<(EMesh, EMaterial, int, int), InstanceGroup> _groups = new();
    readonly List<InstanceGroup> _activeGroups = new(), _spareGroups = new();

    void DrawGroup(InstanceGroup g)
    {
        int n = PickLights(g.Bounds, _lightPos, _lightColor, _lightDir);
        int pieces = Cut(g.Bounds, g.Mesh.Vertices.Length * g.Count, n);
        for (int piece = 0; piece < pieces; piece++)
        {
            int m = EnterPiece(piece, pieces, n);
            _p = _instances[SlotVariant(m)];
            SetMaterialUniforms(g.Material, null, _subPos, _subColor, _subDir, m);
            var mat = _material;
            mat.Shader = _p.Shader;
            mat.Maps[(int)MaterialMapIndex.Albedo].Texture = TextureFor(g.Material.MainTexture);
            mat.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
            Raylib.DrawMeshInstanced(MeshFor(g.Mesh), mat, g.Transforms, g.Count);
            DrawCalls++;
        }
        LeavePieces(pieces);
    }
    // Cached delegates: sorting with a comparer object makes a new delegate on every call.
    static readonly Comparison<(Renderer R, EMaterial M, float Dist)> BackToFront = static (a, b) => b.Dist.CompareTo(a.Dist);
    static readonly Comparison<(int Batch, MeshRenderer? R, float Dist)> FrontToBack = static (a, b) => a.Dist.CompareTo(b.Dist);

    // Front to back by the nearest point of the box, so hidden pixels fail the depth test before
    // they are shaded. A flat surface under the eye (ground, road, pavement) is nearest of all yet
    // hides almost nothing: it goes after the things standing on it, which keeps the ground behind
    // every building from being shaded first and painted over after.
    float DistanceToBox(in Bounds b)
    {
        float d = Vector3.DistanceSquared(b.ClosestPoint(_eye), _eye);
        var e = b.Extents;
        bool flatBelow = GroundLast && e.Y * 8f < MathF.Max(e.X, e.Z) && b.Max.Y < _eye.Y;
        return flatBelow ? d + 1e12f : d;
    }
    internal static bool GroundLast = true;

    Vector3 _eye, _camRight, _camUp, _camFwd;
    Frustum _frustum;
    EnvironmentSettings _env = EnvironmentSettings.Default;

    /// <summary>Draw calls issued in the last frame (for the benchmark).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Draws of the last frame that were cut into lamp pieces, and the pieces they made.</summary>
    public int CutDraws { get; private set; }
    public int CutPieces { get; private set; }

    /// <summary>Made once per window, after it opens (the interface painter starts afresh with it).</summary>
    public SceneRenderer()
    {
        UiPainter.ForgetWindow();
        _singles = new LitProgram[SlotCounts.Length];
        _instances = new LitProgram[SlotCounts.Length];
        for (int v = 0; v < SlotCounts.Length; v++)
        {
            _singles[v] = new LitProgram(Shaders.LitVertex, false, SlotCounts[v]);
            _instances[v] = new LitProgram(Shaders.LitVertexInstanced, true, SlotCounts[v]);
        }
        _p = _singles[0];
        _sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _sTop = Loc(_sky, "skyTop"); _sHorizon = Loc(_sky, "skyHorizon"); _sBottom = Loc(_sky, "skyBottom");
        _sSunDir = Loc(_sky, "sunDir"); _sSunColor = Loc(_sky, "sunColor"); _sSunStars = Loc(_sky, "sunStars");

        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _singles[0].Shader;
        var img = Raylib.GenImageColor(4, 4, RColor.White);
        _white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        _softDot = Upload(new ETexture { Pattern = TexturePattern.SoftDot, Width = 64, Height = 64, ColorA = EColor.White });
        _skySphere = UploadMesh(Meshes.Sphere(1f, 32, 16));
    }

    static int Loc(Shader s, string name) => Raylib.GetShaderLocation(s, name);

    // ---- resources -----------------------------------------------------------------------

    static RMesh UploadMesh(EMesh m)
    {
        var rm = MeshArrays(m);
        Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    /// <summary>A raylib mesh with its arrays filled from an engine mesh, not yet uploaded (safe off the main thread).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static RMesh MeshArrays(EMesh m)
    {
        int vc = m.Vertices.Length, tc = m.Indices.Length / 3;
        var rm = new RMesh(vc, tc);
        rm.AllocVertices(); rm.AllocNormals(); rm.AllocTexCoords(); rm.AllocIndices();
        var v = rm.VerticesAs<Vector3>(); var n = rm.NormalsAs<Vector3>(); var uv = rm.TexCoordsAs<Vector2>(); var ix = rm.IndicesAs<ushort>();
        for (int i = 0; i < vc; i++)
        {
            v[i] = m.Vertices[i];
            n[i] = i < m.Normals.Length ? m.Normals[i] : Vector3.UnitY;
            uv[i] = i < m.UVs.Length ? m.UVs[i] : Vector2.Zero;
        }
        // Engine triangles wind so their cross product points out; seen through the z mirror of
        // the view they turn clockwise, so each is stored reversed to be counter-clockwise in GL.
        for (int i = 0; i + 2 < tc * 3; i += 3)
        {
            ix[i] = (ushort)m.Indices[i];
            ix[i + 1] = (ushort)m.Indices[i + 2];
            ix[i + 2] = (ushort)m.Indices[i + 1];
        }
        return rm;
    }

    RMesh MeshFor(EMesh m)
    {
        if (_meshes.TryGetValue(m, out var e))
        {
            if (e.Version == m.Version) return e.Mesh;
            Raylib.UnloadMesh(e.Mesh);
        }
        var rm = m.Vertices.Length > 65535 ? UploadMesh(Meshes.Box(Vector3.One)) : UploadMesh(m);
        _meshes[m] = (rm, m.Version);
        return rm;
    }

    // Mip chains made ahead on worker threads, by texture and version (taken once uploaded).
    static readonly System.Collections.Concurrent.ConcurrentDictionary<ETexture, (Image Image, int Version)> MadeAhead = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// The image to upload: the pixels with their mip levels below them for smooth textures. Mip
    /// levels made here and uploaded with the image: a texture whose levels the GL made itself
    /// stalls software GL on its first use in every frame until the frame before has finished
    /// drawing. No GL: any thread. The caller unloads the image.
    /// </summary>
    static Image ImageOf(ETexture t)
    {
        var px = t.Pixels;
        fixed (byte* p = px)
        {
            var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var copy = Raylib.ImageCopy(img);
            if (t.Smooth) Raylib.ImageMipmaps(ref copy);
            return copy;
        }
    }

    static Texture2D Upload(ETexture t)
    {
        int version = t.Version;
        var img = MadeAhead.TryRemove(t, out var ahead) && ahead.Version == version ? ahead.Image : ImageOf(t);
        if (ahead.Image.Data != null && ahead.Version != version) Raylib.UnloadImage(ahead.Image);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        if (t.Smooth)
        {
            // Bilinear within the nearest mip level: trilinear costs twice the sampling on software GL.
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        }
        else Raylib.SetTextureFilter(tex, TextureFilter.Point);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    Texture2D TextureFor(ETexture? t)
    {
        if (t is null) return _white;
        if (_textures.TryGetValue(t, out var e))
        {
            if (e.Version == t.Version) return e.Tex;
            Raylib.UnloadTexture(e.Tex);
        }
        var tex = Upload(t);
        _textures[t] = (tex, t.Version);
        return tex;
    }

    // ---- frame ---------------------------------------------------------------------------

    int _framesDrawn;

    /// <summary>Frames drawn before the content's textures are made ahead: the first pictures come first.</summary>
    const int PrefetchAfterFrames = 30;

    /// <summary>
    /// Starts making every texture of the content on a quarter of the cores, half a second in (the
    /// consent and menu screens are light): a level's first frame would otherwise make its facades
    /// itself, a tenth of a second or more with the window frozen. A texture asked for before its
    /// turn is made by the asker, once.
    /// </summary>
    static void PrefetchTextures(ContentLibrary? content)
    {
        if (content == null) return;
        var textures = content.AssetsOfType<ETexture>();
        if (textures.Count == 0) return;
        int threads = Math.Max(1, Environment.ProcessorCount / 4);
        Task.Run(() =>
        {
            foreach (var t in textures)
            {
                try
                {
                    int version = t.Version;
                    t.MakePixels(threads);
                    var img = ImageOf(t);
                    if (!MadeAhead.TryAdd(t, (img, version))) Raylib.UnloadImage(img);
                }
                catch (Exception ex) { Log.Warning("texture " + t.Name + " not made ahead: " + ex.Message); }
            }
        });
    }

    public void Draw(RenderSystem scene)
    {
        if (++_framesDrawn == PrefetchAfterFrames) PrefetchTextures(ContentLibrary.Current);
        DrawCalls = 0;
        CutDraws = 0;
        CutPieces = 0;
        _scene = scene;
        _env = scene.Environment;
        if (_batchVersion != scene.StaticVersion || !ReferenceEquals(_batchRuntime, scene.Runtime))
        {
            long rebuild = Stopwatch.GetTimestamp();
            RebuildBatches(scene);
            RebuildSeconds = Stopwatch.GetElapsedTime(rebuild).TotalSeconds;
        }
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
        for (int i = start; i < cams.Count; i++) DrawCamera(scene, cams[i], screen, window.Y, i == start);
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
    public double RebuildSeconds { get; private set; }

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

    void DrawCamera(RenderSystem scene, Steelshift.Engine.Camera cam, Vector2 screen, float windowHeight, bool first)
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
            var cc = cam.ClearMode == CameraClear.Color ? cam.ClearColor : _env.SkyHorizon;
            Raylib.ClearBackground(ToRay(cc));
        }
        Rlgl.Viewport(x, (int)screen.Y - y - h, w, h);

        var t = cam.Transform;
        _eye = t.Position; _camFwd = t.Forward; _camRight = t.Right; _camUp = t.Up;
        _frustum = cam.GetFrustum();
        // Detail levels and the culling of tiny props go by window pixels, not drawn ones: a change
        // of render scale must not make props pop in and out.
        float windowH = vp.W * windowHeight;
        _pixelsPerMetreAtOne = windowH * 0.5f / MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * 0.5f * Mathx.Deg2Rad);
        var view = cam.WorldToCamera * MirrorZ;
        var proj = Perspective(cam.FieldOfView, w / (float)h, cam.Near, cam.Far);
        _viewProj = view * proj;
        _viewportRect = new PixelRect(x, y, x + w, y + h);
        _near = cam.Near;
        _screenHeight = screen.Y;
        _cameraScissor = !full;
        _piecesLeft = PiecesPerFrame;
        GatherLights();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)Unsafe.AsPointer(ref proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)Unsafe.AsPointer(ref view));
        Rlgl.EnableDepthTest();

        SetFrameUniforms();

        // Opaque surfaces front to back so hidden pixels fail the depth test before shading;
        // blended ones are collected for later.
        Rlgl.EnableDepthMask();
        _blended.Clear();
        _opaque.Clear();
        for (int gi = 0; gi < _activeGroups.Count; gi++)
        {
            var g = _activeGroups[gi];
            g.Count = 0; g.First = null; g.Mesh = null!; g.Material = null!;
            _spareGroups.Add(g);
        }
        _activeGroups.Clear();
        _groups.Clear();
        for (int i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            if (b.Material.IsBlended || _frustum.IsOutside(b.Bounds)) continue;
            float d2 = Vector3.DistanceSquared(b.Bounds.ClosestPoint(_eye), _eye);
            if (b.SmallestRadius < float.MaxValue)
            {
                float reach = b.SmallestRadius * _pixelsPerMetreAtOne / MinPixelRadius;
                if (d2 > reach * reach) continue;
            }
            b.Level = b.Levels.Length == 1 ? 0 : DetailLevel(b.RoundRadius * _pixelsPerMetreAtOne / MathF.Max(MathF.Sqrt(d2), 0.01f));
            _opaque.Add((i, null, DistanceToBox(b.Bounds)));
        }
        // Merged scenery is in the batches above: only what moves and the few static pieces that
        // could not be merged are looked at one by one.
        var moving = scene.DynamicMeshRenderers;
        int count = moving.Count + _unbatched.Count;
        for (int i = 0; i < count; i++)
        {
            var r = i < moving.Count ? moving[i] : _unbatched[i - moving.Count];
            var bounds = r.Bounds;
            var drawn = MeshToDraw(r, bounds);
            if (drawn == null && !(r is SkinnedMeshRenderer { Parts.Length: > 0 })) continue;
            if (_frustum.IsOutside(bounds)) continue;
            var mats = r.Materials;
            var mat = mats.Length > 0 && mats[0] is not null ? mats[0] : EMaterial.Default;
            if (mat.IsBlended) { _blended.Add((r, mat, Vector3.DistanceSquared(bounds.Center, _eye))); continue; }
            if (r.HasPropertyBlock || mat.DoubleSided || r is SkinnedMeshRenderer) { _opaque.Add((-1, r, DistanceToBox(bounds))); continue; }
            // Copies of one mesh and material near each other share one instanced draw.
            var key = (drawn!, mat, (int)MathF.Floor(bounds.Center.X / BatchCell), (int)MathF.Floor(bounds.Center.Z / BatchCell));
            if (!_groups.TryGetValue(key, out var g))
            {
                if (_spareGroups.Count > 0) { g = _spareGroups[^1]; _spareGroups.RemoveAt(_spareGroups.Count - 1); }
                else g = new InstanceGroup();
                g.Mesh = key.Item1; g.Material = mat;
                _groups[key] = g;
            }
            if (g.Count == 0) { g.First = r; g.Bounds = bounds; _activeGroups.Add(g); }
            else g.Bounds.Encapsulate(bounds);
            if (g.Transforms.Length == g.Count) Array.Resize(ref g.Transforms, g.Count * 2);
            g.Transforms[g.Count++] = Matrix4x4.Transpose(r.Transform.LocalToWorld);
        }
        for (int gi = 0; gi < _activeGroups.Count; gi++)
        {
            var g = _activeGroups[gi];
            _opaque.Add((g.Count == 1 ? -1 : -2 - gi, g.Count == 1 ? g.First : null, DistanceToBox(g.Bounds)));
        }
        _opaque.Sort(FrontToBack);
        int flushAt = DrawCalls + FlushEveryDraws;
        foreach (var (bi, r, _) in _opaque)
        {
            // Software GL shades only what has been flushed to it: handing the frame over in parts
            // lets its threads shade the near streets while the far ones are still being sent.
            if (DrawCalls >= flushAt) { Flush(); flushAt = DrawCalls + FlushEveryDraws; }
            if (bi <= -2) DrawGroup(_activeGroups[-2 - bi]);
            else if (r == null)
            {
                var b = _batches[bi];
                // Picked every frame, not once when merged: lamps flicker, dim, move and come and go.
                int n = PickLights(b.Bounds, _lightPos, _lightColor, _lightDir);
                int pieces = Cut(b.Bounds, b.Mesh.VertexCount, n);
                for (int piece = 0; piece < pieces; piece++)
                    DrawWithMaterial(b.Mesh, Matrix4x4.Identity, b.Material, null, _subPos, _subColor, _subDir, EnterPiece(piece, pieces, n));
                LeavePieces(pieces);
            }
            else
            {
                var mat = r.Materials.Length > 0 && r.Materials[0] is not null ? r.Materials[0] : EMaterial.Default;
                var b = r.Bounds;
                DrawRenderer(r, MeshToDraw(r, b)!, mat, b);
            }
        }

        // The sky goes in last behind everything, so only the pixels it shows are shaded.
        if (cam.ClearMode == CameraClear.Sky) DrawSky(cam);

        // Blended surfaces back to front, without writing depth.
        _blended.Sort(BackToFront);
        Rlgl.DrawRenderBatchActive();
        foreach (var (r, m, _) in _blended)
        {
            bool additive = m.Shader is MaterialShader.Emissive or MaterialShader.ParticleAdditive;
            Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.DisableDepthMask();
            if (r is MeshRenderer mr && MeshToDraw(mr, mr.Bounds) is EMesh mesh) DrawRenderer(r, mesh, m, r.Bounds);
        }
        Rlgl.SetBlendMode(BlendMode.Alpha);

        DrawEffects(scene);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        if (!full) Rlgl.DisableScissorTest();
    }

    float _pixelsPerMetreAtOne = 600f;

    /// <summary>Opaque draws sent between two flushes of the GL command stream (0: flush only at the end of the frame).</summary>
    internal static int FlushEveryDraws = 24;

    /// <summary>Whether lit draws are cut into lamp pieces (the benchmark compares both).</summary>
    internal static bool CutByLamps = true;

    static readonly delegate* unmanaged<void> GlFlush = FindGlFlush();

    // glFlush is not among the windowing library's exports: take it from the system's GL library.
    static delegate* unmanaged<void> FindGlFlush()
    {
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var f))
                return (delegate* unmanaged<void>)f;
        return null;
    }

    static void Flush()
    {
        if (FlushEveryDraws > 0 && GlFlush != null) GlFlush();
    }

    /// <summary>
    /// The mesh a renderer is drawn with from this camera: round built-in shapes get fewer sides the
    /// fewer pixels they cover. Software GL sets up every triangle on the submitting thread, so a
    /// hundred distant full spheres cost more than the whole city's buildings.
    /// </summary>
    EMesh? MeshToDraw(MeshRenderer r, in Bounds bounds)
    {
        if (r.Mesh != null || !Meshes.HasDetailLevels(r.Shape)) return r.DrawnMesh;
        float radius = bounds.Extents.Length();
        float dist = MathF.Max(Vector3.Distance(bounds.Center, _eye) - radius, 0.01f);
        return Meshes.SharedDetail(r.Shape, r.Size, DetailLevel(radius / dist * _pixelsPerMetreAtOne));
    }

    /// <summary>The detail level for a round shape whose radius covers this many pixels.</summary>
    static int DetailLevel(float pixels) => pixels >= 90f ? 0 : pixels >= 30f ? 1 : pixels >= 12f ? 2 : 3;

    static Matrix4x4 Perspective(float fovDeg, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(Math.Clamp(fovDeg, 1f, 179f) * 0.5f * Mathx.Deg2Rad);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    void DrawSky(Steelshift.Engine.Camera cam)
    {
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        SetVec3(_sky, _sTop, _env.SkyTop); SetVec3(_sky, _sHorizon, _env.SkyHorizon); SetVec3(_sky, _sBottom, _env.SkyBottom);
        SetVec3(_sky, _sSunDir, Mathx.Normalize(_env.SunDirection));
        SetVec3(_sky, _sSunColor, _env.SunColor);
        var ss = new Vector2(_env.SunDiscSize, _env.Stars);
        Raylib.SetShaderValue(_sky, _sSunStars, &ss, ShaderUniformDataType.Vec2);
        var model = Matrix4x4.CreateScale(cam.Far * 0.5f) * Matrix4x4.CreateTranslation(_eye);
        var mat = _material;
        mat.Shader = _sky;
        Raylib.DrawMesh(_skySphere, mat, Matrix4x4.Transpose(model));
        DrawCalls++;
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    static void SetVec3(Shader s, int loc, EColor c) { var v = new Vector3(c.R, c.G, c.B); Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec3); }
    static void SetVec3(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec3);
    static void SetVec4(Shader s, int loc, Vector4 v) => Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec4);
    static void SetFloat(Shader s, int loc, float v) => Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Float);

    void SetFrameUniforms()
    {
        ResetSent();
        for (int v = 0; v < SlotCounts.Length; v++)
        {
            _p = _instances[v]; SetFrameUniformsOf();
            _p = _singles[v]; SetFrameUniformsOf();
        }
    }

    void SetFrameUniformsOf()
    {
        var e = _env;
        SetVec3(_p.Shader, _p.uViewPos, _eye);
        SetVec3(_p.Shader, _p.uSunDir, Mathx.Normalize(e.SunDirection));
        var sun = new Vector3(e.SunColor.R, e.SunColor.G, e.SunColor.B) * MathF.Max(0f, e.SunIntensity);
        SetVec3(_p.Shader, _p.uSunColor, sun);
        SetVec3(_p.Shader, _p.uAmbSky, e.AmbientSky); SetVec3(_p.Shader, _p.uAmbGround, e.AmbientGround);
        SetVec3(_p.Shader, _p.uFogColor, e.FogColor);
        SetVec3(_p.Shader, _p.uFogParams, new Vector3(e.FogStart, e.FogEnd, e.FogDensity));
    }

    void DrawRenderer(Renderer r, EMesh mesh, EMaterial mat, in Bounds bounds)
    {
        int n = PickLights(bounds, _lightPos, _lightColor, _lightDir);
        var sk = r as SkinnedMeshRenderer;
        bool parts = sk != null && sk.Bones.Length > 0 && sk.Parts.Length > 0;
        int vertices = mesh.Vertices.Length;
        if (parts)
        {
            vertices = 0;
            for (int i = 0; i < sk!.Parts.Length; i++) vertices += sk.Parts[i]?.Vertices.Length ?? 0;
        }
        int pieces = Cut(bounds, vertices, n);
        if (mat.DoubleSided) Rlgl.DisableBackfaceCulling();
        for (int piece = 0; piece < pieces; piece++)
        {
            int m = EnterPiece(piece, pieces, n);
            if (parts)
            {
                // Rigid parts: each drawn with its bone's pose.
                for (int i = 0; i < sk!.Bones.Length && i < sk.Parts.Length; i++)
                {
                    if (sk.Bones[i] is null || sk.Parts[i] is null) continue;
                    DrawWithMaterial(MeshFor(sk.Parts[i]), sk.Bones[i].LocalToWorld, mat, r, _subPos, _subColor, _subDir, m);
                }
                continue;
            }
            DrawWithMaterial(MeshFor(mesh), r.Transform.LocalToWorld, mat, r, _subPos, _subColor, _subDir, m);
        }
        if (mat.DoubleSided) Rlgl.EnableBackfaceCulling();
        LeavePieces(pieces);
    }

    // ---- lamp pieces ---------------------------------------------------------------------

    // What one more piece costs, in pixels-times-lights of shading it must save to pay: a draw's
    // fixed cost plus sending its vertices again. Set from the night city, where cheaper pieces
    // made the frame slower: rectangles overstate the pixels a draw covers, and a merged street
    // block sends thousands of vertices for each piece. A plaza under a ring of lamps still pays.
    const double PieceCostFixed = 200000, PieceCostPerVertex = 1000;
    const int MaxPieces = 48;
    // Extra pieces per camera and frame, whatever the costs say: a night street full of lamps
    // must not turn the frame into thousands of small draws.
    const int PiecesPerFrame = 160;
    int _piecesLeft;

    readonly Bounds[] _reach = new Bounds[MaxLights];
    readonly PixelRect[] _lightRects = new PixelRect[MaxLights];
    readonly LitRegion[] _pieces = new LitRegion[MaxPieces], _piecesScratch = new LitRegion[MaxPieces];
    readonly Vector4[] _subPos = new Vector4[MaxLights], _subColor = new Vector4[MaxLights], _subDir = new Vector4[MaxLights];
    Matrix4x4 _viewProj;
    PixelRect _viewportRect;
    float _near, _screenHeight;
    bool _cameraScissor;

    /// <summary>
    /// Cuts a draw with these lights (just picked) into screen pieces that each carry only the lamps
    /// reaching them; returns how many pieces to draw. One piece with every light means no cut.
    /// </summary>
    int Cut(in Bounds bounds, int vertices, int lightCount)
    {
        if (lightCount == 0 || !CutByLamps || !LightRegions.ScreenRect(bounds, _viewProj, _viewportRect, _near, out var area)) return 1;
        for (int k = 0; k < lightCount; k++)
        {
            // A lamp lights only the part of the draw inside its reach.
            var lo = Vector3.Max(bounds.Min, _reach[k].Min);
            var hi = Vector3.Min(bounds.Max, _reach[k].Max);
            if (lo.X > hi.X || lo.Y > hi.Y || lo.Z > hi.Z
                || !LightRegions.ScreenRect(Bounds.FromMinMax(lo, hi), _viewProj, _viewportRect, _near, out _lightRects[k]))
                _lightRects[k] = default;
        }
        if (_piecesLeft <= 0) return 1;
        int pieces = LightRegions.Split(area, _viewportRect, _lightRects.AsSpan(0, lightCount), Math.Min(MaxPieces, _piecesLeft + 1),
            PieceCostFixed + PieceCostPerVertex * vertices, _pieces, _piecesScratch);
        // One piece holding every lamp draws as it would uncut, without a scissor.
        if (pieces == 1 && _pieces[0].Mask == (1 << lightCount) - 1) return 1;
        _piecesLeft -= pieces - 1;
        if (pieces > 1) { CutDraws++; CutPieces += pieces; }
        return Math.Max(pieces, 1);
    }

    /// <summary>Gets piece <paramref name="piece"/> ready to draw: its scissor and its lamps in the sub-light arrays.</summary>
    int EnterPiece(int piece, int pieces, int lightCount)
    {
        int mask = (1 << lightCount) - 1;
        if (pieces > 1)
        {
            var rect = _pieces[piece].Rect;
            mask = _pieces[piece].Mask;
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(rect.X0, (int)_screenHeight - rect.Y1, rect.Width, rect.Height);
        }
        int m = 0;
        for (int k = 0; k < lightCount; k++)
        {
            if ((mask & (1 << k)) == 0) continue;
            _subPos[m] = _lightPos[k]; _subColor[m] = _lightColor[k]; _subDir[m] = _lightDir[k];
            m++;
        }
        return m;
    }

    void LeavePieces(int pieces)
    {
        if (pieces <= 1) return;
        if (_cameraScissor) Rlgl.Scissor(_viewportRect.X0, (int)_screenHeight - _viewportRect.Y1, _viewportRect.Width, _viewportRect.Height);
        else Rlgl.DisableScissorTest();
    }

    RenderSystem? _scene;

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

    void GatherLights()
    {
        var lights = _scene!.Lights;
        _seenCount = 0;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Intensity <= 0f) continue;
            var lt = l.Transform;
            var p = lt.Position;
            if (l.Type != LightType.Directional && _frustum.IsOutside(new Bounds(p, new Vector3(2f * l.Range)))) continue;
            if (_seenCount == _seen.Length) Array.Resize(ref _seen, _seen.Length * 2);
            _seen[_seenCount++] = new SeenLight
            {
                Position = p, Forward = Mathx.Normalize(lt.Forward), Color = l.DrawnColor, Range = l.Range, Type = l.Type,
                SpotCos = MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * Mathx.Deg2Rad),
            };
        }
    }

    int PickLights(in Bounds b, Vector4[] pos, Vector4[] col, Vector4[] dir)
    {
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


    void Put(int slot, int loc, Vector4 v)
    {
        if (_p.sentValid[slot] && _p.sent[slot] == v) return;
        _p.sent[slot] = v; _p.sentValid[slot] = true;
        var type = slot switch { 1 => ShaderUniformDataType.Vec3, 4 or 5 => ShaderUniformDataType.Vec2, 6 => ShaderUniformDataType.Float, _ => ShaderUniformDataType.Vec4 };
        Raylib.SetShaderValue(_p.Shader, loc, &v, type);
    }

    /// <summary>Forgets what was sent (new frame or camera: other code may have used the shaders).</summary>
    void ResetSent()
    {
        for (int v = 0; v < SlotCounts.Length; v++) { _singles[v].Reset(); _instances[v].Reset(); }
    }

    void DrawWithMaterial(RMesh rm, in Matrix4x4 model, EMaterial mat, Renderer? r, Vector4[] lp, Vector4[] lc, Vector4[] ld, int lightCount)
    {
        _p = _singles[SlotVariant(lightCount)];
        SetMaterialUniforms(mat, r, lp, lc, ld, lightCount);
        var m = _material;
        m.Shader = _p.Shader;
        m.Maps[(int)MaterialMapIndex.Albedo].Texture = TextureFor(mat.MainTexture);
        m.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
        Raylib.DrawMesh(rm, m, Matrix4x4.Transpose(model));
        DrawCalls++;
    }

    void SetMaterialUniforms(EMaterial mat, Renderer? r, Vector4[] lp, Vector4[] lc, Vector4[] ld, int lightCount)
    {
        EColor color = r != null ? r.EffectiveColor(mat, EMaterial.ColorName, EColor.White) : mat.Color;
        EColor emissionColor = r != null ? r.EffectiveColor(mat, EMaterial.EmissionColorName) : mat.EmissionColor;
        float ei = r != null ? r.EffectiveFloat(mat, EMaterial.EmissiveIntensityName) : mat.EmissiveIntensity;
        EColor damage = r != null ? r.EffectiveColor(mat, EMaterial.DamageColorName) : mat.GetColor(EMaterial.DamageColorName);
        float burn = r != null ? r.EffectiveFloat(mat, EMaterial.BurnLevelName) : mat.GetFloat(EMaterial.BurnLevelName);
        float visibility = r != null ? r.EffectiveFloat(mat, EMaterial.VisibilityName, 1f) : (mat.TryGetFloat(EMaterial.VisibilityName, out var vv) ? vv : 1f);
        float smooth = mat.Smoothness, rim = mat.Rim;

        int mode = mat.Shader switch { MaterialShader.Unlit => 1, MaterialShader.Emissive or MaterialShader.ParticleAdditive => 2, MaterialShader.Particle => 1, _ => 0 };
        Vector3 emission = mode == 2
            ? new Vector3(MathF.Max(ei, 0f))
            : new Vector3(emissionColor.R, emissionColor.G, emissionColor.B) * MathF.Max(ei, 0f);
        if (mode == 2 && ei <= 0f) emission = Vector3.One;

        // Uniforms keep their values between draws: only changed ones are sent (fewer driver calls).
        Put(0, _p.uBase, new Vector4(color.R, color.G, color.B, mat.IsBlended ? color.A : 1f));
        Put(1, _p.uEmission, new Vector4(emission, 0));
        Put(2, _p.uSurface, new Vector4(smooth, rim, mode, MathF.Max(0.01f, _env.Exposure)));
        Put(3, _p.uDamage, damage.ToVector4());
        Put(4, _p.uBurnFade, new Vector4(burn, Mathx.Clamp01(visibility), 0, 0));
        Put(5, _p.uTiling, new Vector4(mat.Tiling, 0, 0));
        Put(6, _p.uDepthBias, new Vector4(mat.DepthOffset, 0, 0, 0));
        int slots = _p.Slots;
        if (slots == 0) return;
        // Slots past the picked lights get a light of no reach, which the shader passes by.
        for (int i = lightCount; i < slots; i++) { lp[i] = new Vector4(0f, -1e6f, 0f, 1f); lc[i] = default; ld[i] = new Vector4(0f, 0f, 0f, -2f); }
        bool lightsChanged = !_p.lightsSent;
        for (int i = 0; i < slots && !lightsChanged; i++)
            lightsChanged = lp[i] != _p.sentLightPos[i] || lc[i] != _p.sentLightColor[i] || ld[i] != _p.sentLightDir[i];
        if (lightsChanged)
        {
            fixed (Vector4* p = lp) Raylib.SetShaderValueV(_p.Shader, _p.uLightPos, p, ShaderUniformDataType.Vec4, slots);
            fixed (Vector4* p = lc) Raylib.SetShaderValueV(_p.Shader, _p.uLightColor, p, ShaderUniformDataType.Vec4, slots);
            fixed (Vector4* p = ld) Raylib.SetShaderValueV(_p.Shader, _p.uLightDir, p, ShaderUniformDataType.Vec4, slots);
            _p.lightsSent = true;
            Array.Copy(lp, _p.sentLightPos, slots); Array.Copy(lc, _p.sentLightColor, slots); Array.Copy(ld, _p.sentLightDir, slots);
        }
    }

    // ---- static batches ------------------------------------------------------------------

    // Static renderers left out of the batches (property blocks, skinned, see-through, too big),
    // drawn one by one like moving ones.
    readonly List<MeshRenderer> _unbatched = new();

    // Static scenery is merged by material, ground cell and size: things the size of a hydrant or a
    // lamp head go into batches of their own, which are left out once they would cover less than
    // a pixel or two. Far small props are most of a city's vertices and none of its picture.
    // A thing's size on screen is its middle extent: a lamp post is as thin as its pole however
    // tall it is, and a round shape needs as many sides as its girth asks, not its length. A mesh
    // of fine parts in wide bounds (a street's markings) says how fine through its detail size.
    static float MedianExtent(Vector3 e) => MathF.Max(MathF.Min(e.X, e.Y), MathF.Min(MathF.Max(e.X, e.Y), e.Z));

    static int SizeClass(float radius) => radius >= 8f ? 0 : radius >= 2f ? 1 : radius >= 0.5f ? 2 : 3;

    /// <summary>Radius in pixels below which a batch of small props is not drawn.</summary>
    const float MinPixelRadius = 1f;

    /// <summary>
    /// A batch being made: the parts going in (the mesh of each detail level and the placing
    /// matrix), then the merged meshes, made on worker threads, then uploaded.
    /// </summary>
    sealed class PendingBatch
    {
        public readonly EMaterial Material;
        public readonly int Size, Levels;
        public readonly List<(EMesh[] Meshes, Matrix4x4 Model)> Parts = new();
        public int Vertices;
        public float MinRadius = float.MaxValue, RoundRadius;
        public RMesh[] Arrays = Array.Empty<RMesh>();
        public Bounds Bounds;

        public PendingBatch(EMaterial material, int size, bool round)
        {
            Material = material;
            Size = size;
            Levels = round ? Meshes.DetailLevels : 1;
        }

        /// <summary>Merges the parts at every level and fills the raylib arrays (no GL: any thread).</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Merge()
        {
            Arrays = new RMesh[Levels];
            for (int level = 0; level < Levels; level++)
            {
                var builder = new MeshBuilder();
                int vertices = 0, indices = 0;
                foreach (var (meshes, _) in Parts) { vertices += meshes[level].Vertices.Length; indices += meshes[level].Indices.Length; }
                builder.Vertices.Capacity = builder.Normals.Capacity = builder.UVs.Capacity = vertices;
                builder.Indices.Capacity = indices;
                foreach (var (meshes, model) in Parts) builder.Append(meshes[level], model);
                var mesh = builder.ToMesh("Static batch");
                if (level == 0) Bounds = mesh.Bounds;
                Arrays[level] = MeshArrays(mesh);
            }
        }
    }

    // Merging a city is a few hundred milliseconds of vertex copying on one core: the parts are
    // sorted into batches here, merged on every core, and only the uploads stay on this thread.
    // Batches come out in the order the parts went in, so the picture is the same every time.
    void RebuildBatches(RenderSystem scene)
    {
        _scene = scene;
        _unbatched.Clear();
        var groups = new Dictionary<(EMaterial, int, int, int, bool), PendingBatch>();
        var ordered = new List<PendingBatch>();
        foreach (var r in scene.StaticMeshRenderers)
        {
            var mesh = r.DrawnMesh;
            var mat = r.Materials.Length > 0 && r.Materials[0] is not null ? r.Materials[0] : EMaterial.Default;
            // See-through surfaces are drawn one by one, sorted back to front; a merged batch could not be.
            if (r.HasPropertyBlock || r is SkinnedMeshRenderer || mesh == null || mesh.Vertices.Length > MaxBatchVertices || mat.IsBlended)
            {
                _unbatched.Add(r);
                continue;
            }
            var bounds = r.Bounds;
            float radius = r.DetailSize > 0f ? r.DetailSize * 0.5f : MedianExtent(bounds.Extents);
            int size = SizeClass(radius);
            // Round built-in shapes go into batches kept at every detail level, drawn coarser the
            // farther they are; a small one never fills enough of the screen to need every side.
            bool round = r.Mesh == null && Meshes.HasDetailLevels(r.Shape);
            int baseLevel = round && size >= 2 ? 1 : 0;
            var c = bounds.Center;
            float cell = StaticCell[size];
            var key = (mat, (int)MathF.Floor(c.X / cell), (int)MathF.Floor(c.Z / cell), size, round);
            if (!groups.TryGetValue(key, out var pending)) groups[key] = pending = new PendingBatch(mat, size, round);
            var levels = new EMesh[pending.Levels];
            for (int level = 0; level < levels.Length; level++)
                levels[level] = round ? Meshes.SharedDetail(r.Shape, r.Size, Math.Max(level, baseLevel))! : mesh;
            if (pending.Vertices + levels[0].Vertices.Length > MaxBatchVertices)
            {
                ordered.Add(pending);
                groups[key] = pending = new PendingBatch(mat, size, round);
            }
            pending.Parts.Add((levels, r.Transform.LocalToWorld));
            pending.Vertices += levels[0].Vertices.Length;
            pending.MinRadius = MathF.Min(pending.MinRadius, radius);
            if (round) pending.RoundRadius = MathF.Max(pending.RoundRadius, radius);
        }
        foreach (var kv in groups) ordered.Add(kv.Value);
        _batchVersion = scene.StaticVersion;
        _batchRuntime = scene.Runtime;

        var parts = new List<(EMesh[] Meshes, Matrix4x4 Model, EMaterial Material)>(_batchParts.Count);
        foreach (var p in ordered)
            foreach (var (meshes, model) in p.Parts) parts.Add((meshes, model, p.Material));
        if (SameParts(parts, _batchParts)) return;
        if (SameParts(parts, _keptParts))
        {
            (_batches, _keptBatches) = (_keptBatches, _batches);
            (_batchParts, _keptParts) = (_keptParts, _batchParts);
            return;
        }
        // Of the current set and the one kept, the bigger (a city rather than a menu) is kept.
        if (_batchParts.Count >= _keptParts.Count)
        {
            UnloadBatches(_keptBatches);
            (_keptBatches, _batches) = (_batches, _keptBatches);
            _keptParts = _batchParts;
        }
        else UnloadBatches(_batches);
        _batchParts = parts;
        Parallel.ForEach(ordered, p => { if (p.Vertices > 0) p.Merge(); });
        foreach (var p in ordered) AddBatch(p);
    }

    /// <summary>The same parts in the same order: same mesh (or one with the same vertices), placing and material.</summary>
    internal static bool SameParts(List<(EMesh[] Meshes, Matrix4x4 Model, EMaterial Material)> a, List<(EMesh[] Meshes, Matrix4x4 Model, EMaterial Material)> b)
    {
        if (a.Count != b.Count || a.Count == 0) return false;
        for (int i = 0; i < a.Count; i++)
        {
            var (ma, xa, pa) = a[i];
            var (mb, xb, pb) = b[i];
            if (!ReferenceEquals(pa, pb) || xa != xb || ma.Length != mb.Length) return false;
            for (int l = 0; l < ma.Length; l++)
                if (!ReferenceEquals(ma[l], mb[l]) && !SameMesh(ma[l], mb[l])) return false;
        }
        return true;
    }

    // Meshes built in code (a street's markings) are new objects on every load, with the same contents.
    static bool SameMesh(EMesh a, EMesh b)
        => a.Vertices.AsSpan().SequenceEqual(b.Vertices) && a.Indices.AsSpan().SequenceEqual(b.Indices)
           && a.Normals.AsSpan().SequenceEqual(b.Normals) && a.UVs.AsSpan().SequenceEqual(b.UVs);

    void AddBatch(PendingBatch pending)
    {
        if (pending.Vertices == 0) return;
        var levels = pending.Arrays;
        for (int i = 0; i < levels.Length; i++) Raylib.UploadMesh(ref levels[i], false);
        _batches.Add(new Batch
        {
            Levels = levels, Material = pending.Material, Bounds = pending.Bounds, RoundRadius = pending.RoundRadius,
            SmallestRadius = pending.Size == 0 ? float.MaxValue : pending.MinRadius,
        });
    }

    static void UnloadBatches(List<Batch> batches)
    {
        foreach (var b in batches)
            foreach (var m in b.Levels) Raylib.UnloadMesh(m);
        batches.Clear();
    }

    // ---- effects -------------------------------------------------------------------------

    void DrawEffects(RenderSystem scene)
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
            DrawEffectsPass(scene, additivePass);
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        for (int labelIndex = 0; labelIndex < scene.Labels.Count; labelIndex++) DrawLabel(scene.Labels[labelIndex]);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    static bool IsAdditive(EMaterial? m, bool fallback)
        => m == null ? fallback : m.Shader is MaterialShader.ParticleAdditive or MaterialShader.Emissive;

    void DrawEffectsPass(RenderSystem scene, bool additivePass)
    {
        for (int lineIndex = 0; lineIndex < scene.Lines.Count; lineIndex++)
        {
            var line = scene.Lines[lineIndex];
            int n = line.PositionCount;
            if (n < 2 || IsAdditive(line.SharedMaterial, true) != additivePass) continue;
            if (_frustum.IsOutside(line.Bounds)) continue;
            var tint = Tint(line);
            Rlgl.SetTexture(_white.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i + 1 < n; i++)
            {
                float t0 = i / (float)(n - 1), t1 = (i + 1) / (float)(n - 1);
                Strip(line.WorldPoint(i), line.WorldPoint(i + 1),
                    Mathx.LerpUnclamped(line.StartWidth, line.EndWidth, t0), Mathx.LerpUnclamped(line.StartWidth, line.EndWidth, t1),
                    EColor.Lerp(line.StartColor, line.EndColor, t0) * tint, EColor.Lerp(line.StartColor, line.EndColor, t1) * tint);
            }
            Rlgl.End();
        }
        for (int trailIndex = 0; trailIndex < scene.Trails.Count; trailIndex++)
        {
            var trail = scene.Trails[trailIndex];
            int n = trail.PointCount;
            if (n < 2 || IsAdditive(trail.SharedMaterial, true) != additivePass) continue;
            var tint = Tint(trail);
            Rlgl.SetTexture(_white.Id);
            Rlgl.Begin(DrawMode.Quads);
            var p0 = trail.GetPoint(0, out float a0);
            for (int i = 1; i < n; i++)
            {
                var p1 = trail.GetPoint(i, out float a1);
                Strip(p0, p1, trail.WidthAt(a0), trail.WidthAt(a1), trail.ColorAt(a0) * tint, trail.ColorAt(a1) * tint);
                p0 = p1; a0 = a1;
            }
            Rlgl.End();
        }

        var debug = DebugLines.Segments;
        if (!additivePass && debug.Count > 0)
        {
            Rlgl.SetTexture(_white.Id);
            Rlgl.Begin(DrawMode.Lines);
            for (int i = 0; i < debug.Count; i++)
            {
                var d = debug[i];
                var c = ToRay(d.Color);
                Vertex(d.From, 0, 0, c);
                Vertex(d.To, 1, 0, c);
            }
            Rlgl.End();
        }

        // Particles as camera-facing soft quads.
        for (int psIndex = 0; psIndex < scene.ParticleSystems.Count; psIndex++)
        {
            var ps = scene.ParticleSystems[psIndex];
            int n = ps.ParticleCount;
            var mat = ps.Material;
            if (n == 0 || IsAdditive(mat, true) != additivePass) continue;
            var tex = mat?.MainTexture != null ? TextureFor(mat.MainTexture) : _softDot;
            var tint = mat != null ? mat.Color : EColor.White;
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            var parts = ps.Particles;
            bool world = ps.SimulationSpace == SimulationSpace.World;
            var l2w = ps.Transform.LocalToWorld;
            for (int i = 0; i < parts.Length; i++)
            {
                ref readonly var p = ref parts[i];
                var wp = world ? p.Position : Vector3.Transform(p.Position, l2w);
                var c = p.Color * tint;
                c.A *= Fade(wp);
                Quad(wp, p.Size * 0.5f, p.Rotation * Mathx.Deg2Rad, c);
            }
            Rlgl.End();
        }

        for (int bbIndex = 0; bbIndex < scene.Billboards.Count; bbIndex++)
        {
            var bb = scene.Billboards[bbIndex];
            if (bb.Additive != additivePass) continue;
            Rlgl.SetTexture(bb.Texture != null ? TextureFor(bb.Texture).Id : _softDot.Id);
            Rlgl.Begin(DrawMode.Quads);
            var c = bb.Color; c.A *= Fade(bb.Transform.Position);
            QuadRect(bb.Transform.Position, bb.Size * 0.5f, c);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }


    static EColor Tint(Renderer r) => r.SharedMaterial is EMaterial m ? m.Color : EColor.White;

    // Effects fade into fog like the surfaces do.
    float Fade(Vector3 p)
    {
        var e = _env;
        float d = Vector3.Distance(p, _eye);
        float f = e.FogEnd > e.FogStart ? Mathx.Clamp01((d - e.FogStart) / (e.FogEnd - e.FogStart)) : 1f - MathF.Exp(-e.FogDensity * d);
        return 1f - f;
    }

    static void Vertex(Vector3 p, float u, float v, RColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    void Strip(Vector3 a, Vector3 b, float wa, float wb, EColor ca, EColor cb)
    {
        var seg = b - a;
        if (seg.LengthSquared() < 1e-10f) return;
        var toEye = _eye - (a + b) * 0.5f;
        var side = Mathx.Normalize(Vector3.Cross(seg, toEye));
        if (side == Vector3.Zero) side = _camUp;
        Rlgl.CheckRenderBatchLimit(4);
        var ra = ToRay(ca); var rb = ToRay(cb);
        ra.A = (byte)(ra.A * Fade(a)); rb.A = (byte)(rb.A * Fade(b));
        Vertex(a - side * wa * 0.5f, 0, 0, ra);
        Vertex(b - side * wb * 0.5f, 1, 0, rb);
        Vertex(b + side * wb * 0.5f, 1, 1, rb);
        Vertex(a + side * wa * 0.5f, 0, 1, ra);
    }

    void Quad(Vector3 c, float half, float rot, EColor color)
    {
        float cs = MathF.Cos(rot) * half, sn = MathF.Sin(rot) * half;
        Corners(c, _camRight * cs + _camUp * sn, -_camRight * sn + _camUp * cs, color);
    }

    void QuadRect(Vector3 c, Vector2 half, EColor color) => Corners(c, _camRight * half.X, _camUp * half.Y, color);

    // A camera-facing quad around c with half-axes r (right) and u (up).
    void Corners(Vector3 c, Vector3 r, Vector3 u, EColor color)
    {
        Rlgl.CheckRenderBatchLimit(4);
        var rc = ToRay(color);
        Vertex(c - r - u, 0, 1, rc);
        Vertex(c + r - u, 1, 1, rc);
        Vertex(c + r + u, 1, 0, rc);
        Vertex(c - r + u, 0, 0, rc);
    }

    void DrawLabel(TextLabel3D label)
    {
        if (string.IsNullOrEmpty(label.Text)) return;
        var pos = label.Transform.Position;
        if (Vector3.Dot(pos - _eye, _camFwd) < 0f) return;
        var font = Fonts.Get(Math.Clamp(label.FontSize, 8, 256));
        label.ReadingAxes(_eye, out var right, out var up);
        float scale = label.Size / font.BaseSize;
        // Measure for the anchor.
        float width = 0f;
        foreach (char ch in label.Text)
        {
            int gi = Raylib.GetGlyphIndex(font, ch);
            var g = font.Glyphs[gi];
            width += (g.AdvanceX != 0 ? g.AdvanceX : font.Recs[gi].Width) * scale;
        }
        float startX = label.Anchor switch { TextAnchor3D.Left => 0f, TextAnchor3D.Right => -width, _ => -width * 0.5f };
        var color = label.Color; color.A *= Fade(pos);
        if (label.Outline)
        {
            var shadow = new EColor(0, 0, 0, color.A * 0.55f);
            float o = label.Size * 0.04f;
            Glyphs(label.Text, font, pos + (right - up) * o - _camFwd * 0.001f, right, up, startX, scale, shadow);
        }
        Glyphs(label.Text, font, pos - _camFwd * 0.002f, right, up, startX, scale, color);
    }

    static void Glyphs(string text, Font font, Vector3 origin, Vector3 right, Vector3 up, float x, float scale, EColor color)
    {
        var rc = ToRay(color);
        float tw = font.Texture.Width, th = font.Texture.Height;
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        float top = font.BaseSize * 0.5f * scale;
        foreach (char ch in text)
        {
            int gi = Raylib.GetGlyphIndex(font, ch);
            var g = font.Glyphs[gi];
            var rec = font.Recs[gi];
            float pad = font.GlyphPadding;
            float gx = x + (g.OffsetX - pad) * scale;
            float gy = top - (g.OffsetY - pad) * scale;
            float gw = (rec.Width + 2 * pad) * scale, gh = (rec.Height + 2 * pad) * scale;
            float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th, u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
            if (ch != ' ')
            {
                Rlgl.CheckRenderBatchLimit(4);
                var p00 = origin + right * gx + up * gy;
                Vertex(p00, u0, v0, rc);
                Vertex(p00 - up * gh, u0, v1, rc);
                Vertex(p00 + right * gw - up * gh, u1, v1, rc);
                Vertex(p00 + right * gw, u1, v0, rc);
            }
            x += (g.AdvanceX != 0 ? g.AdvanceX : rec.Width) * scale;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static RColor ToRay(EColor c)
        => new((byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
               (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));


    /// <summary>The lit shader in one variant (single draws or instanced), its uniform locations and what was last sent.</summary>
    sealed class LitProgram
    {
        public readonly Shader Shader;
        public readonly int uBase, uViewPos, uSunDir, uSunColor, uAmbSky, uAmbGround, uFogColor, uFogParams,
            uLightPos, uLightColor, uLightDir, uEmission, uSurface, uDamage, uBurnFade, uTiling, uDepthBias;
        public readonly Vector4[] sent = new Vector4[8];
        public readonly bool[] sentValid = new bool[8];
        public readonly Vector4[] sentLightPos = new Vector4[MaxLights], sentLightColor = new Vector4[MaxLights], sentLightDir = new Vector4[MaxLights];
        public bool lightsSent;

        public readonly int Slots;

        public LitProgram(string vertex, bool instanced, int slots)
        {
            Slots = slots;
            Shader = Raylib.LoadShaderFromMemory(vertex, Shaders.LitFragmentWithSlots(slots));
            if (instanced)
                Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            uBase = Loc(Shader, "baseColor"); uViewPos = Loc(Shader, "viewPos"); uSunDir = Loc(Shader, "sunDir"); uSunColor = Loc(Shader, "sunColor");
            uAmbSky = Loc(Shader, "ambSky"); uAmbGround = Loc(Shader, "ambGround"); uFogColor = Loc(Shader, "fogColor"); uFogParams = Loc(Shader, "fogParams");
            uLightPos = Loc(Shader, "lightPos"); uLightColor = Loc(Shader, "lightColor"); uLightDir = Loc(Shader, "lightDir");
            uEmission = Loc(Shader, "emission"); uSurface = Loc(Shader, "surface"); uDamage = Loc(Shader, "damageColor"); uBurnFade = Loc(Shader, "burnFade");
            uTiling = Loc(Shader, "tiling"); uDepthBias = Loc(Shader, "depthBias");
        }

        public void Reset() { Array.Clear(sentValid); lightsSent = false; }
    }

    public void Dispose()
    {
        // Images made ahead for textures never drawn.
        foreach (var t in MadeAhead.Keys)
            if (MadeAhead.TryRemove(t, out var ahead)) Raylib.UnloadImage(ahead.Image);
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        UnloadBatches(_batches);
        UnloadBatches(_keptBatches);
        foreach (var m in _meshes.Values) Raylib.UnloadMesh(m.Mesh);
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t.Tex);
        Raylib.UnloadTexture(_white);
        Raylib.UnloadTexture(_softDot);
        for (int v = 0; v < SlotCounts.Length; v++) { Raylib.UnloadShader(_singles[v].Shader); Raylib.UnloadShader(_instances[v].Shader); }
        Raylib.UnloadShader(_sky);
    }
}

