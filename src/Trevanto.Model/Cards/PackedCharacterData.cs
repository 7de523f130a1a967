namespace Trevanto.Model;

/// <summary>Saved situation of one guest card: the card, then the ids of its tables by side.</summary>
public struct PackedCharacterData
{
    public PackedCardData card;
    public byte table0;
    public byte table1;
    public byte table2;
    public byte table3;
}
