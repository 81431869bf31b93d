using System.Text;

namespace Steelshift.Engine;

// The normal form of a content file, so that a change to a scene or a template is a small diff and
// two people's edits merge: two-space indents, one property per line, short lists of plain values
// (vectors, colours, layer lists, curve keys) and one-entry objects ({"ref": …}, {"template": …})
// inline, members in the order they were written, no trailing commas, "\n" line ends and one at the
// end. Comments are design notes and stay where they were: above the entry they precede, or after
// it on its line; one blank line between entries is kept, more fold into one. Numbers and texts keep
// their exact spelling, so a reformat never changes a value.
public static partial class ContentWriter
{
    /// <summary>Widest line an inline list or one-entry object may make, indent included.</summary>
    public const int FormatWidth = 120;

    /// <summary>
    /// A content file's text in the normal form (idempotent). Malformed text fails with a located
    /// error naming <paramref name="file"/>; nothing is guessed.
    /// </summary>
    public static string Format(string text, string file)
    {
        var p = new FormatParser(text, file);
        var doc = p.Document();
        var sb = new StringBuilder(text.Length + 256);
        foreach (var c in doc.Leading) sb.Append(c).Append('\n');
        WriteNode(sb, doc.Value, 0);
        if (doc.Trailing != null) sb.Append(' ').Append(doc.Trailing);
        sb.Append('\n');
        foreach (var c in doc.After) sb.Append(c).Append('\n');
        return sb.ToString();
    }

    /// <summary>Whether a content file's text is in the normal form already.</summary>
    public static bool IsFormatted(string text, string file) => Format(text, file) == text;

    // ---- the tree --------------------------------------------------------------------------

    sealed class FNode
    {
        public char Kind;                 // '{', '[' or 's' (a scalar written as it stands)
        public string Scalar = "";
        public readonly List<FItem> Items = new();
        /// <summary>Comments after the last entry, before the closing bracket.</summary>
        public readonly List<string> Closing = new();
        /// <summary>A comment on the opening bracket's line.</summary>
        public string? OpenComment;
    }

    sealed class FItem
    {
        public string? Key;               // the key as written, quotes and escapes included
        public FNode Value = null!;
        public readonly List<string> Leading = new();
        public string? Trailing;
        public bool BlankBefore;
    }

    sealed class FDocument
    {
        public readonly List<string> Leading = new();
        public FNode Value = null!;
        public string? Trailing;
        public readonly List<string> After = new();
    }

    // ---- writing ---------------------------------------------------------------------------

    static void WriteNode(StringBuilder sb, FNode n, int indent)
    {
        if (n.Kind == 's') { sb.Append(n.Scalar); return; }
        if (Inline(n, indent, sb.Length - LineStart(sb)) is string flat) { sb.Append(flat); return; }
        char close = n.Kind == '{' ? '}' : ']';
        sb.Append(n.Kind);
        if (n.OpenComment != null) sb.Append(' ').Append(n.OpenComment);
        sb.Append('\n');
        var pad = new string(' ', indent + 2);
        for (int i = 0; i < n.Items.Count; i++)
        {
            var it = n.Items[i];
            if (it.BlankBefore && i > 0) sb.Append('\n');
            foreach (var c in it.Leading) sb.Append(pad).Append(c).Append('\n');
            sb.Append(pad);
            if (it.Key != null) sb.Append(it.Key).Append(": ");
            WriteNode(sb, it.Value, indent + 2);
            if (i < n.Items.Count - 1) sb.Append(',');
            if (it.Trailing != null) sb.Append(' ').Append(it.Trailing);
            sb.Append('\n');
        }
        foreach (var c in n.Closing) sb.Append(pad).Append(c).Append('\n');
        sb.Append(' ', indent).Append(close);
    }

    static int LineStart(StringBuilder sb)
    {
        for (int i = sb.Length - 1; i >= 0; i--) if (sb[i] == '\n') return i + 1;
        return 0;
    }

    /// <summary>The node on one line when the form allows it and it fits from <paramref name="column"/>; else null.</summary>
    static string? Inline(FNode n, int indent, int column)
    {
        if (n.Items.Count == 0 && n.Closing.Count == 0 && n.OpenComment == null) return n.Kind == '{' ? "{}" : "[]";
        if (!CanInline(n, top: true)) return null;
        var flat = Flat(n);
        // Room for the comma after it.
        return column + flat.Length + 1 <= FormatWidth ? flat : null;
    }

    static bool CanInline(FNode n, bool top)
    {
        if (n.Kind == 's') return true;
        if (n.OpenComment != null || n.Closing.Count > 0) return false;
        foreach (var it in n.Items)
            if (it.Leading.Count > 0 || it.Trailing != null) return false;
        if (n.Kind == '{')
            // One property per line, except an object that is one reference-like entry.
            return n.Items.Count == 1 && n.Items[0].Value.Kind == 's';
        foreach (var it in n.Items)
        {
            var v = it.Value;
            if (v.Kind == 's') continue;
            // Lists of short lists (curve keys) and of one-entry objects (references) stay inline; deeper never.
            if (!top || !CanInline(v, top: false)) return false;
        }
        return true;
    }

