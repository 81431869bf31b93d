using System.Diagnostics;

namespace Steelshift.Desktop;

/// <summary>
/// Holds the window loop to the display's rate. A display that waits for its refresh already does
/// this; a virtual display or a driver that ignores the wait would otherwise spin the menu at a
/// hundred frames a second and take the processor from everything else. Also tells how long the
/// frame's own work took, without the wait.
/// </summary>
public sealed class FrameCap
{
    readonly Stopwatch _clock = Stopwatch.StartNew();
    double _frameStart;

    /// <summary>Seconds the last finished frame took before any wait.</summary>
    public double Busy { get; private set; }

    /// <summary>Call once a frame, after the swap: waits out the rest of <paramref name="frameSeconds"/> (none with 0).</summary>
    public void EndFrame(double frameSeconds)
    {
        double now = _clock.Elapsed.TotalSeconds;
        Busy = now - _frameStart;
        double until = _frameStart + frameSeconds;
        if (frameSeconds > 0 && now < until)
        {
            // Sleeping is coarse (about a millisecond late); the last stretch is spun out.
            double sleep = until - now - 0.0015;
            if (sleep > 0) Thread.Sleep(TimeSpan.FromSeconds(sleep));
            while (_clock.Elapsed.TotalSeconds < until) Thread.SpinWait(64);
            now = _clock.Elapsed.TotalSeconds;
        }
        _frameStart = now;
    }

    /// <summary>The display's frame time in seconds (a 60 Hz display when it does not say).</summary>
    public static double DisplayFrameTime(int refreshRate) => 1.0 / (refreshRate is >= 20 and <= 500 ? refreshRate : 60);
}
