using Steelshift.Engine;

/// <summary>
/// The transform keys always name one target form (1 robot, 2 car, 3 hover car, 4 bike): the
/// visible button leading there answers through its own shortcut, and where no button leads there
/// from the current form, this shows a short hint saying which form to go through.
/// </summary>
public class TransformKeyHint : Behaviour
{
    /// <summary>The named controls of the four target forms, in the order robot, car, hover car, bike. Default "Transform1" to "Transform4".</summary>
    [Required(AtLeast = 4), InputName] public string[] inputNames = { "Transform1", "Transform2", "Transform3", "Transform4" };
    /// <summary>How the hint names each target form, same order. Default "Robot", "Car", "Hover car", "Bike".</summary>
    [Required(AtLeast = 4)] public string[] formNames = { "Robot", "Car", "Hover car", "Bike" };
    /// <summary>What follows the form's name: every form is one step from the robot. Default "turn into the robot first (1)".</summary>
    public string throughRobot = "turn into the robot first (1)";
    /// <summary>The hint's text widget.</summary>
    [Required] public UiText? hintText;
    /// <summary>The hint's panel, shown while a hint is up; none: the text's own object. Default none.</summary>
    public GameObject? hintPanel;
    /// <summary>How long a hint stays up, seconds. Default 2.5.</summary>
    [Range(0, 60)] public float showSeconds = 2.5f;

    UiButton?[][] _buttons = System.Array.Empty<UiButton?[]>();
    float _left;

    /// <summary>The hint shown last (empty before any).</summary>
    [RuntimeOnly] public string lastHint = "";

    GameObject? Panel => hintPanel != null ? hintPanel : hintText?.GameObject;

    protected override void OnStart()
    {
        // The buttons and their shortcuts are fixed HUD content: collect them once.
        var shortcuts = GetComponentsInChildren<ButtonShortcut>(includeInactive: true);
        _buttons = new UiButton?[inputNames.Length][];
        for (int i = 0; i < inputNames.Length; i++)
        {
            var list = new List<UiButton?>();
            foreach (var s in shortcuts)
                if (s.inputName == inputNames[i]) list.Add(s.GetComponent<UiButton>());
            _buttons[i] = list.ToArray();
        }
        Panel?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (_left > 0f)
        {
            _left -= Time.DeltaTime;
            if (_left <= 0f) Panel?.SetActive(false);
        }
        if (Input.Current.ModalCount > 0) return;
        for (int i = 0; i < inputNames.Length && i < _buttons.Length; i++)
        {
            if (!Input.GetButtonDown(inputNames[i])) continue;
            if (AnyUsable(_buttons[i]) || IsCurrentForm(i) || !AnyFormButtonShown()) continue;
            Show((i < formNames.Length ? formNames[i] : inputNames[i]) + ": " + throughRobot);
        }
    }

    void Show(string text)
    {
        lastHint = text;
        if (hintText != null) hintText.Text = text;
        Panel?.SetActive(true);
        _left = showSeconds;
    }

    static bool AnyUsable(UiButton?[] buttons)
    {
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            if (b != null && b.IsActiveAndEnabled && b.Interactable) return true;
        }
        return false;
    }

    // Mid-transformation (or with the controls hidden at the level's end) no form's buttons are up,
    // and there is nothing useful to say.
    bool AnyFormButtonShown()
    {
        for (int i = 0; i < _buttons.Length; i++)
            if (AnyUsable(_buttons[i])) return true;
        return false;
    }

    static bool IsCurrentForm(int index)
    {
        var gm = GameManager.manager;
        if (gm == null) return false;
        return index switch
        {
            0 => gm.isRobot,
            1 => gm.isCar,
            2 => gm.isHoverCar,
            3 => gm.isPoliceBike,
            _ => false,
        };
    }
}
