using System.Globalization;
using Steelshift.Engine;

/// <summary>
/// The settings panel, opened from the main menu and the pause panel: mouse look speed, inverted
/// vertical look and when to show the on-screen controls. Every change is stored at once.
/// </summary>
public class SettingsPanel : Behaviour
{
    /// <summary>Look speed slider (its range is set from the allowed range when opened).</summary>
    [Required] public UiSlider? sensitivity;
    /// <summary>Shows the look speed, e.g. "1.0x".</summary>
    [Required] public UiText? sensitivityText;
    /// <summary>Inverted vertical look toggle.</summary>
    [Required] public UiToggle? invertY;
    /// <summary>Shows the on-screen controls choice.</summary>
    [Required] public UiText? onScreenControlsText;
    /// <summary>Words for auto, on and off, in that order. Default "AUTO", "ON", "OFF".</summary>
    [Required(AtLeast = 3)] public string[] onScreenControlsNames = { "AUTO", "ON", "OFF" };

    protected override void OnEnable() => Refresh();

    public void Open()
    {
        GameObject.SetActive(true);
        Refresh();
    }

    public void Close() => GameObject.SetActive(false);

    public void SetSensitivity(float value)
    {
        GameSettings.MouseSensitivity = value;
        ShowSensitivity();
    }

    public void SetInvertY(bool on) => GameSettings.InvertMouseY = on;

    /// <summary>Auto → on → off → auto.</summary>
    public void CycleOnScreenControls()
    {
        GameSettings.OnScreenControls = (OnScreenControlsMode)(((int)GameSettings.OnScreenControls + 1) % 3);
        ShowOnScreenControls();
    }

    void Refresh()
    {
        if (sensitivity != null)
        {
            sensitivity.Min = GameSettings.MinSensitivity;
            sensitivity.Max = GameSettings.MaxSensitivity;
            sensitivity.SetValueWithoutNotify(GameSettings.MouseSensitivity);
        }
        invertY?.SetIsOnWithoutNotify(GameSettings.InvertMouseY);
        ShowSensitivity();
        ShowOnScreenControls();
    }

    void ShowSensitivity()
    {
        if (sensitivityText != null) sensitivityText.Text = GameSettings.MouseSensitivity.ToString("0.0", CultureInfo.InvariantCulture) + "x";
    }

    void ShowOnScreenControls()
    {
        int i = (int)GameSettings.OnScreenControls;
        if (onScreenControlsText != null && i < onScreenControlsNames.Length) onScreenControlsText.Text = onScreenControlsNames[i];
    }
}
