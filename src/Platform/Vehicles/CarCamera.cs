using System.Numerics;
using Steelshift.Engine;

namespace Steelshift.Platform;

/// <summary>
/// The chase camera of the car and the bike: it rides behind and above the vehicle on a heading
/// that swings after the vehicle's, keeps clear of scenery and above the ground, comes in closer
/// and widens its view with speed and boost, and shakes with crashes. It trails the vehicle's
/// heading, never its position, so a fast vehicle stays big on the screen.
/// </summary>
public class CarCamera : Behaviour
{
    /// <summary>The followed vehicle.</summary>
    [Required] public Transform? target;
    /// <summary>Offset behind and above the vehicle, in its heading frame, units. Default (0, 2.6, −6.5).</summary>
    [Range(-1000, 1000)] public Vector3 offset = new(0f, 2.6f, -6.5f);
    /// <summary>Point ahead of the vehicle the camera looks at, in its heading frame, units. Default (0, 1.2, 2).</summary>
    [Range(-1000, 1000)] public Vector3 lookOffset = new(0f, 1.2f, 2f);
    /// <summary>Rate the camera's heading swings after the vehicle's, per second. Default 6.</summary>
    [Range(0, 1000)] public float follow = 6f;
    /// <summary>The field of view the vehicle wants, degrees (60 normally; the boost look may ask for more). Default 60.</summary>
    [Range(1, 179)] public float wantedFieldOfView = 60f;
    /// <summary>Rate the field of view eases to the wanted one, per second. Default 3.</summary>
    [Range(0, 1000)] public float fieldOfViewRate = 3f;
    /// <summary>Point above the vehicle the view is kept clear from, in its heading frame, units. Default (0, 1.6, 0).</summary>
    [Range(-1000, 1000)] public Vector3 pivotOffset = new(0f, 1.6f, 0f);
    /// <summary>Share of the distance behind taken in at top speed. Default 0.25.</summary>
    [Range(0, 1)] public float speedPullIn = 0.25f;
    /// <summary>Extra field of view at top speed, degrees. Default 8.</summary>
    [Range(0, 179)] public float speedFieldOfView = 8f;
    /// <summary>Field of view while the vehicle boosts (at least), degrees. Default 80.</summary>
    public float boostFieldOfView = 80f;
    /// <summary>Lowest height above the ground under the camera, units. Default 0.6.</summary>
    public float minHeight = 0.6f;
    /// <summary>Rate the camera follows the vehicle's height (bumps and kerbs are smoothed away), per second. Default 8.</summary>
    public float heightFollow = 8f;

    Camera? _camera;
    VehicleController? _vehicle;
    readonly CameraBoom _boom = new();
    float _yaw, _height;

    /// <summary>The arm between pivot and camera (its current and free lengths).</summary>
    public CameraBoom Boom => _boom;

    protected override void OnCreate()
    {
        _camera = GetComponent<Camera>();
        _vehicle = target?.GetComponent<VehicleController>();
        _boom.Follow(target);
    }

    protected override void OnEnable()
    {
        if (target == null) return;
        _yaw = target.EulerAngles.Y;
        _height = target.Position.Y;
        _boom.Snap();
        Place(0f);
        if (_camera != null) _camera.FieldOfView = wantedFieldOfView;
    }

    protected override void OnLateUpdate()
    {
        if (target == null) return;
        float dt = Time.DeltaTime;
        _yaw += Mathx.DeltaAngle(_yaw, target.EulerAngles.Y) * (1f - MathF.Exp(-follow * dt));
        _height = Mathx.Lerp(_height, target.Position.Y, 1f - MathF.Exp(-heightFollow * dt));
        Place(dt);
        if (_camera != null) _camera.FieldOfView = Mathx.Lerp(_camera.FieldOfView, WantedFov(), Mathx.Clamp01(fieldOfViewRate * dt));
    }

    void Place(float dt)
    {
        var heading = Mathx.Euler(0f, _yaw, 0f);
        var at = new Vector3(target!.Position.X, _height, target.Position.Z);
        float speed = Mathx.Clamp01(_vehicle?.SpeedShare ?? 0f);
        var arm = new Vector3(offset.X, offset.Y, offset.Z * (1f - speedPullIn * speed));
        var pivot = at + Vector3.Transform(pivotOffset, heading);
        _boom.minHeight = minHeight;
        Transform.Position = _boom.Place(pivot, at + Vector3.Transform(arm, heading), dt) + (_vehicle?.CameraShake ?? Vector3.Zero);
        Transform.LookAt(at + Vector3.Transform(lookOffset, heading));
    }

    float WantedFov()
    {
        float fov = wantedFieldOfView;
        if (_vehicle == null) return fov;
        if (_vehicle.Boosting) fov = MathF.Max(fov, boostFieldOfView);
        return fov + speedFieldOfView * Mathx.Clamp01(_vehicle.SpeedShare);
    }
}
