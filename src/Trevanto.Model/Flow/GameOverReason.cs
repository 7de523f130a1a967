namespace Trevanto.Model.Flow;

/// <summary>Why a classic game ended.</summary>
public enum GameOverReason
{
    None = 0,

    /// <summary>The guest stack is empty and the current player holds no guest.</summary>
    CardsExhausted = 1,

    /// <summary>The last bar seat was taken.</summary>
    BarFull = 2,

    /// <summary>A table became full and the table stack held too few cards to replace the full tables.</summary>
    NoTableCard = 3,
}
