using System.Numerics;
using Steelshift.Engine;
using static Steelshift.ModelTool.P;
using static Steelshift.ModelTool.Shapes;
using static Steelshift.ModelTool.WorldKit;

namespace Steelshift.ModelTool;

/// <summary>
/// The armed car, the flying enemy car and the missile they fire, front at +z.
/// </summary>
public static class Enemies
{
    const string Olive = "world/military/Olive", Armor = "world/military/Armor", GunMetal = "world/military/GunMetal",
        Hull = "world/enemy/Hull", Accent = "world/enemy/Accent", Glow = "world/enemy/Glow", Canopy = "world/enemy/Canopy",
        Thruster = "world/enemy/Thruster";

    /// <summary>
    /// A four-by-four with an armoured cab and a gun turret on a pedestal over its bed. "Turret" is
    /// the joint that turns (yaw and pitch about its own centre, forward +z); the gun and its shield
    /// turn with it, and "Turret/Muzzle" is the barrel's tip, standing clear above every other part so
    /// a launcher or a sight ray placed there starts outside the car's collider. The ring the turret
    /// sits on is part of "Body". Shatterable like a car: "Body", "Armor", "Glass", and the turret's
    /// "Shield" and "Gun"; "Chassis" is the burnt wreck.
    /// </summary>
    public static ModelDef ArmedCar()
    {
        var m = new ModelDef("ArmedCar");
        var lower = new Section[]
        {
            new(-2.4f, 1.0f, 0.62f, 1.18f), new(-2.3f, 1.04f, 0.56f, 1.22f),
            new(1.7f, 1.04f, 0.56f, 1.24f), new(2.4f, 0.98f, 0.62f, 1.04f),
        };
        // The cab: a slab-sided armoured box with a low roof.
        var cab = ConvexHull(new[]
        {
            V(-1.0f, 1.2f, -0.15f), V(1.0f, 1.2f, -0.15f), V(-1.0f, 1.2f, 1.55f), V(1.0f, 1.2f, 1.55f),
            V(-0.88f, 1.92f, -0.1f), V(0.88f, 1.92f, -0.1f), V(-0.88f, 1.92f, 0.95f), V(0.88f, 1.92f, 0.95f),
        }, "Cab");
        var body = new List<(Mesh, Matrix4x4)>
        {
            (Loft(0.08f, lower), Matrix4x4.Identity), (cab, Matrix4x4.Identity),
            // Bed walls and tailgate.
            At(BevelBox(V(2.0f, 0.3f, 0.08f), 0.02f), 0, 1.36f, -2.34f),
            // The turret's pedestal and ring over the bed.
            At(Prism(0.5f, 0.5f, 8), 0, 1.45f, -1.1f, 90, 0, 0),
            At(Ring(1.1f, 0.6f, 0.14f, 12), 0, 1.74f, -1.1f),
        };
        body.AddRange(Both(BevelBox(V(0.08f, 0.3f, 2.1f), 0.02f), 0.98f, 1.36f, -1.27f));
        // Fender flares over the big wheels.
        foreach (float z in new[] { 1.55f, -1.55f }) body.AddRange(Both(Wedge(V(0.2f, 0.16f, 1.2f), 0.5f), 1.02f, 1.18f, z, 0, 0, 0));

        var armor = new List<(Mesh, Matrix4x4)>
        {
            // Bull bar, bumpers, grille.
            Strut(V(-0.9f, 0.62f, 2.62f), V(0.9f, 0.62f, 2.62f), 0.1f), Strut(V(-0.8f, 1.02f, 2.56f), V(0.8f, 1.02f, 2.56f), 0.08f),
            Strut(V(-0.55f, 0.55f, 2.5f), V(-0.55f, 1.05f, 2.58f), 0.08f), Strut(V(0.55f, 0.55f, 2.5f), V(0.55f, 1.05f, 2.58f), 0.08f),
            At(BevelBox(V(2.06f, 0.24f, 0.18f), 0.05f), 0, 0.62f, -2.42f),
            At(Box(V(1.2f, 0.3f, 0.05f)), 0, 0.88f, 2.41f),
            // Roof plate and the mesh over the windscreen.
            At(BevelBox(V(1.84f, 0.06f, 1.1f), 0.02f), 0, 1.95f, 0.42f),
            // Spare wheel on the tailgate.
            At(Cylinder(0.8f, 0.22f, 12), 0, 1.05f, -2.55f, 90, 0, 0),
        };
        // Side plates on the doors.
        armor.AddRange(Both(BevelBox(V(0.06f, 0.52f, 1.4f), 0.02f), 1.03f, 1.48f, 0.7f));
        var glass = Merge("Glass",
            At(Box(V(1.5f, 0.2f, 0.06f)), 0, 1.7f, 1.28f, -38, 0, 0),
            At(Box(V(0.06f, 0.18f, 0.7f)), -0.95f, 1.72f, 0.55f, 0, 0, -10),
            At(Box(V(0.06f, 0.18f, 0.7f)), 0.95f, 1.72f, 0.55f, 0, 0, 10));
        var lamp = BevelBox(V(0.24f, 0.18f, 0.06f), 0.02f);

        var turret = Joint("Turret", 0, 2.2f, -1.1f,
            Part("Shield", Merge("Shield",
                At(Prism(0.56f, 0.36f, 8), 0, -0.12f, 0, 90, 0, 0),
                At(BevelBox(V(0.9f, 0.5f, 0.06f), 0.02f), 0, 0.04f, 0.42f, -8, 0, 0),
                At(BevelBox(V(0.06f, 0.42f, 0.5f), 0.02f), -0.45f, 0.02f, 0.2f, 0, -20, 0),
                At(BevelBox(V(0.06f, 0.42f, 0.5f), 0.02f), 0.45f, 0.02f, 0.2f, 0, 20, 0),
                At(BevelBox(V(0.22f, 0.22f, 0.3f), 0.03f), 0.3f, -0.06f, -0.05f)), Olive, 0, 0, 0),
            Part("Gun", Merge("Gun",
                At(BevelBox(V(0.2f, 0.22f, 0.62f), 0.04f), 0, 0.02f, 0.1f),
                At(Prism(0.1f, 1.3f, 8), 0, 0.04f, 1.02f),
                At(Prism(0.16f, 0.16f, 8), 0, 0.04f, 1.66f),
                At(Prism(0.14f, 0.5f, 8), 0, 0.04f, 0.64f)), GunMetal, 0, 0, 0),
            Joint("Muzzle", 0, 0.04f, 1.76f));

        m.Add(Part("Body", Merge("Body", body.ToArray()), Olive, 0, 0, 0).Add(
                Part("HeadLights", Merge("HeadLights", Both(lamp, 0.72f, 1.0f, 2.4f)), HeadLight, 0, 0, 0),
                Part("TailLights", Merge("TailLights", Both(lamp, 0.82f, 1.05f, -2.4f)), TailLight, 0, 0, 0)),
            Part("Armor", Merge("Armor", armor.ToArray()), Armor, 0, 0, 0),
            Part("Glass", glass, Glass, 0, 0, 0),
            turret);
        m.Add(FourWheels(1.84f, 1.55f, -1.55f, 0.96f, 0.36f));
        m.Add(Part("Chassis", Merge("Chassis",
            (Loft(0.06f, Inset(0.05f, lower)), Matrix4x4.Identity),
            Strut(V(-0.85f, 1.2f, 1.35f), V(-0.8f, 1.82f, 0.9f), 0.07f), Strut(V(0.85f, 1.2f, 1.35f), V(0.8f, 1.82f, 0.9f), 0.07f),
            Strut(V(-0.85f, 1.2f, -0.05f), V(-0.8f, 1.82f, -0.02f), 0.07f), Strut(V(0.85f, 1.2f, -0.05f), V(0.8f, 1.82f, -0.02f), 0.07f),
            At(Box(V(1.6f, 0.05f, 0.9f)), 0, 1.8f, 0.45f, 6, 0, 0),
            At(Prism(0.46f, 0.46f, 8), 0, 1.45f, -1.1f, 90, 0, 0)), Burnt, 0, 0, 0));
        return m;
    }

