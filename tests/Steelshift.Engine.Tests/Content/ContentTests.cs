/*
 * Tests reading, checking and writing content through real folders: a fixture folder of broken
 * scenes, and temporary folders that a test fills and deletes. Kinds is the component shared by
 * the binding and the round-trip tests; it has fields of many types, and its Hit method shows
 * whether a bound call arrived with its argument. ContentTests covers located errors and binding
 * from JSON, ContentWriterTests sends live objects through SceneJson and back, and
 * AssetsOfTypeTests looks up assets by type among good and broken files.
 */
using Steelshift.Engine.Testing;
using Steelshift.Engine.Tests.Core;

namespace Steelshift.Engine.Tests.Content;

public class ContentTests
{
    /// <summary>
    /// The fixtures are read from beside the test binaries, so the build has to copy them there.
    /// </summary>
    static string BrokenRoot => Path.Combine(AppContext.BaseDirectory, "Fixtures", "broken");

    /// <summary>
    /// Each row must be the start of one of the errors. WrongType and MissingTemplate have two rows
    /// each, which holds the loader to going on after a first fault and reporting both from one
    /// load.
    /// </summary>
    [Theory]
    // scene, text every error line must contain (file:line, object, component, field, what)
    [InlineData("UnknownField", "scenes/UnknownField.scene.json:4: object \"Holder\" component Counter field \"tick\" — unknown field")]
    [InlineData("BadReference", "scenes/BadReference.scene.json:4: object \"A\" component Counter field \"buddy\" — unresolved reference: no object with id \"nobody\"")]
    [InlineData("WrongType", "scenes/WrongType.scene.json:3: object \"A\" field \"position\" — expected 3 numbers, found 2")]
    [InlineData("WrongType", "scenes/WrongType.scene.json:4: object \"A\" component Counter field \"ticks\" — expected a whole number, found \"many\"")]
    [InlineData("MissingTemplate", "scenes/MissingTemplate.scene.json:3: object \"Spawner\" component Counter field \"inner\" — missing or broken template \"NoSuchThing\"")]
    [InlineData("MissingTemplate", "scenes/MissingTemplate.scene.json:4: object \"AlsoMissing\" field \"template\" — cannot use template \"AlsoMissing\"")]
    [InlineData("UnknownType", "scenes/UnknownType.scene.json:2: object \"A\" component NoSuchComponent field \"type\" — unknown type \"NoSuchComponent\"")]
    public void Broken_files_report_located_errors_and_load_nothing(string scene, string expected)
    {
        var lib = new ContentLibrary(BrokenRoot);
        var ex = Assert.Throws<ContentException>(() => lib.LoadSceneObjects(scene));
        Assert.Contains(ex.Errors, e => e.ToString().StartsWith(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Checking_reports_every_error_of_every_file()
    {
        var lib = new ContentLibrary(BrokenRoot);
        var errors = lib.CheckAll();
        // scenes/WrongType.scene.json is cut to WrongType. A file with several errors counts once,
        // and sorting keeps the order of checking out of the comparison.
        Assert.Equal(new[] { "BadReference", "MissingTemplate", "UnknownField", "UnknownType", "WrongType" },
            errors.Select(e => Path.GetFileName(e.File).Split('.')[0]).Distinct().OrderBy(x => x));
        // One error for the position with 2 numbers, one for the text in ticks.
        Assert.Equal(2, errors.Count(e => e.File.Contains("WrongType")));
    }

    [Fact]
    public void A_broken_scene_requested_at_run_time_leaves_the_running_scene_alone()
    {
        using var s = new Scenario("Sandbox");
        var before = s.Find("Spinner");
        var lib = new ContentLibrary(BrokenRoot);
        Assert.Throws<ContentException>(() => lib.LoadSceneObjects("WrongType"));
        Scenes.Load("NotInBuild");
        s.Step();
        // The local keeps its reference whatever becomes of the scene, so a null check would prove
        // nothing; the object's own bool conversion is asked instead.
        Assert.True(before);
        Assert.Contains(Log.Lines, l => l.Contains("\"NotInBuild\" is not in the build list"));
    }

    [Fact]
    public void Values_bind_by_their_field_types()
    {
        // The same {"ref": "a"} stands in self, mine and the call's target; the type of the field
        // decides whether it becomes the object or its component.
        var text = """
        { "objects": [ { "id": "a", "name": "A", "rotation": [0, 90, 0], "layer": "Player", "tag": "Enemy", "active": false,
            "components": [ { "type": "Kinds", "i": -3, "f": 1.5, "b": true, "s": "x", "e": "Beta", "v": {"x": 1, "y": 2, "z": 3},
               "c": "#ff000080", "m": ["Player", "Enemy"], "curve": [[0, 0], [1, 2]], "list": [1, 2], "arr": [0.5],
               "rec": { "n": 4, "name": "r" }, "recs": [ { "n": 1 } ], "self": {"ref": "a"}, "mine": {"ref": "a"},
               "calls": [ { "target": {"ref": "a"}, "method": "Hit", "arg": 2 } ] } ] } ] }
        """;
        var dir = Directory.CreateTempSubdirectory("steelshift-bind");
        Directory.CreateDirectory(Path.Combine(dir.FullName, "scenes"));
        File.WriteAllText(Path.Combine(dir.FullName, "build.json"), "{\"scenes\":[\"K\"]}");
        // Gives the layer names used in the scene their numbers; "layer" and the mask "m" are
        // looked up here.
        File.WriteAllText(Path.Combine(dir.FullName, "project.json"), "{\"layers\":{\"8\":\"Player\",\"9\":\"Enemy\"}}");
        File.WriteAllText(Path.Combine(dir.FullName, "input.json"), "{}");
        File.WriteAllText(Path.Combine(dir.FullName, "scenes", "K.scene.json"), text);
        var lib = new ContentLibrary(dir.FullName);
        var go = lib.LoadSceneObjects("K")[0];
        var k = go.GetComponent<Kinds>()!;
        Assert.Equal((-3, 1.5f, true, "x", KindsEnum.Beta), (k.i, k.f, k.b, k.s, k.e));
        Assert.Equal(new Vector3(1, 2, 3), k.v);
        // Alpha 80 in hex is 128 of 255, about 0.502, which equals 0.5 at two decimals.
        Assert.Equal(0.5f, k.c.A, 2);
        // The mask has one bit per named layer: 256 for Player plus 512 for Enemy, 768.
        Assert.Equal((1 << 8) | (1 << 9), k.m.Value);
        Assert.Equal(1f, k.curve.Evaluate(0.5f), 3);
        Assert.Equal(new List<int> { 1, 2 }, k.list);
        Assert.Equal(new[] { 0.5f }, k.arr);
        Assert.Equal((4, "r"), (k.rec!.n, k.rec.name));
        Assert.Single(k.recs);
        Assert.Same(go, k.self);
        Assert.Same(k, k.mine);
        Assert.Equal((8, "Enemy", false), (go.Layer, go.Tag, go.ActiveSelf));
        Assert.Equal(90f, go.Transform.LocalEulerAngles.Y, 3);
        // The object was loaded inactive, and the call must still reach Hit, taking hits from 0 to
        // 2.
        k.calls.Invoke();
        Assert.Equal(2, k.hits);
        dir.Delete(true);
    }
}

public enum KindsEnum { Alpha, Beta }

public sealed class KindsRecord { public int n; public string name = ""; }

/// <summary>
/// Scene texts name this class and its fields literally, so renaming any of them means changing the
/// JSON in the tests too.
/// </summary>
public sealed class Kinds : Behaviour
{
    public int i; public float f; public bool b; public string s = ""; public KindsEnum e;
    public Vector3 v; public Color c; public LayerMask m; public Curve curve = new();
    public List<int> list = new(); public float[] arr = Array.Empty<float>();
    public KindsRecord? rec; public List<KindsRecord> recs = new();
    public GameObject? self; public Kinds? mine; public CallList calls = new();
    public int hits;
    /// <summary>
    /// Adds instead of assigning, so a call made twice would show as a doubled count.
    /// </summary>
    public void Hit(int n) => hits += n;
}

public class ContentWriterTests
{
    [Fact]
    public void A_written_scene_loads_back_with_the_same_objects_values_and_references()
    {
        using var s = new Scenario("Sandbox");
        var lib = s.Host.Content;
        var roots = lib.LoadSceneObjects("Sandbox");
        var extra = GameObject.CreateDetached("Extra");
        extra.Tag = "Enemy";
        var k = extra.AddComponent<Kinds>();
        // One reference goes to another root and one to the component itself, so the writer has to
        // express both kinds.
        k.i = 5; k.v = new Vector3(1, 2, 3); k.self = roots[1]; k.mine = k; k.curve = Curve.Linear(0, 0, 1, 2);
        k.recs.Add(new KindsRecord { n = 3, name = "x" });
        k.calls.Calls.Add(new BoundCall { Target = k, Method = "Hit", Argument = CallArgument.Int, IntValue = 4 });
        roots.Add(extra);
        var json = ContentWriter.SceneJson(roots, "Round");

        var dir = Directory.CreateTempSubdirectory("steelshift-write");
        // The copied build.json is overwritten just below, so that the new folder lists only
        // Round.
        foreach (var f in new[] { "build.json", "project.json", "input.json" }) File.Copy(Path.Combine(lib.Root, f), Path.Combine(dir.FullName, f));
        Directory.CreateDirectory(Path.Combine(dir.FullName, "scenes"));
        File.WriteAllText(Path.Combine(dir.FullName, "build.json"), "{\"scenes\":[\"Round\"]}");
        File.WriteAllText(Path.Combine(dir.FullName, "scenes", "Round.scene.json"), json);
        // Templates come from the game folder and its layers, since scene objects can refer to
        // them by name.
        foreach (var root in lib.Layers.Prepend(lib.Root))
            if (Directory.Exists(Path.Combine(root, "templates"))) CopyDir(Path.Combine(root, "templates"), Path.Combine(dir.FullName, "templates"));
        var again = new ContentLibrary(dir.FullName).LoadSceneObjects("Round");

        Assert.Equal(roots.Select(r => r.Name), again.Select(r => r.Name));
        var k2 = again[^1].GetComponent<Kinds>()!;
        Assert.Equal((5, new Vector3(1, 2, 3), "Enemy"), (k2.i, k2.v, again[^1].Tag));
        // The reference must lead to the newly loaded object at the same index, not to the one
        // that was written.
        Assert.Same(again[1], k2.self);
        Assert.Same(k2, k2.mine);
        Assert.Equal(2f, k2.curve.Evaluate(1), 4);
        Assert.Equal(3, k2.recs[0].n);
        Assert.Equal(json, ContentWriter.SceneJson(again, "Round")); // stable: writing twice gives the same text
        // Invoked after the text comparison because Hit changes a field of the component being
        // written.
        k2.calls.Invoke();
        Assert.Equal(4, k2.hits);
        dir.Delete(true);
    }

    /// <summary>
    /// Copies a tree with its relative paths. File.Copy does not overwrite, so two sources holding
    /// the same relative path make it throw.
    /// </summary>
    static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(f, dest);
        }
    }
}

public class AssetsOfTypeTests
{
    [Fact]
    public void Assets_of_one_type_are_found_loaded_and_shared_and_broken_files_passed_by()
    {
        var dir = Directory.CreateTempSubdirectory("steelshift-assets");
        // Takes the asset's name, such as tex/Bricks, and adds folder and suffix; the same name
        // comes back as AssetPath.
        void Write(string path, string json)
        {
            var full = Path.Combine(dir.FullName, "assets", path + ContentLibrary.AssetSuffix);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, json);
        }
        File.WriteAllText(Path.Combine(dir.FullName, "build.json"), "{\"scenes\":[\"Empty\"]}");
        File.WriteAllText(Path.Combine(dir.FullName, "project.json"), "{}");
        File.WriteAllText(Path.Combine(dir.FullName, "input.json"), "{}");
        Directory.CreateDirectory(Path.Combine(dir.FullName, "scenes"));
        File.WriteAllText(Path.Combine(dir.FullName, "scenes", "Empty.scene.json"), "{\"objects\": []}");
        Write("tex/Bricks", "{\"type\": \"Texture\", \"pattern\": \"Checker\", \"width\": 8, \"height\": 8}");
        Write("tex/Sand", "{\"type\": \"Texture\", \"pattern\": \"Noise\"}");
        Write("Wall", "{\"type\": \"Material\", \"mainTexture\": \"tex/Bricks\"}");
        // This file parses but has a value of the wrong type, while Garbled is not JSON at all;
        // the search must pass by both without throwing.
        Write("tex/Broken", "{\"type\": \"Texture\", \"width\": \"wide\"}");
        Write("Garbled", "{ not json");
        try
        {
            var lib = new ContentLibrary(dir.FullName);
            var wall = lib.GetAsset<Material>("Wall"); // one texture loaded already, through a material
            var found = lib.AssetsOfType<Texture>();
            Assert.Equal(new[] { "tex/Bricks", "tex/Sand" }, found.Select(t => t.AssetPath).OrderBy(p => p, StringComparer.Ordinal));
            // Same instance, not merely equal: the search has to reuse the texture that loading
            // Wall brought in.
            Assert.Same(wall.MainTexture, found.Single(t => t.AssetPath == "tex/Bricks"));
        }
        finally { dir.Delete(true); }
    }
}
