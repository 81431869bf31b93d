/*
 * Builds three player vehicles as ModelDef trees from hard-coded sizes, places and angles. Car,
 * HoverCar and PoliceBike each start a new ModelDef, hand it one long list of parts and return it;
 * they share only constants, so they can be called in any order. Wheels come from Wheel as small
 * subtrees, the hover car's canopy comes from Ellipsoid, and the other parts sit directly under
 * the model. Throughout, +z is the front, negative x is the L side, and y is measured from a point
 * within the vehicle, not from the ground. Part names and materials tie each shape to the robot,
 * so treat them as data that must match, not as free labels.
 */
using System.Numerics;
using Steelshift.Engine;
using static Steelshift.ModelTool.P;
using static Steelshift.ModelTool.Shapes;
using static Steelshift.ModelTool.Robot;

namespace Steelshift.ModelTool;

/// <summary>
/// The three vehicle forms. They are the robot's own parts moved: a part named as a robot part
/// ("Chest", "ForearmL") is that part, stretched and turned into its place on the vehicle, and wears
/// the robot's material for it, so a transformation can carry every such part from one shape to
/// the other. Parts only a vehicle has (glass, tyres, lamps) have names of their own.
/// </summary>
public static class Vehicles
{
    /// <summary>
    /// Material paths for what the robot does not supply. Primary, Secondary and Glow are not
    /// declared here but arrive through the static usings. A constant in this class takes
    /// precedence over an imported member of the same simple name, so Glass or Trim below means the
    /// player's material.
    /// </summary>
    const string Glass = "player/vehicles/Glass", Tyre = "player/vehicles/Tyre", Trim = "player/vehicles/Trim",
        HeadLight = "player/vehicles/HeadLight", TailLight = "player/vehicles/TailLight", Chrome = "player/vehicles/Chrome",
        BeaconRed = "player/vehicles/BeaconRed", BeaconBlue = "player/vehicles/BeaconBlue", Plate = "player/vehicles/PoliceWhite";

    /// <summary>
    /// Sizes read as width, height, length, because the vehicles point along z.
    /// </summary>
    static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// Makes a joint at the axle with tyre, rim and spoke around its origin, so turning or moving
    /// the joint carries all three. The caller chooses the rim's name because the rim is a robot
    /// part, while the tyre and spoke belong to the vehicle alone. The name must have at least the
    /// five characters of "Wheel", or the slice throws; the prefix itself is not checked.
    /// </summary>
    static NodeDef Wheel(string name, string rim, float x, float y, float z, float diameter, float width)
    {
        // "WheelFL" gives "FL", hence "TyreFL" and "SpokeFL", which keeps the names distinct
        // between the wheels of one model.
        string tag = name["Wheel".Length..];
        // The 90 degree turn lays the cylinders along x, the axle; the spoke box is already built
        // that way. Each layer is 0.02 wider than the last so that its faces stand clear: a 0.7 by
        // 0.3 wheel gets a 0.4375 rim 0.32 wide and a spoke 0.34 wide and 0.42 long, which stays
        // within the rim. Joint is written with its class name because P.Joint builds a node and
        // Robot.Joint is a material.
        return P.Joint(name, x, y, z,
            Part("Tyre" + tag, Cylinder(diameter, width, 20), Tyre, 0, 0, 0, 0, 0, 90),
            Part(rim, Cylinder(diameter * 0.625f, width + 0.02f, 16), Robot.Joint, 0, 0, 0, 0, 0, 90),
            Part("Spoke" + tag, BevelBox(V(width + 0.04f, 0.12f, diameter * 0.6f), 0.02f), Trim, 0, 0, 0));
    }

