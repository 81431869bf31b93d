using System.Diagnostics;
using Raylib_cs;

namespace Steelshift.Desktop.Tests;

/// <summary>A test that needs a display: skipped cleanly without one (CI runs it under Xvfb).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no DISPLAY (run under xvfb-run)";
    }
}

[Collection(DisplayCollection.Name)]
public class WindowTests
{
    static string ContentRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "content", "build.json"))) dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("content folder not found"), "content");
    }

    // What the last Shoot's game printed (its log), for tests that read the renderer's figures.
    static string _lastOutput = "";

    /// <summary>Runs the game in its own process (a GL fault cannot take the test run down) and loads the PNG.</summary>
    static unsafe (int W, int H, byte[] Rgb) Shoot(string scene, params string[] extra)
    {
        var png = Path.Combine(Path.GetTempPath(), "steelshift-test-" + scene + "-" + Environment.ProcessId + "-" + extra.Length + ".png");
        File.Delete(png);
        var exe = Path.Combine(AppContext.BaseDirectory, "steelshift.dll");
        var psi = new ProcessStartInfo("dotnet")
        {
            // A fixed seed: every run starts from a fresh one otherwise, and the pictures depend on the start.
            ArgumentList = { exe, "--scene", scene, "--screenshot", png, "--frames", "30", "--windowed", "640x360", "--content", ContentRoot(),
                             "--store", Path.Combine(Path.GetTempPath(), "steelshift-test-store-" + Environment.ProcessId + ".json") },
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var e in extra) psi.ArgumentList.Add(e);
        // A recording brings its own seed.
        if (!extra.Contains("--replay")) { psi.ArgumentList.Add("--seed"); psi.ArgumentList.Add("1"); }
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the game did not finish");
        _lastOutput = output;
        Assert.True(File.Exists(png), "no screenshot; exit " + p.ExitCode + "\n" + output + err.Result);

        var img = Raylib.LoadImage(png);
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
            var rgb = new byte[img.Width * img.Height * 3];
            new ReadOnlySpan<byte>(img.Data, rgb.Length).CopyTo(rgb);
            return (img.Width, img.Height, rgb);
        }
        finally
        {
            Raylib.UnloadImage(img);
            // Kept for whoever wants to look at what the tests saw.
            try
            {
                var keep = Path.Combine(Path.GetTempPath(), "steelshift-window-shots");
                Directory.CreateDirectory(keep);
                File.Move(png, Path.Combine(keep, scene + (extra.Length > 0 ? "-" + string.Join("-", extra).Replace("--", "") : "") + ".png"), true);
            }
            catch (IOException) { File.Delete(png); }
        }
    }

    static (double Mean, double Variance) Stats(byte[] rgb, int w, int y0, int y1)
    {
        double sum = 0, sq = 0; long n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = 0; x < w; x++)
            {
                int o = (y * w + x) * 3;
                double l = 0.3 * rgb[o] + 0.59 * rgb[o + 1] + 0.11 * rgb[o + 2];
                sum += l; sq += l * l; n++;
            }
        double mean = sum / n;
        return (mean, sq / n - mean * mean);
    }

    // Mean difference per channel of two pictures over a rectangle.
    static double MeanDifference(byte[] a, byte[] b, int w, int x0, int y0, int x1, int y1)
    {
        double sum = 0; long n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                for (int c = 0; c < 3; c++) { int o = (y * w + x) * 3 + c; sum += Math.Abs(a[o] - b[o]); n++; }
        return sum / n;
    }

    static (double R, double G, double B) MeanColor(byte[] rgb, int w, int x0, int y0, int x1, int y1)
    {
        double r = 0, g = 0, b = 0; long n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) { int o = (y * w + x) * 3; r += rgb[o]; g += rgb[o + 1]; b += rgb[o + 2]; n++; }
        return (r / n, g / n, b / n);
    }

    [DisplayFact]
    public void Presentation_scene_renders_a_lit_picture_and_night_differs_from_day()
    {
        var (w, h, day) = Shoot("PresentationTest");
        Assert.Equal(640, w);
        var whole = Stats(day, w, 0, h);
        Assert.True(whole.Variance > 200, "the picture is nearly flat (variance " + whole.Variance + ")");

        // Sky at the top corners is bluish and differs from the ground at the bottom.
        var sky = MeanColor(day, w, 0, 0, 20, 10);
        var ground = MeanColor(day, w, 0, h - 20, w, h);
        Assert.True(sky.B > sky.R + 10, $"sky is not blue: {sky}");
        Assert.True(Math.Abs(sky.B - ground.B) + Math.Abs(sky.R - ground.R) > 20, $"sky {sky} looks like ground {ground}");

        // The red sphere is lit: a red area exists in the middle band.
        int red = 0, minX = w, maxX = 0, minY = h, maxY = 0;
        for (int y = h / 3; y < h * 2 / 3; y++)
            for (int x = 0; x < w / 2; x++)
            {
                int o = (y * w + x) * 3;
                if (day[o] < 90 || day[o] < 2 * day[o + 1] || day[o] < 2 * day[o + 2]) continue;
                red++;
                minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
            }
        Assert.True(red > 200, "no red sphere (" + red + " red pixels)");
        // The sun comes from the upper right: that side of the sphere is brighter than the lower left.
        int cx = (minX + maxX) / 2, cy = (minY + maxY) / 2, r = (maxX - minX) / 4;
        var lit = MeanColor(day, w, cx + r / 2, cy - r, cx + r, cy - r / 2);
        var shade = MeanColor(day, w, cx - r, cy + r / 2, cx - r / 2, cy + r);
        Assert.True(lit.R > shade.R + 15, $"lit side {lit} is not brighter than the shaded side {shade}");

        // The interface over it: the status card's text and armour fill (bottom left) and the
        // immediate-mode box (top right, a dark panel over the sunny towers).
        // Text counts as white pixels with the card's dark ground a few pixels beside them (the
        // sunlit plaza behind the card is white too, but nothing dark is next to it).
        bool Dark(int x, int y) { int o = (y * w + x) * 3; return day[o] < 50 && day[o + 1] < 50 && day[o + 2] < 60; }
        int green = 0, white = 0, dark = 0;
        for (int y = h / 2; y < h; y++)
            for (int x = 4; x < w / 3; x++)
            {
                int o = (y * w + x) * 3;
                if (day[o + 1] > 120 && day[o + 1] > day[o] + 60 && day[o + 1] > day[o + 2] + 40) green++;
                if (day[o] > 220 && day[o + 1] > 220 && day[o + 2] > 220 && (Dark(x - 4, y) || Dark(x + 4, y))) white++;
            }
        for (int y = 0; y < h / 4; y++)
            for (int x = w * 3 / 4; x < w; x++)
                if (Dark(x, y)) dark++;
        Assert.True(green > 200, "no armour fill (" + green + " green pixels)");
        Assert.True(white > 40, "no interface text (" + white + " white pixels)");
        Assert.True(dark > 2000, "no immediate-mode box (" + dark + " dark pixels)");

        var (_, _, night) = Shoot("PresentationNight");
        Assert.True(Stats(night, w, 0, h).Mean < whole.Mean - 20, "night is not darker than day");
    }

    [DisplayFact]
    public void A_lamp_switched_on_after_the_ground_was_merged_still_lights_it()
    {
        // The lamp comes on a moment after the first frame, when the static ground is already one
        // merged batch; it shines straight down at the middle of the picture.
        var (w, h, rgb) = Shoot("LampTest");
        var under = MeanColor(rgb, w, w / 2 - 20, h / 2 - 20, w / 2 + 20, h / 2 + 20);
        var away = MeanColor(rgb, w, 20, 20, 80, 60);
        Assert.True(under.R > away.R + 60, $"the ground under the lamp {under} is not lit above the ground away from it {away}");
    }

    [DisplayFact]
    public void Cutting_lit_surfaces_by_lamp_reach_leaves_the_picture_unchanged()
    {
        // Each piece carries only the lamps that reach it; a lamp left out of a piece it reaches
        // would show as a missing or clipped pool of light. The lamp grid is drawn big enough that
        // cutting pays, and the night city is the real thing.
        foreach (var (scene, mustCut) in new[] { ("LampRowTest", true), ("CityNight", false) })
        {
            var (w, h, cut) = Shoot(scene, "--windowed", "1280x720");
            var figures = _lastOutput;
            var (_, _, whole) = Shoot(scene, "--windowed", "1280x720", "--whole-draws");
            var m = System.Text.RegularExpressions.Regex.Match(figures, @"render: \d+ draws, (\d+) cut into (\d+) lamp pieces");
            Assert.True(m.Success, scene + ": no render figures in the log\n" + figures);
            if (mustCut) Assert.True(int.Parse(m.Groups[1].Value) > 0, scene + ": nothing was cut (" + m.Value + ")");
            // The comparison means nothing unless the whole run really drew whole.
            var wm = System.Text.RegularExpressions.Regex.Match(_lastOutput, @"render: \d+ draws, (\d+) cut into (\d+) lamp pieces");
            Assert.True(wm.Success && wm.Groups[1].Value == "0", scene + ": --whole-draws still cut draws (" + wm.Value + ")");
            int differing = 0, worst = 0;
            for (int i = 0; i < cut.Length; i++)
            {
                int d = Math.Abs(cut[i] - whole[i]);
                worst = Math.Max(worst, d);
                if (d > 2) differing++;
            }
            Assert.True(differing < w * h / 1000, $"{scene}: {differing} channels differ by more than 2 (worst {worst})");
        }
    }

    [DisplayFact]
    public void A_lowered_render_scale_stretches_the_view_upright_under_a_sharp_hud()
    {
        var (w, h, full) = Shoot("CityDay", "--windowed", "1280x720", "--render-scale", "1");
        var (_, _, half) = Shoot("CityDay", "--windowed", "1280x720", "--render-scale", "0.5");
        double Diff(int x0, int y0, int x1, int y1) => MeanDifference(full, half, w, x0, y0, x1, y1);
        // The same picture, only softer: a view drawn upside down or off to one side differs wholesale.
        Assert.True(Diff(0, 0, w, h) < 12, $"the scaled picture is not the full one softened (mean difference {Diff(0, 0, w, h):0.0})");
        // The top rows show sky in both: stretching must not wrap the road at the bottom in.
        Assert.True(Diff(w / 3, 0, 2 * w / 3, 2) < 6, $"the top rows differ by {Diff(w / 3, 0, 2 * w / 3, 2):0.0}");
        // The HUD is drawn at the window's own resolution: its text (the objective card, over the
        // sky) is as crisp as at full scale.
        Assert.True(Diff(420, 30, 860, 60) < 4, $"the HUD text differs by {Diff(420, 30, 860, 60):0.0}");
    }

    [DisplayFact]
    public void A_hud_kept_from_earlier_frames_shows_a_change_at_once()
    {
        // The HUD holds still for the first 40 frames (and is kept), then F10 awards points: the
        // screenshot two frames later must show the new score, and the rest of the HUD as before.
        string Replay(string name, bool press)
        {
            var path = Path.Combine(Path.GetTempPath(), "steelshift-test-" + name + "-" + Environment.ProcessId + ".jsonl");
            var lines = new List<string> { "{\"format\":1,\"seed\":1}" };
            for (int f = 0; f < 43; f++)
                lines.Add(press && f == 40 ? "{\"dt\":0.016666668,\"mouse\":[0,0],\"keys\":[\"F10\"]}" : "{\"dt\":0.016666668,\"mouse\":[0,0]}");
            File.WriteAllLines(path, lines);
            return path;
        }
        string still = Replay("still", false), points = Replay("points", true);
        try
        {
            var (w, _, before) = Shoot("CityDay", "--windowed", "1280x720", "--frames", "42", "--replay", still);
            var (_, _, after) = Shoot("CityDay", "--windowed", "1280x720", "--frames", "42", "--replay", points);
            double Diff(int x0, int y0, int x1, int y1) => MeanDifference(before, after, w, x0, y0, x1, y1);
            // The points value (top right card) changed from 0 to 50 ...
            Assert.True(Diff(960, 44, 1064, 80) > 8, $"the score did not change on screen ({Diff(960, 44, 1064, 80):0.0})");
            // ... and the health card beside it did not.
            Assert.True(Diff(30, 24, 360, 80) < 2, $"the health card changed ({Diff(30, 24, 360, 80):0.0})");
        }
        finally { File.Delete(still); File.Delete(points); }
    }

    [DisplayFact]
    public void The_day_level_draws_the_hud_over_the_city()
    {
        var (w, h, rgb) = Shoot("CityDay");
        // The health bar (top left, green fill) and white HUD text must be on screen.
        int green = 0, white = 0;
        for (int y = 0; y < h / 6; y++)
            for (int x = 0; x < w / 3; x++)
            {
                int o = (y * w + x) * 3;
                if (rgb[o + 1] > 150 && rgb[o] < 120 && rgb[o + 2] < 140) green++;
                if (rgb[o] > 220 && rgb[o + 1] > 220 && rgb[o + 2] > 220) white++;
            }
        Assert.True(green > 100, "no health bar fill (" + green + " green pixels)");
        Assert.True(white > 20, "no HUD text (" + white + " white pixels)");
        var sky = MeanColor(rgb, w, w / 3, h / 6, 2 * w / 3, h / 4);
        var road = MeanColor(rgb, w, w / 3, 5 * h / 6, 2 * w / 3, h - 1);
        Assert.True(Math.Abs(sky.B - road.B) + Math.Abs(sky.R - road.R) > 20, $"sky {sky} looks like the road {road}");
        // The zebra crossing just ahead: street markings are left out only far away. (The band runs
        // lower than it once did: the first frame no longer tips the camera down by a stray pointer jump.)
        int stripes = 0;
        for (int y = h * 55 / 100; y < h * 68 / 100; y++)
            for (int x = w * 15 / 100; x < w * 65 / 100; x++)
            {
                int o = (y * w + x) * 3;
                if (rgb[o] > 190 && rgb[o + 1] > 190 && rgb[o + 2] > 190) stripes++;
            }
        Assert.True(stripes > 300, "no zebra crossing ahead (" + stripes + " white pixels)");
    }

    [DisplayFact]
    public void The_day_level_hud_fits_windows_from_800x600_to_1920x1080()
    {
        foreach (var (sw, sh) in new[] { (800, 600), (1280, 720), (1920, 1080) })
        {
            var (w, h, rgb) = Shoot("CityDay", "--windowed", sw + "x" + sh);
            Assert.Equal((sw, sh), (w, h));
            float k = MathF.Min(w / 1280f, h / 720f);
            int Count(int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> match)
            {
                int n = 0;
                for (int y = y0; y < y1; y++)
                    for (int x = x0; x < x1; x++) { int o = (y * w + x) * 3; if (match(rgb[o], rgb[o + 1], rgb[o + 2])) n++; }
                return n;
            }
            static bool Green(byte r, byte g, byte b) => g > 150 && r < 120 && b < 140;
            static bool Orange(byte r, byte g, byte b) => r > 220 && g > 100 && g < 190 && b < 80;
            // The health bar's fill in the top-left card, whole: the objective banner no longer covers it.
            Assert.True(Count(0, 0, (int)(370 * k), (int)(90 * k), Green) > 1500 * k * k, sw + "x" + sh + ": no health bar");
            // The orange CAR button sits on the right edge, clear of the robot at the bottom centre.
            Assert.True(Count(w - (int)(190 * k), h / 3, w, h * 2 / 3, Orange) > 2000 * k * k, sw + "x" + sh + ": no transform button on the right");
            Assert.True(Count(w * 2 / 5, h - (int)(100 * k), w * 3 / 5, h, Orange) < 300 * k * k, sw + "x" + sh + ": orange at the bottom centre");
        }
    }
}
