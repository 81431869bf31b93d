using System.Numerics;
using Steelshift.Engine;

/// <summary>
/// What the two orbit cameras share: the designer's offsets, aiming speeds, pitch limits and look
/// axes, and the targets the movement behaviours set (offsets while aiming, field of view, a raised
/// pitch limit while flying) with their resets.
/// </summary>
public abstract class OrbitCamera : Behaviour, ICheckedContent
{
    /// <summary>Camera pivot relative to the form, units. Default (0, 1.7, 0).</summary>
    [Range(-1000, 1000)] public Vector3 pivotOffset = new(0f, 1.7f, 0f);
    /// <summary>Camera position relative to the pivot in the camera's aim frame, units (keep y at 0 on the hover car's camera: it is ignored when the view is pulled in). Default (0, 0, −3).</summary>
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
    /// <summary>The camera on this object (both cameras move its field of view).</summary>
    protected Camera? _camera;

    // The pitch is clamped between the two: the other way round the camera would snap between them.
    void ICheckedContent.CheckContent(ContentCheck check)
    {
        if (maxVerticalAngle < minVerticalAngle)
            check.Error(nameof(maxVerticalAngle), "must not be below minVerticalAngle (" + Mathx.Text(minVerticalAngle) + "°), found " + Mathx.Text(maxVerticalAngle) + "°");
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
