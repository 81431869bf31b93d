using Steelshift.Engine;

/// <summary>Sets its own object active or inactive a fixed time after it is enabled (notices switch themselves off).</summary>
public class HideObj : Behaviour
{
    /// <summary>Delay after enabling, seconds of game time. Default 1.</summary>
    [Range(0, 3600)] public float time = 1f;
    /// <summary>The active state set after the delay (false: the object switches itself off). Default false.</summary>
    public bool hide;

    protected override void OnEnable()
    {
        // A notice shown again within the delay starts its own wait; the older one must not cut it short.
        CancelScheduledCall(nameof(HideObj_M));
        ScheduleCall(nameof(HideObj_M), time);
    }

    public void HideObj_M() => GameObject.SetActive(hide);
}
