using System.Numerics;
using Steelshift.Engine;
using static Steelshift.ModelTool.P;
using static Steelshift.ModelTool.Shapes;
using static Steelshift.ModelTool.WorldKit;

namespace Steelshift.ModelTool;

/// <summary>
/// The foot soldier, 1.85 m, facing +z, and his moves. The joints are what the clips turn:
/// Hips (moves and turns) → Spine → Head, ShoulderL/R → ElbowL/R, and HipL/R → KneeL/R → FootL/R;
/// each carries the parts of that limb, merged by material. The rifle is the joint
/// "Hips/Spine/Rifle" (the soldier's clips place it against the chest), holding "Gun" (what the
/// rifle's own clips kick and cock), "Gun/Magazine" (dropped in a reload) and "Gun/Muzzle" (the
/// barrel's tip, forward +z, where shots and the flash start). Both hands grip the rifle in every
/// key: the arms are solved to reach it, so the poses stay put however the rifle is carried.
/// </summary>
public static class Soldier
{
    const string Uniform = "world/soldier/Uniform", Vest = "world/soldier/Vest", Helmet = "world/soldier/Helmet", Visor = "world/soldier/Visor",
        Skin = "world/soldier/Skin", Gear = "world/soldier/Gear", RifleMat = "world/soldier/Rifle";

    // The skeleton (engine axes, metres, from each joint's parent).
    static readonly Vector3 HipsAt = V(0, 0.98f, 0), SpineAt = V(0, 0.08f, 0), HeadAt = V(0, 0.53f, 0),
        ShoulderAt = V(0.23f, 0.45f, 0), ElbowAt = V(0, -0.3f, 0), HipAt = V(0.1f, -0.08f, 0), KneeAt = V(0, -0.43f, 0), FootAt = V(0, -0.41f, 0);
    const float UpperArm = 0.3f, Forearm = 0.31f;
    // Where the hands hold the rifle, in the rifle's frame (origin at the top of the grip).
    static readonly Vector3 GripAt = V(0, -0.05f, -0.02f), ForegripAt = V(0, -0.01f, 0.27f);

    public const string ModelName = "world/Soldier";
    /// <summary>Clip paths: relative to the object that carries the animator and has the model as its child "Model".</summary>
    public const string Root = "Model/";

    /// <summary>One key of the body: the hips in the model's space, the other joints' turns (Euler degrees) and the rifle.</summary>
    public sealed class Pose
    {
        public Vector3 Hips = HipsAt, HipsTurn, Spine, Head;
        public Vector3 HipL, HipR, KneeL, KneeR, FootL, FootR;
        /// <summary>The rifle's grip and turn, in the spine's frame, or in the model's when <see cref="AimInModel"/>.</summary>
        public Vector3 Rifle, RifleTurn;
        public bool AimInModel;
        /// <summary>Where each elbow points, in the spine's frame.</summary>
        public Vector3 PoleL = V(-0.7f, -1, -0.5f), PoleR = V(0.9f, -1, -0.6f);

        public Pose Clone() => (Pose)MemberwiseClone();
    }

    // ---- the holds -----------------------------------------------------------------------

    /// <summary>Rifle held low across the body, muzzle down and to the left (standing, walking).</summary>
    static void LowReady(Pose p) { p.Rifle = V(0.13f, 0.22f, 0.2f); p.RifleTurn = V(30, -28, 8); p.AimInModel = false; }
    /// <summary>Rifle diagonal across the chest, muzzle up and to the left (running).</summary>
    static void Port(Pose p) { p.Rifle = V(0.1f, 0.2f, 0.22f); p.RifleTurn = V(-28, -45, 20); p.AimInModel = false; }
    /// <summary>Shouldered and aimed along +z, a touch down, so shots at ten metres meet a car's roof height.</summary>
    static void Aim(Pose p, float kick = 0)
    {
        p.Rifle = V(0.17f, 1.58f + kick * 0.02f, 0.34f - kick * 0.05f);
        p.RifleTurn = V(3 - kick * 7, 0, 0);
        p.AimInModel = true;
    }

    static Pose Stand()
    {
        var p = new Pose { HipL = V(0, 0, -3), HipR = V(0, 0, 3), FootL = V(0, 0, 3), FootR = V(0, 0, -3) };
        LowReady(p);
        return p;
    }

