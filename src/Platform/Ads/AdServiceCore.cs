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
    // Everything the service knows belongs to one run: a new run starts with a fresh service.
    sealed class State
    {
        public double LoadDelaySeconds = 0.5;
        public bool OverlaysEnabled;
        public double? AutoCloseAfterSeconds;
        public bool IsInitialised;
        public int FailNextLoads;
        public bool FailNextShow;
        public AdObject? CurrentOverlay;
        public double OverlayShownAt;
        public readonly int[] Shows = new int[3];
        public readonly int[] Requests = new int[3];
        public readonly List<(double At, AdObject Ad, Action Event)> Queue = new();
        public readonly List<(double At, AdObject Ad, Action Event)> Due = new();
        public readonly List<BannerView> Banners = new();
        public readonly List<BannerView> ShowWhenLoaded = new();
        public Action? InitCallback;
        public bool ModalPushed;
    }

    static readonly RunLocal<State> Run = new(() => new State());
    static State S => Run.Value;

    /// <summary>Seconds of real time a load takes.</summary>
    public static double LoadDelaySeconds { get => S.LoadDelaySeconds; set => S.LoadDelaySeconds = value; }
    /// <summary>Draw and wait for the placeholders; the window turns this on (not with --no-ads), headless runs keep it off.</summary>
    public static bool OverlaysEnabled { get => S.OverlaysEnabled; set => S.OverlaysEnabled = value; }
    /// <summary>Closes a shown placeholder on its own after this many real seconds (null: wait for the player).</summary>
    public static double? AutoCloseAfterSeconds { get => S.AutoCloseAfterSeconds; set => S.AutoCloseAfterSeconds = value; }

    public static bool IsInitialised => S.IsInitialised;
    public static int FailNextLoads { get => S.FailNextLoads; set => S.FailNextLoads = value; }
    public static bool FailNextShow { get => S.FailNextShow; set => S.FailNextShow = value; }
    public static int ShowCount(AdKind k) => S.Shows[(int)k];
    public static int RequestCount(AdKind k) => S.Requests[(int)k];

    /// <summary>The placeholder up now, if any (the desktop draws it).</summary>
    public static AdObject? CurrentOverlay => S.CurrentOverlay;
    /// <summary>Banners that are visible (the desktop draws the first).</summary>
    public static BannerView? VisibleBanner => S.Banners.Find(b => b.IsVisible && !b.released);

    static readonly object ModalOwner = new();

    static double Now => Time.RealTimeExact;

    public static void Initialize(Action onComplete)
    {
        var s = S;
        s.IsInitialised = true;
        s.InitCallback = onComplete;
        Enqueue(0, null, () => { var cb = s.InitCallback; s.InitCallback = null; cb?.Invoke(); });
    }

    internal static void CountRequest(AdKind k) => S.Requests[(int)k]++;

    internal static void BeginLoad(AdObject ad)
    {
        var s = S;
        ad.loading = true;
        ad.loaded = false;
        if (ad is BannerView b && !s.Banners.Contains(b)) s.Banners.Add(b);
        bool fail = s.FailNextLoads > 0;
        if (fail) s.FailNextLoads--;
        Enqueue(s.LoadDelaySeconds, ad, () =>
        {
            ad.loading = false;
            if (fail) { ad.RaiseFailedToLoad(); return; }
            ad.loaded = true;
            ad.RaiseLoaded();
            // A banner appears as soon as it has loaded.
            if (ad is BannerView bv) { s.ShowWhenLoaded.Remove(bv); bv.IsVisible = true; }
        });
    }

    internal static void ShowBannerWhenLoaded(BannerView b)
    {
        var s = S;
        if (!s.ShowWhenLoaded.Contains(b)) s.ShowWhenLoaded.Add(b);
    }

    internal static void Show(AdObject ad)
    {
        if (ad.released || !ad.loaded) return;
        var s = S;
        s.Shows[(int)ad.Kind]++;
        // A shown ad is used up.
        ad.loaded = false;
        if (s.FailNextShow && ad is RewardedAd rf)
        {
            s.FailNextShow = false;
            Enqueue(0, ad, rf.RaiseFailedToShow);
            return;
        }
        s.FailNextShow = false;
        Enqueue(0, ad, () =>
        {
            ad.RaiseOpening();
            if (!s.OverlaysEnabled)
            {
                // No placeholder: the ad "closes" on the following frame.
                Enqueue(0, ad, () => Close(ad));
                return;
            }
            s.CurrentOverlay = ad;
            s.OverlayShownAt = Now;
            if (!s.ModalPushed) { Input.Current?.PushModal(ModalOwner); s.ModalPushed = true; }
        });
    }

    /// <summary>Closes the placeholder up now (the desktop calls this on a click, Enter or Escape).</summary>
    public static void CloseOverlay()
    {
        var s = S;
        var ad = s.CurrentOverlay;
        if (ad == null) return;
        s.CurrentOverlay = null;
        if (s.ModalPushed) { Input.Current?.PopModal(ModalOwner); s.ModalPushed = false; }
        Close(ad);
    }

    static void Close(AdObject ad)
    {
        if (ad is RewardedAd r) r.RaiseEarned(new Reward(1, "reward"));
        ad.RaiseClosed();
    }

    static void Enqueue(double delay, AdObject? ad, Action e) => S.Queue.Add((Now + delay, ad!, e));

    /// <summary>Delivers due events; called once per frame at its start.</summary>
    internal static void Pump()
    {
        var s = S;
        if (s.CurrentOverlay != null)
        {
            var input = Input.Current;
            bool clicked = input != null && (input.GetMouseButtonDown(0) || input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Enter));
            bool timedOut = s.AutoCloseAfterSeconds is double t && Now - s.OverlayShownAt >= t;
            if (clicked || timedOut) CloseOverlay();
        }
        var queue = s.Queue;
        if (queue.Count == 0) return;
        double now = Now + 1e-9;
        // Handlers may queue more (a close re-requests); those wait for a later frame.
        var due = s.Due;
        due.Clear();
        for (int i = 0; i < queue.Count; i++)
        {
            if (queue[i].At > now) continue;
            due.Add(queue[i]);
            queue.RemoveAt(i);
            i--;
        }
        foreach (var (_, ad, e) in due)
        {
            if (ad != null && ad.released) continue;
            try { e(); }
            catch (Exception ex) { Log.Exception(ex, "ad event handler"); }
        }
        due.Clear();
    }
}
