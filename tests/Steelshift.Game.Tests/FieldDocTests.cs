using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Steelshift.Game.Tests;

/// <summary>
/// The field list is the designer's manual: every field content can set, on every component, data
/// asset and record of the engine, the platform stand-ins and the game, carries a one-line doc
/// (meaning, unit, default), and a default a doc states is the field's own.
/// </summary>
public class FieldDocTests
{
    static readonly string[] Assemblies = { "Steelshift.Engine", "Steelshift.Platform", "Steelshift.Game" };

    /// <summary>Every designer member once, with the doc its declaring class gives it ("" for none).</summary>
    static List<(Type Owner, DesignerMember Member, string Doc)> DesignerFields()
    {
        TypeRegistry.LoadGameAssemblies();
        var docs = new Dictionary<string, string>(StringComparer.Ordinal);
        var queue = new Queue<Type>();
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!Assemblies.Contains(a.GetName().Name)) continue;
            var xml = Path.ChangeExtension(a.Location, ".xml");
            Assert.True(File.Exists(xml), "no documentation file beside " + a.Location + " (GenerateDocumentationFile)");
            foreach (var m in XDocument.Load(xml).Descendants("member"))
                docs[(string)m.Attribute("name")!] = OneLine(m.Element("summary")?.Value ?? "");
            foreach (var t in a.GetTypes())
                if (!t.IsAbstract && !t.ContainsGenericParameters && (typeof(Component).IsAssignableFrom(t) || typeof(Asset).IsAssignableFrom(t)))
                    queue.Enqueue(t);
        }
        var seenTypes = new HashSet<Type>();
        var seenMembers = new HashSet<MemberInfo>();
        var found = new List<(Type, DesignerMember, string)>();
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            if (!seenTypes.Add(t)) continue;
            foreach (var m in TypeModel.Of(t).Members)
            {
                // Records reached through a field are designer data too (a level table's rows, a camera's widgets).
                var element = m.Type.IsArray ? m.Type.GetElementType()! : m.Type.IsGenericType && m.Type.GetGenericArguments().Length == 1 ? m.Type.GetGenericArguments()[0] : m.Type;
                element = Nullable.GetUnderlyingType(element) ?? element;
                if (Assemblies.Contains(element.Assembly.GetName().Name) && !element.IsEnum && !typeof(EngineObject).IsAssignableFrom(element) && !typeof(Asset).IsAssignableFrom(element)
                    && !element.ContainsGenericParameters && (element.IsClass || (element.IsValueType && !element.IsPrimitive)))
                    queue.Enqueue(element);
                if (!seenMembers.Add(m.Member)) continue;
                var declaring = m.Member.DeclaringType!;
                var id = (m.Member is FieldInfo ? "F:" : "P:") + declaring.FullName!.Replace('+', '.') + "." + m.Name;
                found.Add((t, m, docs.TryGetValue(id, out var d) ? d : ""));
            }
        }
        return found;
    }

    static string OneLine(string s) => string.Join(' ', s.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));

    static string Name(DesignerMember m) => m.Member.DeclaringType!.FullName!.Replace('+', '.') + "." + m.Name;

    [Fact]
    public void Every_designer_field_has_a_doc()
    {
        var fields = DesignerFields();
        var missing = fields.Where(f => f.Doc.Length == 0).Select(f => Name(f.Member)).OrderBy(n => n, StringComparer.Ordinal).ToList();
        Assert.True(missing.Count == 0, missing.Count + " designer fields have no doc:\n" + string.Join("\n", missing));
        // The reach of the list itself: components, assets and records of all three layers.
        Assert.True(fields.Count > 700, "only " + fields.Count + " designer fields found");
    }

    [Fact]
    public void A_default_a_doc_states_is_the_fields_own()
    {
        var wrong = new List<string>();
        int stated = 0;
        foreach (var (owner, m, doc) in DesignerFields())
        {
            if (StatedDefault(doc) is not string said) continue;
            object? instance;
            try { instance = Activator.CreateInstance(owner, nonPublic: true); }
            catch (Exception) { continue; }
            stated++;
            var actual = m.Get(instance!);
            if (!Agrees(said, actual)) wrong.Add(Name(m) + ": the doc says " + said + ", the field starts at " + Show(actual));
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        Assert.True(stated > 300, "only " + stated + " docs state a default");
    }

    // "Default 0.15." / "Default (0, 1.7, 0)." / "Default \"Jump\"." / "Default none." / "Default true." / "Default Bottom.";
    // anything else after "Default" ("Default the camera's at start") is prose, and not compared.
    static readonly Regex DefaultIs = new(
        "\\bDefault (?<v>\\((?:[^()]*)\\)|\"[^\"]*\"(?:, \"[^\"]*\")*|[−-]?\\d+(?:\\.\\d+)?(?:e[−-]?\\d+)?(?:, [−-]?\\d+(?:\\.\\d+)?)*|[A-Za-z_]+)(?:\\s?(?:[a-z]+/?[a-z²]*|°|%))?(?=[.;,)]|$)",
        RegexOptions.CultureInvariant);

    static string? StatedDefault(string doc)
    {
        var m = DefaultIs.Match(doc);
        return m.Success ? m.Groups["v"].Value : null;
    }

    static bool Agrees(string said, object? actual)
    {
        said = said.Replace('−', '-');
        if (said == "none")
            return actual is null || actual is System.Collections.ICollection { Count: 0 } || actual is CallList { Count: 0 } || actual is string { Length: 0 } || (actual is EngineObject eo && eo == null)
                || (actual is Enum e && string.Equals(e.ToString(), "None", StringComparison.Ordinal));
        if (said.StartsWith('"'))
        {
            // One text, or a list of texts ("AUTO", "ON", "OFF").
            var texts = Regex.Matches(said, "\"([^\"]*)\"").Select(x => x.Groups[1].Value).ToArray();
            if (actual is string s) return texts.Length == 1 && s == texts[0];
            return actual is IEnumerable<string> list && list.SequenceEqual(texts);
        }
        if (said.StartsWith('(') || said.Contains(','))
        {
            // A vector, or a colour's channels (its opacity may be left out).
            var parts = said.Trim('(', ')').Split(',').Select(p => Number(p.Trim())).ToArray();
            // "(±0.8, 0.1, ±1.3)" describes rather than states.
            if (parts.Any(p => p == null)) return true;
            float[]? have = actual switch
            {
                Vector2 v => new[] { v.X, v.Y },
                Vector3 v => new[] { v.X, v.Y, v.Z },
                Vector4 v => new[] { v.X, v.Y, v.Z, v.W },
                Color c => parts.Length == 3 && c.A == 1f ? new[] { c.R, c.G, c.B } : new[] { c.R, c.G, c.B, c.A },
                _ => null,
            };
            return have != null && parts.Length == have.Length && parts.Zip(have).All(p => p.First is double d && Math.Abs(d - p.Second) < 1e-5);
        }
        if (Number(said) is double n)
            return actual switch
            {
                float f => Math.Abs(f - n) < 1e-5 * Math.Max(1, Math.Abs(n)),
                double d => Math.Abs(d - n) < 1e-9 * Math.Max(1, Math.Abs(n)),
                int i => i == n,
                long l => l == n,
                // "Default 0" on a vector: all of it.
                Vector2 v => v == new Vector2((float)n),
                Vector3 v => v == new Vector3((float)n),
                Vector4 v => v == new Vector4((float)n),
                _ => false,
            };
        if (said is "true" or "false") return actual is bool b && b == (said == "true");
        // A word: an enum value by name (any other word is prose).
        return actual is not Enum || string.Equals(actual.ToString(), said, StringComparison.Ordinal);
    }

    static double? Number(string s) => double.TryParse(s.Replace('−', '-'), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : null;

    static string Show(object? v) => v switch
    {
        null => "none",
        string s => "\"" + s + "\"",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };
}
