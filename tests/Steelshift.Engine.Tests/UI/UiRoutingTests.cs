/*
 * Checks which widget receives a pointer event and which events it then raises. Tests lay out
 * widgets at known pixel rectangles, attach listeners that count or log, drive the pointer through
 * UiRig, and compare what was recorded. Several also click by object or path through UiSystem,
 * which needs no pointer position but must obey the same interactable and visible rules. Pointer
 * calls on the rig step the game themselves, while a change made straight on the raw input needs a
 * step before it can be read.
 */
namespace Steelshift.Engine.Tests.UI;

public class UiRoutingTests
{
    [Theory]
    [InlineData("front", false, false, "front")]   // later sibling draws on top
    [InlineData("back", true, false, "back")]      // back on a canvas sorted above
    [InlineData("front", false, true, "back")]     // hidden front: the pointer reaches the one beneath
    public void The_topmost_visible_widget_takes_the_click(string _, bool backOnHigherCanvas, bool hideFront, string expected)
    {
        using var ui = new UiRig();
        var clicks = new List<string>();
        GameObject backParent = ui.Canvas;
        if (backOnHigherCanvas)
        {
            // Sort order 5 puts this canvas above the rig's own, which is at 0, so "Back" wins
            // although "Front" is created later.
            backParent = ui.S.Make("Overlay");
            backParent.AddComponent<Canvas>().SortOrder = 5;
        }
        var back = UiRig.Widget<UiButton>(backParent, "Back", 100, 100, 200, 100);
        var front = UiRig.Widget<UiButton>(ui.Canvas, "Front", 150, 120, 200, 100);
        back.OnClick.AddListener(() => clicks.Add("back"));
        front.OnClick.AddListener(() => clicks.Add("front"));
        if (hideFront) front.GameObject.SetActive(false);
        // The buttons share x 150 to 300 and y 120 to 200, so (200, 150) lies on both and only the
        // draw order decides.
        ui.Move(0, 0).Click(200, 150);
        Assert.Equal(new[] { expected }, clicks);
        ui.S.AssertNoExceptions();
    }

    [Fact]
    public void Non_interactable_and_hidden_buttons_send_nothing_by_pointer_or_by_path()
    {
        using var ui = new UiRig();
        var b = UiRig.Widget<UiButton>(ui.Canvas, "Locked", 100, 100, 200, 100);
        int events = 0;
        b.OnClick.AddListener(() => events++);
        b.OnPressDown.AddListener(() => events++);
        b.OnRelease.AddListener(() => events++);
        b.Interactable = false;
        ui.Click(150, 150);
        // A path that names a real but unavailable widget returns false, while a path that names
        // no object throws, as the last assertion shows.
        Assert.False(UiSystem.ClickPath("Canvas/Locked"));
        b.Interactable = true;
        // The button itself is interactable again here; the group on its parent canvas must be
        // enough to block it.
        var group = ui.Canvas.AddComponent<UiOpacityGroup>();
        group.Interactable = false;
        ui.Click(150, 150);
        Assert.False(UiSystem.Click(b.GameObject));
        group.Interactable = true;
        b.GameObject.SetActive(false);
        ui.Click(150, 150);
        Assert.False(UiSystem.ClickPath("Canvas/Locked"));
        Assert.Equal(0, events);
        Assert.Throws<ArgumentException>(() => UiSystem.ClickPath("Canvas/Nope"));
    }

    [Fact]
    public void A_click_is_press_and_release_over_the_same_button_and_works_at_time_scale_zero()
    {
        using var ui = new UiRig();
        var b = UiRig.Widget<UiButton>(ui.Canvas, "B", 100, 100, 200, 100);
        var log = new List<string>();
        b.OnPressDown.AddListener(() => log.Add("down"));
        b.OnRelease.AddListener(() => log.Add("up"));
        b.OnClick.AddListener(() => log.Add("click"));
        Time.TimeScale = 0;

        ui.Down(150, 150);
        Assert.True(b.IsBeingPressed);
        ui.Move(600, 600); // slide off while held
        Assert.False(b.IsBeingPressed);
        ui.Up(600, 600);
        // The button that took the press still gets its release event although the pointer was
        // lifted elsewhere; only the click depends on where the pointer ends.
        Assert.Equal(new[] { "down", "up" }, log);

        log.Clear();
        ui.Click(150, 150);
        Assert.Equal(new[] { "down", "up", "click" }, log);
        Assert.False(b.IsBeingPressed);
    }

    [Fact]
    public void A_code_listener_reads_its_state_when_the_click_happens()
    {
        using var ui = new UiRig();
        var seen = new List<int>();
        var buttons = new List<UiButton>();
        int selected = 0;
        for (int i = 0; i < 3; i++)
        {
            int level = i; // one per button, as a level list builds them
            var b = UiRig.Widget<UiButton>(ui.Canvas, "Level" + i, 10 + i * 110, 10, 100, 100);
            // `level` is a fresh copy per turn of the loop, while `selected` is one shared
            // variable read when the listener runs. Setting it to 7 afterwards therefore gives 2 *
            // 10 + 7 = 27 and 1 * 10 + 7 = 17.
            b.OnClick.AddListener(() => seen.Add(level * 10 + selected));
            buttons.Add(b);
        }
        selected = 7;
        // The x works out to 280, the middle of Level2, which spans 230 to 330.
        ui.Click(10 + 2 * 110 + 50, 60);
        UiSystem.ClickPath("Canvas/Level1");
        Assert.Equal(new[] { 27, 17 }, seen);
    }

