namespace Steelshift.Engine;

/// <summary>
/// A ready-made state behaviour: calls parameterless methods by name on the animated object's
/// components (enabled or not) when the state is entered and when it is left.
/// </summary>
public sealed class StateCallBehaviour : StateMachineBehaviour
{
    /// <summary>Method called when the transition into the state starts; "" for none. Default "".</summary>
    public string onEnter = "";
    /// <summary>Method called when the transition out of the state ends; "" for none. Default "".</summary>
    public string onExit = "";

    public override void OnStateEnter(Animator animator, AnimatorStateInfo info, int layer) => Call(animator, onEnter);
    public override void OnStateExit(Animator animator, AnimatorStateInfo info, int layer) => Call(animator, onExit);

    static void Call(Animator animator, string method)
    {
        if (method.Length == 0) return;
        var comps = animator.GameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            c.model ??= TypeModel.Of(c.GetType());
            c.model.FindCall(method)?.Invoke(c);
        }
    }
}
