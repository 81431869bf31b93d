using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Steelshift.Engine;

/// <summary>
/// A reference, text, list or record the component cannot do without: content that leaves it
/// empty (null, "", fewer than <see cref="AtLeast"/> entries, or an empty entry in a list of
/// references) fails with the file, object, component and field. A template may leave it to the
/// scene that places it (the placed copy is held to it, overrides applied); a template spawned from
/// a field is used as it stands, so it is held to it where the field names it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class RequiredAttribute : Attribute
{
    /// <summary>For a list or array: the fewest entries the code reads (it indexes up to AtLeast − 1). Default 1.</summary>
    public int AtLeast { get; set; } = 1;
}

/// <summary>
/// On a reference field (an object, a component or a template, or a list of them): what it points
/// at must carry a component of this type, on itself or, with <see cref="InChildren"/>, below it.
/// On a component class: the component's own object must carry it (the code takes it from there).
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = true, Inherited = true)]
public sealed class MustCarryAttribute : Attribute
{
    public Type Component { get; }
    /// <summary>The component may sit on the object or on any object below it. Default false.</summary>
    public bool InChildren { get; set; }

    public MustCarryAttribute(Type component)
    {
        if (!typeof(Component).IsAssignableFrom(component) && !component.IsInterface)
            throw new ArgumentException(component.Name + " is not a component type");
        Component = component;
    }
}

/// <summary>
/// The code reads child <see cref="Index"/> of an object by position: on a component class, of its
/// own object; on a reference field, of the object (or every object) it names. That object needs
/// at least Index + 1 children.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = true, Inherited = true)]
public sealed class ReadsChildAttribute : Attribute
{
    public int Index { get; }
    public ReadsChildAttribute(int index)
    {
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index));
        Index = index;
    }
}

/// <summary>
/// The code sets (or reads) an animator parameter by this name and kind. On a component class it
/// drives the Animator on its own object; on a reference field, the Animator it names or the one on
/// the object it names. That Animator's controller must have the parameter, of that kind.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = true, Inherited = true)]
public sealed class SetsAnimatorParameterAttribute : Attribute
{
    public string Name { get; }
    public AnimatorParameterKind Kind { get; }
    public SetsAnimatorParameterAttribute(string name, AnimatorParameterKind kind) { Name = name; Kind = kind; }
}

/// <summary>
/// The code plays (or cross-fades to) an animator state by this name; where the Animator is found
/// as for <see cref="SetsAnimatorParameterAttribute"/>. Its controller must have the state.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = true, Inherited = true)]
public sealed class PlaysAnimatorStateAttribute : Attribute
{
    public string Name { get; }
    public PlaysAnimatorStateAttribute(string name) { Name = name; }
}

/// <summary>
/// A component whose code uses a layer by a fixed name, or puts things on a fixed layer number
/// (<see cref="Number"/>) meaning that layer: project.json must name it so, or the collision matrix
/// and masks quietly stop applying. Reported once per file that uses the component.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class UsesLayerAttribute : Attribute
{
    public string Name { get; }
    /// <summary>The layer number the code writes for this name; -1 when it looks the name up. Default -1.</summary>
    public int Number { get; set; } = -1;
    public UsesLayerAttribute(string name) { Name = name; }
}

/// <summary>
/// Runs what components declare about their composition (the attributes above and
/// <see cref="ICheckedContent.CheckComposition"/>) over a file once it is built and bound.
/// </summary>
static class CompositionChecks
{
    /// <summary>What one class declares, gathered once.</summary>
    sealed class Plan
    {
        public Attribute[] ClassRules = Array.Empty<Attribute>();
        public MemberRules[] Members = Array.Empty<MemberRules>();
        public bool Empty => ClassRules.Length == 0 && Members.Length == 0;
    }

    sealed class MemberRules
    {
        public required DesignerMember Member;
        public RequiredAttribute? Required;
        public Attribute[] Rules = Array.Empty<Attribute>();
        /// <summary>The member holds records (or a list of them) that declare rules of their own.</summary>
        public bool HoldsRecords;
        /// <summary>The member can name an object, so a template it names is looked into.</summary>
        public bool HoldsObjects;
    }

    static readonly ConcurrentDictionary<Type, Plan> Plans = new();

    static Plan PlanOf(Type t) => Plans.TryGetValue(t, out var p) ? p : Plans.GetOrAdd(t, Build(t, new HashSet<Type>()));

