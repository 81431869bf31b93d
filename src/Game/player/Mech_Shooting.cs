using Steelshift.Engine;

/// <summary>Receives the "MechFire" event of a walking mech's firing clip; the shots themselves come from its weapons.</summary>
public class Mech_Shooting : Behaviour
{
    /// <summary>The soldier this mech belongs to; not used. Default none.</summary>
    public AI_Minigun? ai_Minigun;

    public void MechFire() { }
}
