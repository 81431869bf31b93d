using Steelshift.Platform;

namespace Steelshift.Game.Tests.frontend;

/// <summary>
/// The whole road a new player takes, by the buttons and keys on screen: consent, menu, a day
/// level won through its points, the panels on real time, and on to the next level.
/// </summary>
public class FullFlowTests
{
    const string Root = "MainMenuController";

    static void Click(string path) => Assert.True(UiSystem.ClickPath(path), "could not click " + path);

    [Fact]
    public void From_consent_to_the_second_level_by_buttons_alone()
    {
        using var s = new Scenario();
        AdService.LoadDelaySeconds = 0.2;
        s.Load("Consent");
        s.Step(30); // the ad manager requests its ads meanwhile
        Click("ConsentCanvas/Card/AcceptButton");
        s.Step(3);
        Assert.Equal("Menu", Scenes.Active.Name);
        Assert.Equal(1, Store.GetInt("accept"));
        Assert.True(AdConsent.UserConsent);

        Click(Root + "/MenuPanel/MainMenuLive/Panel/PlayButton");
        Assert.Equal(MainMenuController.ActiveScreen.ModeSelection, MainMenuController.activeScreen);
        Click(Root + "/MenuPanel/ModeSelection/DayCityButton");
        s.Step();
        Assert.Equal(MainMenuController.ActiveScreen.LevelSelection, MainMenuController.activeScreen);
        Assert.Equal(0, GameData.SelectedMode);
        Click(Root + "/LevelSelectionPanel/Card/Scroll/LevelsParent/0");
        Assert.True(s.Logged("Level Selected Is :0"));
        Click(Root + "/LevelSelectionPanel/Card/NextButton");
        Assert.Equal(MainMenuController.ActiveScreen.RobotSelection, MainMenuController.activeScreen);
        s.Step(3);
        Assert.True(s.Logged("HandleAdOpened event received")); // the robot screen shows an interstitial
        Assert.True(s.Logged("HandleAdClosed event received"));
        Click(Root + "/CharacterSelectionPanel/PlayButton");
        s.Step();
        Assert.Equal("Loading", Scenes.Active.Name);
        s.StepSeconds(2f);
        Assert.Equal("CityDay", Scenes.Active.Name);
        var menu = MainMenuController.menuController!;

        // Win: the debug key awards points the way destroyed objects do (target 100).
        s.Tap("DebugPoints").Step().Tap("DebugPoints");
        Assert.Equal(100, GameData.TotalCoins);
        s.StepSeconds(1.1f);
        var gm = GameManager.manager!;
        Assert.True(gm.isLevelComplete);
        Assert.True(menu.victoryPanel!.ActiveSelf);
        Assert.Equal(1, GameData.UnlockedLevel);
        Assert.Equal(ProgressionStatus.Complete, AnalyticsSdk.Events.Last().Status);
        s.StepSeconds(4f);
        Assert.False(menu.CompletePanel!.ActiveSelf);
        s.StepSeconds(1.1f);
        Assert.True(menu.CompletePanel.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal("1", menu.levelUpText!.Text);

        int closedBefore = s.LoggedCount("HandleAdClosed event received");
        Click(Root + "/CompletePanel/Card/Buttons/NextButton");
        Assert.Equal(1, GameData.CurrentLevel);
        s.Step(3);
        Assert.Equal("Loading", Scenes.Active.Name);
        Assert.Equal(1f, Time.TimeScale); // the loader unfreezes
        s.StepSeconds(2f);
        Assert.Equal("CityDay", Scenes.Active.Name);
        Assert.Same(menu, MainMenuController.menuController); // kept for next level
        Assert.False(menu.CompletePanel.ActiveSelf);
        Assert.Equal("Collect 150 Points To Complete The Mission", GameManager.manager!.levelObjective!.Text);
        Assert.True(s.LoggedCount("HandleAdClosed event received") > closedBefore); // next shows an interstitial
        s.AssertNoExceptions();
    }
}
