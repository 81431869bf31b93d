using System.Numerics;
using Steelshift.Engine;

/// <summary>
/// The robot camera's settings holder: offsets, pitch limit and field of view the movement
/// behaviours ask for. It moves only the field of view; the rig's orbit camera does the moving.
/// </summary>
public class ThirdPersonOrbitCamBasic : Behaviour
{
    public Transform? player;
    [Range(-1000, 1000)] public Vector3 pivotOffset = new(0f, 1.7f, 0f);
    [Range(-1000, 1000)] public Vector3 camOffset = new(0f, 0f, -3f);
    [Range(0, 1000)] public float smooth = 10f;
    [Range(0, 1000)] public float horizontalAimingSpeed = 6f;
    [Range(0, 1000)] public float verticalAimingSpeed = 6f;
    [Range(-89, 89)] public float maxVerticalAngle = 30f;
    [Range(-89, 89)] public float minVerticalAngle = -60f;
    [InputName] public string XAxis = "Analog X";
    [InputName] public string YAxis = "Analog Y";

    [RuntimeOnly] public float angleH;
    [RuntimeOnly] public Transform? cam;
    [RuntimeOnly] public Vector3 targetPivotOffset, targetCamOffset;
    [RuntimeOnly] public float defaultFOV, targetFOV, targetMaxVerticalAngle;
    [RuntimeOnly] public bool isCustomOffset;
    Camera? _camera;

    /// <summary>
    /// The heading aiming turns the robot to: where the camera rig looks now (the heading recorded
    /// at creation would keep the robot facing its start direction while aiming).
    /// </summary>
    public float GetH => cam != null ? cam.EulerAngles.Y : angleH;

    protected override void OnCreate()
    {
        cam = Transform;
        _camera = GetComponent<Camera>();
        targetPivotOffset = pivotOffset;
        targetCamOffset = camOffset;
        defaultFOV = targetFOV = _camera?.FieldOfView ?? 60f;
        angleH = player != null ? player.EulerAngles.Y : 0f;
        targetMaxVerticalAngle = maxVerticalAngle;
    }

    protected override void OnUpdate()
    {
        if (_camera != null) _camera.FieldOfView = Mathx.Lerp(_camera.FieldOfView, targetFOV, Mathx.Clamp(Time.DeltaTime, 0f, 1f));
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

    public void SetFOV(float customFOV) => targetFOV = customFOV;
    public void ResetFOV() => targetFOV = defaultFOV;
    public void SetMaxVerticalAngle(float angle) => targetMaxVerticalAngle = angle;
    public void ResetMaxVerticalAngle() => targetMaxVerticalAngle = maxVerticalAngle;
}
