using Steelshift.Engine;

/// <summary>What the player chooses for the on-screen sticks and buttons.</summary>
public enum OnScreenControlsMode
{
    /// <summary>Shown once the player plays with the pointer (or a touch screen), hidden again on keys.</summary>
    Auto = 0,
    On = 1,
    Off = 2,
}

/// <summary>
/// The player's control settings, kept in the store beside the progress under keys of their own:
/// "Settings.MouseSensitivity" (float, look speed multiplier, default 1),
/// "Settings.InvertMouseY" (int, 1 inverts the mouse's vertical look, default 0) and
/// "Settings.OnScreenControls" (int, 0 auto, 1 on, 2 off, default 0). A stored value out of range
/// reads as the default, so a hand-edited save cannot break the controls.
/// </summary>
public static class GameSettings
{
    public const string SensitivityKey = "Settings.MouseSensitivity";
    public const string InvertYKey = "Settings.InvertMouseY";
    public const string OnScreenControlsKey = "Settings.OnScreenControls";

    public const float MinSensitivity = 0.2f, MaxSensitivity = 4f, DefaultSensitivity = 1f;

    public static float MouseSensitivity
    {
        get
        {
            float v = Store.GetFloat(SensitivityKey, DefaultSensitivity);
            return float.IsFinite(v) && v >= MinSensitivity && v <= MaxSensitivity ? v : DefaultSensitivity;
        }
        set
        {
            Store.SetFloat(SensitivityKey, float.IsFinite(value) ? Mathx.Clamp(value, MinSensitivity, MaxSensitivity) : DefaultSensitivity);
            Apply();
        }
    }

    public static bool InvertMouseY
    {
        get => Store.GetInt(InvertYKey) == 1;
        set
        {
            Store.SetInt(InvertYKey, value ? 1 : 0);
            Apply();
        }
    }

    public static OnScreenControlsMode OnScreenControls
    {
        get
        {
            int v = Store.GetInt(OnScreenControlsKey);
            return v is >= 0 and <= 2 ? (OnScreenControlsMode)v : OnScreenControlsMode.Auto;
        }
        set => Store.SetInt(OnScreenControlsKey, (int)value is >= 0 and <= 2 ? (int)value : 0);
    }

    /// <summary>Hands the look settings to the input layer; run whenever they change and when a scene starts.</summary>
    public static void Apply()
    {
        var input = Input.Current;
        input.MouseSensitivity = MouseSensitivity;
        input.InvertMouseY = InvertMouseY;
    }
}
