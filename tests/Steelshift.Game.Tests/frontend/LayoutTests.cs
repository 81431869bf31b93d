using Steelshift.Platform;

namespace Steelshift.Game.Tests.frontend;

/// <summary>
/// Every screen laid out at three window sizes: no two panels overlap and nothing leaves the
/// window. A panel is a drawn widget together with what it draws inside; a container stretched
/// over its parent without a picture of its own only groups its children, which then count as
/// panels beside their uncles; full-parent backgrounds and labels are part of their parent.
/// </summary>
public class LayoutTests
{
    const string Root = "MainMenuController";
    static readonly Vector2[] Sizes = { new(800, 600), new(1280, 720), new(1920, 1080) };

    static bool Stretched(UiRect r) => r.AnchorMin == Vector2.Zero && r.AnchorMax == Vector2.One;

    sealed class Drawn
    {
        public readonly Dictionary<GameObject, Rect> Own = new();
    }

    static Drawn Collect(UiSystem ui)
    {
        var d = new Drawn();
        foreach (var n in ui.Nodes)
        {
            if (n.Alpha <= 0.01f || !n.Object.ActiveInHierarchy) continue;
            var go = n.Object;
            bool drawn = go.GetComponent<UiImage>() is { Enabled: true } img && img.Color.A > 0.01f
                      || go.GetComponent<UiText>() is { Enabled: true } t && t.Text.Trim().Length > 0
                      || TouchControls.Visible && (go.GetComponent<TouchStick>() != null || go.GetComponent<TouchButton>() != null);
            if (!drawn || n.Rect.Width < 1 || n.Rect.Height < 1) continue;
            var r = n.Rect;
            // Glows spilling past the window's edge are backdrop, drawn under everything.
            if (go.Transform.ChildCount == 0 && go.GetComponent<UiImage>() is { RaycastTarget: false }
                && (r.X < -1 || r.Y < -1 || r.XMax > UiSystem.ScreenSize.X + 1 || r.YMax > UiSystem.ScreenSize.Y + 1)) continue;
            if (n.Clipped) r = r.Intersect(n.Clip);
            if (r.Width >= 1 && r.Height >= 1) d.Own[go] = r;
        }
        return d;
    }

    static bool Footprint(GameObject go, Drawn d, out Rect fp)
    {
        bool any = d.Own.TryGetValue(go, out fp);
        for (int i = 0; i < go.Transform.ChildCount; i++)
        {
            var c = go.Transform.GetChild(i);
            if (!c.GameObject.ActiveInHierarchy) continue;
            if (!Footprint(c.GameObject, d, out var cr)) continue;
            if (!any) { fp = cr; any = true; continue; }
            float x0 = MathF.Min(fp.X, cr.X), y0 = MathF.Min(fp.Y, cr.Y);
            fp = new Rect(x0, y0, MathF.Max(fp.XMax, cr.XMax) - x0, MathF.Max(fp.YMax, cr.YMax) - y0);
        }
        return any;
    }

    // The children that stand side by side as panels under a parent.
    static void Items(GameObject parent, Drawn d, List<GameObject> into)
    {
        for (int i = 0; i < parent.Transform.ChildCount; i++)
        {
            var go = parent.Transform.GetChild(i).GameObject;
            if (!go.ActiveInHierarchy || go.GetComponent<UiModal>() != null) continue; // a modal sits over everything: checked on its own
            var r = go.GetComponent<UiRect>();
            // A childless picture across the parent's whole width or height is a shade behind the rest.
            if (r != null && go.Transform.ChildCount == 0 && go.GetComponent<UiImage>() != null
                && (r.AnchorMin.X == 0 && r.AnchorMax.X == 1 || r.AnchorMin.Y == 0 && r.AnchorMax.Y == 1)) continue;
            if (r != null && Stretched(r))
            {
                if (!d.Own.ContainsKey(go)) Items(go, d, into); // a grouping container: its children are panels
                continue; // a background or a label belongs to its parent
            }
            into.Add(go);
        }
    }

