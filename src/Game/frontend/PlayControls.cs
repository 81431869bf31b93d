using Steelshift.Engine;

/// <summary>
/// Decides, while a level is played, how the desktop's mouse and the on-screen controls behave:
/// in play the cursor is captured (hidden, mouse look reads raw motion); an open panel, a held Alt
/// or shown on-screen controls free it. The on-screen sticks and buttons show when the player
/// asked for them or, in auto, once the free pointer is used in play; the key hints show instead
/// whenever they are hidden.
/// </summary>
public class PlayControls : Behaviour
{
    /// <summary>Key caps shown in place of the on-screen controls (e.g. "Space JUMP"); shown exactly while those are hidden. Default none.</summary>
    public GameObject[] keyHints = System.Array.Empty<GameObject>();

    /// <summary>Auto mode: the player last played with the pointer rather than the keys.</summary>
    [RuntimeOnly] public bool pointerMode;

    // Any of these pressed in auto mode means the keyboard is back in charge.
    static readonly Key[] PlayKeys = { Key.W, Key.A, Key.S, Key.D, Key.Up, Key.Down, Key.Left, Key.Right, Key.Space };

    bool _hintsShown = true, _hintsKnown;

    /// <summary>True while the on-screen sticks and buttons are shown.</summary>
    public bool OnScreenControlsShown { get; private set; }

    protected override void OnEnable()
    {
        GameSettings.Apply();
        _hintsKnown = false;
        Refresh();
    }

    protected override void OnUpdate() => Refresh();

    protected override void OnDisable()
    {
        // Leaving the level (or losing the HUD) must never leave the pointer captured.
        var input = Input.Current;
        input.CursorLock = CursorLockMode.None;
        input.CursorVisible = true;
        input.MouseLookNeedsDrag = false;
        TouchControls.Visible = true;
    }

    void Refresh()
    {
        var input = Input.Current;
        var mode = GameSettings.OnScreenControls;
        bool panel = input.ModalCount > 0;
        bool free = input.CursorLock != CursorLockMode.Locked;
        if (mode != OnScreenControlsMode.Auto) pointerMode = false;
        else if (!pointerMode)
        {
            if (free && !panel && input.GetMouseButtonDown(0)) pointerMode = true;
        }
        else if (AnyPlayKeyDown(input)) pointerMode = false;

        bool touch = mode == OnScreenControlsMode.On || (mode == OnScreenControlsMode.Auto && pointerMode);
        bool altHeld = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        bool capture = !panel && !touch && !altHeld;

        OnScreenControlsShown = touch;
        TouchControls.Visible = touch;
        input.CursorLock = capture ? CursorLockMode.Locked : CursorLockMode.None;
        input.CursorVisible = !capture;
        input.MouseLookNeedsDrag = touch;
        SetHints(!touch);
    }

    static bool AnyPlayKeyDown(InputLayer input)
    {
        for (int i = 0; i < PlayKeys.Length; i++)
            if (input.GetKeyDown(PlayKeys[i])) return true;
        return false;
    }

    void SetHints(bool shown)
    {
        if (_hintsKnown && shown == _hintsShown) return;
        _hintsKnown = true;
        _hintsShown = shown;
        for (int i = 0; i < keyHints.Length; i++)
            if (keyHints[i] != null && keyHints[i].ActiveSelf != shown) keyHints[i].SetActive(shown);
    }
}
