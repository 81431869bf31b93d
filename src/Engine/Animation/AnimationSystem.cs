using System.Numerics;

namespace Steelshift.Engine;

/// <summary>
/// Evaluates every live animator once per frame, after the scheduled calls (and after navigation
/// has moved its agents) and before the late updates, on game time. Root travel bound for dynamic
/// bodies drives them at the clip's pace until the next evaluation.
/// </summary>
public sealed class AnimationSystem : EngineSystem
{
    Animator?[] _animators = new Animator?[64];
    int _count, _holes;
    // Bodies root motion drove at this frame's evaluation, and at the one before.
    List<(Animator Animator, RigidBody Body)> _bodies = new(), _drivenBefore = new();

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
        (_drivenBefore, _bodies) = (_bodies, _drivenBefore);
        _bodies.Clear();
        for (int i = 0; i < _drivenBefore.Count; i++) _drivenBefore[i].Animator.droveBody = false;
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
        // Driven last frame and not now (no travel, switched off, gone): with root motion still
        // on the travel has ended and the body stops; an animator that stopped applying root
        // motion (a take-off) hands the body over to physics, which keeps its speed as momentum.
        for (int i = 0; i < _drivenBefore.Count; i++)
        {
            var (a, body) = _drivenBefore[i];
            if (a.droveBody) continue;
            a.pendingBodyTurn = 0;
            if (body && !body.IsKinematic && a.ApplyRootMotion)
            {
                var v = body.Velocity;
                body.Velocity = new Vector3(0, v.Y, 0);
            }
        }
        _drivenBefore.Clear();
    }

    protected internal override void PhysicsStep(float step)
    {
        // Runs after the step that reached the root turn's target: the turn is spent, so further
        // steps before the next evaluation must not repeat it.
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].Animator.pendingBodyTurn = 0;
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

    protected internal override void SceneUnloading(Scene scene)
    {
        _bodies.Clear();
        _drivenBefore.Clear();
    }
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
