using Steelshift.Engine;

namespace Steelshift.Bench;

/// <summary>Gets a host into a level the way a player does: the menu's buttons, the loading scene, the level.</summary>
static class LevelFlow
{
    const string Root = "MainMenuController";

    /// <summary>From the menu to the first level of the day (CityDay) or night (CityNight) city; <paramref name="frame"/> runs one frame.</summary>
    public static void Enter(GameHost host, string scene, Action frame)
    {
        // The menu's front end stays for the level: starting the level by hand from the menu would
        // leave its panels up and painted over the play.
        Steelshift.Platform.AdService.OverlaysEnabled = false;
        // The game's single instances outlive a host; a new one starts from a fresh front end.
        MainMenuController.menuController = null;
        MainMenuController.activeScreen = MainMenuController.ActiveScreen.MainMenu;
        LoadingHandler.isReplay = false;
        Analytics.instance = null;
        Mediation_Manager.instance = null;
        GameManager.manager = null;
        host.LoadScene("Menu");
        for (int i = 0; i < 5; i++) frame();
        Click(Root + "/MenuPanel/MainMenuLive/Panel/PlayButton");
        Click(Root + "/MenuPanel/ModeSelection/" + (scene == "CityNight" ? "NightCityButton" : "DayCityButton"));
        frame();
        // Night has its own level list (the "single mission" panel).
        string panel = scene == "CityNight" ? "/LevelSelectionPanel_singleMission" : "/LevelSelectionPanel";
        Click(Root + panel + "/Card/Scroll/" + (scene == "CityNight" ? "LevelsParent_s" : "LevelsParent") + "/0");
        Click(Root + panel + "/Card/" + (scene == "CityNight" ? "NextButton_S" : "NextButton"));
        for (int i = 0; i < 3; i++) frame();
        Click(Root + "/CharacterSelectionPanel/PlayButton");
        for (int i = 0; i < 600 && Scenes.Active.Name != scene; i++) frame();
        if (Scenes.Active.Name != scene) throw new InvalidOperationException("the menu did not lead to " + scene + " (in " + Scenes.Active.Name + ")");
    }

    static void Click(string path)
    {
        if (!UiSystem.ClickPath(path)) throw new InvalidOperationException("could not click " + path);
    }

    /// <summary>
    /// Runs frames until the runtime has compiled no method for a second of wall time and 60
    /// frames (methods called often are compiled again, optimised, a little after their first
    /// calls, on a background thread), at least <paramref name="minFrames"/>, at most <paramref name="maxFrames"/>.
    /// Returns the frames run.
    /// </summary>
    public static int WarmUp(Action frame, int minFrames, int maxFrames)
    {
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        var quietSince = System.Diagnostics.Stopwatch.StartNew();
        int quietFrames = 0, f = 0;
        for (; f < maxFrames && (f < minFrames || quietFrames < 60 || quietSince.Elapsed.TotalSeconds < 1); f++)
        {
            frame();
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != compiled) { quietFrames = 0; quietSince.Restart(); compiled = now; }
            else quietFrames++;
        }
        return f;
    }
}
