using Steelshift.Engine;

/// <summary>What a kill counts as in the kill mission.</summary>
public enum KillKind { None, FlyingCar, HoverCar, Robot, RoadCar }

/// <summary>
/// The kill mission's source of kills: a destroyed object, sorted into the mission's kinds, raises
/// the kill counters and asks the level controller to refresh its display and check the target.
/// </summary>
public static class KillReport
{
    /// <summary>
    /// The kind of a destroyed object, first match wins: one of the level's listed flying cars,
    /// one of its listed hover cars, then by tag: "Enemy" a robot, "Car" or "Vehicle" a road car;
    /// anything else (a bus) is no kill.
    /// </summary>
    public static KillKind Classify(GameObject killed)
    {
        var listed = ListedKind(killed);
        if (listed != KillKind.None) return listed;
        if (killed.CompareTag("Enemy")) return KillKind.Robot;
        if (killed.CompareTag("Car") || killed.CompareTag("Vehicle")) return KillKind.RoadCar;
        return KillKind.None;
    }

    /// <summary>One of the level's flying or hover cars: they are not pooled, only switched off.</summary>
    public static bool IsListedFlyingEnemy(GameObject killed) => ListedKind(killed) != KillKind.None;

    // The level activates its flying cars from the first record's list and its hover cars from
    // the second's; those two lists are what makes a kill one of them.
    static KillKind ListedKind(GameObject killed)
    {
        var manager = GameManager.manager;
        if (manager == null) return KillKind.None;
        var lists = manager.singleMssionFlyingAI;
        if (lists == null) return KillKind.None;
        if (lists.Length > 0 && Contains(lists[0]?.flyingCar, killed)) return KillKind.FlyingCar;
        if (lists.Length > 1 && Contains(lists[1]?.HoverCar, killed)) return KillKind.HoverCar;
        return KillKind.None;
    }

    static bool Contains(GameObject[]? list, GameObject killed)
    {
        if (list == null) return false;
        for (int i = 0; i < list.Length; i++) if (ReferenceEquals(list[i], killed)) return true;
        return false;
    }

    /// <summary>
    /// Counts a kill in the kill mission: every kill in the total, plus its kind's counter, then
    /// the display and the target check. Nothing in the points modes, without a level controller,
    /// after the level is complete or once the player is dead.
    /// </summary>
    public static void Report(GameObject killed)
    {
        int mode = GameData.SelectedMode;
        if (mode == 0 || mode == 1) return;
        var manager = GameManager.manager;
        if (manager == null || manager.isLevelComplete) return;
        if (manager.levelFailed || !manager.isplayerAlive || manager.TotalHealth <= 0f) return;
        var kind = Classify(killed);
        if (kind == KillKind.None) return;
        GameData.TotalEenemies = GameData.TotalEenemies + 1;
        switch (kind)
        {
            case KillKind.FlyingCar: GameData.TotalFlyingCars = GameData.TotalFlyingCars + 1; break;
            case KillKind.HoverCar: GameData.TotalHoverCars = GameData.TotalHoverCars + 1; break;
            case KillKind.Robot: GameData.TotalRobots = GameData.TotalRobots + 1; break;
            case KillKind.RoadCar: GameData.TotalCars = GameData.TotalCars + 1; break;
        }
        manager.UpdateKillData_SingleMissions();
        manager.SingleMissionsMode();
    }
}