    static string Flat(FNode n)
    {
        if (n.Kind == 's') return n.Scalar;
        var sb = new StringBuilder();
        sb.Append(n.Kind);
        for (int i = 0; i < n.Items.Count; i++)
        {
            if (i > 0) sb.Append(", ");
            if (n.Items[i].Key != null) sb.Append(n.Items[i].Key).Append(": ");
            sb.Append(Flat(n.Items[i].Value));
        }
        sb.Append(n.Kind == '{' ? '}' : ']');
        return sb.ToString();
    }

    // ---- reading (JSON with comments and trailing commas, as the loader reads it) -------------

    sealed class FormatParser
    {
        readonly string _s;
        readonly string _file;
        int _i;

        public FormatParser(string s, string file)
        {
            // A byte-order mark is no part of the form.
            _s = s.Length > 0 && s[0] == '\uFEFF' ? s[1..] : s;
            _file = file;
        }

        ContentException Fail(string message)
        {
            int line = 1;
            for (int k = 0; k < _i && k < _s.Length; k++) if (_s[k] == '\n') line++;
            return new ContentException(new ContentError(_file, line, "", "", "", "malformed JSON: " + message));
        }

        public FDocument Document()
        {
            var d = new FDocument();
            Gap(d.Leading, out _);
            if (_i >= _s.Length) throw Fail("the file holds no value");
            d.Value = Value();
            d.Trailing = SameLineComment();
            Gap(d.After, out _);
            if (_i < _s.Length) throw Fail("unexpected text after the value");
            return d;
        }

        /// <summary>Skips white space and gathers the comments in it; says whether it held a blank line.</summary>
        void Gap(List<string> comments, out bool blank)
        {
            blank = false;
            int newlines = 0;
            while (_i < _s.Length)
            {
                char c = _s[_i];
                if (c == '\n') { if (++newlines >= 2) blank = true; _i++; continue; }
                if (c is ' ' or '\t' or '\r') { _i++; continue; }
                if (c == '/' && _i + 1 < _s.Length && (_s[_i + 1] == '/' || _s[_i + 1] == '*'))
                {
                    comments.Add(Comment());
                    newlines = 0;
                    continue;
                }
                break;
            }
        }

        string Comment()
        {
            int start = _i;
            if (_s[_i + 1] == '/')
            {
                while (_i < _s.Length && _s[_i] != '\n') _i++;
                return _s[start.._i].TrimEnd(' ', '\t', '\r');
            }
            int end = _s.IndexOf("*/", _i + 2, StringComparison.Ordinal);
            if (end < 0) throw Fail("a comment is never closed");
            _i = end + 2;
            return _s[start.._i].Replace("\r\n", "\n");
        }

        /// <summary>A comment that follows on the same line (before any line break), or null.</summary>
        string? SameLineComment()
        {
            int j = _i;
            while (j < _s.Length && _s[j] is ' ' or '\t' or '\r') j++;
            if (j + 1 < _s.Length && _s[j] == '/' && (_s[j + 1] == '/' || _s[j + 1] == '*'))
            {
                _i = j;
                return Comment();
            }
            return null;
        }

        FNode Value()
        {
            if (_i >= _s.Length) throw Fail("a value is missing");
            char c = _s[_i];
            if (c is '{' or '[') return Container(c);
            if (c == '"') return new FNode { Kind = 's', Scalar = StringToken() };
            int start = _i;
            while (_i < _s.Length && (char.IsLetterOrDigit(_s[_i]) || _s[_i] is '-' or '+' or '.')) _i++;
            if (_i == start) throw Fail("unexpected '" + c + "'");
            return new FNode { Kind = 's', Scalar = _s[start.._i] };
        }

        string StringToken()
        {
            int start = _i++;
            while (_i < _s.Length && _s[_i] != '"')
            {
                if (_s[_i] == '\\') _i++;
                else if (_s[_i] == '\n') throw Fail("a text runs past the end of its line");
                _i++;
            }
            if (_i >= _s.Length) throw Fail("a text is never closed");
            _i++;
            return _s[start.._i];
        }

        FNode Container(char open)
        {
            char close = open == '{' ? '}' : ']';
            var n = new FNode { Kind = open };
            _i++;
            n.OpenComment = SameLineComment();
            var pending = new List<string>();
            bool pendingBlank = false;
            while (true)
            {
                Gap(pending, out bool blank);
                pendingBlank |= blank;
                if (_i >= _s.Length) throw Fail("'" + open + "' is never closed");
                if (_s[_i] == close)
                {
                    n.Closing.AddRange(pending);
                    _i++;
                    return n;
                }
                var it = new FItem { BlankBefore = pendingBlank };
                it.Leading.AddRange(pending);
                pending = new List<string>();
                pendingBlank = false;
                if (open == '{')
                {
                    if (_s[_i] != '"') throw Fail("expected a quoted key");
                    it.Key = StringToken();
                    Gap(it.Leading, out _);
                    if (_i >= _s.Length || _s[_i] != ':') throw Fail("expected ':' after " + it.Key);
                    _i++;
                    Gap(it.Leading, out _);
                }
                it.Value = Value();
                n.Items.Add(it);
                it.Trailing = SameLineComment();
                Gap(pending, out pendingBlank);
                if (_i < _s.Length && _s[_i] == ',')
                {
                    _i++;
                    // A comment after the comma, on the entry's line, is the entry's.
                    if (it.Trailing == null && pending.Count == 0) it.Trailing = SameLineComment();
                }
                else if (_i < _s.Length && _s[_i] != close) throw Fail("expected ',' or '" + close + "'");
            }
        }
    }
}
