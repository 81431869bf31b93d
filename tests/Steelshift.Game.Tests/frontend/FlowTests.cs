/*
 * Clicks through the real scenes by UI path and checks which panels open, what is stored and which
 * scene is active. Fresh creates the scenario, MenuIn lets the menu start and returns its
 * controller, and Click fails the test when a button cannot be reached. Panels that a click
 * switches itself are often checked straight after it, while scene changes need a step and then
 * time for the loading bar. The last two tests look at the build's scene list and the HUD template
 * instead of playing.
 */
using Steelshift.Platform;

namespace Steelshift.Game.Tests.frontend;

/// <summary>
/// The front end as players meet it, on the real scenes: consent, the menu's screens, the loader,
/// a level and the way back.
/// </summary>
public class FlowTests
{
    /// <summary>
    /// The tests find objects by these names, so renaming one in a scene breaks the clicks and
    /// lookups that use its path.
    /// </summary>
    const string Root = "MainMenuController";
    const string MainLive = Root + "/MenuPanel/MainMenuLive";

    static Scenario Fresh(string? scene = null)
    {
        // No store path is given and no consent is stored, so the consent test starts as a new
        // player would.
        var s = new Scenario();
        if (scene != null) s.Load(scene);
        return s;
    }

    static void Click(string path) => Assert.True(UiSystem.ClickPath(path), "could not click " + path);

    static MainMenuController MenuIn(Scenario s)
    {
        // Two steps let the menu's components start before the controller is looked up. After a
        // return home this has to be called again, because the menu scene brings a new controller.
        s.Step(2);
        return s.Get<MainMenuController>(Root);
    }

    [Fact]
    public void Consent_waits_for_the_player_then_remembers_and_hands_over_to_the_menu()
    {
        using var s = Fresh("Consent");
        // Ten frames without a click show that the screen does not move on by itself.
        s.Step(10);
        Assert.Equal("Consent", Scenes.Active.Name);
        Assert.Equal(0, Store.GetInt("accept"));

        Click("ConsentCanvas/Card/PolicyButton");
        // Assert.Single also proves that the button opened exactly one link, and it returns that
        // link for the prefix check.
        Assert.StartsWith("https://", Assert.Single(Application.OpenedLinks));

        Click("ConsentCanvas/Card/AcceptButton");
        s.Step();
        // Checks the build index along with the name: Menu is 1 because Consent comes before it in
        // the build list.
        Assert.Equal(("Menu", 1), (Scenes.Active.Name, Scenes.Active.BuildIndex));
        Assert.Equal(1, Store.GetInt("accept"));
        // The ad manager is made on the consent screen and outlives it.
        Assert.NotNull(s.TryFind("Ads"));
        // Engine objects have their own comparison with null, which also catches one that has been
        // destroyed; Assert.NotNull looks only at the reference.
        Assert.True(Mediation_Manager.instance != null);
        s.AssertNoExceptions();
    }

    [Fact]
    public void An_earlier_acceptance_skips_the_consent_screen_at_once()
    {
        // The scene is loaded separately because the flag must be in this scenario's store before
        // Consent starts and reads it.
        using var s = Fresh();
        Store.SetInt("accept", 1);
        s.Load("Consent");
        s.Step();
        Assert.Equal("Menu", Scenes.Active.Name);
    }

    [Fact]
    public void The_menu_opens_on_the_main_menu_with_every_other_screen_hidden()
    {
        using var s = Fresh("Menu");
        var m = MenuIn(s);
        foreach (var on in new[] { m.UpperBar, m.MainMenuLive, m.MenuPanel })
            Assert.True(on!.ActiveInHierarchy, on.Name);
        // ActiveInHierarchy is also false when only a parent is switched off, so the list can hold
        // both whole panels and buttons inside them.
        foreach (var off in new[] { m.CharacterSelectionBg, m.LevelSelectionPanel, m.LevelSelectionPanel_singleMission, m.CharacterSelectionPanel,
                     m.GamePlayPanel, m.exitPanel, m.NextButton, m.NextButton_S, m.noCash, m.BuySound,
                     m.PausePanel, m.victoryPanel, m.CompletePanel, m.FailPanel })
            Assert.False(off!.ActiveInHierarchy, off.Name);
        Assert.False(m.TestMode);
        // The robot table: three robots, only the first on the turntable, its stats filling in.
        Assert.Equal(new[] { 0, 25, 60 }, m.specifications.Select(r => r.price));
        Assert.Equal(new[] { true, false, false }, m.specifications.Select(r => r.character!.ActiveSelf));
        // The price text sits directly in the price panel, so hiding the panel hides the price
        // with it.
        Assert.Same(m.pricePanel, m.specificationUI.price!.Transform.Parent!.GameObject);
        s.StepSeconds(1);
        // The stat bar fills over time. After one second it only has to be on its way, so no final
        // value is checked.
        Assert.True(m.specificationUI.powerfill!.FillAmount > 0.2f);
        s.AssertNoExceptions();
    }

