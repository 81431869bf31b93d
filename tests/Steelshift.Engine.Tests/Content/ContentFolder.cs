using Steelshift.Engine.Tests.Storage;

namespace Steelshift.Engine.Tests.Content;

/// <summary>A small content folder written by a test: the three root files plus what it adds.</summary>
sealed class ContentFolder : IDisposable
{
    readonly TempFolder _dir = new();
    public string Root => _dir.FullPath;

    public ContentFolder(string input = "{ \"buttons\": [ { \"name\": \"Jump\", \"keys\": [\"Space\"] } ] }", string project = "{ \"layers\": { \"9\": \"Enemy\" } }")
    {
        Write("build.json", "{ \"scenes\": [\"S\"] }");
        Write("project.json", project);
        Write("input.json", input);
        Write("scenes/S.scene.json", "{ \"objects\": [] }");
    }

    public ContentFolder Write(string file, string text)
    {
        var path = Path.Combine(Root, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    /// <summary>Every error of loading the scene, as text.</summary>
    public List<string> SceneErrors(string scene = "S")
    {
        var lib = new ContentLibrary(Root);
        var ex = Assert.Throws<ContentException>(() => lib.LoadSceneObjects(scene));
        return ex.Errors.Select(e => e.ToString()).ToList();
    }

    /// <summary>What `--check-content` reports for the folder, as text.</summary>
    public List<string> CheckErrors() => ContentLibrary.CheckFolder(Root).Select(e => e.ToString()).ToList();

    public void Dispose() => _dir.Dispose();
}
