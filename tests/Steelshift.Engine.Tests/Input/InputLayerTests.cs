/*
 * Checks how an InputLayer turns sampled device state into named axes and buttons: press edges,
 * smoothing, dead zones, gating, focus loss, injection and allocation. A test builds an InputRig
 * from the content bindings or inline JSON, writes device state through rig.Raw or rig.Apply,
 * samples it with rig.Frame and then queries rig.Layer. Order matters: raw and injected changes
 * show only after the next frame, while closing a gate silences its name at once. Keys and buttons
 * stay set in the raw state between frames, but rig.Frame clears mouse and wheel motion after
 * sampling.
 */
namespace Steelshift.Engine.Tests.Inputs;

public sealed class InputLayerTests : IDisposable
{
    /// <summary>
    /// Smoothing moves an axis by rate times frame time, so this step turns a sensitivity of 3 into
    /// 0.3 per frame and a gravity of 2 into 0.2. The expected values below depend on it.
    /// </summary>
    const float Dt = 0.1f;

    // A run of its own: what these layers log lands in this test's book only.
    readonly Scenario _game = Scenario.Empty();

    /// <summary>
    /// xUnit builds a new instance of the class for each test case and disposes it afterwards, so a
    /// theory row cannot see lines logged by the row before it.
    /// </summary>
    public void Dispose() => _game.Dispose();

    /// <summary>
    /// A new gate starts closed, because IsOpen defaults to false; tests that want input to pass
    /// must open it. The setter lets a test flip the gate between two queries of the same frame.
    /// </summary>
    sealed class Gate : IInputGate
    {
        public bool IsOpen { get; set; }
    }

    // ---- the shipped mapping -------------------------------------------------------------

    [Theory]
    [InlineData("key:d", "Horizontal", 1f, true)]
    [InlineData("key:Right", "Horizontal", 1f, true)]
    [InlineData("key:a", "Horizontal", -1f, true)]
    [InlineData("key:Left", "Horizontal", -1f, true)]
    [InlineData("axis:LeftX=-1", "Horizontal", -1f, true)]
    [InlineData("key:w", "Vertical", 1f, true)]
    [InlineData("key:Up", "Vertical", 1f, true)]
    [InlineData("key:s", "Vertical", -1f, true)]
    [InlineData("key:Down", "Vertical", -1f, true)]
    [InlineData("axis:LeftY=1", "Vertical", 1f, true)]
    [InlineData("delta:12,0", "Mouse X", 1.2f, false)]
    [InlineData("delta:0,-30", "Mouse Y", 3f, false)] // moving up reads positive
    [InlineData("axis:RightX=1", "Mouse X", 1f, true)]
    [InlineData("axis:RightY=-1", "Mouse Y", -1f, true)]
    [InlineData("wheel:2", "Mouse ScrollWheel", 0.2f, false)]
    [InlineData("pad:RightBumper", "Mouse ScrollWheel", 0.1f, true)]
    [InlineData("pad:LeftBumper", "Mouse ScrollWheel", -0.1f, true)]
    [InlineData("key:l", "Analog X", 1f, true)]
    [InlineData("key:j", "Analog X", -1f, true)]
    [InlineData("key:i", "Analog Y", 1f, true)]
    [InlineData("key:k", "Analog Y", -1f, true)]
    [InlineData("axis:RightX=-1", "Analog X", -1f, true)]
    [InlineData("mouse:1", "Aim", 1f, true)]
    [InlineData("axis:LeftTrigger=1", "Aim", 1f, true)]
    [InlineData("key:q", "Stomp", 1f, true)]
    [InlineData("key:e", "JumpAttack", 1f, true)]
    [InlineData("mouse:0", "MissileAttack", 1f, true)]
    [InlineData("axis:RightTrigger=1", "MissileAttack", 1f, true)]
    [InlineData("key:Space", "Jump", 1f, true)]
    [InlineData("pad:A", "Jump", 1f, true)]
    [InlineData("key:f", "Fly", 1f, true)]
    [InlineData("pad:Y", "Fly", 1f, true)]
    [InlineData("key:Tab", "Aim Shoulder", 1f, true)]
    [InlineData("pad:RightStick", "Aim Shoulder", 1f, true)]
    [InlineData("key:LeftShift", "Sprint", 1f, true)]
    [InlineData("key:LeftShift", "Run", 1f, true)]
    [InlineData("key:c", "Crouch", 1f, true)]
    [InlineData("key:Space", "Space", 1f, true)]
    [InlineData("mouse:0", "Fire", 1f, true)]
    [InlineData("mouse:0", "Fire1", 1f, true)]
    [InlineData("mouse:1", "Fire2", 1f, true)]
    [InlineData("mouse:2", "Fire3", 1f, true)]
    [InlineData("key:e", "Fire3", 1f, true)]
    [InlineData("key:d", "Vertical", 0f, false)]
    [InlineData("mouse:0", "Fire2", 0f, false)]
    [InlineData("axis:LeftX=0.1", "Horizontal", 0f, false)] // inside the dead zone
    public void ContentMapping_DrivesTheNamedInput(string input, string name, float expectedRaw, bool expectedHeld)
    {
        var rig = InputRig.FromContent();
        rig.Apply(input);
        rig.Frame();

        // Only one frame has run, so the raw value is compared: it does not depend on how far
        // smoothing has got. Held is a separate question from the value: wheel:2 reads 0.2 but is
        // not held, while the right bumper reads 0.1 on the same name and is.
        Assert.Equal(expectedRaw, rig.Layer.GetAxisRaw(name), 5);
        Assert.Equal(expectedHeld, rig.Layer.GetButton(name));
        // Rows that expect 0 and false would also pass for a name missing from the bindings, since
        // unknown names read neutral. Such a name logs an error, so the empty log proves that the
        // name exists.
        Assert.Empty(Log.Lines);
    }

