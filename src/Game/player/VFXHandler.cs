using Steelshift.Engine;

/// <summary>
/// A form's three ground effects (landing impact, stomp, jump attack) and the jump-attack flag the
/// jump-attack animation raises; the handler of the form enabled last is reachable as <see cref="VFX"/>.
/// </summary>
public class VFXHandler : Behaviour
{
    /// <summary>The handler of the form enabled last (it keeps naming a form that was switched out). A new run starts without one.</summary>
    public static VFXHandler? VFX { get => Handler.Value; set => Handler.Value = value; }
    static readonly RunLocal<VFXHandler?> Handler = new();

    /// <summary>Landing impact effect object, restarted by the landing animation event (plays on activation).</summary>
    [Required] public GameObject? GroundImpactEffect;
    /// <summary>Stomp effect object, restarted by the stomp animation event.</summary>
    [Required] public GameObject? StompEffect;
    /// <summary>Jump-attack effect object, restarted by the jump-attack animation event.</summary>
    [Required] public GameObject? JumpEffect;
    /// <summary>The jump-attack animation asks the movement to take off; false in the scene. Default false.</summary>
    public bool isJumpAttack;

    protected override void OnEnable() => VFX = this;

    protected override void OnDisable()
    {
        // An interrupted jump attack never sends its clearing event; without this the robot would
        // keep jumping every frame, also after it comes back from another form.
        isJumpAttack = false;
    }

    /// <summary>True when the current handler asks for a jump attack; false when there is none (or it is gone).</summary>
    public static bool JumpAttackRequested => VFX != null && VFX.isJumpAttack;

    public void InitiateJumpAttack(bool value) => isJumpAttack = value;

    public void OnImpactGround() => Restart(GroundImpactEffect);

    public void OnStompGround()
    {
        Restart(StompEffect);
        Log.Info("Stomp");
    }

    public void OnJumpGround() => Restart(JumpEffect);

    public void TurnOfImpact() { if (GroundImpactEffect != null) GroundImpactEffect.SetActive(false); }
    public void TurnOfStomp() { if (StompEffect != null) StompEffect.SetActive(false); }
    public void TurnOfJumpAttack() { if (JumpEffect != null) JumpEffect.SetActive(false); }

    // Off and on again, so an effect still playing starts over from its beginning.
    static void Restart(GameObject? effect)
    {
        if (effect == null) return;
        effect.SetActive(false);
        effect.SetActive(true);
    }
}
