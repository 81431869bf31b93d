using System.Globalization;

namespace Steelshift.Desktop;

/// <summary>The executable's options.</summary>
public sealed class CommandLine
{
    public bool Headless;
    public string? Scene;
    public int Frames = -1;
    public float FrameTime = 1f / 60f;
    public ulong Seed = 1;
    public bool CheckContent;
    public string? StorePath;
    public string? RecordPath;
    public string? ReplayPath;
    public string? ScreenshotPath;
    public bool Mute;
    public bool NoAds;
    public bool WholeDraws;
    /// <summary>Render scale named on the command line; null: chosen from the frame times.</summary>
    public float? RenderScale;
    public int WindowWidth = 1280, WindowHeight = 720;
    public bool Fullscreen;
    public string? ContentRoot;
    public bool ShowHelp;
    public readonly List<string> Errors = new();

    public const string Usage = """
        steelshift [options]
          (no options)             start the game in a window
          --headless               run without a window (needs --scene and --frames)
          --scene NAME             start in this scene instead of build index 0
          --frames N               run N frames, then exit (headless or with --screenshot)
          --dt SECONDS             fixed frame time for headless runs (default 0.016667)
          --seed S                 seed for the game's random generator (default 1)
          --check-content          load every content file, report every error, exit 1 if any
          --store PATH             use this save file (also: STEELSHIFT_STORE)
          --record FILE            record this session's input to FILE
          --replay FILE            replay input recorded with --record
          --screenshot FILE        render --frames N frames, save a PNG, exit
          --windowed WxH           window size (default 1280x720)
          --fullscreen             start full screen (F11 toggles)
          --mute                   no sound
          --no-ads                 no ad placeholders
          --render-scale S|auto    draw the 3D view at S (0.5 to 1) of the window's size, the
                                   interface at full size (default auto: lowered while frames
                                   miss the display's rate; screenshots: 1)
          --whole-draws            draw lit surfaces in one piece, not cut by lamp reach
                                   (the picture must not change: for comparing)
          --content DIR            content folder (also: STEELSHIFT_CONTENT)
          --help                   this text
        """;

    public static CommandLine Parse(string[] args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 >= args.Length) { c.Errors.Add(a + " needs a value"); return null; }
                return args[++i];
            }
            switch (a)
            {
                case "--headless": c.Headless = true; break;
                case "--scene": c.Scene = Next(); break;
                case "--frames":
                    if (int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) && f >= 0) c.Frames = f;
                    else c.Errors.Add("--frames takes a whole number ≥ 0");
                    break;
                case "--dt":
                    if (float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var dt) && dt > 0 && dt < 1) c.FrameTime = dt;
                    else c.Errors.Add("--dt takes seconds between 0 and 1");
                    break;
                case "--seed":
                    if (ulong.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)) c.Seed = s;
                    else c.Errors.Add("--seed takes a whole number");
                    break;
                case "--check-content": c.CheckContent = true; break;
                case "--store": c.StorePath = Next(); break;
                case "--record": c.RecordPath = Next(); break;
                case "--replay": c.ReplayPath = Next(); break;
                case "--screenshot": c.ScreenshotPath = Next(); break;
                case "--mute": c.Mute = true; break;
                case "--no-ads": c.NoAds = true; break;
                case "--whole-draws": c.WholeDraws = true; break;
                case "--render-scale":
                    {
                        var v = Next();
                        if (v == "auto") c.RenderScale = null;
                        else if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var rs) && rs >= 0.5f && rs <= 1f) c.RenderScale = rs;
                        else if (v != null) c.Errors.Add("--render-scale takes auto or a number from 0.5 to 1");
                        break;
                    }
                case "--fullscreen": c.Fullscreen = true; break;
                case "--content": c.ContentRoot = Next(); break;
                case "--windowed":
                    {
                        var v = Next() ?? "";
                        var parts = v.Split('x');
                        if (parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) && w >= 320 && h >= 240)
                        { c.WindowWidth = w; c.WindowHeight = h; }
                        else c.Errors.Add("--windowed takes WIDTHxHEIGHT, at least 320x240");
                        break;
                    }
                case "--help": case "-h": c.ShowHelp = true; break;
                default: c.Errors.Add("unknown option " + a); break;
            }
        }
        if (c.Headless && c.Frames < 0) c.Errors.Add("--headless needs --frames N");
        if (c.ScreenshotPath != null && c.Frames < 0) c.Frames = 60;
        return c;
    }
}
