using System.Collections;
using System.Numerics;
using Steelshift.Engine;

// Form switching: each form is a complete player object; a transformation is a timed sequence
// that switches part of the old form off, plays an effect object where the player stands, waits,
// then activates the new form at the player's place and deactivates the old one.
public partial class GameManager
{
    /// <summary>Which form is active, set by the activation operations; in the scene the robot (isRobot true, the others false). Defaults true, false, false, false.</summary>
    public bool isRobot = true, isCar, isHoverCar, isPoliceBike;

    /// <summary>The robot form: physics body, animation ("win" at completion), guns; its child 0 is the visible model, off during transformations.</summary>
    [Required, ReadsChild(0), MustCarry(typeof(RigidBody)), MustCarry(typeof(BasicBehaviour)), MustCarry(typeof(PlayerHealth))]
    [SetsAnimatorParameter("win", AnimatorParameterKind.Bool)]
    public GameObject? robotPlayer;
    /// <summary>Objects active exactly while the robot is (its controls, its camera). Default none.</summary>
    public GameObject[] rebotPlayer_Items = System.Array.Empty<GameObject>();
    /// <summary>Effect objects (inactive when idle) played where the robot stands as it becomes the car and the hover car.</summary>
    [Required] public GameObject? RobotToCarTransformation, RobotToHoverCarTransformation;
    /// <summary>Effect object played as the bike becomes the robot (the pair is crossed by design).</summary>
    [Required] public GameObject? RobotToBikeTransformation;
    /// <summary>The car form.</summary>
    [Required, MustCarry(typeof(PlayerHealth))] public GameObject? carPlayer;
    /// <summary>Objects active exactly while the car is; item 1 (its buttons) is switched off in the car's first steps.</summary>
    [Required(AtLeast = 2)] public GameObject[] carPlayer_Items = System.Array.Empty<GameObject>();
    /// <summary>Effect objects played as the car becomes the robot (1.2 below it) and the hover car (0.5 below it).</summary>
    [Required] public GameObject? CarToRobotTransformation, CarToHoverCarTransformation;
    /// <summary>The hover car form; its child 0 (the visible model) is off during transformations.</summary>
    [Required, ReadsChild(0), MustCarry(typeof(PlayerHealth))] public GameObject? hoverCarPlayr;
    /// <summary>Objects active exactly while the hover car is; item 0 (its buttons) is switched off in its first steps.</summary>
    [Required(AtLeast = 1)] public GameObject[] hoverCarPlayer_Items = System.Array.Empty<GameObject>();
    /// <summary>Effect objects played 0.5 below the hover car as it becomes the robot and the car.</summary>
    [Required] public GameObject? HoverCarToRobotTransformation, HoverCarToCarTransformation;
    /// <summary>The police bike form; its child 0 (the visible model) is off during transformations.</summary>
    [Required, ReadsChild(0), MustCarry(typeof(PlayerHealth))] public GameObject? policeBikePlayer;
    /// <summary>Objects active exactly while the bike is; item 0 (its buttons) is switched off in its first steps.</summary>
    [Required(AtLeast = 1)] public GameObject[] policeBikePlayr_Items = System.Array.Empty<GameObject>();
    /// <summary>Effect object played as the robot becomes the bike (the pair is crossed by design).</summary>
    [Required] public GameObject? policeBikeToRobotTransformation;
    /// <summary>Enemies on roofs, active only while the hover car is the current form; none: the level has none.</summary>
    public GameObject? roofEnemies;

    /// <summary>True from a transformation's press to the end of its wait.</summary>
    [RuntimeOnly] public bool isTransforming;

    // ---- activation operations ---------------------------------------------------------

    public void SwitchTo_Robot(bool active) => SwitchTo(robotPlayer, rebotPlayer_Items, active, ref isRobot, robot: true);
    public void SwitchTo_Car(bool active) => SwitchTo(carPlayer, carPlayer_Items, active, ref isCar, robot: false);
    public void SwitchTo_HoverCar(bool active) => SwitchTo(hoverCarPlayr, hoverCarPlayer_Items, active, ref isHoverCar, robot: false);
    public void SwitchTo_PoliceBike(bool active) => SwitchTo(policeBikePlayer, policeBikePlayr_Items, active, ref isPoliceBike, robot: false);

