namespace Chuhan.Game.Play;

/// <summary>Who plays a side; fixed by the scene.</summary>
public enum PlayerType
{
    PERSON = 1,
    COMPUTER = 2,
    COMPUTER_END_GAME = 3,
}
