using Steelshift.Platform;
using Xunit.Abstractions;

namespace Steelshift.Game.Tests;

// One class per scene, so the long runs go side by side.
public sealed class MenuSoakTests(ITestOutputHelper output) : RandomInputSoakTests(output)
{
    [Fact] public void Random_input_never_throws_leaks_or_diverges_on_replay() => Soak("Menu", 11);
}

public sealed class LoadingSoakTests(ITestOutputHelper output) : RandomInputSoakTests(output)
{
    [Fact] public void Random_input_never_throws_leaks_or_diverges_on_replay() => Soak("Loading", 12);
}

public sealed class CityDaySoakTests(ITestOutputHelper output) : RandomInputSoakTests(output)
{
    [Fact] public void Random_input_never_throws_leaks_or_diverges_on_replay() => Soak("CityDay", 13);
}

public sealed class CityNightSoakTests(ITestOutputHelper output) : RandomInputSoakTests(output)
{
    [Fact] public void Random_input_never_throws_leaks_or_diverges_on_replay() => Soak("CityNight", 14);
}

/// <summary>
/// Long runs of every game scene under seeded random device input — keys from the bindings,
/// pointer moves and clicks (the on-screen controls included), gamepad sticks and buttons — as a
/// permanent guard against the crashes and leaks that only show after thousands of frames. Each
/// run is recorded and replayed: the replay must leave exactly the same save behind.
/// </summary>
public abstract class RandomInputSoakTests
{
    const int Frames = 20_000;
    readonly ITestOutputHelper _out;

    protected RandomInputSoakTests(ITestOutputHelper output) => _out = output;

