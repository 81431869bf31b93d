// A street lamp of the city: its light shines only when the city's night switch says so.
using Steelshift.Engine;

/// <summary>
/// Marks a lamp whose point light belongs to the night look. The light starts off; the city's
/// <see cref="NightLights"/> switches every lamp once at start, so lamps cost nothing per frame.
/// </summary>
public class StreetLamp : Component
{
    /// <summary>The lamp's point light (a child of the lamp head). Default none.</summary>
    public Light? lamp;

    /// <summary>True while the lamp's light is switched on.</summary>
    public bool IsLit => lamp != null && lamp.Enabled;

    /// <summary>Switches the light; the render system only sees enabled lights.</summary>
    public void SetLit(bool lit)
    {
        if (lamp != null) lamp.Enabled = lit;
    }
}