    /// <summary>
    /// The front rims are the robot's shoulder joints and the rear rims its knee joints, each on
    /// its own side. The tyres reach down to y = -0.54, the axle at -0.19 less a radius of 0.35.
    /// </summary>
    public static ModelDef Car()
    {
        // Heights and places depend on each other. The roof (Helmet) ends at 0.815, the light
        // bar's base (Hips) spans 0.81 to 0.87 and the beacons start at 0.86, so each sinks
        // slightly into the one below and no gap shows. The arches (Fist and Heel) share the
        // axles' z of 1.3 and -1.3 and, at 0.95 long, overhang a 0.7 tyre by 0.125 at each end;
        // move an axle and its arches must follow.
        var m = new ModelDef("Car");
        m.Add(
            Part("Chest", BevelBox(V(1.86f, 0.42f, 4.3f), 0.09f), Primary, 0, 0.02f, 0),
            Part("ChestUpper", Tapered(V(1.78f, 0.12f, 1.2f), new(0.94f, 0.96f), 0.04f), Primary, 0, 0.24f, 1.4f, 4),
            Part("ChestPlate", BevelBox(V(0.46f, 0.02f, 1.1f), 0.006f), Secondary, 0, 0.31f, 1.4f, 4),
            Part("Codpiece", Tapered(V(1.78f, 0.1f, 0.8f), new(0.95f, 0.92f), 0.035f), Primary, 0, 0.25f, -1.65f),
            Part("ThighPlateL", BevelBox(V(0.04f, 0.34f, 1.9f), 0.012f), Secondary, -0.94f, 0.04f, -0.1f),
            Part("ThighPlateR", BevelBox(V(0.04f, 0.34f, 1.9f), 0.012f), Secondary, 0.94f, 0.04f, -0.1f),
            // The greenhouse leans in at the top, as a car's does.
            Part("Cabin", Tapered(V(1.56f, 0.5f, 2.0f), new(0.9f, 0.78f), 0.05f, -0.12f), Glass, 0, 0.5f, -0.25f),
            Part("Helmet", BevelBox(V(1.42f, 0.07f, 1.5f), 0.03f), Primary, 0, 0.78f, -0.37f),
            Part("Crest", BevelBox(V(1.7f, 0.05f, 0.3f), 0.02f), Secondary, 0, 0.55f, -2.0f),
            Part("UpperArmL", BevelBox(V(0.08f, 0.52f, 0.1f), 0.02f), Robot.Joint, -0.76f, 0.5f, 0.7f, -30),
            Part("UpperArmR", BevelBox(V(0.08f, 0.52f, 0.1f), 0.02f), Robot.Joint, 0.76f, 0.5f, 0.7f, -30),
            Part("FootMeshL", BevelBox(V(0.08f, 0.5f, 0.12f), 0.02f), Robot.Joint, -0.72f, 0.5f, -1.22f, 32),
            Part("FootMeshR", BevelBox(V(0.08f, 0.5f, 0.12f), 0.02f), Robot.Joint, 0.72f, 0.5f, -1.22f, 32),
            Part("Abdomen", BevelBox(V(1.9f, 0.2f, 0.18f), 0.05f), Robot.Joint, 0, -0.12f, 2.18f),
            Part("Backpack", BevelBox(V(1.9f, 0.2f, 0.18f), 0.05f), Robot.Joint, 0, -0.12f, -2.18f),
            Part("Faceplate", BevelBox(V(1.0f, 0.14f, 0.04f), 0.012f), Robot.Joint, 0, 0.08f, 2.16f),
            Part("Belt", Wedge(V(1.7f, 0.05f, 0.3f), 0.4f), Secondary, 0, -0.22f, 2.1f),
            Part("CollarL", BevelBox(V(0.06f, 0.22f, 0.1f), 0.015f), Secondary, -0.6f, 0.42f, -2.0f),
            Part("CollarR", BevelBox(V(0.06f, 0.22f, 0.1f), 0.015f), Secondary, 0.6f, 0.42f, -2.0f),
            Part("FistL", BevelBox(V(0.14f, 0.2f, 0.95f), 0.04f), Robot.Joint, -0.93f, 0.18f, 1.3f),
            Part("FistR", BevelBox(V(0.14f, 0.2f, 0.95f), 0.04f), Robot.Joint, 0.93f, 0.18f, 1.3f),
            Part("HeelL", BevelBox(V(0.14f, 0.2f, 0.95f), 0.04f), Robot.Joint, -0.93f, 0.18f, -1.3f),
            Part("HeelR", BevelBox(V(0.14f, 0.2f, 0.95f), 0.04f), Robot.Joint, 0.93f, 0.18f, -1.3f),
            Part("ShinGuardL", BevelBox(V(0.05f, 0.08f, 2.2f), 0.015f), Secondary, -0.95f, -0.15f, 0),
            Part("ShinGuardR", BevelBox(V(0.05f, 0.08f, 2.2f), 0.015f), Secondary, 0.95f, -0.15f, 0),
            Part("KneePadL", Wedge(V(0.16f, 0.09f, 0.14f), 0.5f), Secondary, -1.0f, 0.5f, 0.52f),
            Part("KneePadR", Wedge(V(0.16f, 0.09f, 0.14f), 0.5f), Secondary, 1.0f, 0.5f, 0.52f),
            Part("HeadLightL", BevelBox(V(0.42f, 0.1f, 0.05f), 0.015f), HeadLight, -0.62f, 0.12f, 2.16f),
            Part("HeadLightR", BevelBox(V(0.42f, 0.1f, 0.05f), 0.015f), HeadLight, 0.62f, 0.12f, 2.16f),
            Part("TailLightL", BevelBox(V(0.45f, 0.1f, 0.05f), 0.015f), TailLight, -0.62f, 0.16f, -2.16f),
            Part("TailLightR", BevelBox(V(0.45f, 0.1f, 0.05f), 0.015f), TailLight, 0.62f, 0.16f, -2.16f),
            Part("Hips", BevelBox(V(1.1f, 0.06f, 0.26f), 0.02f), Robot.Joint, 0, 0.84f, -0.2f),
            Part("BeaconRed", BevelBox(V(0.48f, 0.1f, 0.22f), 0.03f), BeaconRed, -0.28f, 0.91f, -0.2f),
            Part("BeaconBlue", BevelBox(V(0.48f, 0.1f, 0.22f), 0.03f), BeaconBlue, 0.28f, 0.91f, -0.2f),
            Part("Plate", Box(V(0.5f, 0.12f, 0.02f)), Plate, 0, -0.05f, -2.28f),
            Wheel("WheelFL", "ShoulderJointL", -0.86f, -0.19f, 1.3f, 0.7f, 0.3f),
            Wheel("WheelFR", "ShoulderJointR", 0.86f, -0.19f, 1.3f, 0.7f, 0.3f),
            Wheel("WheelRL", "KneeJointL", -0.86f, -0.19f, -1.3f, 0.7f, 0.3f),
            Wheel("WheelRR", "KneeJointR", 0.86f, -0.19f, -1.3f, 0.7f, 0.3f));
        return m;
    }

