/*
 * Builds the city's generated content in memory as pairs of path and bytes; nothing here touches
 * the disk. Files turns each entry of Models into a .glb, then adds clips and controllers as UTF-8
 * JSON, all into one list. Names travel without root folder or extension, which are added only as
 * an entry joins the list.
 */
using System.Text;
using Steelshift.Engine;

namespace Steelshift.ModelTool;

/// <summary>
/// The living city's files: its models (content/models/world), the soldier's and the pickups'
/// clips and controllers (content/assets/world/anim), and the preview scene's one-state controllers
/// that hold a soldier in one move.
/// </summary>
public static class WorldCatalog
{
    /// <summary>Every world model by its content name ("world/Sedan").</summary>
    public static IReadOnlyList<(string Name, ModelDef Model)> Models() => new (string, ModelDef)[]
    {
        ("world/Compact", Traffic.Compact()),
        ("world/Sedan", Traffic.Sedan()),
        ("world/Van", Traffic.Van()),
        ("world/Bus", Traffic.Bus()),
        ("world/ArmedCar", Enemies.ArmedCar()),
        ("world/FlyingCar", Enemies.FlyingCar()),
        ("world/Missile", Enemies.Missile()),
        (Soldier.ModelName, Soldier.Build()),
        ("world/SoldierBullet", Pickups.SoldierBullet()),
        ("world/Diamond", Pickups.Diamond()),
        ("world/Booster", Pickups.Booster()),
        ("world/GunPickup", Pickups.GunPickup()),
        ("world/HealthKit", Pickups.HealthKit()),
    };

    /// <summary>
    /// Relative to content/assets/ and ending in a slash, because names are appended to it
    /// directly.
    /// </summary>
    public const string PreviewFolder = "world/anim/preview/";

    public static List<(string Path, byte[] Bytes)> Files(Func<string, Material?> materials)
    {
        var files = new List<(string, byte[])>();
        foreach (var (name, model) in Models())
            files.Add(("content/models/" + name + ".glb", GlbWriter.Write(model, materials)));
        // Adds to the captured list without checking for duplicates, so each path must be unique.
        void Asset(string path, string json) => files.Add(("content/assets/" + path + ".asset.json", Encoding.UTF8.GetBytes(json)));
        foreach (var (path, clip) in Soldier.Clips().Concat(Soldier.RifleClips())) Asset(path, clip.Json());
        Asset(Soldier.ClipFolder + "Soldier", Soldier.Controller().Json());
        Asset(Soldier.ClipFolder + "Rifle", Soldier.RifleController().Json());
        Asset(Pickups.HoverClip, Pickups.Hover().Json());
        Asset(Pickups.HoverControllerPath, Pickups.HoverController().Json());
        Asset(PreviewFolder + "SoldierAttackClip", Soldier.AttackPreview().Json());
        // Rifle clips get no preview; a clip added to Soldier.Clips() gains one by itself.
        foreach (var (path, _) in Soldier.Clips())
        {
            // Cuts by length alone, so each path must begin with ClipFolder: ClipFolder + "Attack"
            // gives "Attack".
            string move = path[Soldier.ClipFolder.Length..];
            var c = new ControllerText { Comment = "the preview's soldier held in one move, " + move + ", over and over." };
            // Attack loops the separate clip added above, while its state keeps the name "Attack";
            // other moves loop their own clip.
            c.State(move, move == "Attack" ? PreviewFolder + "SoldierAttackClip" : path, loop: true);
            Asset(PreviewFolder + "Soldier" + move, c.Json());
        }
        return files;
    }
}
