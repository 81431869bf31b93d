// The city's night switch: street lamps come on when the scene's environment is a night look.
using Steelshift.Engine;

/// <summary>
/// Decides once, before the first frame, whether the scene is at night and switches every
/// <see cref="StreetLamp"/> under this object accordingly. Night is read from the scene's
/// environment asset alone (its sun strength), so the day and night scenes share the same city.
/// </summary>
public class NightLights : Component
{
    /// <summary>The look counts as night when its sun intensity is below this value. Default 0.6.</summary>
    public float nightBelowSunIntensity = 0.6f;
    /// <summary>Forces the lamps on whatever the environment (showcases, tests). Default false.</summary>
    public bool alwaysOn;

    /// <summary>True when the last decision switched the lamps on.</summary>
    [RuntimeOnly] public bool isNight;

    readonly List<StreetLamp> _lamps = new();

    /// <summary>True when the given look is a night look for this switch.</summary>
    public bool IsNightLook(EnvironmentSettings env) => env.SunIntensity < nightBelowSunIntensity;

    protected override void OnStart() => Apply();

    /// <summary>Reads the environment in force and switches every lamp below this object.</summary>
    public void Apply()
    {
        var env = Runtime.Current?.GetSystem<RenderSystem>()?.Environment ?? EnvironmentSettings.Default;
        isNight = alwaysOn || IsNightLook(env);
        _lamps.Clear();
        GameObject.GetComponentsInChildren(_lamps, true);
        for (int i = 0; i < _lamps.Count; i++) _lamps[i].SetLit(isNight);
    }
}
