using System.Numerics;
using Steelshift.Engine;

/// <summary>Spins about each of its own axes.</summary>
public class RotateObjects : Behaviour
{
    /// <summary>Spin about the local x, y and z axes, degrees per second. Default 0.</summary>
    public float speedX, speedY, speedZ;

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        Transform.Rotate(new Vector3(speedX * dt, speedY * dt, speedZ * dt), Space.Self);
    }
}
