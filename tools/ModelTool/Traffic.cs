using System.Numerics;
using Steelshift.Engine;
using static Steelshift.ModelTool.P;
using static Steelshift.ModelTool.Shapes;
using static Steelshift.ModelTool.WorldKit;

namespace Steelshift.ModelTool;

/// <summary>
/// The city's traffic: a compact, a sedan, a van and a bus, front at +z, standing on y = 0, centred
/// on their footprint. Every car has the same parts, so one template layout fits them all:
/// "Body" (paint, with the lamps as its children "HeadLights" and "TailLights"), "Glass", "Trim"
/// (the pieces a blast shatters), "Wheels" and "Hubs" (the four tyres and the four hubs) and
/// "Chassis": the burnt tub, pillars and roof frame, hidden inside the intact body and left
/// standing, on its wheels, when the body is shattered. The bus has "Accent" and "Sign" as well, and a burnt
/// "Shell" in place of the chassis. The paint is the "Body" renderer's material; the paints of a
/// kind are listed in <see cref="Paints"/>.
/// </summary>
public static class Traffic
{
    public static readonly IReadOnlyDictionary<string, string[]> Paints = new Dictionary<string, string[]>
    {
        ["Compact"] = new[] { "world/cars/PaintRed", "world/cars/PaintYellow", "world/cars/PaintTeal" },
        ["Sedan"] = new[] { "world/cars/PaintBlue", "world/cars/PaintSilver", "world/cars/PaintBlack" },
        ["Van"] = new[] { "world/cars/PaintWhite", "world/cars/PaintGreen", "world/cars/PaintOrange" },
    };

    /// <summary>The glass over the belt line: its bottom and top rectangles.</summary>
    readonly record struct Greenhouse(float BackBottom, float FrontBottom, float Belt, float HalfBottom,
        float BackTop, float FrontTop, float Roof, float HalfTop);

    sealed class CarSpec
    {
        public required string Name, Paint;
        public required Section[] Lower;
        public required Greenhouse Cabin;
        public required float Track, FrontAxle, RearAxle, WheelDiameter, WheelWidth;
        public required float HeadY, TailY, BumperY;
        public float LampX = 0.55f;
        /// <summary>Pieces of paint only this kind has (the van's cargo box).</summary>
        public (Mesh, Matrix4x4)[] ExtraPaint = Array.Empty<(Mesh, Matrix4x4)>();
        /// <summary>Where the B pillars stand (z); none for a van's cab.</summary>
        public float[] MidPillars = Array.Empty<float>();
    }

    public static ModelDef Compact() => Build(new CarSpec
    {
        Name = "Compact", Paint = Paints["Compact"][0],
        Lower = new Section[]
        {
            new(-1.85f, 0.8f, 0.32f, 0.86f), new(-1.72f, 0.84f, 0.26f, 0.92f),
            new(1.2f, 0.84f, 0.26f, 0.9f), new(1.85f, 0.78f, 0.3f, 0.7f),
        },
        Cabin = new Greenhouse(-1.72f, 1.0f, 0.86f, 0.8f, -1.6f, 0.18f, 1.38f, 0.68f),
        Track = 1.46f, FrontAxle = 1.18f, RearAxle = -1.17f, WheelDiameter = 0.6f, WheelWidth = 0.2f,
        HeadY = 0.6f, TailY = 0.78f, BumperY = 0.38f, LampX = 0.52f,
        MidPillars = new[] { -0.55f },
    });

    public static ModelDef Sedan() => Build(new CarSpec
    {
        Name = "Sedan", Paint = Paints["Sedan"][0],
        Lower = new Section[]
        {
            new(-2.3f, 0.86f, 0.34f, 0.9f), new(-2.14f, 0.9f, 0.28f, 0.98f),
            new(1.55f, 0.9f, 0.28f, 0.92f), new(2.3f, 0.84f, 0.32f, 0.72f),
        },
        Cabin = new Greenhouse(-1.3f, 1.0f, 0.9f, 0.85f, -0.85f, 0.2f, 1.44f, 0.7f),
        Track = 1.56f, FrontAxle = 1.42f, RearAxle = -1.42f, WheelDiameter = 0.66f, WheelWidth = 0.22f,
        HeadY = 0.64f, TailY = 0.84f, BumperY = 0.4f, LampX = 0.58f,
        MidPillars = new[] { -0.3f },
    });

