using System.Numerics;

namespace Steelshift.Engine;

/// <summary>
/// Base of everything the runtime owns (objects, components, run-time assets). A destroyed one
/// compares equal to null and tests false, so stale references read as missing; plain method
/// calls on it that touch no engine state still work.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;
    internal bool destroyQueued;

    /// <summary>False once the object has been destroyed (at the end of the frame it was asked to go).</summary>
    public bool Exists => !destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aMissing = a is null || a.destroyed;
        bool bMissing = b is null || b.destroyed;
        if (aMissing || bMissing) return aMissing && bMissing;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && destroyed;
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    /// <summary>True when the reference is null or names a destroyed object.</summary>
    public static bool IsMissing(EngineObject? o) => o is null || o.destroyed;

    // ---- destroying ----------------------------------------------------------------------

    /// <summary>
    /// Destroys an object (with its subtree), a component or a run-time asset at the end of the
    /// frame, or after <paramref name="delay"/> seconds of game time. Repeated calls are harmless.
    /// </summary>
    public static void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target is null || target.destroyed) return;
        var rt = Runtime.Current;
        if (rt == null) { target.DestroyNow(); return; }
        if (delay > 0f) rt.ScheduleDestroy(target, delay);
        else rt.QueueDestroy(target);
    }

    /// <summary>Immediate destruction, used by the runtime at the end of a frame and for non-scene objects.</summary>
    internal virtual void DestroyNow() { destroyed = true; }

    // ---- copying -------------------------------------------------------------------------

    /// <summary>Copies a template or scene object (or the object of a component) at the original's pose.</summary>
    public static T Instantiate<T>(T original) where T : EngineObject
        => ObjectCopier.Copy(original, null, null, null, false);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : EngineObject
        => ObjectCopier.Copy(original, position, rotation, null, false);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : EngineObject
        => ObjectCopier.Copy(original, position, rotation, parent, false);

    /// <summary>Copies under a parent; with <paramref name="worldPositionStays"/> false the template's pose becomes local.</summary>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject
        => ObjectCopier.Copy(original, null, null, parent, worldPositionStays);

    /// <summary>Keeps a root object (and its subtree, routines and scheduled calls) alive across scene loads.</summary>
    public static void KeepAcrossScenes(EngineObject target)
    {
        var go = target as GameObject ?? (target as Component)?.GameObject;
        if (go == null) return;
        go.Transform.Root.GameObject.MarkPersistent();
    }
}
