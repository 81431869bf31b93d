using System.Numerics;
using Steelshift.Engine;

/// <summary>Turns its object to a heading driven by a curve over time.</summary>
public class Rotator : Behaviour
{
    public Curve curve = Curve.Linear(0, 0, 1, 1);
    public float speed = 1f;
    [RuntimeOnly] public float time;

    protected override void OnUpdate()
    {
        time += Time.DeltaTime;
        float v = curve.Evaluate(time);
        float heading = Mathx.Repeat(Transform.EulerAngles.Y, 360f);
        Transform.Rotation = Mathx.Euler(0f, heading + v * speed, 0f);
    }
}

/// <summary>Spins about its own vertical axis.</summary>
public class RotateCube : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float speed = 10f;

    protected override void OnUpdate() => Transform.Rotate(new Vector3(0f, speed * Time.DeltaTime, 0f), Space.Self);

    public void AdjustSpeed(float newSpeed) => speed = newSpeed;
}

/// <summary>Spins about each of its own axes.</summary>
public class RotateObjects : Behaviour
{
    /// <summary>Degrees per second about the local x, y and z axes.</summary>
    public float speedX, speedY, speedZ;

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        Transform.Rotate(new Vector3(speedX * dt, speedY * dt, speedZ * dt), Space.Self);
    }
}
