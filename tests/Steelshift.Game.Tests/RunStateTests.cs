/*
 * Checks that static game and engine state belongs to one Scenario. The first test records random
 * draws and particle positions from a seeded reference run, changes as much state as it can in a
 * second run, then compares a third with the defaults and the reference. The second test plays two
 * scenarios on two threads, where barriers make both games write before either steps, and both
 * step before either checks. Statics are read without naming a run, so a Scenario has to be
 * created before any of them is touched.
 */
using Steelshift.Platform;

namespace Steelshift.Game.Tests;

/// <summary>
/// Everything a run may change belongs to that run: a game that ends leaves nothing behind for the
/// next, and two games side by side (tests on two threads) never see each other's state.
/// </summary>
public class RunStateTests
{
    sealed class FakeBackend : IRenderBackend
    {
        public void Draw(RenderSystem scene) { }
    }

    /// <summary>The first particles of a fresh system: they depend on nothing but the run.</summary>
    static Vector3[] FirstParticles(Scenario s)
    {
        // At 100 particles a second, 0.1 s gives about ten of them. The positions are copied into
        // an array, so they can be compared after this scenario has been disposed.
        var ps = s.Make("Sparks").AddComponent<ParticleSystem>();
        ps.RateOverTime = 100;
        s.StepSeconds(0.1f);
        return ps.Particles.ToArray().Select(p => p.Position).ToArray();
    }

