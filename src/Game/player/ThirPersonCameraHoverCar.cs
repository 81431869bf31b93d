using System.Numerics;
using Steelshift.Engine;

/// <summary>
/// An orbit camera swung with the look controls that slides in toward its form when scenery would
/// block the view. The hover car's camera (the robot's rig uses it too).
/// </summary>
[ReadsInput("Mouse X", "Mouse Y")]
public class ThirPersonCameraHoverCar : Behaviour
{
    /// <summary>The followed form.</summary>
    public Transform? player;
    [Range(-1000, 1000)] public Vector3 pivotOffset = new(0f, 1.7f, 0f);
    [Range(-1000, 1000)] public Vector3 camOffset = new(0f, 0f, -3f);
    /// <summary>Follow rate (fraction per second, at most 1 per frame).</summary>
    [Range(0, 1000)] public float smooth = 10f;
    /// <summary>Degrees per unit of horizontal input.</summary>
    [Range(0, 1000)] public float horizontalAimingSpeed = 6f;
    [Range(0, 1000)] public float verticalAimingSpeed = 6f;
    [Range(-89, 89)] public float maxVerticalAngle = 30f;
    [Range(-89, 89)] public float minVerticalAngle = -60f;
    [InputName] public string XAxis = "Analog X";
    [InputName] public string YAxis = "Analog Y";

    [RuntimeOnly] public float angleH, angleV;
    [RuntimeOnly] public Transform? cam;
    [RuntimeOnly] public Vector3 smoothPivotOffset, smoothCamOffset, targetPivotOffset, targetCamOffset;
    [RuntimeOnly] public float defaultFOV, targetFOV, targetMaxVerticalAngle;
    [RuntimeOnly] public bool isCustomOffset;
    Camera? _camera;

    public float GetH => angleH;

    protected override void OnCreate()
    {
        cam = Transform;
        _camera = GetComponent<Camera>();
        if (player != null)
        {
            cam.Position = player.Position + pivotOffset + camOffset;
            cam.Rotation = Quaternion.Identity;
            angleH = player.EulerAngles.Y;
        }
        smoothPivotOffset = targetPivotOffset = pivotOffset;
        smoothCamOffset = targetCamOffset = camOffset;
        defaultFOV = targetFOV = _camera?.FieldOfView ?? 60f;
        targetMaxVerticalAngle = maxVerticalAngle;
        if (camOffset.Y > 0f)
            Log.Warning("Vertical Cam Offset (Y) will be ignored during collisions!\nIt is recommended to set all vertical offset in Pivot Offset.");
    }

    protected override void OnUpdate()
    {
        if (player == null || cam == null) return;
        float dt = Time.DeltaTime;
        angleH += Mathx.Clamp(Input.GetAxis("Mouse X"), -1f, 1f) * horizontalAimingSpeed;
        angleV += Mathx.Clamp(Input.GetAxis("Mouse Y"), -1f, 1f) * verticalAimingSpeed;
        angleH += Mathx.Clamp(Input.GetAxis(XAxis), -1f, 1f) * 60f * horizontalAimingSpeed * dt;
        angleV += Mathx.Clamp(Input.GetAxis(YAxis), -1f, 1f) * 60f * verticalAimingSpeed * dt;
        angleV = Mathx.Clamp(angleV, minVerticalAngle, targetMaxVerticalAngle);

        var camYRotation = Mathx.Euler(0f, angleH, 0f);
        var aimRotation = Mathx.Euler(-angleV, angleH, 0f);
        cam.Rotation = aimRotation;
        if (_camera != null) _camera.FieldOfView = Mathx.Lerp(_camera.FieldOfView, targetFOV, Mathx.Clamp(dt, 0f, 1f));

        var baseTempPosition = player.Position + Vector3.Transform(targetPivotOffset, camYRotation);
        var noCollisionOffset = targetCamOffset;
        while (noCollisionOffset.Length() >= 0.2f)
        {
            if (DoubleViewingPosCheck(baseTempPosition + Vector3.Transform(noCollisionOffset, aimRotation))) break;
            noCollisionOffset -= Vector3.Normalize(noCollisionOffset) * 0.2f;
        }
        if (noCollisionOffset.Length() < 0.2f) noCollisionOffset = Vector3.Zero;

        bool customOffsetCollision = isCustomOffset && noCollisionOffset.LengthSquared() < targetCamOffset.LengthSquared();
        float k = Mathx.Clamp(smooth * dt, 0f, 1f);
        smoothPivotOffset = Vector3.Lerp(smoothPivotOffset, customOffsetCollision ? pivotOffset : targetPivotOffset, k);
        smoothCamOffset = Vector3.Lerp(smoothCamOffset, customOffsetCollision ? Vector3.Zero : noCollisionOffset, k);
        cam.Position = player.Position + Vector3.Transform(smoothPivotOffset, camYRotation) + Vector3.Transform(smoothCamOffset, aimRotation);
    }

    public void SetTargetOffsets(Vector3 newPivotOffset, Vector3 newCamOffset)
    {
        targetPivotOffset = newPivotOffset;
        targetCamOffset = newCamOffset;
        isCustomOffset = true;
    }

    public void ResetTargetOffsets()
    {
        targetPivotOffset = pivotOffset;
        targetCamOffset = camOffset;
        isCustomOffset = false;
    }

    public void ResetYCamOffset() => targetCamOffset.Y = camOffset.Y;
    public void SetYCamOffset(float y) => targetCamOffset.Y = y;
    public void SetXCamOffset(float x) => targetCamOffset.X = x;
    public void SetFOV(float customFOV) => targetFOV = customFOV;
    public void ResetFOV() => targetFOV = defaultFOV;
    public void SetMaxVerticalAngle(float angle) => targetMaxVerticalAngle = angle;
    public void ResetMaxVerticalAngle() => targetMaxVerticalAngle = maxVerticalAngle;

    public float GetCurrentPivotMagnitude(Vector3 finalPivotOffset) => (finalPivotOffset - smoothPivotOffset).Length();

    bool DoubleViewingPosCheck(Vector3 checkPos) => ViewingPosCheck(checkPos) && ReverseViewingPosCheck(checkPos);

    bool ViewingPosCheck(Vector3 checkPos)
    {
        var target = player!.Position + pivotOffset;
        var direction = target - checkPos;
        if (Physics.SphereCast(checkPos, 0.2f, direction, out var hit, direction.Length()))
        {
            if (!IsPlayer(hit) && !hit.Collider!.IsTrigger) return false;
        }
        return true;
    }

    bool ReverseViewingPosCheck(Vector3 checkPos)
    {
        var origin = player!.Position + pivotOffset;
        var direction = checkPos - origin;
        if (Physics.SphereCast(origin, 0.2f, direction, out var hit, direction.Length()))
        {
            if (!IsPlayer(hit) && hit.Transform != cam && !hit.Collider!.IsTrigger) return false;
        }
        return true;
    }

    bool IsPlayer(in RayHit hit)
    {
        var t = hit.Transform;
        if (t == null || player == null) return false;
        return t == player || t.IsChildOf(player) || (hit.RigidBody != null && hit.RigidBody.Transform == player);
    }
}
