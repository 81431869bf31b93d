using System.Numerics;
using Steelshift.Engine;
using Steelshift.Platform;

/// <summary>
/// An orbit camera swung with the look controls that slides in toward its form when scenery would
/// block the view. The hover car's camera (the robot's rig uses it too, with the robot's camera
/// settings on the same object giving the offsets, pitch limit and field of view).
/// </summary>
[ReadsInput("Mouse X", "Mouse Y")]
// It moves and turns its own camera.
[MustCarry(typeof(Camera))]
public class ThirPersonCameraHoverCar : OrbitCamera
{
    /// <summary>The followed form.</summary>
    [Required] public Transform? player;
    /// <summary>Lowest height of the camera above the ground or roof under it, metres. Default 0.6.</summary>
    [Range(0, 100)] public float minHeight = 0.6f;
    /// <summary>Rate the camera eases back out after an obstacle, per second. Default 1.6.</summary>
    [Range(0, 1000)] public float easeOutRate = 1.6f;
    /// <summary>Field of view while the followed vehicle boosts, degrees (0: unchanged). Default 0.</summary>
    [Range(0, 179)] public float boostFOV;
    /// <summary>Share of the arm taken in at the followed vehicle's top speed (0: none). Default 0.</summary>
    [Range(0, 1)] public float speedPullIn;

    [RuntimeOnly] public float angleV;
    [RuntimeOnly] public Vector3 smoothPivotOffset, smoothCamOffset;
    ThirdPersonOrbitCamBasic? _settings;
    VehicleController? _vehicle;
    readonly CameraBoom _boom = new();

    public float GetH => angleH;

    /// <summary>The arm between pivot and camera (its current and free lengths).</summary>
    public CameraBoom Boom => _boom;

    protected override void OnCreate()
    {
        cam = Transform;
        _camera = GetComponent<Camera>();
        _settings = GetComponent<ThirdPersonOrbitCamBasic>();
        if (player != null)
        {
            cam.Position = player.Position + pivotOffset + camOffset;
            cam.Rotation = Quaternion.Identity;
            angleH = player.EulerAngles.Y;
            _vehicle = player.GetComponent<VehicleController>();
        }
        _boom.Follow(player);
        smoothPivotOffset = targetPivotOffset = pivotOffset;
        smoothCamOffset = targetCamOffset = camOffset;
        defaultFOV = targetFOV = _camera?.FieldOfView ?? 60f;
        targetMaxVerticalAngle = maxVerticalAngle;
        if (camOffset.Y > 0f)
            Log.Warning("Vertical Cam Offset (Y) will be ignored during collisions!\nIt is recommended to set all vertical offset in Pivot Offset.");
    }

    // The form was just placed (a level start, a transformation): start at the full arm.
    protected override void OnEnable() => _boom.Snap();

    protected override void OnUpdate()
    {
        if (player == null || cam == null) return;
        float dt = Time.DeltaTime;
        // Mouse motion is relative and unclamped: a fast sweep turns as far as a slow one.
        angleH += Input.GetAxis("Mouse X") * horizontalAimingSpeed;
        angleV += Input.GetAxis("Mouse Y") * verticalAimingSpeed;
        angleH += Mathx.Clamp(Input.GetAxis(XAxis), -1f, 1f) * 60f * horizontalAimingSpeed * dt;
        angleV += Mathx.Clamp(Input.GetAxis(YAxis), -1f, 1f) * 60f * verticalAimingSpeed * dt;
        TakeSettings();
        angleV = Mathx.Clamp(angleV, minVerticalAngle, targetMaxVerticalAngle);

        cam.Rotation = Mathx.Euler(-angleV, angleH, 0f);
        // With the robot's settings on the camera, they move the field of view (one owner, or the two would pull apart).
        if (_camera != null && _settings == null) _camera.FieldOfView = Mathx.Lerp(_camera.FieldOfView, VehicleFov(), Mathx.Clamp(dt, 0f, 1f));
    }

    // Placed after the updates, from the form's drawn pose: a form moved by physics is drawn
    // between its steps, and a camera placed from its last step would shake against it.
    protected override void OnLateUpdate()
    {
        if (player == null || cam == null) return;
        float dt = Time.DeltaTime;
        var camYRotation = Mathx.Euler(0f, angleH, 0f);
        var aimRotation = Mathx.Euler(-angleV, angleH, 0f);
        // One sphere swept out from the pivot finds what blocks the view (the arm eases in and out
        // of it); a custom offset (aiming) that would be cut short gives way to the plain pivot.
        var basePosition = player.Position + Vector3.Transform(targetPivotOffset, camYRotation);
        bool customOffsetCollision = isCustomOffset
            && _boom.Probe(basePosition, basePosition + Vector3.Transform(targetCamOffset, aimRotation)) < targetCamOffset.Length() - 0.2f;
        float k = Mathx.Clamp(smooth * dt, 0f, 1f);
        smoothPivotOffset = Vector3.Lerp(smoothPivotOffset, customOffsetCollision ? pivotOffset : targetPivotOffset, k);
        smoothCamOffset = Vector3.Lerp(smoothCamOffset, customOffsetCollision ? Vector3.Zero : targetCamOffset, k);
        var pivot = player.Position + Vector3.Transform(smoothPivotOffset, camYRotation);
        var offset = smoothCamOffset * (1f - speedPullIn * (_vehicle?.SpeedShare ?? 0f));
        _boom.minHeight = minHeight;
        _boom.easeOutRate = easeOutRate;
        cam.Position = _boom.Place(pivot, pivot + Vector3.Transform(offset, aimRotation), dt) + (_vehicle?.CameraShake ?? Vector3.Zero);
    }

    void TakeSettings()
    {
        if (_settings == null) return;
        targetPivotOffset = _settings.targetPivotOffset;
        targetCamOffset = _settings.targetCamOffset;
        isCustomOffset = _settings.isCustomOffset;
        targetMaxVerticalAngle = _settings.targetMaxVerticalAngle;
        targetFOV = _settings.targetFOV;
    }

    float VehicleFov() => boostFOV > 0f && _vehicle != null && _vehicle.Boosting ? MathF.Max(targetFOV, boostFOV) : targetFOV;

    public void ResetYCamOffset() => targetCamOffset.Y = camOffset.Y;
    public void SetYCamOffset(float y) => targetCamOffset.Y = y;
    public void SetXCamOffset(float x) => targetCamOffset.X = x;

    public float GetCurrentPivotMagnitude(Vector3 finalPivotOffset) => (finalPivotOffset - smoothPivotOffset).Length();
}