    /// <summary>
    /// Stretches a sphere by size, one factor per axis. The stretch is baked into the mesh because
    /// the Part calls here give only a position and angles, no scale.
    /// </summary>
    static Mesh Ellipsoid(Vector3 size)
    {
        var b = new MeshBuilder();
        b.Append(Sphere(1f, 20, 12), Matrix4x4.CreateScale(size));
        return b.ToMesh("Ellipsoid");
    }

    /// <summary>
    /// Has no wheels: four glowing discs under the corners, at x 0.65 and z 1.3 either way, take
    /// their place. Two of them are the robot's AntennaTip and Core, so the names do not tell where
    /// a part sits.
    /// </summary>
    public static ModelDef HoverCar()
    {
        // A right-hand part repeats its left twin with x negated and the y and z angles negated,
        // while the x angle stays, as reflection across the centre plane requires: PauldronL has
        // -25, 0, -20 and PauldronR -25, 0, 20. The engines (UpperArm) are turned 90 degrees to
        // lie along z from -2.5 to -1.7, and the glow discs, centred at -2.52, stick out 0.045
        // behind them.
        var m = new ModelDef("HoverCar");
        m.Add(
            Part("Chest", Tapered(V(1.7f, 0.42f, 4.0f), new(0.86f, 0.94f), 0.08f), Primary, 0, 0, 0),
            Part("Hips", BevelBox(V(1.2f, 0.12f, 3.0f), 0.04f), Robot.Joint, 0, -0.25f, 0),
            Part("ChestUpper", Tapered(V(1.3f, 0.28f, 1.0f), new(0.8f, 0.8f), 0.05f), Primary, 0, -0.04f, 2.35f, 10),
            Part("ChestPlate", Wedge(V(0.8f, 0.16f, 0.5f), 0.4f), Secondary, 0, -0.1f, 2.9f, 14),
            Part("Canopy", Ellipsoid(V(1.1f, 0.6f, 1.8f)), Glass, 0, 0.28f, 0.3f),
            Part("Crest", BevelBox(V(0.08f, 0.12f, 1.6f), 0.02f), Secondary, 0, 0.56f, 0.3f),
            Part("Backpack", Tapered(V(0.3f, 0.2f, 2.0f), new(0.8f, 0.9f), 0.04f), Robot.Joint, 0, 0.3f, -1.1f),
            Part("PauldronL", Wedge(V(0.08f, 0.7f, 1.0f), 0.3f), Secondary, -0.55f, 0.5f, -1.6f, -25, 0, -20),
            Part("PauldronR", Wedge(V(0.08f, 0.7f, 1.0f), 0.3f), Secondary, 0.55f, 0.5f, -1.6f, -25, 0, 20),
            Part("ForearmL", Mirror(Tapered(V(1.0f, 0.08f, 1.3f), new(1f, 0.6f), 0.02f, -0.2f)), Primary, -1.2f, -0.05f, -0.6f, 0, -15, -6),
            Part("ForearmR", Tapered(V(1.0f, 0.08f, 1.3f), new(1f, 0.6f), 0.02f, -0.2f), Primary, 1.2f, -0.05f, -0.6f, 0, 15, 6),
            Part("VentL", BevelBox(V(0.05f, 0.06f, 3.4f), 0.012f), Glow, -0.86f, 0, 0),
            Part("VentR", BevelBox(V(0.05f, 0.06f, 3.4f), 0.012f), Glow, 0.86f, 0, 0),
            Part("Visor", BevelBox(V(1.0f, 0.05f, 0.05f), 0.012f), Glow, 0, 0, 3.16f),
            Part("UpperArmL", Cylinder(0.5f, 0.8f), Robot.Joint, -0.5f, 0, -2.1f, 90),
            Part("UpperArmR", Cylinder(0.5f, 0.8f), Robot.Joint, 0.5f, 0, -2.1f, 90),
            Part("ThrusterL", Cylinder(0.56f, 0.12f), Secondary, -0.5f, 0, -1.72f, 90),
            Part("ThrusterR", Cylinder(0.56f, 0.12f), Secondary, 0.5f, 0, -1.72f, 90),
            Part("ThrusterGlowL", Cylinder(0.4f, 0.05f), Glow, -0.5f, 0, -2.52f, 90),
            Part("ThrusterGlowR", Cylinder(0.4f, 0.05f), Glow, 0.5f, 0, -2.52f, 90),
            Part("SightL", Cylinder(0.6f, 0.06f), Glow, -0.65f, -0.24f, 1.3f),
            Part("SightR", Cylinder(0.6f, 0.06f), Glow, 0.65f, -0.24f, 1.3f),
            Part("AntennaTip", Cylinder(0.6f, 0.06f), Glow, -0.65f, -0.24f, -1.3f),
            Part("Core", Cylinder(0.6f, 0.06f), Glow, 0.65f, -0.24f, -1.3f));
        return m;
    }

