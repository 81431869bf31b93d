/*
 * Checks the world's models, animations, effects and pickups as content, before any gameplay is
 * built on them. Tests of shape and settings read models and templates from one shared library;
 * tests of behaviour instantiate a template in a scenario of their own, step time and look at the
 * result. ShotCounter is put on the soldier to receive the attack clip's events, and Triangles and
 * Overlap serve the search for faces shared by wreck and body.
 */
namespace Steelshift.Game.Tests.world;

/// <summary>Stands in for the soldier's own component: counts the attack clip's calls and where the rifle points at each.</summary>
public sealed class ShotCounter : Behaviour
{
    /// <summary>
    /// May stay null; shots are then still counted, but the two muzzle fields keep their zero
    /// values.
    /// </summary>
    public Transform? muzzle;
    [RuntimeOnly] public int fires, damages;
    [RuntimeOnly] public Vector3 muzzleAt, muzzleForward;

    /// <summary>
    /// Called by the clip's event through its name, so the name has to match the event's function.
    /// The pose is overwritten each time, which leaves that of the last shot.
    /// </summary>
    public void Fire()
    {
        fires++;
        if (muzzle != null) { muzzleAt = muzzle.Position; muzzleForward = muzzle.Forward; }
    }

    public void playerDamage() => damages++;
}

/// <summary>
/// The living city's look as the gameplay templates will use it: every model has the parts those
/// templates name, the wrecks hide inside the intact bodies, the soldier's controllers answer their
/// flags and his attack shoots straight, and the effects stay within what two blasts at once can
/// afford under software GL.
/// </summary>
public class WorldLookTests
{
    /// <summary>
    /// Loaded on first use and then shared by the tests of this class, so it is only to be read.
    /// Tests that change objects take copies from their scenario's own content.
    /// </summary>
    static readonly Lazy<ContentLibrary> Content = new(() => new ContentLibrary(ContentLibrary.FindRoot()));

    /// <summary>
    /// These path lists are constants because attribute arguments accept nothing else.
    /// </summary>
    const string Wheels = "Wheels,Hubs";
    const string Arm = "Hips/Spine/ShoulderL/ElbowL,Hips/Spine/ShoulderR/ElbowR";
    const string Legs = "Hips/HipL/KneeL/FootL,Hips/HipR/KneeR/FootR";

    [Theory]
    // model, the node paths its templates refer to (comma-separated)
    [InlineData("world/Compact", "Body,Body/HeadLights,Body/TailLights,Glass,Trim,Chassis," + Wheels)]
    [InlineData("world/Sedan", "Body,Body/HeadLights,Body/TailLights,Glass,Trim,Chassis," + Wheels)]
    [InlineData("world/Van", "Body,Body/HeadLights,Body/TailLights,Glass,Trim,Chassis," + Wheels)]
    [InlineData("world/Bus", "Body,Body/Sign,Body/HeadLights,Body/TailLights,Accent,Glass,Trim,Shell," + Wheels)]
    [InlineData("world/ArmedCar", "Body,Body/HeadLights,Body/TailLights,Armor,Glass,Turret,Turret/Shield,Turret/Gun,Turret/Muzzle,Chassis," + Wheels)]
    [InlineData("world/FlyingCar", "Body,Accent,Canopy,Glow,Nozzles,ExhaustFL,ExhaustFR,ExhaustRL,ExhaustRR,MuzzleL,MuzzleR,Wreck")]
    [InlineData("world/Missile", "Casing,Fins,Nozzle,Exhaust")]
    [InlineData("world/Soldier", "Hips,Hips/Spine,Hips/Spine/Head,Hips/Spine/Head/Visor," + Arm + "," + Legs
        + ",Hips/Spine/Rifle,Hips/Spine/Rifle/Gun,Hips/Spine/Rifle/Gun/Magazine,Hips/Spine/Rifle/Gun/Muzzle,Shadow")]
    [InlineData("world/SoldierBullet", "Tracer")]
    [InlineData("world/Diamond", "Item,Item/Gem,Ring")]
    [InlineData("world/Booster", "Item,Item/Canister,Item/Charge,Ring")]
    [InlineData("world/GunPickup", "Item,Item/GunFrame,Item/GunMuzzles,Ring")]
    [InlineData("world/HealthKit", "Item,Item/Case,Item/Cross,Ring")]
    public void Every_model_has_the_parts_its_templates_name(string model, string paths)
    {
        var m = Content.Value.GetModel(model);
        // Gathers all the missing parts before failing, so one run names them all. Paths are split
        // at the comma and not trimmed, so a blank after a comma would become part of the name.
        var missing = paths.Split(',').Where(p => m.Find(p) == null).ToList();
        Assert.True(missing.Count == 0, model + " lacks " + string.Join(", ", missing));
    }

