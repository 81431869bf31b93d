using Steelshift.Engine;
using Steelshift.Platform;

/// <summary>
/// The level's rules for weapon hits (one per level scene): the player's shots hurt soldiers and
/// destructible cars, buses and vehicles; enemy shots hurt only the player.
/// </summary>
public class WeaponDamage : Behaviour, IWeaponHitRouter
{
    protected override void OnEnable() => WeaponHits.Router = this;

    protected override void OnDisable() => Unregister();

    protected override void OnDestroy() => Unregister();

    // A router from a level that is going must not clear the next level's.
    void Unregister()
    {
        if (ReferenceEquals(WeaponHits.Router, this)) WeaponHits.Router = null;
    }

    public void OnWeaponHit(in WeaponHit hit) => Apply(hit.Collider, hit.Body, hit.Damage, hit.ByPlayer);

    /// <summary>
    /// One hit on <paramref name="collider"/> (moving with <paramref name="body"/>, if any) by the
    /// player's side or an enemy's.
    /// </summary>
    public void Apply(Collider? collider, RigidBody? body, float damage, bool byPlayer)
    {
        if (collider == null || !float.IsFinite(damage)) return;
        if (body == null) body = collider.AttachedRigidBody;
        if (byPlayer) PlayerHit(collider.GameObject, body, damage);
        else EnemyHit(collider.GameObject, body, damage);
    }

    static void PlayerHit(GameObject target, RigidBody? body, float damage)
    {
        // Only things with a physics body take the player's hits; a part collider answers for
        // the body it moves with.
        if (target.GetComponent<RigidBody>() == null)
        {
            if (body == null) return;
            target = body.GameObject;
        }
        if (target.CompareTag("Player")) return;
        if (target.CompareTag("Enemy"))
        {
            // Droids (an "Enemy" without the soldier's component) have their own damage and take nothing here.
            HitSoldier(target, damage);
            return;
        }
        if (target.CompareTag("Car") || target.CompareTag("Bus") || target.CompareTag("Vehicle"))
        {
            var od = target.GetComponent<ObjectDamage>();
            if (od != null) od.TakeDamage(damage, 0);
        }
    }

    static void HitSoldier(GameObject target, float damage)
    {
        var soldier = target.GetComponent<AI_Minigun>();
        if (soldier != null) soldier.AI_TakeDamge(damage);
    }

    static void EnemyHit(GameObject target, RigidBody? body, float damage)
    {
        // A dead player takes no more hits (the death steps would run again for each one).
        var manager = GameManager.manager;
        if (manager == null || manager.TotalHealth <= 0f) return;
        var health = PlayerHealthOf(target);
        if (health == null && body != null) health = PlayerHealthOf(body.GameObject);
        if (health != null) health.TakeDamage(damage);
    }

    static PlayerHealth? PlayerHealthOf(GameObject go) => go.CompareTag("Player") ? go.GetComponent<PlayerHealth>() : null;
}
