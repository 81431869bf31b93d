using System.Collections;
using Steelshift.Engine;

/// <summary>Types its text out one character at a time.</summary>
[MustCarry(typeof(UiText))]
public class UITextTypeWriter : Behaviour
{
    [RuntimeOnly] public UiText? txt;
    [RuntimeOnly] public string story = "";
    /// <summary>Seconds of game time after each character; 0 types one per frame. Default 0.125.</summary>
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