    /// <summary>
    /// A wedge-nosed flying car on four down-facing thruster pods. "ExhaustFL/FR/RL/RR" are joints
    /// under the pods pointing down (their +z), where flame effects go; "MuzzleL/R" are the tips
    /// of the two missile pods (forward +z). The origin is the middle of the hull. "Body", "Accent",
    /// "Canopy" and "Glow" shatter; "Wreck" is the burnt hull left behind.
    /// </summary>
    public static ModelDef FlyingCar()
    {
        var m = new ModelDef("FlyingCar");
        var hull = new Section[]
        {
            new(-2.1f, 0.7f, -0.22f, 0.34f), new(-1.6f, 0.88f, -0.32f, 0.44f),
            new(0.9f, 0.82f, -0.3f, 0.36f), new(2.25f, 0.34f, -0.14f, 0.06f),
        };
        var body = new List<(Mesh, Matrix4x4)> { (Loft(0.08f, hull), Matrix4x4.Identity) };
        // Engine deck at the back and the four thruster pods on short arms.
        body.Add(At(BevelBox(V(1.3f, 0.3f, 0.9f), 0.06f), 0, 0.42f, -1.45f));
        foreach (var (x, z) in new[] { (-1.3f, 1.25f), (1.3f, 1.25f), (-1.35f, -1.45f), (1.35f, -1.45f) })
        {
            body.Add(At(Prism(0.62f, 0.36f, 10), x, -0.08f, z, 90, 0, 0));
            body.Add(Strut(V(MathF.Sign(x) * 0.7f, 0.02f, z), V(x, -0.02f, z), 0.14f));
        }
        var accent = new List<(Mesh, Matrix4x4)>();
        // Swept tail fins, a chin blade and the two missile pods under the flanks.
        accent.AddRange(Both(Wedge(V(0.07f, 0.55f, 0.75f), 0.25f), 0.52f, 0.82f, -1.6f, 0, 0, 12));
        accent.Add(At(Wedge(V(0.9f, 0.06f, 0.5f), 0.3f), 0, -0.16f, 2.0f));
        accent.AddRange(Both(Prism(0.2f, 1.1f, 8), 0.86f, -0.3f, 0.55f));
        accent.AddRange(Both(Ring(0.7f, 0.5f, 0.06f, 10), 1.3f, 0.08f, 1.25f));
        accent.AddRange(Both(Ring(0.7f, 0.5f, 0.06f, 10), 1.35f, 0.08f, -1.45f));
        var glow = new List<(Mesh, Matrix4x4)>
        {
            At(Box(V(0.5f, 0.04f, 0.04f)), 0, 0.0f, 2.22f),
            At(Box(V(1.0f, 0.06f, 0.04f)), 0, 0.4f, -1.91f),
        };
        glow.AddRange(Both(Box(V(0.03f, 0.05f, 1.6f)), 0.86f, 0.1f, 0.1f));
        glow.AddRange(Both(Prism(0.12f, 0.04f, 8), 0.86f, -0.3f, 1.11f));
        var nozzles = new List<(Mesh, Matrix4x4)>();
        foreach (var (x, z) in new[] { (-1.3f, 1.25f), (1.3f, 1.25f), (-1.35f, -1.45f), (1.35f, -1.45f) })
            nozzles.Add(At(Prism(0.44f, 0.04f, 10), x, -0.27f, z, 90, 0, 0));
        var canopy = ConvexHull(new[]
        {
            V(-0.6f, 0.36f, -0.9f), V(0.6f, 0.36f, -0.9f), V(-0.66f, 0.36f, 0.75f), V(0.66f, 0.36f, 0.75f),
            V(-0.42f, 0.78f, -0.55f), V(0.42f, 0.78f, -0.55f), V(-0.36f, 0.72f, 0.1f), V(0.36f, 0.72f, 0.1f),
        }, "Canopy");

        m.Add(Part("Body", Merge("Body", body.ToArray()), Hull, 0, 0, 0),
            Part("Accent", Merge("Accent", accent.ToArray()), Accent, 0, 0, 0),
            Part("Canopy", canopy, Canopy, 0, 0, 0),
            Part("Glow", Merge("Glow", glow.ToArray()), Glow, 0, 0, 0),
            Part("Nozzles", Merge("Nozzles", nozzles.ToArray()), Thruster, 0, 0, 0),
            new NodeDef("ExhaustFL", V(-1.3f, -0.3f, 1.25f), V(90, 0, 0)), new NodeDef("ExhaustFR", V(1.3f, -0.3f, 1.25f), V(90, 0, 0)),
            new NodeDef("ExhaustRL", V(-1.35f, -0.3f, -1.45f), V(90, 0, 0)), new NodeDef("ExhaustRR", V(1.35f, -0.3f, -1.45f), V(90, 0, 0)),
            Joint("MuzzleL", -0.86f, -0.3f, 1.16f), Joint("MuzzleR", 0.86f, -0.3f, 1.16f),
            Part("Wreck", Merge("Wreck", (Loft(0.06f, Inset(0.05f, hull)), Matrix4x4.Identity),
                At(BevelBox(V(1.2f, 0.24f, 0.8f), 0.05f), 0, 0.4f, -1.45f)), Burnt, 0, 0, 0));
        return m;
    }

