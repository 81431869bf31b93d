using Steelshift.Engine.Testing;

namespace Steelshift.Engine.Tests.UI;

public class PointerOwnershipTests
{
    [Fact]
    public void A_click_that_starts_on_a_widget_never_reaches_names_bound_to_the_mouse()
    {
        using var s = new Scenario("UiTest");
        s.Step(2);
        var button = s.Find("Canvas/Panel/Button").GetComponent<UiRect>()!;
        var r = button.ScreenRect;
        var over = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        s.Raw.MousePosition = over;
        s.Step();
        s.Raw.SetMouseButton(0, true);
        s.Step();
        Assert.False(Input.GetButton("Fire1"));
        Assert.True(Input.GetMouseButton(0)); // the raw button is still there for the interface
        s.Raw.SetMouseButton(0, false);
        s.Step();

        s.Raw.MousePosition = new Vector2(1200, 700); // open game view
        s.Step();
        s.Raw.SetMouseButton(0, true);
        s.Step();
        Assert.True(Input.GetButtonDown("Fire1"));
        s.Raw.MousePosition = over; // dragging onto a widget keeps it the game's press
        s.Step();
        Assert.True(Input.GetButton("Fire1"));
    }
}
