using Steelshift.Engine;

/// <summary>
/// The level's overview camera, drawn only while no main camera is on (between forms, after a
/// death): left on under the forms' cameras it would see most of the city, so the ambient traffic
/// and soldiers, which leave only once no camera sees them, would never leave, and the whole city
/// would be drawn once more under every frame.
/// </summary>
[MustCarry(typeof(Camera))]
public class FallbackCamera : Behaviour
{
    Camera? _camera;

    protected override void OnCreate() => _camera = GetComponent<Camera>();

    // After every update of the frame, so a form camera switched on or off this frame decides it
    // before the picture is drawn and the visibility is worked out.
    protected override void OnLateUpdate()
    {
        var cam = _camera;
        if (cam == null) return;
        // Never marked main itself, so it only ever stands in for one.
        bool wanted = Camera.Main == null;
        if (cam.Enabled != wanted) cam.Enabled = wanted;
    }
}
