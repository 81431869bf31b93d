using Steelshift.Engine;

/// <summary>
/// Presses its on-screen button when a named control goes down, but only while the button is
/// visible and usable, so keys can never reach a control the player cannot see.
/// </summary>
public class ButtonShortcut : Behaviour
{
    /// <summary>Named control that presses the button (e.g. "Transform1", "Pause").</summary>
    public string inputName = "";

    UiButton? _button;

    protected override void OnStart() => _button = GetComponent<UiButton>();

    protected override void OnUpdate()
    {
        if (_button == null || inputName.Length == 0) return;
        if (!_button.IsActiveAndEnabled || !_button.Interactable) return;
        if (Input.GetButtonDown(inputName)) _button.OnClick.Invoke();
    }
}
