namespace Trevanto.Model;

/// <summary>Saved situation of one card.</summary>
public struct PackedCardData
{
    public byte cardID;
    public byte state;
    public byte posIndex;
}