    public static ModelDef Van()
    {
        // The cargo box rises behind the cab, a little higher than the cab roof.
        var box = BevelBox(V(1.94f, 1.28f, 3.1f), 0.06f);
        return Build(new CarSpec
        {
            Name = "Van", Paint = Paints["Van"][0],
            Lower = new Section[]
            {
                new(-2.5f, 0.96f, 0.34f, 1.0f), new(-2.42f, 0.98f, 0.3f, 1.02f),
                new(1.75f, 0.98f, 0.3f, 1.04f), new(2.5f, 0.92f, 0.34f, 0.86f),
            },
            Cabin = new Greenhouse(0.55f, 1.7f, 1.0f, 0.94f, 0.55f, 1.05f, 1.98f, 0.86f),
            Track = 1.66f, FrontAxle = 1.65f, RearAxle = -1.6f, WheelDiameter = 0.7f, WheelWidth = 0.24f,
            HeadY = 0.72f, TailY = 0.9f, BumperY = 0.42f, LampX = 0.64f,
            ExtraPaint = new[] { At(box, 0, 1.6f, -0.94f) },
        });
    }

    static ModelDef Build(CarSpec s)
    {
        var m = new ModelDef(s.Name);
        var c = s.Cabin;
        var front = s.Lower[^1]; var back = s.Lower[0];
        float halfWidth = s.Lower.Max(x => x.HalfWidth);
        var glass = ConvexHull(new[]
        {
            V(-c.HalfBottom, c.Belt, c.BackBottom), V(c.HalfBottom, c.Belt, c.BackBottom), V(-c.HalfBottom, c.Belt, c.FrontBottom), V(c.HalfBottom, c.Belt, c.FrontBottom),
            V(-c.HalfTop, c.Roof, c.BackTop), V(c.HalfTop, c.Roof, c.BackTop), V(-c.HalfTop, c.Roof, c.FrontTop), V(c.HalfTop, c.Roof, c.FrontTop),
        }, "Glass");

        // Paint: the lower body, the roof and the pillars framing the glass.
        var body = new List<(Mesh, Matrix4x4)> { (Loft(0.07f, s.Lower), Matrix4x4.Identity) };
        body.Add(At(BevelBox(V(c.HalfTop * 2 + 0.05f, 0.07f, c.FrontTop - c.BackTop + 0.08f), 0.025f), 0, c.Roof + 0.02f, (c.FrontTop + c.BackTop) * 0.5f));
        foreach (int side in new[] { -1, 1 })
        {
            body.Add(Strut(V(side * c.HalfBottom, c.Belt, c.FrontBottom), V(side * c.HalfTop, c.Roof, c.FrontTop), 0.08f));
            body.Add(Strut(V(side * c.HalfBottom, c.Belt, c.BackBottom), V(side * c.HalfTop, c.Roof, c.BackTop), 0.1f));
            foreach (float z in s.MidPillars)
                body.Add(Strut(V(side * (c.HalfBottom + 0.005f), c.Belt, z), V(side * (c.HalfTop + 0.005f), c.Roof, z), 0.08f));
        }
        body.AddRange(s.ExtraPaint);

        // Trim: bumpers, sills, grille and mirrors.
        float w = halfWidth * 2;
        var trim = new List<(Mesh, Matrix4x4)>
        {
            At(BevelBox(V(w - 0.06f, 0.2f, 0.18f), 0.05f), 0, s.BumperY, front.Z),
            At(BevelBox(V(w - 0.06f, 0.2f, 0.18f), 0.05f), 0, s.BumperY, back.Z),
            At(Box(V(0.7f, 0.12f, 0.04f)), 0, s.HeadY - 0.02f, front.Z + 0.005f),
        };
        trim.AddRange(Both(Box(V(0.05f, 0.1f, s.FrontAxle - s.RearAxle - s.WheelDiameter - 0.1f)), halfWidth + 0.005f, 0.32f, (s.FrontAxle + s.RearAxle) * 0.5f));
        trim.AddRange(Both(BevelBox(V(0.16f, 0.1f, 0.08f), 0.02f), c.HalfBottom + 0.1f, c.Belt + 0.08f, c.FrontBottom - 0.12f));

        var lamp = BevelBox(V(0.3f, 0.1f, 0.06f), 0.015f);
        var tail = BevelBox(V(0.28f, 0.1f, 0.06f), 0.015f);
        var bodyNode = Part("Body", Merge("Body", body.ToArray()), s.Paint, 0, 0, 0).Add(
            Part("HeadLights", Merge("HeadLights", Both(lamp, s.LampX, s.HeadY, front.Z)), HeadLight, 0, 0, 0),
            Part("TailLights", Merge("TailLights", Both(tail, s.LampX + 0.04f, s.TailY, back.Z)), TailLight, 0, 0, 0));

        m.Add(bodyNode,
            Part("Glass", glass, Glass, 0, 0, 0),
            Part("Trim", Merge("Trim", trim.ToArray()), Trim, 0, 0, 0));
        m.Add(FourWheels(s.Track, s.FrontAxle, s.RearAxle, s.WheelDiameter, s.WheelWidth));
        m.Add(Part("Chassis", Chassis(s.Lower, c, s.MidPillars, s.ExtraPaint.Length > 0), Burnt, 0, 0, 0));
        return m;
    }

