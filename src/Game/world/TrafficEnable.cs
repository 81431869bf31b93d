using Steelshift.Engine;

/// <summary>Shows the road traffic (its object's third child) only in the day mode.</summary>
public class TrafficEnable : Behaviour
{
    protected override void OnEnable()
    {
        if (Transform.ChildCount < 3)
        {
            Log.Warning("TrafficEnable on " + GameObject.Path + " has " + Transform.ChildCount + " children; the traffic is its third: nothing switched");
            return;
        }
        Transform.GetChild(2).GameObject.SetActive(GameData.SelectedMode == 0);
    }
}