    static bool Covers(GameObject later, Rect laterRect, Rect earlier, Drawn d)
    {
        // The robot's and the vehicles' sticks are one stick on screen (same place, same names).
        if (later.GetComponent<TouchStick>() != null && laterRect == earlier) return true;
        if (!d.Own.TryGetValue(later, out var own) || later.GetComponent<UiImage>() is not { } img || img.Color.A < 0.95f) return false;
        return own == laterRect && laterRect.X <= earlier.X && laterRect.Y <= earlier.Y && laterRect.XMax >= earlier.XMax && laterRect.YMax >= earlier.YMax;
    }

    static string PathOf(GameObject go)
    {
        var parts = new List<string>();
        for (var t = go.Transform; t != null; t = t.Parent) parts.Insert(0, t.GameObject.Name);
        return string.Join("/", parts);
    }

    static void CheckTree(GameObject go, Drawn d, Rect screen, List<string> faults)
    {
        var items = new List<GameObject>();
        Items(go, d, items);
        var rects = new List<(GameObject, Rect)>();
        foreach (var it in items)
            // The enemy hints point at the world from the screen's edge and sit over whatever is there, by design.
            if (it.GetComponentInParent<EnemyEdgeHints>() == null && Footprint(it, d, out var fp)) rects.Add((it, fp));
        for (int i = 0; i < rects.Count; i++)
        {
            var (a, ra) = rects[i];
            if (ra.X < screen.X - 1 || ra.Y < screen.Y - 1 || ra.XMax > screen.XMax + 1 || ra.YMax > screen.YMax + 1)
                faults.Add(PathOf(a) + " leaves the window: " + ra);
            for (int k = i + 1; k < rects.Count; k++)
            {
                var (b, rb) = rects[k];
                var x = ra.Intersect(rb);
                // A screen kept under an opaque one that covers it whole is hidden, not overlapped.
                if (Covers(b, rb, ra, d)) continue;
                if (x.Width > 1 && x.Height > 1) faults.Add(PathOf(a) + " " + ra + " overlaps " + PathOf(b) + " " + rb);
            }
        }
        // A slider's or toggle's parts overlap by design (fill on track, knob on both).
        foreach (var it in items)
            if (it.GetComponent<UiSlider>() == null && it.GetComponent<UiToggle>() == null) CheckTree(it, d, screen, faults);
    }

