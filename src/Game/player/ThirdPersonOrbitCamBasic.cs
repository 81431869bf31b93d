using System.Numerics;
using Steelshift.Engine;

/// <summary>
/// The robot camera's settings holder: offsets, pitch limit and field of view the movement
/// behaviours ask for. It moves only the field of view; the rig's orbit camera does the moving.
/// </summary>
// The field of view it eases is its own camera's.
[MustCarry(typeof(Camera))]
public class ThirdPersonOrbitCamBasic : Behaviour, ICheckedContent
{
    /// <summary>The robot form; its heading is the camera's heading at creation. Default none (heading 0).</summary>
    public Transform? player;
    /// <summary>Camera pivot relative to the robot, units. Default (0, 1.7, 0).</summary>
    [Range(-1000, 1000)] public Vector3 pivotOffset = new(0f, 1.7f, 0f);
    /// <summary>Camera position relative to the pivot in the aim frame, units. Default (0, 0, −3).</summary>
    [Range(-1000, 1000)] public Vector3 camOffset = new(0f, 0f, -3f);
    /// <summary>Follow rate, a fraction per second (at most 1 per frame). Default 10.</summary>
    [Range(0, 1000)] public float smooth = 10f;
    /// <summary>Turn per unit of horizontal look input, degrees. Default 6.</summary>
    [Range(0, 1000)] public float horizontalAimingSpeed = 6f;
    /// <summary>Turn per unit of vertical look input, degrees. Default 6.</summary>
    [Range(0, 1000)] public float verticalAimingSpeed = 6f;
    /// <summary>Highest upward pitch, degrees (flying raises it for a while). Default 30.</summary>
    [Range(-89, 89)] public float maxVerticalAngle = 30f;
    /// <summary>Lowest pitch, degrees. Default −60.</summary>
    [Range(-89, 89)] public float minVerticalAngle = -60f;
    /// <summary>Named axis of the look stick's horizontal. Default "Analog X".</summary>
    [InputName] public string XAxis = "Analog X";
    /// <summary>Named axis of the look stick's vertical. Default "Analog Y".</summary>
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

    void ICheckedContent.CheckContent(ContentCheck check) => ThirPersonCameraHoverCar.CheckPitch(check, minVerticalAngle, maxVerticalAngle);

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
