using System.Numerics;
using Steelshift.Engine;

/// <summary>Turns its object to a heading driven by a curve over time.</summary>
public class Rotator : Behaviour
{
    /// <summary>Heading step over time (seconds since start), added to the heading every frame after × <see cref="speed"/>. Default 0 to 1 over the first second.</summary>
    public Curve curve = Curve.Linear(0, 0, 1, 1);
    /// <summary>Degrees per unit of the curve's value. Default 1.</summary>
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
