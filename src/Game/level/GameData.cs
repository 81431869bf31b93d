using Steelshift.Engine;

/// <summary>
/// The player's progress and the per-level counters, one named property per store entry. Composed
/// keys read their suffix (mode, level, character) from the store at the moment of each access.
/// </summary>
public static class GameData
{
    static int Get(string key) => Store.GetInt(key);
    static void Set(string key, int value) => Store.SetInt(key, value);
    static string Key(string prefix, int suffix) => prefix + suffix.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>0 day points, 1 night points, 2 night kills.</summary>
    public static int SelectedMode { get => Get("SelectedMode"); set => Set("SelectedMode", value); }
    /// <summary>Level index being played, per mode.</summary>
    public static int CurrentLevel { get => Get(Key("SelectedLevel", SelectedMode)); set => Set(Key("SelectedLevel", SelectedMode), value); }
    /// <summary>Highest playable level index, per mode.</summary>
    public static int UnlockedLevel { get => Get(Key("UnlockedLevel", SelectedMode)); set => Set(Key("UnlockedLevel", SelectedMode), value); }
    /// <summary>Never written by the game, so the colour keys end in 0.</summary>
    public static int CurrentCharacter { get => Get("SelectedCharacter"); set => Set("SelectedCharacter", value); }
    /// <summary>The robot bought last; written, never read.</summary>
    public static int UnlockedCharacter { get => Get("UnlockedCharacter"); set => Set("UnlockedCharacter", value); }
    /// <summary>Highest robot index owned.</summary>
    public static int UnlockedColor { get => Get(Key("UnlockedColor", CurrentCharacter)); set => Set(Key("UnlockedColor", CurrentCharacter), value); }
    /// <summary>The robot variant every form paints itself in.</summary>
    public static int SelectedColor { get => Get(Key("SelectedColor", CurrentCharacter)); set => Set(Key("SelectedColor", CurrentCharacter), value); }
    /// <summary>Per-level coin record; the key carries the level only, so every mode shares it.</summary>
    public static int CurrentLevelCoins { get => Get(Key("LevelCoins", CurrentLevel)); set => Set(Key("LevelCoins", CurrentLevel), value); }
    /// <summary>Points earned in the current level.</summary>
    public static int TotalCoins { get => Get("Coins"); set => Set("Coins", value); }
    /// <summary>Diamonds owned; the robot currency; never reset.</summary>
    public static int TotalDiamonds { get => Get("Diamonds"); set => Set("Diamonds", value); }
    public static int TotalEenemies { get => Get("enemies"); set => Set("enemies", value); }
    public static int TotalRobots { get => Get("robots"); set => Set("robots", value); }
    public static int TotalCars { get => Get("cars"); set => Set("cars", value); }
    public static int TotalFlyingCars { get => Get("flyingcars"); set => Set("flyingcars", value); }
    public static int TotalHoverCars { get => Get("hovercars"); set => Set("hovercars", value); }
}
