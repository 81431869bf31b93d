using Steelshift.Engine;

/// <summary>
/// Presses its on-screen button when a named control goes down, but only while the button is
/// visible and usable, so keys can never reach a control the player cannot see.
/// </summary>
[MustCarry(typeof(UiButton))]
public class ButtonShortcut : Behaviour
{
    /// <summary>Named control that presses the button (e.g. "Transform1", "Pause"); "" for none. Default "".</summary>
    [InputName] public string inputName = "";

    UiButton? _button;
    UiModal? _modal;
    bool _inModal;
    long _enabledFrame = -1;

    protected override void OnStart()
    {
        _button = GetComponent<UiButton>();
        _modal = GetComponentInParent<UiModal>(includeInactive: true);
        _inModal = _modal != null;
    }

    // The press that opened a panel must not also press the panel's own button (Esc pauses, and
    // the same Esc would resume at once).
    protected override void OnEnable() => _enabledFrame = Time.FrameCount;

    protected override void OnUpdate()
    {
        if (_button == null || inputName.Length == 0 || Time.FrameCount == _enabledFrame) return;
        if (!_button.IsActiveAndEnabled || !_button.Interactable) return;
        // Under an open panel only the panel's own buttons answer their keys.
        if (!_inModal && Input.Current != null && Input.Current.ModalCount > 0) return;
        // A panel opened over this one (the settings over the pause panel) takes the keys first.
        if (_inModal && Input.Current?.TopModal is { } top && !ReferenceEquals(top, _modal)) return;
        if (Input.GetButtonDown(inputName)) _button.OnClick.Invoke();
    }
}