    // ---- buttons -------------------------------------------------------------------------

    const string ActBindings = """
        {"buttons":[{"name":"Act","keys":["Space"],"mouseButtons":[0],"gamepad":["A"],"gamepadAxis":"RightTrigger"}]}
        """;

    /// <summary>
    /// One button is bound to a key, a mouse button, a pad button and a trigger, and can be
    /// injected as well. Each row drives it through one source over six frames: idle, three held,
    /// two released. Down may be true only in frame 1 and Up only in frame 4, so the edges come
    /// from the change in held state and not from the kind of source.
    /// </summary>
    [Theory]
    [InlineData("key:Space")]
    [InlineData("mouse:0")]
    [InlineData("pad:A")]
    [InlineData("axis:RightTrigger=0.9")]
    [InlineData("inject:Act")]
    public void DownAndUp_LastExactlyOneFrame_WhateverTheSource(string input)
    {
        var rig = InputRig.FromJson(ActBindings);
        bool[] pressed = [false, true, true, true, false, false];
        bool[] held = [false, true, true, true, false, false];
        bool[] down = [false, true, false, false, false, false];
        bool[] up = [false, false, false, false, true, false];

        for (int f = 0; f < pressed.Length; f++)
        {
            // Frame 0 applies a release to an input that was never pressed, which must not produce
            // an Up.
            rig.Apply(input, pressed[f]);
            rig.Frame();
            for (int ask = 0; ask < 2; ask++) // asking again in the same frame gives the same answer
            {
                Assert.True(held[f] == rig.Layer.GetButton("Act"), $"held, frame {f}");
                Assert.True(down[f] == rig.Layer.GetButtonDown("Act"), $"down, frame {f}");
                Assert.True(up[f] == rig.Layer.GetButtonUp("Act"), $"up, frame {f}");
            }
        }
    }

