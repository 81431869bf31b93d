/*
 * Builds the player's robot as a tree of named nodes whose parts are simple meshes from Shapes.
 * Build starts the tree at the pelvis and calls Spine and Leg; Spine in turn pulls in the head,
 * both arms and the cannons. Each position is an offset from the parent joint, so shifting one
 * joint carries everything nested in it, and a node's path follows from that nesting. Arm, Cannon
 * and Leg serve both sides through a sign, -1 for left and 1 for right. The methods share no
 * changing state, so each call to Build makes a new tree.
 */
using System.Numerics;
using static Steelshift.ModelTool.P;
using static Steelshift.ModelTool.Shapes;

namespace Steelshift.ModelTool;

/// <summary>
/// The player's robot. The joints (Pelvis, Spine, Head, ShoulderL/R, ElbowL/R, Guns, CannonL/R,
/// HipL/R, KneeL/R, FootL/R) are what the robot's clips turn, so their names and pivots stay put;
/// the parts hang under them, each named once in the whole model (left and right copies end in L
/// and R) because the vehicles are built from the same parts under the same names.
/// </summary>
public static class Robot
{
    /// <summary>
    /// Material paths, handed to Part as its third argument. The bare word Joint is therefore a
    /// material in this class, while P.Joint makes a pivot node.
    /// </summary>
    public const string Primary = "player/robot/V0/Primary", Secondary = "player/robot/V0/Secondary",
        Joint = "player/robot/V0/Joint", Glow = "player/robot/V0/Glow";

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    public static ModelDef Build()
    {
        var m = new ModelDef("Robot");
        // Heights add up down the tree: hip, knee and foot pivots take 0.06, 0.5 and 0.4 off the
        // pelvis's 1.0, leaving the ankle at y = 0.04. Changing one leg length without the pelvis
        // height lifts the feet off the ground or sinks them.
        var pelvis = P.Joint("Pelvis", 0, 1.0f, 0,
            Part("Hips", BevelBox(V(0.56f, 0.22f, 0.36f), 0.05f), Joint, 0, 0, 0),
            Part("Belt", BevelBox(V(0.6f, 0.08f, 0.38f), 0.025f), Secondary, 0, 0.08f, 0),
            Part("Codpiece", Tapered(V(0.22f, 0.18f, 0.08f), new(1.25f, 1f), 0.02f), Primary, 0, -0.05f, 0.19f),
            Spine(),
            Leg(-1), Leg(1));
        // The shadow is a sibling of Pelvis, not a child, so it stays flat near the ground, from y
        // = 0.005 to 0.015, however the body's joints turn.
        m.Add(pelvis, Part("Shadow", Cylinder(0.9f, 0.01f, 24), Joint, 0, 0.01f, 0));
        return m;
    }

    static NodeDef Spine()
    {
        // Several parts are placed to meet exactly. Core's centre lies on the front face of
        // ChestPlate (0.26 + 0.06 / 2 = 0.29), so half the sphere bulges out, and each thruster's
        // glow disc spans 0.09 to 0.11, touching the thruster's lower end at 0.22 - 0.11. Guns
        // sits at the spine's own origin, so cannon offsets read as spine offsets and one turn of
        // Guns swings both cannons.
        var spine = P.Joint("Spine", 0, 0.12f, 0,
            Part("Abdomen", BevelBox(V(0.46f, 0.26f, 0.34f), 0.05f), Joint, 0, 0.12f, 0),
            // Wider at the shoulders than at the waist.
            Part("Chest", Tapered(V(0.76f, 0.5f, 0.48f), new(1.12f, 1.06f), 0.06f), Primary, 0, 0.5f, 0),
            Part("ChestUpper", BevelBox(V(0.7f, 0.16f, 0.46f), 0.05f), Primary, 0, 0.8f, 0),
            Part("ChestPlate", Tapered(V(0.48f, 0.3f, 0.06f), new(1.2f, 1f), 0.02f), Secondary, 0, 0.52f, 0.26f),
            Part("Core", Sphere(0.18f), Glow, 0, 0.54f, 0.29f),
            Part("CollarL", BevelBox(V(0.2f, 0.08f, 0.4f), 0.025f), Secondary, -0.25f, 0.86f, 0),
            Part("CollarR", BevelBox(V(0.2f, 0.08f, 0.4f), 0.025f), Secondary, 0.25f, 0.86f, 0),
            Part("Backpack", BevelBox(V(0.56f, 0.5f, 0.26f), 0.06f), Joint, 0, 0.52f, -0.36f),
            Part("ThrusterL", Cylinder(0.16f, 0.22f), Secondary, -0.16f, 0.22f, -0.42f),
            Part("ThrusterR", Cylinder(0.16f, 0.22f), Secondary, 0.16f, 0.22f, -0.42f),
            Part("ThrusterGlowL", Cylinder(0.12f, 0.02f), Glow, -0.16f, 0.1f, -0.42f),
            Part("ThrusterGlowR", Cylinder(0.12f, 0.02f), Glow, 0.16f, 0.1f, -0.42f),
            Head(), Arm(-1), Arm(1),
            P.Joint("Guns", 0, 0, 0, Cannon(-1), Cannon(1)));
        return spine;
    }

