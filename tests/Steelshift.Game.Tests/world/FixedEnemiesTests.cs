/*
 * Runs EnemySpawner on small level tables and checks which robots it places and where, and how
 * robotKilled completes a level. Spawner sets the current level and fills the lists before it
 * activates the object, and the tests read the placement after one step. The completion tests
 * build a LevelRig first and read the outcome from GameData.UnlockedLevel.
 */
namespace Steelshift.Game.Tests.world;

public class FixedEnemiesTests
{
    /// <summary>
    /// Put on the templates and so carried by their copies, which lets Placed tell spawned robots
    /// from the other root objects.
    /// </summary>
    sealed class Marker : Component { }

    static GameObject Robot(string name)
    {
        var t = GameObject.CreateTemplate(name);
        t.AddComponent<Marker>();
        return t;
    }

    /// <summary>
    /// Each entry of counts becomes one level record, and level picks among them; a level outside
    /// the table is allowed, to test that case.
    /// </summary>
    static EnemySpawner Spawner(Scenario s, int[] counts, int templates, int points, int level = 0)
    {
        GameData.CurrentLevel = level;
        var go = s.Make("Enemy Spawner");
        go.SetActive(false);
        var sp = go.AddComponent<EnemySpawner>();
        sp.LevelData = new LevelData { levels = counts.Select(c => new Levels { TotalEnemies = c }).ToArray() };
        sp.enemyRobots = Enumerable.Range(0, templates).Select(i => Robot("Robot" + i)).ToArray();
        // Points stand 10 apart along x, so the x of a placed robot tells which point it took.
        sp.SpawnPoints = Enumerable.Range(0, points).Select(i => s.Make("Point" + i, new Vector3(i * 10, 0, 0)).Transform).ToArray();
        go.SetActive(true);
        return sp;
    }

    static List<(string Name, float X)> Placed(Scenario s) =>
        s.Runtime.AllRoots().Where(r => r.GetComponent<Marker>() != null).Select(r => (r.Name, r.Transform.Position.X)).ToList();

    [Fact]
    public void Five_enemies_from_two_templates_at_three_points_take_both_in_turn()
    {
        using var s = Scenario.Empty();
        var sp = Spawner(s, new[] { 5 }, templates: 2, points: 3);
        Assert.Same(sp, EnemySpawner.Instance);
        s.Step();
        // Enemy i takes template i % 2 and point i % 3. Enemy 3, for example, is Robot1 back at x
        // 0, and enemy 4 is Robot0 at x 10.
        Assert.Equal(new[] { ("Robot0", 0f), ("Robot1", 10f), ("Robot0", 20f), ("Robot1", 0f), ("Robot0", 10f) }, Placed(s));
    }

    [Theory]
    // level table, current level, templates, points, enemies placed
    [InlineData(new[] { 3 }, 4, 1, 1, 0)]   // no record for the level
    [InlineData(new[] { 3 }, -1, 1, 1, 0)]
    [InlineData(new[] { 3 }, 0, 0, 2, 0)]   // no templates
    [InlineData(new[] { 3 }, 0, 2, 0, 0)]   // no spawn points
    [InlineData(new[] { 500 }, 0, 1, 2, 50)] // capped
    public void Tables_and_lists_that_do_not_fit_place_nothing_or_the_cap_and_say_so(int[] counts, int level, int templates, int points, int placed)
    {
        using var s = Scenario.Empty();
        Spawner(s, counts, templates, points, level);
        s.Step();
        Assert.Equal(placed, Placed(s).Count);
        // The log line is required in the capped row too, where 500 wanted enemies become 50.
        Assert.Contains(s.LogLines, l => l.StartsWith("EnemySpawner:"));
        s.AssertNoExceptions();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // a level scene with the front end but no level controller
    public void Reaching_the_kill_count_completes_the_level_once(bool levelController)
    {
        using var s = Scenario.Empty();
        var r = LevelRig.Build(s, targets: new[] { 2 });
        if (!levelController) EngineObject.Destroy(r.gm.GameObject);
        var sp = Spawner(s, new[] { 2 }, templates: 1, points: 1);
        s.Step();
        // One kill of the two needed: nothing may unlock yet.
        sp.robotKilled();
        Assert.Equal(0, GameData.UnlockedLevel);
        sp.robotKilled();
        Assert.Equal(1, GameData.UnlockedLevel);
        if (levelController) Assert.True(r.gm.isLevelComplete);
        // Five more kills bring roboCount to 2 + 5 = 7, so counting goes on past the target while
        // the unlocked level stays at 1.
        for (int i = 0; i < 5; i++) sp.robotKilled();
        Assert.Equal(7, sp.roboCount);
        Assert.Equal(1, GameData.UnlockedLevel);
    }

    [Fact]
    public void Kills_after_the_level_completed_another_way_complete_nothing()
    {
        using var s = Scenario.Empty();
        var r = LevelRig.Build(s, targets: new[] { 1 });
        var sp = Spawner(s, new[] { 1 }, templates: 1, points: 1);
        s.Step();
        // Stands for a completion by other means. The single kill below reaches the target of 1,
        // yet must not unlock a level.
        r.gm.isLevelComplete = true;
        sp.robotKilled();
        Assert.Equal(0, GameData.UnlockedLevel);
    }
}
