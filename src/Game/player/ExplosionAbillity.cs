using Steelshift.Engine;

/// <summary>A blast as shared designer data: how far it reaches and how hard it throws; the concrete kind performs it.</summary>
public abstract class ExplosionAbillity : Asset
{
    /// <summary>Sound of the blast; none: silent. Default none.</summary>
    public AudioClip? explosionSound;
    /// <summary>Radius of the blast, metres. Default 8.</summary>
    [Range(0, 1000)] public float explosionRadius = 8f;
    /// <summary>Strength of the push at the centre (falling to none at the radius), in the unit of <see cref="forcemode"/>. Default 10.</summary>
    [Range(0, 1000000)] public float ExplosionForce = 10f;
    /// <summary>How the push is applied (force, acceleration, impulse, velocity change). Default VelocityChange.</summary>
    public ForceMode forcemode = ForceMode.VelocityChange;
    /// <summary>How far below the centre the push starts, so things are thrown up and out, metres. Default 1.</summary>
    [Range(-100, 100)] public float UpwardForce = 1f;
    /// <summary>Damage of the asset; the landing blast deals its own fixed amount. Default 102.</summary>
    [Range(0, 1000000)] public float DamageAmount = 102f;
    /// <summary>Layers of the asset; the landing blast reaches every layer. Default everything but layer 2.</summary>
    public LayerMask damageLayer = LayerMask.Default;
    /// <summary>Colour the asset is marked with in the designers' tools. Default orange.</summary>
    public Color abilityEditorColor = new(1f, 0.5f, 0.1f, 1f);

    /// <summary>Performs the blast at the given point; none: nothing.</summary>
    public abstract void LaunchAbillity(Transform? position);
}
