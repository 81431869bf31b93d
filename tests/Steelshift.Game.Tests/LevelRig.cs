/*
 * Assembles a playable level for tests out of plain objects and hands back a rig whose fields
 * reach its pieces. Build writes the static game data first, then makes the optional menu, the
 * four player forms, their items and effects, and finally the level controller that refers to
 * them. Objects whose components need wiring stay inactive until their fields are set. Afterwards
 * a test drives the level through Score or by calling the controller directly. Mode and coin total
 * live in static state, so they are shared beyond a single rig.
 */
using Steelshift.Platform;

namespace Steelshift.Game.Tests;

/// <summary>
/// A level built in code: a level controller with four forms (robot with a body), their item lists
/// and effect objects, the texts, and optionally a front end. Enough for the level rules; the
/// shipped scenes carry the real models and controls.
/// </summary>
public sealed class LevelRig
{
    public GameManager gm = null!;
    public GameObject robot = null!, car = null!, hover = null!, bike = null!;
    public GameObject robotItem = null!, carItem0 = null!, carItem1 = null!, hoverItem = null!, bikeItem = null!;
    public GameObject fxRobotToCar = null!, fxRobotToHover = null!, fxRobotToBike = null!, fxCarToRobot = null!, fxCarToHover = null!,
        fxHoverToCar = null!, fxHoverToRobot = null!, fxBikeToRobot = null!;
    public UiText coins = null!, points = null!, diamonds = null!, objective = null!;
    /// <summary>
    /// Null when Build was called with frontEnd false.
    /// </summary>
    public MainMenuController? menu;
    public PlayerHealth robotHealth = null!, carHealth = null!;

