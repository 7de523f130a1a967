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
    Tab = 8,
    Shift = 9,
    Alt = 10,
    F11 = 11,
    Home = 12,
    End = 13,
    Delete = 14,
    D1 = 15,
    D2 = 16,
    D3 = 17,
    D4 = 18,
    D5 = 19,
    B = 20,
    H = 21,
    U = 22,
}
