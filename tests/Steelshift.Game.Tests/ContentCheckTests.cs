namespace Steelshift.Game.Tests;

public class ContentCheckTests
{
    [Fact]
    public void The_shipped_content_checks_clean()
    {
        var lib = new ContentLibrary(ContentLibrary.FindRoot());
        Assert.Empty(lib.CheckAll().Select(e => e.ToString()));
    }
}

/// <summary>The declared ranges and names themselves: on fields that can carry them, with defaults inside.</summary>
public class DesignerRangeTests
{
    static IEnumerable<Type> DesignerTypes()
    {
        TypeRegistry.LoadGameAssemblies();
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!(a.GetName().Name ?? "").StartsWith("Steelshift", StringComparison.Ordinal)) continue;
            foreach (var t in a.GetTypes())
                if (!t.IsAbstract && !t.ContainsGenericParameters && t.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) != null
                    && TypeModel.Of(t).Members.Any(m => m.Range != null || m.InputName || m.SceneName || m.LayerName))
                    yield return t;
        }
    }

    [Fact]
    public void Every_ranged_field_is_a_number_or_vector_with_its_default_inside_and_every_named_field_a_text_or_texts()
    {
        var problems = new List<string>();
        int ranged = 0;
        foreach (var t in DesignerTypes())
        {
            var instance = Activator.CreateInstance(t, nonPublic: true)!;
            foreach (var m in TypeModel.Of(t).Members)
            {
                if ((m.InputName || m.SceneName || m.LayerName) && m.Type != typeof(string) && !typeof(IEnumerable<string>).IsAssignableFrom(m.Type))
                    problems.Add(t.Name + "." + m.Name + " names something but is a " + m.Type.Name);
                if (m.Range == null) continue;
                ranged++;
                foreach (var v in Numbers(m.Get(instance)))
                    if (v is not double d) problems.Add(t.Name + "." + m.Name + ": a range cannot bound a " + m.Type.Name);
                    else if (!m.Range.Contains(d)) problems.Add(t.Name + "." + m.Name + ": default " + d + " is outside " + m.Range.Describe());
            }
        }
        Assert.Empty(problems);
        Assert.True(ranged > 100, "only " + ranged + " ranged fields found");
    }

    static IEnumerable<object?> Numbers(object? v)
    {
        switch (v)
        {
            case null: yield break;
            case float f: yield return (double)f; break;
            case double d: yield return d; break;
            case int i: yield return (double)i; break;
            case Vector2 v2: yield return (double)v2.X; yield return (double)v2.Y; break;
            case Vector3 v3: yield return (double)v3.X; yield return (double)v3.Y; yield return (double)v3.Z; break;
            case Vector4 v4: yield return (double)v4.X; yield return (double)v4.Y; yield return (double)v4.Z; yield return (double)v4.W; break;
            case System.Collections.IList list: foreach (var x in list) foreach (var n in Numbers(x)) yield return n; break;
            default: yield return v; break;
        }
    }
}
