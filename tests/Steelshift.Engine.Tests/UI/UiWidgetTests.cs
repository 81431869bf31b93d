/*
 * Checks the values, events and layout of the individual widgets: toggles, sliders, images,
 * layouts, scroll lists, opacity groups and canvases. Most tests place widgets through UiRig at
 * known pixels, change something by pointer or by code, and compare against numbers worked out
 * from those pixels. Screen rectangles and nodes are read after a step, because the step brings
 * them up to date. The last test loads a whole scene instead and works its widgets by path.
 */
namespace Steelshift.Engine.Tests.UI;

public class UiWidgetTests
{
    [Fact]
    public void Toggles_report_user_flips_and_code_writes_that_change_the_value()
    {
        using var ui = new UiRig();
        var t = UiRig.Widget<UiToggle>(ui.Canvas, "T", 100, 100, 40, 40);
        var mark = UiRig.Widget(t.GameObject, "Mark", 0, 0, 40, 40);
        t.Checkmark = mark;
        var values = new List<bool>();
        t.OnValueChanged.AddListener<bool>(v => values.Add(v));
        ui.Click(110, 110);
        Assert.True(t.IsOn);
        Assert.True(mark.ActiveSelf);
        t.IsOn = true;      // same value: nothing
        t.IsOn = false;     // a code write that changes it: reported
        // This silent write leaves the toggle on, so the click by path turns it off. The three
        // reports are the first click (true), the code write (false) and the path click (false).
        t.SetIsOnWithoutNotify(true);
        UiSystem.ClickPath("Canvas/T");
        Assert.Equal(new[] { true, false, false }, values);
        Assert.False(mark.ActiveSelf);
    }

    [Theory]
    [InlineData(0f, 1f, 0.25f, 0.25f)]
    [InlineData(10f, 20f, 0.5f, 15f)]
    [InlineData(0.75f, 0.05f, 0f, 0.75f)]   // reversed: the left end is the larger value
    [InlineData(0.75f, 0.05f, 1f, 0.05f)]
    [InlineData(0.75f, 0.05f, 0.5f, 0.4f)]
    public void Sliders_follow_the_pointer_across_their_range(float min, float max, float along, float expected)
    {
        using var ui = new UiRig();
        var s = UiRig.Widget<UiSlider>(ui.Canvas, "S", 100, 100, 400, 20);
        s.Min = min;
        s.Max = max;
        var reported = new List<float>();
        s.OnValueChanged.AddListener<float>(v => reported.Add(v));
        // The slider ends at x = 500, and the cap at 399.9 keeps the pointer just inside it. At
        // 0.75 to 0.05 that gives 0.75 - 0.7 * 0.99975 = 0.0502, which still rounds to 0.05 at
        // three decimals.
        float x = 100 + Math.Min(along * 400, 399.9f);
        // The press lands in the middle at x = 300, so for the other positions it is the drag that
        // has to produce the final value.
        ui.Down(300, 110).Move(x, 110).Up(x, 110);
        Assert.Equal(expected, s.Value, 3);
        // Only the last report is compared, since the press may already have reported the middle
        // value.
        Assert.Equal(expected, reported[^1], 3);
    }