    [Fact]
    public void A_locked_cursor_keeps_pointer_events_from_the_widgets()
    {
        using var ui = new UiRig();
        var b = UiRig.Widget<UiButton>(ui.Canvas, "B", 100, 100, 200, 100);
        var hover = b.GameObject.AddComponent<UiPointerEvents>();
        int clicks = 0, enters = 0;
        b.OnClick.AddListener(() => clicks++);
        hover.OnEnter.AddListener(() => enters++);
        // The lock is static state, so the finally block must undo it even when an assertion
        // fails, or it would outlive this test.
        Input.CursorLock = CursorLockMode.Locked;
        try
        {
            ui.Move(150, 150).Click(150, 150);
            Assert.Equal(0, clicks);
            Assert.Equal(0, enters);
        }
        finally { Input.CursorLock = CursorLockMode.None; }
        // The pointer is already at this spot, so the enter event comes from unlocking the cursor
        // and not from movement.
        ui.Move(150, 150);
        Assert.Equal(1, enters);
    }

    sealed class HoverProbe : Component, IPointerEnterHandler, IPointerExitHandler
    {
        public readonly List<string> Log = new();
        public void OnPointerEnter(PointerEvent pointer) => Log.Add("enter " + Name);
        public void OnPointerExit(PointerEvent pointer) => Log.Add("exit " + Name);
    }

    [Fact]
    public void Pointer_enter_and_exit_reach_components_on_the_widget()
    {
        using var ui = new UiRig();
        var a = UiRig.Widget(ui.Canvas, "A", 100, 100, 100, 100).AddComponent<HoverProbe>();
        var b = UiRig.Widget(ui.Canvas, "B", 300, 100, 100, 100).AddComponent<HoverProbe>();
        // The step from x 150 to 160 stays inside A and must not log a second enter; (700, 700) is
        // outside both widgets and ends the hover on B.
        ui.Move(150, 150).Move(160, 150).Move(350, 150).Move(700, 700);
        Assert.Equal(new[] { "enter A", "exit A" }, a.Log);
        Assert.Equal(new[] { "enter B", "exit B" }, b.Log);
    }

    [Fact]
    public void A_click_on_the_immediate_mode_panel_does_not_reach_the_widget_beneath()
    {
        using var ui = new UiRig();
        var b = UiRig.Widget<UiButton>(ui.Canvas, "B", 0, 0, 400, 400);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        var panel = ui.S.Make("Gui").AddComponent<GuiProbe>();
        // The panel covers 50 to 250 both ways, so (100, 100) is on panel and button, and (300,
        // 300) is on the button alone.
        panel.Area = new Rect(50, 50, 200, 200);
        ui.Move(100, 100).Click(100, 100);
        Assert.Equal(0, clicks);
        ui.Click(300, 300);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_modal_panel_shields_what_is_beneath_it_and_gates_named_controls()
    {
        using var ui = new UiRig();
        var b = UiRig.Widget<UiButton>(ui.Canvas, "B", 0, 0, 400, 400);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        // The dialog lies far from the click at (100, 100), so the shielding has to reach beyond
        // its own rectangle.
        var dialog = UiRig.Widget(ui.Canvas, "Dialog", 500, 300, 200, 100);
        dialog.AddComponent<UiModal>();
        ui.S.Raw.SetKey(Key.Space, true);
        ui.Click(100, 100);
        Assert.Equal(0, clicks);
        Assert.False(Input.GetButton("Jump"));
        dialog.SetActive(false);
        // Space is let go before the second click and pressed again after it, so the last read
        // starts from a new press made with no modal open.
        ui.S.Raw.SetKey(Key.Space, false);
        ui.Click(100, 100);
        Assert.Equal(1, clicks);
        ui.S.Raw.SetKey(Key.Space, true);
        ui.S.Step();
        Assert.True(Input.GetButton("Jump"));
    }
}

public class UiHideWhilePressedTests
{
    [Fact]
    public void Hiding_a_held_button_releases_it_once_and_never_clicks()
    {
        using var ui = new UiRig();
        var b = UiRig.Widget<UiButton>(ui.Canvas, "Shoot", 100, 100, 200, 100);
        var log = new List<string>();
        b.OnPressDown.AddListener(() => log.Add("down"));
        b.OnRelease.AddListener(() => log.Add("up"));
        b.OnClick.AddListener(() => log.Add("click"));
        ui.Down(150, 150);
        b.GameObject.SetActive(false);
        ui.S.Step();
        // Shown again before the finger lifts, the button is under the pointer at release; the log
        // proves that this adds neither a second "up" nor a click.
        b.GameObject.SetActive(true);
        ui.Up(150, 150);
        Assert.Equal(new[] { "down", "up" }, log);
    }
}
