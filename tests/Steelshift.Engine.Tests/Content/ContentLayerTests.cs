using Steelshift.Engine.Testing;
using Steelshift.Engine.Tests.Storage;

namespace Steelshift.Engine.Tests.Content;

/// <summary>
/// The test layer beside a content folder (tests/content): its scenes, templates and assets are
/// found by name as if they were the game's, load by name without a place on the build list, and
/// are checked with the rest; the game ships without them.
/// </summary>
public class ContentLayerTests : IDisposable
{
    readonly TempFolder _dir = new();
    string Game => Path.Combine(_dir.FullPath, "content");

    public ContentLayerTests()
    {
        Write("content/build.json", "{ \"scenes\": [\"Start\"] }");
        Write("content/project.json", "{ }");
        Write("content/input.json", "{ \"buttons\": [] }");
        Write("content/scenes/Start.scene.json", "{ \"objects\": [ { \"name\": \"StartRoot\" } ] }");
        Write("content/templates/Shared.template.json", "{ \"root\": { \"name\": \"Shared\" } }");
        // A test scene that places a game template and a template of its own layer.
        Write("tests/content/scenes/Probe.scene.json", "{ \"objects\": [ { \"template\": \"Shared\" }, { \"template\": \"probe/Marker\" } ] }");
        Write("tests/content/templates/probe/Marker.template.json", "{ \"root\": { \"name\": \"Marker\" } }");
    }

    void Write(string file, string text)
    {
        var path = Path.Combine(_dir.FullPath, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_layer_scene_runs_by_name_and_is_switched_to_in_play_without_being_on_the_build_list()
    {
        using var s = new Scenario("Probe", contentRoot: Game);
        Assert.NotNull(s.Find("Shared"));
        Assert.NotNull(s.Find("Marker"));
        Assert.Equal(new[] { "Start" }, s.Host.Content.Build.Names);
        Assert.False(Scenes.IsInBuild("Probe"));

        Scenes.Load("Start");
        s.Step();
        Assert.NotNull(s.Find("StartRoot"));
        Scenes.Load("Probe");
        s.Step();
        Assert.NotNull(s.Find("Marker"));
        s.AssertNoExceptions();
    }

    public static TheoryData<string, string, string> Faults => new()
    {
        // The build list is what ships: a test scene on it is a scene the game would not have.
        { "content/build.json", "{ \"scenes\": [\"Start\", \"Probe\"] }", "build.json:1: field \"scenes\" — no scene file scenes/Probe.scene.json" },
        // One name, two files: the game's would hide the layer's without a word.
        { "tests/content/templates/Shared.template.json", "{ \"root\": { \"name\": \"Other\" } }", "../tests/content/templates/Shared.template.json: \"Shared\" is also a file of the game's content" },
        // A broken layer file is named where it is.
        { "tests/content/templates/probe/Marker.template.json", "{ \"root\": { \"name\": 5 } }", "../tests/content/templates/probe/Marker.template.json:1" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_check_covers_the_layer_and_names_its_files_where_they_are(string file, string text, string expected)
    {
        Assert.Empty(ContentLibrary.CheckFolder(Game));
        Write(file, text);
        var errors = ContentLibrary.CheckFolder(Game).Select(e => e.ToString()).ToList();
        Assert.True(errors.Any(e => e.StartsWith(expected, StringComparison.Ordinal)), "expected \"" + expected + "\"; the check said:\n" + string.Join("\n", errors));
    }

    [Fact]
    public void A_folder_without_a_layer_beside_it_has_only_its_own_files()
    {
        Directory.Delete(Path.Combine(_dir.FullPath, "tests"), true);
        var lib = new ContentLibrary(Game);
        Assert.Empty(lib.Layers);
        Assert.False(lib.HasScene("Probe"));
        Assert.True(lib.HasTemplate("Shared"));
    }
}