    /// <summary>The bladed firing stance: left foot forward, body turned right, head and rifle straight ahead.</summary>
    static Pose Stance(float kick = 0)
    {
        var p = new Pose
        {
            Hips = V(0, 0.95f, 0), HipsTurn = V(0, 24, 0), Spine = V(4 - kick * 3, 18, 0), Head = V(2, -40, 0),
            HipL = V(-16, -18, -4), KneeL = V(14, 0, 0), FootL = V(2, 0, 4),
            HipR = V(12, -20, 6), KneeR = V(12, 0, 0), FootR = V(-24, 0, -6),
            PoleL = V(-0.3f, -1, 0.1f), PoleR = V(1.0f, -0.7f, -0.3f),
        };
        Aim(p, kick);
        return p;
    }

    // ---- the model -----------------------------------------------------------------------

    public static ModelDef Build()
    {
        var rest = Solve(Stand());
        var m = new ModelDef("Soldier");
        NodeDef J(string name, Vector3 at, Vector3 turn, params NodeDef[] children) => new NodeDef(name, at, turn).Add(children);

        var gun = Part("Gun", Merge("Gun",
                At(BevelBox(V(0.06f, 0.1f, 0.34f), 0.015f), 0, 0.03f, 0.05f),
                At(Tapered(V(0.05f, 0.12f, 0.22f), new(1f, 0.7f), 0.01f), 0, -0.0f, -0.22f),
                At(BevelBox(V(0.065f, 0.075f, 0.24f), 0.015f), 0, 0.03f, 0.32f),
                At(Prism(0.03f, 0.22f, 6), 0, 0.04f, 0.54f),
                At(Prism(0.045f, 0.05f, 6), 0, 0.04f, 0.64f),
                At(BevelBox(V(0.04f, 0.1f, 0.05f), 0.01f), 0, -0.05f, -0.02f, 15, 0, 0),
                At(BevelBox(V(0.025f, 0.04f, 0.1f), 0.006f), 0, 0.1f, 0.06f)), RifleMat, 0, 0, 0).Add(
            Part("Magazine", Merge("Magazine", At(BevelBox(V(0.045f, 0.15f, 0.07f), 0.01f), 0, -0.07f, 0, -12, 0, 0)), RifleMat, 0, 0, 0.13f),
            Joint("Muzzle", 0, 0.04f, 0.67f));

        NodeDef Arm(int s)
        {
            string side = s < 0 ? "L" : "R";
            return J("Shoulder" + side, V(s * ShoulderAt.X, ShoulderAt.Y, ShoulderAt.Z), rest.Shoulder[s < 0 ? 0 : 1],
                Part("UpperArm" + side, Merge("UpperArm", At(BevelBox(V(0.12f, 0.31f, 0.13f), 0.03f), 0, -0.14f, 0)), Uniform, 0, 0, 0),
                Part("ShoulderPad" + side, Merge("ShoulderPad", At(BevelBox(V(0.15f, 0.08f, 0.16f), 0.03f), s * 0.01f, 0.0f, 0, 0, 0, -s * 12)), Vest, 0, 0, 0),
                J("Elbow" + side, ElbowAt, rest.Elbow[s < 0 ? 0 : 1],
                    Part("Forearm" + side, Merge("Forearm", At(Tapered(V(0.1f, 0.25f, 0.11f), new(1.1f, 1.1f), 0.025f), 0, -0.13f, 0)), Uniform, 0, 0, 0),
                    Part("Hand" + side, Merge("Hand", At(BevelBox(V(0.085f, 0.1f, 0.1f), 0.02f), 0, -Forearm + 0.01f, 0.01f)), Gear, 0, 0, 0)));
        }

        NodeDef Leg(int s, Pose p)
        {
            string side = s < 0 ? "L" : "R";
            return J("Hip" + side, V(s * HipAt.X, HipAt.Y, HipAt.Z), s < 0 ? p.HipL : p.HipR,
                Part("Thigh" + side, Merge("Thigh", At(Tapered(V(0.15f, 0.44f, 0.17f), new(1.1f, 1.08f), 0.035f), 0, -0.2f, 0)), Uniform, 0, 0, 0),
                J("Knee" + side, KneeAt, s < 0 ? p.KneeL : p.KneeR,
                    Part("Shin" + side, Merge("Shin", At(Tapered(V(0.13f, 0.38f, 0.14f), new(1.15f, 1.1f), 0.03f), 0, -0.18f, 0),
                        At(BevelBox(V(0.12f, 0.13f, 0.05f), 0.015f), 0, -0.02f, 0.07f)), Uniform, 0, 0, 0),
                    J("Foot" + side, FootAt, s < 0 ? p.FootL : p.FootR,
                        Part("Boot" + side, Merge("Boot", At(BevelBox(V(0.13f, 0.16f, 0.28f), 0.03f), 0, 0, 0.05f)), Gear, 0, 0, 0))));
        }

        var pose = rest.Pose;
        var head = J("Head", HeadAt, pose.Head,
            Part("Face", Merge("Face", At(BevelBox(V(0.17f, 0.2f, 0.19f), 0.04f), 0, 0.11f, 0.01f), At(Prism(0.1f, 0.1f, 6), 0, 0.0f, 0, 90, 0, 0)), Skin, 0, 0, 0),
            Part("Helmet", Merge("Helmet", At(Tapered(V(0.235f, 0.1f, 0.255f), new(0.7f, 0.72f), 0.035f), 0, 0.25f, -0.01f),
                At(BevelBox(V(0.235f, 0.06f, 0.255f), 0.02f), 0, 0.175f, -0.01f),
                At(BevelBox(V(0.2f, 0.08f, 0.04f), 0.015f), 0, 0.13f, -0.115f)), Helmet, 0, 0, 0),
            Part("Visor", Merge("Visor", At(BevelBox(V(0.19f, 0.045f, 0.04f), 0.012f), 0, 0.12f, 0.105f)), Visor, 0, 0, 0));
        var spine = J("Spine", SpineAt, pose.Spine,
            Part("Torso", Merge("Torso", At(Tapered(V(0.34f, 0.52f, 0.21f), new(1.3f, 1.05f), 0.04f), 0, 0.26f, 0)), Uniform, 0, 0, 0),
            Part("Vest", Merge("Vest",
                At(BevelBox(V(0.38f, 0.34f, 0.27f), 0.05f), 0, 0.3f, 0),
                At(BevelBox(V(0.08f, 0.1f, 0.05f), 0.015f), -0.1f, 0.18f, 0.15f), At(BevelBox(V(0.08f, 0.1f, 0.05f), 0.015f), 0, 0.18f, 0.15f),
                At(BevelBox(V(0.08f, 0.1f, 0.05f), 0.015f), 0.1f, 0.18f, 0.15f),
                At(BevelBox(V(0.24f, 0.26f, 0.08f), 0.03f), 0, 0.3f, -0.16f)), Vest, 0, 0, 0),
            head, Arm(-1), Arm(1),
            new NodeDef("Rifle", rest.RifleLocal.Pos, rest.RifleLocal.Euler).Add(gun));
        var hips = new NodeDef("Hips", pose.Hips, pose.HipsTurn).Add(
            Part("Pelvis", Merge("Pelvis", At(Tapered(V(0.34f, 0.2f, 0.22f), new(1f, 1.04f), 0.04f), 0, -0.02f, 0),
                At(BevelBox(V(0.36f, 0.05f, 0.24f), 0.015f), 0, 0.07f, 0)), Uniform, 0, 0, 0),
            spine, Leg(-1, pose), Leg(1, pose));
        m.Add(hips, Part("Shadow", Cylinder(0.75f, 0.01f, 12), "world/soldier/Shadow", 0, 0.012f, 0));
        return m;
    }

