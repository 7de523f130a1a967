namespace Trevanto.Model.Records;

/// <summary>One seat of a recorded game: who plays it and the guest it is shown as.</summary>
public readonly record struct RecordSeat(PlayerType type, PlayerSkill skill, CountryType country, GenderType gender)
{
    public static RecordSeat Of(TrPlayer p) =>
        new(p.guest?.type ?? PlayerType.Human, p.guest?.skillLevel ?? PlayerSkill.Medium, p.guest?.country ?? CountryType.Joker, p.guest?.gender ?? GenderType.Male);

    /// <summary>A fresh player for the seat (no name: the rules do not read it).</summary>
    public TrPlayer newPlayer() => new(new TrGuest(type, skill, country, gender, ""));
}
