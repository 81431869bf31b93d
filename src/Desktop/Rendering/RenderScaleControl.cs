namespace Steelshift.Desktop;

/// <summary>
/// Chooses the fraction of the window the 3D view is drawn at. Fixed when the player (or a
/// screenshot run) names one; otherwise it follows how long frames take: a step down while frames
/// miss the display's frame time, a step back up once there is room again. Each change waits for a
/// steady reading of many frames, and a step that proved too heavy is left alone for longer each
/// time, so the picture does not pump between two sharpnesses.
/// </summary>
public sealed class RenderScaleControl
{
    /// <summary>
    /// The scales the automatic choice moves between, sharpest first. Eighths keep the drawn size in
    /// whole pixels for common window sizes, and each step saves or costs about a quarter of the
    /// shading: enough to matter, small enough not to jump at the eye.
    /// </summary>
    public static readonly float[] Steps = { 1f, 0.875f, 0.75f, 0.625f, SceneRenderer.MinRenderScale };

    /// <summary>Frames in one reading.</summary>
    public const int Window = 30;
    /// <summary>Readings in a row that lower the scale (missing frames) or raise it (clear room; frames held to the display's rate).</summary>
    public const int LowerAfter = 2, RaiseAfter = 6, RetryAfter = 24;
    /// <summary>Readings a step that went over is left alone for at first; doubled at each new failure.</summary>
    public const int FirstBackoff = 20, MaxBackoff = 240;

    readonly float _fixed;
    int _step, _readingsHere;
    readonly float[] _times = new float[Window], _sorted = new float[Window];
    int _count, _over, _room, _calm;
    // Per step: readings left before it may be tried again, and the wait after its next failure.
    readonly int[] _blockedFor = new int[Steps.Length], _backoff = new int[Steps.Length];

    /// <param name="fixedScale">A scale to keep (clamped to the steps' range), or null to choose automatically.</param>
    public RenderScaleControl(float? fixedScale)
    {
        _fixed = fixedScale is float f ? Math.Clamp(f, SceneRenderer.MinRenderScale, 1f) : 0f;
        Array.Fill(_backoff, FirstBackoff);
    }

    public bool Automatic => _fixed == 0f;

    /// <summary>The scale to draw the next frame at.</summary>
    public float Scale => Automatic ? Steps[_step] : _fixed;

    /// <summary>
    /// Counts one frame: <paramref name="busySeconds"/> is how long it took, leaving out any wait the
    /// game added itself to hold the frame rate down; <paramref name="budgetSeconds"/> is the
    /// display's frame time.
    /// </summary>
    public void FrameDone(double busySeconds, double budgetSeconds)
    {
        if (!Automatic || !(busySeconds >= 0) || !(budgetSeconds > 0)) return;
        _times[_count++] = (float)busySeconds;
        if (_count < Window) return;
        _count = 0;
        for (int i = 0; i < Steps.Length; i++) if (_blockedFor[i] > 0) _blockedFor[i]--;
        // A step held this long without trouble has earned a short wait again.
        if (++_readingsHere >= MaxBackoff) _backoff[_step] = FirstBackoff;

        Array.Copy(_times, _sorted, Window);
        Array.Sort(_sorted);
        float median = _sorted[Window / 2], p90 = _sorted[Window * 9 / 10];
        var budget = (float)budgetSeconds;
        // Missing: the typical frame is late, or one in ten is late by a tenth or more (the slow
        // tenth is what a player feels as stutter). A display that holds the game to its rate
        // makes frames take just the budget: that is not a miss.
        bool over = median > budget * 1.02f || p90 > budget * 1.1f;
        // Room: nearly every frame is done with a margin the next step's extra pixels can use. Where
        // the display holds the game to its rate no margin can show, so a long spell of frames
        // taking just the budget tries a step up too.
        bool room = p90 < budget * 0.8f;
        bool held = !over && median >= budget * 0.97f;
        _over = over ? _over + 1 : 0;
        _room = room ? _room + 1 : 0;
        _calm = held ? _calm + 1 : 0;

        if (_over >= LowerAfter && _step < Steps.Length - 1)
        {
            _blockedFor[_step] = _backoff[_step];
            _backoff[_step] = Math.Min(_backoff[_step] * 2, MaxBackoff);
            Move(+1);
        }
        else if ((_room >= RaiseAfter || _calm >= RetryAfter) && _step > 0 && _blockedFor[_step - 1] == 0)
            Move(-1);
    }

    void Move(int by)
    {
        _step += by;
        _over = _room = _calm = _readingsHere = 0;
    }
}