    // ---- solving a pose ------------------------------------------------------------------

    /// <summary>A pose turned into joint turns: the rifle in the spine's frame, and both arms reaching it.</summary>
    public sealed class Solved
    {
        public required Pose Pose;
        public required (Vector3 Pos, Vector3 Euler) RifleLocal;
        public required Vector3[] Shoulder, Elbow;
    }

    static Matrix4x4 Local(Vector3 pos, Vector3 euler) => Matrix4x4.CreateFromQuaternion(Mathx.Euler(euler)) * Matrix4x4.CreateTranslation(pos);

    public static Solved Solve(Pose p)
    {
        var hips = Local(p.Hips, p.HipsTurn);
        var spine = Local(SpineAt, p.Spine) * hips;
        Matrix4x4 rifleInSpine;
        if (p.AimInModel)
        {
            Matrix4x4.Invert(spine, out var inv);
            rifleInSpine = Local(p.Rifle, p.RifleTurn) * inv;
        }
        else rifleInSpine = Local(p.Rifle, p.RifleTurn);
        Matrix4x4.Decompose(rifleInSpine, out _, out var rq, out var rt);
        var shoulder = new Vector3[2]; var elbow = new Vector3[2];
        for (int i = 0; i < 2; i++)
        {
            int s = i == 0 ? -1 : 1;
            var at = V(s * ShoulderAt.X, ShoulderAt.Y, ShoulderAt.Z);
            // The left hand takes the foregrip, the right the grip.
            var target = Vector3.Transform(s < 0 ? ForegripAt : GripAt, rifleInSpine);
            (shoulder[i], elbow[i]) = ReachArm(at, target, s < 0 ? p.PoleL : p.PoleR);
        }
        return new Solved { Pose = p, RifleLocal = (rt, Mathx.ToEuler(rq)), Shoulder = shoulder, Elbow = elbow };
    }

