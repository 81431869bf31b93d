/*
 * Builds the player models once, derives their form-change clips, controllers and templates from
 * those same instances, adds the world's files and a loader test model, and hands everything back
 * as a list in memory; nothing is saved to disk here. Material names are resolved through the
 * content library under the given repository root, so that content must already hold the materials
 * the models name. Text templates and scenes pass through the content formatter in a last sweep
 * over the finished list. The test model stands apart: it brings its own material lookup and so
 * does not depend on the game's assets.
 */
using System.Numerics;
using System.Text;
using Steelshift.Engine;
using static Steelshift.ModelTool.P;
using static Steelshift.ModelTool.Shapes;

namespace Steelshift.ModelTool;

/// <summary>Every file the tool writes, as repository-relative paths and their bytes.</summary>
public static class Catalog
{
    /// <summary>
    /// The model strings must agree with the paths Build gives the player files: "player/Robot"
    /// matches content/models/player/Robot.glb. Renaming a model therefore means changing both
    /// places. The bike changes only to and from the robot.
    /// </summary>
    public static IReadOnlyList<Morph> Morphs(ModelDef robot, ModelDef car, ModelDef hover, ModelDef bike) => new[]
    {
        // Where the new form appears (above the old) follows the order of the form switch's two calls.
        new Morph { Name = "RobotToCar", From = robot, FromModel = "player/Robot", To = car, ToModel = "player/Car", Rise = 1, Seconds = 1.5f },
        new Morph { Name = "RobotToHoverCar", From = robot, FromModel = "player/Robot", To = hover, ToModel = "player/HoverCar", Rise = 1, Seconds = 4f },
        new Morph { Name = "RobotToBike", From = robot, FromModel = "player/Robot", To = bike, ToModel = "player/PoliceBike", Rise = 2, Seconds = 1.5f },
        new Morph { Name = "CarToRobot", From = car, FromModel = "player/Car", To = robot, ToModel = "player/Robot", Rise = 1, Seconds = 1.5f },
        new Morph { Name = "CarToHoverCar", From = car, FromModel = "player/Car", To = hover, ToModel = "player/HoverCar", Rise = 1, Seconds = 1f },
        new Morph { Name = "HoverCarToCar", From = hover, FromModel = "player/HoverCar", To = car, ToModel = "player/Car", Rise = 2, Seconds = 1f },
        new Morph { Name = "HoverCarToRobot", From = hover, FromModel = "player/HoverCar", To = robot, ToModel = "player/Robot", Rise = 2, Seconds = 3f },
        new Morph { Name = "BikeToRobot", From = bike, FromModel = "player/PoliceBike", To = robot, ToModel = "player/Robot", Rise = 2, Seconds = 1.5f },
    };

    public static List<(string Path, byte[] Bytes)> Build(string repoRoot)
    {
        var content = new ContentLibrary(Path.Combine(repoRoot, "content"));
        // Returns null for an unknown name instead of failing here; GlbWriter.Write turns that
        // null into an exception naming both the model and the material.
        Material? Asset(string name) => content.HasAsset(name) ? content.GetAsset<Material>(name) : null;
        var files = new List<(string, byte[])>();
        var robot = Robot.Build();
        var car = Vehicles.Car();
        var hover = Vehicles.HoverCar();
        var bike = Vehicles.PoliceBike();
        foreach (var (name, m) in new[] { ("Robot", robot), ("Car", car), ("HoverCar", hover), ("PoliceBike", bike) })
            files.Add(("content/models/player/" + name + ".glb", GlbWriter.Write(m, Asset)));
        foreach (var morph in Morphs(robot, car, hover, bike))
        {
            // The clip, controller and template are separate text files, so the eight morphs add
            // 24 entries.
            files.Add(("content/assets/" + morph.ClipPath + ".asset.json", Encoding.UTF8.GetBytes(morph.ClipJson())));
            files.Add(("content/assets/" + morph.ControllerPath + ".asset.json", Encoding.UTF8.GetBytes(morph.ControllerJson())));
            files.Add(("content/templates/" + morph.TemplatePath + ".template.json", Encoding.UTF8.GetBytes(morph.TemplateJson())));
        }
        files.AddRange(WorldCatalog.Files(Asset));
        // FixtureMaterial stands in for the content lookup, which keeps the fixture's bytes
        // independent of edits to the game's materials.
        files.Add(("tests/Steelshift.Engine.Tests/Fixtures/models/models/Fixture.glb", GlbWriter.Write(Fixture(), FixtureMaterial)));
        // Written templates and scenes are held to the content's normal form like the hand-made ones.
        for (int i = 0; i < files.Count; i++)
        {
            var (path, bytes) = files[i];
            // This runs after the last Add so that the world's files are covered too. Entries are
            // replaced at their own index, which keeps the list's order.
            if (path.EndsWith(ContentLibrary.TemplateSuffix, StringComparison.Ordinal) || path.EndsWith(ContentLibrary.SceneSuffix, StringComparison.Ordinal))
                files[i] = (path, Encoding.UTF8.GetBytes(ContentWriter.Format(Encoding.UTF8.GetString(bytes), path)));
        }
        return files;
    }

