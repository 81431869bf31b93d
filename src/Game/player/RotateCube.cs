using System.Numerics;
using Steelshift.Engine;

/// <summary>Spins about its own vertical axis.</summary>
public class RotateCube : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float speed = 10f;

    protected override void OnUpdate() => Transform.Rotate(new Vector3(0f, speed * Time.DeltaTime, 0f), Space.Self);

    public void AdjustSpeed(float newSpeed) => speed = newSpeed;
}
