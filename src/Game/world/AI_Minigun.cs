using Steelshift.Engine;

/// <summary>
/// A foot soldier: patrols or stands, runs at the player, shoots with its rifles, and hands its
/// death over to its ObjectDamage. Only its damage entry is here so far; the rest follows.
/// </summary>
public class AI_Minigun : Behaviour
{
    /// <summary>Current health; the bar shows health ÷ 100. Default 100.</summary>
    public float health = 100f;

    /// <summary>The one way to hurt a soldier (projectiles, the landing blast).</summary>
    public void AI_TakeDamge(float amount)
    {
    }

    /// <summary>Called by the attack clip at each shot.</summary>
    public void Fire()
    {
    }

    /// <summary>Called by the attack clip when the player's hit reaction is to play.</summary>
    public void playerDamage()
    {
    }
}
