namespace Tazun.Players;

/// <summary>The classes of a dice throw gesture. They shape the dice animation only, never the numbers.</summary>
public static class TouchPathDirection
{
    /// <summary>How hard the dice were thrown. Written as a number.</summary>
    public enum Strength
    {
        Weak = 0,
        Strong = 1,
    }

    /// <summary>Which way the dice were thrown. Written as a number.</summary>
    public enum Direction
    {
        Left = -2,
        StraightLeft = -1,
        Straight = 0,
        StraightRight = 1,
        Right = 2,
    }
}
