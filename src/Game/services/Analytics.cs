using Steelshift.Engine;
using Steelshift.Platform;

/// <summary>Starts the analytics service and sends one progression event per finished level.</summary>
public class Analytics : Behaviour, ITrackingAuthorizationListener
{
    /// <summary>The registered instance; it may outlive its scene (a stale one still sends).</summary>
    public static Analytics? instance;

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
            if (!_warnedMissing) Log.Warning("No analytics instance registered; level event skipped");
            _warnedMissing = true;
            return;
        }
        // A stale (destroyed) instance still sends: the call touches no engine state.
        instance.LevelComplete(levelNumber, levelStatus);
    }

    static bool _warnedMissing;

    public void TrackingNotDetermined() => AnalyticsSdk.Initialise();
    public void TrackingRestricted() => AnalyticsSdk.Initialise();
    public void TrackingDenied() => AnalyticsSdk.Initialise();
    public void TrackingAuthorized() => AnalyticsSdk.Initialise();
}
