namespace Trevanto.Model;

/// <summary>The outcome of a seating test with the details of a violated table.</summary>
public struct SeatEvalRecord
{
    public SeatEval eval;
    public GenderType violatingGender;
    public CountryType violatingCountry;
    public bool replacingJoker;
    public Table? violatedTable;

    public SeatEvalRecord(SeatEval eval)
    {
        this.eval = eval;
        violatingGender = GenderType.None;
        violatingCountry = CountryType.None;
        replacingJoker = false;
        violatedTable = null;
    }

    /// <summary>CountryFits and TotalNumberFits set, ConstellationViolated not set.</summary>
    public readonly bool isValid => ((int)eval & 7) == 3;

    /// <summary>The low four bits are exactly CountryFits + TotalNumberFits (the help and playability test).</summary>
    public readonly bool fits => ((int)eval & 15) == 3;

    public override readonly string ToString() =>
        $"SeatEval {eval} ({(int)eval}) gender {violatingGender} country {violatingCountry} joker {replacingJoker} table {violatedTable?.cardID ?? 0}";
}
