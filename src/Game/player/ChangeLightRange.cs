using Steelshift.Engine;

/// <summary>Keeps a light's range (and a spot light's cone) at designer values.</summary>
// The light is the first one on its object or below it.
[MustCarry(typeof(Light), InChildren = true)]
public class ChangeLightRange : Behaviour
{
    /// <summary>Range the light is held to, units. Default 10.</summary>
    public float LightRange = 10f;
    /// <summary>Cone angle of a spot light, degrees. Default 30.</summary>
    public float SpotLightAngle = 30f;
    [RuntimeOnly] public Light? thisLight;

    protected override void OnStart() => thisLight = GetComponentInChildren<Light>();

    protected override void OnUpdate()
    {
        if (thisLight == null) return;
        thisLight.Range = LightRange;
        if (thisLight.Type == LightType.Spot) thisLight.SpotAngle = SpotLightAngle;
    }
}
