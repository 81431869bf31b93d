using System.Numerics;

namespace Steelshift.Engine;

public enum ParticleShape { Point, Sphere, Hemisphere, Cone, Box }
public enum SimulationSpace { Local, World }

/// <summary>A timed emission of several particles at once.</summary>
public sealed class ParticleBurst
{
    /// <summary>Seconds after the start of each cycle of the system. Default 0.</summary>
    public float Time;
    /// <summary>Fewest particles emitted. Default 10.</summary>
    [Range(0, 10000)] public int MinCount = 10;
    /// <summary>Most particles emitted (equal to MinCount for a constant count). Default 10.</summary>
    [Range(0, 10000)] public int MaxCount = 10;
    /// <summary>How many times it fires per cycle. Default 1.</summary>
    [Range(0, 1000)] public int Cycles = 1;
    /// <summary>Seconds between repeated firings. Default 0.01.</summary>
    [Range(0.001, 3600)] public float Interval = 0.01f;

    public bool IsConstant => MinCount == MaxCount;
}

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;
    public float Rotation;
    public float Spin;
    public float Size;
    public Color Color;
}

/// <summary>Small fast generator for effects, separate from the game's seeded random.</summary>
public struct EffectRandom
{
    ulong _s;
    public EffectRandom(ulong seed) { _s = seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL; if (_s == 0) _s = 1; }
    public uint NextUInt()
    {
        _s ^= _s << 13; _s ^= _s >> 7; _s ^= _s << 17;
        return (uint)(_s >> 32);
    }
    /// <summary>0 ≤ value &lt; 1.</summary>
    public float Value() => (NextUInt() >> 8) / 16777216f;
    public float Range(float a, float b) => a + (b - a) * Value();
    public Vector3 InsideUnitSphere()
    {
        for (int i = 0; i < 16; i++)
        {
            var v = new Vector3(Value() * 2 - 1, Value() * 2 - 1, Value() * 2 - 1);
            if (v.LengthSquared() <= 1f) return v;
        }
        return Vector3.Zero;
    }
    public Vector3 OnUnitSphere()
    {
        var v = InsideUnitSphere();
        return v.LengthSquared() < 1e-8f ? Vector3.UnitY : Vector3.Normalize(v);
    }
}

