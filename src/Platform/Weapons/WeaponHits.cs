using System.Numerics;
using Steelshift.Engine;

namespace Steelshift.Platform;

/// <summary>The game's rules for what a weapon hit does: the launchers only report hits, a router applies them.</summary>
public interface IWeaponHitRouter
{
    void OnWeaponHit(in WeaponHit hit);
}

/// <summary>One projectile hit, direct or by the splash of an explosion.</summary>
public readonly struct WeaponHit
{
    /// <summary>The collider that was hit.</summary>
    public readonly Collider Collider;
    /// <summary>The hit collider's object.</summary>
    public readonly GameObject Target;
    /// <summary>The body the hit collider moves with, or null for scenery.</summary>
    public readonly RigidBody? Body;
    /// <summary>Damage the weapon deals with this hit.</summary>
    public readonly float Damage;
    /// <summary>Fired by the player's team (a controller under an object tagged "Player").</summary>
    public readonly bool ByPlayer;
    /// <summary>Reached by an explosion's splash rather than by the projectile itself.</summary>
    public readonly bool Splash;
    /// <summary>World point of the hit (the explosion's centre for a splash).</summary>
    public readonly Vector3 Point;
    /// <summary>The controller that fired.</summary>
    public readonly WeaponController Source;

    public WeaponHit(Collider collider, RigidBody? body, float damage, bool byPlayer, bool splash, Vector3 point, WeaponController source)
    {
        Collider = collider;
        Target = collider.GameObject;
        Body = body;
        Damage = damage;
        ByPlayer = byPlayer;
        Splash = splash;
        Point = point;
        Source = source;
    }
}

/// <summary>
/// Where weapon hits go. The game's router sets <see cref="Router"/> when it is enabled and clears
/// it when disabled; a router left behind by another game run (another runtime) is not used.
/// </summary>
public static class WeaponHits
{
    // Each game run has its own router and its own notice: runs never see each other's.
    static readonly RunLocal<IWeaponHitRouter?> _router = new();
    static readonly RunLocal<bool> _warned = new();

    /// <summary>The router of the running game, or null: hits then do nothing (said once in the log).</summary>
    public static IWeaponHitRouter? Router
    {
        get
        {
            var r = _router.Value;
            // A destroyed component is no router.
            if (r is EngineObject o && !o) return null;
            return r;
        }
        set => _router.Value = value;
    }

    /// <summary>Hands a hit to the router; a fault in the router is logged and the flight goes on.</summary>
    internal static void Deliver(in WeaponHit hit)
    {
        var r = Router;
        if (r == null)
        {
            if (!_warned.Value)
            {
                _warned.Value = true;
                Log.Warning("WeaponHits: no hit router is registered; weapon hits do nothing");
            }
            return;
        }
        try { r.OnWeaponHit(hit); }
        catch (Exception ex) { Log.Exception(ex, "weapon hit router " + r.GetType().Name + " (hit on " + hit.Target.Path + ")"); }
    }

    /// <summary>Forgets the router and the logged notice (for a fresh game run).</summary>
    public static void Reset()
    {
        _router.Value = null;
        _warned.Value = false;
    }
}
