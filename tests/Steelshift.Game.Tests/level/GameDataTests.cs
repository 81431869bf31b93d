/*
 * Checks how the GameData properties map onto integer entries in Store. Some keys end in the value
 * of another property, such as the level under SelectedMode, and that suffix is read at each
 * access, so the selecting property has to be set first. Each test opens an empty scenario, whose
 * store reads zero until something is written.
 */
namespace Steelshift.Game.Tests.level;

public class GameDataTests
{
    [Fact]
    public void A_fresh_store_reads_zero_everywhere()
    {
        using var s = Scenario.Empty();
        Assert.All(new[] { GameData.SelectedMode, GameData.CurrentLevel, GameData.UnlockedLevel, GameData.CurrentCharacter,
            GameData.UnlockedCharacter, GameData.UnlockedColor, GameData.SelectedColor, GameData.CurrentLevelCoins, GameData.TotalCoins,
            GameData.TotalDiamonds, GameData.TotalEenemies, GameData.TotalRobots, GameData.TotalCars, GameData.TotalFlyingCars,
            GameData.TotalHoverCars }, v => Assert.Equal(0, v));
    }

    [Theory]
    // mode, level written, key that must hold it, key that must stay 0
    [InlineData(1, 4, "SelectedLevel1", "SelectedLevel0")]
    [InlineData(0, 7, "SelectedLevel0", "SelectedLevel1")]
    [InlineData(-1, 3, "SelectedLevel-1", "SelectedLevel1")]
    public void Composed_keys_read_their_suffix_at_access_time(int mode, int level, string key, string untouched)
    {
        using var s = Scenario.Empty();
        GameData.SelectedMode = mode;
        GameData.CurrentLevel = level;
        Assert.Equal(level, Store.GetInt(key));
        Assert.Equal(0, Store.GetInt(untouched));
        // For mode 1 and level 4, switching to mode 0 makes CurrentLevel read "SelectedLevel0",
        // which is 0; the 4 stays under "SelectedLevel1".
        GameData.SelectedMode = mode == 0 ? 1 : 0;
        Assert.Equal(Store.GetInt(untouched), GameData.CurrentLevel);
    }

    [Fact]
    public void Level_coins_carry_no_mode_and_colours_use_character_zero_when_unset()
    {
        using var s = Scenario.Empty();
        // Level 3 is stored under both modes, so CurrentLevel is 3 whichever mode is selected and
        // both reads below use "LevelCoins3".
        GameData.SelectedMode = 0; GameData.CurrentLevel = 3;
        GameData.SelectedMode = 1; GameData.CurrentLevel = 3;
        Store.SetInt("LevelCoins3", 55);
        Assert.Equal(55, GameData.CurrentLevelCoins);
        GameData.SelectedMode = 0;
        Assert.Equal(55, GameData.CurrentLevelCoins);
        // No character has been chosen, so CurrentCharacter reads 0 and both colour keys end in 0.
        GameData.SelectedColor = 2; GameData.UnlockedColor = 1;
        Assert.Equal((2, 1), (Store.GetInt("SelectedColor0"), Store.GetInt("UnlockedColor0")));
        Store.SetInt("selectedmode", 9);
        Assert.Equal(0, GameData.SelectedMode); // keys are case-sensitive
        GameData.TotalDiamonds = -5;
        Assert.Equal(-5, GameData.TotalDiamonds); // stored unchanged
    }
}
