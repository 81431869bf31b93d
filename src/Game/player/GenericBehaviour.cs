using Steelshift.Engine;

/// <summary>Base of the robot's movement behaviours that register with its <see cref="BasicBehaviour"/>.</summary>
[MustCarry(typeof(BasicBehaviour))]
public abstract class GenericBehaviour : Behaviour
{
    /// <summary>Id of the animation float "Speed".</summary>
    [RuntimeOnly] public int speedFloat;
    [RuntimeOnly] public BasicBehaviour? behaviourManager;
    /// <summary>A stable, distinct, non-zero code per class (0 means "no lock").</summary>
    [RuntimeOnly] public int behaviourCode;
    /// <summary>This behaviour lets the robot sprint (aiming clears it while held); set true at creation. Default true.</summary>
    public bool canSprint = true;

    protected override void OnCreate()
    {
        behaviourManager = GetComponent<BasicBehaviour>();
        speedFloat = Animator.StringToHash("Speed");
        canSprint = true;
        behaviourCode = TypeModel.Of(GetType()).ClassCode;
    }

    public virtual void LocalFixedUpdate() { }
    public virtual void LocalLateUpdate() { }
    public virtual void OnOverride() { }

    public int GetBehaviourCode() => behaviourCode;
    public bool AllowSprint() => canSprint;
}
