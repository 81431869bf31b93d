using System.Numerics;
using Steelshift.Engine;
using static Steelshift.ModelTool.P;
using static Steelshift.ModelTool.Shapes;
using static Steelshift.ModelTool.WorldKit;

namespace Steelshift.ModelTool;

/// <summary>
/// The four pickups and the soldier's bullet. Each pickup stands on y = 0 (the spawner puts it
/// 0.2 above the street) with a glowing "Ring" on the ground and its body under the joint "Item",
/// floating 0.65 m up, which the shared hover clip spins and bobs.
/// </summary>
public static class Pickups
{
    const string Trim = "world/pickups/Trim";
    /// <summary>Where the floating item rests.</summary>
    public const float ItemHeight = 0.65f;

    static NodeDef Ring(string glow) => Part("Ring", WorldKit.Ring(0.95f, 0.8f, 0.03f, 20), glow, 0, 0.03f, 0);

    static ModelDef Pickup(string name, string glow, params NodeDef[] item)
    {
        var m = new ModelDef(name);
        m.Add(Joint("Item", 0, ItemHeight, 0, item), Ring(glow));
        return m;
    }

    /// <summary>A brilliant-cut gem, 0.8 m across, lit from within.</summary>
    public static ModelDef Diamond()
    {
        var pts = new List<Vector3>();
        const int n = 10;
        for (int i = 0; i < n; i++)
        {
            float a = i / (float)n * MathF.Tau, b = (i + 0.5f) / n * MathF.Tau;
            pts.Add(V(MathF.Sin(a) * 0.4f, 0, MathF.Cos(a) * 0.4f));
            pts.Add(V(MathF.Sin(b) * 0.24f, 0.2f, MathF.Cos(b) * 0.24f));
        }
        pts.Add(V(0, -0.52f, 0));
        return Pickup("Diamond", "world/pickups/DiamondGlow", Part("Gem", ConvexHull(pts, "Gem"), "world/pickups/Diamond", 0, 0, 0));
    }

    /// <summary>An energy canister with a glowing band and a lightning bolt on both faces.</summary>
    public static ModelDef Booster()
    {
        // The bolt: two slanted bars meeting in a zigzag, flat on the canister's face.
        Mesh Bar(Vector3 a, Vector3 b, Vector3 c, Vector3 d) => ConvexHull(new[] { a, b, c, d, a + V(0, 0, 0.03f), b + V(0, 0, 0.03f), c + V(0, 0, 0.03f), d + V(0, 0, 0.03f) }, "Bolt");
        var upper = Bar(V(0.02f, 0.2f, 0), V(0.1f, 0.2f, 0), V(0.0f, 0.0f, 0), V(-0.08f, 0.0f, 0));
        var lower = Bar(V(0.08f, 0.02f, 0), V(0.0f, 0.02f, 0), V(-0.1f, -0.2f, 0), V(-0.02f, -0.2f, 0));
        var bolt = new List<(Mesh, Matrix4x4)>();
        foreach (float ry in new[] { 0f, 180f })
        {
            var turn = Matrix4x4.CreateTranslation(0, 0, 0.205f) * Matrix4x4.CreateFromQuaternion(Mathx.Euler(0, ry, 0));
            bolt.Add((upper, turn)); bolt.Add((lower, turn));
        }
        bolt.Add(At(WorldKit.Ring(0.47f, 0.36f, 0.06f, 12), 0, -0.2f, 0));
        bolt.Add(At(WorldKit.Ring(0.47f, 0.36f, 0.06f, 12), 0, 0.2f, 0));
        return Pickup("Booster", "world/pickups/BoosterGlow",
            Part("Canister", Merge("Canister", At(Prism(0.42f, 0.62f, 12), 0, 0, 0, 90, 0, 0)), "world/pickups/BoosterShell", 0, 0, 0),
            Part("Caps", Merge("Caps", At(Prism(0.46f, 0.08f, 12), 0, 0.33f, 0, 90, 0, 0), At(Prism(0.46f, 0.08f, 12), 0, -0.33f, 0, 90, 0, 0),
                At(Prism(0.16f, 0.06f, 8), 0, 0.39f, 0, 90, 0, 0)), Trim, 0, 0, 0),
            Part("Charge", Merge("Charge", bolt.ToArray()), "world/pickups/BoosterGlow", 0, 0, 0));
    }

