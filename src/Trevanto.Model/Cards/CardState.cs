namespace Trevanto.Model;

/// <summary>
/// Place and display flags of a card. The low three bits are the place; exactly one of them is set
/// once a card is in a deck. Only the low 8 bits are used.
/// </summary>
[Flags]
public enum CardState
{
    NoState = 0,
    InStack = 1,
    OnBoard = 2,
    Inactive = 4,
    Small = 8,
    Flipped = 16,
    InFlight = 32,
    Lifted = 64,
    Trembling = 128,
}
