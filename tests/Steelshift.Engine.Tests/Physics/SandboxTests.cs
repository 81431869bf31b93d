/*
 * Plays the PhysicsSandbox scene and checks that a seeded run repeats bit for bit and that the
 * scene's objects end up where they should. Run drives the scene with a fixed script and writes
 * the final body states as text, so two runs compare as strings; the other test steps four seconds
 * and inspects named objects.
 */
using Steelshift.Engine.Testing;

namespace Steelshift.Engine.Tests.Physics;

public class SandboxTests
{
    static string Run(ulong seed)
    {
        using var s = new Scenario("PhysicsSandbox", seed);
        s.FrameTime = 1f / 60f;
        var walker = s.Get<CharacterCapsule>("Walker");
        for (int f = 0; f < 240; f++)
        {
            s.Step(1);
            // The push is drawn from Rand, so the seed has to reproduce it for two runs to match.
            if (f == 30) s.Get<RigidBody>("Cart").AddForce(new Vector3(Rand.Range(40f, 60f), 0, 0), ForceMode.Impulse);
            walker.Move(new Vector3(1.5f, -5f, 1f) * s.FrameTime);
        }
        s.AssertNoExceptions();
        var sb = new System.Text.StringBuilder();
        foreach (var rb in GameObject.FindAll<RigidBody>())
        {
            var t = rb.Transform;
            sb.Append(rb.Name).Append(' ').Append(Bits(t.Position)).Append(Bits(t.Rotation.X)).Append(Bits(t.Rotation.Y))
              .Append(Bits(t.Rotation.Z)).Append(Bits(t.Rotation.W)).Append(Bits(rb.Velocity)).Append('\n');
        }
        sb.Append("walker ").Append(Bits(walker.Transform.Position));
        return sb.ToString();
    }

    /// <summary>
    /// Hex of the raw bits exposes a difference in the last bit that rounded decimals could hide;
    /// 1f gives 3f800000.
    /// </summary>
    static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8") + " ";
    static string Bits(Vector3 v) => Bits(v.X) + Bits(v.Y) + Bits(v.Z);

    [Fact]
    public void Same_seed_same_inputs_give_identical_body_states()
    {
        Assert.Equal(Run(7), Run(7));
    }

    [Fact]
    public void The_sandbox_settles_the_stack_fills_the_zone_and_reads_the_matrix_from_content()
    {
        using var s = new Scenario("PhysicsSandbox");
        var zone = s.Find("Trigger Zone");
        // The journal is attached before any step, so no entry into the zone goes unheard.
        zone.AddComponent<ContactJournal>().label = "zone";
        s.StepSeconds(4f);
        s.AssertNoExceptions();
        Assert.Contains("zone.triggerEnter:Falling Crate", ContactJournal.Entries);
        Assert.InRange(s.Find("Stack 1").Transform.Position.Y, 0.4f, 0.6f);
        Assert.True(s.Find("Stack 5").Transform.Position.Y > 3.5f, "the stack still stands");
        Assert.True(s.Find("Ball").Transform.Position.Z < 6f, "the ball rolled down the ramp");
        Assert.True(s.Get<CharacterCapsule>("Walker").Transform.Position.Y >= 0f);
        Assert.Equal(2, s.Find("Cart").GetComponentsInChildren<BoxCollider>().Count(c => c.AttachedRigidBody == s.Get<RigidBody>("Cart")));
        Assert.True(Engine.Physics.GetIgnoreLayerCollision(Layers.NameToLayer("Projectile"), Layers.NameToLayer("Pickup")));
        // A pair that must still collide shows the matrix is not simply ignoring everything.
        Assert.False(Engine.Physics.GetIgnoreLayerCollision(0, 0));
    }
}
