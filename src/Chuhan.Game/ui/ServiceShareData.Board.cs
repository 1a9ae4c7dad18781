namespace Chuhan.Game;

public static partial class ServiceShareData
{
    /// <summary>Names by which board objects find each other in the scene tree.</summary>
    public static class TAGS
    {
        public const string TAG_BOARD_HINT = "BoardHint";
        public const string BOARD_MANAGER = "BoardManager";
        public const string TOP_PIECES = "TopPieces";
        public const string PIECES = "Pieces";
    }
}
