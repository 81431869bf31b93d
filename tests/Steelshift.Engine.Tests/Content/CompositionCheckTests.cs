/*
 * Tests the rules that components declare through attributes, such as required fields, carried
 * components, child counts, animator parameters and layers. Folder writes a small content folder
 * with a valid controller and templates, and a test adds a scene to it. SceneErrors gives the
 * errors found when the scene loads and CheckErrors those of the content check. Expected messages
 * are compared word for word, line numbers included, so moving a line in the JSON texts changes
 * the results. The component and asset types at the end exist to carry the declarations under
 * test.
 */
namespace Steelshift.Engine.Tests.Content;

/// <summary>
/// What a component declares it needs, held against small content folders: each kind of broken
/// composition is one clear error naming the file, line, object, component and field, found both
/// when the file loads and by the content check; whole compositions load.
/// </summary>
public class CompositionCheckTests
{
    /// <summary>
    /// Has what Composed and Needs ask for: Speed as a Float, Jump as a Trigger, win as a Bool and
    /// the state Run. Removing one of them breaks the valid composition.
    /// </summary>
    const string Controller = """
        { "type": "AnimatorController",
          "parameters": [ { "name": "Speed", "kind": "Float" }, { "name": "Jump", "kind": "Trigger" }, { "name": "win", "kind": "Bool" } ],
          "states": [ { "name": "Idle" }, { "name": "Run" } ] }
        """;

    /// <summary>
    /// The common ground of the cases: layers that fit the declarations of UsesLayers, the
    /// controller Rig, a template that carries FxMarker and one that does not. Write returns the
    /// folder, so a test chains its own files on; the test disposes the result.
    /// </summary>
    static ContentFolder Folder() => new ContentFolder(project: "{ \"layers\": { \"9\": \"Enemy\", \"13\": \"Ground\" } }")
        .Write("assets/Rig.asset.json", Controller)
        .Write("templates/Fx.template.json", "{ \"root\": { \"name\": \"Fx\", \"components\": [ { \"type\": \"FxMarker\" } ] } }")
        .Write("templates/Plain.template.json", "{ \"root\": { \"name\": \"Plain\" } }");

    // The whole composition every declaration below is satisfied by; each case breaks one thing of it.
    const string Whole = """
        { "objects": [
          { "id": "driver", "name": "Driver", "components": [
              { "type": "BoxCollider" },
              { "type": "Animator", "Controller": "Rig" },
              { "type": "Composed" } ],
            "children": [ { "name": "Model" }, { "name": "Wheels" } ] },
          { "id": "robot", "name": "Robot", "components": [ { "type": "Animator", "Controller": "Rig" } ], "children": [ { "name": "Body" } ] },
          { "name": "Needs", "components": [ { "type": "Needs",
              "target": { "ref": "robot" },
              "label": "go",
              "items": [ { "ref": "robot" }, { "ref": "driver" } ],
              "effect": { "template": "Fx" },
              "form": { "ref": "robot" },
              "robot": { "ref": "robot" },
              "rows": [ { "thing": { "ref": "robot" } } ] } ] }
        ] }
        """;

