/*
 * Checks the analytics sender, the consent screen and the links that components may open. A test
 * opens a fresh Scenario, adds or loads the component it needs, calls it and reads the result back
 * from static places such as AnalyticsSdk.Events, Store and Application.OpenedLinks. It counts on
 * a new Scenario starting with those empty. Step plays frames, and work that waits for a frame,
 * such as SDK start-up or a scene change, is checked only after one.
 */
using Steelshift.Platform;

namespace Steelshift.Game.Tests.services;

public class ConsentAndAnalyticsTests
{
    static Scenario Fresh()
    {
        return Scenario.Empty();
    }

    [Theory]
    [InlineData(2, true, ProgressionStatus.Complete, "Level_2")]
    [InlineData(0, false, ProgressionStatus.Fail, "Level_0")]
    public void A_level_event_carries_status_and_name(int level, bool won, ProgressionStatus status, string name)
    {
        using var s = Fresh();
        var a = s.Make("Analytics").AddComponent<Analytics>();
        Assert.Same(a, Analytics.instance);
        // The level number goes into the name unshifted: 2 gives "Level_2" and 0 gives "Level_0".
        Analytics.Send(level, won);
        var e = Assert.Single(AnalyticsSdk.Events);
        Assert.Equal((status, name), (e.Status, e.Progression));
        Assert.False(e.Initialised); // sent before the first frame: recorded, not dropped
        s.Step();
        Assert.True(AnalyticsSdk.IsInitialised);
    }

    [Fact]
    public void A_stale_instance_still_sends_and_no_instance_is_skipped_quietly()
    {
        using var s = Fresh();
        Analytics.Send(1, true);
        Assert.Empty(AnalyticsSdk.Events);
        var go = s.Make("Analytics");
        go.AddComponent<Analytics>();
        EngineObject.Destroy(go);
        s.Step();
        // A destroyed object compares equal to null although the static field still holds the
        // reference, so the call below reaches a real object and must still record its event.
        Assert.True(Analytics.instance == null);
        Analytics.instance!.LevelComplete(4, false);
        Assert.Equal("Level_4", AnalyticsSdk.Events.Single().Progression);
        var second = s.Make("Second").AddComponent<Analytics>();
        Assert.Same(second, Analytics.instance); // a destroyed instance counts as none
    }

    [Theory]
    [InlineData(TrackingOutcome.NotDetermined)]
    [InlineData(TrackingOutcome.Denied)]
    [InlineData(TrackingOutcome.Authorized)]
    public void On_the_phone_platform_every_authorisation_outcome_initialises(TrackingOutcome outcome)
    {
        using var s = Fresh();
        // The platform is static, so it is put back in the finally block; otherwise a failed
        // assert would leave later tests running as a phone.
        var before = Application.Platform;
        try
        {
            Application.Platform = Application.PhonePlatformName;
            // The outcome must be in place before the component lives through its first frame,
            // where initialisation is expected.
            AnalyticsSdk.SimulatedPhoneOutcome = outcome;
            s.Make("A").AddComponent<Analytics>();
            s.Step();
            Assert.True(AnalyticsSdk.IsInitialised);
        }
        finally { Application.Platform = before; }
    }

    [Fact]
    public void Accepting_sets_the_ad_consent_stores_accept_and_moves_on_and_a_stored_accept_skips_the_screen()
    {
        using var s = Fresh();
        s.Load("Consent");
        var policy = s.Get<PrivacyPolicy>("Consent");
        // Three frames without an answer must not leave the screen.
        s.Step(3);
        Assert.Equal("Consent", Scenes.Active.Name);
        policy.Accept();
        Assert.True(AdConsent.UserConsent);
        Assert.Equal(1, Store.GetInt("accept"));
        s.Step();
        Assert.Equal(1, Scenes.Active.BuildIndex);

        // Accept is not called this time: the stored 1 alone has to move the game on within one
        // frame.
        s.Load("Consent");
        s.Step();
        Assert.Equal(1, Scenes.Active.BuildIndex);

        // The stored value must match, not merely exist: 2 keeps the player on the screen.
        Store.SetInt("accept", 2);
        s.Load("Consent");
        s.Step();
        Assert.Equal("Consent", Scenes.Active.Name);
    }

    [Fact]
    public void Accept_survives_a_crash_right_after_the_frame()
    {
        var path = Path.Combine(Path.GetTempPath(), "steelshift-accept-" + Guid.NewGuid().ToString("N") + ".json");
        using (var s = new Scenario("Consent", storePath: path))
        {
            s.Get<PrivacyPolicy>("Consent").Accept();
            // Ending the frame is what writes the store, so the file is read after this step while
            // the scenario is still open.
            s.Step();
            // No shutdown, no explicit flush: what the end of the frame wrote is on disk.
            var onDisk = new PersistentStore(path);
            Assert.Equal(1, onDisk.GetInt("accept"));
        }
        File.Delete(path);
    }

    [Theory]
    [InlineData(0, "https://example.org/one")]
    [InlineData(2, "https://example.org/three")]
    public void Promotion_buttons_open_their_link(int id, string expected)
    {
        using var s = Fresh();
        var p = s.Make("Promo").AddComponent<OwnGamePromotion>();
        p.ad1_Link = "https://example.org/one"; p.ad2_Link = "http://example.org/two"; p.ad3_Link = "https://example.org/three";
        // Ids count from 0, so 0 opens ad1_Link and 2 opens ad3_Link.
        p.OpenLink(id);
        Assert.Equal(expected, Application.OpenedLinks.Single());
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("javascript:alert(1)")]
    [InlineData("")]
    public void Links_other_than_web_addresses_are_refused(string link)
    {
        using var s = Fresh();
        var p = s.Make("Promo").AddComponent<OwnGamePromotion>();
        p.ad1_Link = link;
        p.OpenLink(0);
        // Id 3 lies past the three links (0 to 2). Three calls are made here, but two refusal
        // lines are expected below.
        p.OpenLink(3);
        s.Make("Policy").AddComponent<PrivacyPolicy>().PrivacyPolicySite(link);
        Assert.Empty(Application.OpenedLinks);
        Assert.Equal(2, Log.Lines.Count(l => l.StartsWith("Refused to open link")));
    }
}
