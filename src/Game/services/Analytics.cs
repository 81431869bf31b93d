using Steelshift.Engine;
using Steelshift.Platform;

/// <summary>Starts the analytics service and sends one progression event per finished level.</summary>
public class Analytics : Behaviour, ITrackingAuthorizationListener
{
    /// <summary>The registered instance; it may outlive its scene (a stale one still sends). A new run starts without one.</summary>
    public static Analytics? instance { get => Instance.Value; set => Instance.Value = value; }
    static readonly RunLocal<Analytics?> Instance = new();

    protected override void OnCreate()
    {
        // A destroyed instance counts as none.
        if (instance == null) instance = this;
    }

    protected override void OnStart()
    {
        if (Application.Platform == Application.PhonePlatformName) AnalyticsSdk.RequestTrackingAuthorization(this);
        else AnalyticsSdk.Initialise();
    }

    /// <summary>Sends Complete or Fail with the name "Level_" + level number.</summary>
    public void LevelComplete(int levelNumber, bool levelStatus)
    {
        AnalyticsSdk.SendProgressionEvent(levelStatus ? ProgressionStatus.Complete : ProgressionStatus.Fail,
            "Level_" + levelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Callers reach the instance through this, so a level started without the menu (no instance
    /// ever registered) skips the event instead of failing; said once per run.
    /// </summary>
    public static void Send(int levelNumber, bool levelStatus)
    {
        if (instance is null)
        {
            if (!WarnedMissing.Value) Log.Warning("No analytics instance registered; level event skipped");
            WarnedMissing.Value = true;
            return;
        }
        // A stale (destroyed) instance still sends: the call touches no engine state.
        instance.LevelComplete(levelNumber, levelStatus);
    }

    static readonly RunLocal<bool> WarnedMissing = new();

    public void TrackingNotDetermined() => AnalyticsSdk.Initialise();
    public void TrackingRestricted() => AnalyticsSdk.Initialise();
    public void TrackingDenied() => AnalyticsSdk.Initialise();
    public void TrackingAuthorized() => AnalyticsSdk.Initialise();
}
