using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Steelshift.Engine;

public enum JKind { Null, Bool, Number, String, Array, Object }

/// <summary>
/// A parsed JSON value that remembers its line, so content errors can say where they are.
/// Comments and trailing commas are allowed; object keys keep their file order.
/// </summary>
public sealed class JNode
{
    public JKind Kind { get; private init; }
    public int Line { get; private init; }
    public bool Bool { get; private init; }
    public double Number { get; private init; }
    public string? String { get; private init; }
    /// <summary>The raw number text, to tell 3 from 3.0 and to parse ints exactly.</summary>
    public string? NumberText { get; private init; }
    public List<JNode>? Items { get; private init; }
    public List<KeyValuePair<string, JNode>>? Fields { get; private init; }

    public bool IsObject => Kind == JKind.Object;
    public bool IsArray => Kind == JKind.Array;

    public JNode? this[string key]
    {
        get
        {
            if (Fields == null) return null;
            foreach (var kv in Fields) if (kv.Key == key) return kv.Value;
            return null;
        }
    }

    public bool Has(string key) => this[key] != null;

    /// <summary>An empty object standing for a place in a file that wrote nothing there.</summary>
    internal static JNode Nowhere(int line) => new() { Kind = JKind.Object, Line = line };

    public string Describe() => Kind switch
    {
        JKind.Null => "null",
        JKind.Bool => Bool ? "true" : "false",
        JKind.Number => NumberText ?? Number.ToString(CultureInfo.InvariantCulture),
        JKind.String => "\"" + String + "\"",
        JKind.Array => "an array of " + Items!.Count,
        _ => "an object",
    };

    // ---- parsing -------------------------------------------------------------------------

    public static JNode Parse(byte[] bytes, string fileForErrors)
    {
        // Editors on some systems start UTF-8 files with a byte-order mark; the reader does not skip it.
        ReadOnlySpan<byte> utf8 = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsSpan(3) : bytes;
        if (utf8.Trim((ReadOnlySpan<byte>)" \t\r\n"u8).IsEmpty) throw new ContentException(new ContentError(fileForErrors, 1, "", "", "", "the file is empty"));
        var lineStarts = new List<int> { 0 };
        for (int i = 0; i < utf8.Length; i++) if (utf8[i] == (byte)'\n') lineStarts.Add(i + 1);
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = 256,
        });
        try
        {
            if (!reader.Read()) throw new ContentException(new ContentError(fileForErrors, 1, "", "", "", "the file is empty"));
            var node = ReadValue(ref reader, lineStarts);
            if (reader.Read())
                throw new ContentException(new ContentError(fileForErrors, LineOf(lineStarts, reader.TokenStartIndex), "", "", "", "unexpected text after the end of the document"));
            return node;
        }
        catch (JsonException ex)
        {
            int line = (int)(ex.LineNumber ?? 0) + 1;
            string column = ex.BytePositionInLine is long b ? " at column " + (b + 1) : "";
            throw new ContentException(new ContentError(fileForErrors, line, "", "", "", "malformed JSON" + column + ": " + ReaderMessage(ex.Message)));
        }
        catch (InvalidOperationException ex)
        {
            // Text the reader cannot turn into a string: bytes that are not UTF-8, or a lone "\ud800" escape.
            throw new ContentException(new ContentError(fileForErrors, LineOf(lineStarts, reader.TokenStartIndex), "", "", "", "unreadable text: " + ex.Message));
        }
    }

    /// <summary>The reader's message without its own zero-based position, which the error already gives.</summary>
    static string ReaderMessage(string message)
    {
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd(' ', '.');
    }

    public static JNode ParseText(string text, string fileForErrors) => Parse(Encoding.UTF8.GetBytes(text), fileForErrors);

    static int LineOf(List<int> starts, long offset)
    {
        int lo = 0, hi = starts.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (starts[mid] <= offset) lo = mid; else hi = mid - 1;
        }
        return lo + 1;
    }

    static JNode ReadValue(ref Utf8JsonReader r, List<int> starts)
    {
        int line = LineOf(starts, r.TokenStartIndex);
        switch (r.TokenType)
        {
            case JsonTokenType.Null: return new JNode { Kind = JKind.Null, Line = line };
            case JsonTokenType.True: return new JNode { Kind = JKind.Bool, Bool = true, Line = line };
            case JsonTokenType.False: return new JNode { Kind = JKind.Bool, Bool = false, Line = line };
            case JsonTokenType.Number:
                {
                    var text = Encoding.UTF8.GetString(r.ValueSpan);
                    return new JNode { Kind = JKind.Number, Number = r.GetDouble(), NumberText = text, Line = line };
                }
            case JsonTokenType.String: return new JNode { Kind = JKind.String, String = r.GetString(), Line = line };
            case JsonTokenType.StartArray:
                {
                    var items = new List<JNode>();
                    while (r.Read() && r.TokenType != JsonTokenType.EndArray) items.Add(ReadValue(ref r, starts));
                    return new JNode { Kind = JKind.Array, Items = items, Line = line };
                }
            case JsonTokenType.StartObject:
                {
                    var fields = new List<KeyValuePair<string, JNode>>();
                    while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                    {
                        var key = r.GetString()!;
                        r.Read();
                        fields.Add(new(key, ReadValue(ref r, starts)));
                    }
                    return new JNode { Kind = JKind.Object, Fields = fields, Line = line };
                }
            default:
                throw new JsonException("unexpected token " + r.TokenType);
        }
    }
}

/// <summary>One located problem in a content file.</summary>
public sealed record ContentError(string File, int Line, string ObjectPath, string Component, string Field, string Message)
{
    /// <summary>Where in a file that holds no objects the problem is, e.g. an input entry: axes[2] "Mouse X".</summary>
    public string Entry { get; init; } = "";

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append(File);
        if (Line > 0) sb.Append(':').Append(Line);
        sb.Append(": ");
        if (Entry.Length > 0) sb.Append(Entry).Append(' ');
        if (ObjectPath.Length > 0) sb.Append("object \"").Append(ObjectPath).Append("\" ");
        if (Component.Length > 0) sb.Append("component ").Append(Component).Append(' ');
        if (Field.Length > 0) sb.Append("field \"").Append(Field).Append("\" ");
        sb.Append(Entry.Length + ObjectPath.Length + Component.Length + Field.Length > 0 ? "— " : "").Append(Message);
        return sb.ToString();
    }
}

/// <summary>Content could not be loaded; carries every error found in the file.</summary>
public class ContentException : Exception
{
    public IReadOnlyList<ContentError> Errors { get; }
    /// <summary>The file itself is fine; only the way it was asked for is wrong (an asset of another type).</summary>
    internal bool AtUseSite { get; init; }
    public ContentException(ContentError e) : this(new[] { e }) { }
    public ContentException(IReadOnlyList<ContentError> errors) : base(Format(errors)) { Errors = errors; }
    static string Format(IReadOnlyList<ContentError> errors)
    {
        var sb = new StringBuilder();
        sb.Append(errors.Count == 1 ? "content error: " : errors.Count + " content errors:\n");
        for (int i = 0; i < errors.Count; i++)
        {
            if (i > 0) sb.Append('\n');
            sb.Append(errors[i]);
        }
        return sb.ToString();
    }
}

/// <summary>A template or asset file that does not exist: only the line asking for it is at fault.</summary>
sealed class MissingContentException : ContentException
{
    public MissingContentException(ContentError e) : base(e) { }
}