    /// <summary>Lays out the current screen at each size and lists every overlap.</summary>
    static void Check(Scenario s, string screen)
    {
        var ui = s.Runtime.GetSystem<UiSystem>()!;
        var faults = new List<string>();
        var before = UiSystem.ScreenSize;
        try
        {
            foreach (var size in Sizes)
            {
                UiSystem.ScreenSize = size;
                ui.Layout();
                var d = Collect(ui);
                foreach (var canvas in GameObject.FindAll<Canvas>(false))
                {
                    if (canvas.Mode != CanvasMode.Screen || !canvas.IsActiveAndEnabled) continue;
                    var list = new List<string>();
                    var whole = new Rect(0, 0, size.X, size.Y);
                    CheckTree(canvas.GameObject, d, whole, list);
                    foreach (var modal in canvas.GetComponentsInChildren<UiModal>())
                        if (modal.GameObject != canvas.GameObject) CheckTree(modal.GameObject, d, whole, list);
                    foreach (var f in list) faults.Add(screen + " at " + size.X + "x" + size.Y + ": " + f);
                }
            }
        }
        finally
        {
            UiSystem.ScreenSize = before;
            ui.Layout();
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    static Scenario Fresh()
    {
        var s = new Scenario();
        AdService.LoadDelaySeconds = 0.05;
        Store.SetInt("accept", 1);
        s.Make("Analytics").AddComponent<Analytics>();
        return s;
    }

    static void Click(string path) => Assert.True(UiSystem.ClickPath(path), "could not click " + path);

    [Fact]
    public void The_menu_screens_keep_their_panels_apart_at_every_size()
    {
        using var s = Fresh();
        s.Load("Menu");
        s.Step(3);
        var m = MainMenuController.menuController!;
        Check(s, "main menu");
        Click(Root + "/MenuPanel/MainMenuLive/Panel/SettingsButton");
        s.Step();
        Check(s, "settings");
        Click(Root + "/SettingsPanel/Card/DoneButton");
        m.OpenExitPanel();
        s.Step();
        Check(s, "quit");
        m.exitPanel!.SetActive(false);
        m.OpenModeSelection();
        s.Step();
        Check(s, "mode");
        m.SelectMode(0);
        s.Step();
        m.OnClickLevel(0);
        s.Step();
        Check(s, "day levels");
        m.SelectMode(1);
        s.Step();
        m.OnClickLevel_SingleMission(0);
        s.Step();
        Check(s, "night levels");
        m.OpenCharacterSelection();
        s.StepSeconds(1f);
        Check(s, "hangar, owned");
        m.NextCharacter();
        s.StepSeconds(1f);
        Assert.True(m.BuyButton!.ActiveSelf);
        Check(s, "hangar, for sale");
        m.BuyRobot(); // not enough diamonds: the notice
        s.Step();
        Check(s, "hangar, no cash");
        m.OpenGamePlay();
        s.Step(2);
        Assert.Equal("Loading", Scenes.Active.Name);
        Check(s, "loading");
        s.AssertNoExceptions();
    }

    [Fact]
    public void The_level_hud_and_panels_keep_their_panels_apart_at_every_size()
    {
        using var s = Fresh();
        s.Load("Menu");
        s.Step(3);
        var m = MainMenuController.menuController!;
        m.OpenGamePlay();
        s.StepSeconds(2.5f).Step(3);
        Assert.Equal("CityDay", Scenes.Active.Name);
        var gm = GameManager.manager!;
        foreach (var mode in new[] { OnScreenControlsMode.Off, OnScreenControlsMode.On })
        {
            GameSettings.OnScreenControls = mode;
            s.Step(2);
            Check(s, "robot, controls " + mode);
            s.Tap("Transform2").StepSeconds(1.8f);
            Assert.True(gm.isCar);
            Check(s, "car, controls " + mode);
            s.Tap("Transform4").Step(); // the hint: the bike is through the robot
            Check(s, "car with a hint, controls " + mode);
            s.Tap("Transform3").StepSeconds(1.3f);
            Assert.True(gm.isHoverCar);
            Check(s, "hover car, controls " + mode);
            s.Tap("Transform1").StepSeconds(3.3f);
            s.Tap("Transform4").StepSeconds(1.8f);
            Assert.True(gm.isPoliceBike);
            Check(s, "bike, controls " + mode);
            s.Tap("Transform1").StepSeconds(1.8f);
            Assert.True(gm.isRobot);
        }
        s.Tap("Help").Step();
        Check(s, "controls card");
        s.Tap("Help").Step();
        s.Tap("Pause").Step();
        Check(s, "pause");
        Click(Root + "/PausePanel/Card/SettingsButton");
        s.Step();
        Check(s, "settings over pause");
        Click(Root + "/SettingsPanel/Card/DoneButton");
        Click(Root + "/PausePanel/Card/Buttons/ResumeButton");
        s.Step();
        s.Tap("DebugPoints").Step().Tap("DebugPoints").StepSeconds(1.2f);
        Assert.True(m.victoryPanel!.ActiveSelf);
        Check(s, "victory");
        s.StepSeconds(5f);
        Assert.True(m.CompletePanel!.ActiveSelf);
        Check(s, "level complete");
        s.AssertNoExceptions();
    }

    [Fact]
    public void The_failure_panel_keeps_its_parts_apart_at_every_size()
    {
        using var s = Fresh();
        s.Load("Menu");
        s.Step(3);
        var m = MainMenuController.menuController!;
        m.OpenGamePlay();
        s.StepSeconds(2.5f).Step(3);
        GameManager.manager!.robotPlayer!.GetComponent<PlayerHealth>()!.TakeDamage(1000);
        s.StepSeconds(4.2f);
        Assert.True(m.FailPanel!.ActiveSelf);
        Check(s, "level failed");
        s.AssertNoExceptions();
    }
}
