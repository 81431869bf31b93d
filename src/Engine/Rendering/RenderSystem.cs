using System.Numerics;

namespace Steelshift.Engine;

/// <summary>Draws the render model (the desktop window installs one; headless runs have none).</summary>
public interface IRenderBackend
{
    /// <summary>Draws one frame of the scene, cameras in order. Called inside the frame's render moment.</summary>
    void Draw(RenderSystem scene);
}

/// <summary>
/// Keeps what is on screen: cameras, renderers, lights, effects and the environment. After the
/// late updates it advances particles, trails and lines on game time; at render it orders the
/// cameras, records which renderers a camera sees and hands the frame to the backend.
/// </summary>
public sealed class RenderSystem : EngineSystem
{
    static readonly RunLocal<IRenderBackend?> Backends = new();
    static readonly RunLocal<Vector2> Screen = new(new Vector2(1280, 720));

    /// <summary>The drawing backend of this run (the window's; null headless).</summary>
    public static IRenderBackend? Backend { get => Backends.Value; set => Backends.Value = value; }

    /// <summary>Size of this run's drawing area in pixels (1280 × 720 headless).</summary>
    public static Vector2 ScreenSize { get => Screen.Value; set => Screen.Value = value; }

    readonly List<Camera> _cameras = new();
    readonly List<Camera> _sorted = new();
    // Scenery is kept apart from what moves: its batches are culled by the backend, and its
    // visibility is worked out only when someone asks (a city has thousands of pieces).
    readonly RendererList<MeshRenderer> _moving = new(), _scenery = new();
    readonly List<Renderer> _otherRenderers = new();
    readonly List<Light> _lights = new();
    readonly List<ParticleSystem> _particles = new();
    readonly List<LineRenderer> _lines = new();
    readonly List<TrailRenderer> _trails = new();
    readonly List<TextLabel3D> _labels = new();
    readonly List<Billboard> _billboards = new();
    readonly List<SceneEnvironment> _environments = new();
    bool _camerasDirty = true;
    int _staticVersion;
    Frustum[] _frustums = new Frustum[4];
    int _frustumCount, _renders;

    /// <summary>Enabled cameras in drawing order (depth, then enable order).</summary>
    public IReadOnlyList<Camera> Cameras { get { SortCameras(); return _sorted; } }
    /// <summary>
    /// Enabled mesh renderers that may move, in enable order. One marked <see cref="MeshRenderer.Static"/>
    /// after it was enabled joins the scenery at the next render; scenery stays scenery until disabled.
    /// </summary>
    public IReadOnlyList<MeshRenderer> DynamicMeshRenderers => _moving.Items;
    /// <summary>Enabled static mesh renderers (scenery, merged by backends), in enable order.</summary>
    public IReadOnlyList<MeshRenderer> StaticMeshRenderers => _scenery.Items;
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particles;
    public IReadOnlyList<LineRenderer> Lines => _lines;
    public IReadOnlyList<TrailRenderer> Trails => _trails;
    public IReadOnlyList<TextLabel3D> Labels => _labels;
    public IReadOnlyList<Billboard> Billboards => _billboards;
    /// <summary>Changes whenever a static renderer is enabled or disabled (backends rebuild their batches).</summary>
    public int StaticVersion => _staticVersion;

