namespace Steelshift.Engine;

/// <summary>The runtime's clocks. Game time is scaled and frozen at time scale 0; real time is not.</summary>
public sealed class Clock
{
    /// <summary>The longest frame the game simulates; a longer stall is treated as this long.</summary>
    public const float MaxFrameTime = 1f / 3f;
    public const int MaxPhysicsStepsPerFrame = 12;

    internal float deltaTime;
    internal float unscaledDeltaTime;
    internal double gameTime;
    internal double physicsTime;
    internal double realTime;
    internal float timeScale = 1f;
    internal float physicsStep = 0.02f;
    internal long frameCount;
    internal bool inPhysicsStep;

    internal void BeginFrame(float realDelta)
    {
        if (!(realDelta >= 0f) || float.IsInfinity(realDelta)) realDelta = 0f;
        unscaledDeltaTime = MathF.Min(realDelta, MaxFrameTime);
        realTime += realDelta;
        deltaTime = unscaledDeltaTime * timeScale;
        gameTime += deltaTime;
    }
}

/// <summary>Frame and physics-step times, the time scale and the clocks, for gameplay code.</summary>
public static class Time
{
    // The current run's clock; outside any run, one of the process's own.
    static Clock C => Runtime.Current?.Clock ?? Fallback;
    static readonly Clock Fallback = new();

    /// <summary>Seconds of game time this frame; inside a physics step, the step length.</summary>
    public static float DeltaTime { get { var c = C; return c.inPhysicsStep ? c.physicsStep : c.deltaTime; } }

    /// <summary>This frame's real seconds (clamped to a third of a second), unaffected by the time scale.</summary>
    public static float UnscaledDeltaTime => C.unscaledDeltaTime;

    /// <summary>The physics step length (default 0.02 s); global, outlives scene loads. Values ≤ 0 are refused.</summary>
    public static float PhysicsStep
    {
        get => C.physicsStep;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                // Zero would make the physics clock spin for ever; the step keeps its length.
                if (Runtime.Current != null && Runtime.Current.Clock.timeScale != 0f)
                    Log.Warning("Refused a physics step length of " + Mathx.Text(value) + " s");
                return;
            }
            C.physicsStep = value;
        }
    }

    /// <summary>Scaled seconds since the game started; inside a physics step, that step's clock.</summary>
    public static float GameTime => (float)GameTimeExact;
    public static double GameTimeExact { get { var c = C; return c.inPhysicsStep ? c.physicsTime : c.gameTime; } }

    /// <summary>Unscaled seconds since start; counts on at time scale 0.</summary>
    public static float RealTime => (float)C.realTime;
    public static double RealTimeExact => C.realTime;

    /// <summary>Any value ≥ 0; 0 freezes game time, physics and scheduled calls. Persists across scenes.</summary>
    public static float TimeScale
    {
        get => C.timeScale;
        set => C.timeScale = value >= 0f && float.IsFinite(value) ? value : 0f;
    }

    public static long FrameCount => C.frameCount;

    /// <summary>True while physics-step callbacks (and contact callbacks) run.</summary>
    public static bool InPhysicsStep => C.inPhysicsStep;
}
