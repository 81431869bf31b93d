using System.Collections;
using System.Globalization;
using Steelshift.Engine;

/// <summary>
/// The front end: created in the menu, kept across scene loads, it also carries the in-level
/// pause, victory, completion and failure panels.
/// </summary>
public partial class MainMenuController : Behaviour
{
    /// <summary>The single instance.</summary>
    public static MainMenuController? menuController;

    public GameObject? GamePlayPanel, CompletePanel, FailPanel, PausePanel, victoryPanel;
    /// <summary>The completed level's number.</summary>
    public UiText? levelUpText;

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
    public void StopEndPanels()
    {
        StopRoutine(endPanelRoutine);
        endPanelRoutine = null;
        if (victoryPanel != null) victoryPanel.SetActive(false);
    }

    public void HideAllGamePlayScreens()
    {
        if (PausePanel != null) PausePanel.SetActive(false);
        if (FailPanel != null) FailPanel.SetActive(false);
        if (CompletePanel != null) CompletePanel.SetActive(false);
    }
}
