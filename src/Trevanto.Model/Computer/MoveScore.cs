/*
 * Holds one candidate move as plain mutable fields, so that an instance can be overwritten or
 * reset in place instead of being allocated anew. The copy constructor relies on copyFrom, and
 * since the fields are all numbers and flags, a copy shares nothing with its template.
 */
namespace Trevanto.Model.Computer;

/// <summary>One candidate move of one or two guest cards and the points it scores.</summary>
public sealed class MoveScore
{
    public int score;
    public int card1;
    public int card2;
    public int card1HandIndex;
    public int card1PlayedToSeatPos;
    public int card2PlayedToSeatPos;
    public bool card1ReplacingJoker;
    public bool card1PlayedAtEmptyTable;

    public MoveScore()
    {
    }

    public MoveScore(MoveScore template)
    {
        copyFrom(template);
    }

    /// <summary>Copies every field of <paramref name="template"/>.</summary>
    public void copyFrom(MoveScore template)
    {
        // Fields are listed by hand here and in clear; a new field must be added to both, or a
        // reused instance keeps a stale value.
        score = template.score;
        card1 = template.card1;
        card2 = template.card2;
        card1HandIndex = template.card1HandIndex;
        card1PlayedToSeatPos = template.card1PlayedToSeatPos;
        card2PlayedToSeatPos = template.card2PlayedToSeatPos;
        card1ReplacingJoker = template.card1ReplacingJoker;
        card1PlayedAtEmptyTable = template.card1PlayedAtEmptyTable;
    }

    /// <summary>Back to the values of a new instance.</summary>
    public void clear()
    {
        // Zero is also a possible index, so a cleared instance cannot be told from its position
        // fields alone.
        score = 0;
        card1 = 0;
        card2 = 0;
        card1HandIndex = 0;
        card1PlayedToSeatPos = 0;
        card2PlayedToSeatPos = 0;
        card1ReplacingJoker = false;
        card1PlayedAtEmptyTable = false;
    }

    public override string ToString() =>
        $"MoveScore {score}: {card1}@{card1PlayedToSeatPos} (slot {card1HandIndex}, joker {card1ReplacingJoker}, empty {card1PlayedAtEmptyTable}) + {card2}@{card2PlayedToSeatPos}";
}
