namespace Chuhan.Game;

public static partial class ServiceShareData
{
    /// <summary>Engine history length at the levels played without the network evaluation.</summary>
    public const int MAX_PREVIOUS_STATE_NORMAL = 14;
}
