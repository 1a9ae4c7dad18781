namespace Chuhan.Game.Engines;

/// <summary>Computer strength levels. The values are stored and passed around, so they are not consecutive.</summary>
public enum LEVEL
{
    BEGINNER_1 = 111,
    BEGINNER_2 = 0,
    BEGINNER_3 = 1,
    AMATEUR = 2,
    PRO_1 = 4,
    PRO_2 = 5,
    PRO_3 = 6,
    MASTER = 8,
    GRAND_MASTER = 9,
    INVINCIBLE = 10,
}
