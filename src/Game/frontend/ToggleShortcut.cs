using Steelshift.Engine;

/// <summary>
/// Flips its on-screen toggle when a named control goes down, but only while the toggle is visible
/// and usable, so a key never changes a switch the player cannot see.
/// </summary>
[MustCarry(typeof(UiToggle))]
public class ToggleShortcut : Behaviour
{
    /// <summary>Named control that flips the toggle (e.g. "GunToggle"); "" for none. Default "".</summary>
    [InputName] public string inputName = "";

    UiToggle? _toggle;

    protected override void OnStart() => _toggle = GetComponent<UiToggle>();

    protected override void OnUpdate()
    {
        if (_toggle == null || inputName.Length == 0) return;
        if (!_toggle.IsActiveAndEnabled || !_toggle.IsInteractable()) return;
        // A panel open over the HUD (pause, settings) takes the keys.
        if (Input.Current != null && Input.Current.ModalCount > 0) return;
        if (Input.GetButtonDown(inputName)) _toggle.IsOn = !_toggle.IsOn;
    }
}
