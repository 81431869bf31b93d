using System.Collections;
using System.Numerics;
using Steelshift.Engine;

/// <summary>Aiming: while the aim control is held, it overrides walking and flying and turns the robot with the camera.</summary>
[SetsAnimatorParameter("Aim", AnimatorParameterKind.Bool)]
[SetsAnimatorParameter("Speed", AnimatorParameterKind.Float)]
public class AimBehaviourBasic : GenericBehaviour
{
    /// <summary>Named controls: the aim (read as a raw axis, held) and the one that swaps the shoulder. Defaults "Aim", "Aim Shoulder".</summary>
    [InputName] public string aimButton = "Aim", shoulderButton = "Aim Shoulder";
    /// <summary>Crosshair image (shown by content); none: no crosshair.</summary>
    public UiImage? crosshair;
    /// <summary>Turn rate toward the camera's heading while aiming, per degree of difference per second. Default 0.15.</summary>
    [Range(0, 1000)] public float aimTurnSmoothing = 0.15f;
    /// <summary>Camera pivot offset while aiming, units from the robot (x mirrors with the shoulder). Default (0.5, 1.2, 0).</summary>
    [Range(-1000, 1000)] public Vector3 aimPivotOffset = new(0.5f, 1.2f, 0f);
    /// <summary>Camera offset from the pivot while aiming, units (x mirrors with the shoulder). Default (0, 0.4, −0.7).</summary>
    [Range(-1000, 1000)] public Vector3 aimCamOffset = new(0f, 0.4f, -0.7f);
    [RuntimeOnly] public int aimBool;
    [RuntimeOnly] public bool aim;

    protected override void OnStart()
    {
        aimBool = Animator.StringToHash("Aim");
        behaviourManager?.SubscribeBehaviour(this);
    }

    protected override void OnUpdate()
    {
        float a = Input.GetAxisRaw(aimButton);
        if (a != 0f && !aim)
        {
            // Each sequence cancels a pending opposite one, so a quick release and re-press
            // cannot leave "Aim" shown with nothing overriding.
            StopRoutine(nameof(ToggleAimOff));
            StartRoutine(ToggleAimOn(), nameof(ToggleAimOn));
        }
        else if (aim && a == 0f)
        {
            StopRoutine(nameof(ToggleAimOn));
            StartRoutine(ToggleAimOff(), nameof(ToggleAimOff));
        }
        canSprint = !aim;
        if (aim && Input.GetButtonDown(shoulderButton))
        {
            aimCamOffset.X *= -1f;
            aimPivotOffset.X *= -1f;
        }
        behaviourManager?.GetAnim?.SetBool(aimBool, aim);
    }

    IEnumerator ToggleAimOn()
    {
        yield return Wait.Seconds(0.05f);
        var m = behaviourManager;
        if (m == null || m.GetTempLockStatus(behaviourCode) || (m.IsOverriding() && !m.IsOverriding(this))) yield break;
        aim = true;
        yield return Wait.Seconds(0.1f);
        m.GetAnim?.SetFloat(speedFloat, 0f);
        m.OverrideWithBehaviour(this);
    }

    IEnumerator ToggleAimOff()
    {
        aim = false;
        yield return Wait.Seconds(0.3f);
        behaviourManager?.GetCamScript?.ResetTargetOffsets();
        behaviourManager?.GetCamScript?.ResetMaxVerticalAngle();
        yield return Wait.Seconds(0.05f);
        behaviourManager?.RevokeOverridingBehaviour(this);
    }

    public override void LocalFixedUpdate()
    {
        if (aim) behaviourManager?.GetCamScript?.SetTargetOffsets(aimPivotOffset, aimCamOffset);
    }

    public override void LocalLateUpdate() => AimManagement();

    void AimManagement()
    {
        var m = behaviourManager;
        if (m?.playerCamera == null || m.GetCamScript == null) return;
        var forward = m.playerCamera.TransformDirection(Mathx.Forward);
        forward.Y = 0f;
        forward = Mathx.Normalize(forward);
        var target = Mathx.Euler(0f, m.GetCamScript.GetH, 0f);
        float minSpeed = Mathx.Angle(Transform.Rotation, target) * aimTurnSmoothing;
        Transform.Rotation = Mathx.Slerp(Transform.Rotation, target, minSpeed * Time.DeltaTime);
        m.SetLastDirection(forward);
    }
}
