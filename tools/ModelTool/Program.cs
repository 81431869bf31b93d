using Steelshift.ModelTool;

// Builds the game's models, transformation clips and morph templates from code and writes them
// into the repository: `dotnet run --project tools/ModelTool` writes, `-- --check` only compares
// (exit 1 naming every file that differs from what the tool writes now), `-- --stats` prints what
// each city model costs per copy.
bool check = args.Contains("--check");
string repo = Directory.GetCurrentDirectory();
for (int i = 0; i < args.Length - 1; i++) if (args[i] == "--repo") repo = args[i + 1];
if (!File.Exists(Path.Combine(repo, "Steelshift.sln")))
{
    Console.Error.WriteLine("modeltool: run it from the repository root (or pass --repo DIR)");
    return 2;
}
if (args.Contains("--stats"))
{
    // What each city model costs per copy: drawn parts (draws) and triangles.
    foreach (var (name, model) in WorldCatalog.Models())
    {
        var b = WorldKit.Bounds(model);
        Console.WriteLine($"{name}: {model.Parts().Count()} parts, {WorldKit.Triangles(model)} triangles, size {b.Size.X:0.00} x {b.Size.Y:0.00} x {b.Size.Z:0.00} around ({b.Center.X:0.00}, {b.Center.Y:0.00}, {b.Center.Z:0.00})");
    }
    return 0;
}
int differ = 0;
foreach (var (path, bytes) in Catalog.Build(repo))
{
    var full = Path.Combine(repo, path);
    bool same = File.Exists(full) && File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes);
    if (same) continue;
    differ++;
    if (check) { Console.WriteLine("differs: " + path); continue; }
    Directory.CreateDirectory(Path.GetDirectoryName(full)!);
    File.WriteAllBytes(full, bytes);
    Console.WriteLine("wrote " + path + " (" + bytes.Length + " bytes)");
}
if (check && differ > 0) return 1;
Console.WriteLine(check ? "modeltool: every file is up to date" : "modeltool: " + differ + " file(s) written");
return 0;
