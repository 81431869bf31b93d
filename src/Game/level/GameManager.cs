using System.Collections;
using System.Globalization;
using System.Numerics;
using Steelshift.Engine;

/// <summary>
/// The in-level controller: sets the level up from the stored mode and level, shows the objective,
/// counts what the player earns, completes the level, keeps the shared health, and switches the
/// player between its forms through timed transformation sequences.
/// </summary>
// Its object's first four children are the pickup notices: 0 diamond (shown here), 1 health kit,
// 2 gun, 3 booster (shown by the pickups).
[ReadsChild(3)]
public partial class GameManager : Behaviour, ICheckedContent
{
    /// <summary>A kill-mode level's targets.</summary>
    public class SingleMission_Mode
    {
        /// <summary>Kills needed to complete the mission, of any kind. Default 0.</summary>
        public int totalEnemy;
        /// <summary>Robots to kill (shown as "/ n"). Default 0.</summary>
        public int Robots;
        /// <summary>Flying cars to kill; also how many of the flying cars are activated at start. Default 0.</summary>
        public int FlyingCars;
        /// <summary>Hover cars to kill; also how many of the hover cars are activated at start. Default 0.</summary>
        public int FlyingHoverCars;
        /// <summary>Road cars to kill. Default 0.</summary>
        public int roadCars;
    }

    /// <summary>Flying enemies that a kill-mode level activates (inactive at start).</summary>
    public class SingleMssionFlyingAI
    {
        /// <summary>Flying enemy cars, inactive at start; the first ones are activated (read from element 0). Default none.</summary>
        public GameObject[] flyingCar = System.Array.Empty<GameObject>();
        /// <summary>Enemy hover cars, inactive at start; the first ones are activated (read from element 1). Default none.</summary>
        public GameObject[] HoverCar = System.Array.Empty<GameObject>();
    }

    /// <summary>The level's instance; set at creation, never cleared (a new run starts without one).</summary>
    public static GameManager? manager { get => Manager.Value; set => Manager.Value = value; }
    static readonly RunLocal<GameManager?> Manager = new();

    /// <summary>Current health in hit points, shared by every form; the scene value is the starting health. Default 100.</summary>
    [Range(1, 1000000)] public float TotalHealth = 100f;
    /// <summary>HUD text showing the points (the kills in the kill mode).</summary>
    [Required] public UiText? CoinsText;
    /// <summary>HUD text showing the level's target number.</summary>
    [Required] public UiText? LevelPointsText;
    /// <summary>HUD text showing the diamonds collected over all levels.</summary>
    [Required] public UiText? DiamondText;
    /// <summary>HUD text showing the objective sentence ("Collect 300 Points To Complete The Mission").</summary>
    [Required] public UiText? levelObjective;
    /// <summary>Environment template copied at its own position and rotation at level start (the city); none: nothing copied.</summary>
    public GameObject? Env;
    [RuntimeOnly] public GameObject? env;
    /// <summary>The points-mode level records (modes 0 and 1), indexed by the current level.</summary>
    [Required] public LevelData? LevelDataCarrer_Mode;
    /// <summary>Kill-mode HUD texts showing each kind's target ("/ n"): robots, road cars, flying cars, hover cars; none: not shown.</summary>
    public UiText? totalRobotText, totalCarText, totalflyingCarText, totalhoverCarText;
    /// <summary>Kill-mode HUD texts showing each kind's kills so far, same order; none: not shown.</summary>
    public UiText? currentRobotText, currentCarText, currentflyingCarText, currenthoverCarText;
    /// <summary>On-screen controls of the robot form, hidden at completion.</summary>
    [Required] public GameObject? RobotUI;
    /// <summary>On-screen controls of the lion and jet variants, hidden at completion; none: this level has no such forms.</summary>
    public GameObject? LionUI, JetUI;
    /// <summary>On-screen controls of the vehicle forms, hidden at completion.</summary>
    [Required] public GameObject? CarUI;
    /// <summary>The kill-mode level records (mode 2), indexed by the current level. Default none.</summary>
    public SingleMission_Mode[] singleMission = System.Array.Empty<SingleMission_Mode>();
    /// <summary>The kill mode's flying enemies: element 0 holds the flying cars, element 1 the hover cars. Default none.</summary>
    public SingleMssionFlyingAI[] singleMssionFlyingAI = System.Array.Empty<SingleMssionFlyingAI>();
    /// <summary>Set when the level completes; false in the scene. Default false.</summary>
    public bool isLevelComplete;
    /// <summary>True while the player lives; must be true in the scene (death clears it). Default true.</summary>
    public bool isplayerAlive = true;
    /// <summary>Victory camera rig switched on for the robot's win pose.</summary>
    [Required] public GameObject? RobotCam;
    /// <summary>Candidate start points; the robot starts at one drawn at random (its rotation kept).</summary>
    [Required] public GameObject[] playerPositions = System.Array.Empty<GameObject>();
    /// <summary>The form the player controls now; set at creation (the robot) and by form switching. Default none.</summary>
    public GameObject? currentPlayer;
    /// <summary>Kills counted by <c>robotKilled</c> this level. Default 0.</summary>
    public int roboCount;

