/*
 * Runs MeshShatter in an empty scenario and checks the chunks it throws: their number and speed,
 * how long they last, and how they are used again. Car builds a body with box parts, the tests
 * hand those parts to Shatter, and Chunks then finds the results by searching the scene. That
 * search is independent of the component, so its count can be held against LiveChunks.
 */
using Steelshift.Platform;

namespace Steelshift.Game.Tests.platform;

public class ShatterTests
{
    static int Debris(Scenario s) => Layers.NameToLayer("Debris");

    /// <summary>
    /// A chunk counts while it is an active root on the Debris layer with a body, so one that has
    /// gone back for reuse drops out of the list.
    /// </summary>
    static List<GameObject> Chunks(Scenario s) =>
        s.Runtime.AllRoots().Where(r => r.ActiveInHierarchy && r.Layer == Debris(s) && r.GetComponent<RigidBody>() != null).ToList();

    static GameObject Car(Scenario s, Vector3 at, Vector3 velocity, int parts = 2)
    {
        var car = s.Make("Car", at);
        var body = car.AddComponent<RigidBody>();
        // Without gravity the car still has exactly the given velocity when it is shattered a step
        // later, which the throw speeds are measured against.
        body.UseGravity = false;
        body.Velocity = velocity;
        for (int i = 0; i < parts; i++)
        {
            var p = new GameObject("Part" + i);
            p.Transform.SetParent(car.Transform, false);
            p.Transform.LocalPosition = new Vector3(0, 0.5f, i * 2f);
            var mr = p.AddComponent<MeshRenderer>();
            mr.Shape = PrimitiveShape.Box;
            mr.Size = new Vector3(2, 1, 2);
        }
        return car;
    }

    [Fact]
    public void Each_part_breaks_into_6_to_10_loose_chunks_thrown_out_and_up_from_the_moving_body()
    {
        using var s = Scenario.Empty();
        var shatter = s.Make("Shatter").AddComponent<MeshShatter>();
        var car = Car(s, new Vector3(0, 2, 0), new Vector3(20, 0, 0));
        s.Step();
        // The null in the middle stands for a missing part: Shatter must pass over it and still
        // break the one after it.
        var parts = new[] { car.Transform.GetChild(0).GameObject, null!, car.Transform.GetChild(1).GameObject };
        shatter.Shatter(parts);
        Assert.All(parts.Where(p => p != null), p => Assert.False(p.ActiveSelf));
        var chunks = Chunks(s);
        Assert.InRange(chunks.Count, 12, 20);
        Assert.Equal(chunks.Count, shatter.LiveChunks);
        Assert.All(chunks, c => Assert.Null(c.Transform.Parent));
        foreach (var c in chunks)
        {
            var v = c.GetComponent<RigidBody>()!.Velocity;
            // Taking off the car's 20 m/s leaves the throw itself. A chunk at (26, 5, 0) has (6,
            // 5, 0) of its own, length 7.8, and passes both ranges. No step has run since the
            // shatter, so gravity has not changed it yet.
            var own = v - new Vector3(20, 0, 0);
            Assert.InRange(own.Y, 2f, 8f + 4f);
            Assert.InRange(own.Length(), 4f * 0.99f, 8f + 4f + 0.01f);
        }
        // An inactive entry is skipped: nothing more is thrown.
        shatter.Shatter(parts);
        Assert.Equal(chunks.Count, shatter.LiveChunks);
    }

    [Fact]
    public void Chunks_lie_3_seconds_then_shrink_away_and_go_back_to_be_used_again()
    {
        using var s = Scenario.Empty();
        var shatter = s.Make("Shatter").AddComponent<MeshShatter>();
        var car = Car(s, new Vector3(0, 2, 0), Vector3.Zero, parts: 1);
        s.Step();
        shatter.Shatter(new[] { car.Transform.GetChild(0).GameObject });
        var first = Chunks(s);
        // The waits add up to 2.9 s (full size), 3.25 s (shrinking) and 3.55 s (gone). The scale
        // is read from the chunk's first child, not from its root.
        s.StepSeconds(2.9f);
        Assert.All(first, c => Assert.Equal(Vector3.One, c.Transform.GetChild(0).LocalScale));
        s.StepSeconds(0.35f);
        Assert.All(first, c => Assert.True(c.Transform.GetChild(0).LocalScale.X < 1f));
        s.StepSeconds(0.3f);
        Assert.Equal(0, shatter.LiveChunks);
        Assert.Empty(Chunks(s));

        var again = Car(s, new Vector3(0, 2, 0), Vector3.Zero, parts: 1);
        shatter.Shatter(new[] { again.Transform.GetChild(0).GameObject });
        var second = Chunks(s);
        // With 7 chunks first and 9 after, the union is 9 only if all 7 came back; one fresh
        // object in place of a returned one would make it 10.
        Assert.Equal(Math.Max(first.Count, second.Count), first.Union(second).Count()); // the first ones, used again
    }

    [Fact]
    public void Past_the_cap_the_oldest_chunks_are_thrown_again()
    {
        using var s = Scenario.Empty();
        var go = s.Make("Shatter");
        // The object is off while the component is added, so both settings are in place before it
        // is activated.
        go.SetActive(false);
        var shatter = go.AddComponent<MeshShatter>();
        shatter.maxLiveChunks = 20;
        shatter.prewarmChunks = 0;
        go.SetActive(true);
        var made = new HashSet<GameObject>();
        // Ten blasts of at least 6 chunks ask for 60 or more, three times the cap, within ten
        // steps, so none has time to expire. The last car stands at x = 90 and the one before at
        // 80, hence the limit of 85 below.
        for (int i = 0; i < 10; i++)
        {
            var car = Car(s, new Vector3(i * 10, 2, 0), Vector3.Zero, parts: 1);
            shatter.Shatter(new[] { car.Transform.GetChild(0).GameObject });
            foreach (var c in Chunks(s)) made.Add(c);
            Assert.True(shatter.LiveChunks <= 20);
            s.Step();
        }
        Assert.Equal(20, shatter.LiveChunks);
        Assert.Equal(20, made.Count); // never more chunk objects than the cap
        // The newest explosion's chunks are where it happened.
        Assert.Contains(Chunks(s), c => c.Transform.Position.X > 85f);
        s.AssertNoExceptions();
    }
}
