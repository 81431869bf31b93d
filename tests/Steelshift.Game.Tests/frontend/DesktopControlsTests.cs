/*
 * Feeds simulated keys, mouse movement and UI clicks into a Scenario and checks the cursor, camera
 * angles, player form, on-screen controls, stored settings and vehicle gauge. Fresh prepares a
 * scenario with consent already given; IntoLevel builds on it and goes through the menu and the
 * loader, while the other level tests mostly select mode 0 and load CityDay directly. Settings
 * that a level applies at its start are written before that load. Raw key and mouse changes need a
 * step before their effect can be checked.
 */
using Steelshift.Platform;

namespace Steelshift.Game.Tests.frontend;

/// <summary>
/// Playing on a desktop: the captured mouse, mouse look, the fixed transform keys, the on-screen
/// controls setting and the settings kept in the store.
/// </summary>
public class DesktopControlsTests
{
    const string Root = "MainMenuController";

    static Scenario Fresh(string? scene = null, string? storePath = null)
    {
        // The scenario comes first because the store and the ad settings written next belong to
        // it. The stored "accept" value of 1 is what the consent screen checks, and it is in place
        // before any scene loads. The short ad delay replaces the default of 0.5 s, and the last
        // three steps let the scene's components start.
        var s = new Scenario(storePath: storePath);
        AdService.LoadDelaySeconds = 0.05;
        Store.SetInt("accept", 1);
        s.Make("Analytics").AddComponent<Analytics>();
        if (scene != null) s.Load(scene);
        s.Step(3);
        return s;
    }

    /// <summary>From the menu into the day level with the front end, as a player gets there.</summary>
    static Scenario IntoLevel(string? storePath = null)
    {
        var s = Fresh("Menu", storePath);
        MainMenuController.menuController!.OpenGamePlay();
        s.Step();
        Assert.Equal("Loading", Scenes.Active.Name);
        // The loading bar takes about 1.6 s to fill, so 2.5 s leaves a margin before the level is
        // expected.
        s.StepSeconds(2.5f);
        Assert.Equal("CityDay", Scenes.Active.Name);
        s.Step(3);
        return s;
    }

    /// <summary>
    /// ClickPath reports failure through its result. Asserting it stops the test at the click that
    /// missed, with its path, and not at some later check.
    /// </summary>
    static void Click(string path) => Assert.True(UiSystem.ClickPath(path), "could not click " + path);

    static (CursorLockMode, bool) Cursor() => (Input.CursorLock, Input.CursorVisible);
    /// <summary>
    /// Tuples compare by value, so one Assert.Equal covers both the lock mode and the visibility.
    /// </summary>
    static readonly (CursorLockMode, bool) Captured = (CursorLockMode.Locked, false), Free = (CursorLockMode.None, true);

    [Fact]
    public void The_cursor_is_captured_in_play_and_free_in_menus_panels_and_while_alt_is_held()
    {
        using var s = Fresh("Menu");
        Assert.Equal(Free, Cursor());
        MainMenuController.menuController!.OpenGamePlay();
        s.Step();
        Assert.Equal(Free, Cursor()); // loading
        s.StepSeconds(2.5f).Step(3);
        Assert.Equal("CityDay", Scenes.Active.Name);
        Assert.Equal(Captured, Cursor());

        s.Tap("Pause").Step();
        Assert.True(MainMenuController.menuController!.PausePanel!.ActiveSelf);
        Assert.Equal(Free, Cursor());
        Click(Root + "/PausePanel/Card/SettingsButton");
        s.Step();
        Assert.Equal(Free, Cursor());
        Click(Root + "/SettingsPanel/Card/DoneButton");
        s.Step();
        Assert.Equal(Free, Cursor()); // still paused under it
        Click(Root + "/PausePanel/Card/Buttons/ResumeButton");
        s.Step(2);
        Assert.Equal(Captured, Cursor());

        // SetKey holds the key down until it is set to false, so the cursor can be checked while
        // Alt is held and again after its release.
        s.Raw.SetKey(Key.LeftAlt, true);
        s.Step();
        Assert.Equal(Free, Cursor());
        s.Raw.SetKey(Key.LeftAlt, false);
        s.Step();
        Assert.Equal(Captured, Cursor());

        // Death: the failure panel frees it.
        GameManager.manager!.robotPlayer!.GetComponent<PlayerHealth>()!.TakeDamage(1000);
        // The wait gives the failure panel time to open after the death.
        s.StepSeconds(4.2f);
        Assert.True(MainMenuController.menuController!.FailPanel!.ActiveSelf);
        Assert.Equal(Free, Cursor());

        Click(Root + "/FailPanel/Card/Buttons/HomeButton");
        // Home leads back through the loader, so the same 2.5 s are allowed as on the way in.
        s.StepSeconds(2.5f).Step(3);
        Assert.Equal("Menu", Scenes.Active.Name);
        Assert.Equal(Free, Cursor());
        s.AssertNoExceptions();
    }