    [Theory]
    // model, its burnt part, the parts a blast shatters around it
    [InlineData("world/Compact", "Chassis", "Body,Glass,Trim")]
    [InlineData("world/Sedan", "Chassis", "Body,Glass,Trim")]
    [InlineData("world/Van", "Chassis", "Body,Glass,Trim")]
    [InlineData("world/Bus", "Shell", "Body,Accent,Glass,Trim")]
    [InlineData("world/ArmedCar", "Chassis", "Body,Armor,Glass")]
    [InlineData("world/FlyingCar", "Wreck", "Body,Accent,Canopy")]
    public void The_burnt_part_stays_inside_the_intact_body(string model, string wreck, string shattered)
    {
        var m = Content.Value.GetModel(model);
        // Joins the parts' boxes into one. The box is a value type, so Encapsulate changes only
        // the lambda's copy, which has to be returned to carry the union on.
        var body = shattered.Split(',').Select(p => m.NodeBounds(p)!.Value).Aggregate((a, b) => { a.Encapsulate(b); return a; });
        var w = m.NodeBounds(wreck)!.Value;
        const float slack = 0.005f;
        Assert.True(w.Min.X >= body.Min.X - slack && w.Min.Y >= body.Min.Y - slack && w.Min.Z >= body.Min.Z - slack
            && w.Max.X <= body.Max.X + slack && w.Max.Y <= body.Max.Y + slack && w.Max.Z <= body.Max.Z + slack,
            model + ": the " + wreck + " (" + w.Min + " to " + w.Max + ") pokes out of the body (" + body.Min + " to " + body.Max + ")");

        // And no burnt face lies in a face of the body, where the two would flicker through each other.
        var burnt = Triangles(m, wreck).ToList();
        foreach (var part in shattered.Split(','))
            foreach (var a in Triangles(m, part))
                foreach (var b in burnt)
                    Assert.False(Overlap(a, b), model + ": a face of the " + wreck + " at " + b.Centre + " lies in a face of the " + part);
    }

    readonly record struct Triangle(Vector3 A, Vector3 B, Vector3 C)
    {
        /// <summary>
        /// The direction follows the order of the corners, so two faces set back to back have
        /// opposite normals. It needs a triangle with some area: a flat one would give NaN.
        /// </summary>
        public Vector3 Normal => Vector3.Normalize(Vector3.Cross(B - A, C - A));
        public Vector3 Centre => (A + B + C) / 3;
    }