    /// <summary>
    /// Two-bone reach in the spine's frame: the shoulder's turn (its arm hangs along -y and bends
    /// toward +z) and the elbow's bend that put the palm on <paramref name="target"/>, the elbow
    /// toward <paramref name="pole"/>. Checked by walking the arm back out.
    /// </summary>
    static (Vector3 Shoulder, Vector3 Elbow) ReachArm(Vector3 shoulder, Vector3 target, Vector3 pole)
    {
        var d = target - shoulder;
        float dist = Math.Clamp(d.Length(), 0.08f, UpperArm + Forearm - 0.002f);
        var dir = Vector3.Normalize(d);
        float cosA = Math.Clamp((UpperArm * UpperArm + dist * dist - Forearm * Forearm) / (2 * UpperArm * dist), -1, 1);
        var perp = Vector3.Normalize(pole - dir * Vector3.Dot(pole, dir));
        var elbowAt = shoulder + UpperArm * (dir * cosA + perp * MathF.Sqrt(1 - cosA * cosA));
        var palm = shoulder + dir * dist;
        var u = Vector3.Normalize(elbowAt - shoulder);
        var f = Vector3.Normalize(palm - elbowAt);
        var bendDir = f - u * Vector3.Dot(f, u);
        var z = bendDir.LengthSquared() > 1e-8f ? Vector3.Normalize(bendDir) : Vector3.Normalize(perp - u * Vector3.Dot(perp, u));
        var rot = Mathx.LookRotation(z, -u);
        float bend = MathF.Acos(Math.Clamp(Vector3.Dot(u, f), -1, 1)) * Mathx.Rad2Deg;
        var shoulderEuler = Mathx.ToEuler(rot);
        var elbowEuler = V(-bend, 0, 0);
        // Walk it back out: the palm must land where it was sent.
        var arm = Local(shoulder, shoulderEuler);
        var fore = Local(ElbowAt, elbowEuler) * arm;
        var reached = Vector3.Transform(V(0, -Forearm, 0), fore);
        if (Vector3.Distance(reached, palm) > 0.005f)
            throw new InvalidOperationException("soldier arm reach missed by " + Vector3.Distance(reached, palm) + " m");
        return (shoulderEuler, elbowEuler);
    }

    // ---- the clips -----------------------------------------------------------------------

    public const string ClipFolder = "world/anim/soldier/";

