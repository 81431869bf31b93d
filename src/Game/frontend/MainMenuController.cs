using System.Collections;
using System.Globalization;
using System.Numerics;
using Steelshift.Engine;

/// <summary>
/// The front end: the menu screens, the two level lists, the robot shop, and — because it is kept
/// across scene loads — the in-level pause, victory, completion and failure panels.
/// </summary>
// The button sounds play through the audio source on its own object.
[MustCarry(typeof(AudioSource))]
public partial class MainMenuController : Behaviour, ICheckedContent
{
    public enum ActiveScreen { MainMenu = 0, ModeSelection = 1, LevelSelection = 2, LevelSelectionSingleMissions = 3, RobotSelection = 4, Gameplay = 5, Exit = 6 }

    /// <summary>A robot colour option (not used by any operation).</summary>
    public class CharacterColors
    {
        /// <summary>The colour's material (read by nothing). Default none.</summary>
        public Material? RobotColor;
        /// <summary>The colour's price in diamonds (read by nothing). Default 0.</summary>
        public int ColorPrice;
    }

    /// <summary>One robot of the shop.</summary>
    public class Specs
    {
        /// <summary>The robot's name (shown by no operation). Default "".</summary>
        public string name = "";
        /// <summary>Stat bar values, fractions of a full bar (0 to 1). Default 0.</summary>
        [Range(0, 1)] public float power, stamina, attack;
        /// <summary>Price in diamonds; 0 for the robot every player owns. Default 0.</summary>
        // A negative price would pay the player for buying.
        [Range(0, 1000000)] public int price;
        /// <summary>Colour variants with their prices (read by nothing). Default none.</summary>
        public CharacterColors[] characterColors = System.Array.Empty<CharacterColors>();
        /// <summary>The robot's display model on the robot screen, shown only while it is the one chosen.</summary>
        [Required] public GameObject? character;
    }

    /// <summary>The robot screen's widgets.</summary>
    public class SpecsUI
    {
        /// <summary>Text for the robot's name (written by no operation). Default none.</summary>
        public UiText? name;
        /// <summary>Stat bars: images whose fill glides to the chosen robot's power, stamina and attack.</summary>
        [Required] public UiImage? powerfill, staminafill, attackfill;
        /// <summary>Price text; its parent object is the price panel, shown for a robot not owned yet.</summary>
        [Required] public UiText? price;
        /// <summary>Smoothing time of the stat bars, seconds. Default 0.15.</summary>
        [Range(0, 60)] public float sliderSmoothTime = 0.15f;
    }

    /// <summary>The single instance (a new run starts without one).</summary>
    public static MainMenuController? menuController { get => Controller.Value; set => Controller.Value = value; }
    static readonly RunLocal<MainMenuController?> Controller = new();
    /// <summary>The screen the menu is on; outlives scene loads (the loader reads it). A new run starts on the main menu.</summary>
    public static ActiveScreen activeScreen { get => Screen.Value; set => Screen.Value = value; }
    static readonly RunLocal<ActiveScreen> Screen = new(ActiveScreen.MainMenu);

    /// <summary>The button sounds (a sound data asset).</summary>
    [Required] public SoundData? soundManager;
    [RuntimeOnly] public AudioSource? audioSource;
    /// <summary>Notice shown when the diamonds do not cover a robot's price.</summary>
    [Required] public GameObject? noCash;
    /// <summary>The top bar, showing the points and the diamonds.</summary>
    [Required] public GameObject? UpperBar;
    /// <summary>The top bar's texts: the points (TotalCoins) and the diamonds, refreshed every frame.</summary>
    [Required] public UiText? UpperBarCoins, UpperBarDiamonds;
    /// <summary>The quit confirmation panel.</summary>
    [Required] public GameObject? exitPanel;
    /// <summary>The menu panel (main menu and mode screen), and the part of it shown only on the main menu.</summary>
    [Required] public GameObject? MenuPanel, MainMenuLive;
    /// <summary>Addresses opened by the rate-us, more-games and privacy buttons (http/https). Default "".</summary>
    [Required] public string RateUsLink = "", MoreGamesLink = "", PrivacyPolicyLink = "";

