namespace Trevanto.Engine.Input;

/// <summary>The keys the game reads; text typing arrives as characters.</summary>
public enum Key
{
    Escape = 0,
    Enter = 1,
    Backspace = 2,
    Left = 3,
    Right = 4,
    Up = 5,
    Down = 6,
    Space = 7,
    D1 = 8,
    D2 = 9,
    D3 = 10,
    D4 = 11,
    D5 = 12,
    B = 13,
    H = 14,
    U = 15,
}