    /// <summary>
    /// What a fire leaves of a car: the tub sagged low with its doors burnt away, bent pillars, a
    /// roof caved in the middle and the seat frames showing through. All of it stays inside the
    /// intact body and glass, so none of it shows until the body is shattered.
    /// </summary>
    static Mesh Chassis(Section[] lower, Greenhouse c, float[] midPillars, bool boxBody)
    {
        var tub = InsetBy(0.05f, 0.04f, 0.11f, lower);
        var parts = new List<(Mesh, Matrix4x4)> { (Loft(0.05f, tub), Matrix4x4.Identity) };
        const float i = 0.08f;
        float roof = c.Roof - 0.1f;
        // Where the inset glass would be at the frame's height.
        float k = (roof - c.Belt) / (c.Roof - c.Belt);
        float half = c.HalfBottom + (c.HalfTop - c.HalfBottom) * k - i;
        float backTop = c.BackBottom + (c.BackTop - c.BackBottom) * k + i, frontTop = c.FrontBottom + (c.FrontTop - c.FrontBottom) * k - i;
        float belt = tub.Min(x => x.Top) - 0.02f;
        foreach (int side in new[] { -1, 1 })
        {
            parts.Add(Strut(V(side * (c.HalfBottom - i), belt, c.FrontBottom - i - 0.06f), V(side * (half - 0.03f), roof - 0.04f, frontTop), 0.05f));
            parts.Add(Strut(V(side * (c.HalfBottom - i), belt, c.BackBottom + i + 0.06f), V(side * half, roof, backTop), 0.06f));
            foreach (float z in midPillars) parts.Add(Strut(V(side * (c.HalfBottom - i), belt, z), V(side * (half - 0.05f), roof - 0.08f, z + 0.04f), 0.05f));
        }
        // The roof has caved in: two halves sloping down to a fold in the middle.
        float mid = (frontTop + backTop) * 0.5f, len = (frontTop - backTop) * 0.5f;
        parts.Add(At(Box(V(half * 2, 0.035f, len)), 0, roof - 0.08f, backTop + len * 0.5f, 9, 0, 0));
        parts.Add(At(Box(V(half * 2, 0.035f, len)), 0, roof - 0.08f, mid + len * 0.5f, -11, 0, 0));
        // Seat frames.
        float seat = c.BackBottom + (c.FrontBottom - c.BackBottom) * 0.55f;
        parts.AddRange(Both(Box(V(0.42f, 0.46f, 0.07f)), 0.34f, belt + 0.2f, seat, -12, 0, 0));
        if (boxBody)
        {
            // The van's cargo box burns down to its frame: corner posts and roof rails.
            foreach (int side in new[] { -1, 1 })
            {
                foreach (float z in new[] { -2.38f, 0.5f }) parts.Add(Strut(V(side * 0.9f, 1.0f, z), V(side * 0.9f, 2.14f, z), 0.06f));
                parts.Add(Strut(V(side * 0.9f, 2.14f, -2.38f), V(side * 0.88f, 2.0f, 0.5f), 0.06f));
            }
            parts.Add(Strut(V(-0.9f, 2.14f, -2.38f), V(0.9f, 2.14f, -2.38f), 0.06f));
        }
        return Merge("Chassis", parts.ToArray());
    }

