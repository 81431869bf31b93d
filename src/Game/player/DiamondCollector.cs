using Steelshift.Engine;

/// <summary>On a diamond: the player touching it banks it at once, and the spawner may place another.</summary>
public class DiamondCollector : Behaviour
{
    bool _taken;

    protected override void OnEnable() => _taken = false;

    protected override void OnTriggerEnter(Collider other)
    {
        // Two of the player's colliders can touch it in one step, before the destroy at the end of
        // the frame: the diamond is banked once.
        if (_taken || other.GameObject.Tag != "Player") return;
        _taken = true;
        GameManager.manager?.AddDiamonds();
        var s = AIController_Vesko.instance;
        if (s != null) AIController_Vesko.Lower(ref s.currentDiamonds);
        GameObject.SetActive(false);
        Destroy(GameObject);
    }
}
