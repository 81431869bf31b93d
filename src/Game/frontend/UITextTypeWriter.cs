using System.Collections;
using Steelshift.Engine;

/// <summary>Types its text out one character at a time.</summary>
public class UITextTypeWriter : Behaviour
{
    [RuntimeOnly] public UiText? txt;
    [RuntimeOnly] public string story = "";
    /// <summary>Seconds of game time after each character; 0 or less types one per frame.</summary>
    [Range(0, 10)] public float speed = 0.125f;

    protected override void OnEnable()
    {
        txt = GetComponent<UiText>();
        if (txt == null) return;
        story = txt.Text;
        txt.Text = "";
        StartRoutine(nameof(PlayText));
    }

    IEnumerator PlayText()
    {
        if (txt == null) yield break;
        foreach (char c in story)
        {
            txt.Text += c;
            // A zero or negative wait would not move time on; a frame per character instead.
            if (speed > 0f) yield return Wait.Seconds(speed);
            else yield return null;
        }
    }
}
