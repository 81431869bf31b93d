using System.Numerics;
using Steelshift.Engine;

namespace Steelshift.Platform;

// PLACEHOLDER: the weapon launchers and their hit records are written on the stand-ins branch.
// These are only the names the game's hit router is built against, so that branch builds on its
// own; this file goes when the launchers arrive (their types replace every one of these).

/// <summary>Game rules for weapon hits, registered as <see cref="WeaponHits.Router"/>.</summary>
public interface IWeaponHitRouter
{
    void OnWeaponHit(in WeaponHit hit);
}

/// <summary>One projectile or splash reaching one collider.</summary>
public readonly struct WeaponHit
{
    public readonly Collider Collider;
    /// <summary>The collider's object.</summary>
    public readonly GameObject Target;
    public readonly RigidBody? Body;
    public readonly float Damage;
    public readonly bool ByPlayer;
    public readonly bool Splash;
    public readonly Vector3 Point;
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

/// <summary>Where the game's rules for hits are found.</summary>
public static class WeaponHits
{
    public static IWeaponHitRouter? Router { get; set; }
}

/// <summary>A set of launchers on one owner.</summary>
public class WeaponController : Behaviour
{
}
