using Steelshift.Engine;

/// <summary>On the stomp state: the stomp's ground effect starts once per entry, at the set moment of the clip, and stops when the state is left.</summary>
public class OnStomp : StateMachineBehaviour
{
    /// <summary>Start of the effect in the state's normalised time, compared with that time rounded to a whole number (1: past half the clip). Default 1.</summary>
    [Range(0, 100)] public float StompStartTime = 1f;
    /// <summary>The effect has yet to start in this entry; set again at each entry. Default true.</summary>
    public bool once = true;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo info, int layer) => once = true;

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo info, int layer)
    {
        // Rounded half to even, so exactly 0.5 still counts as 0.
        if (MathF.Round(info.NormalizedTime, MidpointRounding.ToEven) >= StompStartTime && once)
        {
            VFXHandler.VFX?.OnStompGround();
            once = false;
        }
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo info, int layer) => VFXHandler.VFX?.TurnOfStomp();
}
