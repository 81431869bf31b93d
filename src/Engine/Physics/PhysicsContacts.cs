using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Steelshift.Engine.PhysicsInternals;

/// <summary>
/// Contacts and triggers of one game's physics: the collision filters the simulation asks (layer
/// matrix, ignore rules, our own friction and bounce per pair), the pairs of colliders touching and
/// their points, the trigger overlaps we find ourselves, and the callbacks they turn into after
/// each step.
/// </summary>
sealed class PhysicsContacts : IBroadPhaseFilter, INarrowPhaseFilter
{
    readonly PhysicsSystem _sys;
    readonly World world;
    readonly CollisionMatrix matrix;

    /// <summary>Steps whose collision pass has begun; pair records carry the step they were last touching in.</summary>
    internal int step;

    /// <summary>Trigger colliders in the world, in the order they came in.</summary>
    internal readonly List<Collider> triggers = new();
    readonly HashSet<long> _ignoredPairs = new();

    // Contacts at rest between sleeping bodies, that nobody listens to, change only when something
    // wakes, moves by hand or changes shape; until then delivery passes them by. Any such event
    // bumps this version and every resting contact is looked at again.
    int _restVersion;

    // Changes whenever a component that receives contact or trigger moments comes alive or goes
    // dormant in this game, so who listens is cached per collider instead of asked every step.
    int _receiverVersion;
    // Live components of this game that receive collision moments; none means contacts need only bookkeeping.
    int _collisionListeners;
    const Moments CollisionMoments = Moments.CollisionEnter | Moments.CollisionStay | Moments.CollisionExit;

    /// <summary>A component receiving contact or trigger moments came alive (+1) or went dormant (−1).</summary>
    internal void ReceiverChanged(Moments overrides, int change)
    {
        Interlocked.Increment(ref _receiverVersion);
        if ((overrides & CollisionMoments) != 0) Interlocked.Add(ref _collisionListeners, change);
    }

    /// <summary>Resting contacts may change: look at them again. Also raised by the simulation when an island wakes, which a threaded step may do off the main thread.</summary>
    /// <summary>How many live components of this game receive collision moments.</summary>
    internal int CollisionListeners => Volatile.Read(ref _collisionListeners);

    internal void Unsettle() => Interlocked.Increment(ref _restVersion);

    internal PhysicsContacts(PhysicsSystem sys)
    {
        _sys = sys;
        world = sys.world;
        matrix = sys.matrix;
        _contactStoreLock = (ContactStoreField?.GetValue(world) as Jitter2.Unmanaged.PartitionedBuffer<ContactData>)?.ResizeLock;
    }

    // ---- filters -------------------------------------------------------------------------

