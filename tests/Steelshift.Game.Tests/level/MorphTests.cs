using Steelshift.Platform;

namespace Steelshift.Game.Tests.level;

/// <summary>
/// The transformations of the shipped day level, played with the throttle and boost held the whole
/// time: the hidden old form stays where it was, and the morph ends with every part of the new
/// form in that form's own pose, exactly where the new form then appears.
/// </summary>
public class MorphTests
{
    const float Frame = 1f / 60f;

    static Scenario Start()
    {
        var s = new Scenario();
        s.Make("Analytics").AddComponent<Analytics>();
        GameData.SelectedMode = 0;
        GameData.CurrentLevel = 0;
        s.Load("CityDay");
        s.Step(5);
        return s;
    }

    static void Call(GameManager gm, string operation) => typeof(GameManager).GetMethod(operation)!.Invoke(gm, null);

    [Theory]
    // the transformation that brings the old form in first (none: the robot), the one under test, its effect, the new form, the wait
    [InlineData("", "Switch_Robot_To_Car_Transformation", "RobotToCar", "car", 1.5f)]
    [InlineData("", "Switch_Robot_To_HoverCar_Transformation", "RobotToHoverCar", "hover", 4f)]
    [InlineData("", "Switch_Robot_To_PoliceBike_TransFormation", "RobotToBike", "bike", 1.5f)]
    [InlineData("Switch_Robot_To_Car_Transformation", "Switch_Car_To_Robot_TransFormation", "CarToRobot", "robot", 1.5f)]
    [InlineData("Switch_Robot_To_Car_Transformation", "Switch_Car_To_HoverCar_TransFormation", "CarToHoverCar", "hover", 1f)]
    [InlineData("Switch_Robot_To_HoverCar_Transformation", "Switch_HoverCar_To_Car_TransFormation", "HoverCarToCar", "car", 1f)]
    [InlineData("Switch_Robot_To_HoverCar_Transformation", "Switch_HoverCar_To_Robot_TransFormation", "HoverCarToRobot", "robot", 3f)]
    [InlineData("Switch_Robot_To_PoliceBike_TransFormation", "Switch_PoliceBike_To_Robot_TransFormation", "BikeToRobot", "robot", 1.5f)]
    public void The_hidden_form_holds_still_and_the_morph_ends_in_the_new_form(string before, string operation, string effectName, string to, float wait)
    {
        using var s = Start();
        var gm = GameManager.manager!;
        if (before.Length > 0)
        {
            Call(gm, before);
            s.StepSeconds(5f); // the first change is over and the form has settled
        }
        var source = gm.currentPlayer!;
        var target = to switch { "car" => gm.carPlayer!, "hover" => gm.hoverCarPlayr!, "bike" => gm.policeBikePlayer!, _ => gm.robotPlayer! };
        var effect = s.Find("Transformation Effects/" + effectName);
        var morph = effect.Transform.Find("Core/Morph")!;

        s.Axis("Vertical", 1f).Press("Boost");
        var at = source.Transform.Position;
        Call(gm, operation);
        int frames = (int)MathF.Round(wait / Frame);
        for (int i = 0; i < frames - 2; i++)
        {
            s.Step();
            var moved = source.Transform.Position - at;
            Assert.True(moved.Length() < 0.01f, source.Name + " moved " + moved + " while hidden, frame " + i);
        }
        // The last frame of the wait: the old form's parts are folded away, the new form's in place.
        Assert.True(effect.ActiveSelf);
        foreach (var r in morph.Find("From")!.GameObject.GetComponentsInChildren<MeshRenderer>(true))
            Assert.False(r.GameObject.ActiveInHierarchy, r.GameObject.Path + " still shows");
        var model = target.Transform.GetChild(0);
        var parts = morph.Find("To")!.GameObject.GetComponentsInChildren<MeshRenderer>(true);
        Assert.NotEmpty(parts);
        var toRoot = morph.Find("To")!;
        foreach (var r in parts)
        {
            var t = r.Transform;
            Assert.True(r.GameObject.ActiveInHierarchy, t.GameObject.Path + " is not shown");
            var own = model.Find(RelativePath(toRoot, t))!;
            Assert.True(Vector3.Distance(own.LocalPosition, t.LocalPosition) < 0.002f, t.GameObject.Path + " at " + t.LocalPosition + ", its form has it at " + own.LocalPosition);
            Assert.True(Vector3.Distance(t.LocalScale, Vector3.One) < 0.002f, t.GameObject.Path + " scaled " + t.LocalScale);
            Assert.True(MathF.Abs(Quaternion.Dot(own.LocalRotation, t.LocalRotation)) > 0.9999f, t.GameObject.Path + " turned " + t.LocalEulerAngles + ", its form has " + own.LocalEulerAngles);
        }
        var morphEnd = toRoot.Position;
        s.StepUntil(() => !gm.isTransforming, 0.08f, "the transformation to end within five frames of the morph");
        Assert.Same(target, gm.currentPlayer);
        Assert.False(effect.ActiveSelf);
        // The new form appears where the morph put its parts.
        Assert.True(Vector3.Distance(morphEnd, target.Transform.Position) < 0.01f, "morph ended at " + morphEnd + ", the form is at " + target.Transform.Position);
        s.Axis("Vertical", 0f).Release("Boost");
        s.AssertNoExceptions();
    }

    static string RelativePath(Transform root, Transform t)
    {
        var path = t.GameObject.Name;
        for (var p = t.Parent; p != null && p != root; p = p.Parent) path = p.GameObject.Name + "/" + path;
        return path;
    }
}
