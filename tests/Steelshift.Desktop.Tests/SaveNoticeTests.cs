/*
 * Checks that the game's window shows a notice while another copy holds its save, and shows none
 * otherwise. The test runs the game twice through MenuShot, each time in a new home folder, and
 * counts amber pixels in a band near the top of each screenshot. The first run is the baseline.
 * Before the second, a lock file describing this test process is written beside the store, and the
 * game's output is checked as well as its picture.
 */
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Steelshift.Desktop.Tests;

[Collection(DisplayCollection.Name)]
public class SaveNoticeTests
{
    /// <summary>A menu screenshot in a home of its own; the test may make that home's save unusable first.</summary>
    static unsafe (int W, int H, byte[] Rgb, string Output) MenuShot(Action<string>? spoilSave)
    {
        string home = GameProcess.NewHome();
        try
        {
            // Runs before the game starts, so the game meets whatever the callback left at its
            // store path; null leaves the home as it was made.
            spoilSave?.Invoke(Path.Combine(home, ".local", "share", "steelshift", "store.json"));
            var (exit, stdout, stderr, _) = GameProcess.Run(new[] { "--scene", "Menu", "--screenshot", "{home}/menu.png", "--frames", "20", "--windowed", "640x360", "--seed", "1" }, home: home);
            string png = Path.Combine(home, "menu.png");
            Assert.True(exit == 0 && File.Exists(png), $"exit {exit}\n{stdout}{stderr}");
            var img = Raylib.LoadImage(png);
            try
            {
                // Three bytes per pixel from here on: the buffer size below and the offsets in
                // Amber depend on it.
                Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
                var rgb = new byte[img.Width * img.Height * 3];
                new ReadOnlySpan<byte>(img.Data, rgb.Length).CopyTo(rgb);
                return (img.Width, img.Height, rgb, stdout + stderr);
            }
            finally { Raylib.UnloadImage(img); }
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    /// <summary>Pixels of the notice's amber outline and title, near the top in the middle.</summary>
    static int Amber(int w, int h, byte[] rgb)
    {
        int n = 0;
        // At 640x360 this is rows 30 to 89 and columns 160 to 479.
        for (int y = h / 12; y < h / 4; y++)
            for (int x = w / 4; x < w * 3 / 4; x++)
            {
                int o = (y * w + x) * 3;
                // White text has too much blue to count; (230, 160, 40) would.
                if (rgb[o] > 200 && rgb[o + 1] > 130 && rgb[o + 1] < 200 && rgb[o + 2] < 90) n++;
            }
        return n;
    }

    [DisplayFact]
    public void While_the_save_is_in_use_by_another_copy_the_window_says_progress_is_not_saved()
    {
        var (w, h, fine, _) = MenuShot(null);
        var (_, _, inUse, output) = MenuShot(store =>
        {
            // This test process plays the other copy of the game that owns the save.
            Directory.CreateDirectory(Path.GetDirectoryName(store)!);
            // The lock holds three lines: process id, start time in UTC ticks and machine name.
            // They describe a process that is still running while the game looks at them.
            using var me = Process.GetCurrentProcess();
            File.WriteAllText(store + ".lock", string.Join('\n', Environment.ProcessId.ToString(CultureInfo.InvariantCulture),
                me.StartTime.ToUniversalTime().Ticks.ToString(CultureInfo.InvariantCulture), Environment.MachineName) + "\n");
        });

        Assert.Contains("save notice shown: this save is in use by another copy of the game", output);
        Assert.True(Amber(w, h, inUse) > 150, "no notice near the top (" + Amber(w, h, inUse) + " amber pixels)");
        Assert.True(Amber(w, h, fine) < 20, "a notice while saving works (" + Amber(w, h, fine) + " amber pixels)");
    }
}
