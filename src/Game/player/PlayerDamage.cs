using Steelshift.Engine;

/// <summary>An obstacle that hurts the player a little on every collision.</summary>
public class PlayerDamage : Behaviour
{
    protected override void OnCollisionEnter(Collision collision)
    {
        // The form's colliders may sit on a child of its body; look there too.
        var health = collision.GameObject?.GetComponent<PlayerHealth>()
                     ?? collision.RigidBody?.GameObject.GetComponent<PlayerHealth>();
        health?.TakeDamage(0.5f);
    }
}