    /// <summary>A clip of the body: keyed poses, solved and written as joint curves.</summary>
    static ClipText Clip(string comment, float length, bool loop, params (float T, Pose Pose)[] keys)
    {
        var clip = new ClipText { Comment = comment, Length = length, Loop = loop };
        const string hips = Root + "Hips", spine = hips + "/Spine";
        var last = new Dictionary<string, Vector3>();
        void Turn(string path, float t, Vector3 e)
        {
            // Unwrapped against the key before, so no joint spins the long way round; the first key
            // against the joint's pose in the file, so every clip gives an angle the same number and
            // blending two clips never turns a joint through the back.
            var l = last.TryGetValue(path, out var before) ? before : RestTurn(path);
            e = V(l.X + Mathx.DeltaAngle(l.X, e.X), l.Y + Mathx.DeltaAngle(l.Y, e.Y), l.Z + Mathx.DeltaAngle(l.Z, e.Z));
            // A pose whose angles flip to the other Euler solution would swing the limb round between keys.
            if (last.ContainsKey(path) && MathF.Max(MathF.Abs(e.X - l.X), MathF.Max(MathF.Abs(e.Y - l.Y), MathF.Abs(e.Z - l.Z))) > 100)
                throw new InvalidOperationException(comment + ": " + path + " turns from " + l + " to " + e + " between two keys");
            last[path] = e;
            clip.Key(path, "rotation.x", t, e.X); clip.Key(path, "rotation.y", t, e.Y); clip.Key(path, "rotation.z", t, e.Z);
        }
        void Move(string path, float t, Vector3 p) { clip.Key(path, "position.x", t, p.X); clip.Key(path, "position.y", t, p.Y); clip.Key(path, "position.z", t, p.Z); }
        foreach (var (t, pose) in keys)
        {
            var s = Solve(pose);
            if (t < 0 || t > length) throw new InvalidOperationException(comment + ": a key at " + t + " s is outside the clip");
            Move(hips, t, pose.Hips); Turn(hips, t, pose.HipsTurn);
            Turn(spine, t, pose.Spine); Turn(spine + "/Head", t, pose.Head);
            Turn(spine + "/ShoulderL", t, s.Shoulder[0]); Turn(spine + "/ShoulderL/ElbowL", t, s.Elbow[0]);
            Turn(spine + "/ShoulderR", t, s.Shoulder[1]); Turn(spine + "/ShoulderR/ElbowR", t, s.Elbow[1]);
            Move(spine + "/Rifle", t, s.RifleLocal.Pos); Turn(spine + "/Rifle", t, s.RifleLocal.Euler);
            Turn(hips + "/HipL", t, pose.HipL); Turn(hips + "/HipL/KneeL", t, pose.KneeL); Turn(hips + "/HipL/KneeL/FootL", t, pose.FootL);
            Turn(hips + "/HipR", t, pose.HipR); Turn(hips + "/HipR/KneeR", t, pose.KneeR); Turn(hips + "/HipR/KneeR/FootR", t, pose.FootR);
        }
        // Every clip keys every joint it moves anywhere, so no state leaves a joint to its file pose
        // and a cross-fade always blends two clips' angles, never a clip's with the file's.
        return clip;
    }

    /// <summary>A joint's turn in the model file, by clip path (Euler degrees as the engine reads them, 0–360).</summary>
    static Vector3 RestTurn(string path) => RestTurns.Value.TryGetValue(path, out var e) ? e : Vector3.Zero;

    static readonly Lazy<Dictionary<string, Vector3>> RestTurns = new(() =>
        Build().Root.Descendants().ToDictionary(n => Root + n.Path, n => Mathx.ToEuler(n.Rotation)));

    static Pose With(Pose p, Action<Pose> change) { var c = p.Clone(); change(c); return c; }

    static ClipText Idle()
    {
        var a = Stand();
        var b = With(a, p => { p.Hips = V(0, 0.975f, 0); p.Spine = V(3, 2, 0); p.Head = V(-2, 8, 0); p.Rifle += V(0, 0.01f, 0); p.KneeL = p.KneeR = V(3, 0, 0); });
        var c = With(a, p => { p.Head = V(0, -10, 0); p.Spine = V(1, -2, 0); });
        return Clip("standing guard: breathing, looking about, rifle held low. Loops, 3 s.", 3f, true, (0, a), (1.2f, b), (2.2f, c), (3f, a));
    }

    /// <summary>One stride: the legs' angles for a phase (0 left foot planted ahead, 0.5 the right).</summary>
    static void Stride(Pose p, float phase, float swing, float lift, float bob, float baseY)
    {
        float l = MathF.Cos(phase * MathF.Tau), r = -l;
        p.HipL = V(-swing * l, 0, -2); p.HipR = V(-swing * r, 0, 2);
        // The knee folds as the leg swings through.
        float kl = MathF.Max(0, MathF.Sin(phase * MathF.Tau + 0.6f)), kr = MathF.Max(0, MathF.Sin(phase * MathF.Tau + MathF.PI + 0.6f));
        p.KneeL = V(6 + lift * kl, 0, 0); p.KneeR = V(6 + lift * kr, 0, 0);
        p.FootL = V(swing * 0.4f * l - lift * 0.25f * kl, 0, 2); p.FootR = V(swing * 0.4f * r - lift * 0.25f * kr, 0, -2);
        p.Hips = V(0, baseY + bob * MathF.Abs(MathF.Sin(phase * MathF.Tau)), 0);
    }

    static ClipText Walk()
    {
        var keys = new List<(float, Pose)>();
        for (int i = 0; i <= 4; i++)
        {
            float ph = i / 4f;
            var p = Stand();
            Stride(p, ph, 24, 40, 0.03f, 0.955f);
            p.HipsTurn = V(0, 5 * MathF.Cos(ph * MathF.Tau), 0);
            p.Spine = V(4, -5 * MathF.Cos(ph * MathF.Tau), 0);
            p.Head = V(-2, 0, 0);
            keys.Add((ph * 1.1f, p));
        }
        return Clip("patrol walk with the rifle held low; 1.4 m a second. Loops, 1.1 s.", 1.1f, true, keys.ToArray());
    }

