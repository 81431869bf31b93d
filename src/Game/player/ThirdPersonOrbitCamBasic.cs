using System.Numerics;
using Steelshift.Engine;

/// <summary>
/// The robot camera's settings holder: offsets, pitch limit and field of view the movement
/// behaviours ask for. It moves only the field of view; the rig's orbit camera does the moving.
/// </summary>
// The field of view it eases is its own camera's.
[MustCarry(typeof(Camera))]
public class ThirdPersonOrbitCamBasic : OrbitCamera
{
    /// <summary>The robot form; its heading is the camera's heading at creation. Default none (heading 0).</summary>
    public Transform? player;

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
}
