namespace Trevanto.Model;

/// <summary>Flags of the current move of a player.</summary>
[Flags]
public enum PlayerStatus
{
    Cleared = 0,
    Bar = 1,
    Table = 2,
    Joker = 4,
    Drawn = 8,
    ComputerMoveDone = 16,
}
