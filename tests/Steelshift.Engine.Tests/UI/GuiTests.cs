/*
 * Drives the immediate-mode Gui through a probe component whose OnGui draws a box, a label, a
 * slider and a button on each pass. The tests move and press the mouse through the UiRig, then
 * look at the recorded commands or at what the probe stored. SliderRect and ButtonRect work out
 * the expected layout from Gui's own constants, so the pointer still hits the controls when those
 * sizes change, but not when their order does.
 */
namespace Steelshift.Engine.Tests.UI;

/// <summary>An immediate-mode panel: a box with a button and a reversed slider flowing inside it.</summary>
sealed class GuiProbe : Component
{
    public Rect Area = new(100, 100, 200, 150);
    public float Value = 0.4f;
    public int Clicks;
    /// <summary>
    /// One entry per OnGui pass, so an index tells which pass saw the click.
    /// </summary>
    public readonly List<bool> Returns = new();

    protected internal override void OnGui()
    {
        Gui.Box(Area, "Projectile Settings");
        Gui.Label("Rate of Fire");
        // The left end stands for 0.75 and the right for 0.05. The result must be stored back,
        // since the next pass draws from Value.
        Value = Gui.HorizontalSlider(Value, 0.75f, 0.05f);
        bool clicked = Gui.Button("-->");
        Returns.Add(clicked);
        if (clicked) Clicks++;
    }
}

public class GuiTests
{
    // Flow inside the box: title strip, then label, slider, button, each followed by the spacing.
    static Rect SliderRect(Rect a) => new(a.X + 8, a.Y + Gui.TitleHeight + Gui.LineHeight + Gui.Spacing, a.Width - 16, Gui.SliderHeight);
    /// <summary>
    /// For the default Area both controls start at x 108 and are 184 wide, 8 in from each side.
    /// </summary>
    static Rect ButtonRect(Rect a) => new(a.X + 8, SliderRect(a).YMax + Gui.Spacing, a.Width - 16, Gui.ButtonHeight);

    [Fact]
    public void Controls_flow_top_to_bottom_inside_their_box_and_are_recorded_for_drawing()
    {
        using var ui = new UiRig();
        var p = ui.S.Make("Panel").AddComponent<GuiProbe>();
        ui.S.Step();
        var cmds = Gui.Commands.ToArray();
        Assert.Equal(new[] { GuiCommandKind.Box, GuiCommandKind.Label, GuiCommandKind.Slider, GuiCommandKind.Button }, cmds.Select(c => c.Kind));
        Assert.Equal("Projectile Settings", cmds[0].Text);
        Assert.Equal("Rate of Fire", cmds[1].Text);
        Assert.Equal(SliderRect(p.Area), cmds[2].Rect);
        Assert.Equal(ButtonRect(p.Area), cmds[3].Rect);
        // The box itself is skipped; the rest must stay within its height.
        Assert.True(cmds.Skip(1).All(c => c.Rect.Y >= p.Area.Y && c.Rect.YMax <= p.Area.YMax));
        Assert.Equal(1280, Gui.ScreenWidth);
        Assert.Equal(720, Gui.ScreenHeight);
    }

    [Fact]
    public void A_button_returns_true_only_in_the_pass_it_was_clicked_in()
    {
        using var ui = new UiRig();
        var p = ui.S.Make("Panel").AddComponent<GuiProbe>();
        var b = ButtonRect(p.Area).Center;
        // Four mouse steps give four passes: hover, press, release, rest. Only the release, at
        // index 2, reports the click.
        ui.Move(b.X, b.Y).Down(b.X, b.Y).Up(b.X, b.Y).Move(b.X, b.Y);
        Assert.Equal(new[] { false, false, true, false }, p.Returns);
        ui.Down(b.X, b.Y).Up(600, 600); // released elsewhere: no click
        Assert.Equal(1, p.Clicks);
    }

    [Theory]
    [InlineData(0f, 0.75f)]
    [InlineData(1f, 0.05f)]
    [InlineData(0.5f, 0.4f)]
    public void The_slider_maps_its_ends_to_the_given_values_even_when_reversed(float along, float expected)
    {
        using var ui = new UiRig();
        var p = ui.S.Make("Panel").AddComponent<GuiProbe>();
        var r = SliderRect(p.Area);
        float x = r.X + along * r.Width;
        // The press lands 5 inside the left edge to take hold of the slider, then drags to the
        // target. Halfway is x 200, giving 0.75 + 0.5 * (0.05 - 0.75) = 0.4.
        ui.Down(r.X + 5, r.Center.Y).Move(x, r.Center.Y).Up(x, r.Center.Y);
        Assert.Equal(expected, p.Value, 3);
    }
}
