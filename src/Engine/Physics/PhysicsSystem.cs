using System.Numerics;
using Jitter2;
using Jitter2.LinearMath;

namespace Steelshift.Engine.PhysicsInternals;

/// <summary>
/// Runs the simulation world for one game. Its concerns live apart: keeping the world in step with
/// the object tree and writing poses back (PhysicsSystem.Sync.cs, where the pose-versioning rules
/// are), the step itself (PhysicsSystem.Step.cs), contacts and triggers turned into callbacks
/// (<see cref="PhysicsContacts"/>) and the queries (<see cref="PhysicsQueries"/>).
/// </summary>
sealed partial class PhysicsSystem : EngineSystem, IContactAudience
{
    internal readonly World world = new();
    internal readonly CollisionMatrix matrix = new();
    /// <summary>Per running game, so one game's setting never leaks into the next.</summary>
    internal Vector3 gravity = Physics.DefaultGravity;

    /// <summary>Contact pairs, trigger overlaps, the collision filters and the ignore rules.</summary>
    internal readonly PhysicsContacts Contacts;
    /// <summary>Rays, sweeps and overlaps against the world as the last sync left it.</summary>
    internal readonly PhysicsQueries Queries;

    /// <summary>
    /// Step on worker threads once the world is busy enough for that to pay; false keeps every step
    /// on the calling thread. From "physicsMultiThreaded" in project.json (default true). One thread
    /// repeats a run exactly; worker threads may settle a busy pile a little differently each run.
    /// </summary>
    public bool MultiThreaded { get; set; } = true;

    /// <summary>Worker threads whatever the load (tests and benchmarks of the threaded step).</summary>
    internal bool AlwaysMultiThreaded;

    // Measured on the street benchmark (our step, one thread against many, the workers roused early
    // as below): up to about a hundred awake bodies it is a wash either way, from 128 the workers
    // save a tenth, from 200 a sixth, at 300 a fifth. The switch has slack either side so a world
    // near the line does not change mode every step.
    internal const int ThreadsFromAwake = 128, ThreadsUntilAwake = 96;
    bool _threads;

    /// <summary>Whether threaded steps are possible with this simulation build (see <see cref="PhysicsContacts.CanThread"/>).</summary>
    internal bool CanThread => Contacts.CanThread;

    /// <summary>Whether this step goes to the worker threads.</summary>
    internal bool ThreadsFor(int awake)
    {
        if (!MultiThreaded || !CanThread) return _threads = false;
        if (AlwaysMultiThreaded) return _threads = true;
        if (awake >= ThreadsFromAwake) _threads = true;
        else if (awake < ThreadsUntilAwake) _threads = false;
        return _threads;
    }

    public PhysicsSystem()
    {
        Contacts = new PhysicsContacts(this);
        Queries = new PhysicsQueries(this);
        world.BroadPhaseFilter = Contacts;
        world.NarrowPhaseFilter = Contacts;
        world.IslandActivated += _ => Contacts.Unsettle();
        // After the collision pass and before the solver: contacts found on any thread become pair records here.
        world.PreSubStep += _ => Contacts.MergeContacts();
        // Gravity is added by us, before the step, so a body feels it in the very step it starts falling.
        world.Gravity = JVector.Zero;
        matrix.Load(ContentLibrary.Current?.Settings);
        MultiThreaded = ContentLibrary.Current?.Settings.PhysicsMultiThreaded ?? true;
    }

    void IContactAudience.ReceiverChanged(Moments overrides, int change) => Contacts.ReceiverChanged(overrides, change);

    protected internal override void Shutdown() => world.Dispose();

    protected internal override void SceneLoaded(Scene scene) => matrix.Load(ContentLibrary.Current?.Settings);
}
