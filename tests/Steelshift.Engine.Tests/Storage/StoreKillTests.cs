using System.Diagnostics;

namespace Steelshift.Engine.Tests.Storage;

/// <summary>
/// Kills a process that saves the store in a tight loop at random points and checks that the file
/// left behind always parses and holds at least the last write the process reported as committed.
/// </summary>
public sealed class StoreKillTests : IDisposable
{
    const int Rounds = 15;
    const int Slots = 200; // must match tests/StoreSoak
    const int FrameRounds = 8;
    const int FrameSlots = 40; // must match SoakWriter in tests/StoreSoak
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    readonly TempFolder _folder = new();
    // A run of its own: its log holds only what these stores say.
    readonly Scenario _game = Scenario.Empty();

    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void KilledMidSave_FileStillHoldsEveryCommittedWrite()
    {
        string soak = FindSoakProgram();
        string path = _folder.File("store.json");
        int seed = Random.Shared.Next();
        var random = new Random(seed);
        int stored = 0;

        for (int round = 0; round < Rounds; round++)
        {
            string context = $"seed {seed}, round {round}";
            var run = SoakRun.Start(soak, path, commitsBeforeKill: 3 + random.Next(40));
            int first = run.WaitForFirstAndKill(Patience, context, whileRunning: () =>
            {
                // A second copy meanwhile reads the save but keeps off it.
                using var other = new PersistentStore(path);
                Assert.True(other.InUseElsewhere, $"{context}: a second store did not find the save in use");
                Log.Clear();
            });
            int last = run.LastCommitted;

            Assert.True(first == stored + 1, $"{context}: the run started at {first}, after a stored counter of {stored}");
            Assert.True(last >= first, $"{context}: last committed {last} before first {first}");
            Assert.Empty(Directory.GetFiles(_folder.FullPath, "*.damaged-*"));

            Log.Clear();
            // Closed at the end of the round: an open store owns the file and the next run would find it in use.
            using var store = new PersistentStore(path);
            Assert.True(Log.Entries.Count == 0, $"{context}: loading logged: {string.Join(" | ", Log.Lines)}");
            Assert.Null(store.DamagedCopyPath);
            int counter = store.GetInt("counter");
            // The process may have saved n and died before printing it, but never more than that.
            Assert.True(counter == last || counter == last + 1, $"{context}: counter {counter}, last committed {last}");
            for (int i = 0; i < Slots; i++)
            {
                // Every key must come from the same save as the counter: no half-written file.
                Assert.True(store.GetInt("slot" + i.ToString("000")) == counter + i, $"{context}: slot {i} is not from save {counter}");
            }
            stored = counter;
        }
    }

    [Fact]
    public void KilledDuringTheFramesSave_FileHoldsTheLastCommittedFrame_IntsFloatsAndTexts()
    {
        string soak = FindSoakProgram();
        string path = _folder.File("store.json");
        int seed = Random.Shared.Next();
        var random = new Random(seed);
        int stored = 0;

        for (int round = 0; round < FrameRounds; round++)
        {
            string context = $"seed {seed}, frame round {round}";
            var run = SoakRun.Start(soak, path, commitsBeforeKill: 2 + random.Next(30), "--frames");
            int first = run.WaitForFirstAndKill(Patience, context);
            int last = run.LastCommitted;

            // Each run goes on from the frame the file holds: the killed run's last save survived.
            Assert.True(first == stored + 1, $"{context}: the run started at frame {first}, after a stored counter of {stored}");
            Assert.Empty(Directory.GetFiles(_folder.FullPath, "*.damaged-*"));

            Log.Clear();
            using var store = new PersistentStore(path);
            Assert.True(Log.Entries.Count == 0, $"{context}: loading logged: {string.Join(" | ", Log.Lines)}");
            int counter = store.GetInt("counter");
            // Never older than the last committed frame; at most the one the kill cut off after its save.
            Assert.True(counter == last || counter == last + 1, $"{context}: counter {counter}, last committed frame {last}");
            for (int i = 0; i < FrameSlots; i++)
            {
                string slot = i.ToString("00");
                Assert.True(store.GetInt("slot" + slot) == counter + i, $"{context}: int {slot} is not from frame {counter}");
                Assert.True(store.GetFloat("float" + slot, -1f) == counter + i / 8f, $"{context}: float {slot} is not from frame {counter}");
                Assert.True(store.GetString("text" + slot) == $"frame {counter} · slot {i} ✓", $"{context}: text {slot} is not from frame {counter}: \"{store.GetString("text" + slot)}\"");
            }
            stored = counter;
        }
    }

    /// <summary>The soak program is built next to this test project (it's a project reference that isn't loaded).</summary>
    static string FindSoakProgram()
    {
        // .../tests/Steelshift.Engine.Tests/bin/<Configuration>/<TargetFramework>/
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = here.Name;
        string configuration = here.Parent!.Name;
        string testsFolder = here.Parent.Parent!.Parent!.Parent!.FullName;
        string dll = Path.Combine(testsFolder, "StoreSoak", "bin", configuration, framework, "Steelshift.StoreSoak.dll");
        Assert.True(File.Exists(dll), $"the soak program was not built at {dll}");
        return dll;
    }

    sealed class SoakRun
    {
        readonly Process _process;
        readonly int _killAfter;
        readonly ManualResetEventSlim _enough = new();
        readonly Task _reader;
        readonly System.Text.StringBuilder _stderr = new();
        int _count;
        int _first = -1;
        volatile int _last = -1;

        SoakRun(Process process, int killAfter)
        {
            _process = process;
            _killAfter = killAfter;
            _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_stderr) _stderr.AppendLine(e.Data); };
            _process.BeginErrorReadLine();
            _reader = Task.Run(ReadOutput);
        }

        public int LastCommitted => _last;

        public static SoakRun Start(string dll, string storePath, int commitsBeforeKill, string? mode = null)
        {
            var info = new ProcessStartInfo(DotnetHost())
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add(dll);
            if (mode != null) info.ArgumentList.Add(mode);
            info.ArgumentList.Add(storePath);
            return new SoakRun(Process.Start(info)!, commitsBeforeKill);
        }

        void ReadOutput()
        {
            string? line;
            while ((line = _process.StandardOutput.ReadLine()) != null)
            {
                if (!line.StartsWith("committed ", StringComparison.Ordinal)) continue;
                int n = int.Parse(line.AsSpan("committed ".Length));
                if (_first < 0) _first = n;
                _last = n;
                if (++_count == _killAfter) _enough.Set();
            }
            _enough.Set(); // the process ended on its own: let the waiter see it
        }

        /// <summary>Waits for enough commits, kills the process at whatever it is doing, returns the first commit.</summary>
        public int WaitForFirstAndKill(TimeSpan patience, string context, Action? whileRunning = null)
        {
            bool enough = _enough.Wait(patience);
            bool exitedEarly = _process.HasExited;
            if (enough && !exitedEarly) whileRunning?.Invoke();
            try { _process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { } // already gone
            Assert.True(_process.WaitForExit((int)patience.TotalMilliseconds), $"{context}: the soak process did not die");
            Assert.True(_reader.Wait(patience), $"{context}: its output never closed");
            string stderr;
            lock (_stderr) stderr = _stderr.ToString();
            Assert.True(enough && !exitedEarly && _count >= _killAfter,
                $"{context}: expected {_killAfter} commits, saw {_count} (exited early: {exitedEarly}); stderr: {stderr}");
            _process.Dispose();
            return _first;
        }

        static string DotnetHost()
        {
            // Set by the dotnet CLI for the processes it starts, including the test host.
            var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
        }
    }
}
