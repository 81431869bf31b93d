/*
 * Copies an object tree in two passes that share one Remap: CloneTree builds the objects,
 * components and hierarchy and records each original with its copy, then CopyFields fills in
 * member values through CopyValue, which looks engine references up in that map. Both passes run
 * inside a template scope, so the GameObject constructor does not hand half-built copies to the
 * running scene. Copy then places, poses and activates the result, in that order, while
 * CloneDetached stops after the second pass.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Steelshift.Engine;

/// <summary>Base of shared designer data (level tables, sound sets, materials, clips): one instance per file.</summary>
public abstract class Asset : EngineObject
{
    /// <summary>The content path it was loaded from (empty for assets made in code).</summary>
    [RuntimeOnly] public string AssetPath = "";
    public string Name { get; set; } = "";
    public override string ToString() => GetType().Name + "(" + (AssetPath.Length > 0 ? AssetPath : Name) + ")";
}

/// <summary>
/// Deep copies of object trees. References that point inside the copied tree are remapped to the
/// copy; references outside it (assets, other scene objects) are kept.
/// </summary>
public static class ObjectCopier
{
    /// <summary>
    /// A depth rather than a flag, so that an inner scope ending does not end the outer one. It is
    /// per thread, so building on one thread leaves objects made on another unaffected.
    /// </summary>
    [ThreadStatic] static int _templateDepth;

    /// <summary>True while objects are being built outside any scene (loading, copying).</summary>
    internal static bool BuildingTemplate => _templateDepth > 0;

    /// <summary>
    /// Each scope must be disposed once, on the thread that opened it, because Dispose just lowers
    /// that thread's depth.
    /// </summary>
    internal readonly struct Scope : IDisposable
    {
        public void Dispose() => _templateDepth--;
    }

    internal static Scope TemplateScope()
    {
        _templateDepth++;
        return new Scope();
    }

    /// <summary>Maps originals to their copies during one copy.</summary>
    public sealed class Remap
    {
        /// <summary>
        /// Keys compare by reference because EngineObject equality treats any two destroyed objects
        /// as equal.
        /// </summary>
        internal readonly Dictionary<EngineObject, EngineObject> Map = new(ReferenceEqualityComparer.Instance);

        public T? Get<T>(T? original) where T : EngineObject
        {
            if (original is null) return null;
            return Map.TryGetValue(original, out var m) ? (T)m : original;
        }

        /// <summary>Copies any designer value, remapping references into the copied tree.</summary>
        public object? Value(object? v, Type declared) => CopyValue(v, declared, this);
    }

    internal static T Copy<T>(T original, Vector3? position, Quaternion? rotation, Transform? parent, bool worldPositionStays)
        where T : EngineObject
    {
        if (original is null || original.destroyed) throw new ArgumentNullException(nameof(original), "cannot copy a missing object");
        // An asset is neither an object nor a component, so it is rejected here. A component
        // stands for its whole object.
        GameObject source = original as GameObject
            ?? (original as Component)?.GameObject
            ?? throw new ArgumentException("only objects and components can be copied");
        using var entered = Runtime.EnterCurrent();
        var remap = new Remap();
        GameObject copy;
        // All objects must exist before any field is copied: a root component may refer to a
        // component on a child, which is in the map only once the first pass has ended. The scope
        // closes before activation, so objects created by creation events join the scene normally.
        using (TemplateScope())
        {
            copy = CloneTree(source, remap);
            CopyFields(source, remap);
        }
        var rt = Runtime.Current;
        var st = source.Transform;
        var ct = copy.Transform;
        // A destroyed parent counts as no parent, and the copy becomes a root.
        if (parent is not null && parent.destroyed) parent = null;
        Vector3 srcWorldPos = st.Position;
        Quaternion srcWorldRot = st.Rotation;
        if (rt == null)
        {
            if (parent != null) parent.AddChildRaw(ct);
        }
        else rt.Place(copy, parent);
        // The pose is final before any creation event runs.
        if (position.HasValue) ct.Position = position.Value;
        if (rotation.HasValue) ct.Rotation = rotation.Value;
        // Without this step the copied local pose applies under the new parent. With a source root
        // at x = 1 and an unrotated, unscaled parent at x = 10, the copy lands at x = 11; with
        // worldPositionStays it is put back at x = 1.
        if (!position.HasValue && !rotation.HasValue && parent != null && worldPositionStays)
        {
            ct.Position = srcWorldPos;
            ct.Rotation = srcWorldRot;
        }
        rt?.ActivatePlaced(copy);
        if (original is GameObject) return (T)(EngineObject)copy;
        // The caller passed a component, so it gets the matching component of the copy.
        return (T)remap.Map[original];
    }

    /// <summary>A copy of a tree outside any scene, not activated (template instances while loading).</summary>
    internal static GameObject CloneDetached(GameObject source)
    {
        var remap = new Remap();
        using (TemplateScope())
        {
            var copy = CloneTree(source, remap);
            CopyFields(source, remap);
            return copy;
        }
    }

    static GameObject CloneTree(GameObject src, Remap remap)
    {
        var dst = new GameObject(src.Name)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        // Written straight to the field, since SetActive could run enable and disable events.
        dst.activeSelf = src.activeSelf;
        dst.ContentId = src.ContentId;
        remap.Map[src] = dst;
        // The constructor already made the transform, so it is mapped by hand and skipped in the
        // component loop.
        remap.Map[src.Transform] = dst.Transform;
        dst.Transform.CopyPoseFrom(src.Transform);
        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            dst.AttachComponent(nc);
            remap.Map[c] = nc;
        }
        foreach (var child in src.Transform.children)
        {
            // Destroyed children and components never enter the map, so a reference to one still
            // names the original.
            if (child.GameObject.destroyed) continue;
            var cc = CloneTree(child.GameObject, remap);
            dst.Transform.AddChildRaw(cc.Transform);
        }
        return dst;
    }

    /// <summary>
    /// Needs the map from a finished CloneTree of the same source and must skip exactly what that
    /// skipped, or the lookup below throws.
    /// </summary>
    static void CopyFields(GameObject src, Remap remap)
    {
        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            var nc = (Component)remap.Map[c];
            foreach (var m in TypeModel.Of(c.GetType()).Members)
            {
                object? v;
                // When a getter throws, the copy keeps the value its constructor gave that member.
                try { v = m.Get(c); }
                catch (TargetInvocationException) { continue; }
                m.Set(nc, CopyValue(v, m.Type, remap));
            }
            nc.CopyStateFrom(c, remap);
        }
        foreach (var child in src.Transform.children)
            if (!child.GameObject.destroyed) CopyFields(child.GameObject, remap);
    }

    /// <summary>
    /// Picks the copy method from the runtime type, and the order of the tests matters: engine
    /// objects are remapped before the general class case could duplicate them. Only engine objects
    /// are tracked in the map, so a plain object held by two members becomes two separate copies.
    /// </summary>
    internal static object? CopyValue(object? v, Type declared, Remap remap)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case EngineObject eo: return remap.Map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case Curve curve: return curve.Clone();
            case Gradient g: return g.Clone();
            // Delegates are dropped, so a copy does not call handlers registered on the original.
            case Delegate: return null;
        }
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum || t == typeof(decimal)) return v;
        if (t.IsArray)
        {
            var a = (Array)v;
            var et = t.GetElementType()!;
            var na = Array.CreateInstance(et, a.Length);
            for (int i = 0; i < a.Length; i++) na.SetValue(CopyValue(a.GetValue(i), et, remap), i);
            return na;
        }
        // Matches List<> exactly; a class derived from it goes on to the tests below.
        if (v is IList list && t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            var nl = (IList)Activator.CreateInstance(t, list.Count)!;
            foreach (var item in list) nl.Add(CopyValue(item, et, remap));
            return nl;
        }
        if (v is ICopyable cp) return cp.CopyWith(remap);
        if (t.IsValueType)
        {
            // Plain value structs copy by assignment; structs holding references need their members remapped.
            if (!HoldsReferences(t)) return v;
            return CopyRecord(v, t, remap);
        }
        // A class with a public parameterless constructor is copied member by member. Any other
        // class instance is shared between original and copy.
        if (t.GetConstructor(Type.EmptyTypes) != null) return CopyRecord(v, t, remap);
        return v;
    }

    static readonly Dictionary<Type, bool> RefCache = new();

    static bool HoldsReferences(Type t)
    {
        lock (RefCache)
        {
            if (RefCache.TryGetValue(t, out var r)) return r;
            // A provisional answer, stored first so that a type reached again through its own
            // members ends the recursion.
            RefCache[t] = false;
            bool holds = false;
            foreach (var m in TypeModel.Of(t).Members)
            {
                var mt = m.Type;
                // Strings are immutable and do not count. A struct of a float and a string gives
                // false and is copied whole; one with a GameObject member gives true and is
                // rebuilt by CopyRecord.
                if (!mt.IsValueType || (!mt.IsPrimitive && !mt.IsEnum && HoldsReferences(mt))) { if (mt != typeof(string)) { holds = true; break; } }
            }
            RefCache[t] = holds;
            return holds;
        }
    }

    /// <summary>
    /// Copies the members TypeModel lists; anything else keeps what the new instance started with.
    /// </summary>
    static object CopyRecord(object v, Type t, Remap remap)
    {
        var n = Activator.CreateInstance(t)!;
        foreach (var m in TypeModel.Of(t).Members)
        {
            var val = m.Get(v);
            if (t.IsValueType)
            {
                // Boxed struct: set on the box.
                m.Set(n, CopyValue(val, m.Type, remap));
            }
            else m.Set(n, CopyValue(val, m.Type, remap));
        }
        return n;
    }
}

/// <summary>A value that knows how to copy itself into a copied tree (call lists and the like).</summary>
public interface ICopyable
{
    /// <summary>
    /// The result is stored in the copy as returned, so references into the copied tree must be
    /// passed through remap here.
    /// </summary>
    object CopyWith(ObjectCopier.Remap remap);
}