    /// <summary>
    /// The bindings are empty, so these queries must work from the raw state alone, without a named
    /// input. The left mouse button doubles as a touch: TouchBegan is true in the frame the button
    /// goes down and hands out the mouse position.
    /// </summary>
    [Fact]
    public void RawKeysMouseButtonsAndTouch_ReportDownAndUpForOneFrame()
    {
        var rig = InputRig.FromJson("{}");
        rig.Raw.MousePosition = new Vector2(320, 200);
        rig.Raw.SetKey(Key.T, true);
        rig.Raw.SetMouseButton(0, true);
        rig.Frame();

        Assert.True(rig.Layer.GetKeyDown(Key.T) && rig.Layer.GetKey(Key.T) && !rig.Layer.GetKeyUp(Key.T));
        Assert.True(rig.Layer.GetMouseButtonDown(0) && rig.Layer.GetMouseButton(0));
        Assert.True(rig.Layer.TouchBegan(out var at));
        Assert.Equal(new Vector2(320, 200), at);
        Assert.Equal(new Vector2(320, 200), rig.Layer.MousePosition);

        // Nothing is changed before this frame. T and the button are still set in the raw state,
        // so they stay held but lose their down edge, and the touch no longer counts as begun.
        rig.Frame();
        Assert.True(rig.Layer.GetKey(Key.T) && !rig.Layer.GetKeyDown(Key.T));
        Assert.False(rig.Layer.TouchBegan(out _));

        rig.Raw.ReleaseAll();
        rig.Frame();
        Assert.True(rig.Layer.GetKeyUp(Key.T) && !rig.Layer.GetKey(Key.T));
        Assert.True(rig.Layer.GetMouseButtonUp(0));

        // Key and button numbers outside the known range must read as not pressed instead of
        // throwing.
        Assert.False(rig.Layer.GetKey((Key)100000));
        Assert.False(rig.Layer.GetMouseButton(-1));
        Assert.False(rig.Layer.GetMouseButtonDown(99));
    }

    // ---- axes ----------------------------------------------------------------------------

    static InputRig SmoothedAxis(bool snap) => InputRig.FromJson($$"""
        {"axes":[{"name":"H","positive":["d"],"negative":["a"],"sensitivity":3,"gravity":2,"snap":{{(snap ? "true" : "false")}}}]}
        """);

    /// <summary>
    /// Rising adds 3 x 0.1 = 0.3 per frame, and the fourth step is cut from 1.2 to 1. Falling takes
    /// off 2 x 0.1 = 0.2 per frame and stops at 0 without overshooting. The last entry of each list
    /// repeats the limit to show that the value rests there.
    /// </summary>
    [Fact]
    public void KeyAxis_RisesAtSensitivity_AndFallsAtGravity_WhileRawJumps()
    {
        var rig = SmoothedAxis(snap: true);
        float[] rising = [0.3f, 0.6f, 0.9f, 1f, 1f];
        float[] falling = [0.8f, 0.6f, 0.4f, 0.2f, 0f, 0f];

        rig.Raw.SetKey(Key.D, true);
        foreach (float expected in rising)
        {
            rig.Frame(Dt);
            Assert.Equal(expected, rig.Layer.GetAxis("H"), 5);
            Assert.Equal(1f, rig.Layer.GetAxisRaw("H"));
        }
        rig.Raw.SetKey(Key.D, false);
        foreach (float expected in falling)
        {
            rig.Frame(Dt);
            Assert.Equal(expected, rig.Layer.GetAxis("H"), 5);
            Assert.Equal(0f, rig.Layer.GetAxisRaw("H"));
        }
    }

    /// <summary>
    /// Four frames bring the axis to 1 before the direction flips. With snap the value drops to 0
    /// first and then moves one step, giving -0.3; without it the step starts from 1, giving 0.7.
    /// The raw value is -1 either way.
    /// </summary>
    [Theory]
    [InlineData(true, -0.3f)]
    [InlineData(false, 0.7f)]
    public void KeyAxis_Reversing_SnapsThroughZeroOnlyWhenAsked(bool snap, float afterReverse)
    {
        var rig = SmoothedAxis(snap);
        rig.Raw.SetKey(Key.D, true);
        for (int i = 0; i < 4; i++) rig.Frame(Dt);

        rig.Raw.SetKey(Key.D, false);
        rig.Raw.SetKey(Key.A, true);
        rig.Frame(Dt);

        Assert.Equal(afterReverse, rig.Layer.GetAxis("H"), 5);
        Assert.Equal(-1f, rig.Layer.GetAxisRaw("H"));
    }