    /// <summary>
    /// Both wheels stand on the centre line, so the L and R knee joints become the front and rear
    /// rims instead of a left and right pair.
    /// </summary>
    public static ModelDef PoliceBike()
    {
        // The single fork is UpperArmL, with no right twin. It is 0.6 long and tilted 22 degrees,
        // so its lower end comes to about y = 0.02, the height of the axles. The beacons start at
        // 1.18, just under the antenna's top at 1.2, and share its z of -0.95, so the three must
        // move together.
        var m = new ModelDef("PoliceBike");
        m.Add(
            Part("Hips", BevelBox(V(0.22f, 0.3f, 1.3f), 0.04f), Robot.Joint, 0, 0.35f, 0),
            Part("Chest", Tapered(V(0.42f, 0.3f, 0.7f), new(0.85f, 0.9f), 0.06f), Primary, 0, 0.6f, 0.25f),
            Part("Helmet", Tapered(V(0.6f, 0.5f, 0.35f), new(0.8f, 0.8f), 0.06f), Primary, 0, 0.7f, 0.72f, -20),
            Part("ChestPlate", BevelBox(V(0.62f, 0.1f, 0.36f), 0.02f), Secondary, 0, 0.58f, 0.74f, -20),
            Part("Screen", BevelBox(V(0.5f, 0.3f, 0.04f), 0.012f), Glass, 0, 1.02f, 0.82f, -35),
            Part("Backpack", BevelBox(V(0.36f, 0.12f, 0.7f), 0.04f), Robot.Joint, 0, 0.72f, -0.35f),
            Part("Codpiece", Wedge(V(0.34f, 0.22f, 0.5f), 0.55f), Primary, 0, 0.66f, -0.8f, 10, 180, 0),
            Part("PauldronL", BevelBox(V(0.22f, 0.34f, 0.5f), 0.04f), Secondary, -0.3f, 0.5f, -0.7f),
            Part("PauldronR", BevelBox(V(0.22f, 0.34f, 0.5f), 0.04f), Secondary, 0.3f, 0.5f, -0.7f),
            Part("Abdomen", BevelBox(V(0.36f, 0.3f, 0.45f), 0.05f), Robot.Joint, 0, 0.3f, 0.1f),
            Part("Exhaust", Cylinder(0.1f, 0.7f, 12), Chrome, 0.2f, 0.22f, -0.5f, 80),
            Part("UpperArmL", BevelBox(V(0.12f, 0.6f, 0.08f), 0.02f), Robot.Joint, 0, 0.3f, 0.85f, -22),
            Part("Bars", Cylinder(0.05f, 0.8f, 10), Chrome, 0, 0.95f, 0.6f, 0, 0, 90),
            Part("HeadLight", Cylinder(0.18f, 0.05f), HeadLight, 0, 0.72f, 0.92f, 70),
            Part("TailLight", BevelBox(V(0.2f, 0.06f, 0.04f), 0.01f), TailLight, 0, 0.75f, -1.06f),
            Part("Antenna", Cylinder(0.04f, 0.4f, 8), Robot.Joint, 0, 1.0f, -0.95f),
            Part("BeaconRed", BevelBox(V(0.18f, 0.08f, 0.1f), 0.015f), BeaconRed, -0.1f, 1.22f, -0.95f),
            Part("BeaconBlue", BevelBox(V(0.18f, 0.08f, 0.1f), 0.015f), BeaconBlue, 0.1f, 1.22f, -0.95f),
            Wheel("WheelF", "KneeJointL", 0, 0.02f, 0.9f, 0.66f, 0.16f),
            Wheel("WheelR", "KneeJointR", 0, 0.02f, -0.72f, 0.68f, 0.2f));
        return m;
    }
}
