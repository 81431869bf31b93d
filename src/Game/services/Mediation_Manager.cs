using System.Globalization;
using Steelshift.Engine;
using Steelshift.Platform;

/// <summary>
/// Wraps the ad service: keeps one interstitial and one rewarded ad loaded and offers the show
/// operations the front end and buttons call. The first instance is kept across scene loads.
/// </summary>
public class Mediation_Manager : Behaviour
{
    /// <summary>The registered instance (a new run starts without one).</summary>
    public static Mediation_Manager? instance { get => Instance.Value; set => Instance.Value = value; }
    static readonly RunLocal<Mediation_Manager?> Instance = new();

    /// <summary>Banner ad unit identifier (designer-set; an empty one loads nothing). Default "".</summary>
    [Required] public string bannerAdUnitId = "";
    /// <summary>Interstitial ad unit identifier (designer-set; an empty one loads nothing). Default "".</summary>
    [Required] public string interstitialAdUnitId = "";
    /// <summary>Rewarded ad unit identifier (designer-set; an empty one loads nothing). Default "".</summary>
    [Required] public string rewardedAdUnitId = "";
    /// <summary>Where the banner sits on the screen. Default Bottom.</summary>
    public AdPosition bannerPosition = AdPosition.Bottom;

    [RuntimeOnly] public BannerView? bannerView;
    [RuntimeOnly] public InterstitialAd? interstitial;
    [RuntimeOnly] public RewardedAd? rewardedAd;
    /// <summary>A rewarded ad has loaded (false once one failed to show); read by no other component. Default false.</summary>
    public bool isRewardAvailable;
    /// <summary>A banner has loaded; read by no other component. Default false.</summary>
    public bool isBannerShow;

    protected override void OnCreate()
    {
        // A later duplicate is neither registered nor removed; it still runs its own start.
        if (instance == null)
        {
            instance = this;
            KeepAcrossScenes(GameObject);
        }
    }

    protected override void OnStart()
    {
        AdService.Initialize(() => { });
        RequestInterstitial();
        RequestRewarded();
    }

    public void RequestInterstitial()
    {
        // The replaced object is released so its late events cannot touch the new one.
        interstitial?.Destroy();
        interstitial = new InterstitialAd(interstitialAdUnitId);
        interstitial.OnFailedToLoad += () => { };
        interstitial.OnOpening += () => Log.Info("HandleAdOpened event received");
        interstitial.OnClosed += () =>
        {
            Log.Info("HandleAdClosed event received");
            RequestInterstitial();
        };
        interstitial.Load(AdRequest.Default());
    }

    public void RequestRewarded()
    {
        rewardedAd?.Destroy();
        rewardedAd = new RewardedAd(rewardedAdUnitId);
        rewardedAd.OnLoaded += () =>
        {
            Log.Info("HandleRewardedAdLoaded event received");
            isRewardAvailable = true;
        };
        rewardedAd.OnOpening += () => Log.Info("HandleRewardedAdOpening event received");
        rewardedAd.OnFailedToShow += () => isRewardAvailable = false;
        rewardedAd.OnUserEarnedReward += reward =>
        {
            Log.Info("HandleRewardedAdRewarded event received for " + reward.Amount.ToString(CultureInfo.InvariantCulture) + " " + reward.Type);
            Log.Info("Reward Earn");
        };
        rewardedAd.OnClosed += () =>
        {
            Log.Info("Reward Closed");
            RequestRewarded();
        };
        rewardedAd.Load(AdRequest.Default());
    }

    public void RequestBanner()
    {
        bannerView = new BannerView(bannerAdUnitId, AdSize.Banner, bannerPosition);
        bannerView.OnLoaded += () =>
        {
            Log.Info("HandleAdLoaded event received");
            isBannerShow = true;
        };
        bannerView.OnFailedToLoad += () => { };
        bannerView.OnOpening += () => Log.Info("HandleAdOpened event received");
        bannerView.OnClosed += () => Log.Info("HandleAdClosed event received");
        bannerView.Load(AdRequest.Default());
    }

    public void Show_Interstital()
    {
        // Before the start step there is no ad object yet: that counts as not loaded.
        if (interstitial != null && interstitial.IsLoaded()) interstitial.Show();
        else RequestInterstitial();
    }

    public void ShowRewardedVideo()
    {
        Log.Info("Reward function call...");
        if (rewardedAd != null && rewardedAd.IsLoaded()) rewardedAd.Show();
        else RequestRewarded();
    }

    public void ShowBanner()
    {
        if (bannerView != null) bannerView.Show();
        else RequestBanner();
    }

    public void HideBanner()
    {
        if (bannerView != null) bannerView.Hide();
    }

    /// <summary>The front end reaches ads through this; with no manager (a level run alone) the ad is skipped, said once.</summary>
    public static void ShowInterstitialIfPresent()
    {
        if (instance == null)
        {
            if (!Warned.Value) Log.Warning("No ad manager; interstitial skipped");
            Warned.Value = true;
            return;
        }
        instance.Show_Interstital();
    }

    static readonly RunLocal<bool> Warned = new();
}