    [Fact]
    public void Escape_closes_only_the_settings_when_they_are_open_over_the_pause_panel()
    {
        using var s = IntoLevel();
        var m = MainMenuController.menuController!;
        s.Tap("Pause").Step();
        Click(Root + "/PausePanel/Card/SettingsButton");
        s.Step();
        // The same input is used twice. This first tap may close only the settings, so the pause
        // panel stays and time remains stopped at 0; the second one closes the panel and brings
        // time back to 1.
        s.Tap("Pause").Step();
        Assert.False(s.Find(Root + "/SettingsPanel").ActiveSelf);
        Assert.True(m.PausePanel!.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        s.Tap("Pause").Step();
        Assert.False(m.PausePanel.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        s.AssertNoExceptions();
    }

    // Mouse look: 6° per 10 pixels at sensitivity 1 (the binding's 0.1 times the camera's 6).
    [Theory]
    [InlineData(1f)]
    [InlineData(2.5f)]
    public void A_fast_and_a_slow_sweep_of_the_same_motion_turn_the_camera_by_the_same_angle(float sensitivity)
    {
        using var s = Fresh();
        // Written after the Scenario exists, because the setting lives in its store, and before
        // the level loads, because a level applies it when it starts.
        GameSettings.MouseSensitivity = sensitivity;
        GameData.SelectedMode = 0;
        s.Load("CityDay");
        s.Step(5);
        var cam = GameObject.FindFirst<ThirPersonCameraHoverCar>();
        Assert.NotNull(cam);

        // Spreads the pixels evenly over the frames and returns the change in angleH. For 300
        // pixels that is 150 a frame over 2 frames, or 10 a frame over 30. The zero delta and the
        // extra step at the end leave no motion for the next sweep.
        float Sweep(float pixels, int frames)
        {
            float before = cam!.angleH;
            for (int i = 0; i < frames; i++)
            {
                s.Raw.MouseDelta = new Vector2(pixels / frames, 0);
                s.Step();
            }
            s.Raw.MouseDelta = Vector2.Zero;
            s.Step();
            return cam.angleH - before;
        }

        float fast = Sweep(300, 2), slow = Sweep(300, 30);
        // 300 pixels times 0.1 times 6 gives 180 degrees at sensitivity 1 and 450 at 2.5. The
        // check therefore relies on angleH running past 360 without wrapping. A limit on the turn
        // per frame would show in this fast sweep first.
        Assert.Equal(180f * sensitivity, fast, 2);
        Assert.Equal(180f * sensitivity, slow, 2);

        // Inverted: moving the mouse up pitches down instead of up.
        float Pitch(bool invert)
        {
            // The setting is changed while the level runs, so it has to work without a reload.
            // Only the sign of the returned pitch matters to the checks below.
            GameSettings.InvertMouseY = invert;
            float before = cam!.angleV;
            s.Raw.MouseDelta = new Vector2(0, -10);
            s.Step();
            s.Raw.MouseDelta = Vector2.Zero;
            s.Step();
            return cam.angleV - before;
        }
        Assert.True(Pitch(false) > 0f);
        Assert.True(Pitch(true) < 0f);
        s.AssertNoExceptions();
    }

    /// <summary>
    /// The order matters: the number of a form's key is its value plus one, so Robot is 1, Car 2,
    /// Hover 3 and Bike 4.
    /// </summary>
    public enum Form { Robot, Car, Hover, Bike }

    /// <summary>
    /// Compares the current player with each vehicle in turn; Robot is what remains when none of
    /// them matches.
    /// </summary>
    static Form Current(GameManager gm)
        => gm.currentPlayer == gm.carPlayer ? Form.Car : gm.currentPlayer == gm.hoverCarPlayr ? Form.Hover
         : gm.currentPlayer == gm.policeBikePlayer ? Form.Bike : Form.Robot;

    // Each key always means one target form; where no button leads there, the hint names the way.
    [Theory]
    [InlineData(Form.Robot, 1, Form.Robot, "")]
    [InlineData(Form.Robot, 2, Form.Car, "")]
    [InlineData(Form.Robot, 3, Form.Hover, "")]
    [InlineData(Form.Robot, 4, Form.Bike, "")]
    [InlineData(Form.Car, 1, Form.Robot, "")]
    [InlineData(Form.Car, 2, Form.Car, "")]
    [InlineData(Form.Car, 3, Form.Hover, "")]
    [InlineData(Form.Car, 4, Form.Car, "Bike: turn into the robot first (1)")]
    [InlineData(Form.Hover, 1, Form.Robot, "")]
    [InlineData(Form.Hover, 2, Form.Car, "")]
    [InlineData(Form.Hover, 3, Form.Hover, "")]
    [InlineData(Form.Hover, 4, Form.Hover, "Bike: turn into the robot first (1)")]
    [InlineData(Form.Bike, 1, Form.Robot, "")]
    [InlineData(Form.Bike, 2, Form.Bike, "Car: turn into the robot first (1)")]
    [InlineData(Form.Bike, 3, Form.Bike, "Hover car: turn into the robot first (1)")]
    [InlineData(Form.Bike, 4, Form.Bike, "")]
    public void Each_transform_key_leads_to_its_form_or_says_which_form_to_go_through(Form start, int key, Form reached, string hint)
    {
        using var s = Fresh();
        GameData.SelectedMode = 0;
        s.Load("CityDay");
        s.Step(5);
        var gm = GameManager.manager!;
        var hints = GameObject.FindFirst<TransformKeyHint>()!;
        // The level starts in the robot form, so a robot case needs no first change. The robot
        // reaches each vehicle directly, which lets one key set up any other start; for Bike it is
        // Transform4.
        if (start != Form.Robot)
        {
            s.Tap("Transform" + ((int)start + 1));
            s.StepSeconds(4.5f);
        }
        Assert.Equal(start, Current(gm));
        s.Tap("Transform" + key);
        // Allows time for the change of form to finish before the form is read.
        s.StepSeconds(4.5f);
        Assert.Equal(reached, Current(gm));
        // The hint must be empty where a button leads to the form or the player is already in it.
        // From the car, key 4 leaves the car as it is and names the robot as the way to the bike.
        Assert.Equal(hint, hints.lastHint);
        if (hint.Length > 0)
        {
            Assert.Equal(hint, hints.hintText!.Text);
            // 4.5 s have passed since the tap, so the label has to be visible still only if
            // showSeconds is at least that long.
            Assert.True(hints.hintText.GameObject.ActiveInHierarchy || hints.showSeconds < 4.5f);
        }
        s.AssertNoExceptions();
    }

    [Fact]
    public void A_hint_shows_for_a_moment_and_goes()
    {
        using var s = Fresh();
        GameData.SelectedMode = 0;
        s.Load("CityDay");
        s.Step(5);
        var hints = GameObject.FindFirst<TransformKeyHint>()!;
        s.Tap("Transform2").StepSeconds(1.8f); // car
        // No button leads from the car to the bike, so this tap is what brings up the hint.
        s.Tap("Transform4");
        Assert.True(hints.hintPanel!.ActiveInHierarchy);
        // The extra 0.1 s carries the check safely past the moment the panel closes.
        s.StepSeconds(hints.showSeconds + 0.1f);
        Assert.False(hints.hintPanel.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(OnScreenControlsMode.Auto)]
    [InlineData(OnScreenControlsMode.On)]
    [InlineData(OnScreenControlsMode.Off)]
    public void The_on_screen_controls_show_as_the_setting_says_and_the_key_caps_show_instead(OnScreenControlsMode mode)
    {
        using var s = Fresh();
        GameSettings.OnScreenControls = mode;
        GameData.SelectedMode = 0;
        s.Load("CityDay");
        s.Step(5);
        var keys = s.Find("LevelHud/RobotUI/Keys");
        // One flag decides four results: the controls, the key caps, the cursor lock and whether
        // looking needs a drag. The key caps are the opposite of the controls.
        void Expect(bool shown)
        {
            Assert.Equal(shown, TouchControls.Visible);
            Assert.Equal(!shown, keys.ActiveSelf);
            // Shown controls need the pointer: it stays free, and looking becomes a drag on the view.
            Assert.Equal(shown ? CursorLockMode.None : CursorLockMode.Locked, Input.CursorLock);
            Assert.Equal(shown, Input.Current.MouseLookNeedsDrag);
        }
        // Before any pointer use, Auto behaves like Off, so only On shows the controls.
        Expect(mode == OnScreenControlsMode.On);

        // The pointer used in play (Alt frees it) brings them up in auto; the keys take them away.
        s.Raw.SetKey(Key.LeftAlt, true);
        // The step frees the cursor before the button goes down, so the click arrives as pointer
        // use.
        s.Step();
        s.Raw.MousePosition = new Vector2(640, 300);
        s.Raw.SetMouseButton(0, true);
        s.Step();
        s.Raw.SetMouseButton(0, false);
        s.Raw.SetKey(Key.LeftAlt, false);
        // Alt is released before the check as well. While it is held the cursor is free, and the
        // hidden case, which expects a locked cursor, would fail.
        s.Step();
        Expect(mode != OnScreenControlsMode.Off);
        s.Raw.SetKey(Key.W, true);
        s.Step();
        s.Raw.SetKey(Key.W, false);
        s.Step();
        // The W key hides the controls again in Auto, but has no effect on On or Off.
        Expect(mode == OnScreenControlsMode.On);

        // Hidden controls still leave their names to the keys: the robot walks on W.
        var robot = GameManager.manager!.robotPlayer!;
        var from = robot.Transform.Position;
        // Runs for each of the three modes, so walking must work whether the controls are shown or
        // hidden.
        s.Press("Vertical").StepSeconds(1f).Release("Vertical");
        Assert.True(Vector3.Distance(from.Flat(), robot.Transform.Position.Flat()) > 0.5f);
        s.AssertNoExceptions();
    }

    [Fact]
    public void The_settings_are_kept_in_the_store_and_applied_when_a_level_starts()
    {
        // The process id keeps test processes running side by side off each other's file. Deleting
        // first clears a leftover from an earlier process with the same id, and File.Delete
        // accepts a file that is not there.
        var path = Path.Combine(Path.GetTempPath(), "steelshift-settings-" + Environment.ProcessId + ".json");
        File.Delete(path);
        try
        {
            // This scenario is disposed before the second one opens the same path, so the second
            // can know the values only from the file.
            using (var s = Fresh("Menu", path))
            {
                Click(Root + "/MenuPanel/MainMenuLive/Panel/SettingsButton");
                s.Step();
                var panel = s.Get<SettingsPanel>(Root + "/SettingsPanel");
                Assert.True(panel.GameObject.ActiveInHierarchy);
                Assert.Equal("1.0x", panel.sensitivityText!.Text);
                Assert.Equal("AUTO", panel.onScreenControlsText!.Text);
                panel.sensitivity!.Value = 2.5f; // as a drag would
                Click(Root + "/SettingsPanel/Card/Rows/InvertY/Toggle");
                // Two clicks take the setting from AUTO to OFF, which is stored as the 2 read back
                // below.
                Click(Root + "/SettingsPanel/Card/Rows/OnScreenControls/Cycle");
                Click(Root + "/SettingsPanel/Card/Rows/OnScreenControls/Cycle");
                Assert.Equal("OFF", panel.onScreenControlsText.Text);
                Assert.Equal("2.5x", panel.sensitivityText.Text);
                Click(Root + "/SettingsPanel/Card/DoneButton");
                s.Step(2); // the store is written at the end of a frame with a change
            }
            using (var s = Fresh(null, path))
            {
                Assert.Equal(2.5f, Store.GetFloat(GameSettings.SensitivityKey));
                Assert.Equal(1, Store.GetInt(GameSettings.InvertYKey));
                Assert.Equal(2, Store.GetInt(GameSettings.OnScreenControlsKey));
                GameData.SelectedMode = 0;
                // The stored values reach Input and TouchControls when the level starts, so they
                // are checked only after this load.
                s.Load("CityDay");
                s.Step(3);
                Assert.Equal(2.5f, Input.Current.MouseSensitivity);
                Assert.True(Input.Current.InvertMouseY);
                Assert.False(TouchControls.Visible);
                // A hand-edited save out of range falls back to the defaults.
                Store.SetFloat(GameSettings.SensitivityKey, 1e9f);
                Store.SetInt(GameSettings.OnScreenControlsKey, 7);
                Assert.Equal(GameSettings.DefaultSensitivity, GameSettings.MouseSensitivity);
                Assert.Equal(OnScreenControlsMode.Auto, GameSettings.OnScreenControls);
            }
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void The_vehicle_gauge_shows_speed_in_kmh_and_the_boost_reserve_only_in_vehicles()
    {
        using var s = Fresh();
        GameData.SelectedMode = 0;
        s.Load("CityDay");
        s.Step(5);
        var gauge = GameObject.FindFirst<VehicleGauge>()!;
        Assert.False(gauge.panel!.ActiveSelf);
        s.Tap("Transform2").StepSeconds(1.8f);
        Assert.True(gauge.panel.ActiveSelf);
        var car = GameManager.manager!.carPlayer!.GetComponent<CarController>()!;
        s.Axis("Vertical", 1).Press("Boost").StepSeconds(2f);
        // 2 s at 25 a second use 50 of 100, so about 0.5 is expected; the range leaves room for
        // the frames in which boosting starts.
        Assert.InRange(car.BoostReserve01, 0.3f, 0.7f); // 25/s drain for 2 s from full
        // The gauge may read the car one frame before the car's own update.
        Assert.InRange(gauge.boostFill!.FillAmount - car.BoostReserve01, -0.001f, 25f / 100f / 60f + 0.001f);
        // The factor 3.6 turns metres per second into km/h. Parsing as int requires the label to
        // hold a whole number without a unit, and the 3 km/h either way cover rounding and the
        // frame of delay.
        Assert.InRange(int.Parse(gauge.speedText!.Text), car.Speed * 3.6f - 3f, car.Speed * 3.6f + 3f);
        // Makes sure the car really moved, since a gauge stuck at 0 would agree with a car
        // standing still.
        Assert.True(car.Speed * 3.6f > 20f);
        s.Axis("Vertical", 0).Release("Boost");
        s.Tap("Transform1").StepSeconds(1.8f);
        Assert.False(gauge.panel.ActiveSelf);
        s.AssertNoExceptions();
    }
}
