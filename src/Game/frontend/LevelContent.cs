using System.Globalization;
using Steelshift.Engine;

/// <summary>One level button of a level list: its number, its looks (highlighted, normal, locked) and its press.</summary>
// The press comes from the button on its own object; the highlight pulse is its own animator.
[MustCarry(typeof(UiButton))]
[MustCarry(typeof(Animator))]
public class LevelContent : Behaviour
{
    /// <summary>The level index, from 0 (the list builder sets it). Default 0.</summary>
    public int LevelIndex;
    /// <summary>Text showing the level's number (the index + 1).</summary>
    [Required] public UiText? LevelNo;
    /// <summary>The button's three looks: highlighted (the newest playable or chosen level), locked, normal.</summary>
    [Required] public GameObject? Highlight, Locked, Normal;
    [RuntimeOnly] public UiButton? LevelButton;
    /// <summary>Text showing the level's points.</summary>
    [Required] public UiText? coinText;
    Animator? _pulse;

    protected override void OnCreate()
    {
        if (LevelNo != null) LevelNo.Text = (LevelIndex + 1).ToString(CultureInfo.InvariantCulture);
        LevelButton = GetComponent<UiButton>();
        _pulse = GetComponent<Animator>();
        bool dayList = GameData.SelectedMode == 0;
        // The handler is chosen now, by the mode; the index is read when the button is pressed.
        LevelButton?.OnClick.AddListener(() => Press(dayList));
        if (GameData.UnlockedLevel < LevelIndex) LockedButton();
        else UnlockedButton();
    }

    void Press(bool dayList)
    {
        var menu = MainMenuController.menuController;
        if (menu == null) return;
        // The mode-0 list can be reopened after a mode-1 level; its buttons must not start a level
        // that is locked (or missing) in the mode now selected.
        int count = GameData.SelectedMode == 0 ? menu.TotalLevels : menu.TotalLevels_S;
        if (LevelIndex > GameData.UnlockedLevel || LevelIndex >= count)
        {
            Log.Info("Level " + LevelIndex + " is not playable in mode " + GameData.SelectedMode);
            return;
        }
        if (dayList) menu.OnClickLevel(LevelIndex);
        else menu.OnClickLevel_SingleMission(LevelIndex);
    }

    public void UnlockedButton()
    {
        if (LevelButton != null) LevelButton.Interactable = true;
        if (GameData.UnlockedLevel == LevelIndex)
        {
            GameData.CurrentLevel = GameData.UnlockedLevel;
            if (coinText != null) coinText.Text = GameData.CurrentLevelCoins.ToString(CultureInfo.InvariantCulture);
            Set(Highlight, true);
            SetHighlightAnimation(true);
            Set(Normal, false);
        }
        else
        {
            Set(Normal, true);
            SetHighlightAnimation(false);
            Set(Highlight, false);
        }
        Set(Locked, false);
    }

    public void LockedButton()
    {
        if (LevelButton != null) LevelButton.Interactable = false;
        Set(Highlight, false);
        Set(Normal, false);
        Set(Locked, true);
        SetHighlightAnimation(false);
    }

    /// <summary>The highlight pulse runs only while the button is highlighted.</summary>
    public void SetHighlightAnimation(bool on)
    {
        _pulse ??= GetComponent<Animator>();
        if (_pulse != null) _pulse.Enabled = on;
    }

    static void Set(GameObject? go, bool active) { if (go != null) go.SetActive(active); }
}