    static Plan Build(Type t, HashSet<Type> building)
    {
        var plan = new Plan();
        if (!building.Add(t)) return plan;
        var rules = new List<Attribute>();
        foreach (var a in t.GetCustomAttributes(inherit: true))
            if (a is MustCarryAttribute or ReadsChildAttribute or SetsAnimatorParameterAttribute or PlaysAnimatorStateAttribute) rules.Add((Attribute)a);
        plan.ClassRules = rules.ToArray();
        var members = new List<MemberRules>();
        foreach (var m in TypeModel.Of(t).Members)
        {
            var mr = new MemberRules { Member = m, Required = m.Member.GetCustomAttribute<RequiredAttribute>() };
            var list = new List<Attribute>();
            foreach (var a in m.Member.GetCustomAttributes(inherit: true))
                if (a is MustCarryAttribute or ReadsChildAttribute or SetsAnimatorParameterAttribute or PlaysAnimatorStateAttribute) list.Add((Attribute)a);
            mr.Rules = list.ToArray();
            var element = ElementType(m.Type);
            mr.HoldsObjects = element == typeof(GameObject) || element == typeof(EngineObject) || typeof(Component).IsAssignableFrom(element);
            mr.HoldsRecords = IsRecord(element) && (Plans.TryGetValue(element, out var rp) ? !rp.Empty : !Build(element, building).Empty);
            if (mr.Required != null || mr.Rules.Length > 0 || mr.HoldsRecords || mr.HoldsObjects) members.Add(mr);
        }
        plan.Members = members.ToArray();
        building.Remove(t);
        return plan;
    }

    static Type ElementType(Type t)
    {
        if (t.IsArray) return t.GetElementType()!;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return t;
    }

