/*
 * Tests MainMenuController on a small object tree built by hand instead of the real menu scene.
 * Build wires the panels, three robots and a level button template into the controller, activates
 * it and steps one frame. The tests then call the controller's methods directly and read the
 * outcome from panel visibility, button contents and the static GameData, Time and AudioListener.
 * Because that state is static, tests set the values they depend on themselves, some before Build
 * and some after. Lists built by SelectMode need a step before their buttons are read.
 */
using Steelshift.Platform;

namespace Steelshift.Game.Tests.frontend;

public class MenuTests
{
    /// <summary>
    /// Keeps the objects a test reads back after the controller has acted, so that it need not
    /// search the tree for them.
    /// </summary>
    sealed class Menu
    {
        public MainMenuController m = null!;
        public GameObject levelsParent = null!, noCash = null!, selectButton = null!, buyButton = null!;
        public UiImage power = null!;
    }

    static Menu Build(Scenario s, int levels = 10)
    {
        var r = new Menu();
        var root = s.Make("MainMenuController");
        // The root stays inactive while the fields are filled, so the controller starts only at
        // SetActive(true) below, with its panels, robots and template in place.
        root.SetActive(false);
        var m = r.m = root.AddComponent<MainMenuController>();
        // Panels start hidden unless asked otherwise, so a later check that one is active shows
        // that the controller opened it.
        GameObject Panel(string n, bool on = false) => LevelRig.Child(root, n, on);
        m.UpperBar = Panel("UpperBar", true); m.MainMenuLive = Panel("MainMenuLive", true); m.MenuPanel = Panel("MenuPanel", true);
        m.CharacterSelectionBg = Panel("Bg"); m.LevelSelectionPanel = Panel("Levels"); m.LevelSelectionPanel_singleMission = Panel("LevelsS");
        m.CharacterSelectionPanel = Panel("Robots"); m.GamePlayPanel = Panel("GamePlay"); m.exitPanel = Panel("Exit");
        m.NextButton = Panel("Next"); m.NextButton_S = Panel("NextS");
        m.noCash = r.noCash = Panel("noCash"); m.BuySound = Panel("BuySound");
        m.SelectButton = r.selectButton = Panel("Select"); m.BuyButton = r.buyButton = Panel("Buy");
        var pricePanel = Panel("PricePanel");
        m.pricePanel = pricePanel;
        m.specificationUI.price = LevelRig.Child(pricePanel, "Price", true).AddComponent<UiText>();
        m.specificationUI.powerfill = r.power = Panel("Power", true).AddComponent<UiImage>();
        // A robot's position here is its number in the purchase test: 0 is free, 1 costs 25 and 2
        // costs 60. Changing a price or the order breaks the diamond amounts used there.
        m.specifications = new[]
        {
            new MainMenuController.Specs { name = "A", power = 0.5f, stamina = 0.6f, attack = 0.4f, price = 0, character = Panel("RobotA", true) },
            new MainMenuController.Specs { name = "B", power = 0.7f, stamina = 0.6f, attack = 0.7f, price = 25, character = Panel("RobotB") },
            new MainMenuController.Specs { name = "C", power = 0.9f, stamina = 0.8f, attack = 0.9f, price = 60, character = Panel("RobotC") },
        };
        m.TotalLevels = levels; m.TotalLevels_S = levels;
        // Targets rise by 50 from 100, so level 0 needs 100 and level 1 needs 150, the figure the
        // list test expects on the second button. The night list gets its own copy.
        m.LevelPoints = Enumerable.Range(0, levels).Select(i => 100 + 50 * i).ToList();
        m.LevelPoints_s = m.LevelPoints.ToList();
        m.LevelsParent = r.levelsParent = Panel("LevelsParent", true);
        m.LevelsParent_s = Panel("LevelsParentS", true);
        m.LevelButton = m.LevelButton_s = Template();
        root.SetActive(true);
        s.Step();
        return r;
    }

