using System.Numerics;
using Steelshift.Engine;

/// <summary>The robot's default movement: walking and running (through root motion), jumping, footsteps.</summary>
[ReadsInput("Mouse ScrollWheel")]
// Footsteps play on the robot's own sound source; the wall slide sets its capsule's friction.
[MustCarry(typeof(RigidBody)), MustCarry(typeof(AudioSource)), MustCarry(typeof(CapsuleCollider))]
[SetsAnimatorParameter("Speed", AnimatorParameterKind.Float)]
[SetsAnimatorParameter("Jump", AnimatorParameterKind.Bool)]
[SetsAnimatorParameter("Grounded", AnimatorParameterKind.Bool)]
public class MoveBehaviour : GenericBehaviour
{
    /// <summary>Speed factors fed to the animation float "Speed" (walk, run, sprint; the clips' root motion moves the robot). Defaults 0.15, 1, 2.</summary>
    [Range(0, 1000)] public float walkSpeed = 0.15f, runSpeed = 1.0f, sprintSpeed = 2.0f;
    /// <summary>Damping of the animation float "Speed", seconds. Default 0.1.</summary>
    [Range(0, 60)] public float speedDampTime = 0.1f;
    /// <summary>Named control that jumps. Default "Jump".</summary>
    [InputName] public string jumpButton = "Jump";
    /// <summary>Jump height, units. Default 1.5.</summary>
    [Range(0, 1000)] public float jumpHeight = 1.5f;
    /// <summary>Forward push while airborne after a jump: 0 for a standing jump, <see cref="runningJumpInertialForce"/> for a running one (each jump overwrites it). Default 10.</summary>
    public float jumpIntertialForce = 10f;
    /// <summary>The push a running jump sets: the air acceleration is this × |gravity| × <see cref="sprintSpeed"/>. Default 8.</summary>
    [Range(0, 10000)] public float runningJumpInertialForce = 8f;
    [RuntimeOnly] public float speed, speedSeeker;
    [RuntimeOnly] public int jumpBool, groundedBool;
    [RuntimeOnly] public bool jump, isColliding;
    /// <summary>Height of the jump attack, units (read by nothing). Default 1.5.</summary>
    [Range(0, 1000)] public float jumpAttackHeight = 1.5f;
    [RuntimeOnly] public float m_StepCycle, m_NextStep, m_StepInterval;
    /// <summary>Play footsteps while walking on the ground. Default false.</summary>
    public bool footsSoundActive;
    /// <summary>Footstep clips, drawn from entry 1 on; the one just played is never repeated next. Default none.</summary>
    public AudioClip[] m_FootstepSounds = System.Array.Empty<AudioClip>();
    [RuntimeOnly] public RigidBody? m_Rigidbody;
    [RuntimeOnly] public AudioSource? m_AudioSource;
    /// <summary>Jump sound, enabled for a running jump (plays when enabled); none: silent jumps.</summary>
    public AudioSource? JumpAudioSource;
    /// <summary>Jump effect shown for a running jump; none: no effect.</summary>
    public GameObject? jumpParticle;
    /// <summary>This is the lion form: it moves itself forward and switches root motion with the ground. Default false.</summary>
    public bool isLion;
    /// <summary>Footstep rate of the running lion (speed above 2), cycle steps per second. Default 1.</summary>
    public float footstepSpeed = 1f;

    /// <summary>Seconds the lock has been held while standing still on the ground (stuck-jump guard).</summary>
    [RuntimeOnly] public float stuckLockTime;
    /// <summary>Root motion was switched off at take-off and is owed back at landing.</summary>
    [RuntimeOnly] public bool rootMotionHandedOver;

    float Gravity => Physics.Gravity.Length();

    protected override void OnStart()
    {
        jumpBool = Animator.StringToHash("Jump");
        groundedBool = Animator.StringToHash("Grounded");
        var anim = behaviourManager?.GetAnim;
        anim?.SetBool(groundedBool, true);
        behaviourManager?.SubscribeBehaviour(this);
        behaviourManager?.RegisterDefaultBehaviour(behaviourCode);
        speedSeeker = runSpeed;
        m_Rigidbody = GetComponent<RigidBody>();
        m_AudioSource = GetComponent<AudioSource>();
    }

