namespace Steelshift.Engine.Tests.Inputs;

/// <summary>How mouse motion reaches the look names: the player's speed, inversion, capture and drag-to-look.</summary>
public sealed class MouseLookTests : IDisposable
{
    // A run of its own: what these layers log lands in this test's book only.
    readonly Scenario _game = Scenario.Empty();

    public void Dispose() => _game.Dispose();

    static InputRig Rig()
    {
        var rig = InputRig.FromContent();
        rig.Frame();
        return rig;
    }

    // "Mouse X/Y" scale pixels by 0.1; the settings multiply on top and never touch the wheel.
    [Theory]
    [InlineData(1f, false, 20f, -10f, 2f, 1f)]
    [InlineData(2.5f, false, 20f, -10f, 5f, 2.5f)]
    [InlineData(1f, true, 20f, -10f, 2f, -1f)]
    [InlineData(0.5f, true, -40f, 10f, -2f, 0.5f)]
    public void Sensitivity_and_inversion_scale_the_motion(float sensitivity, bool invert, float dx, float dy, float x, float y)
    {
        var rig = Rig();
        rig.Layer.MouseSensitivity = sensitivity;
        rig.Layer.InvertMouseY = invert;
        rig.Raw.MouseDelta = new Vector2(dx, dy);
        rig.Raw.WheelDelta = 2;
        rig.Frame();
        Assert.Equal(x, rig.Layer.GetAxis("Mouse X"), 4);
        Assert.Equal(y, rig.Layer.GetAxis("Mouse Y"), 4);
        Assert.Equal(0.2f, rig.Layer.GetAxis("Mouse ScrollWheel"), 4);
    }

    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(0f, 0.05f)]
    [InlineData(1000f, 20f)]
    public void A_wild_sensitivity_is_kept_in_range(float value, float kept)
    {
        var layer = new InputLayer { MouseSensitivity = value };
        Assert.Equal(kept, layer.MouseSensitivity);
    }

    [Fact]
    public void The_frame_the_cursor_is_captured_or_freed_reads_no_motion()
    {
        var rig = Rig();
        rig.Layer.CursorLock = CursorLockMode.Locked;
        rig.Raw.MouseDelta = new Vector2(300, 200); // the warp to the window's centre
        rig.Frame();
        Assert.Equal(0f, rig.Layer.GetAxis("Mouse X"));
        rig.Raw.MouseDelta = new Vector2(10, 0);
        rig.Frame();
        Assert.Equal(1f, rig.Layer.GetAxis("Mouse X"), 4);
        rig.Layer.CursorLock = CursorLockMode.None;
        rig.Raw.MouseDelta = new Vector2(-300, 0);
        rig.Frame();
        Assert.Equal(0f, rig.Layer.GetAxis("Mouse X"));
    }

    [Fact]
    public void Drag_to_look_reads_motion_only_while_a_button_held_off_the_interface_moves()
    {
        var rig = Rig();
        rig.Layer.MouseLookNeedsDrag = true;
        bool overUi = false;
        rig.Layer.PointerOverInterface = _ => overUi;

        rig.Raw.MouseDelta = new Vector2(10, 0);
        rig.Frame();
        Assert.Equal(0f, rig.Layer.GetAxis("Mouse X")); // reaching for a control

        rig.Raw.SetMouseButton(0, true);
        rig.Raw.MouseDelta = new Vector2(10, 0);
        rig.Frame();
        Assert.Equal(1f, rig.Layer.GetAxis("Mouse X"), 4); // dragging the view
        rig.Raw.SetMouseButton(0, false);
        rig.Frame();

        overUi = true;
        rig.Raw.SetMouseButton(0, true);
        rig.Raw.MouseDelta = new Vector2(10, 0);
        rig.Frame();
        Assert.Equal(0f, rig.Layer.GetAxis("Mouse X")); // a press on a button is the button's
    }
}
