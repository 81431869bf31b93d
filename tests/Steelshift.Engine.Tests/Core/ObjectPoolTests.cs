using System.Collections;
using Steelshift.Engine.Testing;

namespace Steelshift.Engine.Tests.Core;

/// <summary>A pooled thing with state a previous use leaves behind, and a routine and a call it starts.</summary>
public sealed class PooledShot : Behaviour, IPooled
{
    // Each run keeps its own record: a new scenario starts with an empty one.
    static readonly RunLocal<List<string>> Record = new(() => new List<string>());
    public static List<string> Events => Record.Value;
    public float travelled;
    public int ticks;

    public void OnTakenFromPool()
    {
        Events.Add("taken at " + Transform.Position.X);
        travelled = 0;
        StartRoutine(Fly());
        ScheduleCall(nameof(Tick), 0.5f);
    }

    public void OnReturnedToPool() => Events.Add("returned");

    void Tick() => ticks++;

    IEnumerator Fly()
    {
        while (true)
        {
            travelled += 1;
            yield return null;
        }
    }
}

public class ObjectPoolTests
{
    static (Scenario s, GameObject template) Rig()
    {
        var s = Scenario.Empty();
        var template = GameObject.CreateTemplate("Shot");
        template.AddComponent<PooledShot>();
        new GameObject("Trail").Transform.SetParent(template.Transform, false);
        return (s, template);
    }

    [Fact]
    public void Copies_are_made_up_front_handed_out_placed_and_active_and_come_back_parked()
    {
        var (s, template) = Rig();
        using var _ = s;
        var pool = new ObjectPool(template, 3);
        Assert.Equal((3, 3, 0), (pool.Count, pool.IdleCount, pool.ActiveCount));

        var parent = s.Make("Gun", new Vector3(10, 0, 0));
        var a = pool.Take(new Vector3(12, 1, 0), Quaternion.Identity, parent.Transform)!;
        Assert.True(a.ActiveInHierarchy);
        Assert.Same(parent.Transform, a.Transform.Parent);
        Assert.Equal(new Vector3(12, 1, 0), a.Transform.Position);
        Assert.Equal("Trail", a.Transform.GetChild(0).GameObject.Name);
        Assert.Equal(new[] { "taken at 12" }, PooledShot.Events);

        s.Step(3);
        pool.Return(a);
        Assert.False(a.ActiveInHierarchy);
        Assert.Equal((3, 3, 0), (pool.Count, pool.IdleCount, pool.ActiveCount));
        Assert.Equal("returned", PooledShot.Events[^1]);

        // Returning twice is harmless; the copy is handed out again with its state reset by its hook.
        pool.Return(a);
        Assert.Single(PooledShot.Events, "returned");
        var again = pool.Take(new Vector3(5, 0, 0), Quaternion.Identity)!;
        Assert.Same(a, again);
        Assert.Null(again.Transform.Parent);
        // Reset by the hook, then one step of the routine it starts (routines run up to their first wait).
        Assert.Equal(1f, again.GetComponent<PooledShot>()!.travelled);
        s.AssertNoExceptions();
    }

    [Fact]
    public void A_parked_copy_never_wakes_up_its_routines_and_scheduled_calls_stop_on_return()
    {
        var (s, template) = Rig();
        using var _ = s;
        var pool = new ObjectPool(template, 1);
        var go = pool.Take(Vector3.Zero, Quaternion.Identity)!;
        var shot = go.GetComponent<PooledShot>()!;
        s.Step(2);
        pool.Return(go);
        float travelled = shot.travelled;
        s.StepSeconds(1f);
        Assert.Equal(travelled, shot.travelled);
        Assert.Equal(0, shot.ticks);
    }

    [Theory]
    [InlineData(false, 2, 1)]
    [InlineData(true, 3, 0)]
    public void An_empty_pool_grows_only_when_asked_and_says_once_when_it_runs_dry(bool grow, int handedOut, int dryLines)
    {
        var (s, template) = Rig();
        using var _ = s;
        var pool = new ObjectPool(template, 2, grow, "shots");
        int got = 0;
        for (int i = 0; i < 3; i++) if (pool.Take(Vector3.Zero, Quaternion.Identity) != null) got++;
        pool.Take(Vector3.Zero, Quaternion.Identity); // a second miss is not logged again
        Assert.Equal(handedOut, got);
        Assert.Equal(dryLines, s.LoggedCount("Pool \"shots\" ran dry: all 2 copies are in use"));
    }

    [Fact]
    public void Release_of_an_object_from_no_pool_destroys_it_and_a_pool_outlives_its_scene()
    {
        var (s, template) = Rig();
        using var _ = s;
        var loose = s.Make("Loose");
        ObjectPool.Release(loose);
        s.Step();
        Assert.False(loose);

        var pool = new ObjectPool(template, 2);
        var taken = pool.Take(Vector3.Zero, Quaternion.Identity)!;
        s.Load("Sandbox");
        s.Step();
        // The old scene took its copies along; the pool starts over in the new one.
        Assert.False(taken);
        ObjectPool.Release(taken);
        var fresh = pool.Take(Vector3.One, Quaternion.Identity);
        Assert.NotNull(fresh);
        Assert.True(fresh!.ActiveInHierarchy);
        Assert.Equal(1, pool.Count);
        s.AssertNoExceptions();
    }
}
