/*
 * Checks that a recorded input session replays exactly and that damaged recordings are handled
 * predictably. Script produces the same raw state and frame time for a given frame number,
 * InputRecorder writes them to a file in a temporary folder, and InputReplayer reads them back.
 * The replay test feeds both streams to separate InputLayers with the same bindings and compares
 * their Snapshot text frame by frame. The recorder must be disposed before its file is replayed or
 * appended to.
 */
namespace Steelshift.Engine.Tests.Inputs;

public sealed class InputRecordingTests : IDisposable
{
    readonly Storage.TempFolder _folder = new();
    // A run of its own: what recording and replaying log lands in this test's book only.
    readonly Scenario _game = Scenario.Empty();

    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }

    /// <summary>A scripted session: walking, looking around, firing, a gamepad joining, a focus loss, uneven frame times.</summary>
    static void Script(int frame, RawInputState raw, out float dt)
    {
        // Uneven steps would expose a replay that assumes a fixed rate. The first match wins:
        // frame 38 fits both tests (38 % 7 = 3, 38 % 11 = 5) and gets 1/30.
        dt = frame % 7 == 3 ? 1f / 30f : frame % 11 == 5 ? 0.0123456f : 1f / 60f;
        raw.ClearMotion();
        raw.SetKey(Key.W, frame is >= 2 and < 20);
        raw.SetKey(Key.D, frame is >= 8 and < 12 or >= 30 and < 34);
        // Overlaps D in frames 10 and 11, so the session includes both directions held at once.
        raw.SetKey(Key.A, frame is >= 10 and < 16);
        raw.SetKey(Key.Space, frame is 5 or 6 or 25);
        raw.SetKey(Key.LeftShift, frame is >= 14 and < 28);
        raw.SetMouseButton(0, frame is >= 18 and < 21);
        raw.SetMouseButton(1, frame is 22 or 23);
        raw.MousePosition = new Vector2(400 + frame * 3.25f, 300 - frame * 1.5f);
        raw.MouseDelta = frame % 3 == 0 ? new Vector2(frame * 0.7f, -frame * 0.3f) : default;
        raw.WheelDelta = frame == 24 ? -1 : 0;
        raw.GamepadConnected = frame >= 26;
        raw.SetGamepadAxis(GamepadAxis.LeftX, frame >= 26 ? MathF.Sin(frame) : 0);
        raw.SetGamepadAxis(GamepadAxis.RightTrigger, frame >= 36 ? 0.75f : 0);
        raw.SetGamepadButton(GamepadButton.A, frame is 28 or 29);
        // D is still set during the focus loss in frames 32 and 33, so the recording has to carry
        // the focus flag itself for the replayed layer to release it.
        raw.WindowFocused = frame is not (32 or 33);
    }

    const int Frames = 40;

    /// <summary>
    /// The R format writes a float so that it parses back to the same value, so even a tiny
    /// difference between live and replayed axes changes the text.
    /// </summary>
    static string Snapshot(InputLayer layer)
    {
        var parts = new List<string>();
        foreach (var name in InputBindingsTests.GameNames)
        {
            parts.Add($"{name}={layer.GetAxis(name):R}/{layer.GetAxisRaw(name):R}/{layer.GetButton(name)}/{layer.GetButtonDown(name)}/{layer.GetButtonUp(name)}");
        }
        parts.Add($"mouse={layer.MousePosition} scroll={layer.MouseScrollDelta:R} W={layer.GetKey(Key.W)} touch={layer.TouchBegan(out _)}");
        return string.Join(" ", parts);
    }

    [Fact]
    public void ReplayedSession_DrivesTheLayerExactlyAsTheLiveOne()
    {
        string path = _folder.File("session.jsonl");
        var bindings = InputBindings.Load(InputBindingsTests.ContentBindingsPath());
        var live = new InputLayer(bindings);
        var raw = new RawInputState();
        var expected = new List<string>();
        var deltaTimes = new List<float>();
        long recordingAllocations = 0, replayAllocations = 0;
        using (var recorder = new InputRecorder(path, seed: 0xDEADBEEF12345UL))
        {
            for (int f = 0; f < Frames; f++)
            {
                Script(f, raw, out float dt);
                // The counter is read right around WriteFrame, which keeps the strings and lists
                // of the test itself out of the sum.
                long before = GC.GetAllocatedBytesForCurrentThread();
                recorder.WriteFrame(raw, dt);
                if (f >= 5) recordingAllocations += GC.GetAllocatedBytesForCurrentThread() - before; // after first-use setup
                live.BeginFrame(raw, dt);
                expected.Add(Snapshot(live));
                deltaTimes.Add(dt);
            }
            Assert.Equal(Frames, recorder.FrameCount);
        }

        using var replayer = new InputReplayer(path);
        var replayed = new InputLayer(bindings);
        var replayRaw = new RawInputState();

        // The seed needs more than 32 bits, so a recording that cut it to an int would fail here.
        Assert.Equal(0xDEADBEEF12345UL, replayer.Seed);
        Assert.Equal(InputRecorder.FormatVersion, replayer.FormatVersion);
        Assert.Equal(Frames, replayer.FrameCount);
        for (int f = 0; f < Frames; f++)
        {
            Assert.False(replayer.IsFinished);
            // The next frame time can be read before the frame is consumed. It is compared without
            // tolerance, since a rounded step would make smoothed axes drift.
            Assert.Equal(deltaTimes[f], replayer.NextDeltaTime);
            long before = GC.GetAllocatedBytesForCurrentThread();
            Assert.True(replayer.ReadFrame(replayRaw));
            if (f >= 5) replayAllocations += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(deltaTimes[f], replayer.DeltaTime);
            replayed.BeginFrame(replayRaw, replayer.DeltaTime);
            Assert.Equal(expected[f], Snapshot(replayed));
        }
        Assert.True(replayer.IsFinished);
        Assert.False(replayer.ReadFrame(replayRaw));
        Assert.Equal(0, recordingAllocations);
        Assert.Equal(0, replayAllocations);
    }

    [Theory]
    [InlineData("{\"dt\":0.016,\"mou", 3, null)]                            // cut off mid-line: the frames before stand
    [InlineData("{\"dt\":0.016,\"keys\":[\"Hyper\"]}\n", 0, "line 5")]       // a key this build doesn't know
    [InlineData("not json\n{\"dt\":0.016}\n", 0, "line 5")]
    public void DamagedRecording_KeepsCompleteFramesOrNamesTheBadLine(string appended, int expectedFrames, string? expectedError)
    {
        string path = _folder.File("session.jsonl");
        var raw = new RawInputState();
        using (var recorder = new InputRecorder(path, seed: 7))
        {
            for (int f = 0; f < 3; f++)
            {
                Script(f, raw, out float dt);
                recorder.WriteFrame(raw, dt);
            }
        }
        File.AppendAllText(path, appended);

        if (expectedError == null)
        {
            Assert.Equal(expectedFrames, new InputReplayer(path).FrameCount);
        }
        else
        {
            var ex = Assert.Throws<InvalidDataException>(() => new InputReplayer(path));
            // The message must give both the line and the path, so that a user can find the
            // damage.
            Assert.Contains(expectedError, ex.Message);
            Assert.Contains(path, ex.Message);
        }
    }
}