    // Both filters may run on worker threads at once (a threaded step). They read our tables, which
    // nobody changes during the pass; the contact filter writes only a known pair (under its lock), a
    // slot of the new-pair buffer, and a pair's own friction and bounce (under the store's lock).

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        // Every overlapping pair of boxes comes through here each step, sleeping ones included. The
        // simulation would drop a pair with nothing awake and movable right after this filter;
        // dropping it first spares a visit to both colliders, which in a city at rest is most of the cost.
        if (proxyA is RigidBodyShape sa && proxyB is RigidBodyShape sb)
        {
            ref var da = ref sa.RigidBody.Data;
            ref var db = ref sb.RigidBody.Data;
            if ((!da.IsActive || da.MotionType == MotionType.Static) && (!db.IsActive || db.MotionType == MotionType.Static)) return false;
        }
        if (proxyA is not IOwnedShape a || proxyB is not IOwnedShape b) return false;
        var ca = a.Owner; var cb = b.Owner;
        if (ca.IsTrigger || cb.IsTrigger) return false;
        if (!matrix.Collides(ca.GameObject.Layer, cb.GameObject.Layer)) return false;
        return !IsIgnored(ca, cb);
    }

    internal bool IsIgnored(Collider a, Collider b) => _ignoredPairs.Count > 0 && _ignoredPairs.Contains(PairKey(a, b));

    internal void SetIgnored(Collider a, Collider b, bool ignore)
    {
        if (ignore) { _ignoredPairs.Add(PairKey(a, b)); Separate(a, b); }
        else _ignoredPairs.Remove(PairKey(a, b));
    }

    /// <summary>Layer pairs switched off at run time: bodies of those layers already touching let go at once.</summary>
    internal void LayerPairChanged(int layerA, int layerB)
    {
        Unsettle();
        for (int i = _contactList.Count - 1; i >= 0; i--)
        {
            var p = _contactList[i];
            int la = p.A.GameObject.Layer, lb = p.B.GameObject.Layer;
            if ((la == layerA && lb == layerB) || (la == layerB && lb == layerA)) Separate(p.A, p.B);
        }
    }

    /// <summary>
    /// Drops what the simulation remembers about two colliders touching (its cached contacts would
    /// otherwise keep a resting body supported), and ends our contact without an exit event.
    /// </summary>
    void Separate(Collider a, Collider b)
    {
        Unsettle();
        foreach (var sa in a.shapes)
            foreach (var sb in b.shapes)
            {
                if (world.GetArbiter(sa.ShapeId, sb.ShapeId, out var arb) || world.GetArbiter(sb.ShapeId, sa.ShapeId, out arb))
                    world.Remove(arb);
            }
        if (a.host is { IsValid: true } ha && ha.MotionType == MotionType.Dynamic) ha.SetActivationState(true);
        if (b.host is { IsValid: true } hb && hb.MotionType == MotionType.Dynamic) hb.SetActivationState(true);
        // Marked rather than removed: this may run from inside a contact callback, mid-iteration.
        long key = PairKey(a, b);
        if (_contactPairs.TryGetValue(key, out var p)) p.Silent = true;
        if (_triggerPairs.TryGetValue(key, out var t)) t.Silent = true;
    }

    internal static long PairKey(Collider a, Collider b)
    {
        int lo = Math.Min(a.id, b.id), hi = Math.Max(a.id, b.id);
        return ((long)lo << 32) | (uint)hi;
    }


    // ---- contacts ------------------------------------------------------------------------

    /// <summary>One contact point of a pair, with the two simulation shapes it came from (points are kept in that order).</summary>
    struct PairPoint
    {
        public Vector3 Point, Normal; // normal from A toward B
        public float Depth;
        public ulong ShapeA, ShapeB;

        public readonly bool After(ulong a, ulong b) => ShapeA > a || (ShapeA == a && ShapeB > b);
    }

    sealed class Pair
    {
        public long Key;
        public Collider A = null!, B = null!;
        public int LastStep;
        public bool Entered;
        /// <summary>Ended by an ignore rule: leaves without an exit event.</summary>
        public bool Silent;
        public int Count;
        public readonly PairPoint[] Points = new PairPoint[8];
        public Vector3 RelativeVelocity; // A minus B
        /// <summary>Found at rest and unheard at these versions: passed by until either changes.</summary>
        public int RestVersion = -1, RestReceivers = -1;
        /// <summary>Reused stay records, one per side (see <see cref="Collision.Refill"/>).</summary>
        public Collision? StayA, StayB;
    }

    readonly Dictionary<long, Pair> _contactPairs = new();
    readonly List<Pair> _contactList = new();
    readonly Stack<Pair> _pairPool = new();
    bool _contactsAdded;
    static readonly Comparison<Pair> ByKey = (x, y) => x.Key.CompareTo(y.Key);

    /// <summary>One contact the collision pass found between two simulation shapes.</summary>
    struct ContactRecord
    {
        public long Key;
        public Collider Lo, Hi;
        public RigidBodyShape ShapeA, ShapeB;
        public JVector Point, Normal;
        public float Depth;
        /// <summary>Lo is the second shape's collider: the normal is turned to run from lo toward hi.</summary>
        public bool Swap;
    }

    ContactRecord[] _records = new ContactRecord[256];
    int _recordCount;
    readonly List<ContactRecord> _overflow = new();
    bool _threadedStep, _merged;

    /// <summary>A step's collision pass begins: pairs found from now on belong to the next step.</summary>
    internal void BeginPass(bool threaded)
    {
        step++;
        _threadedStep = threaded;
        _merged = false;
    }

    /// <summary>The pass and the solver are done: back on one thread.</summary>
    internal void EndPass()
    {
        // A step too short to run the solver leaves nothing to merge; this keeps the buffer empty all the same.
        MergeContacts();
        _threadedStep = false;
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (shapeA is not IOwnedShape oa || shapeB is not IOwnedShape ob) return true;
        var ca = oa.Owner; var cb = ob.Owner;
        // The broad phase may have kept this pair from before a filter change; ask again.
        if (!matrix.Collides(ca.GameObject.Layer, cb.GameObject.Layer) || IsIgnored(ca, cb)) return false;
        // Keep pairs in collider order so both the record and the event order are stable.
        bool swap = ca.id > cb.id;
        var lo = swap ? cb : ca; var hi = swap ? ca : cb;
        long key = ((long)lo.id << 32) | (uint)hi.id;
        var rec = new ContactRecord
        {
            Key = key, Lo = lo, Hi = hi, ShapeA = shapeA, ShapeB = shapeB,
            Point = (pointA + pointB) * 0.5f, Normal = normal, Depth = penetration, Swap = swap,
        };
        // Nobody adds to the pair table during the pass, so looking it up from any thread is safe. A
        // known pair takes its point at once (a pair of many-shaped colliders may get points from two
        // threads, hence the lock); a new one waits for the main thread, which owns the table.
        if (_contactPairs.TryGetValue(key, out var known))
        {
            if (_threadedStep) lock (known) AddPoint(known, ref rec);
            else AddPoint(known, ref rec);
        }
        else
        {
            int slot = _threadedStep ? Interlocked.Increment(ref _recordCount) - 1 : _recordCount++;
            if (slot < _records.Length) _records[slot] = rec;
            else lock (_overflow) _overflow.Add(rec);
        }

        // Each pair of colliders gets its own friction and bounce from their materials. The simulation
        // copies them into each contact point as it registers it, just after this returns.
        var ma = ca.Material; var mb = cb.Material;
        float friction = MathF.Max(0f, PhysicsMaterial.Combine(ma.DynamicFriction, mb.DynamicFriction, ma.FrictionCombine, mb.FrictionCombine));
        float bounce = Math.Clamp(PhysicsMaterial.Combine(ma.Bounciness, mb.Bounciness, ma.BounceCombine, mb.BounceCombine), 0f, 1f);
        if (friction == DefaultFriction && bounce == DefaultBounce) return true;
        world.GetOrCreateArbiter(shapeA.ShapeId, shapeB.ShapeId, shapeA.RigidBody, shapeB.RigidBody, out var arbiter);
        // A threaded pass may grow (and so move) the contact store from another thread meanwhile.
        var storeLock = _threadedStep ? _contactStoreLock : null;
        storeLock?.EnterReadLock();
        ref var data = ref arbiter.Handle.Data;
        data.Friction = friction;
        data.Restitution = bounce;
        storeLock?.ExitReadLock();
        return true;
    }

    // Every simulation body starts from these, so a contact between two default materials already
    // carries the right friction and bounce and needs no write at all.
    const float DefaultFriction = 0.6f, DefaultBounce = 0f;

    // The simulation's contact store moves when it grows, which in a threaded pass can happen on one
    // thread while another writes a pair's friction. The store's own resize lock keeps such writes
    // safe; it is not published, so it is looked up once, and without it steps stay on one thread.
    static readonly System.Reflection.FieldInfo? ContactStoreField =
        typeof(World).GetField("memContacts", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);
    readonly Jitter2.Parallelization.ReaderWriterLock? _contactStoreLock;

    /// <summary>Whether threaded steps are possible with this simulation build (see <see cref="_contactStoreLock"/>).</summary>
    internal bool CanThread => _contactStoreLock != null;

    internal static void SetContactDefaults(JBody jb)
    {
        jb.Friction = DefaultFriction;
        jb.Restitution = DefaultBounce;
    }

    /// <summary>Makes the pairs this step's pass found new, once, on the main thread, before anything reads the pair table again.</summary>
    internal void MergeContacts()
    {
        if (_merged) return;
        _merged = true;
        int count = _recordCount;
        int inBuffer = Math.Min(count, _records.Length);
        for (int i = 0; i < inBuffer; i++) Record(ref _records[i]);
        for (int i = 0; i < _overflow.Count; i++)
        {
            var rec = _overflow[i];
            Record(ref rec);
        }
        Array.Clear(_records, 0, inBuffer); // no colliders kept alive by old records
        _overflow.Clear();
        _recordCount = 0;
        // Room for a step this busy without the overflow next time (growth happens once per new high).
        if (count > _records.Length) Array.Resize(ref _records, Math.Max(count + count / 2, _records.Length * 2));
    }

    void Record(ref ContactRecord rec)
    {
        // Two shapes of the same two colliders may both have found the new pair.
        if (!_contactPairs.TryGetValue(rec.Key, out var p))
        {
            p = _pairPool.Count > 0 ? _pairPool.Pop() : new Pair();
            p.Key = rec.Key; p.A = rec.Lo; p.B = rec.Hi; p.Entered = false; p.Silent = false; p.LastStep = -1; p.Count = 0;
            p.RestVersion = p.RestReceivers = -1;
            _contactPairs.Add(rec.Key, p);
            _contactList.Add(p);
            _contactsAdded = true;
        }
        AddPoint(p, ref rec);
    }

    void AddPoint(Pair p, ref ContactRecord rec)
    {
        // Written once a step: every thread writing it each time would bounce the cache line that
        // holds the fields all the filters read.
        if (_lastPointStep != step) _lastPointStep = step;
        if (p.LastStep != step)
        {
            p.LastStep = step;
            p.Count = 0;
        }
        // Points in the order of the shapes they came from, the first eight kept: the same record
        // whether the pass ran on one thread or many.
        ulong ia = rec.ShapeA.ShapeId, ib = rec.ShapeB.ShapeId;
        int at = p.Count;
        var points = p.Points;
        while (at > 0 && points[at - 1].After(ia, ib)) at--;
        if (at < points.Length)
        {
            for (int k = Math.Min(p.Count, points.Length - 1); k > at; k--) points[k] = points[k - 1];
            var n = JConv.ToV(rec.Normal);
            var pt = JConv.ToV(rec.Point);
            points[at] = new PairPoint { Point = pt, Normal = rec.Swap ? -n : n, Depth = rec.Depth, ShapeA = ia, ShapeB = ib };
            if (p.Count < points.Length) p.Count++;
            // Velocities are as the pass saw them until the solver runs, which is after this.
            if (at == 0) p.RelativeVelocity = PointVelocity(rec.Lo, pt) - PointVelocity(rec.Hi, pt);
        }
    }

    static Vector3 PointVelocity(Collider c, Vector3 point)
    {
        var jb = c.host;
        if (jb == null || c.ownHost) return Vector3.Zero;
        var v = JConv.ToV(jb.Velocity);
        var w = JConv.ToV(jb.AngularVelocity);
        return v + Vector3.Cross(w, point - JConv.ToV(jb.Position));
    }

    static bool Resting(Collider c) => c.host == null || c.ownHost || c.host.MotionType == MotionType.Static || !c.host.IsActive;

    /// <summary>
    /// Resting, or woken only after this step's collision pass (the simulation wakes sleepers after
    /// it): either way the pass did not look at its contacts, which stay as they were for this step.
    /// </summary>
    bool Unlooked(Collider c) => Resting(c) || c.attached == null || c.attached.awakeStep != step;

    internal void DeliverContacts()
    {
        if (_contactList.Count == 0) return;
        if (_contactsAdded) { _contactList.Sort(ByKey); _contactsAdded = false; _allParked = false; }
        // With nobody listening anywhere, contacts still begin and end (a listener enabled later
        // mid-contact hears a stay, not an enter), but no one needs to be asked.
        bool anyone = Volatile.Read(ref _collisionListeners) > 0;
        int receivers = Volatile.Read(ref _receiverVersion);
        // A heap at rest: every pair was passed by last time, and since then no contact was found,
        // no sleeper stirred and nobody started or stopped listening. There is nothing to look at.
        int version = _restVersion;
        if (_allParked && _lastPointStep != step && _parkedVersion == version && _parkedReceivers == receivers) return;
        int parked = 0;
        for (int i = 0; i < _contactList.Count; i++)
        {
            var p = _contactList[i];
            if (p.LastStep != step && p.RestVersion == _restVersion && p.RestReceivers == receivers) { parked++; continue; }
            bool live = p.A.inWorld && p.B.inWorld && !p.Silent;
            if (!live)
            {
                // A party left the world: the contact just ends, without an exit.
                Drop(p, i--);
                continue;
            }
            bool touching = p.LastStep == step;
            bool unlooked = !touching && Unlooked(p.A) && Unlooked(p.B);
            if (unlooked) touching = true; // asleep, or woken after the pass: keep the contact as it was
            // Passed by until something stirs, only while both sides really sleep.
            bool resting = unlooked && Resting(p.A) && Resting(p.B);
            if (!touching)
            {
                if (p.Entered && anyone)
                {
                    SendCollision(p, Moments.CollisionExit, exit: true);
                }
                Drop(p, i--);
                continue;
            }
            var moment = p.Entered ? Moments.CollisionStay : Moments.CollisionEnter;
            bool heard = anyone && (HasReceiver(p.A, moment) || HasReceiver(p.B, moment));
            if (resting && p.Entered && !heard) { p.RestVersion = _restVersion; p.RestReceivers = receivers; parked++; }
            p.Entered = true;
            if (heard) SendCollision(p, moment, exit: false);
        }
        // A callback that stirred anything mid-pass leaves the pairs to be looked at again.
        _allParked = parked == _contactList.Count && _restVersion == version;
        _parkedVersion = version;
        _parkedReceivers = receivers;
    }

    bool _allParked;
    int _parkedVersion, _parkedReceivers;
    /// <summary>The last step in which the pass found any contact (set from any thread, always to the same value).</summary>
    int _lastPointStep = -1;

    void Drop(Pair p, int index)
    {
        p.StayA = p.StayB = null;
        _contactPairs.Remove(p.Key);
        _contactList.RemoveAt(index);
        _pairPool.Push(p);
    }

    void SendCollision(Pair p, Moments moment, bool exit)
    {
        bool stay = moment == Moments.CollisionStay;
        if (HasReceiver(p.A, moment))
            Deliver(p.A, moment, null, stay ? StayRecord(p, fromA: true) : MakeRecord(p, fromA: true, exit));
        if (p.A.inWorld && p.B.inWorld && HasReceiver(p.B, moment))
            Deliver(p.B, moment, null, stay ? StayRecord(p, fromA: false) : MakeRecord(p, fromA: false, exit));
    }

    static Collision StayRecord(Pair p, bool fromA)
    {
        ref var slot = ref (fromA ? ref p.StayA : ref p.StayB);
        if (slot == null) return slot = MakeRecord(p, fromA, exit: false);
        var self = fromA ? p.A : p.B;
        var other = fromA ? p.B : p.A;
        var contacts = slot.Refill(other, self, fromA ? p.RelativeVelocity : -p.RelativeVelocity, p.Count);
        for (int i = 0; i < p.Count; i++)
        {
            ref readonly var q = ref p.Points[i];
            contacts[i] = new ContactPoint(q.Point, fromA ? -q.Normal : q.Normal, self, other, q.Depth);
        }
        slot.RigidBody = other.attached;
        return slot;
    }

    static Collision MakeRecord(Pair p, bool fromA, bool exit)
    {
        var self = fromA ? p.A : p.B;
        var other = fromA ? p.B : p.A;
        int n = exit ? 0 : p.Count;
        var contacts = n == 0 ? Array.Empty<ContactPoint>() : new ContactPoint[n];
        for (int i = 0; i < n; i++)
        {
            // Stored normals point from A toward B; each side sees it pushing away from the other.
            ref readonly var q = ref p.Points[i];
            contacts[i] = new ContactPoint(q.Point, fromA ? -q.Normal : q.Normal, self, other, q.Depth);
        }
        return new Collision(other, self, fromA ? p.RelativeVelocity : -p.RelativeVelocity, contacts) { RigidBody = other.attached };
    }


    // ---- delivery ------------------------------------------------------------------------

    bool HasReceiver(Collider c, Moments moment)
    {
        int version = Volatile.Read(ref _receiverVersion);
        var rb = c.attached;
        if (c.receiversVersion != version || !ReferenceEquals(c.receiversBody, rb))
        {
            var mask = ReceiversOn(c.GameObject);
            if (rb != null && !ReferenceEquals(rb.GameObject, c.GameObject)) mask |= ReceiversOn(rb.GameObject);
            c.receivers = mask;
            c.receiversVersion = version;
            c.receiversBody = rb;
        }
        return (c.receivers & moment) != 0;
    }

    static Moments ReceiversOn(GameObject go)
    {
        var mask = Moments.None;
        for (int i = 0; i < go.ComponentCount; i++)
        {
            var comp = go.GetComponentAt(i);
            if (comp.IsActiveAndEnabled) mask |= comp.Overrides;
        }
        return mask;
    }

    /// <summary>Runs a contact moment on the collider's object and on its body's object, each fault isolated.</summary>
    static void Deliver(Collider self, Moments moment, Collider? other, Collision? record)
    {
        var go = self.GameObject;
        var rb = self.attached;
        DeliverOn(go, moment, other, record);
        if (rb != null && !ReferenceEquals(rb.GameObject, go) && rb.GameObject.ActiveInHierarchy)
            DeliverOn(rb.GameObject, moment, other, record);
    }

    static void DeliverOn(GameObject go, Moments moment, Collider? other, Collision? record)
    {
        for (int i = 0; i < go.ComponentCount; i++)
        {
            var comp = go.GetComponentAt(i);
            if (!comp.IsActiveAndEnabled || (comp.Overrides & moment) == 0) continue;
            try
            {
                switch (moment)
                {
                    case Moments.TriggerEnter: comp.OnTriggerEnter(other!); break;
                    case Moments.TriggerStay: comp.OnTriggerStay(other!); break;
                    case Moments.TriggerExit: comp.OnTriggerExit(other!); break;
                    case Moments.CollisionEnter: comp.OnCollisionEnter(record!); break;
                    case Moments.CollisionStay: comp.OnCollisionStay(record!); break;
                    case Moments.CollisionExit: comp.OnCollisionExit(record!); break;
                }
            }
            catch (Exception ex)
            {
                Runtime.LogFault(comp, ex, MomentName(moment));
            }
        }
    }

    static string MomentName(Moments m) => m switch
    {
        Moments.TriggerEnter => "trigger enter",
        Moments.TriggerStay => "trigger stay",
        Moments.TriggerExit => "trigger exit",
        Moments.CollisionEnter => "collision enter",
        Moments.CollisionStay => "collision stay",
        _ => "collision exit",
    };


    // ---- triggers ------------------------------------------------------------------------

    readonly Dictionary<long, Pair> _triggerPairs = new();
    readonly List<Pair> _triggerList = new();
    readonly List<IDynamicTreeProxy> _candidates = new();

    void QueryBox(in JBoundingBox box)
    {
        var sink = new CandidateSink { List = _candidates };
        world.DynamicTree.Query(ref sink, box);
    }

    internal void UpdateTriggers()
    {
        if (triggers.Count == 0 && _triggerList.Count == 0) return;
        _sys.Sync();
        for (int ti = 0; ti < triggers.Count; ti++)
        {
            var t = triggers[ti];
            foreach (var ts in t.shapes)
            {
                _candidates.Clear();
                var box = ts.WorldBoundingBox;
                QueryBox(box);
                for (int k = 0; k < _candidates.Count; k++)
                {
                    if (_candidates[k] is not RigidBodyShape s || s is not IOwnedShape os) continue;
                    var o = os.Owner;
                    if (ReferenceEquals(o, t) || !o.inWorld) continue;
                    if (o.attached != null && ReferenceEquals(o.attached, t.attached)) continue;
                    if (t.attached == null && o.attached == null) continue;
                    if (!matrix.Collides(t.GameObject.Layer, o.GameObject.Layer) || IsIgnored(t, o)) continue;
                    long key = PairKey(t, o);
                    if (_triggerPairs.TryGetValue(key, out var known) && known.LastStep == step) continue;
                    if (!ShapesOverlap(ts, s)) continue;
                    if (known == null)
                    {
                        known = _pairPool.Count > 0 ? _pairPool.Pop() : new Pair();
                        known.Key = key; known.Entered = false; known.Silent = false;
                        known.A = t.id < o.id ? t : o; known.B = t.id < o.id ? o : t;
                        _triggerPairs.Add(key, known);
                        _triggerList.Add(known);
                    }
                    known.LastStep = step;
                }
            }
        }
        _triggerList.Sort(ByKey);
        for (int i = 0; i < _triggerList.Count; i++)
        {
            var p = _triggerList[i];
            if (!p.A.inWorld || !p.B.inWorld || p.Silent)
            {
                _triggerPairs.Remove(p.Key); _triggerList.RemoveAt(i--); _pairPool.Push(p);
                continue;
            }
            if (p.LastStep != step)
            {
                if (p.Entered) SendTrigger(p, Moments.TriggerExit);
                _triggerPairs.Remove(p.Key); _triggerList.RemoveAt(i--); _pairPool.Push(p);
                continue;
            }
            var moment = p.Entered ? Moments.TriggerStay : Moments.TriggerEnter;
            p.Entered = true;
            SendTrigger(p, moment);
        }
    }

    void SendTrigger(Pair p, Moments moment)
    {
        Deliver(p.A, moment, p.B, null);
        if (p.A.inWorld && p.B.inWorld) Deliver(p.B, moment, p.A, null);
    }

    static bool ShapesOverlap(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody; var bb = b.RigidBody;
        var qa = ba.Orientation; var qb = bb.Orientation;
        var pa = ba.Position; var pb = bb.Position;
        return NarrowPhase.Overlap(a, b, qa, qb, pa, pb);
    }
}
