using Steelshift.Engine;

/// <summary>A light that is randomly on or off each frame.</summary>
public class FlickeringLights : Behaviour
{
    /// <summary>The light switched on and off.</summary>
    [Required] public Light? flashingLight;
    [RuntimeOnly] public float randomNumber;
    /// <summary>Chance per frame that the light is on (0 to 1). Default 0.95.</summary>
    public float speed = 0.95f;

    protected override void OnStart()
    {
        if (flashingLight != null) flashingLight.Enabled = false;
    }

    protected override void OnUpdate()
    {
        randomNumber = Rand.Value;
        if (flashingLight != null) flashingLight.Enabled = randomNumber <= speed;
    }
}