    /// <summary>
    /// Builds the pattern for the level buttons of both lists. LevelButton is not assigned here,
    /// yet the tests read it from the finished buttons, so the UiButton must sit on the same object
    /// as LevelContent.
    /// </summary>
    static GameObject Template()
    {
        var t = GameObject.CreateTemplate("LevelButton");
        var button = t.AddComponent<UiButton>();
        var lc = t.AddComponent<LevelContent>();
        GameObject C(string n) { var c = GameObject.CreateTemplate(n); c.Transform.SetParent(t.Transform, false); return c; }
        lc.Highlight = C("Highlight"); lc.Locked = C("Locked"); lc.Normal = C("Normal");
        lc.LevelNo = C("LevelNo").AddComponent<UiText>();
        lc.coinText = C("coinText").AddComponent<UiText>();
        return t;
    }

    /// <summary>
    /// Relies on the child order matching the level index. After a rebuild, step first, or the old
    /// buttons may still be among the children.
    /// </summary>
    static LevelContent Button(Menu r, int i) => r.levelsParent.Transform.GetChild(i).GameObject.GetComponent<LevelContent>()!;

    [Fact]
    public void A_fresh_store_builds_a_list_with_the_first_level_highlighted_and_the_rest_locked()
    {
        using var s = Scenario.Empty();
        var r = Build(s);
        // A leftover choice of 5 makes the later check for 0 meaningful: building the list has to
        // reset the current level.
        GameData.CurrentLevel = 5;
        r.m.SelectMode(0);
        s.Step();
        Assert.Equal(10, r.levelsParent.Transform.ChildCount);
        Assert.Equal("0", r.levelsParent.Transform.GetChild(0).GameObject.Name);
        Assert.Equal(new Vector3(1, 1, 0), r.levelsParent.Transform.GetChild(3).LocalScale);
        Assert.True(Button(r, 0).Highlight!.ActiveSelf);
        Assert.True(Button(r, 0).LevelButton!.Interactable);
        // Range takes a start and a count, so this covers indexes 1 to 9, which is all but the
        // first of the ten.
        Assert.All(Enumerable.Range(1, 9), i => Assert.True(Button(r, i).Locked!.ActiveSelf));
        Assert.Equal(0, GameData.CurrentLevel);
        // Labels count from one while indexes count from zero, so index 1 reads "2"; its points
        // are 100 + 50 * 1 = 150.
        Assert.Equal("2", Button(r, 1).LevelNo!.Text);
        Assert.Equal("150", Button(r, 1).coinText!.Text);
        r.m.SelectMode(0); // a rebuild leaves exactly TotalLevels buttons once the old ones are gone
        s.Step();
        Assert.Equal(10, r.levelsParent.Transform.ChildCount);
    }

    [Fact]
    public void Choosing_a_level_highlights_it_and_shows_normal_on_the_other_playable_ones()
    {
        using var s = Scenario.Empty();
        GameData.SelectedMode = 0;
        // The value is the highest playable index, not a count: 3 opens levels 0 to 3, and level 4
        // is the first locked one.
        GameData.UnlockedLevel = 3;
        var r = Build(s);
        r.m.SelectMode(0);
        s.Step();
        Button(r, 1).LevelButton!.OnClick.Invoke();
        Assert.True(s.Logged("Level Selected Is :1"));
        Assert.True(Button(r, 1).Highlight!.ActiveSelf);
        Assert.True(Button(r, 0).Normal!.ActiveSelf && Button(r, 2).Normal!.ActiveSelf && Button(r, 3).Normal!.ActiveSelf);
        Assert.True(Button(r, 4).Locked!.ActiveSelf);
        Assert.True(r.m.NextButton!.ActiveSelf);
        Button(r, 6).LevelButton!.OnClick.Invoke(); // locked: no press gets through
        // Still 1 from the earlier choice, so the press on locked level 6 changed nothing.
        Assert.Equal(1, GameData.CurrentLevel);
    }

