using Steelshift.Engine;

/// <summary>Removes its object half a second after it is enabled.</summary>
public class DestroyObj : Behaviour
{
    protected override void OnEnable() => Destroy(GameObject, 0.5f);
}
