using Steelshift.Engine;

/// <summary>
/// Sits on the landing effect: while its object is active it sets off the blast at the robot's feet
/// every frame, so the effect object is switched on only for the moment of impact.
/// </summary>
public class ExplosionAbillityTrigger : Behaviour
{
    /// <summary>The blast performed (a shared asset).</summary>
    [Required] public ExplosionAbillity? LandAbillity;
    /// <summary>Where the blast is centred: a point at the robot's feet.</summary>
    [Required] public Transform? explodePosition;

    protected override void OnUpdate()
    {
        // A frozen frame (pause, end panels) has no time in it: a blast there would hit things
        // the player cannot see happen and repeat on every frozen frame.
        if (Time.DeltaTime <= 0f) return;
        if (LandAbillity != null) LandAbillity.LaunchAbillity(explodePosition);
    }
}