    [Fact]
    public void Robots_wrap_and_buying_spends_exactly_the_price_or_shows_the_notice()
    {
        using var s = Scenario.Empty();
        var r = Build(s);
        // With three robots, stepping back from 0 wraps to 2, and stepping forward from 2 wraps to
        // 0. One more step forward selects robot 1, priced 25, for the purchase below.
        r.m.PreviousCharacter();
        Assert.Equal(2, r.m.index);
        Assert.True(r.m.specifications[2].character!.ActiveSelf);
        r.m.NextCharacter();
        Assert.Equal(0, r.m.index);
        r.m.NextCharacter();
        // One diamond short of 25: the notice must appear and the balance must stay whole. The
        // next attempt has exactly 25 and must end at 0, which pins the boundary on both sides.
        GameData.TotalDiamonds = 24;
        r.m.BuyRobot();
        Assert.True(r.noCash.ActiveSelf);
        Assert.Equal(24, GameData.TotalDiamonds);
        GameData.TotalDiamonds = 25;
        r.m.BuyRobot();
        Assert.Equal(0, GameData.TotalDiamonds);
        Assert.Equal(1, GameData.UnlockedColor);
        r.m.BuyRobot(); // already owned: nothing charged
        Assert.Equal(0, GameData.TotalDiamonds);
        r.m.NextCharacter();
        r.m.Select_Robot(); // robot 2 is not owned
        // Selecting a robot that is not owned leaves the stored choice at 0; after paying 60 the
        // same call stores 2.
        Assert.Equal(0, GameData.SelectedColor);
        GameData.TotalDiamonds = 60;
        r.m.BuyRobot();
        r.m.Select_Robot();
        Assert.Equal(2, GameData.SelectedColor);
        Assert.True(s.Logged("Robot 2 selected (stored: 2)"));
        Assert.False(s.Logged("2 2"));
    }

    [Fact]
    public void Stat_bars_stay_finite_while_paused()
    {
        using var s = Scenario.Empty();
        var r = Build(s);
        // At time scale 0 the scaled frame time is zero, so a fill computed by dividing by it
        // would become NaN or infinite, and later frames could not recover.
        Time.TimeScale = 0;
        s.Step(30);
        Assert.True(float.IsFinite(r.power.FillAmount));
        Time.TimeScale = 1;
        s.StepSeconds(2);
        // Once time runs again the bar must settle on robot A's power, compared to two decimals.
        Assert.Equal(0.5f, r.power.FillAmount, 2);
    }

    [Fact]
    public void Screens_follow_play_and_back_and_back_from_robots_opens_the_day_list()
    {
        using var s = Scenario.Empty();
        var r = Build(s);
        r.m.OnClickPlay();
        Assert.Equal(MainMenuController.ActiveScreen.ModeSelection, MainMenuController.activeScreen);
        r.m.SelectMode(1);
        Assert.Equal(MainMenuController.ActiveScreen.LevelSelectionSingleMissions, MainMenuController.activeScreen);
        // The same play button moves on from whichever screen is active: first from the main menu
        // to the modes, here from the mode 1 list to the robots.
        r.m.OnClickPlay();
        Assert.Equal(MainMenuController.ActiveScreen.RobotSelection, MainMenuController.activeScreen);
        r.m.OnClickBack();
        // Mode 1 was chosen, yet going back from the robots lands on the day list, not on the
        // single mission list. Two more steps back reach the exit panel.
        Assert.Equal(MainMenuController.ActiveScreen.LevelSelection, MainMenuController.activeScreen);
        Assert.True(r.m.LevelSelectionPanel!.ActiveSelf);
        r.m.OnClickBack();
        r.m.OnClickBack();
        Assert.True(r.m.exitPanel!.ActiveSelf);
        r.m.SelectMode(2);
        Assert.Equal(2, GameData.SelectedMode);
        s.AssertNoExceptions(); // no ad manager: the robot screen still opens
    }

