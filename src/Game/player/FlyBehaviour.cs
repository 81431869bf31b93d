using System.Numerics;
using Steelshift.Engine;

/// <summary>The robot's flight, toggled by the fly control.</summary>
// The capsule lies along the body while flying forward.
[MustCarry(typeof(CapsuleCollider))]
[SetsAnimatorParameter("Fly", AnimatorParameterKind.Bool)]
public class FlyBehaviour : GenericBehaviour
{
    /// <summary>Named control that starts and ends the flight. Default "Fly".</summary>
    [InputName] public string flyButton = "Fly";
    /// <summary>Push strength: the acceleration is this × 100, units/s² along the steering direction. Default 4.</summary>
    [Range(0, 1000)] public float flySpeed = 4f;
    /// <summary>Multiplier of the push while sprinting. Default 2.</summary>
    [Range(0, 100)] public float sprintFactor = 2f;
    /// <summary>Upper pitch limit of the camera while flying, degrees. Default 60.</summary>
    [Range(0, 89)] public float flyMaxVerticalAngle = 60f;
    /// <summary>Air resistance while flying, per second: the push and this set the top speed (push ÷ drag). Default 0.</summary>
    [Range(0, 1000)] public float flyDrag;
    /// <summary>Named controls that, held in flight, climb and sink straight up and down ("" for none). Default "".</summary>
    [InputName] public string ascendButton = "", descendButton = "";
    /// <summary>Steering down onto the ground ends the flight, as pressing the fly control would. Default false.</summary>
    public bool landOnGround;
    [RuntimeOnly] public bool steeringDown;
    [RuntimeOnly] public int flyBool;
    [RuntimeOnly] public bool fly;
    [RuntimeOnly] public CapsuleCollider? col;

    protected override void OnStart()
    {
        flyBool = Animator.StringToHash("Fly");
        col = GetComponent<CapsuleCollider>();
        behaviourManager?.SubscribeBehaviour(this);
    }

    protected override void OnUpdate()
    {
        var m = behaviourManager;
        if (m == null) return;
        if (Input.GetButtonDown(flyButton) && !m.IsOverriding() && !m.GetTempLockStatus(m.GetDefaultBehaviour))
            Toggle(m);
        else if (fly && landOnGround && Touchdown(m))
            Toggle(m);
        fly = fly && m.IsCurrentBehaviour(behaviourCode);
        m.GetAnim?.SetBool(flyBool, fly);
    }

    void Toggle(BasicBehaviour m)
    {
        fly = !fly;
        // Flying may start mid-jump: the jump's lock is given up.
        m.UnlockTempBehaviour(m.GetDefaultBehaviour);
        var body = m.GetRigidBody;
        if (body != null) body.UseGravity = !fly;
        if (fly) m.RegisterBehaviour(behaviourCode);
        else
        {
            steeringDown = false;
            if (col != null) col.Direction = 1;
            m.GetCamScript?.ResetTargetOffsets();
            m.GetCamScript?.ResetMaxVerticalAngle();
            m.UnregisterBehaviour(behaviourCode);
        }
    }

    // Flying down onto a street or a roof lands: the robot stands on it instead of skidding along
    // it lying flat. Skimming over it level does not.
    bool Touchdown(BasicBehaviour m) => steeringDown && m.IsCurrentBehaviour(behaviourCode) && m.IsGrounded();

    public override void OnOverride()
    {
        if (col != null) col.Direction = 1;
    }

    public override void LocalFixedUpdate()
    {
        var m = behaviourManager;
        if (m == null) return;
        m.GetCamScript?.SetMaxVerticalAngle(flyMaxVerticalAngle);
        var direction = Rotating(m.GetH, m.GetV);
        if (ascendButton.Length > 0 && Input.GetButton(ascendButton)) direction.Y += 1f;
        if (descendButton.Length > 0 && Input.GetButton(descendButton)) direction.Y -= 1f;
        steeringDown = direction.Y < -0.2f;
        var body = m.GetRigidBody;
        if (body != null)
        {
            body.AddForce(direction * (flySpeed * 100f * (m.IsSprinting() ? sprintFactor : 1f)), ForceMode.Acceleration);
            if (flyDrag > 0f) body.AddForce(-body.Velocity * flyDrag, ForceMode.Acceleration);
        }
    }

    Vector3 Rotating(float horizontal, float vertical)
    {
        var m = behaviourManager!;
        if (m.playerCamera == null) return Vector3.Zero;
        var forward = m.playerCamera.TransformDirection(Mathx.Forward);
        var right = new Vector3(forward.Z, 0f, -forward.X);
        var target = forward * vertical + right * horizontal;
        var body = m.GetRigidBody;
        if (m.IsMoving() && target != Vector3.Zero && body != null)
        {
            body.MoveRotation(Mathx.Slerp(body.Rotation, Mathx.LookRotation(target), m.turnSmoothing));
            m.SetLastDirection(target);
        }
        if (col != null) col.Direction = MathF.Abs(horizontal) > 0.2f || MathF.Abs(vertical) > 0.2f ? 2 : 1;
        return target;
    }
}
