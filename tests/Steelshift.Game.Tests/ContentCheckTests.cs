/*
 * Runs the content checker over the shipped content and then checks, by reflection, the attributes
 * that this kind of checking relies on. The reflection tests load the game assemblies first, walk
 * their types and collect every problem in a list, so one run shows them all. Each also demands a
 * minimum number of finds, because a scan that finds nothing would otherwise pass.
 */
namespace Steelshift.Game.Tests;

public class ContentCheckTests
{
    [Fact]
    public void The_shipped_content_checks_clean()
    {
        var lib = new ContentLibrary(ContentLibrary.FindRoot());
        Assert.Empty(lib.CheckAll().Select(e => e.ToString()));
    }

    [Fact]
    public void The_game_content_checks_clean_without_the_test_layer()
    {
        // What ships has no tests/content: a game scene leaning on a test template or asset would
        // load here and fail for players.
        var lib = new ContentLibrary(ContentLibrary.FindRoot(), Array.Empty<string>());
        // Confirms that the empty array really means no layers; with a test layer present the
        // check below could pass for the wrong reason.
        Assert.Empty(lib.Layers);
        Assert.Empty(lib.CheckAll().Select(e => e.ToString()));
    }
}

/// <summary>The declared ranges and names themselves: on fields that can carry them, with defaults inside.</summary>
public class DesignerRangeTests
{
    /// <summary>
    /// Yields the types that have at least one member with a range or a name marker and that can be
    /// created without arguments, since the caller reads defaults from a live instance.
    /// </summary>
    static IEnumerable<Type> DesignerTypes()
    {
        // The app domain lists only assemblies already loaded, so without this call the scan could
        // miss game types.
        TypeRegistry.LoadGameAssemblies();
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!(a.GetName().Name ?? "").StartsWith("Steelshift", StringComparison.Ordinal)) continue;
            // Abstract and open generic types cannot be instantiated. A non-public constructor is
            // accepted, which is why the caller passes `nonPublic: true`. A struct that declares
            // no parameterless constructor returns null here and is skipped.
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
                // A named member may be a single string or any sequence of strings, such as a
                // string[] or a List<string>.
                if ((m.InputName || m.SceneName || m.LayerName) && m.Type != typeof(string) && !typeof(IEnumerable<string>).IsAssignableFrom(m.Type))
                    problems.Add(t.Name + "." + m.Name + " names something but is a " + m.Type.Name);
                if (m.Range == null) continue;
                ranged++;
                // Numbers turns the default into doubles. Whatever arrives as another type was not
                // numeric, and the range on it is reported; a null or empty default yields nothing
                // and so raises no problem here.
                foreach (var v in Numbers(m.Get(instance)))
                    if (v is not double d) problems.Add(t.Name + "." + m.Name + ": a range cannot bound a " + m.Type.Name);
                    else if (!m.Range.Contains(d)) problems.Add(t.Name + "." + m.Name + ": default " + d + " is outside " + m.Range.Describe());
            }
        }
        Assert.Empty(problems);
        Assert.True(ranged > 100, "only " + ranged + " ranged fields found");
    }

    /// <summary>
    /// Flattens a value into its numbers: a Vector2 of (1, 2) gives 1.0 and 2.0, and a list is
    /// walked item by item through the same method. An unsupported value is passed on unchanged, so
    /// that the caller can tell it from a double.
    /// </summary>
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

/// <summary>
/// The composition declarations themselves: each sits where it can act. A rule on a field that
/// can never hold what it speaks of (a required number, a child read through a text) would pass
/// every file and check nothing.
/// </summary>
public class CompositionDeclarationTests
{
    [Fact]
    public void Every_composition_declaration_sits_on_a_field_or_class_it_can_hold_to_account()
    {
        TypeRegistry.LoadGameAssemblies();
        var problems = new List<string>();
        int declared = 0;
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (a.GetName().Name is not ("Steelshift.Engine" or "Steelshift.Platform" or "Steelshift.Game")) continue;
            foreach (var t in a.GetTypes())
            {
                // Reading without inheritance, here and with DeclaredOnly below, counts a
                // declaration once, at the type that makes it, and not again on each subclass.
                var classRules = t.GetCustomAttributes(inherit: false).Where(IsObjectRule).ToList();
                declared += classRules.Count;
                if (classRules.Count > 0 && !typeof(Component).IsAssignableFrom(t)) problems.Add(t.Name + ": object rules on a class that is no component");
                foreach (var m in t.GetMembers(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
                {
                    var attrs = m.GetCustomAttributes(inherit: false);
                    var required = attrs.OfType<RequiredAttribute>().FirstOrDefault();
                    var rules = attrs.Where(IsObjectRule).ToList();
                    if (required == null && rules.Count == 0) continue;
                    declared += rules.Count + (required != null ? 1 : 0);
                    var designer = TypeModel.Of(t).FindMember(m.Name);
                    // Looking the member up by name must lead back to this very member. No match,
                    // or a different one, means that content cannot set it, so the rule would
                    // never act, and the remaining checks are skipped.
                    if (designer == null || designer.Member != m) { problems.Add(t.Name + "." + m.Name + ": declared on a member content never sets"); continue; }
                    var type = designer.Type;
                    // Unwraps arrays and List<T>: GameObject[] and List<GameObject> both give
                    // GameObject. Other types stay as they are, so `list` is false for them.
                    var element = type.IsArray ? type.GetElementType()! : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : type;
                    bool list = element != type;
                    if (required != null)
                    {
                        if (type.IsValueType) problems.Add(t.Name + "." + m.Name + ": a " + type.Name + " always holds a value; [Required] checks nothing");
                        // AtLeast 2 is valid on a list but reported on a single value, where only
                        // 1 makes sense; 0 is reported on both, because it demands nothing.
                        if (required.AtLeast < 1 || (!list && required.AtLeast != 1)) problems.Add(t.Name + "." + m.Name + ": AtLeast " + required.AtLeast + " on " + (list ? "a list" : "a single value"));
                    }
                    bool names = element == typeof(GameObject) || (typeof(Component).IsAssignableFrom(element));
                    if (rules.Count > 0 && !names) problems.Add(t.Name + "." + m.Name + ": object rules on a " + type.Name + ", which names no object");
                    foreach (var rule in rules.OfType<SetsAnimatorParameterAttribute>())
                        if (string.IsNullOrEmpty(rule.Name)) problems.Add(t.Name + "." + m.Name + ": an animator parameter without a name");
                }
            }
        }
        Assert.Empty(problems);
        Assert.True(declared > 100, "only " + declared + " declarations found");
    }

    /// <summary>
    /// RequiredAttribute is left out because it may sit on any reference type, while these four
    /// only make sense where the field or class leads to a game object.
    /// </summary>
    static bool IsObjectRule(object a) => a is MustCarryAttribute or ReadsChildAttribute or SetsAnimatorParameterAttribute or PlaysAnimatorStateAttribute;
}