/// <summary>
/// Emits and simulates particles: rate over time and over distance travelled, bursts, a start
/// delay, lifetime, speed, size and colour over life, gravity and an emission shape. It runs on
/// game time × <see cref="SimulationSpeed"/> after the late updates (frozen at time scale 0), and
/// plays whenever its object becomes active when <see cref="PlayOnAwake"/> is set.
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>Length of one cycle in seconds. Default 5.</summary>
    [Range(0.001, 3600)] public float Duration = 5f;
    /// <summary>Starts a new cycle when one ends. Default true.</summary>
    public bool Loop = true;
    /// <summary>Seconds before emission begins after play. Default 0.</summary>
    [Range(0, 3600)] public float StartDelay;
    /// <summary>Plays whenever the object is activated (and restarts on reactivation). Default true.</summary>
    public bool PlayOnAwake = true;
    /// <summary>Emission switch; off keeps live particles to the end of their lives. Default true.</summary>
    public bool EmissionEnabled = true;
    /// <summary>Particles per second. Default 10.</summary>
    [Range(0, 10000)] public float RateOverTime = 10f;
    /// <summary>Particles per metre the object moves (world space). Default 0.</summary>
    [Range(0, 10000)] public float RateOverDistance;
    /// <summary>Timed bursts within each cycle.</summary>
    public List<ParticleBurst> Bursts = new();
    /// <summary>Lifetime range in seconds (min, max). Default (1, 1).</summary>
    [Range(0, 3600)] public Vector2 StartLifetime = new(1f, 1f);
    /// <summary>Speed range in m/s (min, max) along the shape's direction. Default (5, 5).</summary>
    public Vector2 StartSpeed = new(5f, 5f);
    /// <summary>Size range in metres (min, max). Default (0.5, 0.5).</summary>
    [Range(0, 10000)] public Vector2 StartSize = new(0.5f, 0.5f);
    /// <summary>Spin range in degrees per second (min, max). Default (0, 0).</summary>
    public Vector2 StartSpin;
    /// <summary>Colour at birth. Default white.</summary>
    public Color StartColor = Color.White;
    /// <summary>Random second start colour; each particle picks between StartColor and this. Default none (alpha 0 = unused).</summary>
    public Color StartColorAlt = Color.Clear;
    /// <summary>Colour multiplier over the particle's life (0 → 1). Default none (white).</summary>
    public Gradient? ColorOverLifetime;
    /// <summary>Size multiplier over the particle's life (0 → 1). Default none (1).</summary>
    public Curve? SizeOverLifetime;
    /// <summary>Scale of world gravity (9.81 m/s² down) on the particles. Default 0.</summary>
    [Range(-100, 100)] public float GravityModifier;
    /// <summary>Fraction of speed lost per second (air drag). Default 0.</summary>
    [Range(0, 100)] public float Drag;
    /// <summary>Emission shape. Default Cone.</summary>
    public ParticleShape Shape = ParticleShape.Cone;
    /// <summary>Radius of sphere, hemisphere and cone bases in metres. Default 0.5.</summary>
    [Range(0, 10000)] public float ShapeRadius = 0.5f;
    /// <summary>Cone half-angle in degrees. Default 25.</summary>
    [Range(0, 90)] public float ShapeAngle = 25f;
    /// <summary>Box size in metres. Default (1, 1, 1).</summary>
    public Vector3 ShapeBox = Vector3.One;
    /// <summary>World: particles stay where they were emitted; Local: they move with the object. Default Local.</summary>
    public SimulationSpace SimulationSpace = SimulationSpace.Local;
    /// <summary>Speed of the system's clock. Default 1.</summary>
    [Range(0, 100)] public float SimulationSpeed = 1f;
    /// <summary>Cap on live particles. Default 1000.</summary>
    [Range(0, 100000)] public int MaxParticles = 1000;
    /// <summary>Look of the particles (Particle or ParticleAdditive shader, soft dot texture); none uses the engine's soft glow.</summary>
    public Material? Material;
    /// <summary>Seed of this system's own randomness; 0 picks one per system. Default 0.</summary>
    public int Seed;

    Particle[] _particles = Array.Empty<Particle>();
    int _count;
    bool _playing, _emitting;
    float _time;
    double _rateAccumulator, _distanceAccumulator;
    Vector3 _lastEmitterPosition;
    bool _hasLastPosition;
    // Seeds count up per run, so a run's effects play the same whatever ran before it.
    EffectRandom _random = new((ulong)++Seeds.Ref);
    static readonly RunLocal<int> Seeds = new();

    public int ParticleCount => _count;
    /// <summary>The live particles (positions in world space, or local for Local systems); first <see cref="ParticleCount"/> entries.</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);
    public bool IsPlaying => _playing;
    /// <summary>Playing and still producing particles (a finished non-looping cycle stops emitting).</summary>
    public bool IsEmitting => _playing && _emitting;
    /// <summary>Seconds on the system's clock since play.</summary>
    public float SystemTime => _time;

    protected internal override void OnCreate()
    {
        if (Seed != 0) _random = new EffectRandom((ulong)Seed);
    }

    protected internal override void OnEnable()
    {
        Runtime.Current?.GetSystem<RenderSystem>()?.Add(this);
        if (PlayOnAwake) { Clear(false); Play(false); }
    }

    protected internal override void OnDisable()
    {
        Runtime.Current?.GetSystem<RenderSystem>()?.Remove(this);
        _playing = false; _emitting = false;
        _count = 0;
    }

    /// <summary>Starts (or resumes) emitting; a stopped system starts a fresh cycle.</summary>
    public void Play(bool withChildren = true)
    {
        if (!_playing || !_emitting)
        {
            _playing = true; _emitting = true;
            _time = 0f; _rateAccumulator = 0; _distanceAccumulator = 0; _hasLastPosition = false;
            _lastBurstTime = -1f;
        }
        if (withChildren) ForChildren(static p => p.Play(false));
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop(bool withChildren = true)
    {
        _emitting = false;
        if (_count == 0) _playing = false;
        if (withChildren) ForChildren(static p => p.Stop(false));
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear(bool withChildren = true)
    {
        _count = 0;
        if (withChildren) ForChildren(static p => p.Clear(false));
    }

    /// <summary>Emits this many particles now (also when stopped).</summary>
    public void Emit(int count)
    {
        var t = Transform;
        var pos = t.Position; var rot = t.Rotation;
        for (int i = 0; i < count; i++) Spawn(pos, rot);
    }

    /// <summary>True while particles live or the system still emits; with children, any child's too.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (_count > 0 || IsEmitting) return true;
        if (!withChildren) return false;
        return AnyChildAlive(Transform);
    }

    static bool AnyChildAlive(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            var ps = c.GameObject.GetComponent<ParticleSystem>();
            if (ps != null && ps.IsAlive(false)) return true;
            if (AnyChildAlive(c)) return true;
        }
        return false;
    }

    void ForChildren(Action<ParticleSystem> act) => ForChildren(Transform, act);

    static void ForChildren(Transform t, Action<ParticleSystem> act)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            var ps = c.GameObject.GetComponent<ParticleSystem>();
            if (ps != null) act(ps);
            ForChildren(c, act);
        }
    }

    float _lastBurstTime = -1f;

    /// <summary>Advances the system by dt seconds of its own clock (the render system calls this each frame).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        var t = Transform;
        var pos = t.Position; var rot = t.Rotation;
        if (_playing)
        {
            float before = _time;
            _time += dt;
            if (_emitting && EmissionEnabled) EmitFor(before, _time, pos, rot);
            else _hasLastPosition = false;
            if (!Loop && _time - StartDelay >= Duration) _emitting = false;
        }
        StepParticles(dt);
        if (_playing && !_emitting && _count == 0) _playing = false;
    }

    void EmitFor(float before, float now, Vector3 pos, Quaternion rot)
    {
        float start = MathF.Max(before, StartDelay);
        if (now <= StartDelay) return;
        float duration = MathF.Max(Duration, 1e-3f);
        float end = Loop ? now : MathF.Min(now, StartDelay + duration);
        float span = end - start;
        if (span > 0f && RateOverTime > 0f)
        {
            _rateAccumulator += RateOverTime * (double)span;
            // The small bias keeps sums of float frame times (10/s × 60 × 1/60 s) from landing one short.
            int n = (int)(_rateAccumulator + 1e-4);
            _rateAccumulator -= n;
            for (int i = 0; i < n; i++) Spawn(pos, rot);
        }
        if (RateOverDistance > 0f)
        {
            if (_hasLastPosition)
            {
                var from = _lastEmitterPosition;
                float d = Vector3.Distance(from, pos);
                _distanceAccumulator += RateOverDistance * (double)d;
                int n = (int)(_distanceAccumulator + 1e-4);
                _distanceAccumulator -= n;
                for (int i = 0; i < n; i++) Spawn(Vector3.Lerp(from, pos, (i + 1f) / n), rot);
            }
            _lastEmitterPosition = pos; _hasLastPosition = true;
        }
        if (Bursts.Count > 0 && end > start)
        {
            // Burst times are within a cycle; walk the cycles this step touched.
            float a = start - StartDelay, b = end - StartDelay;
            int c0 = (int)MathF.Floor(a / duration), c1 = (int)MathF.Floor(b / duration);
            if (!Loop) { c0 = 0; c1 = 0; }
            for (int cycle = c0; cycle <= c1; cycle++)
            {
                float cycleStart = cycle * duration;
                foreach (var burst in Bursts)
                    for (int k = 0; k < Math.Max(1, burst.Cycles); k++)
                    {
                        float bt = cycleStart + burst.Time + k * burst.Interval;
                        bool inStep = (bt > a || (a == 0f && bt == 0f && _lastBurstTime < 0f)) && bt <= b;
                        if (!inStep) continue;
                        int n = burst.MinCount >= burst.MaxCount ? burst.MinCount : burst.MinCount + (int)(_random.Value() * (burst.MaxCount - burst.MinCount + 1));
                        for (int i = 0; i < n; i++) Spawn(pos, rot);
                        _lastBurstTime = bt;
                    }
            }
        }
    }

    void Spawn(Vector3 emitterPos, Quaternion emitterRot)
    {
        if (_count >= MaxParticles) return;
        if (_particles.Length <= _count) Array.Resize(ref _particles, Math.Min(MaxParticles, Math.Max(16, _particles.Length * 2)));
        Vector3 local, dir;
        switch (Shape)
        {
            case ParticleShape.Sphere:
                dir = _random.OnUnitSphere();
                local = dir * ShapeRadius * _random.Value();
                break;
            case ParticleShape.Hemisphere:
                dir = _random.OnUnitSphere();
                if (dir.Z < 0) dir.Z = -dir.Z;
                local = dir * ShapeRadius * _random.Value();
                break;
            case ParticleShape.Cone:
                {
                    float ang = _random.Value() * MathF.PI * 2f;
                    float r = MathF.Sqrt(_random.Value());
                    var offset = new Vector3(MathF.Cos(ang) * r, MathF.Sin(ang) * r, 0);
                    local = offset * ShapeRadius;
                    float spread = MathF.Tan(Math.Clamp(ShapeAngle, 0f, 89f) * Mathx.Deg2Rad);
                    dir = Mathx.Normalize(new Vector3(offset.X * spread, offset.Y * spread, 1f));
                    break;
                }
            case ParticleShape.Box:
                local = new Vector3(_random.Value() - 0.5f, _random.Value() - 0.5f, _random.Value() - 0.5f) * ShapeBox;
                dir = Vector3.UnitZ;
                break;
            default:
                local = Vector3.Zero; dir = _random.OnUnitSphere();
                break;
        }
        ref var p = ref _particles[_count++];
        float speed = _random.Range(StartSpeed.X, StartSpeed.Y);
        if (SimulationSpace == SimulationSpace.World)
        {
            var s = Transform.LossyScale;
            p.Position = emitterPos + Vector3.Transform(local * s, emitterRot);
            p.Velocity = Vector3.Transform(dir, emitterRot) * speed;
        }
        else
        {
            p.Position = local;
            p.Velocity = dir * speed;
        }
        p.Age = 0f;
        p.Lifetime = MathF.Max(0.001f, _random.Range(StartLifetime.X, StartLifetime.Y));
        p.StartSize = _random.Range(StartSize.X, StartSize.Y);
        p.StartColor = StartColorAlt.A > 0f && _random.Value() < 0.5f ? StartColorAlt : StartColor;
        p.Rotation = _random.Value() * 360f;
        p.Spin = _random.Range(StartSpin.X, StartSpin.Y);
        p.Size = p.StartSize;
        p.Color = p.StartColor;
    }

    void StepParticles(float dt)
    {
        var gravity = new Vector3(0, -9.81f * GravityModifier, 0);
        if (SimulationSpace == SimulationSpace.Local && GravityModifier != 0f)
            gravity = Vector3.Transform(gravity, Quaternion.Inverse(Transform.Rotation));
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        int i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            float life = p.Age / p.Lifetime;
            p.Size = p.StartSize * (SizeOverLifetime != null ? SizeOverLifetime.Evaluate(life) : 1f);
            p.Color = ColorOverLifetime != null ? p.StartColor * ColorOverLifetime.Evaluate(life) : p.StartColor;
            i++;
        }
    }

    /// <summary>World position of a live particle.</summary>
    public Vector3 WorldPosition(in Particle p)
        => SimulationSpace == SimulationSpace.World ? p.Position : Transform.TransformPoint(p.Position);

    protected internal override void CopyStateFrom(Component source, ObjectCopier.Remap remap)
    {
        // A copy starts fresh; it plays at its own activation.
    }
}
