namespace Steelshift.Engine;

/// <summary>The files held to the normal form: every scene and template of a content folder and of its layers.</summary>
public static class ContentFormatFiles
{
    /// <summary>Each file's full path and its name as errors give it (from the game's folder).</summary>
    public static IEnumerable<(string File, string Label)> All(string root)
    {
        root = Path.GetFullPath(root);
        var folders = new List<string> { root };
        var layer = Path.GetFullPath(Path.Combine(root, ContentLibrary.TestLayerPath));
        if (Directory.Exists(layer)) folders.Add(layer);
        foreach (var folder in folders)
            foreach (var (sub, suffix) in new[] { ("scenes", ContentLibrary.SceneSuffix), ("templates", ContentLibrary.TemplateSuffix) })
            {
                var dir = Path.Combine(folder, sub);
                if (!Directory.Exists(dir)) continue;
                var files = Directory.GetFiles(dir, "*" + suffix, SearchOption.AllDirectories);
                Array.Sort(files, StringComparer.Ordinal);
                foreach (var f in files) yield return (f, Path.GetRelativePath(root, f).Replace('\\', '/'));
            }
    }
}
