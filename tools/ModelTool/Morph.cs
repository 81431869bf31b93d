using System.Globalization;
using System.Numerics;
using System.Text;
using Steelshift.Engine;

namespace Steelshift.ModelTool;

/// <summary>
/// Writes a transformation from one form's model to another's: a clip that carries every part
/// found in both models under the same name from its place on the first form to its place on the
/// second (rising, turning and stretching on the way, and handing over from the first form's mesh
/// to the second's halfway), folds away the parts only the first form has and unfolds the ones
/// only the second has; and a template that shows both models under one animator, dressed in the
/// chosen robot colour.
/// </summary>
public sealed class Morph
{
    public required string Name;
    public required ModelDef From, To;
    /// <summary>Model names in content/models for the two instances.</summary>
    public required string FromModel, ToModel;
    /// <summary>Where the new form appears above the old one when the wait is over, metres.</summary>
    public required float Rise;
    /// <summary>The transformation's wait, seconds.</summary>
    public required float Seconds;

    public string TemplatePath => "player/fx/morph/" + Name;
    public string ControllerPath => "player/fx/morph/" + Name;
    public string ClipPath => "player/fx/morph/" + Name + "Clip";

    /// <summary>A box a part fills: world centre, rotation and size.</summary>
    readonly record struct Box(Vector3 Center, Quaternion Rotation, Vector3 Size);

    static (Vector3 Center, Vector3 Size) LocalBox(NodeDef n)
    {
        var b = n.Mesh!.Bounds;
        return (b.Center, Vector3.Max(b.Size, new Vector3(0.01f)));
    }

    static Box WorldBox(NodeDef n, Vector3 offset)
    {
        var w = n.World * Matrix4x4.CreateTranslation(offset);
        Matrix4x4.Decompose(w, out _, out var r, out _);
        var (c, s) = LocalBox(n);
        return new Box(Vector3.Transform(c, w), r, s);
    }

    static Box Lerp(Box a, Box b, float t, float lift, Vector3 outward) => new(
        Vector3.Lerp(a.Center, b.Center, t) + new Vector3(0, lift, 0) + outward,
        Quaternion.Slerp(a.Rotation, b.Rotation, t),
        Vector3.Lerp(a.Size, b.Size, t));

    /// <summary>The node's local pose that makes its mesh fill <paramref name="box"/> (its parents keep their file pose).</summary>
    static (Vector3 Pos, Quaternion Rot, Vector3 Scale) PoseFor(NodeDef n, Box box, Vector3 offset)
    {
        var (c, s) = LocalBox(n);
        var k = box.Size / s;
        var world = Matrix4x4.CreateTranslation(-c) * Matrix4x4.CreateScale(k) * Matrix4x4.CreateFromQuaternion(box.Rotation) * Matrix4x4.CreateTranslation(box.Center);
        var parent = (n.Parent == null || n.Parent.IsRoot ? Matrix4x4.Identity : n.Parent.World) * Matrix4x4.CreateTranslation(offset);
        Matrix4x4.Invert(parent, out var inv);
        Matrix4x4.Decompose(world * inv, out var ls, out var lr, out var lt);
        return (lt, lr, ls);
    }

    sealed class Track
    {
        public required string Path;
        public required NodeDef Node;
        public required Vector3 Offset;
        public readonly List<(float T, Box Box)> Keys = new();
        public readonly List<(float T, float V)> Active = new();
    }