    protected override void OnUpdate()
    {
        // A press while flying is not kept for the landing (the jump key also climbs in flight).
        if (behaviourManager != null && !behaviourManager.IsCurrentBehaviour(behaviourCode)) return;
        if (!jump && (Input.GetButtonDown(jumpButton) || VFXHandler.JumpAttackRequested)) jump = true;
    }

    public override void LocalFixedUpdate()
    {
        if (behaviourManager == null) return;
        MovementManagement(behaviourManager.GetH, behaviourManager.GetV);
        JumpManagement();
    }

    bool InJumpAnimation => behaviourManager?.GetAnim?.GetBool(jumpBool) ?? false;

    void JumpManagement()
    {
        var m = behaviourManager!;
        var anim = m.GetAnim;
        var body = m.GetRigidBody;
        if (anim == null || body == null) return;
        if (jump && !InJumpAnimation && m.IsGrounded())
        {
            m.LockTempBehaviour(behaviourCode);
            anim.SetBool(jumpBool, true);
            float s = anim.GetFloat(speedFloat);
            if (s >= 0f && s < 0.5f)
            {
                SetFriction(0f);
                jumpIntertialForce = 0f;
                TakeOff(body);
            }
            else if (s > 0.5f)
            {
                SetFriction(0f);
                jumpIntertialForce = runningJumpInertialForce;
                TakeOff(body);
                if (JumpAudioSource != null) JumpAudioSource.Enabled = true;
                if (jumpParticle != null) jumpParticle.SetActive(true);
            }
            stuckLockTime = 0f;
        }
        else if (InJumpAnimation)
        {
            if (!m.IsGrounded() && !isColliding && m.GetTempLockStatus())
                body.AddForce(Transform.Forward * (jumpIntertialForce * Gravity * sprintSpeed), ForceMode.Acceleration);
            bool grounded = m.IsGrounded();
            if (body.Velocity.Y < 0f && grounded) Land(m, anim);
            else if (grounded && body.Velocity.Y <= 0f)
            {
                // A jump that gave no impulse (a "Speed" of exactly 0.5) never falls, so it would
                // hold the lock and "Jump" for ever; after half a second on the ground it lands.
                stuckLockTime += Time.DeltaTime;
                if (stuckLockTime >= 0.5f) Land(m, anim);
            }
            else stuckLockTime = 0f;
        }
    }

    void TakeOff(RigidBody body)
    {
        var vel = body.Velocity;
        // In the air the body flies on the momentum it took off with, plus the air push: root
        // motion would rewrite its horizontal speed every frame and swallow the push. The body's
        // velocity holds the travel owed since the last step, so the speed is the clips' own.
        var anim = behaviourManager?.GetAnim;
        if (anim != null && anim.ApplyRootMotion)
        {
            anim.ApplyRootMotion = false;
            rootMotionHandedOver = true;
            vel = anim.Velocity;
        }
        body.Velocity = new Vector3(vel.X, 0f, vel.Z);
        body.AddForce(Mathx.Up * MathF.Sqrt(2f * Gravity * jumpHeight), ForceMode.VelocityChange);
    }

    void TakeBackRootMotion()
    {
        if (!rootMotionHandedOver) return;
        rootMotionHandedOver = false;
        var anim = behaviourManager?.GetAnim;
        if (anim != null) anim.ApplyRootMotion = true;
    }

    // Switched out in mid-jump (a transformation): the jump ends there, or the robot would take off
    // again the moment it comes back.
    protected override void OnDisable()
    {
        if (jump || behaviourManager?.GetAnim?.GetBool(jumpBool) == true)
        {
            jump = false;
            SetFriction(0.6f);
            if (JumpAudioSource != null) JumpAudioSource.Enabled = false;
            if (jumpParticle != null) jumpParticle.SetActive(false);
            behaviourManager?.GetAnim?.SetBool(jumpBool, false);
            behaviourManager?.UnlockTempBehaviour(behaviourCode);
            stuckLockTime = 0f;
        }
        TakeBackRootMotion();
    }

    void Land(BasicBehaviour m, Animator anim)
    {
        anim.SetBool(groundedBool, true);
        SetFriction(0.6f);
        jump = false;
        if (JumpAudioSource != null) JumpAudioSource.Enabled = false;
        if (jumpParticle != null) jumpParticle.SetActive(false);
        anim.SetBool(jumpBool, false);
        m.UnlockTempBehaviour(behaviourCode);
        stuckLockTime = 0f;
        TakeBackRootMotion();
    }

