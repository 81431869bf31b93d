using System.Collections;
using System.Numerics;

using Steelshift.Engine;

namespace Steelshift.Samples;

// Small behaviours the engine's own sandbox scene uses to prove the content path end to end:
// lifecycle moments, a scheduled call, a routine and template copies. Not game content.

/// <summary>Turns its object about the vertical axis.</summary>
public sealed class SandboxSpinner : Behaviour
{
    /// <summary>Spin about the world's vertical axis, degrees per second. Default 90.</summary>
    public float degreesPerSecond = 90f;

    protected override void OnUpdate()
    {
        Transform.Rotate(new Vector3(0, degreesPerSecond * Time.DeltaTime, 0), Space.World);
    }
}

/// <summary>Logs each lifecycle moment once, so a run's order can be read back.</summary>
public sealed class SandboxLifecycleProbe : Behaviour
{
    /// <summary>Label used in the log lines. Default "probe".</summary>
    public string label = "probe";
    [RuntimeOnly] public int updates;
    [RuntimeOnly] public int physicsSteps;

    protected override void OnCreate() => Log.Info(label + ": create");
    protected override void OnEnable() => Log.Info(label + ": enable");
    protected override void OnStart() => Log.Info(label + ": start");
    protected override void OnUpdate() { if (updates++ == 0) Log.Info(label + ": first update"); }
    protected override void OnPhysicsStep() { if (physicsSteps++ == 0) Log.Info(label + ": first physics step"); }
    protected override void OnDisable() => Log.Info(label + ": disable");
    protected override void OnDestroy() => Log.Info(label + ": destroy");
}

/// <summary>Answers a walking clip's footstep events: counts them, and which foot came last.</summary>
public sealed class SandboxFootsteps : Behaviour
{
    [RuntimeOnly] public int steps;
    [RuntimeOnly] public int lastFoot = -1;

    void Footstep(int foot)
    {
        steps++;
        lastFoot = foot;
    }
}

/// <summary>Copies a template on a timer with a routine, and removes each copy after a while.</summary>
public sealed class SandboxSpawner : Behaviour
{
    /// <summary>What to copy (a template); none: it only counts. Default none.</summary>
    public GameObject? template;
    /// <summary>Seconds between copies. Default 0.5.</summary>
    [Range(0.01, 3600)] public float interval = 0.5f;
    /// <summary>Seconds each copy lives. Default 1.5.</summary>
    public float lifetime = 1.5f;
    /// <summary>Copies made before stopping (0 = no limit). Default 10.</summary>
    [Range(0, 1000)] public int limit = 10;
    [RuntimeOnly] public int spawned;

    protected override void OnStart()
    {
        StartRoutine(SpawnLoop(), "SpawnLoop");
        ScheduleCall(nameof(Announce), 1f);
    }

    IEnumerator SpawnLoop()
    {
        var wait = new WaitSeconds(interval);
        while (limit == 0 || spawned < limit)
        {
            if (template != null)
            {
                var offset = new Vector3(spawned % 5 - 2, 0, spawned / 5);
                var copy = Instantiate(template, Transform.Position + offset, Quaternion.Identity);
                copy.Name = template.Name + spawned;
                Destroy(copy, lifetime);
            }
            spawned++;
            yield return wait;
        }
    }

    void Announce() => Log.Info("sandbox spawner: " + spawned + " copies after 1 s");
}
