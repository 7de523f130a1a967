namespace Trevanto.Model;

/// <summary>One card played: the card, whether it was a table card, whether help was used, and where it went.</summary>
public class MoveData
{
    public byte cardID;
    public bool isTableCard;
    public bool helpUsed;
    public byte dropPosIdx;

    public MoveData()
    {
    }

    public MoveData(byte cardID, bool isTableCard, bool helpUsed, byte dropPosIdx)
    {
        this.cardID = cardID;
        this.isTableCard = isTableCard;
        this.helpUsed = helpUsed;
        this.dropPosIdx = dropPosIdx;
    }

    public override string ToString() =>
        $"Move card {cardID} table {isTableCard} help {helpUsed} pos {dropPosIdx}";
}