    /// <summary>
    /// The engine's loader test model: a base with an arm and a hand below it, a bare pivot, one
    /// material named after an asset of the fixture folder and one the file itself describes.
    /// </summary>
    public static ModelDef Fixture()
    {
        var m = new ModelDef("Fixture");
        m.Add(
            Part("Base", Box(new Vector3(2, 0.5f, 1)), "fixture/Red", 0, 0.25f, 0).Add(
                new NodeDef("Arm", new Vector3(0.5f, 1, 0), new Vector3(0, 90, 0), Cylinder(0.2f, 1f, 8), "Blue").Add(
                    Part("Hand", Box(new Vector3(0.3f, 0.3f, 0.3f)), "Blue", 0, 0.6f, 0))),
            P.Joint("Pivot", -1, 0, 2));
        // A two-piece tail skinned to two joints, one piece around each.
        var root = P.Joint("TailRoot", 0, 0.5f, -1);
        // A joint's position is relative to its parent: 0.5 behind the root's z of -1 puts the tip
        // at z -1.5, the centre of the second box below.
        var tip = P.Joint("TailTip", 0, 0, -0.5f);
        root.Add(tip);
        var mb = new MeshBuilder();
        mb.Append(Box(new Vector3(0.2f, 0.2f, 0.4f)), Matrix4x4.CreateTranslation(0, 0.5f, -1));
        // The vertex count between the two appends marks where the second box begins, and
        // VertexJoints below splits on it.
        int first = mb.VertexCount;
        mb.Append(Box(new Vector3(0.1f, 0.1f, 0.4f)), Matrix4x4.CreateTranslation(0, 0.5f, -1.5f));
        var tail = new NodeDef("Tail", Vector3.Zero, default, mb.ToMesh("Tail"), "Blue") { Joints = new() { root, tip } };
        // The values index the Joints list, not the model's nodes: 0 is root and 1 is tip, so
        // reordering Joints would swap the pieces.
        tail.VertexJoints = Enumerable.Range(0, mb.VertexCount).Select(i => i < first ? 0 : 1).ToArray();
        m.Add(root, tail);
        var wave = new AnimationDef { Name = "Wave" };
        var armNode = m.Root.Descendants().First(n => n.Name == "Arm");
        var pivot = m.Root.Descendants().First(n => n.Name == "Pivot");
        // The first key repeats the arm's rest rotation of 90 degrees, so the clip starts from the
        // pose the node is built in.
        wave.Turns.Add((armNode, new[] { 0f, 1f }, new[] { new Vector3(0, 90, 0), new Vector3(0, 150, 0) }));
        wave.Moves.Add((pivot, new[] { 0f, 0.5f, 1f }, new[] { new Vector3(-1, 0, 2), new Vector3(-2, 1, 2), new Vector3(-1, 0, 2) }));
        m.Animations.Add(wave);
        return m;
    }

    /// <summary>
    /// Names other than these two give null, which makes the writer throw. "Blue" exercises the
    /// derived values: smoothness 0.75 is written as roughness 0.25, and its emission at intensity
    /// 0.5 as (0, 0.25, 0.5).
    /// </summary>
    static Material? FixtureMaterial(string name) => name switch
    {
        "fixture/Red" => new Material { Color = new Color(1, 0, 0, 1) },
        "Blue" => new Material { Color = new Color(0, 0, 1, 1), Smoothness = 0.75f, EmissionColor = new Color(0, 0.5f, 1, 1), EmissiveIntensity = 0.5f },
        _ => null,
    };
}
