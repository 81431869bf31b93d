using Steelshift.Engine;

/// <summary>On the jump-attack state: its ground effect starts once per entry at the set moment and stops when the state is left.</summary>
public class JumpingAttack : StateMachineBehaviour
{
    /// <summary>Start of the effect in the state's normalised time (not rounded). Default 0.35.</summary>
    [Range(0, 100)] public float JumpAttackStartTime = 0.35f;
    /// <summary>The effect has yet to start in this entry; set again at each entry. Default true.</summary>
    public bool once1 = true;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo info, int layer) => once1 = true;

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo info, int layer)
    {
        if (info.NormalizedTime < JumpAttackStartTime) return;
        Log.Info("Is In JuMP :" + Mathx.Text(info.NormalizedTime));
        if (!once1) return;
        VFXHandler.VFX?.OnJumpGround();
        once1 = false;
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo info, int layer) => VFXHandler.VFX?.TurnOfJumpAttack();
}
