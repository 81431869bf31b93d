using System.Collections;
using System.Globalization;
using Steelshift.Engine;

// The in-level half of the front end: pause, victory, completion and failure.
public partial class MainMenuController
{
    /// <summary>In-level screens: the play panel (shown while loading a level), completion, failure, pause, and the victory panel level completion shows.</summary>
    [Required] public GameObject? GamePlayPanel, CompletePanel, FailPanel, PausePanel, victoryPanel;
    /// <summary>Text showing the completed level's number (the level index + 1).</summary>
    [Required] public UiText? levelUpText;

    [RuntimeOnly] public Routine? endPanelRoutine;

    /// <summary>True while a completion or failure panel is pending or up.</summary>
    public bool EndPanelPendingOrShown =>
        (endPanelRoutine != null && endPanelRoutine.IsRunning)
        || (CompletePanel != null && CompletePanel.ActiveSelf)
        || (FailPanel != null && FailPanel.ActiveSelf);

    public void LevelComplete()
    {
        // Repeated completions would each start a panel routine that could freeze the next level.
        if (EndPanelPendingOrShown) return;
        if (levelUpText != null) levelUpText.Text = (GameData.CurrentLevel + 1).ToString(CultureInfo.InvariantCulture);
        endPanelRoutine = StartRoutine(ShowCompletePanel(), nameof(ShowCompletePanel));
    }

    IEnumerator ShowCompletePanel()
    {
        yield return Wait.RealSeconds(5f);
        if (victoryPanel != null) victoryPanel.SetActive(false);
        if (CompletePanel != null) CompletePanel.SetActive(true);
        Time.TimeScale = 0f;
    }

    public void LevelFailed()
    {
        if (EndPanelPendingOrShown) return;
        endPanelRoutine = StartRoutine(ShowFailPanel(), nameof(ShowFailPanel));
    }

    IEnumerator ShowFailPanel()
    {
        yield return Wait.RealSeconds(3f);
        if (FailPanel != null) FailPanel.SetActive(true);
        Time.TimeScale = 0f;
    }

    /// <summary>Leaving a level stops pending panel routines, so they never freeze or cover the next one.</summary>
    void StopEndPanels()
    {
        StopRoutine(endPanelRoutine);
        endPanelRoutine = null;
        if (victoryPanel != null) victoryPanel.SetActive(false);
    }

    public void GamePause()
    {
        AudioListener.Volume = 0f;
        Time.TimeScale = 0f;
        if (PausePanel != null) PausePanel.SetActive(true);
    }

    public void OnClickPause()
    {
        // Pausing over a pending or shown end panel would let "resume" unfreeze it, or leave the
        // next level silent.
        if (EndPanelPendingOrShown) return;
        GamePause();
        Mediation_Manager.ShowInterstitialIfPresent();
    }

    public void OnClickResume()
    {
        // An end panel on screen keeps the game frozen under it.
        bool endPanelUp = (CompletePanel != null && CompletePanel.ActiveSelf) || (FailPanel != null && FailPanel.ActiveSelf);
        if (!endPanelUp) Time.TimeScale = 1f;
        if (PausePanel != null) PausePanel.SetActive(false);
        AudioListener.Volume = 1f;
    }

    public void HideAllGamePlayScreens()
    {
        if (PausePanel != null) PausePanel.SetActive(false);
        if (FailPanel != null) FailPanel.SetActive(false);
        if (CompletePanel != null) CompletePanel.SetActive(false);
    }

    public void OnClickHome()
    {
        StopEndPanels();
        activeScreen = ActiveScreen.Gameplay;
        HideAllGamePlayScreens();
        AudioListener.Volume = 1f;
        Scenes.Load("Loading");
    }

    public void OnClickNext()
    {
        // After the last level there is no record to play: go home instead of storing a level
        // that cannot set up.
        int count = GameManager.manager != null ? GameManager.manager.LevelCount : LevelCountOfSelectedMode;
        if (GameData.CurrentLevel + 1 >= count)
        {
            Log.Info("Last level of the mode finished; going home");
            OnClickHome();
            return;
        }
        Mediation_Manager.ShowInterstitialIfPresent();
        StopEndPanels();
        activeScreen = ActiveScreen.RobotSelection;
        HideAllGamePlayScreens();
        LoadingHandler.isReplay = true;
        Scenes.Load("Loading");
        GameData.CurrentLevel = GameData.CurrentLevel + 1;
    }

    public void OnClickReplay()
    {
        StopEndPanels();
        activeScreen = ActiveScreen.RobotSelection;
        HideAllGamePlayScreens();
        LoadingHandler.isReplay = true;
        AudioListener.Volume = 1f;
        Mediation_Manager.ShowInterstitialIfPresent();
        Scenes.Load("Loading");
    }
}