    /// <summary>
    /// A mouse button on an axis bypasses the smoothing its keys get. Smoothed at sensitivity 3,
    /// the first frame would read 0.3, but the test demands 1 at once, and 0 in the first frame
    /// after release.
    /// </summary>
    [Fact]
    public void AxisWithMouseButtons_ReadsOneWhileHeld_EvenWhenItsKeysAreSmoothed()
    {
        var rig = InputRig.FromJson("""{"axes":[{"name":"Aim","positive":["z"],"mouseButtons":[1,2],"sensitivity":3}]}""");
        rig.Raw.SetMouseButton(2, true);
        rig.Frame(Dt);

        Assert.Equal(1f, rig.Layer.GetAxis("Aim"));
        Assert.Equal(1f, rig.Layer.GetAxisRaw("Aim"));
        Assert.True(rig.Layer.GetButtonDown("Aim"));

        rig.Raw.SetMouseButton(2, false);
        rig.Frame(Dt);
        Assert.Equal(0f, rig.Layer.GetAxis("Aim"));
    }

    /// <summary>
    /// Opposite keys cancel to 0, yet GetButton is still true. Held state therefore has to come
    /// from the sources and cannot be worked out from a nonzero axis value.
    /// </summary>
    [Fact]
    public void KeyAxis_BothDirectionsHeld_ReadsZeroButCountsAsHeld()
    {
        var rig = SmoothedAxis(snap: true);
        rig.Raw.SetKey(Key.A, true);
        rig.Raw.SetKey(Key.D, true);
        for (int i = 0; i < 3; i++) rig.Frame(Dt);

        Assert.Equal(0f, rig.Layer.GetAxisRaw("H"));
        Assert.Equal(0f, rig.Layer.GetAxis("H"));
        Assert.True(rig.Layer.GetButton("H"));
    }

    /// <summary>
    /// Motion is only multiplied by scale: 35 x 0.1 = 3.5, which passes 1 unclamped, and the
    /// sensitivity of 3 on MX has no effect. MouseScrollDelta reports the unscaled -3 beside the
    /// wheel axis at -0.3.
    /// </summary>
    [Fact]
    public void MouseAxis_IsNeitherSmoothedNorClamped()
    {
        var rig = InputRig.FromJson("""
            {"axes":[{"name":"MX","mouse":"X","scale":0.1,"sensitivity":3},{"name":"MY","mouse":"Y","scale":0.1},
                     {"name":"Wheel","mouse":"Wheel","scale":0.1}]}
            """);
        rig.Raw.MouseDelta = new Vector2(35, 20);
        rig.Raw.WheelDelta = -3;
        rig.Frame(Dt);

        Assert.Equal(3.5f, rig.Layer.GetAxis("MX"), 5);
        Assert.Equal(3.5f, rig.Layer.GetAxisRaw("MX"), 5);
        Assert.Equal(-2f, rig.Layer.GetAxis("MY"), 5); // screen y grows downwards
        Assert.Equal(-0.3f, rig.Layer.GetAxis("Wheel"), 5);
        Assert.Equal(-3f, rig.Layer.MouseScrollDelta);

        // The first rig.Frame cleared the motion after sampling it, so this one sees none, and the
        // axes must drop to 0 at once instead of falling gradually.
        rig.Frame(Dt);
        Assert.Equal(0f, rig.Layer.GetAxis("MX"));
        Assert.Equal(0f, rig.Layer.GetAxis("Wheel"));
    }

