using System.Numerics;
using Steelshift.Engine;

/// <summary>Spins about its own vertical axis.</summary>
public class RotateCube : Behaviour
{
    /// <summary>Spin about its own vertical axis, degrees per second. Default 10.</summary>
    public float speed = 10f;

    protected override void OnUpdate() => Transform.Rotate(new Vector3(0f, speed * Time.DeltaTime, 0f), Space.Self);

    public void AdjustSpeed(float newSpeed) => speed = newSpeed;
}