    /// <summary>The city bus: 11 m, two doors on its right (+x) side, livery band, destination boards.</summary>
    public static ModelDef Bus()
    {
        var m = new ModelDef("Bus");
        const float hw = 1.27f, L = 5.5f;
        var lower = new Section[] { new(-L, hw - 0.04f, 0.4f, 1.2f), new(-L + 0.12f, hw, 0.34f, 1.22f), new(L - 0.12f, hw, 0.34f, 1.22f), new(L, hw - 0.04f, 0.4f, 1.2f) };
        var body = new List<(Mesh, Matrix4x4)>
        {
            (Loft(0.08f, lower), Matrix4x4.Identity),
            At(BevelBox(V(hw * 2, 0.5f, L * 2), 0.12f), 0, 2.78f, 0),
        };
        // Window pillars; the doors take two gaps.
        for (float z = -4.6f; z < 5.1f; z += 1.45f)
        {
            body.Add(At(Box(V(0.08f, 1.3f, 0.14f)), -hw - 0.005f, 1.88f, z));
            if (z is not (> 3.6f and < 5.2f) and not (> -0.2f and < 1.3f)) body.Add(At(Box(V(0.08f, 1.3f, 0.14f)), hw + 0.005f, 1.88f, z));
        }
        var glass = new List<(Mesh, Matrix4x4)>
        {
            At(Box(V(hw * 2 - 0.04f, 1.32f, L * 2 - 0.2f)), 0, 1.88f, 0),
            // Windscreen and rear window, raked a touch.
            At(BevelBox(V(hw * 2 - 0.14f, 1.3f, 0.08f), 0.02f), 0, 1.86f, L - 0.06f, -4, 0, 0),
            At(Box(V(hw * 2 - 0.3f, 0.9f, 0.06f)), 0, 1.95f, -L + 0.02f),
            // Doors: glass from the step to the roof.
            At(Box(V(0.06f, 2.1f, 1.1f)), hw + 0.01f, 1.45f, 4.4f),
            At(Box(V(0.06f, 2.1f, 1.1f)), hw + 0.01f, 1.45f, 0.55f),
        };
        var accent = Merge("Accent",
            At(Box(V(hw * 2 + 0.02f, 0.14f, L * 2 - 0.1f)), 0, 1.15f, 0),
            At(Box(V(hw * 2 + 0.02f, 0.1f, L * 2 - 0.1f)), 0, 2.58f, 0),
            At(BevelBox(V(hw * 2 - 0.3f, 0.3f, 0.06f), 0.02f), 0, 0.8f, L + 0.01f));
        var trim = new List<(Mesh, Matrix4x4)>
        {
            At(BevelBox(V(hw * 2 + 0.02f, 0.28f, 0.16f), 0.05f), 0, 0.45f, L + 0.02f),
            At(BevelBox(V(hw * 2 + 0.02f, 0.28f, 0.16f), 0.05f), 0, 0.45f, -L - 0.02f),
            At(BevelBox(V(1.2f, 0.35f, 1.6f), 0.06f), 0, 3.12f, -2.5f),
        };
        // Mirrors on arms ahead of the windscreen.
        foreach (int side in new[] { -1, 1 })
        {
            trim.Add(Strut(V(side * hw, 2.4f, L - 0.1f), V(side * (hw + 0.28f), 2.5f, L + 0.15f), 0.04f));
            trim.Add(At(BevelBox(V(0.1f, 0.34f, 0.14f), 0.02f), side * (hw + 0.3f), 2.36f, L + 0.15f));
        }
        var sign = Merge("Sign", At(Box(V(1.8f, 0.24f, 0.05f)), 0, 2.72f, L + 0.01f), At(Box(V(1.2f, 0.2f, 0.05f)), 0, 2.72f, -L - 0.01f),
            At(Box(V(0.05f, 0.2f, 1.4f)), hw + 0.01f, 2.72f, 2.8f));
        var lamp = BevelBox(V(0.34f, 0.18f, 0.06f), 0.02f);
        m.Add(Part("Body", Merge("Body", body.ToArray()), "world/bus/Paint", 0, 0, 0).Add(
                Part("Sign", sign, "world/bus/Sign", 0, 0, 0),
                Part("HeadLights", Merge("HeadLights", Both(lamp, 0.88f, 0.82f, L)), HeadLight, 0, 0, 0),
                Part("TailLights", Merge("TailLights", Both(lamp, 0.95f, 0.9f, -L)), TailLight, 0, 0, 0)),
            Part("Accent", accent, "world/bus/Accent", 0, 0, 0),
            Part("Glass", Merge("Glass", glass.ToArray()), Glass, 0, 0, 0),
            Part("Trim", Merge("Trim", trim.ToArray()), Trim, 0, 0, 0));
        m.Add(FourWheels(2.2f, 3.2f, -3.0f, 1.0f, 0.3f));
        m.Add(Part("Shell", BusShell(lower, hw), Burnt, 0, 0, 0));
        return m;
    }

    /// <summary>The burnt-out bus: its tub, the window posts and the roof, all inside the intact body.</summary>
    static Mesh BusShell(Section[] lower, float hw)
    {
        var parts = new List<(Mesh, Matrix4x4)>
        {
            (Loft(0.06f, Inset(0.07f, lower)), Matrix4x4.Identity),
            At(Box(V(hw * 2 - 0.14f, 0.36f, 10.7f)), 0, 2.74f, 0),
        };
        for (float z = -4.6f; z < 5.1f; z += 1.45f)
            foreach (int side in new[] { -1, 1 })
                parts.Add(At(Box(V(0.06f, 1.34f, 0.1f)), side * (hw - 0.09f), 1.88f, z, 0, 0, side * 3));
        return Merge("Shell", parts.ToArray());
    }
}
