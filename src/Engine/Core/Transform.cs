using System.Numerics;

namespace Steelshift.Engine;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale of an object relative to its parent, with the world pose derived
/// and cached. Every object has exactly one. Writing the pose of an object that carries a physics
/// body teleports the body (the physics layer watches <see cref="WorldStamp"/>).
/// </summary>
public sealed class Transform : Component
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    internal readonly List<Transform> children = new(0);

    // World cache, rebuilt lazily after a pose change here or above.
    bool _dirty = true;
    Vector3 _worldPosition;
    Quaternion _worldRotation = Quaternion.Identity;
    Matrix4x4 _localToWorld = Matrix4x4.Identity;

    // Stamps are unique across the process, so no transform is ever given a stamp it had before,
    // even with runs side by side on several threads: each thread hands out stamps from a block
    // of its own, taken from one counter, at the cost of a thread-static per pose change.
    const ulong StampBlock = 1 << 20;
    static ulong _stampBlocks = StampBlock;
    [ThreadStatic] static ulong t_nextStamp, t_stampEnd;
    // The last stamp handed out anywhere: a fresh, unique value after every pose change.
    static ulong _lastStamp;
    ulong _worldStamp = 1;
    static readonly RunLocal<bool> WarnedBadPose = new();

    /// <summary>Moves on every pose change of any transform (cheap "did anything move?" checks).</summary>
    internal static ulong GlobalChangeCounter => Volatile.Read(ref _lastStamp);

    static ulong NextStamp()
    {
        if (t_nextStamp == t_stampEnd)
        {
            t_stampEnd = Interlocked.Add(ref _stampBlocks, StampBlock);
            t_nextStamp = t_stampEnd - StampBlock;
        }
        ulong stamp = t_nextStamp++;
        _lastStamp = stamp;
        return stamp;
    }

    /// <summary>Changes whenever this transform's world pose changes (a write here or on any ancestor).</summary>
    public ulong WorldStamp => _worldStamp;

    public Transform? Parent => _parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    // ---- local pose ----------------------------------------------------------------------

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (!Valid(value)) return;
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            if (Mathx.IsZeroLook(value) || !Valid(value)) return;
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    /// <summary>Local scale; may be non-uniform or 0 on an axis.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (!Valid(value)) return;
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Mathx.ToEuler(_localRotation);
        set => LocalRotation = Mathx.Euler(value);
    }

    // ---- world pose ----------------------------------------------------------------------

    public Vector3 Position
    {
        get { Refresh(); return _worldPosition; }
        set
        {
            if (!Valid(value)) return;
            _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            if (Mathx.IsZeroLook(value) || !Valid(value)) return;
            value = Quaternion.Normalize(value);
            _localRotation = _parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value);
            MarkDirty();
        }
    }

    public Vector3 EulerAngles
    {
        get => Mathx.ToEuler(Rotation);
        set => Rotation = Mathx.Euler(value);
    }

    /// <summary>Approximate world scale (exact without skewed parents).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        bool moved = Valid(position);
        bool turned = !Mathx.IsZeroLook(rotation) && Valid(rotation);
        if (moved) _localPosition = position;
        if (turned) _localRotation = Quaternion.Normalize(rotation);
        // One change for both: the subtree is walked once.
        if (moved || turned) MarkDirty();
    }

    /// <summary>Puts back a local pose read from this transform before, to the bit (no renormalising): the physics layer's simulated pose after a drawn one.</summary>
    internal void RestoreLocalPose(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = rotation;
        MarkDirty();
    }

    public Matrix4x4 LocalToWorld { get { Refresh(); return _localToWorld; } }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Mathx.Forward, Rotation);
        set => Rotation = Mathx.LookRotation(value);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Mathx.Right, Rotation);
        set => Rotation = Mathx.FromToRotation(Mathx.Right, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Mathx.Up, Rotation);
        set => Rotation = Mathx.FromToRotation(Mathx.Up, value);
    }

    // ---- conversions ---------------------------------------------------------------------

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Through position/rotation/scale rather than a matrix inverse, so a zero scale axis stays finite.
        var d = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        var s = LossyScale;
        return new Vector3(s.X == 0 ? 0 : d.X / s.X, s.Y == 0 ? 0 : d.Y / s.Y, s.Z == 0 ? 0 : d.Z / s.Z);
    }

    /// <summary>Direction: rotation only.</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Vector: rotation and scale, no translation.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);
    public Vector3 InverseTransformVector(Vector3 world)
    {
        var d = InverseTransformDirection(world);
        var s = LossyScale;
        return new Vector3(s.X == 0 ? 0 : d.X / s.X, s.Y == 0 ? 0 : d.Y / s.Y, s.Z == 0 ? 0 : d.Z / s.Z);
    }

    // ---- motion helpers ------------------------------------------------------------------

    public void Translate(Vector3 delta, Space relativeTo = Space.Self)
    {
        Position += relativeTo == Space.Self ? TransformDirection(delta) : delta;
    }

    /// <summary>Turns by Euler degrees about the object's own axes (Self) or the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var q = Mathx.Euler(eulerDegrees);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        var q = Mathx.AngleAxis(degrees, relativeTo == Space.Self ? axis : axis);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Mathx.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Turns +z toward a point; looking at one's own position keeps the rotation.</summary>
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Mathx.Up);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var d = worldPoint - Position;
        if (d.LengthSquared() < 1e-10f) return;
        Rotation = Mathx.LookRotation(d, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    // ---- hierarchy -----------------------------------------------------------------------

    /// <summary>Direct child with exactly this name, first in child order; "a/b" walks down.</summary>
    public Transform? Find(string name)
    {
        if (name.Contains('/'))
        {
            var t = this;
            foreach (var part in name.Split('/'))
            {
                t = t.Find(part);
                if (t == null) return null;
            }
            return t;
        }
        foreach (var c in children) if (c.GameObject.Name == name) return c;
        return null;
    }

    public int SiblingIndex
    {
        get => _parent == null ? (GameObject.scene?.IndexOfRoot(GameObject) ?? 0) : _parent.children.IndexOf(this);
        set
        {
            if (_parent == null) return;
            var list = _parent.children;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    public void SetParent(Transform? parent) => SetParent(parent, true);

    /// <summary>
    /// Moves the object under a new parent (or to the root), keeping its world pose unless told not
    /// to. Making an object its own ancestor is refused with a logged error. Moving under an inactive
    /// parent deactivates the subtree (and under an active one activates it), with the usual events.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        if (destroyed) return;
        if (parent is not null && parent.destroyed) parent = null;
        if (ReferenceEquals(parent, _parent)) return;
        if (parent != null && parent.IsChildOf(this))
        {
            Log.Error("Cannot make " + GameObject.Path + " a child of " + parent.GameObject.Path + ": it would become its own ancestor");
            return;
        }
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }

        bool wasActive = GameObject.activeInHierarchy;
        var go = GameObject;
        var oldScene = go.scene;
        if (_parent != null) _parent.children.Remove(this);
        else oldScene?.RemoveRoot(go);
        _parent = parent;
        if (parent != null)
        {
            parent.children.Add(this);
            Runtime.AdoptScene(go, parent.GameObject.scene);
        }
        else
        {
            var target = oldScene ?? Runtime.Current?.ActiveScene;
            Runtime.AdoptScene(go, target);
            target?.AddRoot(go);
        }

        if (worldPositionStays)
        {
            if (parent == null) { _localPosition = wp; _localRotation = wr; _localScale = ws; }
            else
            {
                _localPosition = parent.InverseTransformPoint(wp);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * wr);
                var ps = parent.LossyScale;
                _localScale = new Vector3(ps.X == 0 ? ws.X : ws.X / ps.X, ps.Y == 0 ? ws.Y : ws.Y / ps.Y, ps.Z == 0 ? ws.Z : ws.Z / ps.Z);
            }
        }
        MarkDirty();

        bool nowActive = go.activeSelf && (parent == null ? go.scene != null : parent.GameObject.activeInHierarchy);
        if (nowActive && !wasActive) Runtime.ActivateTree(go);
        else if (!nowActive && wasActive) Runtime.DeactivateTree(go);
    }

    public void DetachChildren()
    {
        for (int i = children.Count - 1; i >= 0; i--) children[i].SetParent(null, true);
    }

    // ---- internals -----------------------------------------------------------------------

    internal void MarkDirty()
    {
        ulong stamp = NextStamp();
        MarkDirtyRecursive(stamp);
    }

    void MarkDirtyRecursive(ulong stamp)
    {
        _dirty = true;
        _worldStamp = stamp;
        var c = children;
        for (int i = 0; i < c.Count; i++) c[i].MarkDirtyRecursive(stamp);
    }

    void Refresh()
    {
        if (!_dirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
                    * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _localToWorld = local;
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorld;
            _worldPosition = new Vector3(_localToWorld.M41, _localToWorld.M42, _localToWorld.M43);
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _dirty = false;
    }

    static bool Valid(Vector3 v)
    {
        if (float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)) return true;
        WarnBadPose();
        return false;
    }

    static bool Valid(Quaternion q)
    {
        if (float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-12f) return true;
        WarnBadPose();
        return false;
    }

    static void WarnBadPose()
    {
        // A non-finite pose would poison physics and rendering for the rest of the run; the write
        // is dropped instead, and said once a run so logs stay readable.
        if (WarnedBadPose.Value) return;
        WarnedBadPose.Value = true;
        Log.Warning("Ignored a non-finite position, rotation or scale write (reported once)");
    }

    internal void CopyPoseFrom(Transform src)
    {
        _localPosition = src._localPosition;
        _localRotation = src._localRotation;
        _localScale = src._localScale;
        MarkDirty();
    }

    /// <summary>Attaches a child without any activation bookkeeping (loading and copying).</summary>
    internal void AddChildRaw(Transform child)
    {
        child._parent = this;
        children.Add(child);
        child.MarkDirty();
    }

    internal void RemoveChildRaw(Transform child)
    {
        children.Remove(child);
        child._parent = null;
    }
}
