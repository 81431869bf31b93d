/*
 * Turns a live object tree into indented scene JSON and saves it through a temporary file. The
 * work takes two passes over the same roots: the constructor of Writer first gathers the objects,
 * finds which of them are referred to and hands out ids, and then WriteObject emits each tree
 * using those ids. An object's components go through WriteComponent, which compares each member
 * with a default instance and passes what differs to WriteValue, the recursive step for values of
 * all shapes. The sets and dictionaries filled in the first pass are shared by the second, so no
 * output may start before the constructor is done.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Steelshift.Engine;

/// <summary>
/// Writes objects back out in the scene format the binder reads, so tools and tests can generate
/// content. Only values that differ from a fresh component's defaults are written, ids only where
/// something refers to an object (or it had one), so a regenerated file diffs minimally.
/// </summary>
public static partial class ContentWriter
{
    /// <summary>
    /// Replaces the file at the path in one move, so a failure while serializing or writing leaves
    /// the previous scene as it was. Missing folders are created first.
    /// </summary>
    public static void WriteScene(IReadOnlyList<GameObject> roots, string path, string sceneName)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var tmp = path + ".tmp";
        // The JSON is built in full before the temporary file is opened, so an exception from
        // SceneJson leaves nothing on disk. The temporary file sits beside the target, which keeps
        // the move within one folder.
        File.WriteAllText(tmp, SceneJson(roots, sceneName));
        File.Move(tmp, path, overwrite: true);
    }

    public static string SceneJson(IReadOnlyList<GameObject> roots, string sceneName)
    {
        // Must cover all roots at once: ids have to be unique across the file, and an object under
        // one root may refer to one under another.
        var w = new Writer(roots);
        var buffer = new MemoryStream();
        // The writer holds text back until it is flushed, so this block has to end before the
        // buffer is read below.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("scene", sceneName);
            json.WritePropertyName("objects");
            json.WriteStartArray();
            foreach (var r in roots) w.WriteObject(json, r);
            json.WriteEndArray();
            json.WriteEndObject();
        }
        // In the content's normal form, like every hand-made scene.
        return Format(Encoding.UTF8.GetString(buffer.ToArray()), "scenes/" + sceneName + ContentLibrary.SceneSuffix);
    }

    /// <summary>
    /// Holds the state for one file. Ids and defaults are gathered for a single set of roots, so
    /// each scene takes a new instance.
    /// </summary>
    sealed class Writer
    {
        /// <summary>
        /// Compared by reference, so two distinct objects stay distinct whatever equality their
        /// type defines.
        /// </summary>
        readonly HashSet<GameObject> _inFile = new(ReferenceEqualityComparer.Instance);
        readonly HashSet<GameObject> _referenced = new(ReferenceEqualityComparer.Instance);
        readonly Dictionary<GameObject, string> _ids = new(ReferenceEqualityComparer.Instance);
        readonly HashSet<string> _usedIds = new(StringComparer.Ordinal);
        /// <summary>
        /// Fresh instances to compare members with, one per component type. A stored null means the
        /// type could not be constructed, and then all its members are written.
        /// </summary>
        readonly Dictionary<Type, Component?> _defaults = new();

        public Writer(IReadOnlyList<GameObject> roots)
        {
            // The order of the three steps matters. FindRefs ignores targets missing from _inFile,
            // so all roots must be collected first, and AssignIds needs the finished _referenced
            // set to know which objects without an id require one.
            foreach (var r in roots) Collect(r);
            foreach (var go in _inFile)
                foreach (var c in go.components)
                {
                    // A Transform is written as position, rotation, scale and children of its
                    // object, not as a component, so its members are not searched for references.
                    if (c is Transform) continue;
                    foreach (var m in TypeModel.Of(c.GetType()).Members) FindRefs(m.Get(c));
                }
            foreach (var r in roots) AssignIds(r);
        }

        void Collect(GameObject go)
        {
            _inFile.Add(go);
            foreach (var c in go.Transform.children) Collect(c.GameObject);
        }

        /// <summary>
        /// Walks a member's value down to the objects it refers to and marks those in this file. It
        /// stops at an object or component instead of entering it, so objects that point at each
        /// other cause no endless loop. Nested records are entered without a record of visits, so
        /// they must not contain themselves.
        /// </summary>
        void FindRefs(object? v)
        {
            switch (v)
            {
                case null: return;
                case GameObject g: if (_inFile.Contains(g)) _referenced.Add(g); return;
                case Component c: if (_inFile.Contains(c.GameObject)) _referenced.Add(c.GameObject); return;
                case CallList cl: foreach (var b in cl.Calls) FindRefs(b.Target); return;
                // Has to come before the IEnumerable case, since a string is also a sequence of
                // characters.
                case string: return;
                case IEnumerable e: foreach (var x in e) FindRefs(x); return;
            }
            var t = v.GetType();
            // What is left is treated as a nested record and searched member by member, except for
            // types listed here, which are not searched for references.
            if (!t.IsPrimitive && !t.IsEnum && t != typeof(Vector3) && !(v is EngineObject) && !(v is Curve) && !(v is Gradient))
                foreach (var m in TypeModel.Of(t).Members) FindRefs(m.Get(v));
        }

        /// <summary>
        /// Visits a parent before its children, so on a clash the object that comes first in the
        /// file keeps the plain id. An existing ContentId is kept as the base, but it too gets a
        /// number if the id is already taken.
        /// </summary>
        void AssignIds(GameObject go)
        {
            if (go.ContentId.Length > 0 || _referenced.Contains(go))
            {
                string baseId = go.ContentId.Length > 0 ? go.ContentId : Sanitize(go.Name);
                string id = baseId;
                // Add returns false for a taken id, and the loop then tries the next number. Two
                // referenced objects named "Door 1" both start from "door1"; the first keeps it
                // and the second becomes "door12", the base followed by 2.
                for (int i = 2; !_usedIds.Add(id); i++) id = baseId + i;
                _ids[go] = id;
            }
            foreach (var c in go.Transform.children) AssignIds(c.GameObject);
        }

        /// <summary>
        /// Drops everything but letters and digits and lowers the first character, so "Big Door"
        /// gives "bigDoor". A name with nothing usable gives "object", which also guarantees that
        /// index 0 exists below.
        /// </summary>
        static string Sanitize(string name)
        {
            var sb = new StringBuilder();
            foreach (var ch in name) if (char.IsLetterOrDigit(ch)) sb.Append(ch);
            if (sb.Length == 0) sb.Append("object");
            sb[0] = char.ToLowerInvariant(sb[0]);
            return sb.ToString();
        }

        public void WriteObject(Utf8JsonWriter j, GameObject go)
        {
            j.WriteStartObject();
            if (_ids.TryGetValue(go, out var id)) j.WriteString("id", id);
            j.WriteString("name", go.Name);
            if (go.Tag != GameObject.DefaultTag) j.WriteString("tag", go.Tag);
            if (go.Layer != 0)
            {
                // The name is preferred; a layer without one is written as its number.
                var ln = Layers.LayerToName(go.Layer);
                if (ln.Length > 0) j.WriteString("layer", ln); else j.WriteNumber("layer", go.Layer);
            }
            if (!go.ActiveSelf) j.WriteBoolean("active", false);
            var t = go.Transform;
            if (t.LocalPosition != Vector3.Zero) { j.WritePropertyName("position"); WriteVector(j, t.LocalPosition); }
            // Compared by angle with a small tolerance, so rounding noise in the quaternion does
            // not add a rotation to an unrotated object.
            if (Mathx.Angle(t.LocalRotation, Quaternion.Identity) > 1e-4f) { j.WritePropertyName("rotation"); WriteVector(j, t.LocalEulerAngles); }
            if (t.LocalScale != Vector3.One) { j.WritePropertyName("scale"); WriteVector(j, t.LocalScale); }
            bool any = false;
            foreach (var c in go.components)
            {
                if (c is Transform || c.destroyed) continue;
                // The array is opened only at the first component that is really written, so an
                // object with just a Transform or destroyed components gets no "components" key.
                if (!any) { j.WritePropertyName("components"); j.WriteStartArray(); any = true; }
                WriteComponent(j, c);
            }
            if (any) j.WriteEndArray();
            if (t.ChildCount > 0)
            {
                j.WritePropertyName("children");
                j.WriteStartArray();
                foreach (var ch in t.children) WriteObject(j, ch.GameObject);
                j.WriteEndArray();
            }
            j.WriteEndObject();
        }

        void WriteComponent(Utf8JsonWriter j, Component c)
        {
            var type = c.GetType();
            j.WriteStartObject();
            // The short name is used only if the registry resolves it to this very type. Otherwise
            // the full name is written, so the entry cannot be taken for another type.
            var simple = TypeRegistry.Find(type.Name, out _) == type;
            j.WriteString("type", simple ? type.Name : type.FullName);
            if (!_defaults.TryGetValue(type, out var def))
            {
                // Non-public constructors are accepted too. A failure is cached as null like any
                // other result, so construction is tried once per type and file.
                try { def = (Component?)Activator.CreateInstance(type, nonPublic: true); } catch { def = null; }
                _defaults[type] = def;
            }
            foreach (var m in TypeModel.Of(type).Members)
            {
                var v = m.Get(c);
                if (def != null && Same(v, m.Get(def), m.Type)) continue;
                j.WritePropertyName(m.Name);
                WriteValue(j, v, m.Type);
            }
            j.WriteEndObject();
        }

        /// <summary>
        /// Two values are the same if they would be written as the same text, so differences the
        /// file cannot show do not count. With a default vector of 0, 0, 0, an X of 0.00001 rounds
        /// to 0, both render alike and the member is left out.
        /// </summary>
        bool Same(object? a, object? b, Type t)
        {
            if (a is null && b is null) return true;
            // A null list and an empty one count as equal. A null string and "" do not, because
            // IsEmpty does not cover strings.
            if (a is null || b is null) return IsEmpty(a) && IsEmpty(b);
            return Render(a, t) == Render(b, t);
        }

        static bool IsEmpty(object? v) => v is null || v is ICollection { Count: 0 } || v is CallList { Count: 0 } || v is Curve { Length: 0 };

        /// <summary>
        /// Uses the same WriteValue as the real output, references included, so it relies on the
        /// ids being assigned already.
        /// </summary>
        string Render(object v, Type t)
        {
            var ms = new MemoryStream();
            using (var jw = new Utf8JsonWriter(ms)) WriteValue(jw, v, t);
            return Encoding.UTF8.GetString(ms.ToArray());
        }

        /// <summary>
        /// The runtime type of the value picks the form. The declared type serves only to work out
        /// the element type passed on for sequences. Cases are tried from the top, so string must
        /// stay above IEnumerable, or text would be written as an array of characters.
        /// </summary>
        void WriteValue(Utf8JsonWriter j, object? v, Type t)
        {
            switch (v)
            {
                case null: j.WriteNullValue(); return;
                case string s: j.WriteStringValue(s); return;
                case bool b: j.WriteBooleanValue(b); return;
                case int i: j.WriteNumberValue(i); return;
                case long l: j.WriteNumberValue(l); return;
                case float f:
                    // JSON has no literal for infinity and the writer throws on one, so it goes
                    // out as text.
                    if (float.IsInfinity(f)) j.WriteStringValue(f > 0 ? "Infinity" : "-Infinity");
                    else j.WriteNumberValue(f);
                    return;
                case double d: j.WriteNumberValue(d); return;
                case Enum e: j.WriteStringValue(e.ToString()); return;
                case Vector2 v2: j.WriteStartArray(); j.WriteNumberValue(v2.X); j.WriteNumberValue(v2.Y); j.WriteEndArray(); return;
                case Vector3 v3: WriteVector(j, v3); return;
                case Vector4 v4: j.WriteStartArray(); j.WriteNumberValue(v4.X); j.WriteNumberValue(v4.Y); j.WriteNumberValue(v4.Z); j.WriteNumberValue(v4.W); j.WriteEndArray(); return;
                // Stored as three Euler angles, the same form as an object's own rotation, and
                // rounded with them.
                case Quaternion q: WriteVector(j, Mathx.ToEuler(q)); return;
                case Color c: j.WriteStartArray(); j.WriteNumberValue(c.R); j.WriteNumberValue(c.G); j.WriteNumberValue(c.B); j.WriteNumberValue(c.A); j.WriteEndArray(); return;
                case LayerMask m: j.WriteNumberValue(m.Value); return;
                case Keyframe k: WriteKey(j, k); return;
                case Curve curve:
                    j.WriteStartObject();
                    j.WritePropertyName("keys");
                    j.WriteStartArray();
                    foreach (var k in curve.Keys) WriteKey(j, k);
                    j.WriteEndArray();
                    // Wrap modes appear only when they are not Clamp, so a missing key stands for
                    // Clamp.
                    if (curve.PreWrap != CurveWrap.Clamp) j.WriteString("preWrap", curve.PreWrap.ToString());
                    if (curve.PostWrap != CurveWrap.Clamp) j.WriteString("postWrap", curve.PostWrap.ToString());
                    j.WriteEndObject();
                    return;
                case Gradient g:
                    j.WriteStartObject();
                    j.WritePropertyName("colors"); j.WriteStartArray();
                    foreach (var k in g.ColorKeys) { j.WriteStartArray(); j.WriteNumberValue(k.Time); WriteValue(j, k.Color, typeof(Color)); j.WriteEndArray(); }
                    j.WriteEndArray();
                    j.WritePropertyName("alphas"); j.WriteStartArray();
                    foreach (var k in g.AlphaKeys) { j.WriteStartArray(); j.WriteNumberValue(k.Time); j.WriteNumberValue(k.Alpha); j.WriteEndArray(); }
                    j.WriteEndArray();
                    if (g.Fixed) j.WriteBoolean("fixed", true);
                    j.WriteEndObject();
                    return;
                case CallList cl:
                    j.WriteStartArray();
                    foreach (var b in cl.Calls)
                    {
                        j.WriteStartObject();
                        j.WritePropertyName("target");
                        // The component is passed as null because the call names it in its own
                        // "component" key next to the target. A target that is neither a component
                        // nor an object is written as null.
                        WriteReference(j, b.Target is Component bc ? bc.GameObject : b.Target as GameObject, null);
                        if (b.Target is Component tc) j.WriteString("component", tc.GetType().Name);
                        j.WriteString("method", b.Method);
                        // An argument kind without a case here adds no key. EventValue stores a
                        // flag in place of a fixed argument.
                        switch (b.Argument)
                        {
                            case CallArgument.Int: j.WriteNumber("arg", b.IntValue); break;
                            case CallArgument.Float: j.WriteNumber("arg", b.FloatValue); break;
                            case CallArgument.String: j.WriteString("arg", b.StringValue); break;
                            case CallArgument.Bool: j.WriteBoolean("arg", b.BoolValue); break;
                            case CallArgument.EventValue: j.WriteBoolean("eventValue", true); break;
                        }
                        j.WriteEndObject();
                    }
                    j.WriteEndArray();
                    return;
                case Asset a: j.WriteStringValue(a.AssetPath); return;
                case GameObject go: WriteReference(j, go, null); return;
                case Component comp: WriteReference(j, comp.GameObject, comp); return;
                case IEnumerable e:
                    {
                        // An array gives its element type and a generic type its first argument,
                        // so List of float yields float. Anything else falls back to object.
                        var et = t.IsArray ? t.GetElementType()! : t.IsGenericType ? t.GetGenericArguments()[0] : typeof(object);
                        j.WriteStartArray();
                        foreach (var x in e) WriteValue(j, x, et);
                        j.WriteEndArray();
                        return;
                    }
            }
            // A nested record: every member.
            j.WriteStartObject();
            // Unlike component members, these are not compared with defaults, so a record that
            // differs in one member is written whole.
            foreach (var m in TypeModel.Of(v.GetType()).Members)
            {
                j.WritePropertyName(m.Name);
                WriteValue(j, m.Get(v), m.Type);
            }
            j.WriteEndObject();
        }

        void WriteReference(Utf8JsonWriter j, GameObject? go, Component? comp)
        {
            // A destroyed target is written as null, just like an empty reference.
            if (go is null || go.destroyed) { j.WriteNullValue(); return; }
            j.WriteStartObject();
            // An id from this file wins, then the template name. An object with neither is
            // described by its path, so someone reading the output can tell which one was meant.
            if (_ids.TryGetValue(go, out var id)) j.WriteString("ref", id);
            else if (go.TemplateName.Length > 0) j.WriteString("template", go.TemplateName);
            else j.WriteString("ref", "(outside this file: " + go.Path + ")");
            if (comp != null && comp is not Transform)
            {
                int same = 0;
                foreach (var c in go.components) if (c.GetType() == comp.GetType()) same++;
                if (same > 1) j.WriteString("component", comp.GetType().Name);
            }
            j.WriteEndObject();
        }

        static void WriteKey(Utf8JsonWriter j, Keyframe k)
        {
            j.WriteStartArray();
            j.WriteNumberValue(k.Time); j.WriteNumberValue(k.Value);
            // Flat keys stay short: time 0 and value 1 give [0, 1]. If either tangent is nonzero
            // both are written, as the position in the array tells them apart; an out tangent of 2
            // gives [0, 1, 0, 2].
            if (k.InTangent != 0 || k.OutTangent != 0)
            {
                WriteFloat(j, k.InTangent); WriteFloat(j, k.OutTangent);
            }
            j.WriteEndArray();
        }

        static void WriteFloat(Utf8JsonWriter j, float f)
        {
            if (float.IsInfinity(f)) j.WriteStringValue(f > 0 ? "Infinity" : "-Infinity");
            else j.WriteNumberValue(f);
        }

        static void WriteVector(Utf8JsonWriter j, Vector3 v)
        {
            j.WriteStartArray();
            // Round also turns a negative zero into plain 0, so -0.00001 is not written as -0.
            j.WriteNumberValue(Round(v.X)); j.WriteNumberValue(Round(v.Y)); j.WriteNumberValue(Round(v.Z));
            j.WriteEndArray();
        }

        // Keep files readable: 1e-5 noise from rotations and transforms is not worth a diff.
        static float Round(float f) => MathF.Round(f, 4) is var r && r == 0 ? 0 : MathF.Round(f, 4);
    }
}