    /// <summary>True once a completion has been scheduled or has run: the first outcome of a level wins.</summary>
    [RuntimeOnly] public bool completionPending;
    /// <summary>True once the player died with no completion under way: later completions do nothing.</summary>
    [RuntimeOnly] public bool levelFailed;

    static string Dec(int v) => v.ToString(CultureInfo.InvariantCulture);
    static void SetText(UiText? t, string s) { if (t != null) t.Text = s; }

    // The level starts in the robot with the player alive: nothing resets these before the first frame.
    void ICheckedContent.CheckContent(ContentCheck check)
    {
        if (!isplayerAlive) check.Error(nameof(isplayerAlive), "must be true in the scene (the player starts alive; armed cars stop aiming when it is false)");
        if (isLevelComplete) check.Error(nameof(isLevelComplete), "must be false in the scene (the level has not been won yet)");
        const string RobotFirst = " in the scene: the robot is the form at level start";
        if (!isRobot) check.Error(nameof(isRobot), "must be true" + RobotFirst);
        if (isCar) check.Error(nameof(isCar), "must be false" + RobotFirst);
        if (isHoverCar) check.Error(nameof(isHoverCar), "must be false" + RobotFirst);
        if (isPoliceBike) check.Error(nameof(isPoliceBike), "must be false" + RobotFirst);
    }

    protected override void OnCreate()
    {
        manager = this;
        // Subscribers from an earlier level would be called into destroyed soldiers.
        PlayerHealth.ClearDeathSubscribers();
        if (Env != null) env = Instantiate(Env, Env.Transform.Position, Env.Transform.Rotation);
        PlaceAtStart();
        currentPlayer = robotPlayer;
        if (GameData.SelectedMode == 1) FindEnemies();
        EraseData();
        int mode = GameData.SelectedMode;
        if (mode == 0 || mode == 1)
        {
            var rec = PointsRecord();
            if (rec != null)
            {
                SetText(LevelPointsText, Dec(rec.TotalEnemies));
                SetText(levelObjective, "Collect " + (LevelPointsText?.Text ?? Dec(rec.TotalEnemies)) + " Points To Complete The Mission");
            }
            SetText(DiamondText, Dec(GameData.TotalDiamonds));
            SetText(CoinsText, Dec(GameData.TotalCoins));
        }
        else
        {
            var rec = KillRecord();
            if (rec != null)
            {
                SetText(LevelPointsText, Dec(rec.totalEnemy));
                SetText(levelObjective, "Kill " + (LevelPointsText?.Text ?? Dec(rec.totalEnemy)) + " Enemies To Complete The Mission");
                UpdateData();
            }
            if (GameData.CurrentLevel >= 1) ActivateParent(totalflyingCarText);
            if (GameData.CurrentLevel >= 2) ActivateParent(totalhoverCarText);
            ActivateFlyingAI();
            SetText(DiamondText, Dec(GameData.TotalDiamonds));
            SetText(CoinsText, Dec(GameData.TotalEenemies));
        }
    }