    static ClipText Run()
    {
        var keys = new List<(float, Pose)>();
        for (int i = 0; i <= 6; i++)
        {
            float ph = i / 6f;
            var p = new Pose();
            Port(p);
            Stride(p, ph, 42, 80, 0.06f, 0.9f);
            p.HipsTurn = V(8, 8 * MathF.Cos(ph * MathF.Tau), 0);
            p.Spine = V(10, -10 * MathF.Cos(ph * MathF.Tau), 0);
            p.Head = V(-14, 2 * MathF.Cos(ph * MathF.Tau), 0);
            keys.Add((ph * 0.7f, p));
        }
        return Clip("charging run with the rifle across the chest; about 4.5 m a second. Loops, 0.7 s.", 0.7f, true, keys.ToArray());
    }

    /// <summary>When the attack loop shoots: its <c>Fire</c> and <c>playerDamage</c> calls are here.</summary>
    public const float ShotTime = 0.35f;

    static ClipText Attack()
    {
        var clip = Clip("aimed fire: shouldered, one shot a loop at " + ShotTime + " s (the calls Fire and playerDamage), with the kick. Loops, 1 s.", 1f, true,
            (0, Stance()), (ShotTime, Stance()), (ShotTime + 0.05f, Stance(1)), (ShotTime + 0.25f, Stance(0.15f)), (1f, Stance()));
        clip.Event(ShotTime, "Fire");
        clip.Event(ShotTime, "playerDamage");
        return clip;
    }

    /// <summary>
    /// The attack as the preview plays it, with no soldier or rifle component to call: the clip itself
    /// switches the muzzle flash on at the shot (and off before the next), so the flash shows in step.
    /// </summary>
    public static ClipText AttackPreview()
    {
        var clip = Attack();
        clip.Comment = "the preview's aimed fire: the attack with the muzzle flash switched on at each shot (and no calls). Loops, 1 s.";
        clip.DropEvents();
        const string flash = Root + "Hips/Spine/Rifle/Gun/Muzzle/MuzzleFlash";
        clip.Key(flash, "active", 0, 0);
        clip.Step(flash, "active", ShotTime, 0, 1);
        clip.Step(flash, "active", 0.9f, 1, 0);
        clip.Key(flash, "active", 1, 0);
        return clip;
    }

    static ClipText Punch()
    {
        var ready = Stand();
        var back = With(ready, p => { p.Spine = V(-4, 22, 0); p.Head = V(0, -18, 0); p.Rifle = V(0.12f, 0.3f, 0.08f); p.RifleTurn = V(-10, -8, 0); p.HipR = V(8, 0, 3); });
        var jab = With(ready, p =>
        {
            p.Hips = V(0, 0.93f, 0.08f); p.Spine = V(16, -14, 0); p.Head = V(-12, 10, 0);
            p.Rifle = V(0.08f, 0.32f, 0.42f); p.RifleTurn = V(-4, -6, 0);
            p.HipL = V(-30, 0, -3); p.KneeL = V(24, 0, 0); p.FootL = V(8, 0, 3); p.HipR = V(14, 0, 3); p.KneeR = V(8, 0, 0); p.FootR = V(-18, 0, -3);
            p.PoleL = V(-1, -0.6f, -0.3f);
        });
        return Clip("a lunge that drives the rifle forward at chest height, and back to the ready. 0.8 s.", 0.8f, false,
            (0, ready), (0.18f, back), (0.32f, jab), (0.45f, jab), (0.8f, ready));
    }

    static ClipText Hit()
    {
        var ready = Stand();
        var struck = With(ready, p =>
        {
            p.Hips = V(0, 0.95f, -0.06f); p.HipsTurn = V(-6, 8, 0); p.Spine = V(-16, 12, 4); p.Head = V(-20, -10, 6);
            p.Rifle = V(0.12f, 0.3f, 0.24f); p.RifleTurn = V(-10, -20, 10);
            p.KneeL = V(16, 0, 0); p.KneeR = V(10, 0, 0); p.FootL = V(-8, 0, 3);
        });
        return Clip("struck: the body jolts back and recovers. 0.5 s.", 0.5f, false, (0, ready), (0.07f, struck), (0.18f, struck), (0.5f, ready));
    }

