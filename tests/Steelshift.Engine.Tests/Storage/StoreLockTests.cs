/*
 * Checks which store may write a save when several open the same path, judged by the store's
 * flags, the log and the files on disk. Each test works in its own temp folder. Some open two
 * stores in this process and compare what reaches the file; others write a lock by hand with
 * LockText, at the save's path plus ".lock", and see whether a new store respects it or takes it
 * over. Disposing an owner matters in both kinds, because that is what frees the save for the next
 * store.
 */
using System.Diagnostics;
using System.Globalization;

namespace Steelshift.Engine.Tests.Storage;

/// <summary>
/// Two copies of the game on one save: the first owns the file, the second reads it and runs
/// without saving; a lock left by a copy that is gone is taken over.
/// </summary>
public sealed class StoreLockTests : IDisposable
{
    readonly TempFolder _folder = new();
    readonly string _path;
    // A run of its own: its log holds only what these stores say, and the store it opens closes with it.
    readonly Scenario _game = Scenario.Empty();

    public StoreLockTests()
    {
        _path = _folder.File("store.json");
    }

    public void Dispose()
    {
        // The scenario goes first: it closes the store it opened, which must happen while the
        // folder still exists.
        _game.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Builds a lock by hand as three lines: process id, start time in ticks, machine name.
    /// LockText(12345, 0, "box") gives "12345\n0\nbox\n". Invariant formatting keeps the digits the
    /// same under every culture.
    /// </summary>
    static string LockText(int pid, long startTicks, string machine)
        => string.Join('\n', pid.ToString(CultureInfo.InvariantCulture), startTicks.ToString(CultureInfo.InvariantCulture), machine) + "\n";

    /// <summary>
    /// Taken in UTC so the number doesn't shift with the time zone. Together with the id it tells a
    /// process from a later one that got the same id.
    /// </summary>
    static long StartTicks(Process p) => p.StartTime.ToUniversalTime().Ticks;

    [Fact]
    public void SecondStoreOnOneFile_ReadsIt_NeverWritesIt_AndSaysItIsInUse()
    {
        // Nothing flushes here, so the 5 read below also shows that disposing an owner saves its
        // changes. It must be closed before the next store opens, or that one would find the save
        // in use.
        using (var setup = new PersistentStore(_path)) { setup.SetInt("Coins", 5); }

        var first = new PersistentStore(_path);
        Assert.Equal(Environment.ProcessId.ToString(CultureInfo.InvariantCulture), File.ReadAllLines(first.LockPath!)[0]);
        var second = new PersistentStore(_path);

        Assert.Equal(5, second.GetInt("Coins"));
        Assert.True(second.InUseElsewhere);
        Assert.False(second.SavingWorks);
        Assert.Contains("in use", second.SaveProblem);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("in use") && e.Text.Contains(_path));

        // The last writer no longer wins: only the owner's values reach the file.
        first.SetInt("Coins", 6);
        // Both stores now hold unsaved changes, 6 and 100. The refused flushes come after the
        // owner's, so a write by the second store would show as 100 in the file.
        second.SetInt("Coins", 100);
        Assert.True(first.FlushIfDirty());
        Assert.False(second.FlushIfDirty());
        Assert.False(second.Flush());
        second.Dispose();
        Assert.True(File.Exists(first.LockPath!)); // the second store never owned the lock
        Assert.Equal(6, ReadCoins());

        first.Dispose();
        Assert.False(File.Exists(first.LockPath!));
        // With the owner gone, the same path can be owned again, and the 7 read from disk proves
        // this store really writes.
        using var third = new PersistentStore(_path);
        Assert.True(third.SavingWorks);
        third.SetInt("Coins", 7);
        Assert.True(third.FlushIfDirty());
        Assert.Equal(7, ReadCoins());
    }

