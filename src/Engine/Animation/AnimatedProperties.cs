using System.Linq.Expressions;
using System.Reflection;

namespace Steelshift.Engine;

/// <summary>
/// Component floats that clips may key (UI opacity, light intensity, …). Each area registers its
/// accessors once, so evaluation reads and writes through plain delegates and never reflects.
/// </summary>
public static class AnimatedProperties
{
    internal sealed class Accessor
    {
        public required Func<Component, float> Get;
        public required Action<Component, float> Set;
    }

    static readonly Dictionary<(Type, string), Accessor> Accessors = new();

    /// <summary>Lets clips key <paramref name="property"/> on components of type <typeparamref name="T"/> (and subclasses).</summary>
    public static void Register<T>(string property, Func<T, float> get, Action<T, float> set) where T : Component
    {
        lock (Accessors)
            Accessors[(typeof(T), property)] = new Accessor { Get = c => get((T)c), Set = (c, v) => set((T)c, v) };
    }

    internal static Accessor? Find(Type type, string property)
    {
        lock (Accessors)
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
                if (Accessors.TryGetValue((t, property), out var a)) return a;
        return null;
    }
}

/// <summary>
/// Material values a component offers clips ("material.NAME", "material.NAME.r"). Renderers are
/// reached through their property block without this; other components may implement it.
/// </summary>
public interface IAnimatedMaterial
{
    float GetMaterialFloat(string property);
    void SetMaterialFloat(string property, float value);
    Color GetMaterialColor(string property);
    void SetMaterialColor(string property, Color value);
}

/// <summary>Compiled callers for clip events: one delegate per (class, method, argument kind), no boxing.</summary>
static class ClipEventCalls
{
    static readonly Dictionary<(Type, string, ClipEventArgument), Action<Component, ClipEvent>?> Cache = new();

    public static Action<Component, ClipEvent>? Find(Type type, string name, ClipEventArgument kind)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((type, name, kind), out var d)) return d;
            d = Build(type, name, kind);
            Cache[(type, name, kind)] = d;
            return d;
        }
    }

    static Action<Component, ClipEvent>? Build(Type type, string name, ClipEventArgument kind)
    {
        Type? argType = kind switch
        {
            ClipEventArgument.Int => typeof(int),
            ClipEventArgument.Float => typeof(float),
            ClipEventArgument.String => typeof(string),
            ClipEventArgument.Bool => typeof(bool),
            _ => null,
        };
        MethodInfo? found = null, bare = null;
        for (var c = type; c != null && c != typeof(object) && found == null; c = c.BaseType)
        {
            foreach (var mi in c.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (mi.Name != name || mi.ContainsGenericParameters) continue;
                var ps = mi.GetParameters();
                if (ps.Length == 0) bare ??= mi;
                else if (ps.Length == 1 && argType != null && ps[0].ParameterType == argType) { found = mi; break; }
            }
        }
        // An argument the receiver does not take is dropped, as named messages do.
        var target = found ?? bare;
        if (target == null) return null;
        var comp = Expression.Parameter(typeof(Component), "c");
        var ev = Expression.Parameter(typeof(ClipEvent), "e");
        var self = Expression.Convert(comp, target.DeclaringType!);
        Expression call;
        if (target.GetParameters().Length == 0) call = Expression.Call(self, target);
        else
        {
            string field = kind switch
            {
                ClipEventArgument.Int => nameof(ClipEvent.intValue),
                ClipEventArgument.Float => nameof(ClipEvent.floatValue),
                ClipEventArgument.String => nameof(ClipEvent.stringValue),
                _ => nameof(ClipEvent.boolValue),
            };
            var fi = typeof(ClipEvent).GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!;
            call = Expression.Call(self, target, Expression.Field(ev, fi));
        }
        return Expression.Lambda<Action<Component, ClipEvent>>(call, comp, ev).Compile();
    }
}
