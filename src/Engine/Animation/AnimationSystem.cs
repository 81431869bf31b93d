using System.Numerics;

namespace Steelshift.Engine;

/// <summary>
/// Evaluates every live animator once per frame, after the scheduled calls (and after navigation
/// has moved its agents) and before the late updates, on game time. Root travel bound for dynamic
/// bodies is handed to the next physics step.
/// </summary>
public sealed class AnimationSystem : EngineSystem
{
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Register() => GameHost.RegisterEngineSystem(SystemOrder.Animation, () => new AnimationSystem());

    Animator?[] _animators = new Animator?[64];
    int _count, _holes;
    readonly List<(Animator Animator, RigidBody Body)> _bodies = new();

    /// <summary>Animators currently evaluated.</summary>
    public int Count => _count - _holes;

    internal void Add(Animator a)
    {
        if (a.systemSlot >= 0) return;
        if (_count == _animators.Length) Array.Resize(ref _animators, _count * 2);
        a.systemSlot = _count;
        _animators[_count++] = a;
    }

    internal void Remove(Animator a)
    {
        int i = a.systemSlot;
        if (i < 0 || i >= _count || !ReferenceEquals(_animators[i], a)) return;
        _animators[i] = null;
        a.systemSlot = -1;
        _holes++;
    }

    internal void QueueBody(Animator a, RigidBody body)
    {
        for (int i = 0; i < _bodies.Count; i++) if (ReferenceEquals(_bodies[i].Animator, a)) return;
        _bodies.Add((a, body));
    }

    protected internal override void AfterScheduledCalls()
    {
        float dt = Time.DeltaTime, real = Time.UnscaledDeltaTime;
        // Animators enabled during this pass join at the next frame.
        int n = _count;
        for (int i = 0; i < n; i++)
        {
            var a = _animators[i];
            if (a == null) continue;
            // Frozen time: nothing moves, but a pending Play or first entry still lands.
            if ((a.unscaledTime ? real : dt) == 0 && !a.HasPendingWork) continue;
            try { a.Evaluate(dt, real); }
            catch (Exception ex) { Runtime.LogFault(a, ex, "animation"); }
        }
        if (_holes > 0) Compact();
    }

    protected internal override void PhysicsStep(float step)
    {
        // Runs after the step that used the root-motion velocity: the travel is spent, so further
        // steps before the next evaluation must not repeat it. An animator that stopped applying
        // root motion in that step (a take-off) hands the body over to physics: it keeps the
        // travel as momentum.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var (a, body) = _bodies[i];
            if (!a.hasPendingBodyMotion) continue;
            a.hasPendingBodyMotion = false;
            a.pendingBodyDisplacement = Vector3.Zero;
            a.pendingBodyTurn = 0;
            if (body && !body.IsKinematic && a.ApplyRootMotion)
            {
                var v = body.Velocity;
                body.Velocity = new Vector3(0, v.Y, 0);
            }
        }
        _bodies.Clear();
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var a = _animators[r];
            if (a == null) continue;
            _animators[w] = a;
            a.systemSlot = w;
            w++;
        }
        Array.Clear(_animators, w, _count - w);
        _count = w;
        _holes = 0;
    }

    protected internal override void SceneUnloading(Scene scene) => _bodies.Clear();
}

/// <summary>Clip access to a renderer's material values through its property block (no material copies).</summary>
sealed class RendererMaterialTarget : IAnimatedMaterial
{
    readonly Renderer _renderer;
    readonly MaterialPropertyBlock _block = new();

    public RendererMaterialTarget(Renderer renderer) { _renderer = renderer; }

    public float GetMaterialFloat(string property)
    {
        var m = _renderer.SharedMaterial;
        return m == null ? 0 : _renderer.EffectiveFloat(m, property);
    }

    public void SetMaterialFloat(string property, float value)
    {
        _renderer.GetPropertyBlock(_block);
        _block.SetFloat(property, value);
        _renderer.SetPropertyBlock(_block);
    }

    public Color GetMaterialColor(string property)
    {
        var m = _renderer.SharedMaterial;
        return m == null ? Color.White : _renderer.EffectiveColor(m, property);
    }

    public void SetMaterialColor(string property, Color value)
    {
        _renderer.GetPropertyBlock(_block);
        _block.SetColor(property, value);
        _renderer.SetPropertyBlock(_block);
    }
}
