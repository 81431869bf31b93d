/*
 * Builds a throwaway content folder on disk for each test and runs ContentLibrary.CheckFolder over
 * it to pin down what the check says about road node links. The constructor lays down the project
 * files, Node and Ref produce the JSON of a road node, and Check writes the scene and returns the
 * errors while warnings gather in the caller's list. Wrong links come back as errors, missing
 * links only as warnings. xUnit makes a new instance for each test, so no folder is shared, and
 * Dispose removes it afterwards.
 */
namespace Steelshift.Game.Tests.platform;

/// <summary>Hand-placed road nodes in a scene file, held to their links by the content check.</summary>
public sealed class RoadNodeContentTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("steelshift-roads").FullName;

    public RoadNodeContentTests()
    {
        // The scene name in build.json has to match the file name that Check writes, "Roads".
        var shipped = ContentLibrary.FindRoot();
        foreach (var f in new[] { "project.json", "input.json" }) File.Copy(Path.Combine(shipped, f), Path.Combine(_dir, f));
        File.WriteAllText(Path.Combine(_dir, "build.json"), "{ \"scenes\": [\"Roads\"] }");
        Directory.CreateDirectory(Path.Combine(_dir, "scenes"));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The nodes text goes straight inside the objects array, so it must be whole JSON objects
    /// joined by commas with none trailing. Each call overwrites the scene file.
    /// </summary>
    List<ContentError> Check(string nodes, List<ContentError> warnings)
    {
        File.WriteAllText(Path.Combine(_dir, "scenes", "Roads.scene.json"), "{ \"scene\": \"Roads\", \"objects\": [\n" + nodes + "\n] }");
        return ContentLibrary.CheckFolder(_dir, warnings);
    }

    /// <summary>
    /// The id doubles as the name, which is why the tests can look up an error by ObjectPath "A".
    /// Values are pasted in unescaped, so they must hold no quotes or backslashes.
    /// </summary>
    static string Node(string id, string? previous, string? next, string mode = "TwoWay") =>
        "{ \"id\": \"" + id + "\", \"name\": \"" + id + "\", \"layer\": \"Ignore Raycast\", \"components\": [\n"
        + "  { \"type\": \"BoxCollider\", \"isTrigger\": true, \"size\": [3, 2, 5] },\n"
        + "  { \"type\": \"RoadNode\", \"mode\": \"" + mode + "\", \"previousNode\": " + Ref(previous) + ", \"nextNode\": " + Ref(next) + " } ] }";

    static string Ref(string? id) => id == null ? "null" : "{ \"ref\": \"" + id + "\" }";

    [Fact]
    public void A_closed_loop_checks_clean()
    {
        var warnings = new List<ContentError>();
        var errors = Check(string.Join(",\n", Node("A", "C", "B"), Node("B", "A", "C"), Node("C", "B", "A", "OneWay")), warnings);
        Assert.Empty(errors.Select(e => e.ToString()));
        Assert.Empty(warnings.Select(e => e.ToString()));
    }

    [Fact]
    public void A_node_linked_to_itself_is_an_error_at_its_field()
    {
        var warnings = new List<ContentError>();
        // A names itself on the previous side and B on the next side; the exact count of 2 also
        // shows that their good links to each other add no error.
        var errors = Check(string.Join(",\n", Node("A", "A", "B"), Node("B", "A", "B")), warnings);
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.ObjectPath == "A" && e.Field == "previousNode" && e.Message == "links the node to itself" && e.File == "scenes/Roads.scene.json");
        Assert.Contains(errors, e => e.ObjectPath == "B" && e.Field == "nextNode" && e.Message == "links the node to itself");
    }

    [Fact]
    public void A_link_to_something_that_is_no_road_node_is_an_error()
    {
        // The lamp exists, so the reference resolves, but it has no components. A's missing
        // previous link is only a warning and lands in the list thrown away here.
        var errors = Check(Node("A", null, "Lamp") + ",\n{ \"id\": \"Lamp\", \"name\": \"Lamp\" }", new List<ContentError>());
        var e = Assert.Single(errors);
        Assert.Equal("nextNode", e.Field);
        Assert.Contains("\"Lamp\" has no RoadNode", e.Message);
    }

    [Fact]
    public void A_route_end_or_a_lonely_node_is_a_warning_and_the_scene_still_loads()
    {
        var warnings = new List<ContentError>();
        var errors = Check(string.Join(",\n", Node("A", null, "B"), Node("B", "A", null), Node("Lonely", null, null)), warnings);
        Assert.Empty(errors);
        // One warning per node: Lonely lacks both links yet gets a single combined warning, not
        // two.
        Assert.Equal(3, warnings.Count);
        Assert.Contains(warnings, w => w.ObjectPath == "A" && w.Field == "previousNode" && w.Message.Contains("the route ends here"));
        Assert.Contains(warnings, w => w.ObjectPath == "B" && w.Field == "nextNode" && w.Message.Contains("the route ends here"));
        Assert.Contains(warnings, w => w.ObjectPath == "Lonely" && w.Message.Contains("no links"));
        Assert.All(warnings, w => Assert.True(w.Line > 0));
    }
}
