/*
 * Holds the ads the game creates, while AdService keeps the clock, the event queue and the
 * overlay. An ad is built, given its handlers, then loaded; AdService sets its flags and calls the
 * Raise methods from its frame pump. Interstitial and rewarded ads need a new Load after a Show,
 * which clears loaded; a banner stays loaded and only switches IsVisible.
 */
using Steelshift.Engine;

namespace Steelshift.Platform;

/// <summary>
/// The values index AdService's three-slot counters, so Rewarded counts in slot 2 and a fourth kind
/// would overrun them.
/// </summary>
public enum AdKind { Banner, Interstitial, Rewarded }
public enum AdPosition { Top, Bottom }

/// <summary>The standard banner size, in logical pixels.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    public static readonly AdSize Banner = new(320, 50);
}

/// <summary>A default request: no targeting, no extras.</summary>
public sealed class AdRequest
{
    public static AdRequest Default() => new();
}

public readonly record struct Reward(double Amount, string Type);

/// <summary>Base of the fake's ad objects: loading, events, release.</summary>
public abstract class AdObject
{
    public string AdUnitId { get; }
    public AdKind Kind { get; }
    /// <summary>
    /// Checked just before an event runs, so a handler that destroys an ad also stops that ad's
    /// later events in the same batch.
    /// </summary>
    internal bool released;
    /// <summary>
    /// Cleared as Load starts and set only on success, so reloading a ready ad makes it unready
    /// meanwhile.
    /// </summary>
    internal bool loaded;
    internal bool loading;

    protected AdObject(string adUnitId, AdKind kind)
    {
        AdUnitId = adUnitId ?? "";
        Kind = kind;
        if (string.IsNullOrEmpty(AdUnitId)) Log.Warning("[ads] " + kind + " created with an empty ad unit id (loads anyway in this build)");
        // Counts construction, not Load: one ad loaded twice is one request.
        AdService.CountRequest(kind);
    }

    public event Action? OnLoaded;
    public event Action? OnFailedToLoad;
    public event Action? OnOpening;
    public event Action? OnClosed;

    internal void RaiseLoaded() => OnLoaded?.Invoke();
    internal void RaiseFailedToLoad() => OnFailedToLoad?.Invoke();
    internal void RaiseOpening() => OnOpening?.Invoke();
    internal void RaiseClosed() => OnClosed?.Invoke();

    /// <summary>Starts loading; it finishes (or fails) after the service's load delay, in real time.</summary>
    public void Load(AdRequest request) => AdService.BeginLoad(this);

    /// <summary>Releases the object: its pending events are dropped.</summary>
    public void Destroy() => released = true;
}

public sealed class InterstitialAd : AdObject
{
    public InterstitialAd(string adUnitId) : base(adUnitId, AdKind.Interstitial) { }
    public bool IsLoaded() => loaded && !released;
    public void Show() => AdService.Show(this);
}

public sealed class RewardedAd : AdObject
{
    public RewardedAd(string adUnitId) : base(adUnitId, AdKind.Rewarded) { }
    public event Action? OnFailedToShow;
    /// <summary>
    /// Raised just before OnClosed; a failed show raises only OnFailedToShow.
    /// </summary>
    public event Action<Reward>? OnUserEarnedReward;
    internal void RaiseFailedToShow() => OnFailedToShow?.Invoke();
    internal void RaiseEarned(Reward r) => OnUserEarnedReward?.Invoke(r);
    public bool IsLoaded() => loaded && !released;
    public void Show() => AdService.Show(this);
}

public sealed class BannerView : AdObject
{
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public bool IsVisible { get; internal set; }

    public BannerView(string adUnitId, AdSize size, AdPosition position) : base(adUnitId, AdKind.Banner)
    {
        Size = size;
        Position = position;
    }

    public void Show()
    {
        if (released) return;
        if (loaded) IsVisible = true;
        else AdService.ShowBannerWhenLoaded(this);
    }

    public void Hide() => IsVisible = false;
}