    [Theory]
    [InlineData("DayCityButton", "LevelSelectionPanel", "LevelsParent", new[] { 100, 150, 200, 300, 400, 500, 650, 800, 1000, 1200 })]
    [InlineData("NightCityButton", "LevelSelectionPanel_singleMission", "LevelsParent_s", new[] { 120, 180, 250, 350, 450, 550, 700, 850, 1050, 1250 })]
    public void Play_opens_the_mode_screen_and_a_city_builds_its_ten_level_buttons(string card, string panel, string parent, int[] targets)
    {
        using var s = Fresh("Menu");
        MenuIn(s);
        Click(MainLive + "/Panel/PlayButton");
        s.Step();
        Assert.False(s.Find(MainLive).ActiveSelf);
        Assert.True(s.Find(Root + "/MenuPanel/ModeSelection").ActiveInHierarchy);

        Click(Root + "/MenuPanel/ModeSelection/" + card);
        s.Step();
        Assert.True(s.Find(Root + "/" + panel).ActiveInHierarchy);
        // The whole menu panel is switched off, not just the mode screen inside it.
        Assert.False(s.Find(Root + "/MenuPanel").ActiveSelf);
        var grid = s.Find(Root + "/" + panel + "/Card/Scroll/" + parent).Transform;
        // The names must be "0" to "9" in order. This also proves that there are exactly ten
        // children, which the GetChild calls below rely on, and the day level test clicks "0" by
        // this name.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => i.ToString()), Enumerable.Range(0, grid.ChildCount).Select(i => grid.GetChild(i).GameObject.Name));
        var buttons = Enumerable.Range(0, 10).Select(i => grid.GetChild(i).GameObject.GetComponent<LevelContent>()!).ToList();
        Assert.Equal("1", buttons[0].LevelNo!.Text);
        Assert.True(buttons[0].Highlight!.ActiveSelf);
        // The first target is skipped because the first button is open and highlighted on a new
        // store and shows its level number. The other nine are locked and show their targets, so
        // in the day city the second button reads 150.
        Assert.Equal(targets.Skip(1).Select(t => t.ToString()), buttons.Skip(1).Select(b => b.coinText!.Text));
        Assert.All(buttons.Skip(1), b => Assert.True(b.Locked!.ActiveSelf));
        // The list unlocks its scrolling a moment after it opens.
        s.StepSeconds(0.5f);
        Assert.True(s.Get<UiScrollList>(Root + "/" + panel + "/Card/Scroll").Vertical);
        s.AssertNoExceptions();
    }

    [Fact]
    public void The_robot_shop_turns_the_turntable_and_refuses_a_robot_the_player_cannot_pay_for()
    {
        using var s = Fresh("Menu");
        var m = MenuIn(s);
        Click(MainLive + "/Panel/RobotsButton");
        Click(Root + "/CharacterSelectionPanel/NextButton");
        s.Step();
        // One click on Next moves the turntable from robot 0 to robot 1, whose price in the table
        // is 25.
        Assert.Equal(new[] { false, true, false }, m.specifications.Select(r => r.character!.ActiveSelf));
        Assert.True(m.pricePanel!.ActiveInHierarchy);
        Assert.Equal("25", m.specificationUI.price!.Text);

        Click(Root + "/CharacterSelectionPanel/Specs/BuyButton");
        // The new store does not hold the 25 diamonds, so the purchase is refused. The notice
        // appears within the click and is gone 1.6 s later.
        Assert.True(m.noCash!.ActiveInHierarchy);
        s.StepSeconds(1.6f);
        Assert.False(m.noCash.ActiveSelf);

        // The diamonds arrive while the shop is open, so the balance has to be read at the click.
        // Paying 25 out of 30 leaves 5, and UnlockedColor becomes 1, the index of the robot
        // bought.
        GameData.TotalDiamonds = 30;
        Click(Root + "/CharacterSelectionPanel/Specs/BuyButton");
        Assert.Equal((5, 1), (GameData.TotalDiamonds, GameData.UnlockedColor));
        Assert.True(m.BuySound!.ActiveSelf);
        Assert.True(m.SelectButton!.ActiveSelf);
        s.StepSeconds(1.1f);
        Assert.False(m.BuySound.ActiveSelf);
        s.AssertNoExceptions();
    }