    void SetFriction(float f)
    {
        var col = GetComponent<CapsuleCollider>();
        if (col == null) return;
        col.Material.DynamicFriction = f;
        col.Material.StaticFriction = f;
    }

    void MovementManagement(float horizontal, float vertical)
    {
        var m = behaviourManager!;
        var body = m.GetRigidBody;
        var anim = m.GetAnim;
        if (body == null) return;
        if (m.IsGrounded())
        {
            body.UseGravity = true;
            if (isLion && anim != null) anim.ApplyRootMotion = true;
        }
        else if (!InJumpAnimation && body.Velocity.Y > 0f)
        {
            // No take-off at the end of a slope.
            var vel = body.Velocity;
            body.Velocity = new Vector3(vel.X, 0f, vel.Z);
            if (isLion && anim != null) anim.ApplyRootMotion = false;
        }
        else if (!m.IsGrounded())
        {
            body.UseGravity = true;
            if (isLion && anim != null) anim.ApplyRootMotion = false;
        }

        Rotating(horizontal, vertical);

        var dir = new Vector2(horizontal, vertical);
        if (dir.LengthSquared() > 1f) dir = Vector2.Normalize(dir);
        speed = dir.Length();
        speedSeeker = Mathx.Clamp(speedSeeker + Input.GetAxis("Mouse ScrollWheel"), walkSpeed, runSpeed);
        speed *= speedSeeker;
        if (m.IsSprinting())
        {
            speed = sprintSpeed;
            m_StepInterval = 0.8f;
        }
        else m_StepInterval = 0.4f;
        anim?.SetFloat(speedFloat, speed, speedDampTime, Time.DeltaTime);

        if (isLion && m.IsMoving()) Transform.Position += Transform.Forward * (speed * Time.DeltaTime);

        ProgressStepCycle(isLion && speed > 2f ? footstepSpeed : speed);
    }

    void Rotating(float horizontal, float vertical)
    {
        var m = behaviourManager!;
        if (m.playerCamera == null || m.GetRigidBody == null) return;
        var forward = m.playerCamera.TransformDirection(Mathx.Forward);
        forward.Y = 0f;
        forward = forward.Length() > 0.00001f ? Vector3.Normalize(forward) : Vector3.Zero;
        var right = new Vector3(forward.Z, 0f, -forward.X);
        var target = forward * vertical + right * horizontal;
        if (m.IsMoving() && target.LengthSquared() > 1e-10f)
        {
            var targetRotation = Mathx.LookRotation(target);
            var body = m.GetRigidBody;
            body.MoveRotation(Mathx.Slerp(body.Rotation, targetRotation, m.turnSmoothing));
            m.SetLastDirection(target);
        }
    }

    void ProgressStepCycle(float rate)
    {
        var body = behaviourManager!.GetRigidBody;
        if (body == null) return;
        if (body.Velocity.LengthSquared() > 0f) m_StepCycle += Time.DeltaTime * rate;
        if (!(m_StepCycle > m_NextStep)) return;
        m_NextStep = m_StepCycle + m_StepInterval;
        PlayFootStepAudio();
    }

    void PlayFootStepAudio()
    {
        if (!footsSoundActive || m_AudioSource == null) return;
        if (!behaviourManager!.IsGrounded()) return;
        var sounds = m_FootstepSounds;
        if (sounds.Length == 0) return;
        if (sounds.Length == 1)
        {
            // With one clip there is nothing to alternate with; play it.
            if (sounds[0] != null) m_AudioSource.PlayOneShot(sounds[0]);
            return;
        }
        int n = Rand.Range(1, sounds.Length);
        var clip = sounds[n];
        if (clip != null) m_AudioSource.PlayOneShot(clip);
        sounds[n] = sounds[0];
        sounds[0] = clip!;
    }

    protected override void OnCollisionStay(Collision collision)
    {
        isColliding = true;
        if (behaviourManager != null && behaviourManager.IsCurrentBehaviour(behaviourCode)
            && collision.ContactCount > 0 && collision.GetContact(0).Normal.Y <= 0.1f)
            SetFriction(0f); // a wall: slide along it
    }

    protected override void OnCollisionExit(Collision collision)
    {
        isColliding = false;
        SetFriction(0.6f);
    }
}
