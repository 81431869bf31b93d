using Steelshift.Platform;

namespace Steelshift.Game.Tests.level;

/// <summary>
/// The core loop, played through the controls only: the robot hunts what the city sends its way,
/// blows it up with missiles and the stomp, and the level completes. No development keys, no
/// placed targets, no help from the test beyond pointing the stick and the mouse.
/// </summary>
public class WholeLevelTests
{
    static readonly string[] TargetTags = { "Car", "Vehicle", "Enemy", "Bus" };

    /// <summary>The nearest thing that pays points and still stands, or null.</summary>
    static GameObject? NearestTarget(Vector3 from)
    {
        GameObject? best = null;
        float bestD = float.MaxValue;
        foreach (var od in GameObject.FindAll<ObjectDamage>())
        {
            var go = od.GameObject;
            if (!od.once || Array.IndexOf(TargetTags, go.Tag) < 0) continue;
            float d = Vector3.Distance(go.Transform.Position.Flat(), from.Flat());
            if (d < bestD) { bestD = d; best = go; }
        }
        return best;
    }

    /// <summary>Signed angle (degrees, positive to the right) from the camera's heading to the target.</summary>
    static float Bearing(Transform cam, Vector3 target)
    {
        var f = cam.Forward.Flat();
        var to = (target - cam.Position).Flat();
        if (f.LengthSquared() < 1e-6f || to.LengthSquared() < 1e-6f) return 0f;
        f = Vector3.Normalize(f);
        to = Vector3.Normalize(to);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(f, to), -1f, 1f)) * 180f / MathF.PI;
        return Vector3.Cross(f, to).Y >= 0 ? angle : -angle;
    }

    [Theory]
    [InlineData("CityDay", 0)]
    [InlineData("CityNight", 1)]
    [InlineData("CityNight", 2)] // the first kill mission: 3 soldiers and 2 road cars
    public void The_robot_destroys_what_the_city_sends_with_missiles_and_the_stomp_and_the_level_completes(string scene, int mode)
    {
        // From the menu, as a player starts it: the level completes through the menu's panels.
        using var s = new Scenario(seed: 7);
        s.Load("Menu");
        s.Step(3);
        GameData.SelectedMode = mode;
        GameData.CurrentLevel = 0;
        MainMenuController.menuController!.OpenGamePlay();
        s.StepUntil(() => Scenes.Active.Name == scene && GameManager.manager != null, 10f, scene + " loaded");
        s.Step(2);
        var gm = GameManager.manager!;
        var robot = gm.robotPlayer!;
        int unlockedMode = mode == 2 ? 1 : mode; // a kill mission unlocks in the night's list
        GameData.SelectedMode = unlockedMode;
        int unlockedBefore = GameData.UnlockedLevel;
        GameData.SelectedMode = mode;

        int kills = 0, frame = 0;
        GameObject? hunted = null;
        float limit = 240f;
        for (float t = 0; t < limit && !gm.isLevelComplete; t += s.FrameTime, frame++)
        {
            Assert.True(gm.isplayerAlive, "the robot died after " + t.ToString("F0") + " s with " + GameData.TotalCoins + " points");
            var me = robot.Transform.Position;
            var target = NearestTarget(me);
            if (target != hunted) { if (hunted != null && !hunted.ActiveInHierarchy) kills++; hunted = target; }
            var cam = Camera.Main?.Transform;
            if (target == null || cam == null)
            {
                s.Axis("Vertical", 0).Axis("Mouse X", 0).Step();
                continue;
            }
            float bearing = Bearing(cam, target.Transform.Position);
            float dist = Vector3.Distance(target.Transform.Position.Flat(), me.Flat());
            s.Axis("Mouse X", Math.Clamp(bearing / 20f, -1f, 1f));
            // Walk at it while it is ahead; stand and turn when it is well off to the side.
            s.Axis("Vertical", MathF.Abs(bearing) < 50f && dist > 5f ? 1f : 0f);
            if (dist < 6f && frame % 30 == 0) s.Press("Stomp");
            else if (dist < 70f && MathF.Abs(bearing) < 20f && frame % 10 == 0) s.Press("MissileAttack");
            s.Step();
            s.Release("Stomp").Release("MissileAttack");
        }

        Assert.True(gm.isLevelComplete, "not complete after " + limit + " s: " + GameData.TotalCoins + " points, " + kills + " kills");
        GameData.SelectedMode = unlockedMode;
        Assert.Equal(unlockedBefore + 1, GameData.UnlockedLevel);
        if (mode == 2) Assert.True(GameData.TotalEenemies >= 5, GameData.TotalEenemies + " kills counted");
        else Assert.True(GameData.TotalCoins >= 100, GameData.TotalCoins + " points");
        Assert.True(kills >= 2, kills + " kills");
        s.AssertNoExceptions();
    }
}

public class ScoreLabelTests
{
    [Theory]
    [InlineData(0, "POINTS")]
    [InlineData(1, "POINTS")]
    [InlineData(2, "KILLS")]
    public void The_score_panel_says_what_it_counts(int mode, string label)
    {
        using var s = Scenario.Empty();
        GameData.SelectedMode = mode;
        var hud = EngineObject.Instantiate(s.Host.Content.GetTemplate("ui/LevelHud"));
        s.Step();
        Assert.Equal(label, hud.Transform.Find("Score/Label")!.GetComponent<UiText>()!.Text);
    }
}
