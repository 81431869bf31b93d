namespace Steelshift.Engine.Tests.Content;

/// <summary>Holds references into a model from outside it.</summary>
public sealed class TestTargetHolder : Behaviour
{
    public GameObject? target;
    public Transform? arm;
}

/// <summary>Model files: what the reader makes of the fixture model, the "model"/"parts" hook, and bad files.</summary>
public class ModelTests
{
    static string FixtureRoot => Path.Combine(AppContext.BaseDirectory, "Fixtures", "models");

    [Fact]
    public void The_fixture_model_reads_with_its_hierarchy_names_poses_materials_and_bounds()
    {
        var lib = new ContentLibrary(FixtureRoot);
        var m = lib.GetModel("Fixture");
        Assert.Equal(new[] { "Base", "Pivot", "TailRoot", "Tail" }, m.Roots.Select(n => n.Name));
        var arm = m.Find("Base/Arm")!;
        Assert.Equal("Base/Arm", arm.Path);
        Assert.Equal("Hand", Assert.Single(arm.Children).Name);
        Assert.Empty(m.Find("Pivot")!.Parts);
        // Written mirrored for glTF and mirrored back: the engine sees the pose it was built with.
        Assert.True(Vector3.Distance(new Vector3(0.5f, 1, 0), arm.Position) < 1e-4f, "arm at " + arm.Position);
        Assert.True(Vector3.Distance(new Vector3(0, 90, 0), Mathx.ToEuler(arm.Rotation)) < 0.01f, "arm turned " + Mathx.ToEuler(arm.Rotation));
        Assert.True(Vector3.Distance(new Vector3(-1, 0, 2), m.Find("Pivot")!.Position) < 1e-4f);

        // A material named after an asset draws with that asset; another is made from the file.
        var baseMat = Assert.Single(m.Find("Base")!.Parts).Material;
        Assert.Same(lib.GetAsset<Material>("fixture/Red"), baseMat);
        var blue = arm.Parts[0].Material;
        Assert.Same(blue, m.Find("Base/Arm/Hand")!.Parts[0].Material); // one material per file entry
        Assert.Equal("Blue", blue.Name);
        Assert.Equal(new Color(0, 0, 1, 1), blue.Color);
        Assert.Equal(0.75f, blue.Smoothness, 3);
        Assert.Equal(0.5f, blue.EmissiveIntensity, 3);

        // Base: a 2 × 0.5 × 1 box standing on the ground; the arm's cylinder reaches to y 1.5.
        var b = m.Bounds;
        Assert.Equal(-1f, b.Min.X, 3); Assert.Equal(1f, b.Max.X, 3);
        Assert.Equal(0f, b.Min.Y, 3); Assert.Equal(1.25f + 0.6f + 0.15f, b.Max.Y, 3);
        var hand = m.NodeBounds("Base/Arm/Hand")!.Value;
        Assert.Equal(new Vector3(0.5f, 1.25f + 0.6f, 0).Y, hand.Center.Y, 3);
        Assert.Equal(0.3f, hand.Size.X, 3);
        // Faces stay outward through the mirroring: the top of the box faces up.
        var mesh = m.Find("Base")!.Parts[0].Mesh;
        for (int i = 0; i + 2 < mesh.Indices.Length; i += 3)
        {
            var a = mesh.Vertices[mesh.Indices[i]];
            var n = Vector3.Cross(mesh.Vertices[mesh.Indices[i + 1]] - a, mesh.Vertices[mesh.Indices[i + 2]] - a);
            Assert.True(Vector3.Dot(n, mesh.Normals[mesh.Indices[i]]) > 0, "triangle " + i / 3 + " faces inward");
        }
    }

    [Fact]
    public void Skins_become_rigid_pieces_in_their_joints_space_and_animations_become_clips()
    {
        var lib = new ContentLibrary(FixtureRoot);
        var m = lib.GetModel("Fixture");
        // The writer's skins and animations pass every rule of the format.
        ModelReader.Read(File.ReadAllBytes(Path.Combine(FixtureRoot, "models", "Fixture.glb")), "Fixture.glb", null, strict: true);
        var skin = m.Find("Tail")!.Skin!;
        Assert.Equal(new[] { "TailRoot", "TailTip" }, skin.Joints.Select(j => j.Name));
        Assert.Same(m.Find("TailRoot/TailTip"), skin.Joints[1]);
        // Each piece sits around its own joint: a 0.2 × 0.2 × 0.4 box at the root, a thinner one at the tip.
        var root = skin.Pieces[0].Bounds; var tip = skin.Pieces[1].Bounds;
        Assert.True(root.Center.Length() < 1e-3f && Vector3.Distance(root.Size, new Vector3(0.2f, 0.2f, 0.4f)) < 1e-3f, "root piece " + root.Center + " " + root.Size);
        Assert.True(tip.Center.Length() < 1e-3f && Vector3.Distance(tip.Size, new Vector3(0.1f, 0.1f, 0.4f)) < 1e-3f, "tip piece " + tip.Center + " " + tip.Size);

        var clip = Assert.Single(m.Clips);
        Assert.Equal("Wave", clip.Name);
        Assert.Equal(1f, clip.Length, 3);
        Curve Of(string path, string property) => clip.curves.Single(c => c.path == path && c.property == property).curve;
        Assert.Equal(90f, Of("Base/Arm", "rotation.y").Evaluate(0f), 2);
        Assert.Equal(120f, Of("Base/Arm", "rotation.y").Evaluate(0.5f), 1); // straight between keys
        Assert.Equal(150f, Of("Base/Arm", "rotation.y").Evaluate(1f), 2);
        // Positions come back in engine axes: x as it was built.
        Assert.Equal(-2f, Of("Pivot", "position.x").Evaluate(0.5f), 3);
        Assert.Equal(-1.5f, Of("Pivot", "position.x").Evaluate(0.25f), 3);

        // Instantiated, the skinned node draws its pieces on the joint objects.
        var rig = lib.GetTemplate("FixtureRig");
        var r = rig.Transform.Find("Model/Tail")!.GameObject.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Same(rig.Transform.Find("Model/TailRoot"), r.Bones[0]);
        Assert.Same(rig.Transform.Find("Model/TailRoot/TailTip"), r.Bones[1]);
        Assert.Equal(2, r.Parts.Length);
    }

