using System.Collections;
using System.Globalization;
using System.Numerics;
using Steelshift.Engine;

/// <summary>
/// The front end: the menu screens, the two level lists, the robot shop, and — because it is kept
/// across scene loads — the in-level pause, victory, completion and failure panels.
/// </summary>
public partial class MainMenuController : Behaviour
{
    public enum ActiveScreen { MainMenu = 0, ModeSelection = 1, LevelSelection = 2, LevelSelectionSingleMissions = 3, RobotSelection = 4, Gameplay = 5, Exit = 6 }

    /// <summary>A robot colour option (not used by any operation).</summary>
    public class CharacterColors
    {
        public Material? RobotColor;
        public int ColorPrice;
    }

    /// <summary>One robot of the shop.</summary>
    public class Specs
    {
        public string name = "";
        /// <summary>Stat bar values, fractions of a full bar.</summary>
        public float power, stamina, attack;
        /// <summary>Price in diamonds.</summary>
        public int price;
        public CharacterColors[] characterColors = System.Array.Empty<CharacterColors>();
        /// <summary>The robot's display model on the robot screen.</summary>
        public GameObject? character;
    }

    /// <summary>The robot screen's widgets.</summary>
    public class SpecsUI
    {
        public UiText? name;
        public UiImage? powerfill, staminafill, attackfill;
        /// <summary>Price text; its parent object is the price panel.</summary>
        public UiText? price;
        public float sliderSmoothTime = 0.15f;
    }

    /// <summary>The single instance (a new run starts without one).</summary>
    public static MainMenuController? menuController { get => Controller.Value; set => Controller.Value = value; }
    static readonly RunLocal<MainMenuController?> Controller = new();
    /// <summary>The screen the menu is on; outlives scene loads (the loader reads it). A new run starts on the main menu.</summary>
    public static ActiveScreen activeScreen { get => Screen.Value; set => Screen.Value = value; }
    static readonly RunLocal<ActiveScreen> Screen = new(ActiveScreen.MainMenu);

    public SoundData? soundManager;
    [RuntimeOnly] public AudioSource? audioSource;
    public GameObject? noCash;
    public GameObject? UpperBar;
    public UiText? UpperBarCoins, UpperBarDiamonds;
    public GameObject? exitPanel;
    public GameObject? MenuPanel, MainMenuLive;
    public string RateUsLink = "", MoreGamesLink = "", PrivacyPolicyLink = "";

    [Range(0, 100)] public int TotalLevels;
    public GameObject? LevelSelectionPanel;
    public Vector2 LevelButtonScale = Vector2.One;
    public GameObject? LevelsParent;
    public GameObject? NextButton;
    [RuntimeOnly] public List<GameObject> LevelsObjects = new();
    public List<int> LevelPoints = new();
    /// <summary>Level-button template of the mode-0 list.</summary>
    public GameObject? LevelButton;

    [Range(0, 100)] public int TotalLevels_S;
    public GameObject? LevelSelectionPanel_singleMission;
    public Vector2 LevelButtonScale_s = Vector2.One;
    public GameObject? LevelsParent_s;
    public GameObject? NextButton_S;
    [RuntimeOnly] public List<GameObject> LevelsObjects_s = new();
    public List<int> LevelPoints_s = new();
    /// <summary>Level-button template of the mode-1 list.</summary>
    public GameObject? LevelButton_s;

    /// <summary>Unlocks ten levels in every mode at start-up (never in a release).</summary>
    public bool TestMode;

    public GameObject? CharacterSelectionPanel, CharacterSelectionBg;
    /// <summary>The robot screen's camera animation, reset on every robot change.</summary>
    public Animator? animatedCamera;
    public GameObject? SelectButton, BuyButton, BuySound, pricePanel;
    public SpecsUI specificationUI = new();
    public Specs[] specifications = System.Array.Empty<Specs>();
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
        ValidateContent();
        SetCharacterSpecs(0);
        yield return Wait.RealSeconds(1f);
    }

    // A negative price would pay the player for buying; designers get told, players are protected.
    void ValidateContent()
    {
        foreach (var s in specifications)
            if (s != null && s.price < 0)
            {
                Log.Warning("Robot \"" + s.name + "\" has a negative price; treated as 0");
                s.price = 0;
            }
        if (LevelPoints.Count < TotalLevels) Log.Warning("LevelPoints has fewer entries than TotalLevels");
        if (LevelPoints_s.Count < TotalLevels_S) Log.Warning("LevelPoints_s has fewer entries than TotalLevels_S");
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
