using Steelshift.Engine;

/// <summary>
/// A development aid in the level scenes: a named control hurts the current form through the
/// one damage entry every hazard uses, so the health display and the death sequence can be tried.
/// </summary>
public class DebugDamage : Behaviour
{
    /// <summary>Named control that deals the damage.</summary>
    public string inputName = "DebugDamage";
    /// <summary>Damage per press.</summary>
    public float amount = 25f;

    protected override void OnUpdate()
    {
        if (!Input.GetButtonDown(inputName)) return;
        GameManager.manager?.currentPlayer?.GetComponent<PlayerHealth>()?.TakeDamage(amount);
    }
}
