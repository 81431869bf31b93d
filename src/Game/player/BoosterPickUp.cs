using Steelshift.Engine;

/// <summary>
/// On a player form: a booster makes the robot run faster for 60 s (a vehicle form just takes it
/// off the street), and a health kit fills the health up.
/// </summary>
public class BoosterPickUp : Behaviour
{
    /// <summary>Walking and running speeds while boosted, and the fixed ones a boost ends on (not the form's earlier ones).</summary>
    public const float BoostWalk = 1.8f, BoostRun = 2.5f, BaseWalk = 0.5f, BaseRun = 0.8f;
    /// <summary>The lion form's own speeds.</summary>
    public const float LionBoostWalk = 10f, LionBoostRun = 15f, LionBaseWalk = 4f, LionBaseRun = 7f;

    /// <summary>The form's movement, which receives the speeds; taken from this object when enabled. Default none.</summary>
    [RuntimeOnly] public MoveBehaviour? moveBehaviour;
    /// <summary>Speed effect shown while boosted; none: no effect.</summary>
    public GameObject? speedParticle;
    /// <summary>Boost time left, seconds. Default 60.</summary>
    [Range(0, 3600)] public float timeRemaining = PickupTimer.Duration;
    /// <summary>A boost is running. Default false.</summary>
    public bool timerIsRunning;
    /// <summary>The remaining time as mm:ss; its parent object is the timer panel. None: no readout.</summary>
    public UiText? timeText;
    /// <summary>The lion form, with its own speeds. Default false.</summary>
    public bool isLion;
    /// <summary>A vehicle form: boosters are picked up without effect. Default false.</summary>
    public bool isCar;

    PickupTimer _timer;

    protected override void OnEnable() => moveBehaviour = GetComponent<MoveBehaviour>();

    protected override void OnTriggerEnter(Collider other)
    {
        var tag = other.GameObject.Tag;
        if (tag == "Booster")
        {
            if (!PickupTimer.Take(other, out var removal)) return;
            removal?.DestroyePickUp();
            if (isCar) return;
            PickupTimer.Notice(3);
            if (speedParticle != null) speedParticle.SetActive(true);
            SetSpeeds(isLion ? LionBoostWalk : BoostWalk, isLion ? LionBoostRun : BoostRun);
            PickupTimer.Start(timeText, ref timeRemaining, ref timerIsRunning);
        }
        else if (tag == "healthkit")
        {
            if (!PickupTimer.Take(other, out var removal)) return;
            GetComponent<PlayerHealth>()?.AddHealth(100f);
            PickupTimer.Notice(1);
            removal?.DestroyeHealthKit();
        }
    }

    protected override void OnUpdate()
    {
        if (!_timer.Tick(timeText, ref timeRemaining, ref timerIsRunning)) return;
        if (speedParticle != null) speedParticle.SetActive(false);
        SetSpeeds(isLion ? LionBaseWalk : BaseWalk, isLion ? LionBaseRun : BaseRun);
    }

    public void DisplayTime(float timeToDisplay) => _timer.Show(timeText, timeToDisplay);

    void SetSpeeds(float walk, float run)
    {
        if (moveBehaviour == null) return;
        moveBehaviour.walkSpeed = walk;
        moveBehaviour.runSpeed = run;
    }
}