    /// <summary>
    /// Parses the file itself, not through a store, so it sees only what was saved and takes no
    /// part in the locking. It expects the shape {"ints":{"Coins":6}} and throws if either name is
    /// missing.
    /// </summary>
    int ReadCoins()
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(_path));
        return doc.RootElement.GetProperty("ints").GetProperty("Coins").GetInt32();
    }

    [Fact]
    public void StoreThatDoesNotOwnTheFile_LeavesTheOwnersFilesAlone()
    {
        // The owner has to open first: the unreadable save and the .tmp file are then put down
        // behind its back, so only the second store meets them while loading.
        using var owner = new PersistentStore(_path);
        File.WriteAllText(_path, "not json (the owner will see to it)");
        File.WriteAllText(_path + ".tmp", "the owner's save in progress");

        using var other = new PersistentStore(_path);

        // A save that can't be parsed leaves the second store empty, without moving the file aside
        // as a damaged copy.
        Assert.Equal(0, other.Count);
        Assert.True(File.Exists(_path + ".tmp"));
        Assert.Equal("not json (the owner will see to it)", File.ReadAllText(_path));
        Assert.Empty(Directory.GetFiles(_folder.FullPath, "*.damaged-*"));
    }

    /// <summary>
    /// Each text selects a case in the switch of the test below. "an empty file" has no case of its
    /// own and lands in default, as would any new text added here without one.
    /// </summary>
    public static TheoryData<string> StaleLocks => new()
    {
        "a process that has ended",
        "this process, from a store no longer open",
        "a process id reused by another program",
        "garbage",
        "an empty file",
    };

    [Theory]
    [MemberData(nameof(StaleLocks))]
    public void LockLeftByACopyThatIsGone_IsTakenOver(string what)
    {
        string lockPath = _path + ".lock";
        string text;
        switch (what)
        {
            case "a process that has ended":
                // A process that waits to be ended: its start time can be read before it is gone.
                using (var ended = Process.Start(new ProcessStartInfo("sleep", "60") { UseShellExecute = false })!)
                {
                    long started = StartTicks(ended);
                    ended.Kill();
                    ended.WaitForExit();
                    text = LockText(ended.Id, started, Environment.MachineName);
                }
                break;
            case "this process, from a store no longer open":
                // Id and start time both match a live process, this one, so they alone can't show
                // the lock is stale; what counts is that no store here has the file open.
                text = LockText(Environment.ProcessId, StartTicks(Process.GetCurrentProcess()), Environment.MachineName);
                break;
            case "a process id reused by another program":
                // Process 1 exists on a Unix system, but it didn't start in 2001, so only the
                // start time gives the lock away.
                text = LockText(1, new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc).Ticks, Environment.MachineName);
                break;
            case "garbage":
                text = "\u0001\u0002 not a lock";
                break;
            default:
                text = "";
                break;
        }
        File.WriteAllText(lockPath, text);

        using var store = new PersistentStore(_path);

        Assert.False(store.InUseElsewhere, what);
        Assert.True(store.SavingWorks, what);
        store.SetInt("Coins", 3);
        Assert.True(store.FlushIfDirty());
        Assert.Equal(Environment.ProcessId.ToString(CultureInfo.InvariantCulture), File.ReadAllLines(lockPath)[0]);
    }

    [Fact]
    public void LockOfARunningProcess_KeepsTheSaveOffLimits_UntilThatProcessEnds()
    {
        string lockPath = _path + ".lock";
        // A real process with its true id and start time, so the lock looks like that of a running
        // copy. It has to outlive the first half of the test.
        using var other = Process.Start(new ProcessStartInfo("sleep", "60") { UseShellExecute = false })!;
        try
        {
            File.WriteAllText(lockPath, LockText(other.Id, StartTicks(other), Environment.MachineName));

            // The block closes this store before the lock is checked, so the check also covers
            // what its Dispose does to a lock it doesn't own.
            using (var store = new PersistentStore(_path))
            {
                Assert.True(store.InUseElsewhere);
                Assert.Contains(other.Id.ToString(CultureInfo.InvariantCulture), store.SaveProblem);
            }
            Assert.True(File.Exists(lockPath)); // not ours to remove

            // The lock's text stays the same; only the process it names is gone, and that alone
            // must free the save.
            other.Kill();
            other.WaitForExit();
            using var after = new PersistentStore(_path);
            Assert.True(after.SavingWorks);
        }
        finally
        {
            // Ends the helper process when an assertion above failed before the kill.
            if (!other.HasExited) other.Kill();
        }
    }

    [Fact]
    public void LockOfAnotherMachine_IsNotGuessedAt()
    {
        // A start time of 0 would fit no process here, so only the foreign machine name keeps this
        // lock in force.
        File.WriteAllText(_path + ".lock", LockText(12345, 0, Environment.MachineName + "-elsewhere"));
        using var store = new PersistentStore(_path);
        Assert.True(store.InUseElsewhere);
        Assert.Contains(Log.Entries, e => e.Text.Contains(_path + ".lock")); // the player is told which file to remove
    }

    [Fact]
    public void Facade_ReleasesTheStoreItLeaves()
    {
        Store.Open(_path);
        Store.SetInt("Coins", 2);
        // The 2 was never flushed by hand, so reading it back shows that the replaced store saved
        // and let go of the lock before the new one loaded.
        Store.Open(_path); // reopening the same file must not find it in use by the store it replaces
        Assert.True(Store.Current.SavingWorks);
        Assert.Equal(2, Store.GetInt("Coins"));
        Store.UseInMemory();
        Assert.False(File.Exists(_path + ".lock"));
    }
}