    /// <summary>Level buttons of the mode-0 (day) list. Default 0.</summary>
    [Range(0, 100)] public int TotalLevels;
    /// <summary>The mode-0 level list's panel.</summary>
    [Required] public GameObject? LevelSelectionPanel;
    /// <summary>Local scale (x, y) given to each mode-0 level button (z is 0). Default (1, 1).</summary>
    public Vector2 LevelButtonScale = Vector2.One;
    /// <summary>The object the mode-0 level buttons are made under.</summary>
    [Required] public GameObject? LevelsParent;
    /// <summary>The button that continues once a mode-0 level is chosen.</summary>
    [Required] public GameObject? NextButton;
    [RuntimeOnly] public List<GameObject> LevelsObjects = new();
    /// <summary>The number shown on each mode-0 level button, one per level. Default none.</summary>
    public List<int> LevelPoints = new();
    /// <summary>Level-button template of the mode-0 list (copied once per level; its LevelContent is set up).</summary>
    [Required, MustCarry(typeof(LevelContent))] public GameObject? LevelButton;

    /// <summary>Level buttons of the mode-1 (night) list. Default 0.</summary>
    [Range(0, 100)] public int TotalLevels_S;
    /// <summary>The mode-1 level list's panel.</summary>
    [Required] public GameObject? LevelSelectionPanel_singleMission;
    /// <summary>Local scale (x, y) given to each mode-1 level button (z is 0). Default (1, 1).</summary>
    public Vector2 LevelButtonScale_s = Vector2.One;
    /// <summary>The object the mode-1 level buttons are made under.</summary>
    [Required] public GameObject? LevelsParent_s;
    /// <summary>The button that continues once a mode-1 level is chosen.</summary>
    [Required] public GameObject? NextButton_S;
    [RuntimeOnly] public List<GameObject> LevelsObjects_s = new();
    /// <summary>The number shown on each mode-1 level button, one per level. Default none.</summary>
    public List<int> LevelPoints_s = new();
    /// <summary>Level-button template of the mode-1 list (copied once per level; its LevelContent is set up).</summary>
    [Required, MustCarry(typeof(LevelContent))] public GameObject? LevelButton_s;

    /// <summary>Unlocks ten levels in every mode at start-up (never in a release). Default false.</summary>
    public bool TestMode;

    /// <summary>The robot screen, and the backdrop the level lists and the robot screen share.</summary>
    [Required] public GameObject? CharacterSelectionPanel, CharacterSelectionBg;
    /// <summary>The robot screen's camera animation, reset on every robot change.</summary>
    [Required] public Animator? animatedCamera;
    /// <summary>Robot screen controls: select (owned robot), buy (not owned), the purchase sound (switched on to play) and the price panel.</summary>
    [Required] public GameObject? SelectButton, BuyButton, BuySound, pricePanel;
    /// <summary>The robot screen's widgets.</summary>
    public SpecsUI specificationUI = new();
    /// <summary>The robots of the shop, in screen order; the index is the stored colour. At least one.</summary>
    [Required] public Specs[] specifications = System.Array.Empty<Specs>();
    /// <summary>The robot shown on the robot screen (an index into <see cref="specifications"/>). Default 0.</summary>
    public int index;
    [RuntimeOnly] public float refSmoothVel;

    static string Dec(int v) => v.ToString(CultureInfo.InvariantCulture);
    static void Set(GameObject? go, bool active) { if (go != null) go.SetActive(active); }

    protected override void OnStart() => StartRoutine(Initialise(), nameof(Initialise));

    IEnumerator Initialise()
    {
        menuController = this;
        if (TestMode)
        {
            for (int mode = 0; mode <= 2; mode++)
            {
                GameData.SelectedMode = mode;
                GameData.UnlockedLevel = 10;
            }
            GameData.SelectedMode = 0;
        }
        audioSource = GetComponent<AudioSource>();
        KeepAcrossScenes(GameObject);
        SetCharacterSpecs(0);
        yield return Wait.RealSeconds(1f);
    }