    public static TheoryData<string, string, string, string> Broken => new()
    {
        // kind, find in the whole composition, replace with, the error
        { "missing required reference", "\"target\": { \"ref\": \"robot\" },", "",
            "scenes/S.scene.json:8: object \"Needs\" component Needs field \"target\" — is required and not set" },
        { "empty required text", "\"label\": \"go\",", "\"label\": \"\",",
            "scenes/S.scene.json:10: object \"Needs\" component Needs field \"label\" — is required and empty" },
        { "too few entries", "\"items\": [ { \"ref\": \"robot\" }, { \"ref\": \"driver\" } ],", "\"items\": [ { \"ref\": \"robot\" } ],",
            "scenes/S.scene.json:11: object \"Needs\" component Needs field \"items\" — needs at least 2 entries, has 1" },
        { "an empty entry", "\"items\": [ { \"ref\": \"robot\" }, { \"ref\": \"driver\" } ],", "\"items\": [ { \"ref\": \"robot\" }, null ],",
            "scenes/S.scene.json:11: object \"Needs\" component Needs field \"items[1]\" — is required and not set" },
        { "missing reference in a record", "\"rows\": [ { \"thing\": { \"ref\": \"robot\" } } ]", "\"rows\": [ { } ]",
            "scenes/S.scene.json:15: object \"Needs\" component Needs field \"rows[0].thing\" — is required and not set" },
        { "template lacking what it must carry", "\"effect\": { \"template\": \"Fx\" },", "\"effect\": { \"template\": \"Plain\" },",
            "scenes/S.scene.json:12: object \"Needs\" component Needs field \"effect\" — template \"Plain\" has no FxMarker (Needs needs one there)" },
        { "object lacking what it must carry", "{ \"type\": \"BoxCollider\" },", "",
            "scenes/S.scene.json:5: object \"Driver\" component Composed — needs a BoxCollider on its object, and \"Driver\" has none" },
        { "own child out of range", "{ \"name\": \"Model\" }, { \"name\": \"Wheels\" }", "{ \"name\": \"Model\" }",
            "scenes/S.scene.json:5: object \"Driver\" component Composed — reads child 1 of its object \"Driver\", which has 1 child" },
        { "referenced child out of range", "\"children\": [ { \"name\": \"Body\" } ]", "\"children\": [ ]",
            "scenes/S.scene.json:13: object \"Needs\" component Needs field \"form\" — reads child 0 of \"Robot\", which has no children" },
        { "parameter the controller lacks", "\"Controller\": \"Rig\" },\n      { \"type\": \"Composed\" }", "\"Controller\": \"Rig2\" },\n      { \"type\": \"Composed\" }",
            "scenes/S.scene.json:5: object \"Driver\" component Composed — sets the animator parameter \"Jump\" (Trigger), and controller \"Rig2\" of its object \"Driver\" has none" },
        { "parameter of another kind", "\"Controller\": \"Rig\" },\n      { \"type\": \"Composed\" }", "\"Controller\": \"Rig3\" },\n      { \"type\": \"Composed\" }",
            "scenes/S.scene.json:5: object \"Driver\" component Composed — sets the animator parameter \"Speed\" as a Float, and controller \"Rig3\" has it as a Bool" },
        { "state the controller lacks", "\"Controller\": \"Rig\" },\n      { \"type\": \"Composed\" }", "\"Controller\": \"Rig2\" },\n      { \"type\": \"Composed\" }",
            "scenes/S.scene.json:5: object \"Driver\" component Composed — plays the animator state \"Run\", and controller \"Rig2\" of its object \"Driver\" has none" },
        { "no animator at all", "\"components\": [ { \"type\": \"Animator\", \"Controller\": \"Rig\" } ], \"children\": [ { \"name\": \"Body\" } ]", "\"children\": [ { \"name\": \"Body\" } ]",
            "scenes/S.scene.json:14: object \"Needs\" component Needs field \"robot\" — drives an Animator (\"win\"), and \"Robot\" has none" },
        { "animator without a controller", "\"components\": [ { \"type\": \"Animator\", \"Controller\": \"Rig\" } ], \"children\": [ { \"name\": \"Body\" } ]", "\"components\": [ { \"type\": \"Animator\" } ], \"children\": [ { \"name\": \"Body\" } ]",
            "scenes/S.scene.json:14: object \"Needs\" component Needs field \"robot\" — drives the Animator of \"Robot\" (\"win\"), and it has no controller" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_composition_fails_with_one_clear_error_at_load_and_in_the_check(string kind, string find, string replace, string expected)
    {
        // Replace does nothing when the text is not found. This stops a row that no longer matches
        // Whole here, instead of letting it fail later as a missing error.
        Assert.Contains(find, Whole);
        using var f = Folder()
            .Write("assets/Rig2.asset.json", "{ \"type\": \"AnimatorController\", \"parameters\": [ { \"name\": \"Speed\", \"kind\": \"Float\" } ], \"states\": [ { \"name\": \"Idle\" } ] }")
            .Write("assets/Rig3.asset.json", "{ \"type\": \"AnimatorController\", \"parameters\": [ { \"name\": \"Speed\", \"kind\": \"Bool\" }, { \"name\": \"Jump\", \"kind\": \"Trigger\" } ], \"states\": [ { \"name\": \"Run\" } ] }")
            .Write("scenes/S.scene.json", Whole.Replace(find, replace));
        // One breakage can cause several errors: Rig2 lacks both Jump and Run, and two rows use it
        // to look for one error each. So the expected text has to be among the errors, not alone.
        var atLoad = f.SceneErrors();
        Assert.True(atLoad.Contains(expected), kind + ": expected\n" + expected + "\nfound\n" + string.Join("\n", atLoad));
        // Loading and checking must agree on the whole list, order included.
        Assert.Equal(atLoad, f.CheckErrors());
    }

    /// <summary>
    /// The counterpart to the broken cases: if Whole itself had an error, those cases would prove
    /// little.
    /// </summary>
    [Fact]
    public void The_whole_composition_loads_and_checks_clean()
    {
        using var f = Folder().Write("scenes/S.scene.json", Whole);
        Assert.Empty(f.CheckErrors());
        // The driver, the robot and Needs are the top-level objects; their children are not
        // counted.
        Assert.Equal(3, new ContentLibrary(f.Root).LoadSceneObjects("S").Count);
    }

    /// <summary>
    /// Enemy is missing from the project and Ground sits at 12 instead of 13, so both declarations
    /// of UsesLayers fail. Objects A and B both carry the component, but the errors appear once, at
    /// the first of them.
    /// </summary>
    [Fact]
    public void A_layer_the_code_uses_by_name_or_number_must_be_so_in_the_project_reported_once_per_file()
    {
        using var f = new ContentFolder(project: "{ \"layers\": { \"12\": \"Ground\" } }").Write("scenes/S.scene.json", """
            { "objects": [
              { "name": "A", "components": [ { "type": "UsesLayers" } ] },
              { "name": "B", "components": [ { "type": "UsesLayers" } ] }
            ] }
            """);
        Assert.Equal(new[]
        {
            "scenes/S.scene.json:2: object \"A\" component UsesLayers — UsesLayers uses the layer \"Enemy\", and project.json names no such layer",
            "scenes/S.scene.json:2: object \"A\" component UsesLayers — UsesLayers puts things on layer 13 as \"Ground\", and project.json has \"Ground\" at layer 12",
        }, f.SceneErrors());
    }

    /// <summary>
    /// The Needs in the template has no target. One placed copy supplies it through an override and
    /// the other does not, so exactly one error is expected, from the second copy.
    /// </summary>
    [Fact]
    public void A_template_may_leave_a_reference_to_the_scene_that_places_it_and_the_placed_copy_is_held_to_it()
    {
        using var f = Folder()
            .Write("templates/Holder.template.json", """
                { "root": { "name": "Holder", "children": [
                  { "id": "robot", "name": "Robot" },
                  { "name": "Hand", "components": [ { "type": "Needs", "label": "x", "items": [ { "ref": "robot" }, { "ref": "robot" } ] } ] } ] } }
                """)
            .Write("scenes/S.scene.json", """
                { "objects": [
                  { "id": "filled", "template": "Holder", "name": "Filled",
                    "override": { "Hand": { "Needs": { "target": { "ref": "filled/Robot" }, "rows": [] } } } },
                  { "template": "Holder", "name": "Left" }
                ] }
                """);
        var lib = new ContentLibrary(f.Root);
        // Loading the template by itself has to succeed although the target is unset, since a
        // scene may still fill it in.
        lib.GetTemplate("Holder");
        // The placed copy without the override answers at its placing line, with the copy's own path.
        Assert.Equal("scenes/S.scene.json:4: object \"Left/Hand\" component Needs field \"target\" — is required and not set", Assert.Single(f.SceneErrors()));
    }

    /// <summary>
    /// Shot carries FxMarker, so the declaration on the field is met. What remains is the Needs on
    /// its child: label is set, but target is missing and items has 0 of 2 entries. Both errors
    /// point to the line of the scene that names the template.
    /// </summary>
    [Fact]
    public void A_template_spawned_from_a_field_is_used_as_it_stands_so_what_it_leaves_empty_is_an_error_where_it_is_named()
    {
        using var f = Folder()
            .Write("templates/Shot.template.json", """
                { "root": { "name": "Shot", "components": [ { "type": "FxMarker" } ],
                  "children": [ { "name": "Trail", "components": [ { "type": "Needs", "label": "trail", "items": [] } ] } ] } }
                """)
            .Write("scenes/S.scene.json", """
                { "objects": [ { "name": "Gun", "components": [ { "type": "Spawns",
                  "shot": { "template": "Shot" } } ] } ] }
                """);
        Assert.Equal(new[]
        {
            "scenes/S.scene.json:2: object \"Gun\" component Spawns field \"shot\" — template \"Shot\" is copied as it stands, and its object \"Shot/Trail\" component Needs field \"target\" is required and not set",
            "scenes/S.scene.json:2: object \"Gun\" component Spawns field \"shot\" — template \"Shot\" is copied as it stands, and its object \"Shot/Trail\" component Needs field \"items\" needs at least 2 entries, has 0",
        }, f.SceneErrors());
        // The template file itself is fine: a scene placing it could fill it in.
        new ContentLibrary(f.Root).GetTemplate("Shot");
    }

    /// <summary>
    /// The first curve resolves, as Arm exists and can rotate. Each of the other four curves and
    /// the event fails in its own way: a missing child, no renderer, no Light, an unknown property
    /// and a method that nothing on the object has.
    /// </summary>
    [Fact]
    public void An_animator_is_held_to_the_children_components_and_receivers_its_clips_key()
    {
        using var f = Folder()
            .Write("assets/Morph.asset.json", """
                { "type": "AnimationClip", "length": 1,
                  "curves": [
                    { "path": "Arm", "property": "rotation.x", "curve": [[0, 0], [1, 90]] },
                    { "path": "Arm/Hand", "property": "position.y", "curve": [[0, 0], [1, 1]] },
                    { "path": "Glow", "property": "material._Color.r", "curve": [[0, 0], [1, 1]] },
                    { "path": "Lamp", "component": "Light", "property": "intensity", "curve": [[0, 0], [1, 1]] },
                    { "path": "Arm", "property": "wobble", "curve": [[0, 0], [1, 1]] } ],
                  "events": [ { "time": 0.5, "function": "Clank", "int": 2 } ] }
                """)
            .Write("assets/Fold.asset.json", "{ \"type\": \"AnimatorController\", \"states\": [ { \"name\": \"Fold\", \"clip\": \"Morph\" } ] }")
            .Write("scenes/S.scene.json", """
                { "objects": [ { "name": "Effect", "components": [
                  { "type": "Animator", "Controller": "Fold" } ],
                  "children": [ { "name": "Arm" }, { "name": "Glow" }, { "name": "Lamp" } ] } ] }
                """);
        // The shared start of the messages: they are reported at the Controller field of the
        // animator, because it is the object's pairing with this controller that fails, not the
        // clip file.
        const string At = "scenes/S.scene.json:2: object \"Effect\" component Animator field \"Controller\" — clip \"Morph\" (state \"Fold\" of controller \"Fold\") ";
        Assert.Equal(new[]
        {
            At + "keys \"Arm/Hand\" position.y, and \"Effect\" has no child \"Arm/Hand\"",
            At + "keys \"Glow\" material._Color.r, and \"Effect/Glow\" has no renderer",
            At + "keys \"Lamp\" intensity of a Light, and \"Effect/Lamp\" has none",
            At + "keys \"Arm\" wobble, which is no property a clip can key",
            At + "calls \"Clank\" at 0.5 s, and no component of \"Effect\" has such a method taking a whole number (or nothing)",
        }, f.SceneErrors());
    }

    [Fact]
    public void A_data_asset_is_held_to_what_it_requires()
    {
        using var f = Folder()
            .Write("assets/Table.asset.json", "{ \"type\": \"NeedsTable\", \"rows\": [ { \"name\": \"a\" }, { \"name\": \"\" } ] }")
            .Write("scenes/S.scene.json", "{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"UsesTable\", \"table\": \"Table\" } ] } ] }");
        Assert.Contains("assets/Table.asset.json:1: component NeedsTable field \"rows[1].name\" — is required and empty", f.CheckErrors());
    }
}

/// <summary>
/// Has no behaviour of its own; its presence on an object is what MustCarry looks for.
/// </summary>
public sealed class FxMarker : Behaviour { }

/// <summary>
/// Declarations on the class apply to the object that carries it. Child indices start at 0, so
/// ReadsChild(1) asks for at least two children, which Model and Wheels provide.
/// </summary>
[MustCarry(typeof(BoxCollider))]
[ReadsChild(1)]
[SetsAnimatorParameter("Speed", AnimatorParameterKind.Float)]
[SetsAnimatorParameter("Jump", AnimatorParameterKind.Trigger)]
[PlaysAnimatorState("Run")]
public sealed class Composed : Behaviour { }

/// <summary>
/// Not a component but a record inside a list, which shows that requirements are followed into
/// nested entries and reported with a path such as rows[0].thing.
/// </summary>
public sealed class NeedsRow
{
    [Required] public GameObject? thing;
}

/// <summary>
/// Declarations on a field apply to the object the field refers to, not to the one that carries
/// Needs.
/// </summary>
public sealed class Needs : Behaviour
{
    [Required] public GameObject? target;
    [Required] public string label = "";
    /// <summary>
    /// Two rules in one: the array needs at least two entries, and an entry that is null is
    /// reported by its index.
    /// </summary>
    [Required(AtLeast = 2)] public GameObject[] items = Array.Empty<GameObject>();
    /// <summary>
    /// Without Required, leaving this unset is no error; the rule is applied once a template or
    /// object is named. The same goes for form and robot.
    /// </summary>
    [MustCarry(typeof(FxMarker))] public GameObject? effect;
    [ReadsChild(0)] public GameObject? form;
    [SetsAnimatorParameter("win", AnimatorParameterKind.Bool)] public GameObject? robot;
    /// <summary>
    /// The list may be empty, as the override in the template test leaves it; the rule inside
    /// NeedsRow applies to the rows that exist.
    /// </summary>
    public List<NeedsRow> rows = new();
}

public sealed class Spawns : Behaviour
{
    /// <summary>
    /// Combines both rules: the field must be set, and what it names must carry FxMarker.
    /// </summary>
    [Required, MustCarry(typeof(FxMarker))] public GameObject? shot;
}

/// <summary>
/// The first declaration needs the name to exist in the project; the second also fixes its number,
/// so the right name at another number is an error too.
/// </summary>
[UsesLayer("Enemy")]
[UsesLayer("Ground", Number = 13)]
public sealed class UsesLayers : Behaviour { }

public sealed class NeedsTableRow
{
    [Required] public string name = "";
}

/// <summary>
/// An asset type whose name is the \"type\" value in the JSON; it has no rule of its own and relies
/// on the one in its rows.
/// </summary>
public sealed class NeedsTable : Asset
{
    public NeedsTableRow[] rows = Array.Empty<NeedsTableRow>();
}

/// <summary>
/// Gives a scene a way to refer to the table, so that the broken asset is in use.
/// </summary>
public sealed class UsesTable : Behaviour
{
    public NeedsTable? table;
}
