using System.Numerics;
using Steelshift.Engine;

/// <summary>
/// A soldier's bullet: flies straight along its own axes with a little spread, hurts the player it
/// strikes and leaves its spark there; anything it touches ends it.
/// </summary>
// Child 0 is the impact effect, inactive until the bullet strikes the player.
[ReadsChild(0)]
public class MinigunBullet : Behaviour
{
    /// <summary>The bullet's body (dynamic, no gravity). Default none.</summary>
    [Required] public RigidBody? m_Rigidbody;
    /// <summary>Forward speed, m/s. Default 40.</summary>
    [Range(0, 10000)] public float m_Speed = 40f;
    /// <summary>Damage to the player per hit, hit points. Default 1.</summary>
    [Range(0, 1000000)] public float bulletDamge = 1f;
    /// <summary>Spread: the largest sideways and vertical speed added, m/s. Default 1.</summary>
    [Range(0, 1000)] public float coneSize = 1f;

    /// <summary>This bullet's sideways speed, drawn when enabled, m/s.</summary>
    [RuntimeOnly] public float width;
    /// <summary>This bullet's vertical speed, drawn when enabled, m/s.</summary>
    [RuntimeOnly] public float height;

    /// <summary>Lifetime of a bullet that hits nothing, seconds.</summary>
    public const float MaxFlight = 3f;

    bool _spent;
    Collider? _collider;
    GameObject? _impact;

    protected override void OnCreate()
    {
        _collider = GetComponent<Collider>();
        if (Transform.ChildCount > 0) _impact = Transform.GetChild(0).GameObject;
    }

    protected override void OnEnable()
    {
        _spent = false;
        if (_collider != null) _collider.Enabled = true;
        // A copy used again may still spin from a glancing strike; turning, it would steer its own
        // velocity off along its new axes.
        if (m_Rigidbody != null) m_Rigidbody.AngularVelocity = Vector3.Zero;
        width = Rand.Range(-1f, 1f) * coneSize;
        height = Rand.Range(-1f, 1f) * coneSize;
        ScheduleCall(nameof(Expire), MaxFlight);
        Steer();
    }

    protected override void OnUpdate() => Steer();

    void Steer()
    {
        if (m_Rigidbody == null) return;
        var t = Transform;
        m_Rigidbody.Velocity = t.Forward * m_Speed + t.Right * width + t.Up * height;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        // Removal waits for the end of the frame and several contacts may come before it: only the
        // first one counts, and the collider goes off at once so no more arrive.
        if (_spent) return;
        _spent = true;
        if (_collider != null) _collider.Enabled = false;
        var health = PlayerHealthOf(collision.GameObject) ?? (collision.RigidBody != null ? PlayerHealthOf(collision.RigidBody.GameObject) : null);
        if (health != null)
        {
            health.TakeDamage(bulletDamge);
            LeaveImpact(collision);
        }
        Expire();
    }

    static PlayerHealth? PlayerHealthOf(GameObject? go) =>
        go != null && go.CompareTag("Player") ? go.GetComponent<PlayerHealth>() : null;

    // The impact stays where the bullet struck while the bullet itself goes back to be fired
    // again, so a pooled copy of the effect is left there instead of the bullet's own child.
    void LeaveImpact(Collision collision)
    {
        if (_impact == null) return;
        var at = collision.ContactCount > 0 ? collision.FirstContact.Point : Transform.Position;
        EffectPool.Play(_impact, at, Transform.Rotation);
    }

    /// <summary>Ends the bullet's flight (back to its pool, or destroyed when it came from none).</summary>
    public void Expire()
    {
        var member = GetComponent<PoolMember>();
        if (member != null && member.Pool != null)
        {
            if (member.IsOut) ObjectPool.Release(GameObject);
        }
        else Destroy(GameObject);
    }
}
