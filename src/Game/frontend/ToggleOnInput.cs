using Steelshift.Engine;

/// <summary>Shows and hides an object (the controls help card) each time a named control is pressed.</summary>
public class ToggleOnInput : Behaviour
{
    /// <summary>Named control that toggles (e.g. "Help"). Default "Help".</summary>
    [InputName] public string inputName = "Help";
    /// <summary>The object shown and hidden.</summary>
    [Required] public GameObject? target;

    protected override void OnUpdate()
    {
        if (target != null && Input.GetButtonDown(inputName)) target.SetActive(!target.ActiveSelf);
    }
}
