/*
 * Checks that engine runs sharing one process stay apart. The tests put a second scenario, thread,
 * host or content folder next to a first one, then compare what each side sees through
 * Runtime.Current, contact listener counts, the save's lock or layer names. Which run is current
 * depends on the thread and on which runs have been disposed, so the place where a scenario is
 * opened and closed is part of each check.
 */
using Steelshift.Engine.PhysicsInternals;
using Steelshift.Engine.Testing;

namespace Steelshift.Engine.Tests.Core;

/// <summary>Which run static calls reach, and what each run keeps to itself.</summary>
public class RunStateTests
{
    /// <summary>
    /// Overriding OnCollisionEnter is what makes this a contact listener. The body stays empty
    /// because only the listener count is read.
    /// </summary>
    sealed class Bumper : Behaviour
    {
        protected internal override void OnCollisionEnter(Collision collision) { }
    }

    [Fact]
    public void A_thread_started_from_a_game_sees_it_and_its_own_game_leaves_the_first_one_current()
    {
        using var first = Scenario.Empty();
        // Filled in on the thread and asserted after Join, since a failed assertion inside the
        // thread would not be reported as this test's failure.
        Runtime? inherited = null, own = null, afterOwn = null;
        var t = new Thread(() =>
        {
            inherited = Runtime.Current;
            using (var second = Scenario.Empty())
            {
                second.Step();
                own = Runtime.Current;
            }
            // Read after the inner scenario is disposed. The thread then has no current run at
            // all; it does not fall back to the one it inherited.
            afterOwn = Runtime.Current;
        });
        t.Start();
        // The time limit turns a hang into a failure. Once Join returns true, the thread's writes
        // can be read here.
        Assert.True(t.Join(TimeSpan.FromSeconds(60)));
        Assert.Same(first.Runtime, inherited);
        Assert.NotNull(own);
        Assert.NotSame(first.Runtime, own);
        Assert.Null(afterOwn);
        Assert.Same(first.Runtime, Runtime.Current);
    }

    [Fact]
    public void Switching_between_runtimes_and_stepping_each_allocates_nothing()
    {
        using var a = Scenario.Empty();
        using var b = Scenario.Empty();
        // Warm-up frames let first-use allocations happen before the baseline is taken.
        for (int i = 0; i < 10; i++) { a.Step(); b.Step(); }
        // This count covers the calling thread only, so work on other threads does not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            // Over the loop this makes 200 switches and 200 steps, and all of them together must
            // add zero bytes.
            a.Runtime.MakeCurrent();
            a.Step();
            b.Runtime.MakeCurrent();
            b.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// A run without a physics system reads as zero listeners, which also lets the count be asked
    /// for after disposal.
    /// </summary>
    static int Listeners(Scenario s) => s.Runtime.GetSystem<PhysicsSystem>()?.Contacts.CollisionListeners ?? 0;

    [Fact]
    public void Each_run_counts_its_own_contact_listeners_and_a_new_one_starts_at_none()
    {
        // Not a using declaration, because the test disposes it by hand and then reads its count
        // once more.
        var a = Scenario.Empty();
        a.Make("Bumper").AddComponent<Bumper>();
        // A disabled listener is not counted: two Bumpers, but a count of 1.
        a.Make("Other").AddComponent<Bumper>().Enabled = false;
        Assert.Equal(1, Listeners(a));
        using (var b = Scenario.Empty())
        {
            Assert.Equal(0, Listeners(b));
            b.Make("Bumper").AddComponent<Bumper>();
            Assert.Equal(1, Listeners(b));
        }
        a.Dispose();
        Assert.Equal(0, Listeners(a));
    }

    [Fact]
    public void A_host_that_fails_to_start_gives_its_save_back_and_leaves_no_run_behind()
    {
        var dir = Directory.CreateTempSubdirectory("steelshift-failed-start");
        try
        {
            string save = Path.Combine(dir.FullName, "store.json");
            // A recording that cannot be written (its name is a folder) fails after the save was opened.
            string recording = Path.Combine(dir.FullName, "taken");
            Directory.CreateDirectory(recording);
            // The constructor throws, so the test gets no host to dispose; releasing the save has
            // to happen inside the failed start.
            Assert.ThrowsAny<IOException>(() => new GameHost(new HostOptions { StorePath = save, RecordPath = recording, EchoLog = false }));
            Assert.Null(Runtime.Current);
            Assert.False(File.Exists(save + ".lock"), "the failed start still holds the save");
            // Opening the same save again proves that it was let go. The store is disposed at the
            // end of the try block, before the folder is deleted.
            using var next = new PersistentStore(save);
            Assert.False(next.InUseElsewhere);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void Reading_another_content_folder_leaves_the_running_game_s_layer_names_alone()
    {
        using var game = Scenario.Empty();
        int player = Layers.NameToLayer("Player");
        // Guards the later comparison: if the name were unknown, -1 would equal -1 and prove
        // nothing.
        Assert.True(player >= 0);
        var dir = Directory.CreateTempSubdirectory("steelshift-layers");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "scenes"));
            File.WriteAllText(Path.Combine(dir.FullName, "build.json"), "{\"scenes\":[\"L\"]}");
            // Gives "Player" a number in this folder's own table and adds "Robots", a name the
            // running game does not have, so a leak in either direction of lookup shows.
            File.WriteAllText(Path.Combine(dir.FullName, "project.json"), "{\"layers\":{\"20\":\"Player\",\"21\":\"Robots\"}}");
            File.WriteAllText(Path.Combine(dir.FullName, "input.json"), "{}");
            File.WriteAllText(Path.Combine(dir.FullName, "scenes", "L.scene.json"), "{ \"objects\": [ { \"name\": \"R\", \"layer\": \"Robots\" }, { \"name\": \"P\", \"layer\": \"Player\" } ] }");
            var other = new ContentLibrary(dir.FullName);
            var objects = other.LoadSceneObjects("L");
            // The folder's own names bind its scene...
            Assert.Equal((21, 20), (objects[0].Layer, objects[1].Layer));
            // ...and the running game still reads its own.
            Assert.Equal(player, Layers.NameToLayer("Player"));
            Assert.Equal(-1, Layers.NameToLayer("Robots"));
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
