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
/// The desktop stand-in for the analytics service: in-process, no network. Each event is logged,
/// kept in memory for tests and, when the run names a file (the desktop game names analytics.jsonl
/// in the game's data folder), appended to it as one JSON line. Events sent before initialisation
/// are recorded with initialised = false. Everything here belongs to the current run.
/// </summary>
public static class AnalyticsSdk
{
    sealed class State
    {
        public bool IsInitialised;
        public int InitialiseCount;
        public readonly List<AnalyticsEvent> Events = new();
        public string? FilePath;
        public TrackingOutcome? SimulatedPhoneOutcome;
    }

    static readonly RunLocal<State> Run = new(() => new State());
    static State S => Run.Value;

    public static bool IsInitialised => S.IsInitialised;
    public static int InitialiseCount => S.InitialiseCount;

    /// <summary>This run's events, oldest first.</summary>
    public static List<AnalyticsEvent> Events => S.Events;

    /// <summary>Where this run's events are appended; null (a new run's default) keeps them in memory only.</summary>
    public static string? FilePath { get => S.FilePath; set => S.FilePath = value; }

    /// <summary>The file the desktop game keeps its events in (analytics.jsonl in the data folder), or null without one.</summary>
    public static string? UserFile => UserFolders.DataFolder is { } folder ? Path.Combine(folder, "analytics.jsonl") : null;

    /// <summary>Test hook: the outcome a pretend phone delivers to an authorisation request.</summary>
    public static TrackingOutcome? SimulatedPhoneOutcome { get => S.SimulatedPhoneOutcome; set => S.SimulatedPhoneOutcome = value; }

    public static void Initialise()
    {
        var s = S;
        s.InitialiseCount++;
        if (s.IsInitialised) return;
        s.IsInitialised = true;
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
        var s = S;
        var e = new AnalyticsEvent(DateTime.UtcNow, status, progression, s.IsInitialised);
        s.Events.Add(e);
        Log.Info("[analytics] " + status + " " + progression);
        var file = s.FilePath;
        if (file == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var line = JsonSerializer.Serialize(new
            {
                utc = e.Utc.ToString("o", CultureInfo.InvariantCulture),
                status = (int)status,
                statusName = status.ToString(),
                progression,
                initialised = e.Initialised,
            });
            File.AppendAllText(file, line + "\n");
        }
        catch (IOException ex)
        {
            Log.Warning("[analytics] could not append to " + file + ": " + ex.Message);
        }
    }
}