    static ClipText Death()
    {
        var start = Stance();
        var buckle = With(Stand(), p =>
        {
            p.Hips = V(0, 0.78f, -0.05f); p.HipsTurn = V(-12, 10, 0); p.Spine = V(-22, 6, 8); p.Head = V(-20, 0, 10);
            p.HipL = V(-40, 0, -6); p.KneeL = V(70, 0, 0); p.HipR = V(-20, 0, 8); p.KneeR = V(50, 0, 0);
            p.Rifle = V(0.14f, 0.28f, 0.26f); p.RifleTurn = V(-30, -40, 30);
        });
        var falling = With(buckle, p =>
        {
            p.Hips = V(0, 0.42f, -0.35f); p.HipsTurn = V(-55, 12, 4); p.Spine = V(-16, 0, 6); p.Head = V(-14, 8, 0);
            p.HipL = V(-50, 0, -8); p.KneeL = V(40, 0, 0); p.HipR = V(-30, 0, 10); p.KneeR = V(30, 0, 0);
            p.Rifle = V(0.2f, 0.3f, 0.2f); p.RifleTurn = V(-50, -60, 50);
        });
        var down = With(falling, p =>
        {
            p.Hips = V(0, 0.15f, -0.62f); p.HipsTurn = V(-88, 14, 0); p.Spine = V(-4, 0, 4); p.Head = V(10, 30, 0);
            p.HipL = V(-22, 0, -10); p.KneeL = V(26, 0, 0); p.FootL = V(30, 0, 0); p.HipR = V(-8, 0, 14); p.KneeR = V(6, 0, 0); p.FootR = V(20, 0, 0);
            p.Rifle = V(0.26f, 0.32f, 0.14f); p.RifleTurn = V(-80, -70, 60);
        });
        var settled = With(down, p => { p.Hips = V(0, 0.13f, -0.64f); p.Head = V(14, 36, 0); p.KneeL = V(20, 0, 0); });
        return Clip("shot down: knees give, falls on his back and lies still. 1.4 s, holds its last pose.", 1.4f, false,
            (0, start), (0.22f, buckle), (0.55f, falling), (0.85f, down), (1.05f, With(down, p => p.Hips = V(0, 0.19f, -0.63f))), (1.4f, settled));
    }

    /// <summary>The soldier's clips by asset path.</summary>
    public static IReadOnlyList<(string Path, ClipText Clip)> Clips() => new[]
    {
        (ClipFolder + "Idle", Idle()), (ClipFolder + "Walk", Walk()), (ClipFolder + "Run", Run()),
        (ClipFolder + "Attack", Attack()), (ClipFolder + "Punch", Punch()), (ClipFolder + "Hit", Hit()), (ClipFolder + "Death", Death()),
    };

    /// <summary>
    /// The soldier's controller. The bools are the soldier's own: "idle", "walk", "run", "punch" (the
    /// aimed fire), "hit" (the hit reaction) and "death"; the trigger "melee" plays the rifle lunge.
    /// Any-state transitions, tried in order, so a later flag never overrides an earlier one:
    /// death, hit, melee, punch, run, walk, idle. A flag cleared with no other set keeps the current
    /// state (a hit that ends returns through the next flag the soldier sets).
    /// </summary>
    public static ControllerText Controller()
    {
        var c = new ControllerText { Comment = "the foot soldier's moves; bools idle, walk, run, punch (aimed fire), hit, death; trigger melee.", DefaultState = "Idle" };
        c.Bool("idle", on: true).Bool("walk").Bool("run").Bool("punch").Bool("hit").Bool("death").Trigger("melee");
        c.State("Idle", ClipFolder + "Idle").State("Walk", ClipFolder + "Walk").State("Run", ClipFolder + "Run")
         .State("Attack", ClipFolder + "Attack").State("Punch", ClipFolder + "Punch").State("Hit", ClipFolder + "Hit").State("Death", ClipFolder + "Death");
        c.Go("Any State", "Death", 0.1f, "death")
         .Go("Any State", "Hit", 0.05f, "hit", "!death")
         .Go("Any State", "Punch", 0.08f, "melee", "!hit", "!death")
         .Go("Any State", "Attack", 0.15f, "punch", "!hit", "!death")
         .Go("Any State", "Run", 0.15f, "run", "!punch", "!hit", "!death")
         .Go("Any State", "Walk", 0.2f, "walk", "!run", "!punch", "!hit", "!death")
         .Go("Any State", "Idle", 0.25f, "idle", "!walk", "!run", "!punch", "!hit", "!death")
         // A lunge that is over hands back to the aimed fire or the ready.
         .Go("Punch", "Attack", 0.15f, 0.95f, "punch")
         .Go("Punch", "Idle", 0.2f, 0.95f, "!punch");
        return c;
    }

