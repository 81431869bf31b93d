using System.Globalization;
using System.Text.Json;
using Steelshift.Engine;

namespace Steelshift.Platform;

/// <summary>Progression statuses as the analytics service numbers them.</summary>
public enum ProgressionStatus { Undefined = 0, Start = 1, Complete = 2, Fail = 3 }

/// <summary>Answers to a tracking-authorisation request (phone platforms only).</summary>
public interface ITrackingAuthorizationListener
{
    void TrackingNotDetermined();
    void TrackingRestricted();
    void TrackingDenied();
    void TrackingAuthorized();
}

public enum TrackingOutcome { NotDetermined, Restricted, Denied, Authorized }

/// <summary>One recorded progression event.</summary>
public sealed record AnalyticsEvent(DateTime Utc, ProgressionStatus Status, string Progression, bool Initialised);

/// <summary>
/// The desktop stand-in for the analytics service: in-process, no network. Each event is
/// appended as one JSON line to analytics.jsonl in the game's data folder, logged, and kept in
/// memory for tests. Events sent before initialisation are recorded with initialised = false.
/// </summary>
public static class AnalyticsSdk
{
    public static bool IsInitialised { get; private set; }
    public static int InitialiseCount { get; private set; }

    /// <summary>Events since the last <see cref="Reset"/>, oldest first.</summary>
    public static readonly List<AnalyticsEvent> Events = new();

    /// <summary>Where events are appended; null keeps them in memory only (tests).</summary>
    public static string? FilePath { get; set; } = UserFolders.DataFolder is { } folder ? Path.Combine(folder, "analytics.jsonl") : null;

    /// <summary>Test hook: the outcome a pretend phone delivers to an authorisation request.</summary>
    public static TrackingOutcome? SimulatedPhoneOutcome { get; set; }

    public static void Initialise()
    {
        InitialiseCount++;
        if (IsInitialised) return;
        IsInitialised = true;
        Log.Info("[analytics] initialised");
    }

    /// <summary>Delivers the (simulated) platform's answer to the listener.</summary>
    public static void RequestTrackingAuthorization(ITrackingAuthorizationListener listener)
    {
        switch (SimulatedPhoneOutcome ?? TrackingOutcome.Authorized)
        {
            case TrackingOutcome.NotDetermined: listener.TrackingNotDetermined(); break;
            case TrackingOutcome.Restricted: listener.TrackingRestricted(); break;
            case TrackingOutcome.Denied: listener.TrackingDenied(); break;
            default: listener.TrackingAuthorized(); break;
        }
    }

    public static void SendProgressionEvent(ProgressionStatus status, string progression)
    {
        var e = new AnalyticsEvent(DateTime.UtcNow, status, progression, IsInitialised);
        Events.Add(e);
        Log.Info("[analytics] " + status + " " + progression);
        if (FilePath == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var line = JsonSerializer.Serialize(new
            {
                utc = e.Utc.ToString("o", CultureInfo.InvariantCulture),
                status = (int)status,
                statusName = status.ToString(),
                progression,
                initialised = e.Initialised,
            });
            File.AppendAllText(FilePath, line + "\n");
        }
        catch (IOException ex)
        {
            Log.Warning("[analytics] could not append to " + FilePath + ": " + ex.Message);
        }
    }

    /// <summary>Forget everything (tests).</summary>
    public static void Reset()
    {
        IsInitialised = false;
        InitialiseCount = 0;
        Events.Clear();
        SimulatedPhoneOutcome = null;
    }
}