    // Every level button shows its points, and the screen opens on a robot of the table.
    void ICheckedContent.CheckContent(ContentCheck check)
    {
        if (LevelPoints.Count < TotalLevels)
            check.Error(nameof(LevelPoints), "has " + LevelPoints.Count + " entries for " + TotalLevels + " levels (TotalLevels): every level button shows one");
        if (LevelPoints_s.Count < TotalLevels_S)
            check.Error(nameof(LevelPoints_s), "has " + LevelPoints_s.Count + " entries for " + TotalLevels_S + " levels (TotalLevels_S): every level button shows one");
        if (specifications.Length > 0 && (index < 0 || index >= specifications.Length))
            check.Error(nameof(index), "is " + index + ", and the robot table has " + specifications.Length + " robots (0 to " + (specifications.Length - 1) + ")");
    }

    int _shownCoins = int.MinValue, _shownDiamonds = int.MinValue;

    protected override void OnUpdate()
    {
        // The texts follow the store every frame; new text only when a value changed, so a level
        // played with the front end kept makes no garbage per frame.
        int coins = GameData.TotalCoins, diamonds = GameData.TotalDiamonds;
        if (UpperBarCoins != null && (coins != _shownCoins || UpperBarCoins.Text.Length == 0)) { UpperBarCoins.Text = Dec(coins); _shownCoins = coins; }
        if (UpperBarDiamonds != null && (diamonds != _shownDiamonds || UpperBarDiamonds.Text.Length == 0)) { UpperBarDiamonds.Text = Dec(diamonds); _shownDiamonds = diamonds; }
        SmoothOutSliders();
    }

    void Play(AudioClip? clip)
    {
        if (soundManager != null && audioSource != null) soundManager.PlayFX(audioSource, clip);
    }

    // ---- screens --------------------------------------------------------------------------

    public void OpenMainMenu()
    {
        Set(UpperBar, true); Set(MainMenuLive, true); Set(MenuPanel, true);
        Set(CharacterSelectionBg, false); Set(LevelSelectionPanel, false); Set(LevelSelectionPanel_singleMission, false);
        Set(CharacterSelectionPanel, false); Set(GamePlayPanel, false);
        activeScreen = ActiveScreen.MainMenu;
    }

    public void OpenModeSelection()
    {
        Set(UpperBar, true); Set(MenuPanel, true);
        Set(LevelSelectionPanel, false); Set(LevelSelectionPanel_singleMission, false);
        Set(CharacterSelectionPanel, false); Set(GamePlayPanel, false); Set(MainMenuLive, false);
        activeScreen = ActiveScreen.ModeSelection;
    }

    public void OpenLevelSelection()
    {
        Set(UpperBar, true); Set(CharacterSelectionBg, true); Set(LevelSelectionPanel, true);
        Set(CharacterSelectionPanel, false); Set(MenuPanel, false); Set(GamePlayPanel, false);
        activeScreen = ActiveScreen.LevelSelection;
    }

    public void OpenLevelSelection_SingleMissions()
    {
        Set(UpperBar, true); Set(CharacterSelectionBg, true); Set(LevelSelectionPanel_singleMission, true);
        Set(LevelSelectionPanel, false); Set(CharacterSelectionPanel, false); Set(MenuPanel, false); Set(GamePlayPanel, false);
        activeScreen = ActiveScreen.LevelSelectionSingleMissions;
    }

    public void OpenCharacterSelection()
    {
        Set(UpperBar, true); Set(CharacterSelectionPanel, true);
        Set(MainMenuLive, false); Set(LevelSelectionPanel, false); Set(LevelSelectionPanel_singleMission, false);
        Set(MenuPanel, false); Set(GamePlayPanel, false);
        activeScreen = ActiveScreen.RobotSelection;
        Mediation_Manager.ShowInterstitialIfPresent();
    }

    public void OpenGamePlay()
    {
        activeScreen = ActiveScreen.MainMenu;
        Set(GamePlayPanel, true);
        Set(UpperBar, false); Set(LevelSelectionPanel, false); Set(LevelSelectionPanel_singleMission, false);
        Set(CharacterSelectionPanel, false); Set(MenuPanel, false);
        Scenes.Load("Loading");
    }