    [Fact]
    public void End_panels_appear_on_real_time_and_only_once_and_leaving_stops_them()
    {
        using var s = Scenario.Empty();
        var r = Build(s);
        r.m.victoryPanel = LevelRig.Child(r.m.GameObject, "victory", false);
        r.m.CompletePanel = LevelRig.Child(r.m.GameObject, "complete", false);
        r.m.FailPanel = LevelRig.Child(r.m.GameObject, "fail", false);
        r.m.PausePanel = LevelRig.Child(r.m.GameObject, "pause", false);
        r.m.LevelComplete();
        s.StepSeconds(1);
        r.m.LevelComplete(); // a second call while the first is pending is ignored
        r.m.OnClickPause(); // and so is pausing
        Assert.False(r.m.PausePanel.ActiveSelf);
        // By now 5.1 seconds have passed since the first call but only 4.1 since the second, so a
        // second call that restarted the wait would delay the panel.
        s.StepSeconds(4.1f);
        Assert.True(r.m.CompletePanel.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        r.m.OnClickResume();
        Assert.Equal(0f, Time.TimeScale); // the end panel keeps the game frozen

        // The end panel left the game frozen and itself open, so both are put back by hand before
        // the failure half begins.
        Time.TimeScale = 1;
        r.m.CompletePanel.SetActive(false);
        r.m.LevelFailed();
        r.m.OnClickReplay(); // leaving during the 3-s wait
        Assert.True(LoadingHandler.isReplay); // the loader consumes it once "Loading" starts
        // Four seconds outlast the three-second wait, so a fail panel that is still hidden shows
        // that replay cancelled it.
        s.StepSeconds(4);
        Assert.False(r.m.FailPanel.ActiveSelf);
        // The flag is static and would otherwise carry over into later tests.
        LoadingHandler.isReplay = false;
    }

    [Fact]
    public void Pause_mutes_and_freezes_and_resume_restores_and_the_pause_button_needs_no_front_end()
    {
        using var s = Scenario.Empty();
        var r = Build(s);
        r.m.PausePanel = LevelRig.Child(r.m.GameObject, "pause", false);
        r.m.OnClickPause();
        Assert.Equal((0f, 0f, true), (AudioListener.Volume, Time.TimeScale, r.m.PausePanel.ActiveSelf));
        r.m.OnClickResume();
        Assert.Equal((1f, 1f, false), (AudioListener.Volume, Time.TimeScale, r.m.PausePanel.ActiveSelf));
        // With no controller to reach, the pause button's handler must simply do nothing; the
        // exception check is the whole test.
        MainMenuController.menuController = null;
        s.Make("PauseButton").AddComponent<PauseHandler>().OnClickPause();
        s.AssertNoExceptions();
    }

    [Fact]
    public void Links_and_test_mode()
    {
        using var s = Scenario.Empty();
        var r = Build(s);
        r.m.RateUsLink = "https://example.org/rate"; r.m.PrivacyPolicyLink = "file:///etc/hosts";
        r.m.RateUs();
        r.m.PrivacyPolicy();
        // Only the https link may be opened; the file link has to be dropped without an entry.
        Assert.Equal(new[] { "https://example.org/rate" }, Application.OpenedLinks);

        using var s2 = Scenario.Empty();
        var go = s2.Make("M"); go.SetActive(false);
        // Set while the object is inactive, so that the controller already sees it when it starts.
        go.AddComponent<MainMenuController>().TestMode = true;
        go.SetActive(true);
        s2.Step();
        // Each mode must report 10 unlocked levels. Ending on mode 0 means the stored value has to
        // follow the selection back down from 2.
        foreach (var mode in new[] { 1, 2, 0 }) { GameData.SelectedMode = mode; Assert.Equal(10, GameData.UnlockedLevel); }
        Assert.Equal(0, Store.GetInt("SelectedMode"));
    }
}
