using System.Numerics;
using Steelshift.Engine;

/// <summary>An enemy that may be attacking the player (for the screen-edge hints).</summary>
public interface IPlayerAttacker
{
    /// <summary>Attacking the player right now.</summary>
    bool IsAttackingPlayer { get; }
    /// <summary>Where a hint should point, in the world.</summary>
    Vector3 HintPosition { get; }
}

/// <summary>
/// The enemies in play that can attack the player, kept by the enemies themselves as they are
/// enabled and disabled, so the overlay never searches the scene.
/// </summary>
public static class PlayerAttackers
{
    static readonly RunLocal<List<IPlayerAttacker>> All = new(() => new List<IPlayerAttacker>(32));

    /// <summary>This run's enemies in play (read only; do not keep).</summary>
    public static List<IPlayerAttacker> InPlay => All.Value;

    public static void Add(IPlayerAttacker a)
    {
        var list = All.Value;
        if (!list.Contains(a)) list.Add(a);
    }

    public static void Remove(IPlayerAttacker a) => All.Value.Remove(a);
}