    [Fact]
    public void A_template_object_takes_a_model_as_its_children_and_gives_its_nodes_ids_components_and_children()
    {
        var lib = new ContentLibrary(FixtureRoot);
        var rig = lib.GetTemplate("FixtureRig");
        var model = rig.Transform.Find("Model")!;
        var hand = model.Find("Base/Arm/Hand")!.GameObject;
        var r = hand.GetComponent<MeshRenderer>()!;
        Assert.NotNull(r.Mesh);
        Assert.Equal("Blue", r.Materials[0].Name);
        Assert.Same(lib.GetAsset<Material>("fixture/Red"), model.Find("Base")!.GameObject.GetComponent<MeshRenderer>()!.Materials[0]);
        Assert.NotNull(hand.GetComponent<Light>());
        Assert.NotNull(hand.Transform.Find("Tip"));
        Assert.False(model.Find("Pivot")!.GameObject.ActiveSelf);
        var holder = rig.GetComponent<TestTargetHolder>()!;
        Assert.Same(hand, holder.target);
        Assert.Same(model.Find("Base/Arm"), holder.arm);
        // A copy carries the whole tree, its references remapped.
        using var s = Steelshift.Engine.Testing.Scenario.Empty();
        var copy = EngineObject.Instantiate(rig);
        Assert.Same(copy.Transform.Find("Model/Base/Arm/Hand")!.GameObject, copy.GetComponent<TestTargetHolder>()!.target);
    }

    [Theory]
    // template text, what the error says
    [InlineData("{\"name\": \"M\", \"model\": \"NoSuchModel\"}", "field \"model\" — cannot use model \"NoSuchModel\": missing model")]
    [InlineData("{\"name\": \"M\", \"model\": \"Fixture\", \"parts\": {\"Base/Leg\": {}}}", "field \"parts\" — model \"Fixture\" has no node \"Base/Leg\"")]
    [InlineData("{\"name\": \"M\", \"parts\": {\"Base\": {}}}", "field \"parts\" — only an object with a \"model\" takes parts")]
    [InlineData("{\"name\": \"M\", \"model\": \"Fixture\", \"parts\": {\"Base\": {\"name\": \"B\"}}}", "object \"M/Base\" field \"name\" — unknown part key")]
    [InlineData("{\"name\": \"M\", \"model\": \"Broken\"}", "cannot use model \"Broken\": not a readable glTF binary")]
    public void Bad_model_uses_and_bad_model_files_report_the_file_object_and_field(string root, string expected)
    {
        var dir = Path.Combine(Path.GetTempPath(), "steelshift-models-" + Guid.NewGuid().ToString("N"));
        CopyTree(FixtureRoot, dir);
        try
        {
            File.WriteAllBytes(Path.Combine(dir, "models", "Broken.glb"), "glTF but not really"u8.ToArray());
            File.WriteAllText(Path.Combine(dir, "templates", "Bad.template.json"), "{\"template\": \"Bad\", \"root\": " + root + "}");
            var lib = new ContentLibrary(dir);
            var errors = Assert.Throws<ContentException>(() => lib.GetTemplate("Bad")).Errors;
            Assert.Contains(errors, e => e.ToString().StartsWith("templates/Bad.template.json:", StringComparison.Ordinal) && e.ToString().Contains(expected, StringComparison.Ordinal));
            // The content check reads every model file, used or not, and names the broken one.
            File.Delete(Path.Combine(dir, "templates", "Bad.template.json"));
            Assert.Contains(new ContentLibrary(dir).CheckAll(), e => e.ToString().StartsWith("models/Broken.glb", StringComparison.Ordinal) && e.Message.Contains("not a readable glTF binary"));
        }
        finally { Directory.Delete(dir, true); }
    }

    static void CopyTree(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, to));
    }

    [Fact]
    public void Every_file_the_model_tool_writes_is_committed_as_it_writes_it_now()
    {
        var repo = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(repo, "Steelshift.sln"))) repo = Path.GetDirectoryName(repo.TrimEnd(Path.DirectorySeparatorChar))!;
        var stale = new List<string>();
        foreach (var (path, bytes) in Steelshift.ModelTool.Catalog.Build(repo))
        {
            var full = Path.Combine(repo, path);
            if (!File.Exists(full) || !File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes)) stale.Add(path);
        }
        Assert.True(stale.Count == 0, "run `dotnet run --project tools/ModelTool`: these differ from what it writes: " + string.Join(", ", stale));
        // And twice in a row the same bytes: nothing in the writer depends on time or order of hashing.
        var again = Steelshift.ModelTool.Catalog.Build(repo);
        Assert.All(again, f => Assert.True(File.ReadAllBytes(Path.Combine(repo, f.Path)).AsSpan().SequenceEqual(f.Bytes), f.Path));
    }
}
