using System.Globalization;

using Steelshift.Engine;

namespace Steelshift.Samples;

/// <summary>
/// The UI test scene's driver: answers the scene's widgets and draws a small immediate-mode
/// panel, so screenshots and tests exercise both kinds of interface.
/// </summary>
public sealed class UiTestPanel : Component
{
    /// <summary>Text that reports what the widgets did. Default none.</summary>
    public UiText? Status;
    /// <summary>Text showing the slider's value. Default none.</summary>
    public UiText? SliderValue;
    /// <summary>Title of the immediate-mode box. Default "HP Particle Settings".</summary>
    public string BoxTitle = "HP Particle Settings";
    /// <summary>Top edge of the immediate-mode box in screen pixels; it sits 40 px in from the right edge. Default 390.</summary>
    public float BoxTop = 390f;

    /// <summary>Clicks of the retained button so far.</summary>
    public int ButtonClicks { get; private set; }
    /// <summary>Clicks of the immediate-mode button so far.</summary>
    public int GuiClicks { get; private set; }
    /// <summary>The immediate-mode slider's value (0.75 at its left end, 0.05 at its right).</summary>
    public float FadeSpeed { get; set; } = 0.4f;
    /// <summary>Last level button clicked, or −1.</summary>
    public int LastLevel { get; private set; } = -1;

    string _clicksText = "Clicks: 0";

    public void ButtonClicked()
    {
        ButtonClicks++;
        SetStatus("Play pressed " + ButtonClicks.ToString(CultureInfo.InvariantCulture) + (ButtonClicks == 1 ? " time" : " times"));
    }

    public void SpeedChanged(float value)
    {
        if (SliderValue != null) SliderValue.Text = MathF.Round(value * 100).ToString(CultureInfo.InvariantCulture) + "%";
    }

    public void AutoAimChanged(bool on) => SetStatus(on ? "Auto-aim on" : "Auto-aim off");

    public void LevelClicked(int level)
    {
        LastLevel = level;
        SetStatus("Level " + level.ToString(CultureInfo.InvariantCulture) + " selected");
    }

    void SetStatus(string s)
    {
        if (Status != null) Status.Text = s;
    }

    protected override void OnGui()
    {
        float w = Gui.ScreenWidth;
        Gui.Box(new Rect(w - 320, BoxTop, 280, 150), BoxTitle);
        Gui.Label("FadeSpeed");
        FadeSpeed = Gui.HorizontalSlider(FadeSpeed, 0.75f, 0.05f);
        if (Gui.Button("-->"))
        {
            GuiClicks++;
            _clicksText = "Clicks: " + GuiClicks.ToString(CultureInfo.InvariantCulture);
        }
        Gui.Label(_clicksText);
    }
}