    [Fact]
    public void Slider_values_stay_inside_the_range_and_the_parts_follow_the_value()
    {
        using var ui = new UiRig();
        var s = UiRig.Widget<UiSlider>(ui.Canvas, "S", 100, 100, 400, 20);
        var fill = UiRig.Widget(s.GameObject, "Fill", 0, 0, 0, 0).GetComponent<UiRect>()!;
        fill.Stretch();
        s.Fill = fill;
        s.Min = 0.75f;
        s.Max = 0.05f;
        // With the ends reversed the range is still 0.05 to 0.75, so 3 is clamped to 0.75, the
        // larger end, even though that end is `Min`.
        s.Value = 3;
        Assert.Equal(0.75f, s.Value);
        s.Value = 0.4f;
        ui.S.Step();
        // The value 0.4 is (0.4 - 0.75) / (0.05 - 0.75) = half way along, hence 200 of the
        // slider's 400 px.
        Assert.Equal(200, fill.ScreenRect.Width, 1);
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0.6f)] // garbage keeps the last good value
    public void Image_fill_is_clamped_on_write_and_reads_back(float write, float read)
    {
        var img = new GameObject("I").AddComponent<UiImage>();
        // The first write sets a known good value, which the NaN row must read back and the other
        // rows must replace.
        img.FillAmount = 0.6f;
        img.FillAmount = write;
        Assert.Equal(read, img.FillAmount, 5);
    }

    [Fact]
    public void Layouts_place_children_in_order_and_reflow_when_children_come_and_go()
    {
        using var ui = new UiRig();
        // Two cells need 100 + 10 + 100 = 210 px and a third would need 320, so a width of 230
        // wraps after two, and the second row starts at 50 + 5 = 55.
        var grid = UiRig.Widget(ui.Canvas, "Grid", 0, 0, 230, 400, image: false).AddComponent<UiGridLayout>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 5);
        var kids = new List<GameObject>();
        // The odd position and size make sure that the rectangles checked below can only come from
        // the layout.
        for (int i = 0; i < 3; i++) kids.Add(UiRig.Widget(grid.GameObject, "C" + i, 999, 999, 1, 1));
        ui.S.Step();
        Rect At(GameObject g) => g.GetComponent<UiRect>()!.ScreenRect;
        Assert.Equal(new Rect(0, 0, 100, 50), At(kids[0]));
        Assert.Equal(new Rect(110, 0, 100, 50), At(kids[1]));
        Assert.Equal(new Rect(0, 55, 100, 50), At(kids[2]));

        EngineObject.Destroy(kids[0]);
        ui.S.Step();
        Assert.Equal(new Rect(0, 0, 100, 50), At(kids[1]));
        Assert.Equal(new Rect(110, 0, 100, 50), At(kids[2]));

        var added = UiRig.Widget(grid.GameObject, "New", 0, 0, 1, 1);
        added.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0); // parented and scaled only, never positioned
        ui.S.Step();
        // The new child takes the third cell, (0, 55, 100, 50). Half scale about its centre leaves
        // 50 by 25, moved in by 25 and 12.5.
        Assert.Equal(new Rect(25, 55 + 12.5f, 50, 25), At(added));

        var row = UiRig.Widget(ui.Canvas, "Row", 500, 0, 400, 60, image: false).AddComponent<UiHorizontalLayout>();
        row.Spacing = 4;
        var a = UiRig.Widget(row.GameObject, "A", 0, 0, 50, 60);
        var b = UiRig.Widget(row.GameObject, "B", 0, 0, 70, 60);
        ui.S.Step();
        // The row starts at 500, and A's 50 px plus the spacing of 4 put B at 554; with A hidden,
        // neither its width nor the gap is counted.
        Assert.Equal(554, At(b).X);
        a.SetActive(false);
        ui.S.Step();
        Assert.Equal(500, At(b).X);
    }

    /// <summary>
    /// Builds a 200 px viewport over 600 px of content, so the offset can reach 400 each way. The
    /// rig is handed to the caller, who must dispose it. The step at the end lays everything out
    /// before the first pointer event.
    /// </summary>
    static (UiRig ui, UiScrollList list) ScrollRig()
    {
        var ui = new UiRig();
        var list = UiRig.Widget<UiScrollList>(ui.Canvas, "List", 100, 100, 200, 200);
        var content = UiRig.Widget(list.GameObject, "Content", 0, 0, 600, 600, image: false).GetComponent<UiRect>()!;
        list.Content = content;
        UiRig.Widget<UiButton>(content.GameObject, "Item", 0, 0, 50, 50);
        ui.S.Step();
        return (ui, list);
    }

    [Fact]
    public void Scroll_lists_move_only_along_enabled_directions_by_drag_and_wheel()
    {
        var (ui, list) = ScrollRig();
        using var _ = ui;
        // The drag moves 50 px both left and up, but horizontal scrolling is off, so only the
        // vertical part counts. Moving the pointer up raises the offset.
        ui.Down(250, 250).Move(200, 200).Up(200, 200);
        Assert.Equal(new Vector2(0, 50), list.ScrollOffset);

        list.Horizontal = true; // switched on while running
        // This drag adds 30 across and 10 down to the offset (0, 50).
        ui.Down(250, 250).Move(220, 240).Up(220, 240);
        Assert.Equal(new Vector2(30, 60), list.ScrollOffset);

        ui.S.Raw.MousePosition = new Vector2(200, 200);
        ui.S.Raw.WheelDelta = 1;
        ui.S.Step();
        // The wheel is put back to zero so that the steps below carry the drag alone.
        ui.S.Raw.WheelDelta = 0;
        Assert.Equal(60 - list.WheelStep, list.ScrollOffset.Y);

        ui.Down(250, 250).Move(-500, -500).Up(-500, -500);
        Assert.Equal(new Vector2(400, 400), list.ScrollOffset); // clamped to the content's extent
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_in_a_list_scrolls_instead_of_clicking()
    {
        var (ui, list) = ScrollRig();
        using var _ = ui;
        var item = ui.S.Get<UiButton>("Canvas/List/Content/Item");
        int clicks = 0;
        item.OnClick.AddListener(() => clicks++);
        // The press is on the item, which spans y 100 to 150, and the pointer travels 140 - 100 =
        // 40 px in all, which is the offset expected below.
        ui.Down(120, 140).Move(120, 120).Move(120, 100).Up(120, 100);
        Assert.Equal(0, clicks);
        Assert.Equal(40, list.ScrollOffset.Y);
        ui.Click(120, 105); // the item now sits 40 px higher, half clipped by the viewport
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Opacity_groups_multiply_down_the_tree()
    {
        using var ui = new UiRig();
        var outer = UiRig.Widget(ui.Canvas, "Outer", 0, 0, 100, 100);
        outer.AddComponent<UiOpacityGroup>().Alpha = 0.5f;
        var inner = UiRig.Widget(outer, "Inner", 0, 0, 100, 100);
        inner.AddComponent<UiOpacityGroup>().Alpha = 0.4f;
        var leaf = UiRig.Widget(inner, "Leaf", 0, 0, 10, 10);
        ui.S.Step();
        float Alpha(GameObject g)
        {
            foreach (var n in ui.System.Nodes) if (ReferenceEquals(n.Object, g)) return n.Alpha;
            // No expected alpha is negative, so an object without a node fails the comparison
            // instead of passing as transparent.
            return -1;
        }
        Assert.Equal(0.5f, Alpha(outer), 4);
        // The leaf has no group of its own and takes 0.5 * 0.4 from the two above it.
        Assert.Equal(0.2f, Alpha(leaf), 4);
    }

    [Fact]
    public void Canvases_scale_their_layout_with_the_window()
    {
        using var ui = new UiRig();
        var w = UiRig.Widget(ui.Canvas, "W", 100, 50, 200, 100);
        var r = w.GetComponent<UiRect>()!;
        r.Place(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(200, 100)); // bottom-right corner
        UiSystem.ScreenSize = new Vector2(2560, 1440);
        ui.S.Step();
        // At this window size the layout scale is 2: the 20 px margins become 40 and the 200 by
        // 100 widget becomes 400 by 200.
        Assert.Equal(new Rect(2560 - 40 - 400, 1440 - 40 - 200, 400, 200), r.ScreenRect);
    }

    [Fact]
    public void World_canvases_follow_their_object_on_screen_and_hide_behind_the_camera()
    {
        using var ui = new UiRig();
        var bar = ui.S.Make("HealthBar", new Vector3(3, 2, 1));
        var canvas = bar.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.World;
        canvas.WorldSize = new Vector2(100, 10);
        var fill = UiRig.Widget(bar, "Fill", 0, 0, 0, 0).GetComponent<UiRect>()!;
        fill.Stretch();
        UiSystem.WorldToScreen = (Vector3 w, out Vector2 screen, out float distance) =>
        {
            screen = new Vector2(w.X * 100, w.Y * 100);
            distance = 10;
            return w.Z > 0;
        };
        ui.S.Step();
        Assert.True(canvas.OnScreen);
        Assert.Equal(new Rect(250, 195, 100, 10), fill.ScreenRect);
        bar.Transform.Position = new Vector3(3, 2, -1);
        ui.S.Step();
        Assert.False(canvas.OnScreen);
        // An off-screen canvas must also drop its children from the node list, not merely report
        // itself hidden.
        Assert.DoesNotContain(ui.System.Nodes.ToArray(), n => ReferenceEquals(n.Object, fill.GameObject));
    }

    [Fact]
    public void The_test_scene_loads_and_its_widgets_answer_clicks_by_path()
    {
        using var s = new Testing.Scenario("UiTest");
        s.Step(2);
        var panel = s.Get<Steelshift.Samples.UiTestPanel>("Gui");
        // Loading set the toggle on and the slider to 0.4 without raising their change events.
        Assert.Equal("Press Play, drag the slider or pick a level", s.Get<UiText>("Canvas/Panel/Status").Text);
        Assert.Equal(0.4f, s.Get<UiSlider>("Canvas/Panel/Slider").Value);
        Assert.True(UiSystem.ClickPath("Canvas/Panel/Button"));
        Assert.True(UiSystem.ClickPath("Canvas/Levels/List/Content/Level 3"));
        Assert.False(UiSystem.ClickPath("Canvas/Levels/List/Content/Level 12")); // locked
        Assert.True(UiSystem.ClickPath("Canvas/Panel/Toggle"));
        Assert.Equal(1, panel.ButtonClicks);
        // The refused click on level 12 must leave the earlier pick of level 3 in place.
        Assert.Equal(3, panel.LastLevel);
        Assert.Equal("Auto-aim off", s.Get<UiText>("Canvas/Panel/Status").Text);
        // A write from code raises the change event at once, so the label can be read without
        // another step.
        s.Get<UiSlider>("Canvas/Panel/Slider").Value = 0.9f;
        Assert.Equal("90%", s.Get<UiText>("Canvas/Panel/SpeedValue").Text);
        s.AssertNoExceptions();
    }
}
