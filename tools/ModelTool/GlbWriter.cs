/*
 * Turns a model into one GLB file held in memory: a JSON chunk describing nodes, meshes,
 * materials, skins and animations, followed by a binary chunk with the numbers they point at. The
 * node tree is flattened first, and positions in that list serve as glTF node indices everywhere
 * after. Meshes, skins and animations then append their data to the shared binary stream and queue
 * accessor writers, whose list position is the index the JSON refers to. Accessors and buffer
 * views are therefore written last, once nothing more can be added. Values going out are mirrored
 * in x and rounded by the small helpers at the end, and the container header is put in front when
 * both chunk lengths are known.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Steelshift.Engine;

namespace Steelshift.ModelTool;

/// <summary>
/// Writes a <see cref="ModelDef"/> as a glTF 2.0 binary. Deterministic: the same model gives the
/// same bytes (fixed field order, numbers rounded to 1e-5 and printed the shortest way, no
/// dates or ids). Engine axes are left-handed, glTF's right-handed: x is mirrored on the way out
/// (the engine's reader mirrors it back), so the files look right in any glTF viewer.
/// </summary>
public static class GlbWriter
{
    /// <summary>
    /// The lookup is called once per distinct material name used by a mesh, and a null result
    /// aborts the write with an exception. Nodes without a mesh need no material.
    /// </summary>
    public static byte[] Write(ModelDef model, Func<string, Material?> materials)
    {
        model.CheckNames();
        var bin = new MemoryStream();
        var nodes = new List<NodeDef>();
        // Parents come before their children, depth first. The root itself is not collected, so
        // its children become the scene's top nodes and a transform set on the root would not
        // reach the file.
        void Collect(NodeDef n) { nodes.Add(n); foreach (var c in n.Children) Collect(c); }
        foreach (var c in model.Root.Children) Collect(c);
        var materialNames = new List<string>();
        // Names are kept in order of first use, which fixes the material indices and keeps the
        // output deterministic.
        foreach (var n in nodes) if (n.Mesh != null && !materialNames.Contains(n.Material)) materialNames.Add(n.Material);

        var skinned = nodes.Where(n => n.Joints != null).ToList();
        var json = new MemoryStream();
        // The block's end disposes the writer and flushes it into the stream; the padding and
        // length reads after it rely on that.
        using (var w = new Utf8JsonWriter(json))
        {
            w.WriteStartObject();
            w.WriteStartObject("asset");
            w.WriteString("generator", "Steelshift model tool");
            w.WriteString("version", "2.0");
            w.WriteEndObject();
            w.WriteNumber("scene", 0);
            w.WriteStartArray("scenes");
            w.WriteStartObject();
            w.WriteString("name", model.Name);
            w.WriteStartArray("nodes");
            foreach (var c in model.Root.Children) w.WriteNumberValue(nodes.IndexOf(c));
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndArray();

            w.WriteStartArray("nodes");
            // Each node with a mesh gets its own glTF mesh, numbered in node order. The mesh loop
            // below walks the same list with the same null test, so the two numberings agree.
            int meshIndex = 0;
            foreach (var n in nodes)
            {
                w.WriteStartObject();
                w.WriteString("name", n.Name);
                if (n.Children.Count > 0)
                {
                    w.WriteStartArray("children");
                    foreach (var c in n.Children) w.WriteNumberValue(nodes.IndexOf(c));
                    w.WriteEndArray();
                }
                if (n.Mesh != null) w.WriteNumber("mesh", meshIndex++);
                if (n.Joints != null) w.WriteNumber("skin", skinned.IndexOf(n));
                var q = n.Rotation;
                // Mirroring x keeps a quaternion's X and W and negates Y and Z: a 90 degree yaw
                // (0, 0.7071, 0, 0.7071) becomes (0, -0.7071, 0, 0.7071), the same turn seen from
                // the other handedness.
                var gq = Quaternion.Normalize(new Quaternion(q.X, -q.Y, -q.Z, q.W));
                // A quaternion and its negative are the same rotation; preferring a non-negative W
                // avoids needless differences in the file.
                if (gq.W < 0) gq = -gq;
                // An identity rotation is left out, since glTF assumes it when the property is
                // missing. The same holds for a zero translation below.
                if (MathF.Abs(gq.X) > 1e-6f || MathF.Abs(gq.Y) > 1e-6f || MathF.Abs(gq.Z) > 1e-6f)
                    Numbers(w, "rotation", gq.X, gq.Y, gq.Z, gq.W);
                if (n.Position != Vector3.Zero) Numbers(w, "translation", -n.Position.X, n.Position.Y, n.Position.Z);
                w.WriteEndObject();
            }
            w.WriteEndArray();

            var views = new List<(int Offset, int Length, int Target)>();
            // Accessors are queued as actions because their JSON array can only be written after
            // the arrays now being streamed. An accessor's index is the list's count just before
            // it is added.
            var accessors = new List<Action<Utf8JsonWriter>>();
            // Appends a block to the binary chunk and returns its view index. The start is padded
            // to four bytes because glTF wants data aligned to its component size; the recorded
            // length leaves the padding out. A target of 0 means none and is omitted from the
            // JSON.
            int View(byte[] data, int target)
            {
                while (bin.Length % 4 != 0) bin.WriteByte(0);
                views.Add(((int)bin.Length, data.Length, target));
                bin.Write(data);
                return views.Count - 1;
            }

            w.WriteStartArray("meshes");
            foreach (var n in nodes)
            {
                if (n.Mesh == null) continue;
                var m = n.Mesh;
                int count = m.Vertices.Length;
                var pos = new float[count * 3]; var nrm = new float[count * 3]; var uv = new float[count * 2];
                // The bounds are gathered from the rounded, mirrored positions, so they match the
                // stored floats exactly. glTF requires them on the position accessor.
                var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
                for (int i = 0; i < count; i++)
                {
                    var p = Round(new Vector3(-m.Vertices[i].X, m.Vertices[i].Y, m.Vertices[i].Z));
                    // A vertex beyond the end of the normals array gets an upward normal, and one
                    // beyond the UVs gets (0, 0), so the attribute arrays keep equal counts.
                    var nn = i < m.Normals.Length ? Mathx.Normalize(m.Normals[i]) : Vector3.UnitY;
                    // Rounding can disturb the unit length, so the normal is normalized again
                    // afterwards. Stored normals can therefore have more than five decimals.
                    nn = Vector3.Normalize(Round(new Vector3(-nn.X, nn.Y, nn.Z)));
                    var t = i < m.UVs.Length ? m.UVs[i] : Vector2.Zero;
                    pos[i * 3] = p.X; pos[i * 3 + 1] = p.Y; pos[i * 3 + 2] = p.Z;
                    nrm[i * 3] = nn.X; nrm[i * 3 + 1] = nn.Y; nrm[i * 3 + 2] = nn.Z;
                    uv[i * 2] = Round(t.X); uv[i * 2 + 1] = Round(t.Y);
                    min = Vector3.Min(min, p); max = Vector3.Max(max, p);
                }
                // Mirroring turns faces inside out: rewind.
                var idx = new int[m.Indices.Length];
                // A triangle 0, 1, 2 is written as 0, 2, 1.
                for (int i = 0; i + 2 < idx.Length; i += 3) { idx[i] = m.Indices[i]; idx[i + 1] = m.Indices[i + 2]; idx[i + 2] = m.Indices[i + 1]; }
                // With 65535 vertices the highest index is 65534 and still goes into 16 bits. One
                // more vertex would need index 65535, which glTF reserves in that width, so 32
                // bits are used from there.
                bool wide = count > 65535;
                int posView = View(Floats(pos), 34962), nrmView = View(Floats(nrm), 34962), uvView = View(Floats(uv), 34962);
                int idxView = View(wide ? Ints(idx) : Shorts(idx), 34963);
                // The four accessors must stay in this order, because the primitive below refers
                // to them as a0 to a0 + 3.
                int a0 = accessors.Count;
                var (mn, mx) = (min, max);
                accessors.Add(x => Accessor(x, posView, 5126, count, "VEC3", mn, mx));
                accessors.Add(x => Accessor(x, nrmView, 5126, count, "VEC3", null, null));
                accessors.Add(x => Accessor(x, uvView, 5126, count, "VEC2", null, null));
                accessors.Add(x => Accessor(x, idxView, wide ? 5125 : 5123, idx.Length, "SCALAR", null, null));
                int skinAccessor = -1;
                if (n.VertexJoints is int[] vj)
                {
                    // One joint per vertex, full weight: the pieces of a rigid machine.
                    var joints = new byte[count * 4]; var weights = new float[count * 4];
                    // Only the first of the four joint slots is used; the others keep joint 0 with
                    // weight 0. The value indexes the node's Joints list, must fit in a byte, and
                    // is needed for each vertex.
                    for (int i = 0; i < count; i++) { joints[i * 4] = (byte)vj[i]; weights[i * 4] = 1f; }
                    int jv = View(joints, 34962), wv = View(Floats(weights), 34962);
                    // The joint accessor is added first and the weights directly after it, which
                    // is why WEIGHTS_0 is written as this index plus one.
                    skinAccessor = accessors.Count;
                    accessors.Add(x => Accessor(x, jv, 5121, count, "VEC4", null, null));
                    accessors.Add(x => Accessor(x, wv, 5126, count, "VEC4", null, null));
                }
                w.WriteStartObject();
                w.WriteString("name", n.Name);
                w.WriteStartArray("primitives");
                w.WriteStartObject();
                w.WriteStartObject("attributes");
                w.WriteNumber("POSITION", a0);
                w.WriteNumber("NORMAL", a0 + 1);
                w.WriteNumber("TEXCOORD_0", a0 + 2);
                if (skinAccessor >= 0) { w.WriteNumber("JOINTS_0", skinAccessor); w.WriteNumber("WEIGHTS_0", skinAccessor + 1); }
                w.WriteEndObject();
                w.WriteNumber("indices", a0 + 3);
                w.WriteNumber("material", materialNames.IndexOf(n.Material));
                w.WriteEndObject();
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();

            w.WriteStartArray("materials");
            foreach (var name in materialNames)
            {
                // The name is the material asset the engine draws with; the colours are for other viewers.
                var mat = materials(name) ?? throw new InvalidOperationException(model.Name + ": no material asset \"" + name + "\"");
                w.WriteStartObject();
                w.WriteString("name", name);
                w.WriteStartObject("pbrMetallicRoughness");
                var c = mat.Color;
                Numbers(w, "baseColorFactor", Clamp(c.R), Clamp(c.G), Clamp(c.B), Clamp(c.A));
                // Written even though it is zero, because glTF takes a missing metallicFactor as
                // 1.
                Number(w, "metallicFactor", 0f);
                Number(w, "roughnessFactor", Clamp(1f - mat.Smoothness));
                w.WriteEndObject();
                var e = mat.EmissionColor;
                float k = mat.EmissiveIntensity;
                // The intensity is folded into the colour and each channel is then cut at 1: a
                // channel of 0.5 at intensity 1.5 gives 0.75, at intensity 3 it gives 1. Materials
                // that emit nothing get no entry.
                if (k > 0 && (e.R > 0 || e.G > 0 || e.B > 0)) Numbers(w, "emissiveFactor", Clamp(e.R * k), Clamp(e.G * k), Clamp(e.B * k));
                if (mat.Shader == MaterialShader.Transparent) w.WriteString("alphaMode", "BLEND");
                if (mat.DoubleSided) w.WriteBoolean("doubleSided", true);
                w.WriteEndObject();
            }
            w.WriteEndArray();

            if (skinned.Count > 0)
            {
                w.WriteStartArray("skins");
                foreach (var n in skinned)
                {
                    var ibm = new float[n.Joints!.Count * 16];
                    for (int j = 0; j < n.Joints.Count; j++)
                    {
                        // Bind space is the skinned node's own; the inverse bind matrix takes it to the joint's.
                        Matrix4x4.Invert(n.Joints[j].World, out var inv);
                        // With row vectors the product reads left to right: from the node's space
                        // to the world, then into the joint's space. Swapping the factors would
                        // break the bind pose. Both World values must be those of the rest pose.
                        var m = Mirror(n.World * inv);
                        // glTF matrices are column-major; System.Numerics rows carry the same numbers.
                        float[] e = { m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44 };
                        // Matrices lie one after another, 16 floats per joint, in the order of the
                        // joints array written below.
                        for (int k = 0; k < 16; k++) ibm[j * 16 + k] = Round(e[k]);
                    }
                    int view = View(Floats(ibm), 0);
                    int acc = accessors.Count;
                    int jc = n.Joints.Count;
                    accessors.Add(x => Accessor(x, view, 5126, jc, "MAT4", null, null));
                    w.WriteStartObject();
                    w.WriteNumber("inverseBindMatrices", acc);
                    w.WriteStartArray("joints");
                    foreach (var j in n.Joints) w.WriteNumberValue(nodes.IndexOf(j));
                    w.WriteEndArray();
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            if (model.Animations.Count > 0)
            {
                w.WriteStartArray("animations");
                foreach (var anim in model.Animations)
                {
                    var channels = new List<(int Node, string Path)>();
                    var samplers = new List<(int In, int Out)>();
                    // Stores one track and returns its time accessor's index; the values follow at
                    // that index plus one. Times must be non-empty and ascending, as the first and
                    // last are written as the minimum and maximum glTF requires of sampler inputs.
                    // The values array holds three or four floats per time, according to the type.
                    int Keys(float[] times, float[] values, string type)
                    {
                        var tv = View(Floats(times.Select(Round).ToArray()), 0);
                        var ov = View(Floats(values.Select(Round).ToArray()), 0);
                        int a = accessors.Count;
                        float t0 = Round(times[0]), t1 = Round(times[^1]);
                        int c = times.Length;
                        accessors.Add(x =>
                        {
                            x.WriteStartObject();
                            x.WriteNumber("bufferView", tv); x.WriteNumber("componentType", 5126); x.WriteNumber("count", c); x.WriteString("type", "SCALAR");
                            Numbers(x, "min", t0); Numbers(x, "max", t1);
                            x.WriteEndObject();
                        });
                        accessors.Add(x => Accessor(x, ov, 5126, c, type, null, null));
                        return a;
                    }
                    foreach (var (node, times, positions) in anim.Moves)
                    {
                        // Key positions are mirrored exactly as node translations are, so a key
                        // equal to the rest position leaves the node in place.
                        int a = Keys(times, positions.SelectMany(p => new[] { -p.X, p.Y, p.Z }).ToArray(), "VEC3");
                        samplers.Add((a, a + 1)); channels.Add((nodes.IndexOf(node), "translation"));
                    }
                    foreach (var (node, times, eulers) in anim.Turns)
                    {
                        // Each Euler key becomes a quaternion, mirrored and sign-fixed like the
                        // node rotations above. The samplers name no interpolation, so glTF's
                        // linear default applies between keys.
                        int a = Keys(times, eulers.SelectMany(e => { var q = Mathx.Euler(e); var g = new Quaternion(q.X, -q.Y, -q.Z, q.W); if (g.W < 0) g = -g; return new[] { g.X, g.Y, g.Z, g.W }; }).ToArray(), "VEC4");
                        samplers.Add((a, a + 1)); channels.Add((nodes.IndexOf(node), "rotation"));
                    }
                    w.WriteStartObject();
                    w.WriteString("name", anim.Name);
                    w.WriteStartArray("channels");
                    for (int i = 0; i < channels.Count; i++)
                    {
                        w.WriteStartObject();
                        // Channels and samplers are added in pairs, so one index serves for both.
                        w.WriteNumber("sampler", i);
                        w.WriteStartObject("target");
                        w.WriteNumber("node", channels[i].Node);
                        w.WriteString("path", channels[i].Path);
                        w.WriteEndObject();
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                    w.WriteStartArray("samplers");
                    foreach (var (i, o) in samplers)
                    {
                        w.WriteStartObject();
                        w.WriteNumber("input", i); w.WriteNumber("output", o);
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }

            w.WriteStartArray("accessors");
            // Running the queue only here is sound because the actions add neither views nor
            // accessors; they just write JSON from values captured earlier.
            foreach (var a in accessors) a(w);
            w.WriteEndArray();
            while (bin.Length % 4 != 0) bin.WriteByte(0);
            w.WriteStartArray("bufferViews");
            foreach (var (offset, length, target) in views)
            {
                w.WriteStartObject();
                w.WriteNumber("buffer", 0);
                if (offset > 0) w.WriteNumber("byteOffset", offset);
                w.WriteNumber("byteLength", length);
                if (target != 0) w.WriteNumber("target", target);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("buffers");
            w.WriteStartObject();
            // Read after the final padding, so this length equals that of the binary chunk in the
            // container.
            w.WriteNumber("byteLength", bin.Length);
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
        }
        while (json.Length % 4 != 0) json.WriteByte((byte)' ');

        var outStream = new MemoryStream();
        var u32 = new byte[4];
        void U32(uint v) { BinaryPrimitives.WriteUInt32LittleEndian(u32, v); outStream.Write(u32); }
        U32(0x46546C67); // "glTF"
        U32(2);
        // The total counts the 12-byte file header and an 8-byte header for each chunk: 1000 bytes
        // of JSON and 400 of binary data give 1428. Both chunks must already be padded to a
        // multiple of four, the JSON with spaces so that it still parses.
        U32((uint)(12 + 8 + json.Length + 8 + bin.Length));
        U32((uint)json.Length); U32(0x4E4F534A); // "JSON"
        outStream.Write(json.ToArray());
        U32((uint)bin.Length); U32(0x004E4942); // "BIN\0"
        outStream.Write(bin.ToArray());
        return outStream.ToArray();
    }

    static float Clamp(float v) => Round(Math.Clamp(v, 0f, 1f));

    /// <summary>An engine-space matrix in glTF's axes (x mirrored on both sides).</summary>
    static Matrix4x4 Mirror(Matrix4x4 m)
    {
        // The scale is its own inverse, so this changes the basis without turning the matrix
        // inside out. Entries with exactly one x index change sign: a translation M41 of 3 becomes
        // -3, while M11 stays.
        var f = Matrix4x4.CreateScale(-1, 1, 1);
        return f * m * f;
    }

    // Five decimals are far below anything visible and keep last-bit differences of the maths
    // out of the files.
    static float Round(float v) => (float)Math.Round(v, 5, MidpointRounding.ToEven) + 0f;
    /// <summary>
    /// The scalar overload's + 0f turns negative zero into plain zero, so a mirrored x of 0 does
    /// not leave a stray sign bit in the binary data.
    /// </summary>
    static Vector3 Round(Vector3 v) => new(Round(v.X), Round(v.Y), Round(v.Z));

    /// <summary>
    /// Bounds are written only when both are given; passing one alone has no effect.
    /// </summary>
    static void Accessor(Utf8JsonWriter w, int view, int componentType, int count, string type, Vector3? min, Vector3? max)
    {
        w.WriteStartObject();
        w.WriteNumber("bufferView", view);
        w.WriteNumber("componentType", componentType);
        w.WriteNumber("count", count);
        w.WriteString("type", type);
        if (min is Vector3 mn && max is Vector3 mx)
        {
            Numbers(w, "min", mn.X, mn.Y, mn.Z);
            Numbers(w, "max", mx.X, mx.Y, mx.Z);
        }
        w.WriteEndObject();
    }

    static void Number(Utf8JsonWriter w, string name, float v)
    {
        w.WritePropertyName(name);
        w.WriteRawValue(Format(v));
    }

    /// <summary>
    /// Writes an array even for a single value, which glTF expects for an accessor's min and max;
    /// Number is the form for plain scalars.
    /// </summary>
    static void Numbers(Utf8JsonWriter w, string name, params float[] values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteRawValue(Format(v));
        w.WriteEndArray();
    }

    /// <summary>
    /// Gives the shortest text that reads back as the rounded float, with a point as separator
    /// whatever the system's culture. Both zeros print as "0", and so does 0.000001 after rounding.
    /// ClipText and ControllerText use it too, after rounding to four decimals.
    /// </summary>
    public static string Format(float v)
    {
        if (v == 0f) return "0";
        return Round(v).ToString("R", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// glTF binary data is little-endian, so the byte order is set explicitly and does not follow
    /// the machine's.
    /// </summary>
    static byte[] Floats(float[] v)
    {
        var b = new byte[v.Length * 4];
        for (int i = 0; i < v.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(i * 4), v[i]);
        return b;
    }

    /// <summary>
    /// Values must lie in 0 to 65535, since the cast would wrap larger ones; the vertex count test
    /// in Write decides between this and Ints.
    /// </summary>
    static byte[] Shorts(int[] v)
    {
        var b = new byte[v.Length * 2];
        for (int i = 0; i < v.Length; i++) BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(i * 2), (ushort)v[i]);
        return b;
    }

    static byte[] Ints(int[] v)
    {
        var b = new byte[v.Length * 4];
        for (int i = 0; i < v.Length; i++) BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(i * 4), (uint)v[i]);
        return b;
    }
}