    /// <summary>
    /// The ears are cylinders turned 90 degrees about z to lie along x; each spans 0.20 to 0.26
    /// from the centre, so it is sunk 0.02 into the helmet's side at 0.22. The antenna ends at 0.48
    /// + 0.15 = 0.63, just inside its tip sphere.
    /// </summary>
    static NodeDef Head() => P.Joint("Head", 0, 0.82f, 0,
        Part("Neck", Cylinder(0.16f, 0.14f), Joint, 0, 0.02f, 0),
        Part("Helmet", BevelBox(V(0.44f, 0.34f, 0.42f), 0.08f), Primary, 0, 0.19f, 0),
        Part("Crest", Wedge(V(0.08f, 0.12f, 0.4f), 0.35f), Secondary, 0, 0.4f, 0),
        Part("Faceplate", Tapered(V(0.34f, 0.14f, 0.06f), new(1.15f, 1f), 0.02f), Joint, 0, 0.09f, 0.22f),
        Part("Visor", BevelBox(V(0.38f, 0.08f, 0.05f), 0.018f), Glow, 0, 0.23f, 0.22f),
        Part("EarL", Cylinder(0.12f, 0.06f), Secondary, -0.23f, 0.19f, 0, 0, 0, 90),
        Part("EarR", Cylinder(0.12f, 0.06f), Secondary, 0.23f, 0.19f, 0, 0, 0, 90),
        Part("Antenna", Cylinder(0.025f, 0.3f, 8), Joint, 0.16f, 0.48f, -0.1f),
        Part("AntennaTip", Sphere(0.05f, 10, 6), Glow, 0.16f, 0.64f, -0.1f));

    // s = -1 for the left arm, +1 for the right.
    static NodeDef Arm(int s)
    {
        // The sign s also scales the sideways offsets and the pauldron's tilt, so it must be
        // exactly -1 or 1.
        string side = s < 0 ? "L" : "R";
        return P.Joint("Shoulder" + side, s * 0.54f, 0.64f, 0,
            Part("ShoulderJoint" + side, Sphere(0.24f), Joint, 0, 0, 0),
            Part("Pauldron" + side, Side(s, () => Tapered(V(0.36f, 0.22f, 0.42f), new(0.82f, 0.9f), 0.05f)), Secondary, s * 0.04f, 0.08f, 0, 0, 0, -s * 14),
            Part("PauldronStripe" + side, BevelBox(V(0.31f, 0.05f, 0.2f), 0.012f), Primary, s * 0.035f, 0.2f, 0, 0, 0, -s * 14),
            Part("UpperArm" + side, BevelBox(V(0.18f, 0.36f, 0.2f), 0.035f), Joint, 0, -0.22f, 0),
            P.Joint("Elbow" + side, 0, -0.42f, 0,
                Part("ElbowJoint" + side, Sphere(0.2f), Joint, 0, 0, 0),
                // A gauntlet: broad at the wrist.
                Part("Forearm" + side, Tapered(V(0.28f, 0.4f, 0.3f), new(0.82f, 0.85f), 0.04f), Primary, 0, -0.2f, 0),
                Part("Vent" + side, BevelBox(V(0.05f, 0.2f, 0.16f), 0.012f), Glow, s * 0.14f, -0.22f, 0),
                Part("Fist" + side, BevelBox(V(0.22f, 0.18f, 0.22f), 0.045f), Joint, 0, -0.46f, 0.01f),
                Part("Knuckles" + side, BevelBox(V(0.2f, 0.06f, 0.08f), 0.02f), Secondary, 0, -0.47f, 0.1f)));
    }

