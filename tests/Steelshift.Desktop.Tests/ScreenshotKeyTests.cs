namespace Steelshift.Desktop.Tests;

[Collection(DisplayCollection.Name)]
public class ScreenshotKeyTests
{
    [DisplayFact]
    public void F12_saves_one_screenshot_in_the_pictures_folder_and_nothing_in_the_working_folder()
    {
        using var keyboard = FakeKeyboard.Open();
        Assert.True(keyboard != null, "no XTest on this display (install libxtst6)");
        using var game = GameProcess.Start(new[] { "--scene", "Menu", "--windowed", "640x360", "--frames", "100000", "--seed", "1", "--mute" },
            new Dictionary<string, string?> { ["XDG_PICTURES_DIR"] = "{home}/Shots" });
        game.WaitForLine("window opened");
        keyboard!.PointAt(640, 360); // the window is centred on the 1280x720 screen
        keyboard.PressF12();
        // The window library would take its own picture in the frame that sees the press, before
        // the game gets to its own: by the time ours is saved, a second file would be there.
        var saved = game.WaitForLine("screenshot saved: ");
        keyboard.ReleaseF12();
        game.Kill();

        string shots = Path.Combine(game.Home, "Shots", "steelshift");
        var pictures = Directory.GetFiles(shots, "*.png");
        Assert.Single(pictures);
        Assert.Contains(pictures[0], saved);
        Assert.Empty(Directory.GetFiles(game.Home, "screenshot*.png"));
    }
}
