using System.Numerics;
using Steelshift.Engine;

/// <summary>
/// The robot's movement manager: reads the sticks, feeds the animation, knows whether the robot
/// stands on something, and runs only the current (or the overriding) movement behaviour.
/// </summary>
[ReadsInput("Horizontal", "Vertical")]
// Its own object carries the animation it feeds, the body it moves and the collider whose size
// sets the ground test.
[MustCarry(typeof(Animator)), MustCarry(typeof(RigidBody)), MustCarry(typeof(Collider))]
[SetsAnimatorParameter("H", AnimatorParameterKind.Float)]
[SetsAnimatorParameter("V", AnimatorParameterKind.Float)]
[SetsAnimatorParameter("Grounded", AnimatorParameterKind.Bool)]
public class BasicBehaviour : Behaviour
{
    /// <summary>The camera whose facing is "forward" for steering; it carries the camera settings the behaviours ask for.</summary>
    [Required, MustCarry(typeof(ThirdPersonOrbitCamBasic))] public Transform? playerCamera;
    /// <summary>Turning rate per physics step, a slerp fraction (0 to 1). Default 0.06.</summary>
    [Range(0, 1)] public float turnSmoothing = 0.06f;
    /// <summary>Field of view while sprinting, degrees. Default 100.</summary>
    [Range(1, 179)] public float sprintFOV = 100f;
    /// <summary>Named control held with the stick pushed forward to sprint. Default "Sprint".</summary>
    [InputName] public string sprintButton = "Sprint";
    /// <summary>The robot's guns, hidden at level completion; none: nothing hidden.</summary>
    public GameObject? PlayerGuns;
    /// <summary>Run flames effect: the back thrusters burn while sprinting; none: no flames.</summary>
    public GameObject? runFlames;
    /// <summary>Forward-push timer, seconds: reset to 3 whenever the stick is not pushed forward, counting down while it is. Default 3.</summary>
    public float time = 3f;

    [RuntimeOnly] public float h, v;
    [RuntimeOnly] public int currentBehaviour, defaultBehaviour, behaviourLocked;
    [RuntimeOnly] public Vector3 lastDirection;
    [RuntimeOnly] public Animator? anim;
    [RuntimeOnly] public ThirdPersonOrbitCamBasic? camScript;
    [RuntimeOnly] public bool sprint, changedFOV;
    [RuntimeOnly] public int hFloat, vFloat, groundedBool;
    [RuntimeOnly] public List<GenericBehaviour> behaviours = new();
    [RuntimeOnly] public List<GenericBehaviour> overridingBehaviours = new();
    [RuntimeOnly] public RigidBody? rBody;
    [RuntimeOnly] public Vector3 colExtents;

    public float GetH => h;
    public float GetV => v;
    public ThirdPersonOrbitCamBasic? GetCamScript => camScript;
    public RigidBody? GetRigidBody => rBody;
    public Animator? GetAnim => anim;
    public int GetDefaultBehaviour => defaultBehaviour;

    protected override void OnCreate()
    {
        behaviours = new List<GenericBehaviour>();
        overridingBehaviours = new List<GenericBehaviour>();
        anim = GetComponent<Animator>();
        hFloat = Animator.StringToHash("H");
        vFloat = Animator.StringToHash("V");
        groundedBool = Animator.StringToHash("Grounded");
        camScript = playerCamera?.GetComponent<ThirdPersonOrbitCamBasic>();
        rBody = GetComponent<RigidBody>();
        var col = GetComponent<Collider>();
        if (col != null) colExtents = col.Bounds.Extents;
    }

    protected override void OnUpdate()
    {
        h = Input.GetAxis("Horizontal");
        v = Input.GetAxis("Vertical");
        float dt = Time.DeltaTime;
        anim?.SetFloat(hFloat, h, 0.1f, dt);
        anim?.SetFloat(vFloat, v, 0.1f, dt);
        if (v > 0f)
        {
            if (time > 0f) time -= dt;
            sprint = Input.GetButton(sprintButton);
        }
        else
        {
            time = 3f;
            sprint = false;
            if (runFlames != null) runFlames.SetActive(false);
        }
        bool sprinting = IsSprinting();
        if (runFlames != null && runFlames.ActiveSelf != sprinting) runFlames.SetActive(sprinting);
        if (sprinting)
        {
            changedFOV = true;
            camScript?.SetFOV(sprintFOV);
        }
        else if (changedFOV)
        {
            camScript?.ResetFOV();
            changedFOV = false;
        }
        anim?.SetBool(groundedBool, IsGrounded());
    }

