using System.Collections;
using Steelshift.Engine;

/// <summary>
/// The loading scene: picks the next scene from the front end's screen and the stored mode,
/// loads it in the background and lets it in once the (time-driven) bar is nearly full.
/// </summary>
public class LoadingHandler : Behaviour
{
    [RuntimeOnly] public SceneLoadOperation? loading;
    /// <summary>The progress bar: an image whose fill glides to 1 over time; the next scene comes in at 0.97.</summary>
    [Required] public UiImage? loadingBar;
    /// <summary>Text showing the bar as a percentage.</summary>
    [Required] public UiText? loadingText;
    /// <summary>Smoothing time of the bar, seconds (it reaches 0.97 after about 2.7 of these). Default 0.6.</summary>
    [Range(0, 60)] public float LoadingTime = 0.6f;
    /// <summary>The menu scene, loaded on the way home. Default "Menu".</summary>
    [Required, SceneName] public string MenuSceneName = "Menu";
    /// <summary>The day level, loaded in mode 0. Default "CityDay".</summary>
    [Required, SceneName] public string GamePlaySceneName = "CityDay";
    /// <summary>The night level, loaded in every other mode. Default "CityNight".</summary>
    [Required, SceneName] public string GamePlaySceneNight = "CityNight";
    /// <summary>Set by next level and replay; consumed here. A new run starts without it.</summary>
    public static bool isReplay { get => Replay.Value; set => Replay.Value = value; }
    static readonly RunLocal<bool> Replay = new();
    [RuntimeOnly] public string scenetoLoad = "";
    [RuntimeOnly] public float reftime;

    protected override void OnStart()
    {
        Time.TimeScale = 1f;
        var screen = MainMenuController.activeScreen;
        var menu = MainMenuController.menuController;
        if (screen == MainMenuController.ActiveScreen.Gameplay)
        {
            scenetoLoad = MenuSceneName;
            Time.TimeScale = 1f;
            if (menu != null) menu.DestroyThisInstance();
        }
        else if (screen == MainMenuController.ActiveScreen.RobotSelection)
        {
            scenetoLoad = GameData.SelectedMode == 0 ? GamePlaySceneName : GamePlaySceneNight;
            if (isReplay) isReplay = false;
            else if (menu != null) menu.DestroyThisInstance();
        }
        else scenetoLoad = GameData.SelectedMode == 0 ? GamePlaySceneName : GamePlaySceneNight;

        // There is no fallback in the loader itself; a scene missing from the build would hang
        // the loading screen for ever, so say so and go to the menu (build index 1).
        if (!Scenes.IsInBuild(scenetoLoad))
        {
            Log.Error("Scene \"" + scenetoLoad + "\" is not in the build; loading the menu instead");
            scenetoLoad = Scenes.BuildCount > 1 ? Scenes.NameAt(1) : MenuSceneName;
        }
        loading = Scenes.LoadAsync(scenetoLoad);
        if (loading != null) loading.AllowActivation = false;
    }

    protected override void OnUpdate()
    {
        if (loadingBar == null) { if (loading != null) loading.AllowActivation = true; return; }
        loadingBar.FillAmount = Mathx.SmoothDamp(loadingBar.FillAmount, 1f, ref reftime, LoadingTime, Time.DeltaTime);
        if (loadingText != null)
        {
            float p = Mathx.RoundHalfEven(Mathx.Clamp((loadingBar.FillAmount + 0.04f) * 100f, 0f, 100f));
            loadingText.Text = Mathx.Text((int)p) + "%";
        }
        if (loadingBar.FillAmount >= 0.97f && loading != null) loading.AllowActivation = true;
    }

    /// <summary>
    /// The percentage routine nothing starts: it would hold activation back every frame and fight the
    /// per-frame step, so the percentage is shown by the per-frame step instead.
    /// </summary>
    IEnumerator Loading()
    {
        yield return Wait.RealSeconds(2f);
        while (loading != null && !loading.IsDone)
        {
            if (loadingText != null && loadingBar != null)
            {
                float p = Mathx.RoundHalfEven(Mathx.Clamp((loadingBar.FillAmount + 0.04f) * 100f, 0f, 100f));
                loadingText.Text = Mathx.Text((int)p) + "%";
            }
            Log.Info("Loading In Progress ___ :" + Mathx.Text(loading.Progress * 100f) + "%");
            yield return null;
        }
    }
}