    public void OpenExitPanel() => Set(exitPanel, true);

    public void OnClickPlay()
    {
        Play(soundManager?.playSound);
        switch (activeScreen)
        {
            case ActiveScreen.MainMenu: OpenModeSelection(); break;
            case ActiveScreen.ModeSelection:
                if (GameData.SelectedMode != 0) OpenLevelSelection_SingleMissions(); else OpenLevelSelection();
                break;
            case ActiveScreen.LevelSelection:
            case ActiveScreen.LevelSelectionSingleMissions: OpenCharacterSelection(); break;
            case ActiveScreen.RobotSelection: OpenGamePlay(); break;
        }
    }

    public void OnClickBack()
    {
        Play(soundManager?.closeSound);
        switch (activeScreen)
        {
            case ActiveScreen.MainMenu: OpenExitPanel(); break;
            case ActiveScreen.ModeSelection:
            case ActiveScreen.LevelSelection:
            case ActiveScreen.LevelSelectionSingleMissions: OpenMainMenu(); break;
            case ActiveScreen.RobotSelection: OpenLevelSelection(); break;
        }
    }

    public void SelectMode(int Index)
    {
        GameData.SelectedMode = Index;
        if (Index == 1)
        {
            OpenLevelSelection_SingleMissions();
            InitializeLevel_SingleMissions();
        }
        else if (Index == 0)
        {
            OpenLevelSelection();
            InitializeLevels();
        }
        Play(soundManager?.playSound);
    }

    // ---- level lists ------------------------------------------------------------------------

    public void InitializeLevels() => BuildList(LevelsObjects, LevelButton, TotalLevels, LevelPoints, LevelsParent, LevelButtonScale);
    public void InitializeLevel_SingleMissions() => BuildList(LevelsObjects_s, LevelButton_s, TotalLevels_S, LevelPoints_s, LevelsParent_s, LevelButtonScale_s);

    void BuildList(List<GameObject> objects, GameObject? template, int total, List<int> points, GameObject? parent, Vector2 scale)
    {
        foreach (var o in objects) if (o != null) Destroy(o);
        objects.Clear();
        if (template == null) { Log.Error("No level-button template for a level list"); return; }
        for (int i = 0; i < total; i++)
        {
            var button = Instantiate(template);
            button.Name = Dec(i);
            var content = button.GetComponent<LevelContent>();
            if (content != null)
            {
                content.LevelIndex = i;
                if (GameData.UnlockedLevel < i) content.LockedButton();
                else content.UnlockedButton();
                if (content.LevelNo != null) content.LevelNo.Text = Dec(i + 1);
                if (content.coinText != null) content.coinText.Text = i < points.Count ? Dec(points[i]) : "";
            }
            if (parent != null) button.Transform.SetParent(parent.Transform);
            button.Transform.LocalScale = new Vector3(scale.X, scale.Y, 0f);
            objects.Add(button);
        }
    }

    public void OnClickLevel(int levelno) => ChooseLevel(levelno, LevelsObjects, NextButton);
    public void OnClickLevel_SingleMission(int levelno) => ChooseLevel(levelno, LevelsObjects_s, NextButton_S);

    void ChooseLevel(int levelno, List<GameObject> objects, GameObject? next)
    {
        GameData.CurrentLevel = levelno;
        Log.Info("Level Selected Is :" + Dec(GameData.CurrentLevel));
        for (int i = 0; i < objects.Count; i++)
        {
            var c = objects[i] != null ? objects[i].GetComponent<LevelContent>() : null;
            if (c == null) continue;
            bool chosen = i == levelno;
            Set(c.Highlight, chosen);
            c.SetHighlightAnimation(chosen);
            Set(c.Normal, !chosen && GameData.UnlockedLevel >= c.LevelIndex);
        }
        Play(soundManager?.playSound);
        Set(next, true);
    }

    /// <summary>How many levels the selected mode's list offers (the next button's bound).</summary>
    public int LevelCountOfSelectedMode => GameData.SelectedMode == 0 ? TotalLevels : TotalLevels_S;