    void SwitchTo(GameObject? form, GameObject[] items, bool active, ref bool flag, bool robot)
    {
        if (form == null) { Log.Warning("A form is missing; switch skipped"); return; }
        // A form being switched off is first moved too: the order of the two calls decides where the new form lands.
        if (currentPlayer != null)
        {
            form.Transform.Position = currentPlayer.Transform.Position + new Vector3(0, 1, 0);
            form.Transform.Rotation = currentPlayer.Transform.Rotation;
        }
        form.SetActive(active);
        foreach (var item in items) if (item != null) item.SetActive(active);
        flag = active;
        if (!active) return;
        currentPlayer = form;
        if (GameData.SelectedMode == 1) FindEnemies();
        if (robot)
        {
            var body = form.GetComponent<RigidBody>();
            if (body != null) body.IsKinematic = false;
            Child0(form)?.SetActive(true);
        }
        if (roofEnemies != null) roofEnemies.SetActive(form == hoverCarPlayr);
    }

    static GameObject? Child0(GameObject? form)
    {
        if (form == null) return null;
        if (form.Transform.ChildCount == 0) { Log.Warning(form.Name + " has no child 0"); return null; }
        return form.Transform.GetChild(0).GameObject;
    }

    static void Item(GameObject[] items, int index, bool active)
    {
        if (index < items.Length && items[index] != null) items[index].SetActive(active);
        else Log.Warning("Form item " + index + " is missing; step skipped");
    }

    static void AllItems(GameObject[] items, bool active)
    {
        foreach (var i in items) if (i != null) i.SetActive(active);
    }

    void ShowEffect(GameObject? effect, float yOffset, Quaternion rotation)
    {
        if (effect == null || currentPlayer == null) return;
        effect.Transform.Position = currentPlayer.Transform.Position + new Vector3(0, yOffset, 0);
        effect.Transform.Rotation = rotation;
        effect.SetActive(true);
    }

    static void HideEffect(GameObject? effect) { if (effect != null) effect.SetActive(false); }

    void SetKinematic(GameObject? form, bool value)
    {
        var body = form?.GetComponent<RigidBody>();
        if (body != null) body.IsKinematic = value;
    }

    /// <summary>
    /// Sequences may not overlap and must start from the current form; none start once the level is
    /// over. Otherwise two forms could end up active with the flags saying something else.
    /// </summary>
    bool MayTransform(GameObject? from, string what)
    {
        if (isTransforming) { Log.Info("Transformation " + what + " refused: another one is running"); return false; }
        if (from == null || currentPlayer != from) { Log.Info("Transformation " + what + " refused: not the current form"); return false; }
        if (isLevelComplete || !isplayerAlive || TotalHealth <= 0f) { Log.Info("Transformation " + what + " refused: the level is over"); return false; }
        isTransforming = true;
        return true;
    }

    /// <summary>
    /// After the wait: if the player died meanwhile only the effect goes; if the level completed,
    /// the sequence ends and the controls are hidden again.
    /// </summary>
    bool FinishGuard(GameObject? effect)
    {
        isTransforming = false;
        if (TotalHealth <= 0f || !isplayerAlive)
        {
            HideEffect(effect);
            return false;
        }
        return true;
    }

    void AfterFinish()
    {
        if (isLevelComplete) HideUi();
    }

    Quaternion RobotRotation => robotPlayer != null ? robotPlayer.Transform.Rotation : Quaternion.Identity;
    Quaternion CurrentRotation => currentPlayer != null ? currentPlayer.Transform.Rotation : Quaternion.Identity;

    // ---- the transformations -------------------------------------------------------------

    enum Form { Robot, Car, HoverCar, PoliceBike }

    /// <summary>When the old form's hidden model comes back on: never, before the forms swap, or after.</summary>
    enum ModelBack { Never, BeforeSwap, AfterSwap }

    /// <summary>
    /// One transformation: where its effect plays (height below the player, facing the robot's way
    /// or the current form's), how long it runs, and the order of the swap at its end (which form
    /// is switched first decides where the new one lands, so each keeps its own).
    /// </summary>
    sealed record Transformation(string What, Form From, Form To, Func<GameManager, GameObject?> Effect, float EffectY, bool RobotFacing,
        float Seconds, bool OldFormFirst, ModelBack FromModelBack);