    public string ClipJson()
    {
        var tracks = new List<Track>();
        var up = new Vector3(0, Rise, 0);
        var toParts = To.Parts().ToDictionary(p => p.Name);
        var fromParts = From.Parts().ToList();
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in fromParts) { float y = WorldBox(p, Vector3.Zero).Center.Y; minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y); }
        var toCenter = Vector3.Zero; foreach (var p in toParts.Values) toCenter += WorldBox(p, up).Center; toCenter /= Math.Max(1, toParts.Count);
        var fromCenter = Vector3.Zero; foreach (var p in fromParts) fromCenter += WorldBox(p, Vector3.Zero).Center; fromCenter /= Math.Max(1, fromParts.Count);
        float W = Seconds;
        const float gap = 0.002f;

        foreach (var p in fromParts)
        {
            var a = WorldBox(p, Vector3.Zero);
            // Low parts go first: the legs fold before the shoulders and the head.
            float rank = (a.Center.Y - minY) / MathF.Max(0.01f, maxY - minY);
            float t0 = W * (0.1f + 0.28f * rank);
            var outward = new Vector3(MathF.Sign(a.Center.X) * 0.12f, 0, 0);
            if (toParts.TryGetValue(p.Name, out var q))
            {
                var b = WorldBox(q, up);
                float t1 = MathF.Min(W * 0.9f, t0 + W * 0.5f), tm = (t0 + t1) * 0.5f, ts = t0 + (t1 - t0) * 0.55f;
                float lift = 0.25f + 0.15f * Vector3.Distance(a.Center, b.Center);
                var mid = Lerp(a, b, 0.5f, lift, outward);
                var from = new Track { Path = "From/" + p.Path, Node = p, Offset = Vector3.Zero };
                from.Keys.AddRange(new[] { (t0, a), (tm, mid), (t1, b) });
                from.Active.AddRange(new[] { (ts, 1f), (ts + gap, 0f) });
                var to = new Track { Path = "To/" + q.Path, Node = q, Offset = up };
                to.Keys.AddRange(new[] { (t0, a), (tm, mid), (t1, b) });
                to.Active.AddRange(new[] { (ts, 0f), (ts + gap, 1f) });
                tracks.Add(from); tracks.Add(to);
            }
            else
            {
                // Folds into the body of the new form and is gone.
                float t1 = t0 + W * 0.35f;
                var end = new Box(Vector3.Lerp(a.Center, toCenter, 0.7f), a.Rotation, a.Size * 0.05f);
                var from = new Track { Path = "From/" + p.Path, Node = p, Offset = Vector3.Zero };
                from.Keys.AddRange(new[] { (t0, a), ((t0 + t1) * 0.5f, Lerp(a, end, 0.5f, 0.15f, outward)), (t1, end) });
                from.Active.AddRange(new[] { (t1, 1f), (t1 + gap, 0f) });
                tracks.Add(from);
            }
        }
        var fromNames = fromParts.Select(p => p.Name).ToHashSet();
        foreach (var q in To.Parts())
        {
            if (fromNames.Contains(q.Name)) continue;
            // Unfolds out of the old form's body late in the change.
            var b = WorldBox(q, up);
            // Near its own place, so the new form gathers as one shape rather than flying out of the old.
            float t0 = W * 0.4f, t1 = W * 0.84f;
            var start = new Box(Vector3.Lerp(b.Center, fromCenter, 0.35f), b.Rotation, b.Size * 0.05f);
            var to = new Track { Path = "To/" + q.Path, Node = q, Offset = up };
            to.Keys.AddRange(new[] { (t0, start), ((t0 + t1) * 0.5f, Lerp(start, b, 0.6f, 0.1f, Vector3.Zero)), (t1, b) });
            to.Active.AddRange(new[] { (t0, 0f), (t0 + gap, 1f) });
            tracks.Add(to);
        }

        // Curves hold their first key's value before it (they clamp), so two keys make a hand-over.
        var sb = new StringBuilder();
        sb.Append("// Written by tools/ModelTool (do not edit): the ").Append(Name).Append(" transformation, ")
          .Append(F(Seconds)).Append(" s, from ").Append(FromModel).Append(" to ").Append(ToModel).Append(".\n");
        sb.Append("{\n \"type\": \"AnimationClip\",\n \"length\": ").Append(F(Seconds)).Append(",\n \"loop\": false,\n \"curves\": [\n");
        bool first = true;
        void Curve(string path, string property, List<(float T, float V, float Slope)> keys)
        {
            if (!first) sb.Append(",\n");
            first = false;
            sb.Append("  {\"path\": \"").Append(path).Append("\", \"property\": \"").Append(property).Append("\", \"curve\": [");
            for (int i = 0; i < keys.Count; i++)
            {
                if (i > 0) sb.Append(", ");
                sb.Append('[').Append(F(keys[i].T)).Append(", ").Append(F(keys[i].V));
                if (keys[i].Slope != 0f) sb.Append(", ").Append(F(keys[i].Slope)).Append(", ").Append(F(keys[i].Slope));
                sb.Append(']');
            }
            sb.Append("]}");
        }
        foreach (var tr in tracks)
        {
            var poses = tr.Keys.Select(k => (k.T, Pose: PoseFor(tr.Node, k.Box, tr.Offset))).ToList();
            var eulers = new List<Vector3>();
            foreach (var (_, pose) in poses)
            {
                var e = Mathx.ToEuler(pose.Rot);
                if (eulers.Count > 0)
                {
                    var l = eulers[^1];
                    e = new Vector3(l.X + Mathx.DeltaAngle(l.X, e.X), l.Y + Mathx.DeltaAngle(l.Y, e.Y), l.Z + Mathx.DeltaAngle(l.Z, e.Z));
                }
                else
                {
                    // Start from the angles the node has at rest, so an unkeyed axis agrees with the keyed ones.
                    var rest = Mathx.ToEuler(tr.Node.Rotation);
                    e = new Vector3(rest.X + Mathx.DeltaAngle(rest.X, e.X), rest.Y + Mathx.DeltaAngle(rest.Y, e.Y), rest.Z + Mathx.DeltaAngle(rest.Z, e.Z));
                }
                eulers.Add(e);
            }
            string[] names = { "position.x", "position.y", "position.z", "rotation.x", "rotation.y", "rotation.z", "scale.x", "scale.y", "scale.z" };
            for (int ch = 0; ch < 9; ch++)
            {
                var vals = new float[poses.Count];
                for (int i = 0; i < poses.Count; i++)
                {
                    var (pos, _, scl) = poses[i].Pose;
                    vals[i] = ch switch
                    {
                        < 3 => Get(pos, ch),
                        < 6 => Get(eulers[i], ch - 3),
                        _ => Get(scl, ch - 6),
                    };
                }
                float rest = ch switch
                {
                    < 3 => Get(tr.Node.Position, ch),
                    < 6 => Get(Mathx.ToEuler(tr.Node.Rotation), ch - 3),
                    _ => 1f,
                };
                bool still = true;
                foreach (var v in vals) if (MathF.Abs(v - rest) > 1e-4f) still = false;
                if (still) continue;
                var keys = new List<(float, float, float)>();
                for (int i = 0; i < vals.Length; i++)
                {
                    // Eased at both ends, flowing through the middle key.
                    float slope = i == 0 || i == vals.Length - 1 ? 0f : (vals[i + 1] - vals[i - 1]) / (poses[i + 1].T - poses[i - 1].T);
                    keys.Add((poses[i].T, vals[i], slope));
                }
                Curve(tr.Path, names[ch], keys);
            }
            Curve(tr.Path, "active", tr.Active.Select(a => (a.T, a.V, 0f)).ToList());
        }
        sb.Append("\n ]\n}\n");
        return sb.ToString();
    }

    static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    static string F(float v) => GlbWriter.Format(MathF.Round(v, 4) + 0f);

    public string ControllerJson() =>
        "// Written by tools/ModelTool (do not edit): plays the " + Name + " morph once on each activation.\n" +
        "{\n \"type\": \"AnimatorController\",\n \"states\": [\n  {\"name\": \"Morph\", \"clip\": \"" + ClipPath + "\", \"loop\": false}\n ]\n}\n";

    public string TemplateJson()
    {
        var groups = new Dictionary<string, List<string>>
        {
            [Robot.Primary] = new(), [Robot.Secondary] = new(), [Robot.Glow] = new(), [Robot.Joint] = new(),
        };
        foreach (var p in From.Parts()) if (groups.TryGetValue(p.Material, out var g)) g.Add("morph/From/" + p.Path);
        foreach (var p in To.Parts()) if (groups.TryGetValue(p.Material, out var g)) g.Add("morph/To/" + p.Path);
        string Refs(string material) => "[" + string.Join(", ", groups[material].Select(r => "{\"ref\": \"" + r + "\"}")) + "]";
        string Variants(string material) => "[" + string.Join(", ", Enumerable.Range(0, 3).Select(i => "\"" + material.Replace("/V0/", "/V" + i + "/") + "\"")) + "]";
        var sb = new StringBuilder();
        sb.Append("// Written by tools/ModelTool (do not edit): the ").Append(Name).Append(" morph, both forms' models under one animator,\n");
        sb.Append("// every robot part in the chosen colour when it plays.\n");
        sb.Append("{\n \"template\": \"").Append(TemplatePath).Append("\",\n \"root\": {\n  \"id\": \"morph\",\n  \"name\": \"Morph\",\n  \"components\": [\n");
        sb.Append("   {\"type\": \"Animator\", \"controller\": \"").Append(ControllerPath).Append("\"},\n");
        sb.Append("   {\"type\": \"RobotToCarTextures\",\n    \"robotMeshes\": ").Append(Refs(Robot.Primary)).Append(",\n    \"RobotMaterials\": ").Append(Variants(Robot.Primary))
          .Append(",\n    \"carMeshes\": ").Append(Refs(Robot.Secondary)).Append(",\n    \"CarMaterials\": ").Append(Variants(Robot.Secondary))
          .Append(",\n    \"robotFaceMeshes\": ").Append(Refs(Robot.Glow)).Append(",\n    \"RobotFaceMaterials\": ").Append(Variants(Robot.Glow)).Append("},\n");
        sb.Append("   {\"type\": \"RobotToCarTextures\",\n    \"robotMeshes\": ").Append(Refs(Robot.Joint)).Append(",\n    \"RobotMaterials\": ").Append(Variants(Robot.Joint)).Append("}\n");
        sb.Append("  ],\n  \"children\": [\n");
        sb.Append("   {\"name\": \"From\", \"model\": \"").Append(FromModel).Append("\"},\n");
        sb.Append("   {\"name\": \"To\", \"position\": [0, ").Append(F(Rise)).Append(", 0], \"model\": \"").Append(ToModel).Append("\",\n    \"parts\": {");
        // The new form's parts wait hidden until the clip hands over to them.
        sb.Append(string.Join(", ", To.Parts().Select(p => "\"" + p.Path + "\": {\"active\": false}")));
        sb.Append("}}\n  ]\n }\n}\n");
        return sb.ToString();
    }
}
