using Steelshift.Engine;

namespace Steelshift.Platform;

/// <summary>
/// The desktop stand-in for the mobile ad service: in-process, no network. Loads complete after a
/// real-time delay; events are queued and delivered on the main thread at the start of a frame,
/// never inside the call that caused them. A shown interstitial or rewarded ad is a full-screen
/// placeholder (closed by a click, Enter or Escape, working while time is frozen) that takes all
/// input while it is up; the banner is a strip at the bottom. With overlays off (tests, --no-ads)
/// a show still raises its events on the next frame.
/// </summary>
public static class AdService
{
    /// <summary>Seconds of real time a load takes.</summary>
    public static double LoadDelaySeconds { get; set; } = 0.5;
    /// <summary>Draw and wait for the placeholders; the window turns this on (not with --no-ads), headless runs keep it off.</summary>
    public static bool OverlaysEnabled { get; set; }
    /// <summary>Closes a shown placeholder on its own after this many real seconds (null: wait for the player).</summary>
    public static double? AutoCloseAfterSeconds { get; set; }

    public static bool IsInitialised { get; private set; }
    public static int FailNextLoads { get; set; }
    public static bool FailNextShow { get; set; }
    public static int ShowCount(AdKind k) => _shows[(int)k];
    public static int RequestCount(AdKind k) => _requests[(int)k];

    /// <summary>The placeholder up now, if any (the desktop draws it).</summary>
    public static AdObject? CurrentOverlay { get; private set; }
    static double _overlayShownAt;
    /// <summary>Banners that are visible (the desktop draws the first).</summary>
    public static BannerView? VisibleBanner => _banners.Find(b => b.IsVisible && !b.released);

    static readonly int[] _shows = new int[3];
    static readonly int[] _requests = new int[3];
    static readonly List<(double At, AdObject Ad, Action Event)> _queue = new();
    static readonly List<(double At, AdObject Ad, Action Event)> _due = new();
    static readonly List<BannerView> _banners = new();
    static readonly List<BannerView> _showWhenLoaded = new();
    static Action? _initCallback;
    static bool _modalPushed;
    static readonly object ModalOwner = new();

    static double Now => Time.RealTimeExact;

    public static void Initialize(Action onComplete)
    {
        IsInitialised = true;
        _initCallback = onComplete;
        Enqueue(0, null, () => { var cb = _initCallback; _initCallback = null; cb?.Invoke(); });
    }

    internal static void CountRequest(AdKind k) => _requests[(int)k]++;

    internal static void BeginLoad(AdObject ad)
    {
        ad.loading = true;
        ad.loaded = false;
        if (ad is BannerView b && !_banners.Contains(b)) _banners.Add(b);
        bool fail = FailNextLoads > 0;
        if (fail) FailNextLoads--;
        Enqueue(LoadDelaySeconds, ad, () =>
        {
            ad.loading = false;
            if (fail) { ad.RaiseFailedToLoad(); return; }
            ad.loaded = true;
            ad.RaiseLoaded();
            // A banner appears as soon as it has loaded.
            if (ad is BannerView bv) { _showWhenLoaded.Remove(bv); bv.IsVisible = true; }
        });
    }

    internal static void ShowBannerWhenLoaded(BannerView b)
    {
        if (!_showWhenLoaded.Contains(b)) _showWhenLoaded.Add(b);
    }

    internal static void Show(AdObject ad)
    {
        if (ad.released || !ad.loaded) return;
        _shows[(int)ad.Kind]++;
        // A shown ad is used up.
        ad.loaded = false;
        if (FailNextShow && ad is RewardedAd rf)
        {
            FailNextShow = false;
            Enqueue(0, ad, rf.RaiseFailedToShow);
            return;
        }
        FailNextShow = false;
        Enqueue(0, ad, () =>
        {
            ad.RaiseOpening();
            if (!OverlaysEnabled)
            {
                // No placeholder: the ad "closes" on the following frame.
                Enqueue(0, ad, () => Close(ad));
                return;
            }
            CurrentOverlay = ad;
            _overlayShownAt = Now;
            if (!_modalPushed) { Input.Current?.PushModal(ModalOwner); _modalPushed = true; }
        });
    }

    /// <summary>Closes the placeholder up now (the desktop calls this on a click, Enter or Escape).</summary>
    public static void CloseOverlay()
    {
        var ad = CurrentOverlay;
        if (ad == null) return;
        CurrentOverlay = null;
        if (_modalPushed) { Input.Current?.PopModal(ModalOwner); _modalPushed = false; }
        Close(ad);
    }

    static void Close(AdObject ad)
    {
        if (ad is RewardedAd r) r.RaiseEarned(new Reward(1, "reward"));
        ad.RaiseClosed();
    }

    static void Enqueue(double delay, AdObject? ad, Action e) => _queue.Add((Now + delay, ad!, e));

    /// <summary>Delivers due events; called once per frame at its start.</summary>
    internal static void Pump()
    {
        if (CurrentOverlay != null)
        {
            var input = Input.Current;
            bool clicked = input != null && (input.GetMouseButtonDown(0) || input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Enter));
            bool timedOut = AutoCloseAfterSeconds is double t && Now - _overlayShownAt >= t;
            if (clicked || timedOut) CloseOverlay();
        }
        if (_queue.Count == 0) return;
        double now = Now + 1e-9;
        // Handlers may queue more (a close re-requests); those wait for a later frame.
        _due.Clear();
        for (int i = 0; i < _queue.Count; i++)
        {
            if (_queue[i].At > now) continue;
            _due.Add(_queue[i]);
            _queue.RemoveAt(i);
            i--;
        }
        foreach (var (_, ad, e) in _due)
        {
            if (ad != null && ad.released) continue;
            try { e(); }
            catch (Exception ex) { Log.Exception(ex, "ad event handler"); }
        }
        _due.Clear();
    }

    /// <summary>Back to a fresh service (tests).</summary>
    public static void Reset()
    {
        IsInitialised = false;
        _initCallback = null;
        _queue.Clear();
        _banners.Clear();
        _showWhenLoaded.Clear();
        Array.Clear(_shows);
        Array.Clear(_requests);
        FailNextLoads = 0;
        FailNextShow = false;
        AutoCloseAfterSeconds = null;
        LoadDelaySeconds = 0.5;
        if (_modalPushed) { Input.Current?.PopModal(ModalOwner); _modalPushed = false; }
        CurrentOverlay = null;
    }
}

/// <summary>Runs the ad service's event delivery at the start of every frame.</summary>
public sealed class AdServiceSystem : EngineSystem
{
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Register() => GameHost.RegisterEngineSystem(SystemOrder.Platform, () => new AdServiceSystem());

    protected override void FrameStart() => AdService.Pump();
}