    // ---- the rifle's own moves -----------------------------------------------------------

    const string Gun = "Gun", Magazine = "Gun/Magazine";

    public static IReadOnlyList<(string Path, ClipText Clip)> RifleClips()
    {
        var ready = new ClipText { Comment = "the soldier's rifle at rest.", Length = 0.5f, Loop = true };
        foreach (var (path, prop, v) in RestKeys()) { ready.Key(path, prop, 0, v); ready.Key(path, prop, 0.5f, v); }
        // One kick at the start of each second: a rifle whose "punch" stays set kicks in step with the
        // soldier's one-second attack loop, whose shot sets it.
        var kick = new ClipText { Comment = "the rifle's kick at a shot: the body jumps back and up, the magazine rattles. Loops, 1 s (the soldier's attack loop).", Length = 1f, Loop = true };
        foreach (var (t, z, x) in new[] { (0f, 0f, 0f), (0.03f, -0.05f, -7f), (0.12f, -0.01f, -1.5f), (0.22f, 0f, 0f), (1f, 0f, 0f) })
        {
            kick.Key(Gun, "position.z", t, z); kick.Key(Gun, "rotation.x", t, x);
        }
        kick.Key(Magazine, "rotation.x", 0, 0); kick.Key(Magazine, "rotation.x", 0.05f, 6); kick.Key(Magazine, "rotation.x", 0.2f, 0); kick.Key(Magazine, "rotation.x", 1f, 0);
        // 1.5 s, the reload's length: tilt, the magazine out and down, a fresh one in, back level.
        var reload = new ClipText { Comment = "a reload: the rifle tilts, the magazine drops out and a fresh one goes in. 1.5 s.", Length = 1.5f, Loop = false };
        foreach (var (t, tilt, roll, drop) in new[] { (0f, 0f, 0f, 0f), (0.2f, 14f, 30f, 0f), (0.35f, 14f, 30f, -0.22f), (0.55f, 14f, 30f, -0.5f), (0.56f, 14f, 30f, -0.3f),
                     (0.95f, 14f, 30f, -0.12f), (1.1f, 14f, 30f, 0f), (1.35f, 0f, 0f, 0f), (1.5f, 0f, 0f, 0f) })
        {
            reload.Key(Gun, "rotation.x", t, tilt); reload.Key(Gun, "rotation.z", t, roll); reload.Key(Magazine, "position.y", t, drop);
        }
        reload.Key(Magazine, "position.z", 0, 0.13f); reload.Key(Magazine, "position.z", 1.5f, 0.13f);
        reload.Step(Magazine, "active", 0.55f, 1, 0);
        reload.Step(Magazine, "active", 0.75f, 0, 1);
        reload.Key(Magazine, "active", 1.5f, 1);
        return new[] { (ClipFolder + "RifleReady", ready), (ClipFolder + "RifleKick", kick), (ClipFolder + "RifleReload", reload) };
    }

    static IEnumerable<(string, string, float)> RestKeys()
    {
        foreach (var p in new[] { "position.x", "position.y", "position.z", "rotation.x", "rotation.y", "rotation.z" }) yield return (Gun, p, 0);
        yield return (Magazine, "position.y", 0);
        yield return (Magazine, "position.z", 0.13f);
        yield return (Magazine, "rotation.x", 0);
    }

    /// <summary>The rifle's controller, on the "Rifle" joint: bools "punch" (kick at each shot) and "reload".</summary>
    public static ControllerText RifleController()
    {
        var c = new ControllerText { Comment = "the soldier's rifle; bools punch (its kick, set at a shot) and reload.", DefaultState = "Ready" };
        c.Bool("punch").Bool("reload");
        c.State("Ready", ClipFolder + "RifleReady").State("Punch", ClipFolder + "RifleKick").State("Reload", ClipFolder + "RifleReload");
        c.Go("Any State", "Reload", 0.1f, "reload")
         .Go("Any State", "Punch", 0.02f, "punch", "!reload")
         .Go("Punch", "Ready", 0.1f, "!punch")
         .Go("Reload", "Ready", 0.15f, "!reload", "!punch");
        return c;
    }
}