    [Fact]
    public void A_day_level_is_played_through_the_loader_and_replay_and_home_treat_the_front_end_right()
    {
        using var s = Fresh("Menu");
        // Kept for the whole test, so later checks can tell whether the front end is still this
        // object or a new one.
        var menu = MenuIn(s);
        Click(MainLive + "/Panel/PlayButton");
        Click(Root + "/MenuPanel/ModeSelection/DayCityButton");
        s.Step();
        Click(Root + "/LevelSelectionPanel/Card/Scroll/LevelsParent/0");
        // Next is hidden when the menu opens and appears once a level has been picked.
        Assert.True(menu.NextButton!.ActiveInHierarchy);
        Click(Root + "/LevelSelectionPanel/Card/NextButton");
        Assert.True(menu.CharacterSelectionPanel!.ActiveInHierarchy);
        Click(Root + "/CharacterSelectionPanel/PlayButton");
        s.Step();
        Assert.Equal("Loading", Scenes.Active.Name);
        var bar = s.Get<LoadingHandler>("Loading").loadingBar!;
        // Read one frame after the change of scene, so the bar has barely begun. With the checks
        // one and two seconds later, this brackets the 1.6 s fill time.
        Assert.True(bar.FillAmount < 0.2f);
        // The level waits for the bar, which takes about 1.6 s to fill.
        s.StepSeconds(1f);
        Assert.Equal("Loading", Scenes.Active.Name);
        s.StepSeconds(1f);
        Assert.Equal("CityDay", Scenes.Active.Name);
        Assert.Same(menu, s.Get<MainMenuController>(Root)); // kept across both loads
        Assert.True(menu.GamePlayPanel!.ActiveSelf);
        Assert.False(menu.UpperBar!.ActiveSelf);

        // Replay from the pause panel reloads the level and keeps the front end.
        menu.OnClickPause();
        Assert.True(menu.PausePanel!.ActiveSelf);
        Click(Root + "/PausePanel/Card/Buttons/ReplayButton");
        s.Step();
        Assert.Equal("Loading", Scenes.Active.Name);
        Assert.False(menu.PausePanel.ActiveSelf);
        s.StepSeconds(2f);
        Assert.Equal("CityDay", Scenes.Active.Name);
        Assert.Same(menu, MainMenuController.menuController);
        // Pausing stops time, so replay has to set the scale back to 1 or the reloaded level would
        // stand still.
        Assert.Equal(1f, Time.TimeScale);

        // Home: the old front end goes, the menu scene brings a new one on its main menu.
        menu.OnClickPause();
        Click(Root + "/PausePanel/Card/Buttons/HomeButton");
        s.Step(3);
        Assert.Equal("Loading", Scenes.Active.Name);
        // The variable still holds its reference, as the use of menu in NotSame below shows. The
        // comparison is true because a destroyed engine object counts as equal to null.
        Assert.True(menu == null);
        s.StepSeconds(2f);
        Assert.Equal("Menu", Scenes.Active.Name);
        var fresh = MenuIn(s);
        Assert.NotSame(menu, fresh);
        Assert.Same(fresh, MainMenuController.menuController);
        Assert.True(fresh.MainMenuLive!.ActiveInHierarchy);
        // Exactly one root may carry the name, so the old front end cannot live on beside the new
        // one.
        Assert.Single(s.Runtime.AllRoots(), r => r.Name == Root);
        s.AssertNoExceptions();
    }