    protected override void OnPhysicsStep()
    {
        bool anyRan = false;
        if (behaviourLocked > 0 || overridingBehaviours.Count == 0)
        {
            for (int i = 0; i < behaviours.Count; i++)
            {
                var b = behaviours[i];
                if (b.IsActiveAndEnabled && currentBehaviour == b.GetBehaviourCode())
                {
                    anyRan = true;
                    b.LocalFixedUpdate();
                }
            }
        }
        else
        {
            for (int i = 0; i < overridingBehaviours.Count; i++) overridingBehaviours[i].LocalFixedUpdate();
        }
        if (!anyRan && overridingBehaviours.Count == 0 && rBody != null) rBody.UseGravity = true;
    }

    protected override void OnLateUpdate()
    {
        if (behaviourLocked > 0 || overridingBehaviours.Count == 0)
        {
            for (int i = 0; i < behaviours.Count; i++)
            {
                var b = behaviours[i];
                if (b.IsActiveAndEnabled && currentBehaviour == b.GetBehaviourCode()) b.LocalLateUpdate();
            }
        }
        else
        {
            for (int i = 0; i < overridingBehaviours.Count; i++) overridingBehaviours[i].LocalLateUpdate();
        }
    }

    public void SubscribeBehaviour(GenericBehaviour b) => behaviours.Add(b);

    public void RegisterDefaultBehaviour(int code)
    {
        defaultBehaviour = code;
        currentBehaviour = code;
    }

    public void RegisterBehaviour(int code)
    {
        if (currentBehaviour == defaultBehaviour) currentBehaviour = code;
    }

    public void UnregisterBehaviour(int code)
    {
        if (currentBehaviour == code) currentBehaviour = defaultBehaviour;
    }

    public bool OverrideWithBehaviour(GenericBehaviour b)
    {
        if (overridingBehaviours.Contains(b)) return false;
        if (overridingBehaviours.Count == 0)
        {
            foreach (var behaviour in behaviours)
                if (behaviour.IsActiveAndEnabled && currentBehaviour == behaviour.GetBehaviourCode()) behaviour.OnOverride();
        }
        overridingBehaviours.Add(b);
        return true;
    }

    public bool RevokeOverridingBehaviour(GenericBehaviour b) => overridingBehaviours.Remove(b);

    public bool IsOverriding(GenericBehaviour? b = null) => b == null ? overridingBehaviours.Count > 0 : overridingBehaviours.Contains(b);

    public bool IsCurrentBehaviour(int code) => currentBehaviour == code;

    public bool GetTempLockStatus(int code = 0) => behaviourLocked != 0 && behaviourLocked != code;

    public void LockTempBehaviour(int code)
    {
        if (behaviourLocked == 0) behaviourLocked = code;
    }

    public void UnlockTempBehaviour(int code)
    {
        if (behaviourLocked == code) behaviourLocked = 0;
    }

    public virtual bool IsSprinting() => sprint && IsMoving() && CanSprint();

    public bool CanSprint()
    {
        foreach (var b in behaviours) if (!b.AllowSprint()) return false;
        foreach (var b in overridingBehaviours) if (!b.AllowSprint()) return false;
        return true;
    }

    public bool IsHorizontalMoving() => h != 0f;
    public bool IsMoving() => h != 0f || v != 0f;

    /// <summary>
    /// A sphere swept down from just above the feet. The robot's own layer and trigger volumes are
    /// left out, so the robot never stands on itself or floats over pickups and checkpoints.
    /// </summary>
    public bool IsGrounded()
    {
        // Asked several times per step and frame by the behaviours; the robot does not move between
        // those asks, so one sweep per physics step (or per frame outside the steps) answers them all.
        double key = Time.InPhysicsStep ? Time.GameTimeExact : -1 - Time.FrameCount;
        if (key == _groundedKey) return _grounded;
        _groundedKey = key;
        return _grounded = SweepGround();
    }

    double _groundedKey = double.NaN;
    bool _grounded;

    bool SweepGround()
    {
        float r = colExtents.X;
        if (r <= 0f) return false;
        var origin = Transform.Position + new Vector3(0, 2f * r, 0);
        LayerMask mask = LayerMask.Default.Value & ~(1 << GameObject.Layer);
        return Physics.SphereCast(origin, r, Mathx.Down, out _, r + 0.2f, mask, TriggerQuery.Ignore);
    }

    public Vector3 GetLastDirection() => lastDirection;
    public void SetLastDirection(Vector3 direction) => lastDirection = direction;
}
