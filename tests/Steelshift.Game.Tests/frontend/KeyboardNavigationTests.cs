/*
 * Plays the menu and a level through named key taps on a simulated scenario, stepping frames so
 * that each tap takes effect before the state is read. The focus tests look at the Focused widget
 * of UiSystem, while the pause test reads the panel, time scale and volume together.
 */
namespace Steelshift.Game.Tests.frontend;

public class KeyboardNavigationTests
{
    [Fact]
    public void The_menu_can_be_walked_with_the_keyboard_alone()
    {
        using var s = new Scenario("Menu");
        s.Step(3);
        var ui = s.Runtime.GetSystem<UiSystem>()!;
        s.Tap("UiDown");
        var first = ui.Focused;
        Assert.NotNull(first);
        Assert.True(first!.IsHovered);
        // Walk until the play button has the focus, then confirm.
        for (int i = 0; i < 12 && ui.Focused?.GameObject.Name.Contains("Play", StringComparison.OrdinalIgnoreCase) != true; i++)
            s.Tap(i < 6 ? "UiUp" : "UiDown");
        // The loop also ends after twelve taps, six up and six down, so this check tells a found
        // play button from a walk that ran out.
        Assert.Contains("Play", ui.Focused!.GameObject.Name, StringComparison.OrdinalIgnoreCase);
        s.Tap("UiSubmit");
        s.Step();
        Assert.Equal(MainMenuController.ActiveScreen.ModeSelection, MainMenuController.activeScreen);
        s.AssertNoExceptions();
    }

    [Fact]
    public void In_play_the_arrow_keys_drive_and_do_not_move_a_focus()
    {
        using var s = new Scenario("CityDay");
        s.Step(3);
        var ui = s.Runtime.GetSystem<UiSystem>()!;
        s.Tap("UiDown");
        Assert.Null(ui.Focused);
    }
}

public class PauseKeyTests
{
    [Fact]
    public void Escape_pauses_the_level_and_escape_again_resumes()
    {
        // The menu scene comes first because the pause panel belongs to its controller, which is
        // still used after CityDay loads.
        using var s = new Scenario("Menu");
        s.Step(3);
        var menu = MainMenuController.menuController!;
        s.Load("CityDay");
        s.Step(3);
        s.Tap("Pause");
        Assert.True(menu.PausePanel!.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(0f, AudioListener.Volume);
        s.Step(2);
        Assert.True(menu.PausePanel.ActiveSelf); // the same press did not resume
        s.Tap("Pause");
        Assert.False(menu.PausePanel.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1f, AudioListener.Volume);
        s.AssertNoExceptions();
    }
}
