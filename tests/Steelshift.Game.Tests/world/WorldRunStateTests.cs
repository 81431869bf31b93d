/*
 * Runs two scenarios inside one test to show that effect copies and shatter chunks belong to a
 * single runtime. Game A blows up a car and lets the effect expire, game B blows up its own, then
 * A repeats the blast and must reuse its earlier copies.
 */
namespace Steelshift.Game.Tests.world;

/// <summary>Two games at once (test classes run side by side): each keeps its own effect copies and shattering.</summary>
public class WorldRunStateTests
{
    static GameObject Effect(string name)
    {
        var t = GameObject.CreateTemplate(name);
        t.AddComponent<LifeTime>().life = 1f;
        return t;
    }

    /// <summary>
    /// Inactive objects are filtered out, so a copy kept for reuse does not count once it has
    /// played out.
    /// </summary>
    static List<GameObject> Live(Scenario s, string name) => s.Runtime.AllRoots().Where(r => r.Name == name && r.ActiveInHierarchy).ToList();

    [Fact]
    public void Another_game_blowing_things_up_meanwhile_leaves_this_ones_effect_copies_and_shattering_alone()
    {
        using var a = Scenario.Empty();
        var wa = WorldRig.Build(a);
        var boom = Effect("Boom A");
        var car = wa.Place("Car", "Car", new Vector3(10, 0, 30)).GetComponent<ObjectDamage>()!;
        car.ExplosionEffect = boom;
        car.TakeDamage(200);
        var copies = Live(a, "Boom A").ToHashSet();
        Assert.Equal(2, copies.Count);
        // Outlasts the effect's life of 1 second.
        a.StepSeconds(1.1f);
        Assert.Empty(Live(a, "Boom A"));

        // Another level, in another run, blows up its own car.
        using var b = Scenario.Empty();
        b.MakeCurrent();
        var wb = WorldRig.Build(b);
        var other = wb.Place("Car", "Car", new Vector3(10, 0, 30)).GetComponent<ObjectDamage>()!;
        other.ExplosionEffect = Effect("Boom B");
        other.TakeDamage(200);
        Assert.InRange(wb.shatter.LiveChunks, 1, int.MaxValue);
        // Read after B's blast, so the final comparison measures only what A's second car adds.
        int chunksOfA = wa.shatter.LiveChunks;

        // Static calls reach the current runtime, which is still B's here.
        a.MakeCurrent();
        var again = wa.Place("Car 2", "Car", new Vector3(10, 0, 30)).GetComponent<ObjectDamage>()!;
        again.ExplosionEffect = boom;
        again.TakeDamage(200);
        Assert.Equal(copies, Live(a, "Boom A").ToHashSet()); // the same copies, played again
        Assert.True(wa.shatter.LiveChunks > chunksOfA, "this game's own shattering broke its car");
        a.AssertNoExceptions();
        b.AssertNoExceptions();
    }
}
