using System.Numerics;
using Steelshift.Engine;

/// <summary>Keeps a rig (the checkpoint arrow) above whichever form the player is in.</summary>
public class FollowCurrentPlayer : Behaviour
{
    /// <summary>Offset from the current form's position, units. Default (0, 4.2, 0).</summary>
    public Vector3 offset = new(0f, 4.2f, 0f);

    protected override void OnLateUpdate()
    {
        var player = GameManager.manager?.currentPlayer;
        if (player != null) Transform.Position = player.Transform.Position + offset;
    }
}
