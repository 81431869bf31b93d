/*
 * Exercises content loading against small folders written to disk for each test: a test writes
 * JSON through ContentFolder, then either compares the errors that SceneErrors gives or opens a
 * ContentLibrary and looks at what loaded. The Behaviour and Asset classes at the bottom are the
 * subjects: scene JSON names them in "type", and their field types, attributes and default values
 * decide what is refused. Their class and field names appear inside the expected messages, so
 * renaming one means changing the JSON and the texts together. Line numbers in the expected
 * messages count from the first line of the JSON, so its line breaks are part of the test.
 */
namespace Steelshift.Engine.Tests.Content;

/// <summary>Ranges, finite numbers, nulls, names and a class's own rules, as the binder holds a file to them.</summary>
public class DesignerRuleTests
{
    [Fact]
    public void Numbers_outside_a_declared_range_are_refused_at_their_own_line()
    {
        using var f = new ContentFolder().Write("scenes/S.scene.json", """
            { "objects": [ { "name": "A", "components": [ { "type": "Ranged",
              "count": 11,
              "share": -0.5,
              "size": [1, 9,
                       1],
              "steps": [1,
                        4] } ] } ] }
            """);
        // The whole sequence is compared, so an extra error fails the test as much as a missing
        // one. The elements that are within range, such as the 1 in steps, must give no message.
        Assert.Equal(new[]
        {
            "scenes/S.scene.json:2: object \"A\" component Ranged field \"count\" — 11 is out of range (1 to 10)",
            "scenes/S.scene.json:3: object \"A\" component Ranged field \"share\" — -0.5 is out of range (0 to 1)",
            "scenes/S.scene.json:4: object \"A\" component Ranged field \"size\" — y = 9 is out of range (0 to 5)",
            "scenes/S.scene.json:7: object \"A\" component Ranged field \"steps\" — 4 is out of range (0 to 3)",
        }, f.SceneErrors());
    }

    /// <summary>
    /// Both ends of a range belong to it: count takes its upper bound 10, share its lower bound 0,
    /// and size holds 0 and 5 around an inner 2.5.
    /// </summary>
    [Fact]
    public void Values_inside_the_range_and_the_bounds_themselves_load()
    {
        using var f = new ContentFolder().Write("scenes/S.scene.json", """
            { "objects": [ { "name": "A", "components": [ { "type": "Ranged", "count": 10, "share": 0, "size": [0, 5, 2.5], "steps": [0, 3] } ] } ] }
            """);
        var r = new ContentLibrary(f.Root).LoadSceneObjects("S")[0].GetComponent<Ranged>()!;
        Assert.Equal((10, 0f, new Vector3(0, 5, 2.5f)), (r.count, r.share, r.size));
    }

