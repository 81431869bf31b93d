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