    /// <summary>A chunky three-barrelled gun (its pickup fires three at once), tilted nose-up.</summary>
    public static ModelDef GunPickup()
    {
        var body = new List<(Mesh, Matrix4x4)>
        {
            At(BevelBox(V(0.18f, 0.22f, 0.5f), 0.04f), 0, 0.04f, 0),
            At(BevelBox(V(0.1f, 0.24f, 0.12f), 0.03f), 0, -0.16f, -0.1f, 14, 0, 0),
            At(BevelBox(V(0.12f, 0.14f, 0.22f), 0.03f), 0, 0.02f, -0.32f),
        };
        var tips = new List<(Mesh, Matrix4x4)>();
        foreach (float a in new[] { -9f, 0f, 9f })
        {
            var (bm, bp) = At(Prism(0.07f, 0.4f, 8), 0, 0, 0.2f);
            var (tm, tp) = At(Prism(0.09f, 0.04f, 8), 0, 0, 0.41f);
            var fan = Matrix4x4.CreateFromQuaternion(Mathx.Euler(0, a, 0)) * Matrix4x4.CreateTranslation(0, 0.06f, 0.2f);
            body.Add((bm, bp * fan)); tips.Add((tm, tp * fan));
        }
        // Built at hand size, shown a third larger so it reads beside the kit and the canister.
        Mesh Big(string name, params (Mesh, Matrix4x4)[] pieces) => Merge(name, pieces.Select(p => (p.Item1, p.Item2 * Matrix4x4.CreateScale(1.35f))).ToArray());
        return Pickup("GunPickup", "world/pickups/GunGlow",
            Part("GunFrame", Big("GunFrame", body.ToArray()), "world/pickups/GunBody", 0, 0, 0, -12, 0, 0),
            Part("GunPanels", Big("GunPanels", Both(BevelBox(V(0.03f, 0.14f, 0.36f), 0.01f), 0.1f, 0.06f, 0.02f)), "world/pickups/GunAccent", 0, 0, 0, -12, 0, 0),
            Part("GunMuzzles", Big("GunMuzzles", tips.ToArray()), "world/pickups/GunGlow", 0, 0, 0, -12, 0, 0));
    }

    /// <summary>A white first-aid case with a red cross on both faces and a carrying handle.</summary>
    public static ModelDef HealthKit()
    {
        var cross = new List<(Mesh, Matrix4x4)>();
        foreach (float z in new[] { 0.125f, -0.125f })
        {
            cross.Add(At(Box(V(0.26f, 0.08f, 0.02f)), 0, 0, z));
            cross.Add(At(Box(V(0.08f, 0.26f, 0.02f)), 0, 0, z));
        }
        return Pickup("HealthKit", "world/pickups/KitGlow",
            Part("Case", Merge("Case", At(BevelBox(V(0.6f, 0.42f, 0.24f), 0.05f), 0, 0, 0)), "world/pickups/KitWhite", 0, 0, 0),
            Part("Cross", Merge("Cross", cross.ToArray()), "world/pickups/KitRed", 0, 0, 0),
            Part("Handle", Merge("Handle", Strut(V(-0.14f, 0.2f, 0), V(-0.1f, 0.3f, 0), 0.04f), Strut(V(0.14f, 0.2f, 0), V(0.1f, 0.3f, 0), 0.04f),
                Strut(V(-0.11f, 0.3f, 0), V(0.11f, 0.3f, 0), 0.04f)), Trim, 0, 0, 0));
    }

    /// <summary>The soldier's bullet: a glowing tracer dart, 0.38 m long, nose at +z.</summary>
    public static ModelDef SoldierBullet()
    {
        var m = new ModelDef("SoldierBullet");
        var pts = new List<Vector3> { V(0, 0, 0.16f), V(0, 0, -0.22f) };
        for (int i = 0; i < 4; i++) { float a = i * MathF.PI * 0.5f; pts.Add(V(MathF.Sin(a) * 0.035f, MathF.Cos(a) * 0.035f, 0.05f)); }
        m.Add(Part("Tracer", ConvexHull(pts, "Tracer"), "world/fx/Tracer", 0, 0, 0));
        return m;
    }

    public const string HoverClip = "world/anim/pickups/HoverClip", HoverControllerPath = "world/anim/pickups/Hover";

    /// <summary>The pickups' float: a turn every 2.5 s and a slow bob of 12 cm.</summary>
    public static ClipText Hover()
    {
        var c = new ClipText { Comment = "a pickup's float: \"Model/Item\" turns once every 2.5 s and bobs 12 cm. Loops.", Length = 2.5f, Loop = true };
        // Straight through the turn: equal slopes at both ends, so the loop never eases.
        c.Key("Model/Item", "rotation.y", 0, 0, 360 / 2.5f); c.Key("Model/Item", "rotation.y", 2.5f, 360, 360 / 2.5f);
        foreach (var (t, y) in new[] { (0f, ItemHeight), (1.25f, ItemHeight + 0.12f), (2.5f, ItemHeight) }) c.Key("Model/Item", "position.y", t, y);
        return c;
    }

    public static ControllerText HoverController()
    {
        var c = new ControllerText { Comment = "a pickup floating and turning for ever." };
        c.State("Hover", HoverClip, loop: true);
        return c;
    }
}
