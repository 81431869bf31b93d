using Steelshift.Platform;

namespace Steelshift.Game.Tests.services;

public class AdManagerTests
{
    /// <summary>
    /// Builds the manager on an inactive object, so its unit ids are in place before activation
    /// lets it run. The caller owns the scenario and has to dispose it, which each test does with
    /// its using line.
    /// </summary>
    static (Scenario s, Mediation_Manager m) Start(bool overlays = false)
    {
        var s = Scenario.Empty();
        AdService.OverlaysEnabled = overlays;
        var go = s.Make("Ads");
        go.SetActive(false);
        var m = go.AddComponent<Mediation_Manager>();
        m.bannerAdUnitId = "fake-banner"; m.interstitialAdUnitId = "fake-interstitial"; m.rewardedAdUnitId = "fake-rewarded";
        go.SetActive(true);
        return (s, m);
    }

    [Fact]
    public void Interstitials_load_show_close_and_reload_and_an_unloaded_show_requests_again()
    {
        var (s, m) = Start();
        using var _ = s;
        m.Show_Interstital();
        m.Show_Interstital(); // both before the first load finished: nothing shown, a new request each time
        Assert.Equal(0, AdService.ShowCount(AdKind.Interstitial));
        s.Step(); // start step requests too
        // Two early shows and the start step make three requests.
        Assert.Equal(3, AdService.RequestCount(AdKind.Interstitial));
        s.StepSeconds(0.6f);
        Assert.True(m.interstitial!.IsLoaded());
        m.Show_Interstital();
        s.Step(3);
        Assert.Equal(1, AdService.ShowCount(AdKind.Interstitial));
        Assert.True(s.Logged("HandleAdOpened event received"));
        Assert.True(s.Logged("HandleAdClosed event received"));
        Assert.Equal(4, AdService.RequestCount(AdKind.Interstitial)); // a close re-requests at once
    }

    [Fact]
    public void Rewarded_ads_log_their_reward_lines_and_a_failed_show_clears_the_flag()
    {
        var (s, m) = Start();
        using var _ = s;
        s.Step();
        s.StepSeconds(0.6f);
        Assert.True(m.isRewardAvailable);
        Assert.True(s.Logged("HandleRewardedAdLoaded event received"));
        m.ShowRewardedVideo();
        s.Step(3);
        Assert.True(s.Logged("Reward function call..."));
        Assert.True(s.Logged("HandleRewardedAdOpening event received"));
        Assert.True(s.Logged("HandleRewardedAdRewarded event received for 1 reward"));
        Assert.True(s.Logged("Reward Earn"));
        Assert.True(s.Logged("Reward Closed"));
        // Gives the next rewarded ad time to load before the failure is set up, so what fails is
        // the show and not a missing ad.
        s.StepSeconds(0.6f);
        AdService.FailNextShow = true;
        m.ShowRewardedVideo();
        s.Step(2);
        Assert.False(m.isRewardAvailable);
    }

    [Fact]
    public void The_banner_is_made_on_first_show_and_hide_before_it_does_nothing()
    {
        var (s, m) = Start();
        using var _ = s;
        m.HideBanner();
        Assert.Null(m.bannerView);
        m.ShowBanner();
        s.StepSeconds(0.6f);
        Assert.True(s.Logged("HandleAdLoaded event received"));
        Assert.True(m.isBannerShow);
        Assert.True(m.bannerView!.IsVisible);
        m.HideBanner();
        Assert.False(m.bannerView.IsVisible);
        m.ShowBanner();
        Assert.True(m.bannerView.IsVisible);
        // The second show reuses the hidden banner, so a single request covers both.
        Assert.Equal(1, AdService.RequestCount(AdKind.Banner));
    }

    [Fact]
    public void A_failed_load_waits_for_the_next_show_and_late_events_of_replaced_ads_are_dropped()
    {
        var (s, m) = Start();
        using var _ = s;
        // Makes just the next interstitial load fail, if that is the first one asked for; the
        // later requests load normally.
        AdService.FailNextLoads = 1;
        s.Step();
        // The ads are kept in locals because a new request puts another object in m.interstitial.
        var first = m.interstitial!;
        s.StepSeconds(1f);
        Assert.False(first.IsLoaded());
        Assert.Equal(1, AdService.RequestCount(AdKind.Interstitial)); // not retried on its own
        m.Show_Interstital();
        var second = m.interstitial!;
        m.Show_Interstital(); // replaces the second while it loads
        s.StepSeconds(1f);
        // More than the loading time has passed, yet the replaced ad does not become loaded; its
        // replacement does.
        Assert.False(second.IsLoaded());
        Assert.True(m.interstitial!.IsLoaded());
    }

    [Fact]
    public void A_shown_placeholder_takes_input_works_at_time_scale_zero_and_closes_on_a_click()
    {
        var (s, m) = Start(overlays: true);
        using var _ = s;
        s.StepSeconds(0.7f);
        // Set after the wait, so the ad is loaded by then and the test is about showing and
        // closing while game time stands still.
        Time.TimeScale = 0f;
        m.Show_Interstital();
        s.Step();
        Assert.NotNull(AdService.CurrentOverlay);
        s.Press("Jump").Step();
        Assert.False(Input.GetButton("Jump")); // the placeholder has focus
        s.Release("Jump");
        // Pressed in one step and released in the next, which the placeholder sees as a click.
        s.Raw.SetMouseButton(0, true);
        s.Step();
        s.Raw.SetMouseButton(0, false);
        s.Step();
        Assert.Null(AdService.CurrentOverlay);
        Assert.True(s.Logged("HandleAdClosed event received"));
    }

    [Fact]
    public void A_duplicate_manager_stays_unregistered_and_a_show_before_start_raises_nothing()
    {
        var (s, m) = Start();
        using var _ = s;
        var dup = s.Make("Ads2").AddComponent<Mediation_Manager>();
        Assert.Same(m, Mediation_Manager.instance);
        dup.Show_Interstital();
        s.AssertNoExceptions();
        // With no registered manager the static call has to do nothing, so game code can ask for
        // an ad in scenes without one.
        Mediation_Manager.instance = null;
        Mediation_Manager.ShowInterstitialIfPresent();
        s.AssertNoExceptions();
    }
}
