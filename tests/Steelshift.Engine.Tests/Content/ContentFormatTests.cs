/*
 * Holds ContentWriter.Format to its rules with fixed examples, with malformed input and with the
 * committed content files. Each row of Cases gives an input and the exact text it must become, and
 * that text is formatted once more to show it no longer changes. Malformed input must end in a
 * ContentException that names file and line. A committed file must already equal its formatted
 * text, and Dump turns the trees parsed before and after into strings, so a lost or reordered
 * value shows.
 */
using System.Text;

namespace Steelshift.Engine.Tests.Content;

/// <summary>
/// The normal form scenes and templates are kept in (ContentWriter.Format, run by
/// tools/ContentTool): one layout for every file, so a change is a small diff; comments, values and
/// order exactly as written.
/// </summary>
public class ContentFormatTests
{
    /// <summary>
    /// Each row is a title for the failure message, the input and the exact output, which ends in a
    /// single \n even when the input uses \r\n. The twelve names would make an inline list of 206
    /// characters, brackets included. The short list holding a line comment is split as well,
    /// because a closing bracket written after that comment would become part of it. 1e400 is
    /// beyond the range of a double, so a number has to be carried over as text, not parsed and
    /// printed.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        { "one property per line, no trailing comma",
            "{\"a\": 1, \"b\": \"x\",}",
            "{\n  \"a\": 1,\n  \"b\": \"x\"\n}\n" },
        { "short lists of values and one-entry objects inline (references, templates, a lone field)",
            "{ \"p\": [ 1,\n 2, 3 ], \"t\": { \"ref\": \"car/Wheel\" }, \"e\": [], \"o\": {} }",
            "{\n  \"p\": [1, 2, 3],\n  \"t\": {\"ref\": \"car/Wheel\"},\n  \"e\": [],\n  \"o\": {}\n}\n" },
        { "curve keys inline, objects in a list each on their lines",
            "{\"k\": [[0, 0, 1, 1], [1, 2, 0, 0]], \"c\": [{\"type\": \"A\", \"n\": 2}]}",
            "{\n  \"k\": [[0, 0, 1, 1], [1, 2, 0, 0]],\n  \"c\": [\n    {\n      \"type\": \"A\",\n      \"n\": 2\n    }\n  ]\n}\n" },
        { "a list too wide for one line goes one entry a line",
            "{\"names\": [" + string.Join(", ", Enumerable.Range(0, 12).Select(i => "\"name number " + i + "\"")) + "]}",
            "{\n  \"names\": [\n" + string.Join(",\n", Enumerable.Range(0, 12).Select(i => "    \"name number " + i + "\"")) + "\n  ]\n}\n" },
        { "comments stay: above the file, above an entry, after it, at a list's end",
            "// The crate.\n{\n  // Spin rate.\n  \"speed\": 90, // degrees per second\n  \"list\": [1, 2 // last\n  ],\n  /* closing note */\n}",
            "// The crate.\n{\n  // Spin rate.\n  \"speed\": 90, // degrees per second\n  \"list\": [\n    1,\n    2 // last\n  ]\n  /* closing note */\n}\n" },
        { "one blank line between entries kept, more folded, none after an opening",
            "{\n\n  \"a\": 1,\n\n\n\n  \"b\": 2\n}",
            "{\n  \"a\": 1,\n\n  \"b\": 2\n}\n" },
        { "numbers and texts spelled as written",
            "{\"n\": [1e400, -0.50, 0x, 1E-3], \"s\": \"tab\\tquote\\\" \\u00e9\", \"ok\": true, \"none\": null}",
            "{\n  \"n\": [1e400, -0.50, 0x, 1E-3],\n  \"s\": \"tab\\tquote\\\" \\u00e9\",\n  \"ok\": true,\n  \"none\": null\n}\n" },
        { "windows line ends and a byte-order mark",
            "\uFEFF{\r\n  \"a\": 1,\r\n  \"b\": 2\r\n}\r\n",
            "{\n  \"a\": 1,\n  \"b\": 2\n}\n" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Text_is_written_in_the_normal_form_and_again_unchanged(string what, string text, string expected)
    {
        var once = ContentWriter.Format(text, "t.json");
        Assert.True(expected == once, what + ":\n" + once);
        Assert.Equal(once, ContentWriter.Format(once, "t.json"));
    }

    [Theory]
    [InlineData("{\"a\": 1", "t.json:1: malformed JSON: '{' is never closed")]
    [InlineData("{\n\"a\" 1}", "t.json:2: malformed JSON: expected ':' after \"a\"")]
    [InlineData("{\"a\": 1} 2", "t.json:1: malformed JSON: unexpected text after the value")]
    [InlineData("{\"a\": \"open\n}", "t.json:1: malformed JSON: a text runs past the end of its line")]
    [InlineData("{/* never closed \"a\": 1}", "t.json:1: malformed JSON: a comment is never closed")]
    public void Malformed_text_is_refused_with_its_line_and_never_rewritten(string text, string expected)
    {
        var ex = Assert.Throws<ContentException>(() => ContentWriter.Format(text, "t.json"));
        Assert.StartsWith(expected, ex.Errors[0].ToString());
    }

    [Fact]
    public void Every_committed_scene_and_template_is_in_the_normal_form_and_reads_as_before()
    {
        var root = ContentLibrary.FindRoot();
        var files = ContentFormatFiles.All(root).ToList();
        // Without a file from the test layer in the list, the loop below could pass while skipping
        // that whole folder.
        Assert.Contains(files, f => f.Label.StartsWith("../tests/content/scenes/", StringComparison.Ordinal));
        // Labels are gathered and asserted after the loop, so one run names all files that need
        // formatting.
        var off = new List<string>();
        foreach (var (file, label) in files)
        {
            var text = File.ReadAllText(file);
            var formatted = ContentWriter.Format(text, label);
            if (formatted != text) off.Add(label);
            // The form changes the layout only: the loader reads the same values in the same order.
            Assert.Equal(Dump(JNode.ParseText(text, label)), Dump(JNode.ParseText(formatted, label)));
        }
        Assert.True(off.Count == 0, "not in the normal form (run `dotnet run --project tools/ContentTool -- --format`):\n" + string.Join("\n", off));
    }

    /// <summary>
    /// Flattens a parsed tree, in field and item order, into a string meant only for comparison:
    /// {"a": [1, 2]} becomes {a:[1,2,],}.
    /// </summary>
    static string Dump(JNode n)
    {
        var sb = new StringBuilder();
        void Walk(JNode x)
        {
            switch (x.Kind)
            {
                case JKind.Object:
                    sb.Append('{');
                    foreach (var (k, v) in x.Fields!) { sb.Append(k).Append(':'); Walk(v); sb.Append(','); }
                    sb.Append('}');
                    break;
                case JKind.Array:
                    sb.Append('[');
                    foreach (var v in x.Items!) { Walk(v); sb.Append(','); }
                    sb.Append(']');
                    break;
                // NumberText is preferred to the value, so a respelled number counts as a change
                // even when it is numerically equal.
                case JKind.Number: sb.Append(x.NumberText ?? x.Number.ToString("R")); break;
                case JKind.String: sb.Append('"').Append(x.String).Append('"'); break;
                default: sb.Append(x.Kind).Append(x.Bool); break;
            }
        }
        Walk(n);
        return sb.ToString();
    }
}
