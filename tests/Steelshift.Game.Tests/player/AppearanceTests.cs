/*
 * Loads a city level with a chosen colour and checks which primary texture the robot's mesh
 * carries after one step.
 */
namespace Steelshift.Game.Tests.player;

public class AppearanceTests
{
    [Theory]
    [InlineData(0, "player/robot/V0/Primary")]
    [InlineData(2, "player/robot/V2/Primary")]
    [InlineData(7, "player/robot/V0/Primary")] // beyond the variants: the model keeps its own
    public void The_robot_wears_the_chosen_variant(int colour, string expected)
    {
        using var s = new Scenario();
        // Set before the level loads, so the robot comes up with this colour; 7 must give V0's
        // texture.
        GameData.SelectedColor = colour;
        s.Load("CityDay");
        s.Step();
        var group = GameManager.manager!.robotPlayer!.GetComponents<RobotTextures>()
            .Single(t => t.RobotColors[0].AssetPath.EndsWith("/Primary"));
        var r = group.RobotMeshes[0].GetComponent<MeshRenderer>()!;
        Assert.Equal(expected, r.Materials[0].AssetPath);
    }
}
