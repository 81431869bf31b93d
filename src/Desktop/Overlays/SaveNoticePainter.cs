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

    const int MaxReasonLines = 2;

    static string? _problem;
    static readonly byte[] _title = Encoding.UTF8.GetBytes(Title + "\0");
    static readonly List<byte[]> _reason = new();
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
            Wrap(reasonFont, Capitalised(problem), reasonSize, width - 2 * pad);
        }

        float lineStep = reasonSize * 1.25f;
        var box = new Rectangle((screenWidth - width) / 2, 76 * scale, width, titleSize + lineStep * _reason.Count + 2.4f * pad);
        Raylib.DrawRectangleRounded(box, 0.25f, 8, new Color(38, 24, 10, 230));
        Raylib.DrawRectangleRoundedLinesEx(box, 0.25f, 8, 1.5f * scale, new Color(255, 170, 40, 230));
        fixed (byte* t = _title)
            Raylib.DrawTextEx(titleFont, (sbyte*)t, new Vector2(box.X + pad, box.Y + pad), titleSize, 1f, new Color(255, 186, 64, 255));
        for (int i = 0; i < _reason.Count; i++)
            fixed (byte* r = _reason[i])
                Raylib.DrawTextEx(reasonFont, (sbyte*)r, new Vector2(box.X + pad, box.Y + 1.6f * pad + titleSize + i * lineStep), reasonSize, 1f, new Color(236, 226, 210, 255));
    }

    static string Capitalised(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..] + ".";

    /// <summary>
    /// The text as zero-ended UTF-8 lines broken between words to fit the width, at most
    /// <see cref="MaxReasonLines"/>; the last line is cut with "..." when the text is longer.
    /// (The window's font holds the printable ASCII range only, hence no ellipsis character.)
    /// </summary>
    static void Wrap(Font font, string text, float size, float width)
    {
        _reason.Clear();
        var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var line = new StringBuilder();
        for (int w = 0; w < words.Length; w++)
        {
            string tryLine = line.Length == 0 ? words[w] : line + " " + words[w];
            if (line.Length == 0 || Width(font, tryLine, size) <= width)
            {
                line.Clear().Append(tryLine);
                continue;
            }
            if (_reason.Count == MaxReasonLines - 1)
            {
                _reason.Add(Cut(font, line + " " + string.Join(' ', words, w, words.Length - w), size, width));
                return;
            }
            _reason.Add(Encoding.UTF8.GetBytes(line + "\0"));
            line.Clear().Append(words[w]);
        }
        if (line.Length > 0) _reason.Add(Cut(font, line.ToString(), size, width));
    }

    static byte[] Cut(Font font, string text, float size, float width)
    {
        for (int cut = text.Length; cut > 0; cut--)
        {
            string candidate = cut == text.Length ? text : text[..cut].TrimEnd() + "...";
            if (Width(font, candidate, size) <= width) return Encoding.UTF8.GetBytes(candidate + "\0");
        }
        return Encoding.UTF8.GetBytes("...\0");
    }

    static unsafe float Width(Font font, string text, float size)
    {
        var bytes = Encoding.UTF8.GetBytes(text + "\0");
        fixed (byte* p = bytes) return Raylib.MeasureTextEx(font, (sbyte*)p, size, 1f).X;
    }
}