    /// <summary>The first enabled camera marked main (earliest enabled); without one, the camera drawn last.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in _cameras)
                if (c.IsMain && (best == null || c.enableOrder < best.enableOrder)) best = c;
            if (best != null) return best;
            SortCameras();
            return _sorted.Count > 0 ? _sorted[^1] : null;
        }
    }

    /// <summary>The look in force: the first enabled scene environment with settings, else the default.</summary>
    public EnvironmentSettings Environment
    {
        get
        {
            foreach (var e in _environments) if (e.Settings != null) return e.Settings;
            return EnvironmentSettings.Default;
        }
    }

    // ---- registration (components call these when enabled and disabled) -----------------

    internal void Add(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); _camerasDirty = true; }
    internal void Remove(Camera c) { _cameras.Remove(c); _camerasDirty = true; }
    internal void Add(Renderer r)
    {
        r.enabledAtRender = _renders;
        switch (r)
        {
            case MeshRenderer m:
                // Which list holds it is settled now: the flag may change later, the list does not.
                m.scenery = m.Static;
                if (m.scenery) _scenery.Add(m); else _moving.Add(m);
                return;
            case LineRenderer l: if (!_lines.Contains(l)) _lines.Add(l); break;
            case TrailRenderer t: if (!_trails.Contains(t)) _trails.Add(t); break;
        }
        if (!_otherRenderers.Contains(r)) _otherRenderers.Add(r);
    }
    internal void Remove(Renderer r)
    {
        switch (r)
        {
            case MeshRenderer m:
                if (!_scenery.Remove(m)) _moving.Remove(m);
                return;
            case LineRenderer l: _lines.Remove(l); break;
            case TrailRenderer t: _trails.Remove(t); break;
        }
        _otherRenderers.Remove(r);
    }

    void JoinScenery()
    {
        var moving = _moving.Items;
        // Removing leaves the list read here as it is until the next read: enable order is kept.
        for (int i = 0; i < moving.Count; i++)
        {
            var m = moving[i];
            if (!m.Static) continue;
            _moving.Remove(m);
            _scenery.Add(m);
            m.scenery = true;
            m.enabledAtRender = _renders - 1; // it was tested in this render
        }
        _staticVersion++;
    }

    /// <summary>Whether a scenery renderer passed a camera's view-volume test in the last render.</summary>
    internal bool SeenInLastRender(MeshRenderer r)
        => _renders > r.enabledAtRender && _scenery.Contains(r) && SeenByAny(r.Bounds, _frustumCount);
    internal void StaticChanged() => _staticVersion++;
    internal void Add(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void Remove(Light l) => _lights.Remove(l);
    internal void Add(ParticleSystem p) { if (!_particles.Contains(p)) _particles.Add(p); }
    internal void Remove(ParticleSystem p) => _particles.Remove(p);
    internal void Add(TextLabel3D t) { if (!_labels.Contains(t)) _labels.Add(t); }
    internal void Remove(TextLabel3D t) => _labels.Remove(t);
    internal void Add(Billboard b) { if (!_billboards.Contains(b)) _billboards.Add(b); }
    internal void Remove(Billboard b) => _billboards.Remove(b);
    internal void Add(SceneEnvironment e) { if (!_environments.Contains(e)) _environments.Add(e); }
    internal void Remove(SceneEnvironment e) => _environments.Remove(e);

    void SortCameras()
    {
        if (!_camerasDirty) return;
        _sorted.Clear();
        _sorted.AddRange(_cameras);
        // Insertion sort: a few cameras, no comparer allocation.
        for (int i = 1; i < _sorted.Count; i++)
        {
            var c = _sorted[i]; int j = i - 1;
            while (j >= 0 && Later(_sorted[j], c)) { _sorted[j + 1] = _sorted[j]; j--; }
            _sorted[j + 1] = c;
        }
        _camerasDirty = false;
    }

    static bool Later(Camera a, Camera b) => a.Depth > b.Depth || (a.Depth == b.Depth && a.enableOrder > b.enableOrder);

    /// <summary>Depth changes at run time re-sort the cameras at the next render.</summary>
    public void CamerasChanged() => _camerasDirty = true;

    // ---- frame hooks ---------------------------------------------------------------------

    protected internal override void AfterLateUpdate()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < _particles.Count; i++)
        {
            var p = _particles[i];
            p.Simulate(dt * MathF.Max(0f, p.SimulationSpeed));
        }
        for (int i = 0; i < _trails.Count; i++) _trails[i].Advance();
    }

    protected internal override void Render()
    {
        _camerasDirty = true;
        SortCameras();
        int n = _sorted.Count;
        if (_frustums.Length < n) _frustums = new Frustum[n * 2];
        for (int i = 0; i < n; i++) _frustums[i] = _sorted[i].GetFrustum();
        _frustumCount = n;
        _renders++;
        var moving = _moving.Items;
        bool joined = false;
        for (int i = 0; i < moving.Count; i++)
        {
            var m = moving[i];
            m.visible = SeenByAny(m.Bounds, n);
            joined |= m.Static;
        }
        // Marked static after it was enabled (the usual order when code adds a renderer and then
        // sets it up): it joins the scenery now.
        if (joined) JoinScenery();
        for (int i = 0; i < _otherRenderers.Count; i++) _otherRenderers[i].visible = SeenByAny(_otherRenderers[i].Bounds, n);
        Backend?.Draw(this);
        DebugLines.Expire();
    }

    bool SeenByAny(in Bounds b, int cameras)
    {
        for (int c = 0; c < cameras; c++) if (!_frustums[c].IsOutside(b)) return true;
        return false;
    }

    protected internal override void SceneUnloading(Scene scene) { _staticVersion++; DebugLines.Clear(); }
    protected internal override void SceneLoaded(Scene scene) => _staticVersion++;
}