    /// <summary>A node's triangles (and those of the nodes below it) in the model's space.</summary>
    static IEnumerable<Triangle> Triangles(Model m, string path)
    {
        var stack = new Stack<ModelNode>();
        stack.Push(m.Find(path)!);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            // Taking the children along means that "Body" also covers Body/HeadLights and whatever
            // else hangs below it.
            foreach (var c in n.Children) stack.Push(c);
            // Brings each node's vertices into the model's space, without which faces of different
            // nodes could not be compared.
            var to = n.ModelMatrix;
            foreach (var p in n.Parts)
                for (int i = 0; i + 2 < p.Mesh.Indices.Length; i += 3)
                {
                    var t = new Triangle(Vector3.Transform(p.Mesh.Vertices[p.Mesh.Indices[i]], to), Vector3.Transform(p.Mesh.Vertices[p.Mesh.Indices[i + 1]], to),
                        Vector3.Transform(p.Mesh.Vertices[p.Mesh.Indices[i + 2]], to));
                    // Drops slivers with no usable normal. The cross product's length is twice the
                    // area, so the bound of 1e-12 on its square lets through triangles above half
                    // a square millimetre.
                    if (Vector3.Cross(t.B - t.A, t.C - t.A).LengthSquared() > 1e-12f) yield return t;
                }
        }
    }

    /// <summary>Two triangles in one plane, facing one way, whose boxes in that plane overlap by more than a millimetre.</summary>
    static bool Overlap(Triangle a, Triangle b)
    {
        var n = a.Normal;
        // Allows about 2.5 degrees between the normals and 2 mm between the planes. Faces turned
        // opposite ways fail the first test.
        if (Vector3.Dot(n, b.Normal) < 0.999f || MathF.Abs(Vector3.Dot(n, b.A - a.A)) > 0.002f) return false;
        // Builds two axes lying in the plane. Crossing with X fails for a normal along X, where
        // the product is zero and cannot be normalised, so Y steps in there. A normal of (0, 1, 0)
        // gives u = (0, 0, −1) and v = (−1, 0, 0).
        var u = Vector3.Normalize(MathF.Abs(n.X) < 0.9f ? Vector3.Cross(n, Vector3.UnitX) : Vector3.Cross(n, Vector3.UnitY));
        var v = Vector3.Cross(n, u);
        (float Lo, float Hi) Span(Triangle t, Vector3 axis)
        {
            float p = Vector3.Dot(t.A, axis), q = Vector3.Dot(t.B, axis), r = Vector3.Dot(t.C, axis);
            return (MathF.Min(p, MathF.Min(q, r)), MathF.Max(p, MathF.Max(q, r)));
        }
        var (au, bu) = (Span(a, u), Span(b, u));
        var (av, bv) = (Span(a, v), Span(b, v));
        // On each axis the shared stretch is the lower of the high ends less the higher of the low
        // ends: 0 to 2 against 1.5 to 3 share 0.5. Spans that only touch share 0 and separate ones
        // come out negative, so neighbours along an edge do not count.
        return MathF.Min(au.Hi, bu.Hi) - MathF.Max(au.Lo, bu.Lo) > 0.001f && MathF.Min(av.Hi, bv.Hi) - MathF.Max(av.Lo, bv.Lo) > 0.001f;
    }

    [Fact]
    public void The_armed_cars_muzzle_stands_clear_above_the_car_whichever_way_the_turret_turns()
    {
        var m = Content.Value.GetModel("world/ArmedCar");
        var muzzle = m.Find("Turret/Muzzle")!;
        var at = Vector3.Transform(Vector3.Zero, muzzle.ModelMatrix);
        // Only parts that do not turn with the turret are measured, as those are what a turning
        // gun could shoot into.
        float top = new[] { "Body", "Armor", "Glass" }.Max(p => m.NodeBounds(p)!.Value.Max.Y);
        // The turret turns about its own centre, so the muzzle's height is the same every way round.
        Assert.True(at.Y > top + 0.2f, "muzzle at " + at.Y + " m, the car's top at " + top + " m");
        // TransformNormal leaves out the node's offset, so this is the direction of its +z axis
        // alone.
        var forward = Vector3.TransformNormal(Vector3.UnitZ, muzzle.ModelMatrix);
        Assert.True(Vector3.Dot(forward, Vector3.UnitZ) > 0.999f, "the muzzle points " + forward);
    }

    /// <summary>
    /// Makes a live soldier in the given scenario, so each test sets flags on its own copy and not
    /// on the shared template.
    /// </summary>
    static Animator Controller(Scenario s, out GameObject soldier)
    {
        soldier = EngineObject.Instantiate(s.Host.Content.GetTemplate("world/visual/Soldier"));
        return soldier.GetComponent<Animator>()!;
    }

    [Fact]
    public void The_controllers_have_the_soldiers_and_the_rifles_flags_and_the_attack_shoots_once_a_loop()
    {
        var soldier = Content.Value.GetAsset<AnimatorController>("world/anim/soldier/Soldier");
        foreach (var flag in new[] { "idle", "walk", "run", "punch", "hit", "death" })
            Assert.Contains(soldier.parameters, p => p.name == flag && p.kind == AnimatorParameterKind.Bool);
        var rifle = Content.Value.GetAsset<AnimatorController>("world/anim/soldier/Rifle");
        foreach (var flag in new[] { "punch", "reload" })
            Assert.Contains(rifle.parameters, p => p.name == flag && p.kind == AnimatorParameterKind.Bool);

        var attack = soldier.states.Single(st => st.name == "Attack").clip!;
        Assert.True(attack.loop);
        Assert.InRange(attack.Length, 0.8f, 1.2f);
        var fire = Assert.Single(attack.events, e => e.function == "Fire");
        var damage = Assert.Single(attack.events, e => e.function == "playerDamage");
        // Shot and damage have to fall on the same moment of the clip, and each occurs just once
        // in it, so a loop cannot deal damage without a shot.
        Assert.Equal(fire.time, damage.time);
        Assert.InRange(fire.time, 0f, attack.Length);
    }

    /// <summary>
    /// Entries go in pairs: flags to set, then the state expected. Flags carry over from pair to
    /// pair, which is why "!hit" alone leads back to Attack: punch is still on. The rows also fix
    /// the ranking: run beats walk, punch beats run, hit beats punch, and death holds after hit is
    /// cleared.
    /// </summary>
    [Theory]
    // flags set in turn ("name" on, "!name" off), the state each step ends in
    [InlineData("", "Idle")]
    [InlineData("!idle run", "Run")]
    [InlineData("!idle walk", "Walk")]
    [InlineData("!idle walk run", "Run")]
    [InlineData("!idle run punch", "Attack")]
    [InlineData("!idle punch hit", "Hit")]
    [InlineData("!idle punch hit", "Hit", "!hit", "Attack")]
    [InlineData("!idle punch hit", "Hit", "!hit !punch idle", "Idle")]
    [InlineData("!idle run", "Run", "hit death", "Death", "!hit", "Death")]
    [InlineData("!idle punch", "Attack", "death", "Death", "!death !punch idle", "Idle")]
    public void The_soldier_controller_plays_the_move_of_the_flags_the_soldier_sets(params string[] steps)
    {
        using var s = Scenario.Empty();
        var anim = Controller(s, out _);
        s.Step();
        for (int i = 0; i < steps.Length; i += 2)
        {
            // Empty pieces are removed, so the "" row sets no flag and checks the state the
            // soldier starts in.
            foreach (var f in steps[i].Split(' ', StringSplitOptions.RemoveEmptyEntries))
                anim.SetBool(f.TrimStart('!'), !f.StartsWith('!'));
            // Gives the change of state time to finish before it is read.
            s.StepSeconds(0.6f);
            Assert.True(anim.GetCurrentStateInfo(0).IsName(steps[i + 1]), "after \"" + steps[i] + "\" the soldier is not in " + steps[i + 1]);
        }
        s.AssertNoExceptions();
    }

    [Fact]
    public void The_attack_calls_fire_and_player_damage_once_a_second_with_the_rifle_aimed_along_the_soldiers_facing()
    {
        using var s = Scenario.Empty();
        var anim = Controller(s, out var soldier);
        // An odd angle, so a rifle that pointed along a world axis instead of the soldier's facing
        // would be caught.
        soldier.Transform.Rotation = Mathx.Euler(0, 70, 0);
        var counter = soldier.AddComponent<ShotCounter>();
        // A path that no longer fits leaves the muzzle null and muzzleAt at zero, which then fails
        // the height check below.
        counter.muzzle = soldier.Transform.Find("Model/Hips/Spine/Rifle/Gun/Muzzle");
        s.Step();
        anim.SetBool("idle", false);
        anim.SetBool("punch", true);
        // Three turns of a clip of about a second, plus a little, so the third shot is surely in
        // and the fourth is not.
        s.StepSeconds(3.05f);
        Assert.Equal(3, counter.fires);
        Assert.Equal(3, counter.damages);
        // Level with the shoulder and along the way the soldier faces, a touch down.
        Assert.InRange(counter.muzzleAt.Y, 1.35f, 1.7f);
        var facing = soldier.Transform.Forward;
        // Height is left out here, so this angle shows only the sideways error. The tilt is
        // checked apart: −0.15 on a unit vector is a little under 9 degrees down.
        float off = Mathx.Angle(new Vector3(counter.muzzleForward.X, 0, counter.muzzleForward.Z), facing);
        Assert.True(off < 5f, "the rifle points " + off + " degrees off the soldier's facing");
        Assert.InRange(counter.muzzleForward.Y, -0.15f, 0f);
        s.AssertNoExceptions();
    }

    [Fact]
    public void A_muzzle_flash_plays_each_time_it_is_switched_on_and_goes_out_by_itself()
    {
        using var s = Scenario.Empty();
        var flash = EngineObject.Instantiate(s.Host.Content.GetTemplate("world/fx/MuzzleFlash"));
        var light = flash.Transform.Find("Light")!.GameObject;
        for (int shot = 0; shot < 3; shot++)
        {
            // The copy may already be on, so it goes off first to make the next line a real
            // switching on. Three rounds show that it plays again and not just once.
            flash.SetActive(false);
            flash.SetActive(true);
            s.Step();
            Assert.True(light.ActiveSelf, "shot " + shot + ": no flash");
            Assert.True(flash.GetComponent<ParticleSystem>()!.ParticleCount > 0, "shot " + shot + ": no puffs");
            s.StepSeconds(0.2f);
            Assert.False(light.ActiveSelf, "shot " + shot + ": the flash's lamp stays on");
        }
        s.AssertNoExceptions();
    }

    [Fact]
    public void The_bullet_carries_its_impact_as_child_0_inactive_and_the_impact_removes_itself_once_left_behind()
    {
        using var s = Scenario.Empty();
        var bullet = EngineObject.Instantiate(s.Host.Content.GetTemplate("world/visual/SoldierBullet"));
        s.Step();
        var impact = bullet.Transform.GetChild(0).GameObject;
        Assert.Equal("Impact", impact.Name);
        Assert.False(impact.ActiveSelf);
        // The impact has to leave the bullet before the bullet is destroyed, or it would go with
        // its parent. Passing true keeps it where it stands in the world.
        impact.Transform.SetParent(null, true);
        impact.SetActive(true);
        EngineObject.Destroy(bullet);
        s.StepSeconds(0.9f);
        // The variable is never reassigned, so the comparison with null asks whether the engine
        // object has been destroyed. The checks at 0.9 and 1.1 s close in on a life of one second.
        Assert.True(impact != null, "the impact went before its second was up");
        s.StepSeconds(0.2f);
        Assert.True(impact == null, "the impact is still there after a second");
        s.AssertNoExceptions();
    }

    [Theory]
    // effect, most particles it may have alive, its life (0: it stays)
    [InlineData("world/fx/Explosion", 80, 3f)]
    [InlineData("world/fx/BulletImpact", 16, 1f)]
    [InlineData("world/fx/MuzzleFlash", 8, 0f)]
    [InlineData("world/fx/MissileTrail", 70, 0f)]
    [InlineData("world/fx/WreckFire", 40, 0f)]
    [InlineData("world/fx/ThrusterFlame", 8, 0f)]
    public void Every_effect_keeps_to_its_particle_budget_with_no_quad_big_enough_to_fill_the_screen(string effect, int budget, float life)
    {
        var root = Content.Value.GetTemplate(effect);
        var systems = root.GetComponentsInChildren<ParticleSystem>(true).ToList();
        Assert.NotEmpty(systems);
        // Adds up the ceilings the systems are set to, inactive ones included, not a measured
        // count, so the budget holds however the effect plays.
        Assert.True(systems.Sum(p => p.MaxParticles) <= budget, effect + " may have " + systems.Sum(p => p.MaxParticles) + " particles alive");
        foreach (var p in systems)
        {
            // The largest key of the size curve, or 1 where there is no curve. A start size of 2 m
            // with a peak of 3 reaches 6 m, which is just allowed.
            float grow = p.SizeOverLifetime == null ? 1 : p.SizeOverLifetime.Keys.Max(k => k.Value);
            Assert.True(p.StartSize.Y * grow <= 6f, effect + "/" + p.GameObject.Name + " grows to " + p.StartSize.Y * grow + " m");
        }
        // An effect without a LifeTime counts as 0, the table's value for one that stays.
        Assert.Equal(life, root.GetComponent<LifeTime>()?.life ?? 0f);
    }

    /// <summary>
    /// Three looks along one timeline: at 0.2 s the lamp is lit and over 40 particles are alive, at
    /// 0.5 s the lamp is out, and at 3.1 s the whole object has been destroyed.
    /// </summary>
    [Fact]
    public void A_blast_flashes_and_booms_at_once_and_is_gone_after_three_seconds()
    {
        using var s = Scenario.Empty();
        var blast = EngineObject.Instantiate(s.Host.Content.GetTemplate("world/fx/Explosion"), new Vector3(4, 0, 9), Quaternion.Identity);
        Assert.NotNull(blast.GetComponent<AudioSource>()!.Clip);
        s.StepSeconds(0.2f);
        Assert.True(blast.Transform.Find("Flash/Light")!.GameObject.ActiveInHierarchy, "no flash");
        Assert.True(blast.GetComponentsInChildren<ParticleSystem>().Sum(p => p.ParticleCount) > 40, "a thin blast");
        s.StepSeconds(0.3f);
        Assert.False(blast.Transform.Find("Flash/Light")!.GameObject.ActiveInHierarchy, "the flash lasts");
        s.StepSeconds(2.6f);
        Assert.True(blast == null, "the blast outlives its three seconds");
        s.AssertNoExceptions();
    }

    [Theory]
    [InlineData("world/visual/Diamond")]
    [InlineData("world/visual/Booster")]
    [InlineData("world/visual/GunPickup")]
    [InlineData("world/visual/HealthKit")]
    public void A_pickup_turns_and_bobs_over_its_ring(string pickup)
    {
        using var s = Scenario.Empty();
        var p = EngineObject.Instantiate(s.Host.Content.GetTemplate(pickup));
        var item = p.Transform.Find("Model/Item")!;
        var ring = p.Transform.Find("Model/Ring")!;
        float restY = item.LocalPosition.Y;
        // A quarter of the turn is 90 degrees, checked to within 10. DeltaAngle keeps the sign, so
        // an item turning the other way would give about −90 and fail.
        s.StepSeconds(0.625f);
        // A quarter of the 2.5 s turn, on the way up.
        Assert.InRange(Mathx.DeltaAngle(0, item.LocalEulerAngles.Y), 80f, 100f);
        Assert.True(item.LocalPosition.Y > restY + 0.02f, "the item does not rise");
        // The ring must not turn at all, which shows that the motion sits on the item and not on
        // the model above both.
        Assert.Equal(Vector3.Zero, ring.LocalEulerAngles);
        s.AssertNoExceptions();
    }

    [Fact]
    public void The_soldiers_health_bar_floats_over_his_head_with_its_fill_image_as_child_0()
    {
        var soldier = Content.Value.GetTemplate("world/visual/Soldier");
        var bar = soldier.Transform.Find("HealthBar")!;
        Assert.True(bar.Position.Y > 1.9f);
        // Fetched by its place among the children, so an element put in front of the fill would
        // break this.
        var fill = bar.GetChild(0).GameObject.GetComponent<UiImage>()!;
        Assert.Equal(ImageFill.Horizontal, fill.FillMethod);
        Assert.Equal(CanvasMode.World, bar.GameObject.GetComponent<Canvas>()!.Mode);
    }

    [Theory]
    [InlineData("WorldPreview")]
    [InlineData("WorldPreviewNight")]
    public void The_preview_scenes_run_their_tour(string scene)
    {
        using var s = new Scenario(scene);
        s.StepSeconds(2.5f);
        s.AssertNoExceptions();
        // Looked up after the run, so the lineup's attacking soldier must still be there once the
        // scene has played for 2.5 s.
        Assert.NotNull(s.TryFind("Lineup/SoldierAttack"));
    }
}
