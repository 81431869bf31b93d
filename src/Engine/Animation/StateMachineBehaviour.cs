namespace Steelshift.Engine;

/// <summary>
/// Game logic attached to an animation state. Written as a small asset (type name plus designer
/// fields) and listed in a state's "behaviours"; every animator gets its own copy per state, so
/// per-entry flags belong to the copy. Callbacks run at animation evaluation: enter when the
/// transition into the state starts, update at each evaluation while it plays, exit when the
/// transition out of it ends.
/// </summary>
public abstract class StateMachineBehaviour : Asset
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo info, int layer) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo info, int layer) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo info, int layer) { }

    /// <summary>A fresh instance with the same designer values, for one animator.</summary>
    internal StateMachineBehaviour CloneForAnimator()
    {
        var copy = (StateMachineBehaviour)MemberwiseClone();
        copy.OnCloned();
        return copy;
    }

    /// <summary>Deep-copy mutable designer members here when the shared copy must not see changes.</summary>
    protected virtual void OnCloned() { }
}

/// <summary>What a state looks like right now: which one, how far through, how long.</summary>
public readonly struct AnimatorStateInfo
{
    public int FullPathHash { get; init; }
    public int ShortNameHash { get; init; }
    /// <summary>Time in the state over its length; past 1 while looping (the integer part counts loops).</summary>
    public float NormalizedTime { get; init; }
    /// <summary>Length of one pass in seconds (at speed 1).</summary>
    public float Length { get; init; }
    public float Speed { get; init; }
    public bool Loop { get; init; }

    /// <summary>Short name ("Run") or full path ("Base Layer.Run").</summary>
    public bool IsName(string name)
    {
        int h = Animator.StringToHash(name);
        return h == FullPathHash || h == ShortNameHash;
    }
}
