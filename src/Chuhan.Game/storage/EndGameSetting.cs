namespace Chuhan.Game.Storage;

/// <summary>Puzzle category.</summary>
public enum END_GAME_LEVEL
{
    NONE = 0,
    EASY = 1,
    MEDIUM = 2,
    HARD = 3,
    EXPERT = 4,
    FUNNY = 5,
}

/// <summary>
/// The puzzle categories: per category its number of puzzles, the CatId range of its database rows and
/// the puzzle numbers whose hint is free. The values of the shipped collection are generated together
/// with it (EndGameSetting.Generated.cs), so they cannot drift apart.
/// </summary>
public sealed partial class EndGameSetting
{
    public sealed class Setting
    {
        public END_GAME_LEVEL level;

        /// <summary>Puzzles in the category.</summary>
        public int count;

        /// <summary>First and last CatId of the category's rows, inclusive.</summary>
        public int[] cats = new int[2];

        /// <summary>First and last puzzle number (1-based) whose hint is free, inclusive.</summary>
        public int[] free = new int[2];
    }

    public Setting[] listLevel = [];

    /// <summary>The categories of the collection in the shipped prepared database.</summary>
    public static EndGameSetting Shipped() => new() { listLevel = ShippedLevels() };

    /// <summary>The setting of one category; null when the category has none.</summary>
    public Setting? Find(END_GAME_LEVEL level) => Array.Find(listLevel, s => s.level == level);
}