    /// <summary>
    /// Past the dead zone the rest of the travel is stretched back to the full range: (0.6 - 0.2) /
    /// (1 - 0.2) = 0.5, with the sign kept. A stick exactly at 0.2 still reads 0 and a full push
    /// still reaches 1. GetAxis must equal the raw value although a sensitivity is set.
    /// </summary>
    [Theory]
    [InlineData(0.1f, true, 0f)]
    [InlineData(0.2f, true, 0f)]
    [InlineData(0.6f, true, 0.5f)]
    [InlineData(1f, true, 1f)]
    [InlineData(-0.6f, true, -0.5f)]
    [InlineData(-1f, true, -1f)]
    [InlineData(1f, false, 0f)] // a disconnected pad reads centred whatever it last said
    public void StickAxis_AppliesTheDeadZone_AndPassesThroughUnsmoothed(float stick, bool connected, float expected)
    {
        var rig = InputRig.FromJson("""{"axes":[{"name":"S","gamepadAxis":"LeftX","dead":0.2,"sensitivity":3}]}""");
        rig.Raw.GamepadConnected = connected;
        rig.Raw.SetGamepadAxis(GamepadAxis.LeftX, stick);
        rig.Frame(Dt);

        Assert.Equal(expected, rig.Layer.GetAxisRaw("S"), 5);
        Assert.Equal(expected, rig.Layer.GetAxis("S"), 5);
    }

    // ---- unknown names -------------------------------------------------------------------

    [Fact]
    public void UnknownName_ReadsNeutral_AndLogsOneErrorPerName()
    {
        var rig = InputRig.FromContent();
        rig.Frame();
        // The misspelt name is asked for nine times through three different methods, so the single
        // error per name must hold across query methods as well as across repeats.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(0f, rig.Layer.GetAxis("Horizonal"));
            Assert.False(rig.Layer.GetButton("Horizonal"));
            Assert.False(rig.Layer.GetButtonDown("Horizonal"));
            Assert.False(rig.Layer.GetButton("jump")); // names are case-sensitive
        }
        // Injecting an unknown name must not throw, and it shares the same once-per-name record:
        // the name has already been reported, so the count below stays at two.
        rig.Layer.Inject.Press("Horizonal");

