namespace Trevanto.Game.Computer;

/// <summary>The pose of the computer hand; each shows its own sprite.</summary>
public enum HandShape
{
    Opened = 0,
    Closed = 1,
    Pointing = 2,
    Tipping = 3,
}