    /// <summary>
    /// Without targets the level table has three rows, with 100, 150 and 300 as their TotalEnemies.
    /// The configure callback runs after the default wiring and before the controller is activated,
    /// so it can replace anything set here.
    /// </summary>
    public static LevelRig Build(Scenario s, int mode = 0, int level = 0, bool frontEnd = true, int[]? targets = null,
        Action<GameManager>? configure = null)
    {
        GameData.SelectedMode = mode;
        GameData.CurrentLevel = level;
        var r = new LevelRig();
        s.Make("Analytics").AddComponent<Analytics>();
        if (frontEnd)
        {
            var fe = s.Make("FrontEnd");
            // Kept inactive while the panels are attached, so whatever runs on activation finds
            // them assigned.
            fe.SetActive(false);
            r.menu = fe.AddComponent<MainMenuController>();
            r.menu.victoryPanel = Child(fe, "victoryPanel", false);
            r.menu.CompletePanel = Child(fe, "CompletePanel", false);
            r.menu.FailPanel = Child(fe, "FailPanel", false);
            r.menu.PausePanel = Child(fe, "PausePanel", false);
            fe.SetActive(true);
            MainMenuController.menuController = r.menu;
        }
        r.robot = Form(s, "Robot", true, out r.robotHealth);
        r.robot.AddComponent<RigidBody>();
        r.car = Form(s, "Car", false, out r.carHealth);
        r.hover = Form(s, "HoverCar", false, out _);
        r.bike = Form(s, "PoliceBike", false, out _);
        // Only the robot's item starts active, matching the robot as the one active form; a test
        // that starts in another form must switch both.
        r.robotItem = s.Make("RobotUI");
        r.carItem0 = s.Make("CarThing"); r.carItem0.SetActive(false);
        r.carItem1 = s.Make("CarUI"); r.carItem1.SetActive(false);
        r.hoverItem = s.Make("HoverUI"); r.hoverItem.SetActive(false);
        r.bikeItem = s.Make("BikeUI"); r.bikeItem.SetActive(false);
        GameObject Fx(string n) { var g = s.Make(n); g.SetActive(false); return g; }
        r.fxRobotToCar = Fx("RobotToCar"); r.fxRobotToHover = Fx("RobotToHover"); r.fxRobotToBike = Fx("RobotToBike");
        r.fxCarToRobot = Fx("CarToRobot"); r.fxCarToHover = Fx("CarToHover"); r.fxHoverToCar = Fx("HoverToCar");
        r.fxHoverToRobot = Fx("HoverToRobot"); r.fxBikeToRobot = Fx("BikeToRobot");

        var gmo = s.Make("GameManager");
        gmo.SetActive(false);
        for (int i = 0; i < 4; i++) Child(gmo, "Notice" + i, false);
        var gm = r.gm = gmo.AddComponent<GameManager>();
        UiText Text(string n) => s.Make(n).AddComponent<UiText>();
        gm.CoinsText = r.coins = Text("Coins");
        gm.LevelPointsText = r.points = Text("Points");
        gm.DiamondText = r.diamonds = Text("Diamonds");
        gm.levelObjective = r.objective = Text("Objective");
        var data = new LevelData();
        var t = targets ?? new[] { 100, 150, 300 };
        // Row numbers are one-based text: targets of 5 and 8 give LevelNo "1" with 5 and "2" with
        // 8.
        data.levels = t.Select((v, i) => new Levels { LevelNo = (i + 1).ToString(), TotalEnemies = v }).ToArray();
        gm.LevelDataCarrer_Mode = data;
        gm.robotPlayer = r.robot; gm.carPlayer = r.car; gm.hoverCarPlayr = r.hover; gm.policeBikePlayer = r.bike;
        gm.rebotPlayer_Items = new[] { r.robotItem };
        gm.carPlayer_Items = new[] { r.carItem0, r.carItem1 };
        gm.hoverCarPlayer_Items = new[] { r.hoverItem };
        gm.policeBikePlayr_Items = new[] { r.bikeItem };
        gm.RobotToCarTransformation = r.fxRobotToCar; gm.RobotToHoverCarTransformation = r.fxRobotToHover;
        gm.RobotToBikeTransformation = r.fxRobotToBike; gm.policeBikeToRobotTransformation = r.fxBikeToRobot;
        gm.CarToRobotTransformation = r.fxCarToRobot; gm.CarToHoverCarTransformation = r.fxCarToHover;
        gm.HoverCarToCarTransformation = r.fxHoverToCar; gm.HoverCarToRobotTransformation = r.fxHoverToRobot;
        // RobotUI is the same object as the robot's only list item, so toggling either affects
        // both. CarUI is a separate object, not carItem1, despite that one's name.
        gm.RobotUI = r.robotItem; gm.CarUI = s.Make("CarControls");
        var start = s.Make("Start", new Vector3(10, 0, 5));
        gm.playerPositions = new[] { start };
        configure?.Invoke(gm);
        gmo.SetActive(true);
        return r;
    }

    /// <summary>
    /// Builds the form inactive and applies the requested state last, once health and the impact
    /// effect are in place.
    /// </summary>
    static GameObject Form(Scenario s, string name, bool active, out PlayerHealth health)
    {
        var go = s.Make(name);
        go.Tag = "Player";
        go.SetActive(false);
        Child(go, "Model", true);
        health = go.AddComponent<PlayerHealth>();
        health.TotalHealth = 100;
        var fx = Child(go, "Impact", false);
        var vfx = go.AddComponent<VFXHandler>();
        vfx.GroundImpactEffect = fx;
        go.SetActive(active);
        return go;
    }

    public static GameObject Child(GameObject parent, string name, bool active)
    {
        var c = new GameObject(name);
        c.Transform.SetParent(parent.Transform, false);
        c.SetActive(active);
        return c;
    }

    /// <summary>Raises the points as a destroyed object does, then runs the mode's check.</summary>
    public void Score(int points)
    {
        // Adds to the running total, which Build does not set: from 0, scoring 60 and then 50
        // leaves 110.
        GameData.TotalCoins = GameData.TotalCoins + points;
        gm.AddCoins();
        // The mode is read at call time, and any value other than 0 takes the night check.
        if (GameData.SelectedMode == 0) gm.CarrerMode(); else gm.CarrerMode_Night();
    }
}
