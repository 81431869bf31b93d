using Steelshift.Engine;

/// <summary>Keeps a light's range (and a spot light's cone) at designer values.</summary>
public class ChangeLightRange : Behaviour
{
    public float LightRange = 10f;
    /// <summary>Cone angle of a spot light, degrees.</summary>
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