        Assert.Equal(2, Log.Entries.Count(e => e.Level == LogLevel.Error));
        Assert.Equal(1, Log.Lines.Count(l => l.Contains("\"Horizonal\"")));
        Assert.Equal(1, Log.Lines.Count(l => l.Contains("\"jump\"")));
    }

    // ---- gating --------------------------------------------------------------------------

    const string GatedBindings = """
        {"axes":[{"name":"Horizontal","positive":["d"],"negative":["a"]},
                 {"name":"Menu Scroll","mouse":"Wheel","gated":false}],
         "buttons":[{"name":"Jump","keys":["Space"]},{"name":"Pause","keys":["Escape"],"gated":false}]}
        """;

    /// <summary>
    /// Both ways of silencing a name, a closed gate and a modal, must follow the same rule: a press
    /// made while silenced stays dead until the input is released and pressed again with the way
    /// open. Without it, a key held while a menu closes would fire its action. In the modal row the
    /// gate stays open throughout, so only the modal can be the cause.
    /// </summary>
    [Theory]
    [InlineData("gate")]
    [InlineData("modal")]
    public void GatedWhileHeld_NeverProducesADownUntilPressedAgainWhileOpen(string how)
    {
        var rig = InputRig.FromJson(GatedBindings);
        var gate = new Gate { IsOpen = true };
        var owner = new object();
        rig.Layer.AddGate("Jump", gate);
        rig.Layer.AddGate("Horizontal", gate);
        void Close() { if (how == "gate") gate.IsOpen = false; else rig.Layer.PushModal(owner); }
        void Open() { if (how == "gate") gate.IsOpen = true; else rig.Layer.PopModal(owner); }
        void AssertJump(bool held, bool down, bool up, string when)
        {
            Assert.True(held == rig.Layer.GetButton("Jump"), $"held {when}");
            Assert.True(down == rig.Layer.GetButtonDown("Jump"), $"down {when}");
            Assert.True(up == rig.Layer.GetButtonUp("Jump"), $"up {when}");
        }

        rig.Raw.SetKey(Key.Space, true);
        rig.Raw.SetKey(Key.D, true);
        rig.Frame();
        AssertJump(true, true, false, "before gating");

        Close();
        Assert.False(rig.Layer.GetButton("Jump")); // takes effect mid-frame, not just at the next one
        rig.Frame();
        AssertJump(false, false, false, "once gated");
        Assert.Equal(0f, rig.Layer.GetAxisRaw("Horizontal"));
        Assert.True(rig.Layer.GetKey(Key.Space)); // raw queries are never gated

        // A full release and press while silenced must not count for Jump. GetKeyDown still sees
        // it, which proves that the press reached the layer and was held back only for the named
        // button.
        rig.Raw.SetKey(Key.Space, false);
        rig.Frame();
        rig.Raw.SetKey(Key.Space, true);
        rig.Frame();
        AssertJump(false, false, false, "pressed again while gated");
        Assert.True(rig.Layer.GetKeyDown(Key.Space));

        // Space has stayed down since it was pressed behind the closed gate, so opening must not
        // turn it into a held or freshly pressed button.
        Open();
        rig.Frame();
        AssertJump(false, false, false, "opened while still held");

        // Jump was not reported as held, so letting go of the key gives no Up either. This release
        // is what arms the button for the press that follows.
        rig.Raw.SetKey(Key.Space, false);
        rig.Frame();
        AssertJump(false, false, false, "released after opening");
        rig.Raw.SetKey(Key.Space, true);
        rig.Frame();
        AssertJump(true, true, false, "pressed while open");
    }

    /// <summary>
    /// Gates on one name combine with OR: a single open gate is enough, and a name with no gates
    /// left passes freely. Pause has no gate, so it must react in the same frame in which Jump is
    /// blocked.
    /// </summary>
    [Fact]
    public void Gates_AnyOpenGateLetsTheNameThrough_OtherNamesUnaffected()
    {
        var rig = InputRig.FromJson(GatedBindings);
        var a = new Gate();
        var b = new Gate();
        rig.Layer.AddGate("Jump", a);
        rig.Layer.AddGate("Jump", b);
        rig.Raw.SetKey(Key.Space, true);
        rig.Raw.SetKey(Key.Escape, true);
        rig.Frame();
        Assert.False(rig.Layer.GetButton("Jump"));
        Assert.True(rig.Layer.GetButtonDown("Pause"));

        // Space went down while both gates were closed, so it has to be seen released for one
        // frame before a new press can count.
        rig.Raw.SetKey(Key.Space, false);
        rig.Frame();
        b.IsOpen = true;
        rig.Raw.SetKey(Key.Space, true);
        rig.Frame();
        Assert.True(rig.Layer.GetButtonDown("Jump"));

        // No frame runs between these queries, so removing a gate takes effect at once. Space was
        // last pressed while b was open, which is why Jump reads held again as soon as the closed
        // gate is gone, with no new press.
        Assert.True(rig.Layer.RemoveGate("Jump", b));
        Assert.False(rig.Layer.GetButton("Jump")); // only the closed gate is left
        Assert.True(rig.Layer.RemoveGate("Jump", a));
        Assert.True(rig.Layer.GetButton("Jump"));
    }

    /// <summary>
    /// Modals are tracked by owner object, and gated names stay silent until the last one is
    /// popped. Pause and Menu Scroll are marked as not gated and must keep working, as must the raw
    /// key query.
    /// </summary>
    [Fact]
    public void Modal_SilencesGatedNamesOnly_AndEveryModalMustBePopped()
    {
        var rig = InputRig.FromJson(GatedBindings);
        var pauseMenu = new object();
        var dialog = new object();
        rig.Layer.PushModal(pauseMenu);
        rig.Layer.PushModal(dialog);
        rig.Raw.SetKey(Key.Escape, true);
        rig.Raw.SetKey(Key.D, true);
        rig.Raw.WheelDelta = 2;
        rig.Frame();

        Assert.True(rig.Layer.GetButtonDown("Pause"));
        Assert.Equal(2f, rig.Layer.GetAxis("Menu Scroll"));
        Assert.Equal(0f, rig.Layer.GetAxis("Horizontal"));
        Assert.True(rig.Layer.GetKey(Key.D));

        // D is released for a frame and pressed again so that the 0 below can only come from the
        // remaining modal, not from D having been held since before the pop.
        rig.Raw.SetKey(Key.D, false);
        Assert.True(rig.Layer.PopModal(dialog));
        rig.Frame();
        rig.Raw.SetKey(Key.D, true);
        rig.Frame();
        Assert.Equal(0f, rig.Layer.GetAxis("Horizontal")); // the pause menu is still up

        // Popping an owner that is already gone returns false and must not remove another owner's
        // modal, so the pause menu can still be popped afterwards.
        Assert.False(rig.Layer.PopModal(dialog));
        Assert.True(rig.Layer.PopModal(pauseMenu));
        rig.Raw.SetKey(Key.D, false);
        rig.Frame();
        rig.Raw.SetKey(Key.D, true);
        rig.Frame();
        Assert.Equal(1f, rig.Layer.GetAxis("Horizontal"));
        Assert.Equal(0, rig.Layer.ModalCount);
    }

    // ---- focus ---------------------------------------------------------------------------

    [Fact]
    public void FocusLoss_ReleasesEverything_WithOneUp()
    {
        var rig = InputRig.FromContent();
        rig.Raw.SetKey(Key.Space, true);
        rig.Raw.SetKey(Key.D, true);
        rig.Raw.SetMouseButton(0, true);
        rig.Raw.GamepadConnected = true;
        rig.Raw.SetGamepadAxis(GamepadAxis.LeftY, 1);
        for (int i = 0; i < 3; i++) rig.Frame();
        Assert.True(rig.Layer.GetAxis("Horizontal") > 0);

        // Nothing is released in the raw state; losing focus alone must make the layer treat it
        // all as let go. Axes drop straight to 0 without a gradual fall, and the mouse motion of
        // that frame is ignored.
        rig.Raw.WindowFocused = false;
        rig.Raw.MouseDelta = new Vector2(50, 0);
        rig.Frame();

        Assert.False(rig.Layer.GetButton("Jump"));
        Assert.True(rig.Layer.GetButtonUp("Jump"));
        Assert.True(rig.Layer.GetButtonUp("Fire1"));
        Assert.True(rig.Layer.GetKeyUp(Key.Space));
        Assert.True(rig.Layer.GetMouseButtonUp(0));
        Assert.Equal(0f, rig.Layer.GetAxis("Horizontal"));
        Assert.Equal(0f, rig.Layer.GetAxis("Vertical"));
        Assert.Equal(0f, rig.Layer.GetAxis("Mouse X"));

        // Space is still set in the raw state and the window is still unfocused, so a second frame
        // must not repeat the Up.
        rig.Frame();
        Assert.False(rig.Layer.GetButtonUp("Jump"));
        Assert.False(rig.Layer.GetKeyUp(Key.Space));
    }

    // ---- injection -----------------------------------------------------------------------

    [Fact]
    public void Injection_AppliesAtTheNextFrame_AndIsGatedLikeDevices()
    {
        var rig = InputRig.FromContent();
        var inject = rig.Layer.Inject;

        // Press only queues the change: the query before the frame still reads false. The button
        // then stays held over any number of frames until Release is called.
        inject.Press("Jump");
        Assert.False(rig.Layer.GetButton("Jump"));
        rig.Frame();
        Assert.True(rig.Layer.GetButtonDown("Jump"));
        rig.Frame();
        Assert.True(rig.Layer.GetButton("Jump") && !rig.Layer.GetButtonDown("Jump"));
        inject.Release("Jump");
        rig.Frame();
        Assert.True(rig.Layer.GetButtonUp("Jump"));

        // Tap needs no release: it gives a Down in the next frame and an Up in the one after.
        inject.Tap("Fire1");
        rig.Frame();
        Assert.True(rig.Layer.GetButtonDown("Fire1"));
        rig.Frame();
        Assert.True(rig.Layer.GetButtonUp("Fire1"));
        rig.Frame();
        Assert.False(rig.Layer.GetButtonUp("Fire1"));

        // An injected axis value replaces the devices, so -0.4 wins over the held D key, and it
        // skips smoothing. Once it is cleared, the key shows through again as a raw 1.
        inject.SetAxis("Horizontal", -0.4f);
        rig.Raw.SetKey(Key.D, true);
        rig.Frame();
        Assert.Equal(-0.4f, rig.Layer.GetAxis("Horizontal"));
        Assert.Equal(-0.4f, rig.Layer.GetAxisRaw("Horizontal"));
        inject.ClearAxis("Horizontal");
        rig.Frame();
        Assert.Equal(1f, rig.Layer.GetAxisRaw("Horizontal"));

        var modal = new object();
        rig.Layer.PushModal(modal);
        inject.Tap("Jump");
        rig.Frame();
        Assert.False(rig.Layer.GetButtonDown("Jump"));
        rig.Layer.PopModal(modal);

        // ClearAll also drops a press that no frame has sampled yet, so Crouch must never become
        // held.
        inject.Press("Crouch");
        inject.ClearAll();
        rig.Frame();
        Assert.False(rig.Layer.GetButton("Crouch"));
        Assert.Empty(Log.Lines);
    }

    // ---- cost ----------------------------------------------------------------------------

    [Fact]
    public void Frame_AllocatesNothing()
    {
        var rig = InputRig.FromContent();
        // An open gate and an injected press are set up so that the measured frames also walk the
        // gating and injection paths.
        rig.Layer.AddGate("Jump", new Gate { IsOpen = true });
        rig.Layer.Inject.Press("Crouch");
        string[] names = InputBindingsTests.GameNames;

        // Held states, stick and motion change from frame to frame, so press and release work is
        // measured and not just an idle layer. BeginFrame is called directly; motion needs no
        // clearing because it is overwritten in each pass.
        void RunFrames(int count)
        {
            for (int f = 0; f < count; f++)
            {
                rig.Raw.SetKey(Key.D, (f & 4) != 0);
                rig.Raw.SetMouseButton(0, (f & 2) != 0);
                rig.Raw.GamepadConnected = true;
                rig.Raw.SetGamepadAxis(GamepadAxis.LeftX, (f % 10) / 10f);
                rig.Raw.MouseDelta = new Vector2(f, -f);
                rig.Layer.BeginFrame(rig.Raw, 1f / 60f);
                for (int i = 0; i < names.Length; i++)
                {
                    rig.Layer.GetAxis(names[i]);
                    rig.Layer.GetAxisRaw(names[i]);
                    rig.Layer.GetButton(names[i]);
                    rig.Layer.GetButtonDown(names[i]);
                    rig.Layer.GetButtonUp(names[i]);
                }
                rig.Layer.GetKeyDown(Key.Space);
                rig.Layer.TouchBegan(out _);
            }
        }

        // Warm-up: one-time work such as compiling the methods on first use should happen before
        // the measuring starts.
        RunFrames(50);
        // A cost of the frame shows in every window; one-off work the runtime does on this thread
        // while other test classes run beside this one (method tiering) shows in one at most.
        long allocated = long.MaxValue;
        // The smallest window counts, and the loop ends early at 0 because no later window could
        // be lower.
        for (int window = 0; window < 3 && allocated != 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            RunFrames(200);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, allocated);
    }
}
