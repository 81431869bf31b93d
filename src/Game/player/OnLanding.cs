using Steelshift.Engine;

/// <summary>On the landing state: the landing impact (and the blast that rides on it) plays on entry and is switched off on exit.</summary>
public class OnLanding : StateMachineBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo info, int layer) => VFXHandler.VFX?.OnImpactGround();

    public override void OnStateExit(Animator animator, AnimatorStateInfo info, int layer) => VFXHandler.VFX?.TurnOfImpact();
}