    void PlaceAtStart()
    {
        if (robotPlayer == null) return;
        if (playerPositions.Length == 0)
        {
            Log.Warning("No start points: the robot stays where the scene put it");
            return;
        }
        var point = playerPositions[Rand.Range(0, playerPositions.Length)];
        if (point != null) robotPlayer.Transform.Position = point.Transform.Position;
    }

    static void ActivateParent(UiText? t)
    {
        var p = t?.Transform.Parent;
        if (p != null) p.GameObject.SetActive(true);
    }

    // Stored values index the tables unchecked in the original rules; an edited or old store
    // (or the next button after the last level) would fail the whole level start, so the index is
    // clamped with a warning and the store is left alone.
    Levels? PointsRecord()
    {
        var levels = LevelDataCarrer_Mode?.levels;
        if (levels == null || levels.Length == 0)
        {
            Log.Error("GameManager has no level records for mode " + GameData.SelectedMode);
            return null;
        }
        return levels[ClampLevel(levels.Length)];
    }

    SingleMission_Mode? KillRecord()
    {
        if (singleMission.Length == 0)
        {
            Log.Error("GameManager has no kill-mode records");
            return null;
        }
        return singleMission[ClampLevel(singleMission.Length)];
    }

    static int ClampLevel(int count)
    {
        int level = GameData.CurrentLevel;
        if (level >= 0 && level < count) return level;
        Log.Warning("Level " + level + " has no record; using " + Mathx.Clamp(level, 0, count - 1));
        return Mathx.Clamp(level, 0, count - 1);
    }

    /// <summary>Number of level records of the running mode (for the front end's next button).</summary>
    public int LevelCount => GameData.SelectedMode is 0 or 1 ? (LevelDataCarrer_Mode?.levels.Length ?? 0) : singleMission.Length;

    // ---- operations other parts call ---------------------------------------------------

    public void Current_Player(GameObject player)
    {
        currentPlayer = player;
        if (GameData.SelectedMode == 1) FindEnemies();
    }

    /// <summary>Every droid sight in the scene takes the current player as its target.</summary>
    public void FindEnemies()
    {
        foreach (var sight in GameObject.FindAll<IPlayerTargeting>()) sight.CurrentPlayer();
    }

    public void EraseData()
    {
        GameData.TotalCoins = 0;
        GameData.TotalEenemies = 0;
        GameData.TotalRobots = 0;
        GameData.TotalCars = 0;
        GameData.TotalFlyingCars = 0;
        GameData.TotalHoverCars = 0;
    }

    public void AddCoins() => SetText(CoinsText, Dec(GameData.TotalCoins));

    public void AddDiamonds()
    {
        if (Transform.ChildCount > 0) Transform.GetChild(0).GameObject.SetActive(true);
        GameData.TotalDiamonds = GameData.TotalDiamonds + 1;
        SetText(DiamondText, Dec(GameData.TotalDiamonds));
    }

    /// <summary>True while a completion may still happen: none pending or done, player alive.</summary>
    bool MayComplete => !completionPending && !isLevelComplete && !levelFailed && TotalHealth > 0f && isplayerAlive;

    public void CarrerMode()
    {
        var rec = PointsRecord();
        if (rec == null || !MayComplete) return;
        if (GameData.TotalCoins >= rec.TotalEnemies && MainMenuController.menuController != null)
        {
            completionPending = true;
            ScheduleCall(nameof(LevelComplete_DayMode), 1f);
        }
    }

    public void CarrerMode_Night()
    {
        var rec = PointsRecord();
        if (rec == null || !MayComplete) return;
        if (GameData.TotalCoins >= rec.TotalEnemies && MainMenuController.menuController != null)
        {
            completionPending = true;
            ScheduleCall(nameof(LevelComplete_NightMode), 1f);
        }
    }

    public void LevelComplete_DayMode() => CompleteLevel(0, sendAnalytics: true);
    public void LevelComplete_NightMode() => CompleteLevel(1, sendAnalytics: false);