    static bool IsRecord(Type t) => t.IsClass && t != typeof(string) && !typeof(EngineObject).IsAssignableFrom(t)
        && !typeof(Asset).IsAssignableFrom(t) && !typeof(IEnumerable).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t);

    // ---- the passes ------------------------------------------------------------------------

    /// <summary>Every component of the file's objects, below every root, in file order.</summary>
    public static void Run(ContentLibrary.FileContext ctx, List<GameObject> roots)
    {
        var run = new Pass(ctx, roots);
        foreach (var r in roots) run.Walk(r);
    }

    /// <summary>A data asset's own fields (and records): what it must hold, and the templates it names.</summary>
    public static void RunOnAsset(ContentLibrary.FileContext ctx, Asset asset, JNode node)
    {
        if (ctx.FailedBinds.Contains(asset)) return;
        var run = new Pass(ctx, new List<GameObject>());
        var check = new ContentCheck(ctx, node, "", asset.GetType().Name);
        run.Members(asset, PlanOf(asset.GetType()), "", check, null);
        if (asset is ICheckedContent cc) run.Composition(cc, check, node);
    }

    sealed class Pass
    {
        readonly ContentLibrary.FileContext _ctx;
        readonly HashSet<GameObject> _roots;
        readonly List<GameObject> _rootList;
        // A template named by several fields is looked into once per file.
        readonly HashSet<GameObject> _swept = new(ReferenceEqualityComparer.Instance);

        public Pass(ContentLibrary.FileContext ctx, List<GameObject> roots)
        {
            _ctx = ctx;
            _roots = new HashSet<GameObject>(roots, ReferenceEqualityComparer.Instance);
            _rootList = roots;
        }

        public void Walk(GameObject go)
        {
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++) Component(comps[i], go);
            var children = go.Transform.children;
            for (int i = 0; i < children.Count; i++) Walk(children[i].GameObject);
        }

        void Component(Component c, GameObject go)
        {
            if (_ctx.FailedBinds.Contains(c)) return;
            var plan = PlanOf(c.GetType());
            if (plan.Empty && c is not ICheckedContent) return;
            var node = NodeOf(c, go);
            var check = new ContentCheck(_ctx, node, go.Path, c.GetType().Name, go, _rootList);
            foreach (var rule in plan.ClassRules)
                if (rule is MustCarryAttribute or ReadsChildAttribute) Structure(rule, go, "", check, own: true);
            Animators(plan.ClassRules, c, go, "", check, own: true);
            Members(c, plan, "", check, c);
            if (c is ICheckedContent cc) Composition(cc, check, node);
        }

        public void Composition(ICheckedContent cc, ContentCheck check, JNode node)
        {
            try { cc.CheckComposition(check); }
            catch (Exception ex) { _ctx.Error(node.Line, check.Object?.Path ?? "", cc.GetType().Name, "", "its check failed: " + ex.GetType().Name + ": " + ex.Message); }
        }

        JNode NodeOf(Component c, GameObject go)
        {
            if (_ctx.Nodes.TryGetValue(c, out var n)) return n;
            // A component copied from a template (or made by a model) answers at its nearest written object.
            for (var t = go.Transform; t != null; t = t.Parent)
                if (_ctx.Nodes.TryGetValue(t.GameObject, out n)) return n;
            return JNode.Nowhere(0);
        }

        public void Members(object target, Plan plan, string prefix, ContentCheck check, Component? owner)
        {
            foreach (var mr in plan.Members)
            {
                var value = mr.Member.Get(target);
                var field = prefix + mr.Member.Name;
                if (mr.Required != null && !check.InTemplate)
                    foreach (var (at, message) in RequiredProblems(mr, value, field)) check.Error(at, message);
                if (value is IList list)
                {
                    for (int i = 0; i < list.Count; i++) Value(mr, list[i], field + "[" + i + "]", check, owner);
                }
                else Value(mr, value, field, check, owner);
            }
        }

        void Value(MemberRules mr, object? value, string field, ContentCheck check, Component? owner)
        {
            if (value == null) return;
            if (mr.HoldsRecords && IsRecord(value.GetType()))
            {
                if (!_ctx.FailedBinds.Contains(value)) Members(value, PlanOf(value.GetType()), field + ".", check, owner);
                return;
            }
            if (!mr.HoldsObjects || value is not EngineObject eo || EngineObject.IsMissing(eo)) return;
            var go = ObjectOf(eo);
            if (go == null) return;
            foreach (var rule in mr.Rules)
                if (rule is MustCarryAttribute or ReadsChildAttribute) Structure(rule, go, field, check, own: false);
            Animators(mr.Rules, eo, go, field, check, own: false);
            // A template named here is copied at run time as it stands: nothing will fill it in later.
            var root = go.Transform.Root.GameObject;
            if (!_roots.Contains(root)) SweepTemplate(root, field, check);
        }

        static GameObject? ObjectOf(EngineObject eo) => eo switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };

        // ---- structure: components carried, children read ---------------------------------

        void Structure(Attribute rule, GameObject go, string field, ContentCheck check, bool own)
        {
            string what = own ? "its object" : Describe(go);
            switch (rule)
            {
                case MustCarryAttribute m:
                    if (Carries(go, m.Component, m.InChildren)) return;
                    check.Error(field, own
                        ? "needs a " + m.Component.Name + (m.InChildren ? " on its object or below it" : " on its object") + ", and \"" + go.Path + "\" has none"
                        : what + " has no " + m.Component.Name + (m.InChildren ? " on it or below it" : "") + " (" + check.ComponentName + " needs one there)");
                    return;
                case ReadsChildAttribute r:
                    int count = go.Transform.ChildCount;
                    if (r.Index < count) return;
                    check.Error(field, "reads child " + r.Index + " of " + (own ? "its object \"" + go.Path + "\"" : what) + ", which has " + Children(count));
                    return;
            }
        }

        static string Children(int n) => n == 0 ? "no children" : n == 1 ? "1 child" : n + " children";

        static bool Carries(GameObject go, Type t, bool inChildren)
        {
            if (go.GetComponent(t) != null) return true;
            if (!inChildren) return false;
            var children = go.Transform.children;
            for (int i = 0; i < children.Count; i++)
                if (Carries(children[i].GameObject, t, true)) return true;
            return false;
        }

        string Describe(GameObject go)
        {
            var root = go.Transform.Root.GameObject;
            if (!_roots.Contains(root) && root.TemplateName.Length > 0)
                return "template \"" + root.TemplateName + "\"" + (ReferenceEquals(root, go) ? "" : " (object \"" + go.Path + "\")");
            return "\"" + go.Path + "\"";
        }

        // ---- animator parameters and states --------------------------------------------------

        void Animators(Attribute[] rules, EngineObject value, GameObject go, string field, ContentCheck check, bool own)
        {
            List<SetsAnimatorParameterAttribute>? parameters = null;
            List<PlaysAnimatorStateAttribute>? states = null;
            foreach (var rule in rules)
            {
                if (rule is SetsAnimatorParameterAttribute p) (parameters ??= new()).Add(p);
                else if (rule is PlaysAnimatorStateAttribute s) (states ??= new()).Add(s);
            }
            if (parameters == null && states == null) return;
            var animator = !own && value is Animator a ? a : go.GetComponent<Animator>();
            string names = Names(parameters, states);
            string where = own ? "its object \"" + go.Path + "\"" : Describe(go);
            if (animator == null) { check.Error(field, "drives an Animator (" + names + "), and " + where + " has none"); return; }
            // An animator whose own fields failed has said so already.
            if (_ctx.FailedBinds.Contains(animator)) return;
            var controller = animator.Controller;
            if (controller == null) { check.Error(field, "drives the Animator of " + where + " (" + names + "), and it has no controller"); return; }
            string of = "controller \"" + (controller.AssetPath.Length > 0 ? controller.AssetPath : controller.Name) + "\"";
            if (parameters != null)
                foreach (var p in parameters)
                {
                    AnimatorParameter? found = null;
                    foreach (var cp in controller.parameters) if (cp.name == p.Name) { found = cp; break; }
                    if (found == null) check.Error(field, "sets the animator parameter \"" + p.Name + "\" (" + p.Kind + "), and " + of + " of " + where + " has none");
                    else if (found.kind != p.Kind) check.Error(field, "sets the animator parameter \"" + p.Name + "\" as a " + p.Kind + ", and " + of + " has it as a " + found.kind);
                }
            if (states != null)
                foreach (var s in states)
                {
                    bool found = false;
                    foreach (var st in controller.states) if (st.name == s.Name) { found = true; break; }
                    if (!found) check.Error(field, "plays the animator state \"" + s.Name + "\", and " + of + " of " + where + " has none");
                }
        }

        static string Names(List<SetsAnimatorParameterAttribute>? parameters, List<PlaysAnimatorStateAttribute>? states)
        {
            var all = new List<string>();
            if (parameters != null) foreach (var p in parameters) all.Add("\"" + p.Name + "\"");
            if (states != null) foreach (var s in states) all.Add("state \"" + s.Name + "\"");
            return string.Join(", ", all);
        }

        // ---- required values -------------------------------------------------------------

        static IEnumerable<(string Field, string Message)> RequiredProblems(MemberRules mr, object? value, string field)
        {
            var req = mr.Required!;
            switch (value)
            {
                case null:
                    yield return (field, "is required and not set");
                    yield break;
                case EngineObject eo when EngineObject.IsMissing(eo):
                    yield return (field, "is required and not set");
                    yield break;
                case string s:
                    if (s.Length == 0) yield return (field, "is required and empty");
                    yield break;
                case IList list:
                    if (list.Count < req.AtLeast)
                        yield return (field, "needs at least " + req.AtLeast + (req.AtLeast == 1 ? " entry" : " entries") + ", has " + list.Count);
                    for (int i = 0; i < list.Count; i++)
                        if (list[i] == null || (list[i] is EngineObject e && EngineObject.IsMissing(e)) || list[i] is string { Length: 0 })
                            yield return (field + "[" + i + "]", "is required and not set");
                    yield break;
            }
        }

        /// <summary>Everything a spawned template must hold, reported at the field that names it.</summary>
        void SweepTemplate(GameObject root, string field, ContentCheck check)
        {
            if (!_swept.Add(root)) return;
            var problems = new List<string>();
            SweepObject(root, problems, new HashSet<GameObject>(ReferenceEqualityComparer.Instance) { root });
            foreach (var p in problems)
                check.Error(field, "template \"" + root.TemplateName + "\" is copied as it stands, and " + p);
        }

        static void SweepObject(GameObject go, List<string> problems, HashSet<GameObject> seen)
        {
            foreach (var c in go.components)
            {
                var plan = PlanOf(c.GetType());
                if (!plan.Empty) SweepMembers(c, plan, "", go, c.GetType().Name, problems, seen);
            }
            foreach (var child in go.Transform.children) SweepObject(child.GameObject, problems, seen);
        }

        static void SweepMembers(object target, Plan plan, string prefix, GameObject go, string component, List<string> problems, HashSet<GameObject> seen)
        {
            foreach (var mr in plan.Members)
            {
                var value = mr.Member.Get(target);
                var field = prefix + mr.Member.Name;
                if (mr.Required != null)
                    foreach (var (at, message) in RequiredProblems(mr, value, field))
                        problems.Add("its object \"" + go.Path + "\" component " + component + " field \"" + at + "\" " + message);
                var items = value is IList list ? list : value != null ? new[] { value } : Array.Empty<object>();
                for (int i = 0; i < items.Count; i++)
                {
                    var item = items[i];
                    if (item == null) continue;
                    if (mr.HoldsRecords && IsRecord(item.GetType()))
                        SweepMembers(item, PlanOf(item.GetType()), field + (value is IList ? "[" + i + "]" : "") + ".", go, component, problems, seen);
                    else if (mr.HoldsObjects && item is EngineObject eo && !EngineObject.IsMissing(eo) && ObjectOf(eo) is GameObject other)
                    {
                        // A template this template spawns in turn.
                        var root = other.Transform.Root.GameObject;
                        if (!ReferenceEquals(root, go.Transform.Root.GameObject) && seen.Add(root)) SweepObject(root, problems, seen);
                    }
                }
            }
        }
    }
}