    /// <summary>
    /// The limits differ by field type. 1e39 is a finite double but lies above the float maximum of
    /// about 3.4e38, so float fields, vector elements and curve keys refuse it as too large. 1e400
    /// overflows double as well, so it is called not finite even for the double field exact. 1e300
    /// fits a double but not an Int32, and the enum field answers with its list of names instead of
    /// a size limit.
    /// </summary>
    [Theory]
    [InlineData("\"share\": 1e39", "field \"share\" — 1e39 is too large for this field (it holds up to about ±3.4e38)")]
    [InlineData("\"share\": -1e400", "field \"share\" — -1e400 is not a finite number")]
    [InlineData("\"exact\": 1e400", "field \"exact\" — 1e400 is not a finite number")]
    [InlineData("\"size\": [0, 1e39, 0]", "field \"size\" — element 1: 1e39 is too large for this field (it holds up to about ±3.4e38)")]
    [InlineData("\"size\": {\"x\": 0, \"y\": 1e39, \"z\": 0}", "field \"size\" — y: 1e39 is too large for this field (it holds up to about ±3.4e38)")]
    [InlineData("\"share\": \"Infinity\"", "field \"share\" — expected a number, found \"Infinity\"")]
    [InlineData("\"curve\": [[0, 0], [1, 1e39]]", "field \"curve.keys[1]\" — element 1: 1e39 is too large for this field (it holds up to about ±3.4e38)")]
    [InlineData("\"count\": 1e300", "field \"count\" — number 1e300 is out of range for Int32")]
    [InlineData("\"kind\": 1e300", "field \"kind\" — expected one of Plain, Striped, found 1e300")]
    public void Numbers_that_are_not_finite_are_refused_everywhere(string field, string expected)
    {
        using var f = new ContentFolder().Write("scenes/S.scene.json", "{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"Ranged\", " + field + " } ] } ] }");
        // Comparing the end of the message leaves out the file, line and object, which are the
        // same for these one-line scenes. Contains also lets a case pass when the same value draws
        // a further error.
        Assert.Contains(f.SceneErrors(), e => e.EndsWith(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers three places declared without a question mark: a string, an element inside a list and
    /// a nested object. The list case keeps a good element first, so the expected index in parts[1]
    /// shows that the count starts at zero and that the null element is the one named.
    /// </summary>
    [Theory]
    [InlineData("\"label\": null", "field \"label\" — expected a text, found null")]
    [InlineData("\"parts\": [ { \"n\": 1 }, null ]", "field \"parts[1]\" — expected an object with the fields of RangedPart, found null")]
    [InlineData("\"part\": null", "field \"part\" — expected an object with the fields of RangedPart, found null")]
    public void Null_is_refused_where_the_field_cannot_hold_it(string field, string expected)
    {
        using var f = new ContentFolder().Write("scenes/S.scene.json", "{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"Ranged\", " + field + " } ] } ] }");
        Assert.Contains(f.SceneErrors(), e => e.EndsWith(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// The counterpart of the refusals above: note, spare and other are declared nullable, so an
    /// explicit null in the JSON is bound as null instead of being reported.
    /// </summary>
    [Fact]
    public void Null_stays_a_value_for_nullable_texts_records_and_references()
    {
        using var f = new ContentFolder().Write("scenes/S.scene.json", """
            { "objects": [ { "name": "A", "components": [ { "type": "Ranged", "note": null, "spare": null, "other": null, "input": "" } ] } ] }
            """);
        var r = new ContentLibrary(f.Root).LoadSceneObjects("S")[0].GetComponent<Ranged>()!;
        Assert.Equal((null, null, null), (r.note, r.spare, (object?)r.other));
    }

    /// <summary>
    /// Each object mixes names that resolve with names that do not. Jump, S and Enemy draw no
    /// error, so they have to be present in the folder that ContentFolder sets up, while Jmup,
    /// Nowhere, Enemies and Fire must stay absent from it. Adding one of those to the shared
    /// fixture would break this test.
    /// </summary>
    [Fact]
    public void Names_of_inputs_scenes_and_layers_must_exist_in_the_folder_defaults_included()
    {
        using var f = new ContentFolder().Write("scenes/S.scene.json", """
            { "objects": [
              { "name": "A", "components": [ { "type": "Ranged", "input": "Jmup", "scene": "S", "layer": "Enemy" } ] },
              { "name": "B", "components": [ { "type": "Ranged", "input": "Jump", "scene": "Nowhere", "layer": "Enemies" } ] },
              { "name": "C", "components": [ { "type": "NamedByDefault" } ] },
              { "name": "D", "components": [ { "type": "Ranged", "inputs": ["Jump", "Jmup"] } ] }
            ] }
            """);
        // Object C writes no button at all, yet the default "Fire" is checked too. Its error is
        // placed at the component's line, as there is no field line to point to, and ends in a
        // note that the value is the default. For D the message names the list inputs without an
        // index, and the valid Jump before the bad entry is passed over.
        Assert.Equal(new[]
        {
            "scenes/S.scene.json:2: object \"A\" component Ranged field \"input\" — no input named \"Jmup\" in input.json",
            "scenes/S.scene.json:3: object \"B\" component Ranged field \"scene\" — no scene \"Nowhere\" in the build list (build.json)",
            "scenes/S.scene.json:3: object \"B\" component Ranged field \"layer\" — no layer named \"Enemies\" in project.json",
            "scenes/S.scene.json:4: object \"C\" component NamedByDefault field \"button\" — no input named \"Fire\" in input.json (the field's default)",
            "scenes/S.scene.json:5: object \"D\" component Ranged field \"inputs\" — no input named \"Jmup\" in input.json",
        }, f.SceneErrors());
    }

    /// <summary>
    /// Here the names come from the ReadsInput attribute on the class and not from a field, so the
    /// message carries no field part. Jump is bound and only Fire is reported. Both objects use the
    /// class, but the single expected error sits at A, the first use, because repeating it for B
    /// would add nothing new.
    /// </summary>
    [Fact]
    public void Inputs_a_class_reads_by_name_in_code_must_be_bound_reported_once_per_file()
    {
        using var f = new ContentFolder().Write("scenes/S.scene.json", """
            { "objects": [
              { "name": "A", "components": [ { "type": "ReadsJumpAndFire" } ] },
              { "name": "B", "components": [ { "type": "ReadsJumpAndFire" } ] }
            ] }
            """);
        Assert.Equal("scenes/S.scene.json:2: object \"A\" component ReadsJumpAndFire — ReadsJumpAndFire reads the input \"Fire\", and input.json has none",
            Assert.Single(f.SceneErrors()));
    }

    [Fact]
    public void A_class_holds_its_own_fields_to_account_at_the_line_of_the_field()
    {
        using var f = new ContentFolder().Write("scenes/S.scene.json", """
            { "objects": [ { "name": "Cam", "components": [ { "type": "Camera",
              "Near": 5,
              "Far": 2 } ] } ] }
            """);
        Assert.Equal("scenes/S.scene.json:3: object \"Cam\" component Camera field \"Far\" — must be beyond Near (5 m), found 2", Assert.Single(f.SceneErrors()));
    }

    /// <summary>
    /// A fault in a template shows up at two levels. Each of the three uses, two as objects and one
    /// as a reference in a field, gets its own error, since each is a place that fails to load. The
    /// cause, count 0 against a range starting at 1, is listed a single time, directly after the
    /// first use that brought the template in.
    /// </summary>
    [Fact]
    public void A_broken_template_is_reported_where_it_is_used_and_in_its_own_file_once()
    {
        using var f = new ContentFolder()
            .Write("templates/T.template.json", """
                { "root": { "name": "T",
                  "components": [ { "type": "Ranged", "count": 0 } ] } }
                """)
            .Write("scenes/S.scene.json", """
                { "objects": [
                  { "template": "T", "name": "First" },
                  { "template": "T", "name": "Second" },
                  { "name": "Holder", "components": [ { "type": "Ranged", "other": { "template": "T" } } ] }
                ] }
                """);
        Assert.Equal(new[]
        {
            "scenes/S.scene.json:2: object \"First\" field \"template\" — cannot use template \"T\": it has an error (each given at its own line)",
            "templates/T.template.json:2: object \"T\" component Ranged field \"count\" — 0 is out of range (1 to 10)",
            "scenes/S.scene.json:3: object \"Second\" field \"template\" — cannot use template \"T\": it has an error (each given at its own line)",
            "scenes/S.scene.json:4: object \"Holder\" component Ranged field \"other\" — missing or broken template \"T\": it has an error (each given at its own line)",
        }, f.SceneErrors());
    }

    /// <summary>
    /// Separates two reasons for refusing an asset. Broken has the right type but a limit of -1, so
    /// the use and the asset's own line are both reported. Other has no fault in itself and merely
    /// has the wrong type for a RangedData field, so an error in its file would mislead and only
    /// the use is listed.
    /// </summary>
    [Fact]
    public void A_broken_asset_is_reported_where_it_is_used_and_in_its_own_file_an_asset_of_another_kind_only_where_used()
    {
        using var f = new ContentFolder()
            .Write("assets/Broken.asset.json", """
                { "type": "RangedData",
                  "limit": -1 }
                """)
            .Write("assets/Other.asset.json", "{ \"type\": \"Material\" }")
            .Write("scenes/S.scene.json", """
                { "objects": [ { "name": "A", "components": [ { "type": "Ranged",
                  "data": "Broken",
                  "moreData": "Other" } ] } ] }
                """);
        Assert.Equal(new[]
        {
            "scenes/S.scene.json:2: object \"A\" component Ranged field \"data\" — missing or broken asset \"Broken\": it has an error (each given at its own line)",
            "assets/Broken.asset.json:2: component RangedData field \"limit\" — -1 is out of range (0 to 100)",
            "scenes/S.scene.json:3: object \"A\" component Ranged field \"moreData\" — missing or broken asset \"Other\": is a Material, a RangedData is wanted here",
        }, f.SceneErrors());
    }

    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFE }, "scenes/S.scene.json:2: unreadable text: ")]   // not UTF-8
    [InlineData(new byte[] { 0x5C, 0x75, 0x64, 0x38, 0x30, 0x30 }, "scenes/S.scene.json:2: unreadable text: ")]   // a lone "\ud800"
    public void Text_that_cannot_be_read_is_a_located_error(byte[] inName, string expected)
    {
        using var f = new ContentFolder();
        // Joined as raw bytes because 0xFF and 0xFE could not come out of encoding a C# string as
        // UTF-8.
        var bytes = "{ \"objects\": [\n  { \"name\": \"A"u8.ToArray().Concat(inName).Concat("\" } ] }"u8.ToArray()).ToArray();
        File.WriteAllBytes(Path.Combine(f.Root, "scenes", "S.scene.json"), bytes);
        // Only the located start of the message is fixed, and Single requires that one unreadable
        // name leads to one error.
        Assert.StartsWith(expected, Assert.Single(f.SceneErrors()));
    }

    /// <summary>
    /// The three bytes EF BB BF are the UTF-8 byte order mark. They must be skipped before parsing,
    /// since they are not valid JSON.
    /// </summary>
    [Fact]
    public void A_file_starting_with_a_byte_order_mark_loads()
    {
        using var f = new ContentFolder();
        File.WriteAllBytes(Path.Combine(f.Root, "scenes", "S.scene.json"), new byte[] { 0xEF, 0xBB, 0xBF }.Concat("{ \"objects\": [ { \"name\": \"A\" } ] }"u8.ToArray()).ToArray());
        Assert.Equal("A", Assert.Single(new ContentLibrary(f.Root).LoadSceneObjects("S")).Name);
    }

    /// <summary>
    /// Opening the library gathers the faults of project.json and throws once with all of them, so
    /// a designer can mend the file in one go.
    /// </summary>
    [Fact]
    public void Every_error_of_the_project_file_is_reported_at_once()
    {
        using var f = new ContentFolder(project: """
            {
              "layers": { "8": "Player", "9": "Player", "40": "Far" },
              "physicsStep": 0,
              "collision": { "ignore": [["Player", "Nobody"]] },
              "gravity": -9.81
            }
            """);
        var ex = Assert.Throws<ContentException>(() => new ContentLibrary(f.Root));
        Assert.Equal(new[]
        {
            "project.json:2: field \"layers\" — \"Player\" already names layer 8",
            "project.json:2: field \"layers\" — \"40\" is not a layer number 0..31",
            "project.json:3: field \"physicsStep\" — 0 is out of range (0.004 to 0.05 s)",
            "project.json:5: field \"gravity\" — unknown setting (expected layers, physicsStep, physicsMultiThreaded, collision)",
            "project.json:4: field \"collision.ignore\" — unknown layer \"Nobody\"",
        }, ex.Errors.Select(e => e.ToString()));
    }

    /// <summary>
    /// Both files are deleted so that the test can tell collecting from stopping at the first: one
    /// exception has to name project.json and then input.json.
    /// </summary>
    [Fact]
    public void A_folder_without_its_settings_and_bindings_does_not_open()
    {
        using var f = new ContentFolder();
        File.Delete(Path.Combine(f.Root, "input.json"));
        File.Delete(Path.Combine(f.Root, "project.json"));
        var ex = Assert.Throws<ContentException>(() => new ContentLibrary(f.Root));
        Assert.Equal(new[] { "project.json", "input.json" }, ex.Errors.Select(e => e.File));
        Assert.All(ex.Errors, e => Assert.StartsWith("missing file", e.Message));
    }

    /// <summary>
    /// Throws demands the exact type, so the host must let the ContentException out of its
    /// constructor unwrapped. The message then already holds the file, line, button and field.
    /// </summary>
    [Fact]
    public void A_host_on_a_broken_folder_fails_with_the_content_message()
    {
        using var f = new ContentFolder(input: "{ \"buttons\": [ { \"name\": \"Jump\", \"keys\": [\"Spacebar\"] } ] }");
        var ex = Assert.Throws<ContentException>(() => new GameHost(new HostOptions { ContentRoot = f.Root }));
        Assert.Equal("content error: input.json:1: buttons[0] \"Jump\" field \"keys\" — unknown key name \"Spacebar\"", ex.Message);
    }
}

/// <summary>
/// Has no base class, so it can only be written inline as a JSON object within a component's field.
/// </summary>
public sealed class RangedPart { public int n; }

/// <summary>
/// The member names are quoted in the expected error for kind, in this order.
/// </summary>
[Flags] public enum RangedKind { Plain = 1, Striped = 2 }

public sealed class RangedData : Asset
{
    [Range(0, 100)] public int limit;
}

/// <summary>
/// The declarations are the test data. A question mark decides whether null is accepted, a Range
/// sets the limits quoted in the messages, and the name attributes select which settings file a
/// string is looked up in.
/// </summary>
public sealed class Ranged : Behaviour
{
    /// <summary>
    /// Starts at 1 because the 0 an int would otherwise hold lies outside its range.
    /// </summary>
    [Range(1, 10)] public int count = 1;
    [Range(0, 1)] public float share;
    public double exact;
    public RangedKind kind;
    /// <summary>
    /// The range applies to x, y and z separately, so [1, 9, 1] is refused for y alone.
    /// </summary>
    [Range(0, 5)] public Vector3 size;
    /// <summary>
    /// The range limits the elements, not the length of the list.
    /// </summary>
    [Range(0, 3)] public List<float> steps = new();
    public Curve curve = new();
    public string label = "";
    public string? note;
    public RangedPart part = new();
    public RangedPart? spare;
    public List<RangedPart> parts = new();
    public GameObject? other;
    /// <summary>
    /// Two fields of the same type let one component carry a broken asset and an asset of the wrong
    /// type together.
    /// </summary>
    public RangedData? data, moreData;
    [InputName] public string input = "";
    [InputName] public List<string> inputs = new();
    [SceneName] public string scene = "";
    [LayerName] public string layer = "";
}

/// <summary>
/// Kept apart from Ranged because its default names an input that is not bound: a scene using this
/// class draws an error without writing the field.
/// </summary>
public sealed class NamedByDefault : Behaviour
{
    [InputName] public string button = "Fire";
}

[ReadsInput("Jump", "Fire")]
public sealed class ReadsJumpAndFire : Behaviour { }