    void CompleteLevel(int mode, bool sendAnalytics)
    {
        // Once per load. A death after the completion was scheduled does not undo it (the first
        // outcome wins); a death before it means the level was lost.
        if (isLevelComplete || levelFailed) return;
        HideUi();
        var menu = MainMenuController.menuController;
        if (menu != null) menu.LevelComplete();
        GameData.SelectedMode = mode;
        GameData.UnlockedLevel = GameData.UnlockedLevel + 1;
        isLevelComplete = true;
        if (menu != null && menu.victoryPanel != null) menu.victoryPanel.SetActive(true);
        if (isRobot && robotPlayer != null)
        {
            var guns = robotPlayer.GetComponent<BasicBehaviour>()?.PlayerGuns;
            if (guns != null) guns.SetActive(false);
            if (RobotCam != null) RobotCam.SetActive(true);
            robotPlayer.GetComponent<Animator>()?.SetBool("win", true);
        }
        if (sendAnalytics) Analytics.Send(GameData.CurrentLevel, true);
    }

    public void HideUi()
    {
        if (RobotUI != null) RobotUI.SetActive(false);
        if (LionUI != null) LionUI.SetActive(false);
        if (CarUI != null) CarUI.SetActive(false);
        if (JetUI != null) JetUI.SetActive(false);
    }

    public void UpdateData()
    {
        var r = KillRecord();
        if (r == null) return;
        SetText(totalRobotText, "/ " + Dec(r.Robots));
        SetText(totalCarText, "/ " + Dec(r.roadCars));
        SetText(totalflyingCarText, "/ " + Dec(r.FlyingCars));
        SetText(totalhoverCarText, "/ " + Dec(r.FlyingHoverCars));
    }

    public void ActivateFlyingAI()
    {
        var r = KillRecord();
        if (r == null) return;
        if (singleMssionFlyingAI.Length > 0) ActivateFirst(singleMssionFlyingAI[0]?.flyingCar, r.FlyingCars, "flying cars");
        else if (r.FlyingCars > 0) Log.Warning("No flying cars to activate");
        if (singleMssionFlyingAI.Length > 1) ActivateFirst(singleMssionFlyingAI[1]?.HoverCar, r.FlyingHoverCars, "hover cars");
        else if (r.FlyingHoverCars > 0) Log.Warning("No hover cars to activate");
    }

    static void ActivateFirst(GameObject[]? list, int wanted, string what)
    {
        int available = list?.Length ?? 0;
        if (wanted > available) Log.Warning("Wanted " + wanted + " " + what + ", the scene has " + available);
        for (int i = 0; i < Math.Min(wanted, available); i++)
            if (list![i] != null) list[i].SetActive(true);
    }

    public void UpdateKillData_SingleMissions()
    {
        var r = KillRecord();
        if (r == null) return;
        if (GameData.TotalRobots <= r.Robots) SetText(currentRobotText, Dec(GameData.TotalRobots));
        if (GameData.TotalCars <= r.roadCars) SetText(currentCarText, Dec(GameData.TotalCars));
        if (GameData.TotalFlyingCars <= r.FlyingCars) SetText(currentflyingCarText, Dec(GameData.TotalFlyingCars));
        if (GameData.TotalHoverCars <= r.FlyingHoverCars) SetText(currenthoverCarText, Dec(GameData.TotalHoverCars));
    }

    public void SingleMissionsMode()
    {
        var r = KillRecord();
        if (r != null && GameData.TotalEenemies >= r.totalEnemy && MainMenuController.menuController != null && MayComplete)
        {
            MainMenuController.menuController.LevelComplete();
            GameData.SelectedMode = 1;
            GameData.UnlockedLevel = GameData.UnlockedLevel + 1;
            isLevelComplete = true;
        }
        SetText(CoinsText, Dec(GameData.TotalEenemies));
    }

    public void robotKilled()
    {
        roboCount = roboCount + 1;
        var rec = PointsRecord();
        if (rec != null && roboCount >= rec.TotalEnemies && MainMenuController.menuController != null && MayComplete)
        {
            MainMenuController.menuController.LevelComplete();
            GameData.UnlockedLevel = GameData.UnlockedLevel + 1;
            isLevelComplete = true;
        }
    }
}

/// <summary>What the level controller tells each droid sight when the player changes form.</summary>
public interface IPlayerTargeting
{
    void CurrentPlayer();
}
