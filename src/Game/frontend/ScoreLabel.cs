using Steelshift.Engine;

/// <summary>
/// Names what the score panel counts: points in the day and night levels, kills in the kill
/// missions (where the panel's number is the enemies killed, not points).
/// </summary>
[MustCarry(typeof(UiText))]
public class ScoreLabel : Behaviour
{
    /// <summary>The label in the points levels (modes 0 and 1). Default "POINTS".</summary>
    public string pointsText = "POINTS";
    /// <summary>The label in the kill missions (every other mode). Default "KILLS".</summary>
    public string killsText = "KILLS";

    protected override void OnEnable()
    {
        var text = GetComponent<UiText>();
        if (text == null) return;
        int mode = GameData.SelectedMode;
        text.Text = mode == 0 || mode == 1 ? pointsText : killsText;
    }
}