    protected void Soak(string scene, ulong seed)
    {
        var dir = Path.Combine(Path.GetTempPath(), "steelshift-soak-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string recording = Path.Combine(dir, "run.rec");
            string storeA = Path.Combine(dir, "a.json"), storeB = Path.Combine(dir, "b.json");

            int framesRun, quits = 0;
            var peaks = new Dictionary<string, (int First, int Peak)>();
            using (var s = new Scenario(scene, seed, storeA, recordPath: recording))
            {
                var monkey = new InputMonkey(s.Host.Input.Bindings, seed);
                for (framesRun = 0; framesRun < Frames; framesRun++)
                {
                    monkey.Fill(s.Raw, s.Runtime.GetSystem<UiSystem>());
                    s.Step();
                    StartOverOnQuit(s, scene, ref quits);
                    if (framesRun % 250 == 0) Track(s, peaks);
                    if (s.Log.ExceptionCount > 0) break;
                }
                s.AssertNoExceptions();
            }

            _out.WriteLine($"{scene}: {framesRun} frames, {quits} quit(s); objects by scene: " + string.Join(", ", peaks.Select(p => $"{p.Key} {p.Value.First}..{p.Value.Peak}")));
            foreach (var (name, (first, peak)) in peaks)
                Assert.True(peak <= first * 3 / 2 + 200,
                    $"{scene}: objects in {name} grew from {first} to {peak} over {framesRun} frames");

            using (var r = new Scenario(scene, seed + 1000, storeB, replayPath: recording))
            {
                int replayed = 0;
                int replayQuits = 0;
                while (!r.Host.ReplayFinished)
                {
                    r.Host.Frame(r.Host.ReplayDeltaTime ?? r.FrameTime);
                    StartOverOnQuit(r, scene, ref replayQuits);
                    replayed++;
                }
                Assert.Equal(quits, replayQuits);
                r.AssertNoExceptions();
                Assert.Equal(framesRun, replayed);
            }
            Assert.Equal(File.Exists(storeA), File.Exists(storeB));
            if (File.Exists(storeA)) Assert.Equal(File.ReadAllText(storeA), File.ReadAllText(storeB));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// A player who quits starts the game again: a fresh runtime on the same save and recording
    /// (nothing of the old run, such as the kept front end or the single instances, is left), and
    /// the run goes on from the scene it began in.
    /// </summary>
    static void StartOverOnQuit(Scenario s, string scene, ref int quits)
    {
        if (!s.Runtime.QuitRequested) return;
        quits++;
        s.StartOver(scene);
    }

    static void Track(Scenario s, Dictionary<string, (int First, int Peak)> peaks)
    {
        int count = 0;
        foreach (var root in s.Runtime.AllRoots()) count += CountTree(root.Transform);
        string key = s.Runtime.ActiveScene.Name;
        // Counted per scene: a level holds thousands of objects, the menu a few hundred.
        peaks[key] = peaks.TryGetValue(key, out var p) ? (p.First, Math.Max(p.Peak, count)) : (count, count);
    }

    static int CountTree(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++) n += CountTree(t.GetChild(i));
        return n;
    }

    /// <summary>
    /// Presses what a restless player might: keys and buttons held for a few frames to a second,
    /// the pointer wandering and jumping, clicks, the wheel and both sticks.
    /// </summary>
    sealed class InputMonkey
    {
        readonly Random _rng;
        readonly Key[] _keys;
        readonly GamepadButton[] _pads;
        readonly int[] _keyRelease, _padRelease;
        readonly int[] _mouseRelease = new int[3];
        readonly float[] _axes = new float[6];
        Vector2 _pointer = new(640, 360);
        int _frame;

        public InputMonkey(InputBindings bindings, ulong seed)
        {
            _rng = new Random((int)seed);
            var keys = new SortedSet<Key>();
            var pads = new SortedSet<GamepadButton>();
            foreach (var b in bindings.Entries)
            {
                foreach (var k in b.PositiveKeys) keys.Add(k);
                foreach (var k in b.NegativeKeys) keys.Add(k);
                foreach (var g in b.GamepadPositive) pads.Add(g);
                foreach (var g in b.GamepadNegative) pads.Add(g);
            }
            _keys = keys.ToArray();
            _pads = pads.ToArray();
            _keyRelease = new int[_keys.Length];
            _padRelease = new int[_pads.Length];
        }

        public void Fill(RawInputState raw, UiSystem? ui)
        {
            _frame++;
            raw.ClearMotion();
            raw.GamepadConnected = true;
            if (_rng.NextDouble() < 0.08) Hold(_keyRelease, _rng.Next(_keys.Length));
            for (int i = 0; i < _keys.Length; i++) raw.SetKey(_keys[i], _keyRelease[i] > _frame);
            if (_pads.Length > 0 && _rng.NextDouble() < 0.03) Hold(_padRelease, _rng.Next(_pads.Length));
            for (int i = 0; i < _pads.Length; i++) raw.SetGamepadButton(_pads[i], _padRelease[i] > _frame);

            var screen = UiSystem.ScreenSize;
            bool clicking = _mouseRelease[0] > _frame || _mouseRelease[1] > _frame || _mouseRelease[2] > _frame;
            Vector2 target;
            double roll = _rng.NextDouble();
            if (!clicking && roll < 0.02 && PickWidget(ui, out var widget)) target = widget;
            else if (!clicking && roll < 0.03) target = new Vector2((float)_rng.NextDouble() * screen.X, (float)_rng.NextDouble() * screen.Y);
            else
            {
                // A held button mostly stays put, so presses become clicks as well as drags.
                float reach = clicking && _rng.NextDouble() < 0.8 ? 2f : 40f;
                target = _pointer + new Vector2((float)(_rng.NextDouble() - 0.5) * reach, (float)(_rng.NextDouble() - 0.5) * reach);
            }
            var next = Vector2.Clamp(target, Vector2.Zero, screen - Vector2.One);
            raw.MouseDelta = next - _pointer;
            raw.MousePosition = _pointer = next;
            if (!clicking && _rng.NextDouble() < 0.04) Hold(_mouseRelease, _rng.NextDouble() < 0.7 ? 0 : _rng.Next(1, 3));
            for (int i = 0; i < 3; i++) raw.SetMouseButton(i, _mouseRelease[i] > _frame);
            if (_rng.NextDouble() < 0.01) raw.WheelDelta = _rng.Next(-3, 4);

            for (int i = 0; i < _axes.Length; i++)
            {
                if (_rng.NextDouble() < 0.02) _axes[i] = _rng.NextDouble() < 0.3 ? 0f : (float)(_rng.NextDouble() * 2 - 1);
                raw.SetGamepadAxis((GamepadAxis)i, _axes[i]);
            }
        }

        /// <summary>The middle of a widget that takes clicks in the last layout (buttons, toggles, sliders, sticks).</summary>
        bool PickWidget(UiSystem? ui, out Vector2 point)
        {
            point = default;
            if (ui == null) return false;
            var nodes = ui.Nodes;
            int live = 0;
            for (int i = 0; i < nodes.Length; i++) if (Clickable(nodes[i])) live++;
            if (live == 0) return false;
            int pick = _rng.Next(live);
            for (int i = 0; i < nodes.Length; i++)
            {
                if (!Clickable(nodes[i]) || pick-- > 0) continue;
                point = nodes[i].Rect.Center;
                return true;
            }
            return false;
        }

        static bool Clickable(in UiNode n) =>
            n.Object is { ActiveInHierarchy: true } o && !n.Clipped && n.Alpha > 0.01f && o.GetComponent<UiSelectable>() != null;

        void Hold(int[] release, int index)
        {
            // Mostly taps and short holds; now and then a long press.
            int frames = _rng.NextDouble() < 0.8 ? _rng.Next(1, 12) : _rng.Next(12, 120);
            release[index] = _frame + frames;
        }
    }
}
