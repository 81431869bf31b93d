/*
 * Gathers by reflection what the engine needs to know about a class and keeps it, so dispatch,
 * binding, copying and writing can look facts up instead of reflecting again. TypeModel.Of is the
 * way in and builds a type's model on first request. The constructor works out overridden moments
 * and designer members at once, with the attributes deciding which fields and properties count;
 * methods sought by name are resolved on first demand and remembered in the model, misses
 * included. A built model's member list and overrides do not change, and only the by-name caches
 * grow.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Steelshift.Engine;

/// <summary>Marks a non-public field, or a property, as designer-set: bound from content, copied and written.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class DesignerAttribute : Attribute { }

/// <summary>Keeps a public field out of content binding and copying (run-time handles, caches).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class RuntimeOnlyAttribute : Attribute { }

/// <summary>Moments a component type overrides; only overriders are dispatched for a moment.</summary>
[Flags]
public enum Moments
{
    None = 0,
    /// <summary>
    /// One bit per moment, so a class's overrides combine into one value: overriding OnStart and
    /// OnUpdate gives 4 | 8 = 12. A new moment needs the next unused power of two and a matching
    /// Check call in FindOverrides.
    /// </summary>
    Create = 1, Enable = 2, Start = 4, Update = 8, PhysicsStep = 16, LateUpdate = 32, Disable = 64, Destroy = 128,
    TriggerEnter = 256, TriggerStay = 512, TriggerExit = 1024,
    CollisionEnter = 2048, CollisionStay = 4096, CollisionExit = 8192, Gui = 16384,
}

/// <summary>A member the content binder, the copier and the writer all agree on.</summary>
public sealed class DesignerMember
{
    public required string Name { get; init; }
    public required Type Type { get; init; }
    public required MemberInfo Member { get; init; }
    public required Func<object, object?> Get { get; init; }
    /// <summary>
    /// Calls straight into reflection with no parsing, so the caller must convert content to Type
    /// first; an incompatible value throws.
    /// </summary>
    public required Action<object, object?> Set { get; init; }
    /// <summary>The values content may give it (<see cref="RangeAttribute"/>), or null for any.</summary>
    public RangeAttribute? Range { get; init; }
    /// <summary>Content may write null here (a nullable text or record); references and assets always may.</summary>
    public bool AllowsNull { get; init; } = true;
    /// <summary>A list's or array's elements may be null.</summary>
    public bool ElementsAllowNull { get; init; } = true;
    public bool InputName { get; init; }
    public bool SceneName { get; init; }
    public bool LayerName { get; init; }

    internal static (bool Member, bool Elements) Nullability(NullabilityInfo info)
    {
        // Code built without nullable annotations reads "unknown": null stays allowed there.
        var element = info.ElementType ?? (info.GenericTypeArguments.Length == 1 ? info.GenericTypeArguments[0] : null);
        // Only a definite NotNull forbids null. In annotated code List<string> gives (false,
        // false) and List<string?>? gives (true, true). A type with two generic arguments, such as
        // a dictionary, has no single element type here, so its elements count as nullable.
        return (info.WriteState != NullabilityState.NotNull, element == null || element.ReadState != NullabilityState.NotNull);
    }
}

/// <summary>Per-type facts gathered once by reflection: overridden moments, named methods, designer members.</summary>
public sealed class TypeModel
{
    /// <summary>
    /// Shared by the whole process and never emptied, so a model lives as long as the process does.
    /// </summary>
    static readonly ConcurrentDictionary<Type, TypeModel> Cache = new();

    public Type Type { get; }
    public Moments Overrides { get; }
    public IReadOnlyList<DesignerMember> Members { get; }
    readonly Dictionary<string, DesignerMember> _byName;
    readonly ConcurrentDictionary<string, Action<object>?> _calls = new();
    /// <summary>
    /// The argument type is part of the key because one name can resolve to different methods for
    /// different arguments.
    /// </summary>
    readonly ConcurrentDictionary<(string, Type?), MethodInfo?> _messages = new();
    readonly ConcurrentDictionary<string, MethodInfo?> _routines = new();

    /// <summary>A stable, distinct, non-zero code per class (not a hash, so it never collides).</summary>
    public int ClassCode { get; }
    static int _nextClassCode;

    /// <summary>
    /// When two threads ask for a new type together, both may run the constructor, but GetOrAdd
    /// stores one model and hands that one to both.
    /// </summary>
    public static TypeModel Of(Type t) => Cache.GetOrAdd(t, static t => new TypeModel(t));
    public static TypeModel Of<T>() => Of(typeof(T));

    TypeModel(Type t)
    {
        Type = t;
        // Increment returns the new value, so codes start at 1. They follow the order in which
        // models are built, so they may differ between runs and must not be saved. A model dropped
        // in a GetOrAdd race uses up a number, leaving a gap.
        ClassCode = Interlocked.Increment(ref _nextClassCode);
        // Types that are not components keep Moments.None but still get their designer members.
        if (typeof(Component).IsAssignableFrom(t)) Overrides = FindOverrides(t);
        var members = new List<DesignerMember>();
        CollectMembers(t, members);
        Members = members;
        _byName = new Dictionary<string, DesignerMember>(StringComparer.Ordinal);
        foreach (var m in members) _byName.TryAdd(m.Name, m);
    }

    public DesignerMember? FindMember(string name) => _byName.TryGetValue(name, out var m) ? m : null;

    static Moments FindOverrides(Type t)
    {
        Moments m = Moments.None;
        void Check(string method, Moments flag)
        {
            // Walks from the class up to, but not including, Component, so an override inherited
            // from a middle class counts for its subclasses too.
            for (var c = t; c != null && c != typeof(Component) && c != typeof(object); c = c.BaseType)
            {
                var mi = c.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                // GetBaseDefinition follows an override back to where the method was first
                // declared. A method that merely shares the name, or hides the engine's with
                // "new", leads back to itself and is not counted.
                if (mi != null && mi.IsVirtual && mi.GetBaseDefinition().DeclaringType == typeof(Component) && mi.DeclaringType != typeof(Component))
                {
                    m |= flag;
                    return;
                }
            }
        }
        // The names are plain strings: renaming one of these methods on Component without changing
        // it here leaves its flag clear, with no error, and the moment would no longer be seen as
        // overridden.
        Check("OnCreate", Moments.Create);
        Check("OnEnable", Moments.Enable);
        Check("OnStart", Moments.Start);
        Check("OnUpdate", Moments.Update);
        Check("OnPhysicsStep", Moments.PhysicsStep);
        Check("OnLateUpdate", Moments.LateUpdate);
        Check("OnDisable", Moments.Disable);
        Check("OnDestroy", Moments.Destroy);
        Check("OnTriggerEnter", Moments.TriggerEnter);
        Check("OnTriggerStay", Moments.TriggerStay);
        Check("OnTriggerExit", Moments.TriggerExit);
        Check("OnCollisionEnter", Moments.CollisionEnter);
        Check("OnCollisionStay", Moments.CollisionStay);
        Check("OnCollisionExit", Moments.CollisionExit);
        Check("OnGui", Moments.Gui);
        return m;
    }

    static void CollectMembers(Type t, List<DesignerMember> into)
    {
        // Base class members first, so files and copies read in a natural order.
        var chain = new List<Type>();
        // Members declared on EngineObject itself are left out, as the walk stops before it.
        for (var c = t; c != null && c != typeof(object) && c != typeof(EngineObject); c = c.BaseType) chain.Add(c);
        chain.Reverse();
        // The first member to claim a name keeps it. As base classes come first, a derived member
        // that hides or overrides a collected one is skipped, and the base entry stands for both.
        var seen = new HashSet<string>();
        var nullability = new NullabilityInfoContext();
        foreach (var c in chain)
        {
            // DeclaredOnly makes each class report just its own members. Reflection does not
            // return a base class's private fields when asked about the derived class, so the
            // level-by-level walk is what finds marked ones.
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var f in c.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(RuntimeOnlyAttribute))) continue;
                // Skips the hidden field behind an auto-property; to take part, the property
                // itself must carry DesignerAttribute.
                if (f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                bool designer = f.IsDefined(typeof(DesignerAttribute));
                if (!f.IsPublic && !designer) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                // Comes after the filters so that a rejected field does not claim its name: an
                // unmarked private "speed" in a base class leaves a public "speed" below it free
                // to be collected.
                if (!seen.Add(f.Name)) continue;
                var (allowsNull, elementsAllowNull) = DesignerMember.Nullability(nullability.Create(f));
                into.Add(new DesignerMember
                {
                    Name = f.Name, Type = f.FieldType, Member = f,
                    Get = f.GetValue, Set = f.SetValue,
                    Range = f.GetCustomAttribute<RangeAttribute>(),
                    AllowsNull = allowsNull, ElementsAllowNull = elementsAllowNull,
                    InputName = f.IsDefined(typeof(InputNameAttribute)),
                    SceneName = f.IsDefined(typeof(SceneNameAttribute)),
                    LayerName = f.IsDefined(typeof(LayerNameAttribute)),
                });
            }
            foreach (var p in c.GetProperties(flags))
            {
                // Properties are opt-in even when public, unlike fields. Within one class they
                // follow its fields.
                if (!p.IsDefined(typeof(DesignerAttribute))) continue;
                if (!p.CanRead || !p.CanWrite || p.GetIndexParameters().Length > 0) continue;
                if (!seen.Add(p.Name)) continue;
                var pp = p;
                var (allowsNull, elementsAllowNull) = DesignerMember.Nullability(nullability.Create(p));
                // Get and Set run the property's accessors, so any logic in the setter runs on
                // binding and copying, whereas a field is written directly.
                into.Add(new DesignerMember
                {
                    Name = p.Name, Type = p.PropertyType, Member = p,
                    Get = o => pp.GetValue(o), Set = (o, v) => pp.SetValue(o, v),
                    Range = p.GetCustomAttribute<RangeAttribute>(),
                    AllowsNull = allowsNull, ElementsAllowNull = elementsAllowNull,
                    InputName = p.IsDefined(typeof(InputNameAttribute)),
                    SceneName = p.IsDefined(typeof(SceneNameAttribute)),
                    LayerName = p.IsDefined(typeof(LayerNameAttribute)),
                });
            }
        }
    }

    /// <summary>A parameterless method of exactly this name on the class (inherited included, any visibility).</summary>
    public Action<object>? FindCall(string name) => _calls.GetOrAdd(name, n =>
    {
        // Starts at the most derived class, so a method there wins over one of the same name
        // further up.
        for (var c = Type; c != null && c != typeof(object); c = c.BaseType)
        {
            var mi = c.GetMethod(n, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                null, Type.EmptyTypes, null);
            if (mi == null) continue;
            var p = Expression.Parameter(typeof(object), "o");
            // The compiled delegate casts its argument to the declaring class, so it must be given
            // an instance of this type. A return value, if the method has one, is discarded.
            Expression call = Expression.Call(Expression.Convert(p, c), mi);
            return Expression.Lambda<Action<object>>(call, p).Compile();
        }
        return null;
    });

    /// <summary>A method taking no argument or one argument assignable from <paramref name="argType"/>.</summary>
    public MethodInfo? FindMessage(string name, Type? argType) => _messages.GetOrAdd((name, argType), key =>
    {
        var (n, at) = key;
        for (var c = Type; c != null && c != typeof(object); c = c.BaseType)
        {
            foreach (var mi in c.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (mi.Name != n) continue;
                var ps = mi.GetParameters();
                if (at == null && ps.Length == 0) return mi;
                // The parameter may be wider than the argument: a string argument matches
                // M(object). If one class has several matches, the first that reflection lists is
                // taken, not the closest.
                if (at != null && ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(at)) return mi;
            }
        }
        // A one-argument message may still reach a parameterless receiver.
        if (at != null)
        {
            // Runs only after the whole chain has failed to offer a one-argument match, so a base
            // class's M(object) beats a derived M(). The caller must check the parameter count of
            // the result before invoking it.
            for (var c = Type; c != null && c != typeof(object); c = c.BaseType)
            {
                var mi = c.GetMethod(n, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
                if (mi != null) return mi;
            }
        }
        return null;
    });

    /// <summary>A method returning an iterator, by name (for routines started by name).</summary>
    public MethodInfo? FindRoutine(string name) => _routines.GetOrAdd(name, n =>
    {
        for (var c = Type; c != null && c != typeof(object); c = c.BaseType)
        {
            foreach (var mi in c.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // IEnumerator<T> qualifies as well, but a method returning IEnumerable does not.
                // Up to one parameter of any type is accepted, so the caller has to inspect it and
                // supply a fitting argument.
                if (mi.Name == n && typeof(System.Collections.IEnumerator).IsAssignableFrom(mi.ReturnType) && mi.GetParameters().Length <= 1)
                    return mi;
            }
        }
        return null;
    });
}