    // The effect pairs of the robot and the bike are crossed by design (see the fields).
    static readonly Transformation RobotToCar = new("robot to car", Form.Robot, Form.Car, g => g.RobotToCarTransformation, 0f, true, 1.5f, false, ModelBack.Never);
    static readonly Transformation RobotToHoverCar = new("robot to hover car", Form.Robot, Form.HoverCar, g => g.RobotToHoverCarTransformation, 0f, true, 4f, false, ModelBack.BeforeSwap);
    static readonly Transformation RobotToPoliceBike = new("robot to police bike", Form.Robot, Form.PoliceBike, g => g.policeBikeToRobotTransformation, 0f, false, 1.5f, true, ModelBack.Never);
    static readonly Transformation CarToRobot = new("car to robot", Form.Car, Form.Robot, g => g.CarToRobotTransformation, -1.2f, false, 1.5f, false, ModelBack.Never);
    static readonly Transformation CarToHoverCar = new("car to hover car", Form.Car, Form.HoverCar, g => g.CarToHoverCarTransformation, -0.5f, false, 1f, false, ModelBack.Never);
    static readonly Transformation HoverCarToCar = new("hover car to car", Form.HoverCar, Form.Car, g => g.HoverCarToCarTransformation, -0.5f, false, 1f, true, ModelBack.BeforeSwap);
    static readonly Transformation HoverCarToRobot = new("hover car to robot", Form.HoverCar, Form.Robot, g => g.HoverCarToRobotTransformation, -0.5f, false, 3f, true, ModelBack.BeforeSwap);
    static readonly Transformation PoliceBikeToRobot = new("police bike to robot", Form.PoliceBike, Form.Robot, g => g.RobotToBikeTransformation, 0f, false, 1.5f, true, ModelBack.AfterSwap);

    // ---- button operations ---------------------------------------------------------------

    public void Switch_Robot_To_Car_Transformation() => Begin(RobotToCar);
    public void Switch_Robot_To_HoverCar_Transformation() => Begin(RobotToHoverCar);
    public void Switch_Robot_To_PoliceBike_TransFormation() => Begin(RobotToPoliceBike);
    public void Switch_Car_To_Robot_TransFormation() => Begin(CarToRobot);
    public void Switch_Car_To_HoverCar_TransFormation() => Begin(CarToHoverCar);
    public void Switch_HoverCar_To_Car_TransFormation() => Begin(HoverCarToCar);
    public void Switch_HoverCar_To_Robot_TransFormation() => Begin(HoverCarToRobot);
    public void Switch_PoliceBike_To_Robot_TransFormation() => Begin(PoliceBikeToRobot);

    GameObject? FormObject(Form f) => f switch
    {
        Form.Robot => robotPlayer,
        Form.Car => carPlayer,
        Form.HoverCar => hoverCarPlayr,
        _ => policeBikePlayer,
    };

    void SwitchForm(Form f, bool active)
    {
        switch (f)
        {
            case Form.Robot: SwitchTo_Robot(active); break;
            case Form.Car: SwitchTo_Car(active); break;
            case Form.HoverCar: SwitchTo_HoverCar(active); break;
            default: SwitchTo_PoliceBike(active); break;
        }
    }

    void Begin(Transformation t)
    {
        var from = FormObject(t.From);
        if (!MayTransform(from, t.What)) return;
        // What of the old form goes while the effect plays: the robot hides its model, stops its
        // body and loses its controls; the car goes whole but for its camera; the hover car and the
        // bike hide their model and their buttons.
        switch (t.From)
        {
            case Form.Robot:
                Child0(robotPlayer)?.SetActive(false);
                SetKinematic(robotPlayer, true);
                AllItems(rebotPlayer_Items, false);
                break;
            case Form.Car:
                carPlayer!.SetActive(false);
                Item(carPlayer_Items, 1, false);
                break;
            case Form.HoverCar:
                Child0(hoverCarPlayr)?.SetActive(false);
                Item(hoverCarPlayer_Items, 0, false);
                break;
            default:
                Child0(policeBikePlayer)?.SetActive(false);
                Item(policeBikePlayr_Items, 0, false);
                break;
        }
        ShowEffect(t.Effect(this), t.EffectY, t.RobotFacing ? RobotRotation : CurrentRotation);
        StartRoutine(Play(t), "Transformation");
    }

    // ---- the sequence (game time) --------------------------------------------------------

    IEnumerator Play(Transformation t)
    {
        yield return Wait.Seconds(t.Seconds);
        var effect = t.Effect(this);
        if (!FinishGuard(effect)) yield break;
        HideEffect(effect);
        if (t.FromModelBack == ModelBack.BeforeSwap) Child0(FormObject(t.From))?.SetActive(true);
        if (t.OldFormFirst) { SwitchForm(t.From, false); SwitchForm(t.To, true); }
        else { SwitchForm(t.To, true); SwitchForm(t.From, false); }
        if (t.FromModelBack == ModelBack.AfterSwap) Child0(FormObject(t.From))?.SetActive(true);
        AfterFinish();
    }
}
