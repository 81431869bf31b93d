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

    // ---- button operations ---------------------------------------------------------------

    public void Switch_Robot_To_Car_Transformation()
    {
        if (!MayTransform(robotPlayer, "robot to car")) return;
        Child0(robotPlayer)?.SetActive(false);
        SetKinematic(robotPlayer, true);
        AllItems(rebotPlayer_Items, false);
        ShowEffect(RobotToCarTransformation, 0f, RobotRotation);
        StartRoutine(WaitFor_Switch_Robot_To_Car_Transformation(), nameof(WaitFor_Switch_Robot_To_Car_Transformation));
    }

    public void Switch_Robot_To_HoverCar_Transformation()
    {
        if (!MayTransform(robotPlayer, "robot to hover car")) return;
        Child0(robotPlayer)?.SetActive(false);
        SetKinematic(robotPlayer, true);
        AllItems(rebotPlayer_Items, false);
        ShowEffect(RobotToHoverCarTransformation, 0f, RobotRotation);
        StartRoutine(WaitFor_Switch_Robot_To_HoverCar_Transformation(), nameof(WaitFor_Switch_Robot_To_HoverCar_Transformation));
    }

    public void Switch_Robot_To_PoliceBike_TransFormation()
    {
        if (!MayTransform(robotPlayer, "robot to police bike")) return;
        Child0(robotPlayer)?.SetActive(false);
        SetKinematic(robotPlayer, true);
        AllItems(rebotPlayer_Items, false);
        ShowEffect(policeBikeToRobotTransformation, 0f, CurrentRotation);
        StartRoutine(WaitFor_Switch_Robot_To_PoliceBike_Transformation(), nameof(WaitFor_Switch_Robot_To_PoliceBike_Transformation));
    }

    public void Switch_Car_To_Robot_TransFormation()
    {
        if (!MayTransform(carPlayer, "car to robot")) return;
        carPlayer!.SetActive(false);
        Item(carPlayer_Items, 1, false);
        ShowEffect(CarToRobotTransformation, -1.2f, CurrentRotation);
        StartRoutine(WaitFor_Switch_Car_To_Robot_Transformation(), nameof(WaitFor_Switch_Car_To_Robot_Transformation));
    }

    public void Switch_Car_To_HoverCar_TransFormation()
    {
        if (!MayTransform(carPlayer, "car to hover car")) return;
        carPlayer!.SetActive(false);
        Item(carPlayer_Items, 1, false);
        ShowEffect(CarToHoverCarTransformation, -0.5f, CurrentRotation);
        StartRoutine(WaitFor_Switch_Car_To_HoverCar_Transformation(), nameof(WaitFor_Switch_Car_To_HoverCar_Transformation));
    }

    public void Switch_HoverCar_To_Car_TransFormation()
    {
        if (!MayTransform(hoverCarPlayr, "hover car to car")) return;
        Child0(hoverCarPlayr)?.SetActive(false);
        Item(hoverCarPlayer_Items, 0, false);
        ShowEffect(HoverCarToCarTransformation, -0.5f, CurrentRotation);
        StartRoutine(WaitFor_Switch_HOverCar_To_Car_Transformation(), nameof(WaitFor_Switch_HOverCar_To_Car_Transformation));
    }

    public void Switch_HoverCar_To_Robot_TransFormation()
    {
        if (!MayTransform(hoverCarPlayr, "hover car to robot")) return;
        Child0(hoverCarPlayr)?.SetActive(false);
        Item(hoverCarPlayer_Items, 0, false);
        ShowEffect(HoverCarToRobotTransformation, -0.5f, CurrentRotation);
        StartRoutine(WaitFor_Switch_HoverCar_To_Robot_Transformation(), nameof(WaitFor_Switch_HoverCar_To_Robot_Transformation));
    }

    public void Switch_PoliceBike_To_Robot_TransFormation()
    {
        if (!MayTransform(policeBikePlayer, "police bike to robot")) return;
        Child0(policeBikePlayer)?.SetActive(false);
        Item(policeBikePlayr_Items, 0, false);
        ShowEffect(RobotToBikeTransformation, 0f, CurrentRotation);
        StartRoutine(WaitFor_Switch_PoliceBike_To_Robot_Transformation(), nameof(WaitFor_Switch_PoliceBike_To_Robot_Transformation));
    }

    // ---- the sequences (game time) -------------------------------------------------------

    IEnumerator WaitFor_Switch_Robot_To_Car_Transformation()
    {
        yield return Wait.Seconds(1.5f);
        if (!FinishGuard(RobotToCarTransformation)) yield break;
        HideEffect(RobotToCarTransformation);
        SwitchTo_Car(true);
        SwitchTo_Robot(false);
        AfterFinish();
    }

    IEnumerator WaitFor_Switch_Robot_To_HoverCar_Transformation()
    {
        yield return Wait.Seconds(4f);
        if (!FinishGuard(RobotToHoverCarTransformation)) yield break;
        HideEffect(RobotToHoverCarTransformation);
        Child0(robotPlayer)?.SetActive(true);
        SwitchTo_HoverCar(true);
        SwitchTo_Robot(false);
        AfterFinish();
    }

    IEnumerator WaitFor_Switch_Robot_To_PoliceBike_Transformation()
    {
        yield return Wait.Seconds(1.5f);
        if (!FinishGuard(policeBikeToRobotTransformation)) yield break;
        HideEffect(policeBikeToRobotTransformation);
        SwitchTo_Robot(false);
        SwitchTo_PoliceBike(true);
        AfterFinish();
    }

    IEnumerator WaitFor_Switch_Car_To_Robot_Transformation()
    {
        yield return Wait.Seconds(1.5f);
        if (!FinishGuard(CarToRobotTransformation)) yield break;
        HideEffect(CarToRobotTransformation);
        SwitchTo_Robot(true);
        Child0(robotPlayer)?.SetActive(true);
        SwitchTo_Car(false);
        AfterFinish();
    }

    IEnumerator WaitFor_Switch_Car_To_HoverCar_Transformation()
    {
        yield return Wait.Seconds(1f);
        if (!FinishGuard(CarToHoverCarTransformation)) yield break;
        HideEffect(CarToHoverCarTransformation);
        SwitchTo_HoverCar(true);
        SwitchTo_Car(false);
        AfterFinish();
    }

    IEnumerator WaitFor_Switch_HOverCar_To_Car_Transformation()
    {
        yield return Wait.Seconds(1f);
        if (!FinishGuard(HoverCarToCarTransformation)) yield break;
        HideEffect(HoverCarToCarTransformation);
        Child0(hoverCarPlayr)?.SetActive(true);
        SwitchTo_HoverCar(false);
        SwitchTo_Car(true);
        AfterFinish();
    }

    IEnumerator WaitFor_Switch_HoverCar_To_Robot_Transformation()
    {
        yield return Wait.Seconds(3f);
        if (!FinishGuard(HoverCarToRobotTransformation)) yield break;
        HideEffect(HoverCarToRobotTransformation);
        Child0(hoverCarPlayr)?.SetActive(true);
        SwitchTo_HoverCar(false);
        SwitchTo_Robot(true);
        Child0(robotPlayer)?.SetActive(true);
        AfterFinish();
    }

    IEnumerator WaitFor_Switch_PoliceBike_To_Robot_Transformation()
    {
        yield return Wait.Seconds(1.5f);
        if (!FinishGuard(RobotToBikeTransformation)) yield break;
        HideEffect(RobotToBikeTransformation);
        SwitchTo_PoliceBike(false);
        SwitchTo_Robot(true);
        Child0(policeBikePlayer)?.SetActive(true);
        AfterFinish();
    }
}
