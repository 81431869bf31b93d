/*
 * Converts parsed JSON nodes into boxed .NET values, choosing the conversion by the target field's
 * type. Bind is the entry point: it runs down a chain of type tests, hands the richer types to
 * helpers, and calls itself for elements, while nested records go through ctx.Lib.BindMembers. The
 * helpers for curves, gradients and calls work on child nodes and report each problem at that
 * child's line. Bad input is reported through ctx.Error and replaced by a fallback value or
 * skipped, so binding carries on and one pass can report several mistakes. The class keeps no
 * state of its own; file context and lookups come in through ctx.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;

namespace Steelshift.Engine;

/// <summary>Turns one JSON value into a value of a field's type, reporting located errors.</summary>
static class ValueBinder
{
    /// <param name="allowNull">Null is a value here (a nullable text or record); otherwise it is an error.</param>
    /// <param name="elementsAllowNull">The same for the elements of a list or array.</param>
    public static object? Bind(JNode n, Type t, ContentLibrary.FileContext ctx, string path, string comp, string field,
        bool allowNull = true, bool elementsAllowNull = true)
    {
        // Reporting does not end the method, so each use is followed by a return of a fallback
        // that fits the field's type.
        void Err(string msg) => ctx.Error(n.Line, path, comp, field, msg);
        // A nullable value type takes null whatever allowNull says. Otherwise it is bound as its
        // underlying type, so 5 for a float? becomes a boxed float, and a bad value falls back to
        // that type's default, not to null.
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable != null)
        {
            if (n.Kind == JKind.Null) return null;
            t = nullable;
        }

        if (t == typeof(string))
        {
            if (n.Kind == JKind.String) return n.String;
            if (n.Kind == JKind.Null && allowNull) return null;
            Err("expected a text, found " + n.Describe()); return null;
        }
        if (t == typeof(bool))
        {
            if (n.Kind == JKind.Bool) return n.Bool;
            Err("expected true or false, found " + n.Describe()); return false;
        }
        if (t == typeof(float) || t == typeof(double))
        {
            if (n.Kind == JKind.Number)
            {
                // Every use of a designer number assumes a number: an infinity (or a value past a
                // float's reach, which becomes one) turns positions, sizes and times into NaN.
                if (t == typeof(float) ? !float.IsFinite((float)n.Number) : !double.IsFinite(n.Number))
                {
                    Err(NotFinite(n));
                    return Activator.CreateInstance(t);
                }
                // The cast to object keeps the two arms apart. Without it both would convert to
                // double, and a float field would receive a boxed double, which cannot be unboxed
                // as float or stored in a float array.
                return t == typeof(float) ? (object)(float)n.Number : n.Number;
            }
            Err("expected a number, found " + n.Describe()); return Activator.CreateInstance(t);
        }
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint))
        {
            // 3 and 3.0 both pass as whole, 3.5 does not. An infinity equals its own floor and
            // passes too, but ChangeType then throws OverflowException, as it does for 300 into a
            // byte; both end as an out-of-range error and a zero.
            if (n.Kind == JKind.Number && n.Number == Math.Floor(n.Number))
            {
                try { return Convert.ChangeType(n.Number, t, CultureInfo.InvariantCulture); }
                catch (OverflowException) { Err("number " + n.Describe() + " is out of range for " + t.Name); return Activator.CreateInstance(t); }
            }
            Err("expected a whole number, found " + n.Describe()); return Activator.CreateInstance(t);
        }
        // Enums, and the vector, colour and key types below, must be tested before the record
        // branch near the end, which takes any non-primitive struct and would demand an object
        // with named fields.
        if (t.IsEnum) return BindEnum(n, t, Err);
        // A null from Floats means the error is already reported, so these three lines only supply
        // the zero vector.
        if (t == typeof(Vector2)) return Floats(n, 2, 2, Err) is float[] a2 ? new Vector2(a2[0], a2[1]) : default(Vector2);
        if (t == typeof(Vector3)) return Floats(n, 3, 3, Err) is float[] a3 ? new Vector3(a3[0], a3[1], a3[2]) : default(Vector3);
        if (t == typeof(Vector4)) return Floats(n, 4, 4, Err) is float[] a4 ? new Vector4(a4[0], a4[1], a4[2], a4[3]) : default(Vector4);
        if (t == typeof(Quaternion))
        {
            // Three numbers are Euler degrees, four a quaternion (x, y, z, w).
            var q = Floats(n, 3, 4, Err);
            // The fallback is Identity because default(Quaternion) is all zeros, which is not a
            // rotation.
            if (q == null) return Quaternion.Identity;
            if (q.Length == 3) return Mathx.Euler(q[0], q[1], q[2]);
            var qq = new Quaternion(q[0], q[1], q[2], q[3]);
            // The limit is on the squared length, so anything shorter than about 0.0001 is
            // refused; normalizing [0, 0, 0, 0] would divide by zero and give NaN. Other lengths
            // are accepted and scaled: [0, 0, 0, 2] becomes (0, 0, 0, 1).
            if (qq.LengthSquared() < 1e-8f) { Err("a zero quaternion is not a rotation"); return Quaternion.Identity; }
            return Quaternion.Normalize(qq);
        }
        if (t == typeof(Color))
        {
            if (n.Kind == JKind.String)
            {
                if (Color.TryParseHex(n.String!, out var c)) return c;
                Err("expected \"#rrggbb\" or \"#rrggbbaa\", found " + n.Describe()); return Color.White;
            }
            // Besides hex text, a colour is three or four numbers, and alpha is 1 when the fourth
            // is left out. The object form goes through Floats as well, so its keys are x, y, z
            // and w.
            var f = Floats(n, 3, 4, Err);
            if (f == null) return Color.White;
            return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }
        if (t == typeof(LayerMask)) return BindMask(n, ctx.Lib.Settings, Err);
        if (t == typeof(Keyframe))
        {
            var k = Floats(n, 2, 4, Err);
            if (k == null) return default(Keyframe);
            // A missing slope is filled from what is there: [0, 1] gives slopes 0 and 0, [0, 1, 2]
            // uses 2 on both sides, and [0, 1, 2, 3] keeps 2 in and 3 out.
            return new Keyframe(k[0], k[1], k.Length > 2 ? k[2] : 0, k.Length > 3 ? k[3] : (k.Length > 2 ? k[2] : 0));
        }
        if (t == typeof(Curve)) return BindCurve(n, ctx, path, comp, field);
        if (t == typeof(Gradient)) return BindGradient(n, ctx, path, comp, field);
        if (t == typeof(CallList)) return BindCalls(n, ctx, path, comp, field);
        if (typeof(Asset).IsAssignableFrom(t)) return ctx.Lib.ResolveAsset(n, t, ctx, path, comp, field);
        // An interface field counts as a reference to an object or component. Collection
        // interfaces are kept out of this branch and end at the final error.
        if (t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t) || (t.IsInterface && !typeof(IEnumerable).IsAssignableFrom(t)))
        {
            // Objects may not exist yet while the file's objects are created; resolve in the second pass.
            return ctx.Lib.ResolveReference(n, t, ctx, path, comp, field);
        }
        if (t.IsArray)
        {
            // Null and a wrong shape both give an empty array, so an array field does not end up
            // null; the difference is that only the wrong shape is reported.
            if (n.Kind == JKind.Null) return Array.CreateInstance(t.GetElementType()!, 0);
            if (!n.IsArray) { Err("expected an array, found " + n.Describe()); return Array.CreateInstance(t.GetElementType()!, 0); }
            var et = t.GetElementType()!;
            var arr = Array.CreateInstance(et, n.Items!.Count);
            // The index joins the field name, so an error in the third element reads like
            // "points[2]". A bad element keeps its slot with a fallback value, so later elements
            // do not shift. elementsAllowNull becomes the element's own allowNull.
            for (int i = 0; i < n.Items.Count; i++) arr.SetValue(Bind(n.Items[i], et, ctx, path, comp, field + "[" + i + "]", elementsAllowNull), i);
            return arr;
        }
        // Only List<> itself matches here; another generic class goes on to the record branch. As
        // with arrays, null gives an empty list.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(t)!;
            if (n.Kind == JKind.Null) return list;
            if (!n.IsArray) { Err("expected an array, found " + n.Describe()); return list; }
            for (int i = 0; i < n.Items!.Count; i++) list.Add(Bind(n.Items[i], et, ctx, path, comp, field + "[" + i + "]", elementsAllowNull));
            return list;
        }
        if (t.IsClass || (t.IsValueType && !t.IsPrimitive))
        {
            if (n.Kind == JKind.Null && t.IsClass && allowNull) return null;
            if (!n.IsObject) { Err("expected an object with the fields of " + t.Name + ", found " + n.Describe()); return t.IsValueType ? Activator.CreateInstance(t) : null; }
            // The record is created through its public parameterless constructor, so a class
            // without one cannot be filled. Structs skip the test, since they can be created
            // without a declared constructor.
            if (t.IsClass && t.GetConstructor(Type.EmptyTypes) == null) { Err(t.Name + " cannot be written in content"); return null; }
            var rec = Activator.CreateInstance(t)!;
            // The record stays boxed as object: for a struct, the members must be set in this same
            // box, because unboxing would make a copy. The location grows with the nesting: "Door"
            // and "lock" become "Door.lock", and an empty comp gives just "lock".
            ctx.Lib.BindMembers(rec, n, ctx, path, comp + (comp.Length > 0 ? "." : "") + field, skip: null);
            return rec;
        }
        // Reached by primitives with no branch of their own, such as ushort or char, and by
        // collection interfaces such as IEnumerable<int>.
        Err("fields of type " + t.Name + " cannot be written in content");
        return null;
    }

    /// <summary>
    /// Accepts a member name in any letter case, a whole number, or, for a flags enum, a list of
    /// names. The fallback is the enum's zero value, whether or not a member has that value.
    /// </summary>
    static object BindEnum(JNode n, Type t, Action<string> err)
    {
        if (n.Kind == JKind.String)
        {
            // TryParse alone is too lenient: it also accepts digits such as "7" when no member has
            // that value. IsDefined turns those away.
            if (Enum.TryParse(t, n.String, ignoreCase: true, out var v) && Enum.IsDefined(t, v!)) return v!;
            err("\"" + n.String + "\" is not one of " + string.Join(", ", Enum.GetNames(t))); return Activator.CreateInstance(t)!;
        }
        if (n.Kind == JKind.Number && n.Number == Math.Floor(n.Number) && Math.Abs(n.Number) <= int.MaxValue)
        {
            var v = Enum.ToObject(t, (long)n.Number);
            // A flags enum accepts combinations that have no name of their own, such as 3 for the
            // members 1 and 2; a plain enum must match a defined member.
            if (Enum.IsDefined(t, v) || t.IsDefined(typeof(FlagsAttribute), false)) return v;
            err(n.Describe() + " is not a value of " + t.Name); return Activator.CreateInstance(t)!;
        }
        if (n.IsArray && t.IsDefined(typeof(FlagsAttribute), false))
        {
            // Names are OR-ed together, so members worth 1 and 4 give 5, and an empty list gives
            // 0. An unknown name is reported and left out while the others still count.
            long acc = 0;
            foreach (var item in n.Items!)
            {
                if (item.Kind == JKind.String && Enum.TryParse(t, item.String, true, out var f)) acc |= Convert.ToInt64(f);
                else err("\"" + item.Describe() + "\" is not one of " + string.Join(", ", Enum.GetNames(t)));
            }
            return Enum.ToObject(t, acc);
        }
        err("expected one of " + string.Join(", ", Enum.GetNames(t)) + ", found " + n.Describe());
        return Activator.CreateInstance(t)!;
    }

    /// <summary>Why a number cannot be a float: JSON's own overflow (1e400), or past a float's reach (1e39).</summary>
    static string NotFinite(JNode n) => n.Describe() + (double.IsFinite(n.Number)
        ? " is too large for this field (it holds up to about ±3.4e38)"
        : " is not a finite number");

    /// <summary>
    /// Reads between min and max finite floats from an array or an {x, y, z, w} object. It returns
    /// null only after reporting through err, so callers choose a fallback without a second
    /// message.
    /// </summary>
    static float[]? Floats(JNode n, int min, int max, Action<string> err)
    {
        if (n.IsObject)
        {
            string[] keys = { "x", "y", "z", "w" };
            var vals = new List<float>();
            // This pass only checks keys and kinds, which lets the next loop read Number without
            // testing the kind again.
            foreach (var kv in n.Fields!)
            {
                int i = Array.IndexOf(keys, kv.Key);
                if (i < 0 || kv.Value.Kind != JKind.Number) { err("expected {x, y, z…} numbers, found key \"" + kv.Key + "\""); return null; }
            }
            // Values are taken in x, y, z, w order, whatever the order in the file, and reading
            // stops at the first missing key. With min 3, {x, z} yields only x and is reported as
            // too short.
            for (int i = 0; i < max; i++)
            {
                var v = n[keys[i]];
                if (v == null) break;
                if (!float.IsFinite((float)v.Number)) { err(keys[i] + ": " + NotFinite(v)); return null; }
                vals.Add((float)v.Number);
            }
            if (vals.Count < min) { err("expected at least " + min + " components"); return null; }
            return vals.ToArray();
        }
        if (!n.IsArray) { err("expected an array of " + (min == max ? min.ToString() : min + " to " + max) + " numbers, found " + n.Describe()); return null; }
        var items = n.Items!;
        if (items.Count < min || items.Count > max) { err("expected " + (min == max ? min.ToString() : min + " to " + max) + " numbers, found " + items.Count); return null; }
        var r = new float[items.Count];
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].Kind != JKind.Number) { err("element " + i + " is " + items[i].Describe() + ", not a number"); return null; }
            // The finite test comes after the cast because 1e39 is a finite double but becomes
            // infinity as a float.
            r[i] = (float)items[i].Number;
            if (!float.IsFinite(r[i])) { err("element " + i + ": " + NotFinite(items[i])); return null; }
        }
        return r;
    }

    /// <summary>
    /// Builds a 32-bit mask with one bit per layer from a number, a keyword, a list of layers or an
    /// "except" object. A form that matches no case drops out of the switch to the shared error and
    /// the default mask.
    /// </summary>
    static object BindMask(JNode n, ProjectSettings layers, Action<string> err)
    {
        switch (n.Kind)
        {
            case JKind.Number when n.Number == Math.Floor(n.Number) && n.Number >= int.MinValue && n.Number <= uint.MaxValue:
                // The accepted range covers both signed and unsigned spellings, so -1 and
                // 4294967295 both set all 32 bits. The step through long matters: a double above
                // int.MaxValue has no dependable direct conversion to int, while long to int
                // simply keeps the low 32 bits.
                return new LayerMask(unchecked((int)(long)n.Number));
            case JKind.String:
                switch (n.String)
                {
                    case "all": return LayerMask.All;
                    case "default": return LayerMask.Default;
                    case "none": return LayerMask.None;
                }
                // The keywords are case-sensitive, and a lone layer name is not one of them; it
                // has to be written as a list.
                break;
            case JKind.Array:
                {
                    int v = 0;
                    foreach (var item in n.Items!)
                    {
                        int l = item.Kind == JKind.String ? layers.NameToLayer(item.String!) : item.Kind == JKind.Number && item.Number is >= 0 and <= 31 && item.Number == Math.Floor(item.Number) ? (int)item.Number : -1;
                        // The upper bound matters because C# shifts an int by the count modulo 32,
                        // so layer 32 would set bit 0. Layers 0 and 3 give 1 | 8 = 9; an unknown
                        // one is reported and skipped.
                        if (l < 0 || l > 31) { err("unknown layer " + item.Describe()); continue; }
                        v |= 1 << l;
                    }
                    return new LayerMask(v);
                }
            case JKind.Object when n["except"] is JNode ex && ex.IsArray:
                {
                    // Starts from all bits set and clears the named ones, so excluding layer 2
                    // leaves ~4. Entries here must be names; a number is reported as an unknown
                    // layer.
                    int v = ~0;
                    foreach (var item in ex.Items!)
                    {
                        int l = item.Kind == JKind.String ? layers.NameToLayer(item.String!) : -1;
                        if (l < 0) { err("unknown layer " + item.Describe()); continue; }
                        v &= ~(1 << l);
                    }
                    return new LayerMask(v);
                }
        }
        err("expected a layer list, a number, \"all\", \"default\", \"none\" or {\"except\": [...]}, found " + n.Describe());
        return LayerMask.Default;
    }

    /// <summary>
    /// Accepts a bare array of keys or an object that adds wrap modes.
    /// </summary>
    static Curve BindCurve(JNode n, ContentLibrary.FileContext ctx, string path, string comp, string field)
    {
        var curve = new Curve();
        JNode? keys = n;
        if (n.IsObject)
        {
            foreach (var kv in n.Fields!)
                if (kv.Key is not ("keys" or "preWrap" or "postWrap" or "wrap"))
                    ctx.Error(kv.Value.Line, path, comp, field, "unknown curve key \"" + kv.Key + "\" (keys, preWrap, postWrap, wrap)");
            keys = n["keys"];
            // "wrap" sets both ends first and the specific keys are applied after it, so they win
            // wherever they stand in the file.
            if (n["wrap"] is JNode w) curve.PreWrap = curve.PostWrap = (CurveWrap)Bind(w, typeof(CurveWrap), ctx, path, comp, field + ".wrap")!;
            if (n["preWrap"] is JNode pw) curve.PreWrap = (CurveWrap)Bind(pw, typeof(CurveWrap), ctx, path, comp, field + ".preWrap")!;
            if (n["postWrap"] is JNode po) curve.PostWrap = (CurveWrap)Bind(po, typeof(CurveWrap), ctx, path, comp, field + ".postWrap")!;
        }
        // An object without "keys" is allowed and gives a curve with only its wrap modes set.
        if (keys == null) return curve;
        if (!keys.IsArray) { ctx.Error(keys.Line, path, comp, field, "expected an array of [time, value, inSlope?, outSlope?] keys"); return curve; }
        var list = new Keyframe[keys.Items!.Count];
        // A malformed key is reported and stays in the list as default(Keyframe), so the cast does
        // not meet a null.
        for (int i = 0; i < list.Length; i++) list[i] = (Keyframe)Bind(keys.Items[i], typeof(Keyframe), ctx, path, comp, field + ".keys[" + i + "]")!;
        curve.Keys = list;
        curve.SortKeys();
        return curve;
    }

    static Gradient BindGradient(JNode n, ContentLibrary.FileContext ctx, string path, string comp, string field)
    {
        var g = new Gradient();
        if (!n.IsObject) { ctx.Error(n.Line, path, comp, field, "expected {\"colors\": [[t, colour]…], \"alphas\": [[t, a]…]}"); return g; }
        // This loop only reports. The blocks below quietly pass over a "colors" or "alphas" that
        // is not a list, so each mistake gives one message.
        foreach (var kv in n.Fields!)
        {
            if (kv.Key is not ("colors" or "alphas" or "fixed"))
                ctx.Error(kv.Value.Line, path, comp, field, "unknown gradient key \"" + kv.Key + "\" (colors, alphas, fixed)");
            else if (kv.Key != "fixed" && !kv.Value.IsArray)
                ctx.Error(kv.Value.Line, path, comp, field + "." + kv.Key, "expected a list of keys, found " + kv.Value.Describe());
        }
        if (n["colors"] is JNode cs && cs.IsArray)
        {
            var keys = new List<Gradient.ColorKey>();
            foreach (var item in cs.Items!)
            {
                // A malformed entry is dropped, unlike a curve key, which keeps its place. The
                // tests run left to right, so the count is known to be 2 before either item is
                // read.
                if (!item.IsArray || item.Items!.Count != 2 || item.Items[0].Kind != JKind.Number || !float.IsFinite((float)item.Items[0].Number)) { ctx.Error(item.Line, path, comp, field, "a colour key is [time, colour]"); continue; }
                // The colour goes back through Bind, so hex text and number lists both work; an
                // unreadable colour keeps its key, in white.
                keys.Add(new Gradient.ColorKey((float)item.Items[0].Number, (Color)Bind(item.Items[1], typeof(Color), ctx, path, comp, field)!));
            }
            g.ColorKeys = keys.ToArray();
        }
        if (n["alphas"] is JNode al && al.IsArray)
        {
            var keys = new List<Gradient.AlphaKey>();
            foreach (var item in al.Items!)
            {
                if (!item.IsArray || item.Items!.Count != 2 || item.Items[0].Kind != JKind.Number || item.Items[1].Kind != JKind.Number
                    || !float.IsFinite((float)item.Items[0].Number) || !float.IsFinite((float)item.Items[1].Number)) { ctx.Error(item.Line, path, comp, field, "an alpha key is [time, alpha]"); continue; }
                keys.Add(new Gradient.AlphaKey((float)item.Items[0].Number, (float)item.Items[1].Number));
            }
            g.AlphaKeys = keys.ToArray();
        }
        if (n["fixed"] is JNode fx)
        {
            if (fx.Kind == JKind.Bool) g.Fixed = fx.Bool;
            else ctx.Error(fx.Line, path, comp, field + ".fixed", "expected true or false, found " + fx.Describe());
        }
        return g;
    }

    /// <summary>
    /// Each entry becomes one BoundCall or is reported and skipped, so a bad entry does not cost
    /// the others. The target's components are searched here, so the target object and its
    /// components must already exist when this runs.
    /// </summary>
    static CallList BindCalls(JNode n, ContentLibrary.FileContext ctx, string path, string comp, string field)
    {
        var list = new CallList();
        if (n.Kind == JKind.Null) return list;
        if (!n.IsArray) { ctx.Error(n.Line, path, comp, field, "expected an array of {\"target\", \"method\", \"arg\"?} calls"); return list; }
        for (int i = 0; i < n.Items!.Count; i++)
        {
            var item = n.Items[i];
            string f = field + "[" + i + "]";
            if (!item.IsObject) { ctx.Error(item.Line, path, comp, f, "a call is {\"target\": {\"ref\": id}, \"method\": name}"); continue; }
            // An unknown key is reported but does not reject the entry.
            foreach (var kv in item.Fields!)
                if (kv.Key is not ("target" or "component" or "method" or "arg" or "eventValue"))
                    ctx.Error(kv.Value.Line, path, comp, f, "unknown call key \"" + kv.Key + "\" (target, component, method, arg, eventValue)");
            var method = item["method"]?.String;
            if (string.IsNullOrEmpty(method)) { ctx.Error(item.Line, path, comp, f, "a call needs a \"method\""); continue; }
            var targetNode = item["target"];
            if (targetNode == null) { ctx.Error(item.Line, path, comp, f, "a call needs a \"target\""); continue; }
            var call = new BoundCall { Method = method };
            var compName = item["component"]?.String;
            var go = ctx.Lib.ResolveReference(targetNode, typeof(GameObject), ctx, path, comp, f) as GameObject;
            // No message is added here when the target gives no GameObject; the entry is simply
            // skipped.
            if (go == null) continue;
            if (item["arg"] is JNode arg)
            {
                // Inside this switch, break keeps the call and goes on below, while continue moves
                // the outer loop to the next entry and drops the call.
                switch (arg.Kind)
                {
                    case JKind.Bool: call.Argument = CallArgument.Bool; call.BoolValue = arg.Bool; break;
                    case JKind.String: call.Argument = CallArgument.String; call.StringValue = arg.String!; break;
                    // Has to precede the other number cases, which cast to float without testing
                    // the result.
                    case JKind.Number when !float.IsFinite((float)arg.Number):
                        ctx.Error(arg.Line, path, comp, f, arg.Describe() + " is not a finite number"); continue;
                    // The spelling decides the kind: 3 is an Int and 3.0 a Float because of its
                    // point, while 1e2 has none and becomes the Int 100. A whole number past
                    // int.MaxValue, such as 3000000000, goes on to Float.
                    case JKind.Number when arg.Number == Math.Floor(arg.Number) && Math.Abs(arg.Number) <= int.MaxValue && !(arg.NumberText ?? "").Contains('.'):
                        call.Argument = CallArgument.Int; call.IntValue = (int)arg.Number; call.FloatValue = (float)arg.Number; break;
                    case JKind.Number: call.Argument = CallArgument.Float; call.FloatValue = (float)arg.Number; break;
                    default: ctx.Error(arg.Line, path, comp, f, "an argument is a number, text or true/false"); continue;
                }
            }
            // Applied after "arg", so a true "eventValue" wins when both are written.
            if (item["eventValue"] is JNode ev && ev.Kind == JKind.Bool && ev.Bool) call.Argument = CallArgument.EventValue;

            // SetActive without a component name is aimed at the object itself, so it skips the
            // component search and its signature check.
            if (compName == null && method == "SetActive") { call.Target = go; list.Calls.Add(call); continue; }
            // Without a component name, the first component that has the method takes the call.
            string? lastError = null;
            foreach (var c in go.components)
            {
                if (compName != null && c.GetType().Name != compName && c.GetType().FullName != compName) continue;
                // Target is set before the check because Resolve works on the call as a whole.
                // Each failure clears it again, so a null Target after the loop means that no
                // component fitted.
                call.Target = c;
                if (call.Argument == CallArgument.EventValue)
                {
                    // There is no argument value to match yet, so only the method's name and
                    // parameter count are checked; SetEnabled is accepted by name alone.
                    if (HasOneArgMethod(c.GetType(), method) || method == "SetEnabled") { lastError = null; break; }
                    lastError = c.GetType().Name + " has no public one-argument method " + method;
                    call.Target = null;
                    continue;
                }
                if (CallList.Resolve(call, out var e)) { lastError = null; break; }
                lastError = e;
                call.Target = null;
            }
            if (call.Target == null)
            {
                // lastError holds the reason from the last component tried. It is null when no
                // component got past the name filter, and then the general message is used.
                ctx.Error(item.Line, path, comp, f, lastError ?? ("\"" + go.Path + "\" has no component " + (compName ?? ("with a method " + method))));
                continue;
            }
            list.Calls.Add(call);
        }
        return list;
    }

    /// <summary>
    /// Walks all public instance methods, inherited ones included, instead of asking for one by
    /// name, because a lookup by name throws when overloads make it ambiguous. The parameter's type
    /// is not compared.
    /// </summary>
    static bool HasOneArgMethod(Type t, string name)
    {
        foreach (var mi in t.GetMethods(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
            if (mi.Name == name && mi.GetParameters().Length == 1) return true;
        return false;
    }
}