    /// <summary>
    /// The missile the enemies fire: 0.9 m long, nose at +z. "Exhaust" is the joint at its tail
    /// pointing backwards (its +z), where the trail goes.
    /// </summary>
    public static ModelDef Missile()
    {
        var m = new ModelDef("Missile");
        var casing = Merge("Casing",
            At(Prism(0.13f, 0.62f, 8), 0, 0, 0),
            At(Meshes.Cone(0.065f, 0.2f, 8), 0, 0, 0.41f, 90, 0, 0),
            At(Prism(0.1f, 0.06f, 8), 0, 0, -0.34f));
        var fins = new List<(Mesh, Matrix4x4)>();
        for (int i = 0; i < 4; i++)
        {
            // Each fin stands out from the casing, then is turned to its quarter.
            var (mesh, place) = At(Wedge(V(0.02f, 0.12f, 0.18f), 0.2f), 0, 0, -0.24f, 0, 0, 45 + 90 * i);
            fins.Add((mesh, Matrix4x4.CreateTranslation(0, 0.1f, 0) * place));
        }
        m.Add(Part("Casing", casing, "world/fx/MissileBody", 0, 0, 0),
            Part("Fins", Merge("Fins", fins.ToArray()), Accent, 0, 0, 0),
            Part("Nozzle", Prism(0.08f, 0.02f, 8), "world/fx/Tracer", 0, 0, -0.38f),
            new NodeDef("Exhaust", V(0, 0, -0.4f), V(0, 180, 0)));
        return m;
    }
}
