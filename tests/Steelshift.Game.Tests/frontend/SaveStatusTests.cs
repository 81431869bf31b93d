/*
 * Loads the menu scene with the store in different conditions and reads two text lines back by
 * their object paths. The Menu helper runs the caller's store setup after the scenario exists but
 * before the scene loads, so the menu starts with that store in use.
 */
using Steelshift.Platform;

namespace Steelshift.Game.Tests.frontend;

/// <summary>The menu's lines about saving tell the truth, on the real menu scene.</summary>
public sealed class SaveStatusTests : IDisposable
{
    const string Hint = "MainMenuController/MenuPanel/MainMenuLive/Panel/Hint";
    const string QuitLine = "MainMenuController/exitPanel/Card/Sub";
    /// <summary>
    /// The random suffix gives each test instance its own folder, so parallel or repeated runs do
    /// not meet.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "steelshift-save-status-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that never creates the folder makes Delete throw DirectoryNotFoundException,
        // which is an IOException and so is swallowed here.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    static Scenario Menu(Action beforeLoad)
    {
        var s = new Scenario();
        beforeLoad();
        s.Load("Menu");
        s.Step(2);
        return s;
    }

    static string Text(Scenario s, string path) => s.Get<UiText>(path).Text;

    [Fact]
    public void With_nowhere_to_save_neither_line_claims_that_progress_is_saved()
    {
        using var s = Menu(() => Store.UseUnsaved("there is no folder to save in"));
        Assert.Equal("Your progress is not being saved right now.", Text(s, Hint));

        // The quit panel is opened directly, then one step lets its line update before it is read.
        s.Get<MainMenuController>("MainMenuController").exitPanel!.SetActive(true);
        s.Step();
        Assert.DoesNotContain("is saved", Text(s, QuitLine));
        s.AssertNoExceptions();
    }

    [Fact]
    public void The_line_follows_saving_as_it_stops_and_starts_again()
    {
        Directory.CreateDirectory(_folder);
        string path = Path.Combine(_folder, "store.json");
        using var s = Menu(() => Store.Open(path));
        Assert.Equal("Your progress is saved on this computer.", Text(s, Hint));

        // A folder where the save writes its temporary file: every save fails until it is gone.
        Directory.CreateDirectory(path + ".tmp");
        // Changing a value gives the store something to write, so the blocked save is attempted
        // and fails.
        Store.SetInt("Diamonds", 3);
        s.Step(2);
        Assert.Equal("Your progress is not being saved right now.", Text(s, Hint));

        // No value is set after the obstacle goes, so the line has to recover by itself within two
        // steps.
        Directory.Delete(path + ".tmp");
        s.Step(2);
        Assert.Equal("Your progress is saved on this computer.", Text(s, Hint));
    }
}
