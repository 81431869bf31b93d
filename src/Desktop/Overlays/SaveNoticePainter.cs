using System.Numerics;
using System.Text;
using Raylib_cs;
using Steelshift.Engine;
using Color = Raylib_cs.Color;

namespace Steelshift.Desktop;

/// <summary>
/// A small notice near the top of the window for as long as progress is not reaching the
/// disk (the save is in use by another copy, unreadable, or every save fails), so the player
/// never believes progress is kept when it is not. Draws nothing while saving works.
/// </summary>
public static class SaveNoticePainter
{
    public const string Title = "PROGRESS IS NOT BEING SAVED";

    static string? _problem;
    static readonly byte[] _title = Encoding.UTF8.GetBytes(Title + "\0");
    static byte[] _reason = { 0 };
    static float _laidOutFor;

    /// <summary>True when the last frame drew the notice (for the screenshot log and tests).</summary>
    public static bool Shown { get; private set; }

    public static unsafe void Draw(int screenWidth, int screenHeight)
    {
        var problem = Store.Current.SaveProblem;
        Shown = problem != null;
        if (problem == null) return;

        float scale = MathF.Max(0.6f, MathF.Min(screenWidth / 1280f, screenHeight / 720f));
        float titleSize = 15 * scale, reasonSize = 13 * scale, pad = 10 * scale;
        float width = MathF.Min(460 * scale, screenWidth - 2 * pad);
        var titleFont = Fonts.Get((int)titleSize);
        var reasonFont = Fonts.Get((int)reasonSize);
        // The reason is laid out again only when it or the window's scale changes.
        if (!ReferenceEquals(problem, _problem) || _laidOutFor != width)
        {
            if (!ReferenceEquals(problem, _problem)) Log.Info("save notice shown: " + problem);
            _problem = problem;
            _laidOutFor = width;
            _reason = Fit(reasonFont, Capitalised(problem), reasonSize, width - 2 * pad);
        }

        // Centred just under the top row of the interface (top bar in the menu, objective in a
        // level), where neither screen keeps anything the player reads.
        var box = new Rectangle((screenWidth - width) / 2, 76 * scale, width, titleSize + reasonSize + 2.6f * pad);
        Raylib.DrawRectangleRounded(box, 0.25f, 8, new Color(38, 24, 10, 230));
        Raylib.DrawRectangleRoundedLinesEx(box, 0.25f, 8, 1.5f * scale, new Color(255, 170, 40, 230));
        fixed (byte* t = _title)
            Raylib.DrawTextEx(titleFont, (sbyte*)t, new Vector2(box.X + pad, box.Y + pad), titleSize, 1f, new Color(255, 186, 64, 255));
        fixed (byte* r = _reason)
            Raylib.DrawTextEx(reasonFont, (sbyte*)r, new Vector2(box.X + pad, box.Y + 1.6f * pad + titleSize), reasonSize, 1f, new Color(236, 226, 210, 255));
    }

    static string Capitalised(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..] + ".";

    /// <summary>The text as zero-ended UTF-8, cut with an ellipsis to fit the width.</summary>
    static unsafe byte[] Fit(Font font, string text, float size, float width)
    {
        string candidate = text;
        for (int cut = text.Length; cut > 0; cut -= Math.Max(1, cut / 12))
        {
            candidate = cut == text.Length ? text : text[..cut].TrimEnd() + "…";
            var bytes = Encoding.UTF8.GetBytes(candidate + "\0");
            Vector2 m;
            fixed (byte* p = bytes) m = Raylib.MeasureTextEx(font, (sbyte*)p, size, 1f);
            if (m.X <= width) return bytes;
        }
        return Encoding.UTF8.GetBytes("…\0");
    }
}
