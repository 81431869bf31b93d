using Steelshift.Engine;

/// <summary>Switches another object off when enabled, then to a given state (after a delay, or at once).</summary>
public class ActivateObj : Behaviour
{
    [Range(0, 3600)] public float time = 1f;
    /// <summary>The active state finally given to <see cref="obj"/>.</summary>
    public bool hide;
    public GameObject? obj;
    /// <summary>Wait <see cref="time"/> before switching.</summary>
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