    static NodeDef Cannon(int s)
    {
        string side = s < 0 ? "L" : "R";
        // Barrel and muzzle are turned 90 degrees about x to point along z. The barrel ends at
        // 0.18 + 0.275 = 0.455 and the muzzle starts at 0.42, so they overlap and no gap shows.
        return P.Joint("Cannon" + side, s * 0.56f, 0.92f, 0.02f,
            Part("Mount" + side, BevelBox(V(0.14f, 0.1f, 0.18f), 0.025f), Joint, 0, -0.04f, 0),
            Part("Barrel" + side, Cylinder(0.11f, 0.55f, 12), Joint, 0, 0.04f, 0.18f, 90, 0, 0),
            Part("Muzzle" + side, Cylinder(0.14f, 0.08f, 12), Secondary, 0, 0.04f, 0.46f, 90, 0, 0),
            Part("Sight" + side, BevelBox(V(0.04f, 0.04f, 0.08f), 0.008f), Glow, 0, 0.12f, 0.06f));
    }

    static NodeDef Leg(int s)
    {
        string side = s < 0 ? "L" : "R";
        // The foot hangs from the knee and the knee from the hip, so a hip turn carries the whole
        // leg. The foot mesh's underside comes to 0.04 + 0.01 - 0.06 = -0.01, a centimetre below y
        // = 0.
        return P.Joint("Hip" + side, s * 0.2f, -0.06f, 0,
            Part("HipJoint" + side, Sphere(0.24f), Joint, 0, 0, 0),
            Part("Thigh" + side, Tapered(V(0.24f, 0.42f, 0.28f), new(1.1f, 1.06f), 0.045f), Primary, 0, -0.25f, 0),
            Part("ThighPlate" + side, BevelBox(V(0.06f, 0.3f, 0.22f), 0.015f), Secondary, s * 0.13f, -0.24f, 0),
            P.Joint("Knee" + side, 0, -0.5f, 0,
                Part("KneeJoint" + side, Sphere(0.22f), Joint, 0, 0, 0),
                Part("KneePad" + side, Wedge(V(0.2f, 0.2f, 0.1f), 0.6f), Secondary, 0, 0.02f, 0.14f, -12, 0, 0),
                // Calves broad at the top, narrowing to the ankle.
                Part("Shin" + side, Tapered(V(0.26f, 0.42f, 0.3f), new(1.12f, 1.08f), 0.045f), Primary, 0, -0.22f, 0),
                Part("ShinGuard" + side, Tapered(V(0.2f, 0.26f, 0.06f), new(1.15f, 1f), 0.015f), Secondary, 0, -0.18f, 0.16f),
                Part("Piston" + side, Cylinder(0.07f, 0.34f, 10), Joint, 0, -0.2f, -0.17f),
                P.Joint("Foot" + side, 0, -0.4f, 0,
                    Part("FootMesh" + side, BevelBox(V(0.3f, 0.12f, 0.5f), 0.035f), Joint, 0, 0.01f, 0.07f),
                    Part("ToeCap" + side, Wedge(V(0.26f, 0.09f, 0.14f), 0.45f), Secondary, 0, 0.055f, 0.3f),
                    Part("Heel" + side, BevelBox(V(0.22f, 0.1f, 0.1f), 0.025f), Primary, 0, 0.04f, -0.2f))));
    }

    /// <summary>
    /// Takes a maker rather than a finished mesh and calls it once per side, so left and right each
    /// start from their own build; the shape is drawn for the right side and mirrored for the left.
    /// </summary>
    static Steelshift.Engine.Mesh Side(int s, Func<Steelshift.Engine.Mesh> make) => s < 0 ? Mirror(make()) : make();
}
