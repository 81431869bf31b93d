/*
 * Checks what game code reads from `Input` by name while on-screen touch controls are pressed,
 * dragged, hidden or disabled. Each test builds its own UiRig, places a TouchButton or TouchStick
 * on its canvas, feeds raw pointer or key state and steps the game. The rig's Down, Move and Up
 * each step one frame, so the assertion after them reads the frame that sampled that state.
 */
namespace Steelshift.Engine.Tests.UI;

public class TouchControlTests
{
    [Fact]
    public void An_on_screen_button_holds_its_name_like_the_key_does()
    {
        using var ui = new UiRig();
        var jump = UiRig.Widget<TouchButton>(ui.Canvas, "Jump", 1000, 500, 100, 100);
        jump.ButtonName = "Jump";
        // The pointer is routed inside the input sample (from the interface's first frame on), so
        // the name reads the press in the very frame the finger lands, and the release in the frame it lifts.
        ui.S.Step();
        ui.Down(1050, 550);
        Assert.True(jump.IsBeingPressed);
        Assert.True(Input.GetButtonDown("Jump"));
        // A second frame with the finger still down separates the held state from the one-frame
        // press edge.
        ui.S.Step();
        Assert.True(Input.GetButton("Jump"));
        Assert.False(Input.GetButtonDown("Jump"));
        ui.Up(1050, 550);
        Assert.True(Input.GetButtonUp("Jump"));
    }

    [Fact]
    public void An_on_screen_stick_feeds_both_axes_and_centres_on_release()
    {
        using var ui = new UiRig();
        var stick = UiRig.Widget<TouchStick>(ui.Canvas, "Stick", 100, 400, 200, 200);
        // The stick covers x 100 to 300 and y 400 to 600, so its centre is (200, 500) and full
        // throw is 100 px: (300, 500) reads 1 across, and 50 px up reads 0.5.
        ui.Down(200, 500).Move(300, 500);
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"), 3);
        Assert.Equal(0f, Input.GetAxisRaw("Vertical"), 3);
        ui.Move(200, 450); // up half way, read in the same frame
        Assert.Equal(0.5f, Input.GetAxisRaw("Vertical"), 3);
        Assert.Equal(0.5f, stick.Value.Y, 3);
        ui.Up(200, 450).Move(200, 450);
        Assert.Equal(0f, Input.GetAxisRaw("Vertical"));
        Assert.Equal(Vector2.Zero, stick.Value);
    }

    [Theory]
    [InlineData("hidden")]
    [InlineData("not interactable")]
    [InlineData("disabled")]
    public void A_control_whose_widget_is_unavailable_reads_neutral_from_every_source(string how)
    {
        using var ui = new UiRig();
        var jump = UiRig.Widget<TouchButton>(ui.Canvas, "Jump", 1000, 500, 100, 100);
        // Space also drives "Jump" and stays down to the end, so the final false can only come
        // from the widget being unavailable.
        ui.S.Raw.SetKey(Key.Space, true);
        ui.S.Step();
        Assert.True(Input.GetButton("Jump"));
        switch (how)
        {
            case "hidden": jump.GameObject.SetActive(false); break;
            case "not interactable": jump.Interactable = false; break;
            default: jump.Enabled = false; break;
        }
        ui.S.Step();
        Assert.False(Input.GetButton("Jump"));
    }

    [Fact]
    public void The_hide_setting_removes_the_controls_from_the_pointer_but_keeps_their_names_working()
    {
        using var ui = new UiRig();
        var jump = UiRig.Widget<TouchButton>(ui.Canvas, "Jump", 1000, 500, 100, 100);
        TouchControls.Visible = false;
        ui.Down(1050, 550);
        Assert.False(jump.IsBeingPressed);
        Assert.False(Input.GetButton("Jump"));
        ui.Up(1050, 550);
        ui.S.Raw.SetKey(Key.Space, true);
        ui.S.Step();
        Assert.True(Input.GetButton("Jump"));
    }
}
