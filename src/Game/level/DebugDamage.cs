using Steelshift.Engine;

/// <summary>
/// A development aid in the level scenes: one named control hurts the current form through the
/// damage entry every hazard uses; another awards points the way a destroyed object does, so the
/// health display, the death sequence and the completion can be tried before enemies exist.
/// </summary>
public class DebugDamage : Behaviour
{
    /// <summary>Named control that deals the damage. Default "DebugDamage".</summary>
    [InputName] public string inputName = "DebugDamage";
    /// <summary>Damage per press to the current form, hit points. Default 25.</summary>
    public float amount = 25f;
    /// <summary>Named control that awards points. Default "DebugPoints".</summary>
    [InputName] public string pointsInputName = "DebugPoints";
    /// <summary>Points per press. Default 50.</summary>
    public int points = 50;

    protected override void OnUpdate()
    {
        var gm = GameManager.manager;
        if (gm == null) return;
        if (Input.GetButtonDown(inputName)) gm.currentPlayer?.GetComponent<PlayerHealth>()?.TakeDamage(amount);
        if (Input.GetButtonDown(pointsInputName))
        {
            GameData.TotalCoins = GameData.TotalCoins + points;
            gm.AddCoins();
            if (GameData.SelectedMode == 0) gm.CarrerMode();
            else if (GameData.SelectedMode == 1) gm.CarrerMode_Night();
        }
    }
}
