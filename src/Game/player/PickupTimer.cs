using System.Globalization;
using Steelshift.Engine;

/// <summary>The 60-second countdown of a timed pickup and its minutes:seconds text.</summary>
public struct PickupTimer
{
    /// <summary>How long a pickup's effect lasts, seconds; a second pickup starts it over.</summary>
    public const float Duration = 60f;

    int _shownMinutes, _shownSeconds;
    bool _shown;

    /// <summary>The time as "mm:ss", each part floored (59.5 s reads 00:59, 61.2 s 01:01).</summary>
    public static string Format(float t)
    {
        Split(t, out int minutes, out int seconds);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
    }

    static void Split(float t, out int minutes, out int seconds)
    {
        minutes = (int)MathF.Floor(t / 60f);
        // The remainder keeps the sign of t.
        seconds = (int)MathF.Floor(t % 60f);
    }

    /// <summary>Writes the time into the text, building a new string only when the shown value changes.</summary>
    public void Show(UiText? text, float t)
    {
        if (text == null) return;
        Split(t, out int m, out int s);
        if (_shown && m == _shownMinutes && s == _shownSeconds) return;
        _shown = true;
        _shownMinutes = m;
        _shownSeconds = s;
        text.Text = Format(t);
    }

    /// <summary>Starts (or starts over) a boost: the full time, running, its panel shown.</summary>
    public static void Start(UiText? text, ref float timeRemaining, ref bool running)
    {
        Panel(text, true);
        timeRemaining = Duration;
        running = true;
    }

    /// <summary>
    /// Counts a running boost down by the frame time and shows what is left; true in the frame it
    /// runs out (said in the log, the panel hidden, the timer ready for the next pickup).
    /// </summary>
    public bool Tick(UiText? text, ref float timeRemaining, ref bool running)
    {
        if (!running) return false;
        if (timeRemaining > 0f)
        {
            timeRemaining -= Time.DeltaTime;
            Show(text, timeRemaining);
            return false;
        }
        Log.Info("Time has run out!");
        timeRemaining = Duration;
        running = false;
        Panel(text, false);
        return true;
    }

    public static void Panel(UiText? text, bool shown)
    {
        var panel = text?.Transform.Parent;
        if (panel != null) panel.GameObject.SetActive(shown);
    }

    /// <summary>Shows one of the level controller's pickup notices (0 diamond, 1 health kit, 2 gun, 3 booster).</summary>
    public static void Notice(int index)
    {
        var gm = GameManager.manager;
        if (gm != null && gm.Transform.ChildCount > index) gm.Transform.GetChild(index).GameObject.SetActive(true);
    }

    /// <summary>The object a pickup's collider belongs to and its removal component, or false when it was taken already.</summary>
    public static bool Take(Collider other, out DestroyCar? removal)
    {
        var go = other.GameObject;
        removal = null;
        if (!go.ActiveInHierarchy) return false;
        removal = go.GetComponent<DestroyCar>() ?? go.GetComponentInParent<DestroyCar>();
        // Switched off first, so a second contact in the same step finds it gone.
        go.SetActive(false);
        return true;
    }
}
