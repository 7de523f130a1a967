namespace Trevanto.Model;

/// <summary>The help's proposal: card 0 proposes the bar; the chair by position index.</summary>
public readonly record struct HelpResult(int cardID, int seatPosIndex, int score, int candidateCount)
{
    public bool proposesBar => cardID == 0;
}
