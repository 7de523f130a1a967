using System.Numerics;

namespace Trevanto.Model;

/// <summary>
/// The help's proposal: the best candidate, or the bar when there is none
/// (<see cref="cardID"/> 0, <see cref="seatPos"/> the bar's burst position).
/// </summary>
public readonly record struct HelpResult(int cardID, Vector2 seatPos, int score, int candidateCount)
{
    public bool proposesBar => cardID == 0;
}
