namespace Trevanto.Model;

/// <summary>Saved situation of one table card: the card, its four guests by chair, and its board place.</summary>
public struct PackedTableData
{
    public PackedCardData card;
    public byte guest0;
    public byte guest1;
    public byte guest2;
    public byte guest3;
    public byte posIndex;
}