    [Fact]
    public void The_build_starts_with_the_front_end_and_holds_every_scene_the_loader_names()
    {
        using var s = Fresh("Loading");
        // The order is the build index, and the scene at index 0 is the one a player meets first,
        // so Consent has to stay in front.
        Assert.Equal(new[] { "Consent", "Menu", "Loading", "CityDay", "CityNight" }, Enumerable.Range(0, 5).Select(Scenes.NameAt));
        var h = s.Get<LoadingHandler>("Loading");
        // The loader finds its scenes by name, so a name that is not in the build would fail only
        // when a player got there. Checking the handler's own fields catches a renamed scene here.
        Assert.All(new[] { h.MenuSceneName, h.GamePlaySceneName, h.GamePlaySceneNight, "Loading" }, n => Assert.True(Scenes.IsInBuild(n), n));
    }

    [Fact]
    public void The_level_hud_offers_every_widget_the_level_scenes_wire_up()
    {
        using var s = Fresh();
        // The HUD is made from its template alone, with no level around it, so the checks see only
        // what the template itself provides.
        var hud = EngineObject.Instantiate(s.Host.Content.GetTemplate("ui/LevelHud"));
        s.Step();
        // Throws with the path and the type when the object or its component is missing. That
        // makes a bare call, whose result is thrown away, a check in itself.
        T Get<T>(string path) where T : Component
            => hud.Transform.Find(path)?.GameObject.GetComponent<T>() ?? throw new InvalidOperationException(path + " has no " + typeof(T).Name);
        Assert.Equal(ImageFill.Horizontal, Get<UiImage>("Health/Bar/Fill").FillMethod);
        foreach (var t in new[] { "Health/Value", "Score/Points", "Score/Target", "Diamonds/Text", "Objective/Text" }) Get<UiText>(t);
        foreach (var n in new[] { "Diamond", "HealthKit", "Gun", "Booster" })
        {
            var notice = Get<HideObj>("Notices/" + n);
            Assert.False(notice.GameObject.ActiveSelf);
            // Each notice starts hidden and carries the same settings: a time of 1.5 and hide
            // switched off.
            Assert.Equal((1.5f, false), (notice.time, notice.hide));
        }
        Assert.Equal("Pause", Get<ButtonShortcut>("PauseButton").inputName);
        Get<PauseHandler>("PauseButton");
        // Each key names the form a button leads to (1 robot, 2 car, 3 hover car, 4 bike), in every form.
        var sets = new (string set, (string button, int key)[] buttons)[]
        {
            ("RobotUI/Transform", new[] { ("RobotToCar", 2), ("RobotToHover", 3), ("RobotToBike", 4) }),
            ("CarUI/CarButtons", new[] { ("CarToRobot", 1), ("CarToHover", 3) }),
            ("CarUI/HoverButtons", new[] { ("HoverToCar", 2), ("HoverToRobot", 1) }),
            ("CarUI/BikeButtons", new[] { ("BikeToRobot", 1) }),
        };
        foreach (var (set, buttons) in sets)
            foreach (var (button, key) in buttons)
            {
                var path = set + "/" + button;
                Assert.Equal("Transform" + key, Get<ButtonShortcut>(path).inputName);
                Assert.Equal(key.ToString(), Get<UiText>(path + "/Key/Text").Text);
                // The template must come without click handlers, because the level scenes add
                // them; one already present would run as well as theirs.
                Assert.Equal(0, Get<UiButton>(path).OnClick.Count);
            }
        Assert.True(hud.Transform.Find("RobotUI")!.GameObject.ActiveSelf);
        // The vehicle container stays on (completion hides it as a whole); its sets follow the forms.
        Assert.True(hud.Transform.Find("CarUI")!.GameObject.ActiveSelf);
        Assert.All(new[] { "CarButtons", "HoverButtons", "BikeButtons" }, n => Assert.False(hud.Transform.Find("CarUI/" + n)!.GameObject.ActiveSelf));

        var help = hud.Transform.Find("HelpCard")!.GameObject;
        Assert.False(help.ActiveSelf);
        // The help card opens from its key on the bare template, without a level controller.
        s.Tap("Help");
        Assert.True(help.ActiveSelf);
        s.AssertNoExceptions();
    }
}
