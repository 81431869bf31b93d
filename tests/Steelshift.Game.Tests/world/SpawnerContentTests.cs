namespace Steelshift.Game.Tests.world;

/// <summary>
/// The living city's settings broken one way per row, in a copy of the content folder: the check
/// names the file, the object and the field; slips the level survives are warnings it still loads
/// with, the rest stop it.
/// </summary>
public class SpawnerContentTests
{
    const string Day = "scenes/CityDay.scene.json";

    // A small road of its own beside the shipped scenes: two nodes, a plain object, and a spawner
    // with its settings and pools on open ground (no walkable grid).
    const string Road = """
        { "scene": "RoadCheck", "objects": [
          { "id": "a", "name": "Node A", "layer": "Ignore Raycast", "components": [ {"type": "BoxCollider", "isTrigger": true}, {"type": "RoadNode", "nextNode": {"ref": "b"}} ] },
          { "id": "b", "name": "Node B", "layer": "Ignore Raycast", "components": [ {"type": "BoxCollider", "isTrigger": true}, {"type": "RoadNode", "previousNode": {"ref": "a"}} ] },
          { "id": "post", "name": "Post" },
          { "name": "AI Settings", "components": [ {"type": "AIController_Vesko", "vehiclesPrefabs": [{"template": "world/TrafficVan"}], "humansPrefabs": []} ] },
          { "name": "AI Pools", "components": [ {"type": "AIPoolManager", "vehiclePoolSize": 8, "enemyPoolSize": 8} ] },
          { "name": "Spawner", "components": [ {"type": "CreatAI_Vesko"} ] }
        ] }
        """;

    public static TheoryData<string, string, string, string, bool, string> Breaks => new()
    {
        // kind, file, find, replace, stops the load, expected in the report
        { "empty template entry", Day, "{\"template\": \"world/TrafficCompact\"}", "null", true,
            "object \"AI Settings\" component AIController_Vesko field \"vehiclesPrefabs[0]\" — is empty" },
        { "missing template", Day, "{\"template\": \"world/TrafficCompact\"}", "{\"template\": \"world/TrafficCompakt\"}", true,
            "world/TrafficCompakt" },
        { "pool below its limit", Day, "\"vehiclePoolSize\": 12", "\"vehiclePoolSize\": 5", false,
            "object \"Ambient Spawner\" component CreatAI_Vesko field \"createVehicles\" — AIPoolManager.vehiclePoolSize on \"AI Pools\" is 5, below AIController_Vesko.maxVehicles 8" },
        { "humans without a walkable grid", "scenes/RoadCheck.scene.json", "\"humansPrefabs\": []", "\"humansPrefabs\": [{\"template\": \"world/TrafficVan\"}]", false,
            "component CreatAI_Vesko field \"createHumans\" — humans on foot are placed on the walkable grid, and the level has none" },
        { "node linking to itself", "scenes/RoadCheck.scene.json", "\"nextNode\": {\"ref\": \"b\"}", "\"nextNode\": {\"ref\": \"a\"}", true,
            "object \"Node A\" component RoadNode field \"nextNode\" — links the node to itself" },
        { "node linking to a non-node", "scenes/RoadCheck.scene.json", "\"nextNode\": {\"ref\": \"b\"}", "\"nextNode\": {\"ref\": \"post\"}", true,
            "object \"Node A\" component RoadNode field \"nextNode\"" },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void Bad_living_city_settings_are_named_by_file_object_and_field(string kind, string file, string find, string replace, bool error, string expected)
    {
        using var copy = ContentCopy.Make();
        File.WriteAllText(Path.Combine(copy.Root, "scenes/RoadCheck.scene.json"), Road);
        copy.Replace(file, find, replace);
        var warnings = new List<ContentError>();
        var errors = ContentLibrary.CheckFolder(copy.Root, warnings).Select(e => e.ToString()).ToList();
        var said = (error ? errors : warnings.Select(w => w.ToString()).ToList());
        Assert.True(said.Any(e => e.Contains(expected, StringComparison.Ordinal) && e.Contains(file, StringComparison.Ordinal)),
            kind + ": expected " + (error ? "an error" : "a warning") + " saying \"" + expected + "\" in " + file + "; errors:\n" + string.Join("\n", errors)
            + "\nwarnings:\n" + string.Join("\n", warnings));
        if (!error) Assert.Empty(errors);
    }

    [Fact]
    public void The_shipped_levels_raise_no_living_city_warnings()
    {
        var warnings = new List<ContentError>();
        var errors = ContentLibrary.CheckFolder(ContentLibrary.FindRoot(), warnings);
        Assert.Empty(errors);
        Assert.DoesNotContain(warnings, w => w.ToString().Contains("CreatAI_Vesko") || w.ToString().Contains("AIController_Vesko"));
    }
}
