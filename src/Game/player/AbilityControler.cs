using Steelshift.Engine;

/// <summary>
/// The robot's melee buttons: the stomp and the jump attack start their animations; the jump attack
/// also puts the hand weapons away until their own delay brings them back.
/// </summary>
[ReadsInput("Stomp", "JumpAttack")]
[SetsAnimatorParameter("Stomp", AnimatorParameterKind.Trigger)]
[SetsAnimatorParameter("JumpAttack", AnimatorParameterKind.Trigger)]
public class AbilityControler : Behaviour
{
    /// <summary>The form's animations; taken from this object when enabled. Default none.</summary>
    [RuntimeOnly] public Animator? animator;
    /// <summary>The form's hand weapons: its first child is hidden for a jump attack and its ActivateObj brings it back; none: nothing hidden.</summary>
    [ReadsChild(0), MustCarry(typeof(ActivateObj))] public GameObject? weapons;
    /// <summary>The lion form, whose weapons stay out during a jump attack. Default false.</summary>
    public bool islion;

    static readonly int StompId = Animator.StringToHash("Stomp");
    static readonly int JumpAttackId = Animator.StringToHash("JumpAttack");
    ActivateObj? _restore;

    protected override void OnEnable()
    {
        animator = GetComponent<Animator>();
        _restore = weapons != null ? weapons.GetComponent<ActivateObj>() : null;
    }

    protected override void OnUpdate()
    {
        if (Input.GetButtonDown("Stomp")) Stomp();
        if (Input.GetButtonDown("JumpAttack"))
        {
            JumpAttack();
            if (!islion && weapons != null)
            {
                if (weapons.Transform.ChildCount > 0) weapons.Transform.GetChild(0).GameObject.SetActive(false);
                if (_restore != null) _restore.ActivateObject();
            }
        }
    }

    public void Stomp() { if (animator != null) animator.SetTrigger(StompId); }

    public void JumpAttack() { if (animator != null) animator.SetTrigger(JumpAttackId); }
}
