using Steelshift.Engine;

/// <summary>
/// A menu line about saving: it says that progress is saved only while saving really works, and
/// says the opposite while it does not (the save is in use by another copy, unreadable, or every
/// save fails).
/// </summary>
[MustCarry(typeof(UiText))]
public class SaveStatusLine : Behaviour
{
    /// <summary>Shown while progress reaches the disk. Default "Your progress is saved on this computer."</summary>
    public string savedText = "Your progress is saved on this computer.";
    /// <summary>Shown while it does not. Default "Your progress is not being saved right now."</summary>
    public string notSavedText = "Your progress is not being saved right now.";

    UiText? _text;
    int _shown = -1; // -1 nothing yet, 0 not saving, 1 saving

    protected override void OnCreate() => _text = GetComponent<UiText>();

    protected override void OnEnable() => Refresh();

    // Saving can stop or come back at any moment (a failed save, a freed disk); one comparison a frame.
    protected override void OnUpdate() => Refresh();

    void Refresh()
    {
        if (_text == null) return;
        int working = Store.Current.SavingWorks ? 1 : 0;
        if (working == _shown) return;
        _shown = working;
        _text.Text = working == 1 ? savedText : notSavedText;
    }
}
