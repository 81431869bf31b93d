/*
 * Relays a pause click to the shared menu controller, holding no state itself.
 */
using Steelshift.Engine;

/// <summary>The in-level pause button.</summary>
public class PauseHandler : Behaviour
{
    public void OnClickPause()
    {
        // Read per click, so no stale reference is kept.
        var menu = MainMenuController.menuController;
        if (menu == null) { Log.Warning("No front end: pause ignored"); return; }
        menu.OnClickPause();
    }
}