    // ---- robot screen -----------------------------------------------------------------------

    public void NextCharacter()
    {
        Play(soundManager?.nextbtnSound);
        if (specifications.Length == 0) { Log.Warning("The robot table is empty"); return; }
        index = index + 1 >= specifications.Length ? 0 : index + 1;
        SetCharacterSpecs(index);
        ShowCharacter();
    }

    public void PreviousCharacter()
    {
        Play(soundManager?.previousbtnSound);
        if (specifications.Length == 0) { Log.Warning("The robot table is empty"); return; }
        index = index - 1 < 0 ? specifications.Length - 1 : index - 1;
        SetCharacterSpecs(index);
        ShowCharacter();
    }

    public void ShowCharacter()
    {
        for (int i = 0; i < specifications.Length; i++) Set(specifications[i]?.character, i == index);
    }

    public void SetCharacterSpecs(int i)
    {
        animatedCamera?.Rebind();
        if (i < 0 || i >= specifications.Length) return;
        var pricePanelOfText = specificationUI.price?.Transform.Parent?.GameObject;
        if (GameData.UnlockedColor < i)
        {
            Set(SelectButton, false); Set(BuyButton, true); Set(pricePanelOfText, true);
            if (specificationUI.price != null) specificationUI.price.Text = Dec(specifications[i].price);
        }
        else
        {
            Set(SelectButton, true); Set(BuyButton, false); Set(pricePanelOfText, false);
        }
    }

    public void Select_Robot()
    {
        // Only an owned robot can be chosen, whatever a button says.
        if (index > GameData.UnlockedColor) { Log.Warning("Robot " + index + " is not owned yet"); return; }
        GameData.SelectedColor = index;
        // The index chosen and the value read back from the store, said in words.
        Log.Info("Robot " + Dec(index) + " selected (stored: " + Dec(GameData.SelectedColor) + ")");
    }

    public void BuyRobot()
    {
        if (index < 0 || index >= specifications.Length) return;
        // Buying an owned robot again would charge twice and could lower what the player owns.
        if (index <= GameData.UnlockedColor) { Log.Warning("Robot " + index + " is already owned"); return; }
        int price = specifications[index].price;
        if (GameData.TotalDiamonds < price)
        {
            Set(noCash, true);
            return;
        }
        GameData.TotalDiamonds = GameData.TotalDiamonds - price;
        GameData.UnlockedColor = index;
        GameData.UnlockedCharacter = index;
        Set(SelectButton, true); Set(BuyButton, false); Set(BuySound, true); Set(pricePanel, false);
    }

    public void SmoothOutSliders()
    {
        if (index < 0 || index >= specifications.Length) return;
        var s = specifications[index];
        var ui = specificationUI;
        float dt = Time.DeltaTime;
        if (ui.powerfill != null) ui.powerfill.FillAmount = Mathx.SmoothDamp(ui.powerfill.FillAmount, s.power, ref refSmoothVel, ui.sliderSmoothTime, dt);
        if (ui.staminafill != null) ui.staminafill.FillAmount = Mathx.SmoothDamp(ui.staminafill.FillAmount, s.stamina, ref refSmoothVel, ui.sliderSmoothTime, dt);
        if (ui.attackfill != null) ui.attackfill.FillAmount = Mathx.SmoothDamp(ui.attackfill.FillAmount, s.attack, ref refSmoothVel, ui.sliderSmoothTime, dt);
    }

    // ---- links and quitting -----------------------------------------------------------------

    public void RateUs() { Application.OpenUrl(RateUsLink); Play(soundManager?.normalbtnSound); }
    public void MoreGames() { Application.OpenUrl(MoreGamesLink); Play(soundManager?.normalbtnSound); }
    public void PrivacyPolicy() { Application.OpenUrl(PrivacyPolicyLink); Play(soundManager?.normalbtnSound); }

    public void GameQuit()
    {
        Play(soundManager?.closeSound);
        Application.Quit();
    }

    public void DestroyThisInstance()
    {
        activeScreen = ActiveScreen.MainMenu;
        Destroy(GameObject);
    }
}