    [Fact]
    public void A_new_host_starts_clean_after_one_that_changed_every_kind_of_run_state()
    {
        // The random directory name keeps test runs going on at the same time apart; the finally
        // block removes it.
        var store = Path.Combine(Path.GetTempPath(), "steelshift-runstate-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(store);
        try
        {
            float[] firstDraws;
            Vector3[] firstSparks;
            // Draws come first and sparks second, and the fresh run below repeats that order. If
            // particles take numbers from Rand, both runs then reach them at the same point of the
            // sequence.
            using (var reference = new Scenario(seed: 7))
            {
                firstDraws = new[] { Rand.Value, Rand.Value, Rand.Value };
                firstSparks = FirstParticles(reference);
            }

            int deathsHeardByTheOldRun = 0;
            // The seed is again 7, so a generator that carried on from this run would show up as
            // different draws in the fresh one.
            using (var dirty = new Scenario("Sandbox", seed: 7))
            {
                // The game's single instances, its static event and the menu's statics.
                var rig = LevelRig.Build(dirty);
                dirty.Make("Ads").AddComponent<Mediation_Manager>();
                // The step lets the new components start. The NotNull checks after it prove that
                // each instance was really set; without them the Null checks on the fresh run
                // could pass for nothing.
                dirty.Step();
                Assert.NotNull(GameManager.manager);
                Assert.NotNull(MainMenuController.menuController);
                Assert.NotNull(VFXHandler.VFX);
                Assert.NotNull(Analytics.instance);
                Assert.NotNull(Mediation_Manager.instance);
                // The handler is not unsubscribed here, so only the change of run can drop it.
                // This run deals no damage, which keeps the count at 0 until the kill at the end.
                PlayerHealth.PlayerDeath += () => deathsHeardByTheOldRun++;
                MainMenuController.activeScreen = MainMenuController.ActiveScreen.LevelSelection;
                LoadingHandler.isReplay = true;
                // The stand-in services.
                AdService.OverlaysEnabled = true;
                // These values differ from the ones expected later: 3 against 0 failed loads, true
                // against false, 9 against 0.5 seconds.
                AdService.FailNextLoads = 3;
                AdService.FailNextShow = true;
                AdService.LoadDelaySeconds = 9;
                AnalyticsSdk.Initialise();
                AnalyticsSdk.SimulatedPhoneOutcome = TrackingOutcome.Denied;
                AnalyticsSdk.FilePath = Path.Combine(store, "analytics.jsonl");
                Analytics.Send(3, true);
                // The engine's services and settings.
                Log.Warning("left over");
                Log.Exception(new InvalidOperationException("left over"), "a test");
                Time.TimeScale = 0.25f;
                Time.PhysicsStep = 0.01f;
                // Five draws move the generator off its start, so the fresh run matches the
                // reference only if it is seeded again.
                for (int i = 0; i < 5; i++) _ = Rand.Value;
                Store.SetInt("LeftOver", 1);
                Input.Current.PushModal(rig);
                TouchControls.Visible = false;
                ContentLibrary.Current = null;
                UiSystem.ScreenSize = new Vector2(800, 600);
                UiSystem.WorldToScreen = (Vector3 w, out Vector2 screen, out float distance) => { screen = default; distance = 1; return true; };
                RenderSystem.ScreenSize = new Vector2(640, 480);
                RenderSystem.Backend = new FakeBackend();
                AudioListener.Volume = 0f;
                Application.Platform = Application.PhonePlatformName;
                Application.OpenUrl("https://example.org/left-over");
                DebugLines.Add(Vector3.Zero, Vector3.One, Color.Red, 1000f);
                // One flat box of 20 by 0.2 by 20 is enough to bake a region. The assertion after
                // it makes the later count of 0 meaningful.
                NavMesh.Bake(new NavSettings(), new[] { (Matrix4x4.Identity, Vector3.Zero, new Vector3(20, 0.2f, 20), 0) }, Array.Empty<Bounds>());
                Assert.True(NavMesh.RegionCount > 0);
                rig.robot.Transform.Position = new Vector3(float.NaN, 0, 0);
                Assert.True(Log.Contains("Ignored a non-finite position, rotation or scale write (reported once)"));
                // Each pass adds another emitter, so whatever the particle system counts or draws
                // per emitter has moved on before the fresh run repeats the first one.
                for (int i = 0; i < 5; i++) FirstParticles(dirty);
                dirty.Step(3);
            }

            // The fresh scenario names no scene, and the defaults are read before any step or load
            // can create an instance. It is disposed at the end of the try block, before the
            // directory is deleted.
            using var fresh = new Scenario(seed: 7);
            Assert.Null(GameManager.manager);
            Assert.Null(MainMenuController.menuController);
            Assert.Null(VFXHandler.VFX);
            Assert.Null(Analytics.instance);
            Assert.Null(Mediation_Manager.instance);
            Assert.Equal(MainMenuController.ActiveScreen.MainMenu, MainMenuController.activeScreen);
            Assert.False(LoadingHandler.isReplay);

            Assert.False(AdService.IsInitialised);
            Assert.False(AdService.OverlaysEnabled);
            Assert.Equal(0, AdService.FailNextLoads);
            Assert.False(AdService.FailNextShow);
            Assert.Equal(0.5, AdService.LoadDelaySeconds);
            Assert.Equal(0, AdService.RequestCount(AdKind.Banner) + AdService.RequestCount(AdKind.Interstitial) + AdService.RequestCount(AdKind.Rewarded));
            Assert.Null(AdService.CurrentOverlay);
            Assert.Null(AdService.VisibleBanner);
            Assert.False(AnalyticsSdk.IsInitialised);
            Assert.Equal(0, AnalyticsSdk.InitialiseCount);
            Assert.Empty(AnalyticsSdk.Events);
            Assert.Null(AnalyticsSdk.SimulatedPhoneOutcome);
            // A run keeps its events in memory unless its host names a file: tests never write the player's.
            Assert.Null(AnalyticsSdk.FilePath);

            Assert.Empty(Log.Lines);
            Assert.Equal(0, Log.ExceptionCount);
            Assert.Equal(1f, Time.TimeScale);
            Assert.Equal(0.02f, Time.PhysicsStep);
            // This has to be the first use of Rand in the fresh run, because an earlier draw would
            // shift the sequence.
            Assert.Equal(firstDraws, new[] { Rand.Value, Rand.Value, Rand.Value });
            Assert.False(Store.HasKey("LeftOver"));
            Assert.Null(Input.Current.TopModal);
            Assert.True(TouchControls.Visible);
            Assert.NotNull(ContentLibrary.Current);
            Assert.Equal(new Vector2(1280, 720), UiSystem.ScreenSize);
            Assert.Null(UiSystem.WorldToScreen);
            Assert.Equal(new Vector2(1280, 720), RenderSystem.ScreenSize);
            Assert.Null(RenderSystem.Backend);
            Assert.Equal(1f, AudioListener.Volume);
            // The desktop name depends on the machine running the test, so only the phone name is
            // ruled out.
            Assert.NotEqual(Application.PhonePlatformName, Application.Platform);
            Assert.Empty(Application.OpenedLinks);
            Assert.Empty(DebugLines.Segments);
            Assert.Equal(0, NavMesh.RegionCount);
            // Warned once in the old run; the new one warns afresh.
            fresh.Make("Bad").Transform.Position = new Vector3(float.NaN, 0, 0);
            // Log.Lines was empty a few lines up, so the match can come only from the write just
            // made.
            Assert.True(Log.Contains("Ignored a non-finite position, rotation or scale write (reported once)"));
            // Effects play as they would in the first run of the process.
            Assert.Equal(firstSparks, FirstParticles(fresh));

            // The old run's death subscriber is not this run's.
            var level = LevelRig.Build(fresh);
            fresh.Step();
            // The blow is large enough to kill the robot. A handler left over from the old run
            // would raise its counter to 1.
            level.robotHealth.TakeDamage(1000);
            fresh.Step();
            Assert.Equal(0, deathsHeardByTheOldRun);
            // One line is allowed, since the old run's single Send may have written it. A second
            // line, such as one from the fresh run, fails the test, while a missing file passes.
            Assert.False(File.Exists(Path.Combine(store, "analytics.jsonl")) && File.ReadAllLines(Path.Combine(store, "analytics.jsonl")).Length > 1,
                "the new run wrote to the old run's analytics file");
        }
        finally
        {
            try { Directory.Delete(store, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Two_games_on_two_threads_keep_their_own_state()
    {
        // Without this barrier one game could finish before the other had written anything, and
        // shared statics would go unnoticed.
        using var bothReady = new Barrier(2);
        using var bothStepped = new Barrier(2);
        var faults = new List<string>();

        // Runs one whole game on its own thread. An exception that escaped a plain thread would
        // end the process, so failures are collected in faults and asserted by the test's thread.
        void Play(int which)
        {
            try
            {
                using var s = new Scenario("Sandbox", seed: (ulong)(which + 1));
                var rig = LevelRig.Build(s, mode: which);
                float scale = which == 0 ? 0.5f : 2f;
                Time.TimeScale = scale;
                Store.SetInt("Which", which);
                UiSystem.ScreenSize = new Vector2(1000 + which, 700);
                AudioListener.Volume = which;
                MainMenuController.activeScreen = which == 0 ? MainMenuController.ActiveScreen.MainMenu : MainMenuController.ActiveScreen.RobotSelection;
                AdService.FailNextLoads = which + 10;
                Log.Info("game " + which);
                // The wait is limited to 60 s, so a stuck partner cannot hold this game for good.
                bothReady.SignalAndWait(TimeSpan.FromSeconds(60));
                s.Step(30);
                bothStepped.SignalAndWait(TimeSpan.FromSeconds(60));
                // Collecting a fault instead of throwing lets the remaining checks run and report
                // too. Both threads add to the same list, hence the lock.
                void Expect(bool ok, string what) { if (!ok) lock (faults) faults.Add("game " + which + ": " + what); }
                Expect(GameManager.manager == rig.gm, "the level controller is the other game's");
                Expect(MainMenuController.menuController == rig.menu, "the menu is the other game's");
                Expect(Time.TimeScale == scale, "time scale " + Time.TimeScale);
                Expect(Store.GetInt("Which") == which, "store says " + Store.GetInt("Which"));
                Expect(GameData.SelectedMode == which, "mode " + GameData.SelectedMode);
                Expect(UiSystem.ScreenSize.X == 1000 + which, "screen " + UiSystem.ScreenSize);
                Expect(AudioListener.Volume == which, "volume " + AudioListener.Volume);
                Expect(AdService.FailNextLoads == which + 10, "ad failures " + AdService.FailNextLoads);
                Expect(Log.Contains("game " + which) && !Log.Contains("game " + (1 - which)), "the log mixes both games");
                // Game 0 must be on MainMenu, while game 1 passes on any other screen.
                Expect((MainMenuController.activeScreen == MainMenuController.ActiveScreen.MainMenu) == (which == 0), "screen " + MainMenuController.activeScreen);
                s.AssertNoExceptions();
            }
            catch (Exception ex)
            {
                lock (faults) faults.Add("game " + which + ": " + ex.GetType().Name + ": " + ex.Message);
                // Leaving both barriers means the surviving game no longer waits for a partner
                // that will not arrive.
                bothReady.RemoveParticipant();
                bothStepped.RemoveParticipant();
            }
        }

        var threads = new[] { new Thread(() => Play(0)), new Thread(() => Play(1)) };
        foreach (var t in threads) t.Start();
        // The time limit turns a hang into a failure. Once both threads have joined, faults can be
        // read without the lock.
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(120)), "a game did not finish");
        Assert.Empty(faults);
    }
}
