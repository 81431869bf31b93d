namespace Steelshift.Game.Tests.world;

/// <summary>The screen-edge hints toward attackers out of sight, from the HUD template.</summary>
public class EnemyEdgeHintsTests
{
    [Theory]
    // where the soldier stands (x, z) relative to the robot at (10, 0, 5) looking +z, hint shown, the edge it sits on
    [InlineData(0, 8, false, "")]          // in front, in sight: no hint
    [InlineData(0, -8, true, "bottom")]    // behind
    [InlineData(-8, -1, true, "left")]     // to the left, a little behind
    [InlineData(8, -1, true, "right")]
    [InlineData(0, 40, false, "")]         // in sight but too far to attack
    [InlineData(0, -40, false, "")]        // behind and too far to attack
    public void An_attacker_out_of_sight_gets_a_hint_at_the_edge_on_its_side(float x, float z, bool shown, string edge)
    {
        using var s = Scenario.Empty();
        var y = SoldierYard.Build(s);
        var camGo = s.Make("Camera", new Vector3(10, 1.6f, 5));
        var cam = camGo.AddComponent<Camera>();
        cam.IsMain = true;
        var hud = s.Make("HUD");
        hud.AddComponent<Canvas>();
        var hintsGo = EngineObject.Instantiate(s.Host.Content.GetTemplate("ui/EnemyEdgeHints"));
        hintsGo.Transform.SetParent(hud.Transform, false);
        var hints = hintsGo.GetComponent<EnemyEdgeHints>()!;
        y.Soldier(new Vector3(10 + x, 0, 5 + z));
        s.Step(3);
        Assert.Equal(shown ? 1 : 0, hints.Shown);
        if (!shown) return;
        var head = hintsGo.Transform.GetChild(0).GameObject;
        Assert.True(head.ActiveSelf);
        var c = head.GetComponent<UiRect>()!.ScreenRect.Center;
        var screen = UiSystem.ScreenSize;
        switch (edge)
        {
            case "bottom": Assert.True(c.Y > screen.Y * 0.85f, "near the bottom: " + c); Assert.InRange(c.X, screen.X * 0.4f, screen.X * 0.6f); break;
            case "left": Assert.True(c.X < screen.X * 0.1f, "near the left: " + c); break;
            case "right": Assert.True(c.X > screen.X * 0.9f, "near the right: " + c); break;
        }
        s.AssertNoExceptions();
    }
}
