using Steelshift.Engine;

/// <summary>Switches another object off when enabled, then to a given state (after a delay, or at once).</summary>
public class ActivateObj : Behaviour
{
    /// <summary>Delay before the final switch when <see cref="activateObj"/> is set, seconds of game time. Default 1.</summary>
    [Range(0, 3600)] public float time = 1f;
    /// <summary>The active state finally given to <see cref="obj"/>. Default false.</summary>
    public bool hide;
    /// <summary>The object it switches (off at once when enabled).</summary>
    [Required] public GameObject? obj;
    /// <summary>Wait <see cref="time"/> before the final switch; false switches at once. Default false.</summary>
    public bool activateObj;

    protected override void OnEnable()
    {
        if (obj != null) obj.SetActive(false);
        if (activateObj) ActivateObject();
        else HideObj_M();
    }

    public void ActivateObject() => ScheduleCall(nameof(HideObj_M), time);

    public void HideObj_M()
    {
        if (obj != null) obj.SetActive(hide);
    }
}
