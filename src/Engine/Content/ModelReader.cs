/*
 * Turns the bytes of a .glb into a Model in two stages: Read parses them with SharpGLTF, then
 * gives the result to a private Reader made for that one file. Build walks one scene to create the
 * nodes and their plain meshes, then reads the skins, then the animations. That order matters,
 * because the last two find nodes through the map that the first walk fills. Materials and
 * textures are made when first asked for and cached by their index in the file. Mirroring is done
 * as values are read, so the finished Model is wholly in engine space. A problem the code checks
 * for is thrown as a ContentException, and no partial model is returned.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using GltfMaterial = SharpGLTF.Schema2.Material;
using GltfNode = SharpGLTF.Schema2.Node;
using GltfTexture = SharpGLTF.Schema2.Texture;

namespace Steelshift.Engine;

/// <summary>
/// Reads a glTF 2.0 binary (.glb) into a <see cref="Model"/>. glTF is right-handed and the engine
/// left-handed (both +y up, +z forward), so every position, normal and rotation is mirrored in x
/// and triangles are rewound; a model made for glTF viewers looks the same here. Materials named
/// after a content material asset ("player/robot/V0/Primary") use that asset; others are made
/// from the file's colours, texture and emission. Needs no window: headless runs get the meshes,
/// bounds and clips all the same.
/// </summary>
public static class ModelReader
{
    /// <summary>
    /// Parses <paramref name="glb"/>; <paramref name="file"/> names it in errors. <paramref name="contentMaterial"/>
    /// finds a material asset by name (null: none). <paramref name="strict"/> checks the file against
    /// every rule of the format, which costs about as much as the read itself: the content check
    /// does it, a level load does not.
    /// </summary>
    public static Model Read(byte[] glb, string file, Func<string, Material?>? contentMaterial = null, bool strict = false)
    {
        ModelRoot root;
        try
        {
            // With validation skipped, the index, position and joint checks in Reader are what
            // turn bad data into a content error, so they are needed even though the parser has a
            // strict mode.
            var mode = strict ? SharpGLTF.Validation.ValidationMode.Strict : SharpGLTF.Validation.ValidationMode.Skip;
            root = ModelRoot.ParseGLB(new ArraySegment<byte>(glb), new ReadSettings { Validation = mode });
        }
        catch (Exception ex)
        {
            // Whatever the parser throws becomes a ContentException naming the file, so a caller
            // has one exception type to handle for an unreadable model.
            throw new ContentException(new ContentError(file, 0, "", "", "", "not a readable glTF binary: " + ex.Message));
        }
        var r = new Reader(file, contentMaterial);
        return r.Build(root);
    }

    /// <summary>
    /// Holds the state of a single read. Its maps are keyed by logical index, which identifies an
    /// item only within one file, so an instance must not be reused for another.
    /// </summary>
    sealed class Reader
    {
        readonly string _file;
        readonly Func<string, Material?>? _contentMaterial;
        /// <summary>
        /// Primitives that name the same file material share one Material instance through this
        /// map.
        /// </summary>
        readonly Dictionary<int, Material> _materials = new();
        readonly Dictionary<int, Texture> _textures = new();
        /// <summary>
        /// Filled by ReadNode and read by ReadSkins and ReadAnimations. It holds just the nodes
        /// reachable from the scene being read, so a failed lookup means the node lies outside it.
        /// </summary>
        readonly Dictionary<int, ModelNode> _nodes = new();

        public Reader(string file, Func<string, Material?>? contentMaterial) { _file = file; _contentMaterial = contentMaterial; }

        ContentException Error(string message) => new(new ContentError(_file, 0, "", "", "", message));

        public Model Build(ModelRoot root)
        {
            // The file's default scene is preferred, then its first one; nodes found only in other
            // scenes are not read.
            var scene = root.DefaultScene ?? (root.LogicalScenes.Count > 0 ? root.LogicalScenes[0] : null);
            if (scene == null) throw Error("the file has no scene");
            var model = new Model();
            var roots = new List<ModelNode>();
            foreach (var n in scene.VisualChildren) roots.Add(ReadNode(n, null));
            model.Roots = roots;
            // Skins refer to joints anywhere in the tree, so they are read once every node exists.
            foreach (var n in scene.VisualChildren) ReadSkins(n);
            // Animations come last because their curves are addressed by node path, which needs
            // the finished node map and parent links.
            model.Clips = ReadAnimations(root);
            return model;
        }

        ModelNode ReadNode(GltfNode n, ModelNode? parent)
        {
            // An unnamed node is named by its index, such as "Node7", so that paths have no empty
            // segment. Parent is set here, before the children are read.
            var node = new ModelNode { Name = string.IsNullOrEmpty(n.Name) ? "Node" + n.LogicalIndex : n.Name, Parent = parent };
            // Decompose fails for a matrix that three separate parts cannot express, such as one
            // with shear. The node stores only those parts, so the read stops rather than change
            // the pose.
            if (!Matrix4x4.Decompose(n.LocalMatrix, out var s, out var q, out var t))
                throw Error("node \"" + node.Name + "\" has a transform that is not scale, rotation and translation");
            node.Position = MirrorPoint(t);
            node.Rotation = MirrorRotation(q);
            // Scale is copied as it stands: mirroring x on both sides of a scale along the axes
            // cancels out.
            node.Scale = s;
            _nodes[n.LogicalIndex] = node;
            // A skinned mesh is left out of Parts because ReadSkins turns the same triangles into
            // pieces held by Skin.
            if (n.Mesh != null && n.Skin == null)
            {
                // The first primitive takes the node's name and later ones a number from 2:
                // "Body", "Body.2", "Body.3". The increment happens before i is appended.
                int i = 0;
                foreach (var prim in n.Mesh.Primitives)
                    node.Parts.Add(new ModelPart(ReadMesh(prim, node.Name + (i++ == 0 ? "" : "." + i), null), MaterialOf(prim.Material)));
            }
            foreach (var c in n.VisualChildren) node.Children.Add(ReadNode(c, node));
            return node;
        }

        // ---- meshes ----------------------------------------------------------------------

        static Vector3 MirrorPoint(Vector3 p) => new(-p.X, p.Y, p.Z);
        /// <summary>
        /// Mirroring in x keeps the sense of a turn about x and reverses turns about y and z, hence
        /// the two negated components. It must match MirrorPoint, or posed nodes would drift from
        /// their meshes.
        /// </summary>
        static Quaternion MirrorRotation(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

        Mesh ReadMesh(MeshPrimitive prim, string name, Vector4[]? colorsOut)
        {
            // The code below takes indices three at a time, which would misread strips, fans,
            // lines or points.
            if (prim.DrawPrimitiveType != PrimitiveType.TRIANGLES)
                throw Error("mesh \"" + name + "\" is drawn as " + prim.DrawPrimitiveType + "; only triangles are read");
            var pos = prim.GetVertexAccessor("POSITION")?.AsVector3Array();
            if (pos == null) throw Error("mesh \"" + name + "\" has no positions");
            var mesh = new Mesh { Name = name, Vertices = new Vector3[pos.Count] };
            for (int i = 0; i < pos.Count; i++) mesh.Vertices[i] = MirrorPoint(pos[i]);
            var idx = prim.GetIndices();
            // A primitive without indices uses its vertices in order, so index i is simply vertex
            // i.
            var indices = new int[idx?.Count ?? pos.Count];
            for (int i = 0; i < indices.Length; i++)
            {
                // Indices are unsigned in the file; one too large for an int turns negative in the
                // cast, which the lower bound check then catches.
                int v = idx != null ? (int)idx[i] : i;
                if (v < 0 || v >= pos.Count) throw Error("mesh \"" + name + "\" has an index past its vertices");
                indices[i] = v;
            }
            // Mirroring turns faces inside out: rewind so front faces stay outward.
            for (int i = 0; i + 2 < indices.Length; i += 3) (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
            mesh.Indices = indices;
            if (prim.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array() is { } uv) mesh.UVs = uv.ToArray();
            if (prim.GetVertexAccessor("NORMAL")?.AsVector3Array() is { } nrm)
            {
                mesh.Normals = new Vector3[nrm.Count];
                for (int i = 0; i < nrm.Count; i++) mesh.Normals[i] = MirrorPoint(nrm[i]);
                // The arrays were assigned directly, so the mesh is told of the change once they
                // are all in place. The other branch works normals out from the triangles, so it
                // has to run after the rewound indices are set.
                mesh.MarkChanged();
            }
            else mesh.RecalculateNormals();
            return mesh;
        }

        // ---- materials -------------------------------------------------------------------

        Material MaterialOf(GltfMaterial? m)
        {
            if (m == null) return Material.Default;
            // The cache is filled whether the material came from content or was made here, so the
            // content lookup runs at most once for each material index.
            if (_materials.TryGetValue(m.LogicalIndex, out var made)) return made;
            // An unnamed material skips the lookup, and a name that content does not know gives
            // null; both fall through to MakeMaterial.
            made = (!string.IsNullOrEmpty(m.Name) ? _contentMaterial?.Invoke(m.Name) : null) ?? MakeMaterial(m);
            _materials[m.LogicalIndex] = made;
            return made;
        }

        Material MakeMaterial(GltfMaterial m)
        {
            var mat = new Material { Name = string.IsNullOrEmpty(m.Name) ? "material" + m.LogicalIndex : m.Name, DoubleSided = m.DoubleSided };
            // Unlit is tested first, so a material that is both unlit and blended gets the Unlit
            // shader.
            if (m.Unlit) mat.Shader = MaterialShader.Unlit;
            else if (m.Alpha == AlphaMode.BLEND) mat.Shader = MaterialShader.Transparent;
            if (m.FindChannel("BaseColor") is MaterialChannel baseColor)
            {
                var c = baseColor.Color;
                mat.Color = new Color(c.X, c.Y, c.Z, c.W);
                if (baseColor.Texture is GltfTexture tex) mat.MainTexture = TextureOf(tex);
            }
            // The file gives roughness and the engine wants its complement: roughness 0.3 becomes
            // smoothness 0.7.
            if (m.FindChannel("MetallicRoughness") is MaterialChannel mr)
                mat.Smoothness = Mathx.Clamp01(1f - mr.GetFactor("RoughnessFactor"));
            if (m.FindChannel("Emissive") is MaterialChannel em)
            {
                var e = em.Color;
                // Black emission is passed over, since the division by peak below would otherwise
                // be by zero.
                if (e.X > 0 || e.Y > 0 || e.Z > 0)
                {
                    // The colour is scaled so its largest component is 1 and the rest moves into
                    // the intensity. For example (0.5, 0.25, 0) with strength 4 gives colour (1,
                    // 0.5, 0) and intensity 2.
                    float peak = MathF.Max(e.X, MathF.Max(e.Y, e.Z));
                    mat.EmissionColor = new Color(e.X / peak, e.Y / peak, e.Z / peak, 1f);
                    // The strength extension multiplies the colour; without it the factor reads 1.
                    float strength = em.GetFactor("EmissiveStrength");
                    mat.EmissiveIntensity = peak * (strength > 0 ? strength : 1f);
                }
            }
            return mat;
        }

        Texture? TextureOf(GltfTexture t)
        {
            if (_textures.TryGetValue(t.LogicalIndex, out var made)) return made;
            var image = t.PrimaryImage;
            // A texture with no image gives null, which leaves the material without a main texture
            // instead of failing the read.
            if (image == null) return null;
            var bytes = image.Content.Content.ToArray();
            // An image that PngDecoder refuses, which includes every format but PNG, fails the
            // whole model with the decoder's reason.
            if (!PngDecoder.TryDecode(bytes, out int w, out int h, out var rgba, out var problem))
                throw Error("texture \"" + (image.Name ?? "image" + image.LogicalIndex) + "\": " + problem);
            made = Texture.FromPixels(w, h, rgba, image.Name ?? "image" + image.LogicalIndex);
            _textures[t.LogicalIndex] = made;
            return made;
        }

        // ---- skins -----------------------------------------------------------------------

        void ReadSkins(GltfNode n)
        {
            // The lookup below cannot miss: this walk starts from the same scene children as
            // ReadNode, which registered each node it visited.
            if (n.Skin != null && n.Mesh != null)
            {
                var node = _nodes[n.LogicalIndex];
                var skin = new ModelSkin();
                // Joints, inverseBinds, builders and Pieces all run in the skin's own joint order,
                // which is also what JOINTS_0 values refer to. Reordering one of them alone would
                // attach triangles to the wrong joint.
                var inverseBinds = new Matrix4x4[n.Skin.JointsCount];
                for (int j = 0; j < n.Skin.JointsCount; j++)
                {
                    var (joint, ibm) = n.Skin.GetJoint(j);
                    skin.Joints.Add(_nodes.TryGetValue(joint.LogicalIndex, out var jn) ? jn : throw Error("a skin joint is outside the scene"));
                    inverseBinds[j] = ibm;
                }
                var builders = new MeshBuilder[skin.Joints.Count];
                for (int j = 0; j < builders.Length; j++) builders[j] = new MeshBuilder();
                foreach (var prim in n.Mesh.Primitives)
                {
                    // Bind-space (glTF) positions go to the joint's space through its inverse bind matrix, then mirror.
                    var pos = prim.GetVertexAccessor("POSITION")?.AsVector3Array() ?? throw Error("skinned mesh of \"" + node.Name + "\" has no positions");
                    var nrm = prim.GetVertexAccessor("NORMAL")?.AsVector3Array();
                    var joints = prim.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
                    var weights = prim.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
                    if (joints == null || weights == null) throw Error("skinned mesh of \"" + node.Name + "\" has no joints or weights");
                    var idx = prim.GetIndices();
                    int count = idx?.Count ?? pos.Count;
                    skin.Material = MaterialOf(prim.Material);
                    // Stops at the last whole triangle; one or two leftover indices are ignored.
                    for (int i = 0; i + 2 < count; i += 3)
                    {
                        int a = (int)(idx?[i] ?? (uint)i), b = (int)(idx?[i + 1] ?? (uint)(i + 1)), c = (int)(idx?[i + 2] ?? (uint)(i + 2));
                        // The first corner decides for the whole triangle. If corner a is weighted
                        // 0.6 to joint 3, the triangle goes to piece 3 even when b and c lean
                        // towards joint 4.
                        int j = Heaviest(joints[a], weights[a]);
                        if (j < 0 || j >= builders.Length) throw Error("skinned mesh of \"" + node.Name + "\" names a joint past its skin");
                        var mb = builders[j];
                        // All three corners go through the chosen joint's matrix, whatever their
                        // own weights, so the triangle keeps its shape in the bind pose. Each
                        // corner is added anew, not shared with neighbouring triangles.
                        int va = Add(mb, pos[a], nrm?[a], inverseBinds[j]);
                        int vb = Add(mb, pos[b], nrm?[b], inverseBinds[j]);
                        int vc = Add(mb, pos[c], nrm?[c], inverseBinds[j]);
                        // The last two corners are swapped for the same reason as in ReadMesh: Add
                        // mirrors the positions, which flips the winding.
                        mb.AddTriangle(va, vc, vb);
                    }
                }
                // A joint with no triangles still gets its mesh, which keeps Pieces[j] paired with
                // Joints[j].
                for (int j = 0; j < builders.Length; j++) skin.Pieces.Add(builders[j].ToMesh(node.Name + "." + skin.Joints[j].Name));
                node.Skin = skin;
            }
            foreach (var c in n.VisualChildren) ReadSkins(c);
        }

        /// <summary>
        /// Returns the joint in the slot with the largest weight. Joints (4, 7, 2, 0) with weights
        /// (0.3, 0.5, 0.2, 0) give 7. The comparisons are strict, so on a tie the earlier slot
        /// wins.
        /// </summary>
        static int Heaviest(Vector4 joints, Vector4 weights)
        {
            int best = (int)joints.X; float w = weights.X;
            if (weights.Y > w) { best = (int)joints.Y; w = weights.Y; }
            if (weights.Z > w) { best = (int)joints.Z; w = weights.Z; }
            if (weights.W > w) best = (int)joints.W;
            return best;
        }

        /// <summary>
        /// Moves one corner into joint space and returns its index in the builder. The matrix is in
        /// glTF space, so it must be applied before mirroring. A missing normal becomes straight
        /// up.
        /// </summary>
        static int Add(MeshBuilder mb, Vector3 p, Vector3? n, Matrix4x4 inverseBind)
        {
            var lp = Vector3.Transform(p, inverseBind);
            var ln = n is Vector3 nn ? Mathx.Normalize(Vector3.TransformNormal(nn, inverseBind)) : Vector3.UnitY;
            return mb.AddVertex(MirrorPoint(lp), MirrorPoint(ln), Vector2.Zero);
        }

        // ---- animations ------------------------------------------------------------------

        List<AnimationClip> ReadAnimations(ModelRoot root)
        {
            var clips = new List<AnimationClip>();
            foreach (var anim in root.LogicalAnimations)
            {
                var clip = new AnimationClip { Name = string.IsNullOrEmpty(anim.Name) ? "Animation" + anim.LogicalIndex : anim.Name };
                foreach (var ch in anim.Channels)
                {
                    // A channel whose target is not in the scene has no path to address, so it is
                    // dropped without an error.
                    if (ch.TargetNode == null || !_nodes.TryGetValue(ch.TargetNode.LogicalIndex, out var node)) continue;
                    string path = node.Path;
                    // Channels for other properties, such as morph weights, match no case and add
                    // no curve.
                    switch (ch.TargetNodePath)
                    {
                        case PropertyPath.translation:
                            if (ch.GetTranslationSampler() is { } ts) AddVectorCurves(clip, path, "position", ts.GetLinearKeys(), mirrorX: true);
                            break;
                        case PropertyPath.scale:
                            if (ch.GetScaleSampler() is { } ss) AddVectorCurves(clip, path, "scale", ss.GetLinearKeys(), mirrorX: false);
                            break;
                        case PropertyPath.rotation:
                            if (ch.GetRotationSampler() is { } rs) AddRotationCurves(clip, path, rs.GetLinearKeys());
                            break;
                    }
                }
                // Curves are added straight to the clip's list, so this call follows the last of
                // them.
                clip.Invalidate();
                clips.Add(clip);
            }
            return clips;
        }

        static void AddVectorCurves(AnimationClip clip, string path, string property, IEnumerable<(float, Vector3)> keys, bool mirrorX)
        {
            // One vector track becomes three scalar curves with the same key times. Positions have
            // x negated, to agree with MirrorPoint; scales do not.
            var x = new List<Keyframe>(); var y = new List<Keyframe>(); var z = new List<Keyframe>();
            foreach (var (t, v) in keys)
            {
                x.Add(new Keyframe(t, mirrorX ? -v.X : v.X)); y.Add(new Keyframe(t, v.Y)); z.Add(new Keyframe(t, v.Z));
            }
            AddCurve(clip, path, property + ".x", x);
            AddCurve(clip, path, property + ".y", y);
            AddCurve(clip, path, property + ".z", z);
        }

        // Clips key rotations as Euler angles; each key is unwrapped against the one before so an
        // angle that crosses 360 turns the short way instead of spinning back round.
        static void AddRotationCurves(AnimationClip clip, string path, IEnumerable<(float, Quaternion)> keys)
        {
            var x = new List<Keyframe>(); var y = new List<Keyframe>(); var z = new List<Keyframe>();
            Vector3 last = default; bool first = true;
            foreach (var (t, q) in keys)
            {
                var e = Mathx.ToEuler(MirrorRotation(q));
                // The comparison is with the unwrapped previous key, so angles may run on past a
                // full turn: 350, 10, 30 become 350, 370, 390. The first key has nothing to follow
                // and stays as converted.
                if (!first) e = new Vector3(Unwrap(last.X, e.X), Unwrap(last.Y, e.Y), Unwrap(last.Z, e.Z));
                first = false; last = e;
                x.Add(new Keyframe(t, e.X)); y.Add(new Keyframe(t, e.Y)); z.Add(new Keyframe(t, e.Z));
            }
            AddCurve(clip, path, "rotation.x", x);
            AddCurve(clip, path, "rotation.y", y);
            AddCurve(clip, path, "rotation.z", z);
        }

        static float Unwrap(float previous, float angle) => previous + Mathx.DeltaAngle(previous, angle);

        static void AddCurve(AnimationClip clip, string path, string property, List<Keyframe> keys)
        {
            // Straight lines between keys, as glTF's linear samplers mean.
            for (int i = 0; i < keys.Count; i++)
            {
                // Slopes are value change per second towards each neighbour. Keys (0 s, 0), (0.5
                // s, 1), (1 s, 1) give the middle one slopes 2 and 0. The floor on the time step
                // avoids dividing by zero when two keys share a time, and the outer sides of the
                // end keys are flat.
                float slopeIn = i > 0 ? (keys[i].Value - keys[i - 1].Value) / MathF.Max(1e-6f, keys[i].Time - keys[i - 1].Time) : 0f;
                float slopeOut = i + 1 < keys.Count ? (keys[i + 1].Value - keys[i].Value) / MathF.Max(1e-6f, keys[i + 1].Time - keys[i].Time) : 0f;
                // Rewriting in place does not disturb the next step, which reads just the time and
                // value of its neighbours, and those are unchanged.
                keys[i] = new Keyframe(keys[i].Time, keys[i].Value, slopeIn, slopeOut);
            }
            clip.curves.Add(new ClipCurve { path = path, property = property, curve = new Curve(keys.ToArray()) });
        }
    }
}
