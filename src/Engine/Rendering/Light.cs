using System.Numerics;

namespace Steelshift.Engine;

public enum LightType { Directional, Point, Spot }

/// <summary>
/// A light on its object: directional lights shine along the object's +z, point lights from its
/// position, spot lights from its position along +z within a cone. Shadows are not cast.
/// </summary>
public sealed class Light : Component
{
    /// <summary>Directional, Point or Spot ("kind" in content, since "type" names the component). Default Point.</summary>
    public LightType Kind = LightType.Point;

    /// <summary>The same as <see cref="Kind"/>.</summary>
    public LightType Type { get => Kind; set => Kind = value; }
    /// <summary>Colour; alpha scales the strength too. Default white.</summary>
    public Color Color = Color.White;
    /// <summary>Brightness multiplier; negative values draw as 0. Default 1.</summary>
    [Range(0, 1000)] public float Intensity = 1f;
    /// <summary>Reach of point and spot lights in metres (the light fades to 0 there). Default 10.</summary>
    [Range(0, 10000)] public float Range = 10f;
    /// <summary>Full cone angle of spot lights in degrees. Default 30.</summary>
    [Range(1, 179)] public float SpotAngle = 30f;

    /// <summary>Colour × intensity as drawn (negative intensity clamps to 0).</summary>
    public Vector3 DrawnColor
    {
        get
        {
            float k = MathF.Max(0f, Intensity) * Math.Clamp(Color.A, 0f, 1f);
            return new Vector3(Color.R, Color.G, Color.B) * k;
        }
    }

    protected internal override void OnEnable() => Runtime.Current?.GetSystem<RenderSystem>()?.Add(this);
    protected internal override void OnDisable() => Runtime.Current?.GetSystem<RenderSystem>()?.Remove(this);
}

/// <summary>
/// A scene's look: ambient light, the sun, fog and the sky gradient. Two assets (day, night) give
/// two looks to the same scene data.
/// </summary>
public class EnvironmentSettings : Asset
{
    /// <summary>Ambient light from above. Default soft blue.</summary>
    public Color AmbientSky = new(0.45f, 0.52f, 0.62f, 1f);
    /// <summary>Ambient light from below (bounce off the ground). Default warm grey.</summary>
    public Color AmbientGround = new(0.28f, 0.25f, 0.22f, 1f);
    /// <summary>Direction the sunlight travels (normalised when drawn). Default from high in the south-east.</summary>
    public Vector3 SunDirection = new(-0.4f, -0.8f, 0.45f);
    /// <summary>Sun (or moon) colour. Default warm white.</summary>
    public Color SunColor = new(1f, 0.95f, 0.85f, 1f);
    /// <summary>Sun strength. Default 1.2.</summary>
    public float SunIntensity = 1.2f;
    /// <summary>Size of the sun disc drawn in the sky, 0 for none. Default 1.</summary>
    public float SunDiscSize = 1f;
    /// <summary>Colour distant things fade into. Default pale haze.</summary>
    public Color FogColor = new(0.68f, 0.75f, 0.84f, 1f);
    /// <summary>Exponential fog density per metre (used when FogEnd is 0). Default 0.</summary>
    [Range(0, 10)] public float FogDensity;
    /// <summary>Distance in metres where linear fog starts. Default 40.</summary>
    [Range(0, 1000000)] public float FogStart = 40f;
    /// <summary>Distance in metres where linear fog is full (0 uses the density instead). Default 300.</summary>
    [Range(0, 1000000)] public float FogEnd = 300f;
    /// <summary>Sky colour straight up. Default deep blue.</summary>
    public Color SkyTop = new(0.22f, 0.42f, 0.78f, 1f);
    /// <summary>Sky colour at the horizon. Default pale blue.</summary>
    public Color SkyHorizon = new(0.72f, 0.8f, 0.9f, 1f);
    /// <summary>Colour below the horizon. Default grey-brown.</summary>
    public Color SkyBottom = new(0.35f, 0.34f, 0.33f, 1f);
    /// <summary>Stars in the sky, 0 (none) to 1. Default 0.</summary>
    public float Stars;
    /// <summary>Overall brightness of the final picture. Default 1.</summary>
    [Range(0, 100)] public float Exposure = 1f;

    /// <summary>The look used when a scene sets none.</summary>
    public static EnvironmentSettings Default { get; } = new() { Name = "Default" };
}

/// <summary>Sets the scene's look: the first enabled one applies.</summary>
public sealed class SceneEnvironment : Component
{
    /// <summary>Environment asset (content/assets/…). Required.</summary>
    public EnvironmentSettings? Settings;

    protected internal override void OnEnable() => Runtime.Current?.GetSystem<RenderSystem>()?.Add(this);
    protected internal override void OnDisable() => Runtime.Current?.GetSystem<RenderSystem>()?.Remove(this);
}
