namespace Trevanto.Model;

/// <summary>Result flags of a seating test. A placement is valid when (eval &amp; 7) == 3.</summary>
[Flags]
public enum SeatEval
{
    NoFit = 0,
    CountryFits = 1,
    TotalNumberFits = 2,
    ConstellationViolated = 4,
    SeatUsed = 8,
    NoSecondGuestAvailable = 16,
    InvalidSecondGuest = 32,
    CantReplaceJoker = 64,
}
