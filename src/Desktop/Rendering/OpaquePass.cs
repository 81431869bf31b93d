using System.Numerics;
using System.Runtime.InteropServices;
using Steelshift.Engine;
using EMaterial = Steelshift.Engine.Material;

namespace Steelshift.Desktop;

/// <summary>
/// Opaque surfaces (merged batches, instance groups, single renderers) front to back, so hidden
/// pixels fail the depth test before they are shaded, handed to the GL in parts as they go.
/// </summary>
sealed unsafe class OpaquePass
{
    readonly OpaqueSettings _settings;
    readonly RenderView _view;
    readonly RenderCounters _counters;
    readonly LitSurfaces _lit;
    StaticBatchPass _statics = null!;
    InstanceGroupPass _groups = null!;

    // Batch index (0 up), a single renderer (-1), or instance group g (-2 - g).
    readonly List<(int Batch, MeshRenderer? R, float Dist)> _opaque = new();
    // Cached delegate: sorting with a comparer object makes a new delegate on every call.
    static readonly Comparison<(int Batch, MeshRenderer? R, float Dist)> FrontToBack = static (a, b) => a.Dist.CompareTo(b.Dist);

    public OpaquePass(OpaqueSettings settings, RenderView view, RenderCounters counters, LitSurfaces lit)
    {
        _settings = settings;
        _view = view;
        _counters = counters;
        _lit = lit;
    }

    /// <summary>The passes whose draws this one sends in its order.</summary>
    public void Attach(StaticBatchPass statics, InstanceGroupPass groups) { _statics = statics; _groups = groups; }

    public void BeginCamera() => _opaque.Clear();

    public void AddBatch(int index, in Bounds bounds) => _opaque.Add((index, null, DistanceToBox(bounds)));
    public void AddRenderer(MeshRenderer r, in Bounds bounds) => _opaque.Add((-1, r, DistanceToBox(bounds)));
    public void AddGroup(int index, in Bounds bounds) => _opaque.Add((-2 - index, null, DistanceToBox(bounds)));

    // Front to back by the nearest point of the box, so hidden pixels fail the depth test before
    // they are shaded. A flat surface under the eye (ground, road, pavement) is nearest of all yet
    // hides almost nothing: it goes after the things standing on it, which keeps the ground behind
    // every building from being shaded first and painted over after.
    float DistanceToBox(in Bounds b)
    {
        var eye = _view.Eye;
        float d = Vector3.DistanceSquared(b.ClosestPoint(eye), eye);
        var e = b.Extents;
        bool flatBelow = _settings.GroundLast && e.Y * 8f < MathF.Max(e.X, e.Z) && b.Max.Y < eye.Y;
        return flatBelow ? d + 1e12f : d;
    }

    public void Draw()
    {
        _opaque.Sort(FrontToBack);
        int every = _settings.FlushEveryDraws;
        int flushAt = _counters.DrawCalls + every;
        foreach (var (bi, r, _) in _opaque)
        {
            // Software GL shades only what has been flushed to it: handing the frame over in parts
            // lets its threads shade the near streets while the far ones are still being sent.
            if (_counters.DrawCalls >= flushAt) { Flush(every); flushAt = _counters.DrawCalls + every; }
            if (bi <= -2) _groups.Draw(-2 - bi);
            else if (r == null) _statics.Draw(bi);
            else
            {
                var mat = r.Materials.Length > 0 && r.Materials[0] is not null ? r.Materials[0] : EMaterial.Default;
                var b = r.Bounds;
                _lit.DrawRenderer(r, _view.MeshToDraw(r, b)!, mat, b);
            }
        }
    }

    static readonly delegate* unmanaged<void> GlFlush = FindGlFlush();

    // glFlush is not among the windowing library's exports: take it from the system's GL library.
    static delegate* unmanaged<void> FindGlFlush()
    {
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var f))
                return (delegate* unmanaged<void>)f;
        return null;
    }

    static void Flush(int every)
    {
        if (every > 0 && GlFlush != null) GlFlush();
    }
}
