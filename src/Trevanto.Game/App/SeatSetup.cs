using Trevanto.Model;

namespace Trevanto.Game.App;

/// <summary>
/// One seat of a new game: human or computer, skill, whether it sits on the far side, and optionally the
/// name and the guest chosen for it (country None: a guest is drawn).
/// </summary>
public sealed record SeatSetup(PlayerType type, PlayerSkill skill = PlayerSkill.Medium, bool farSide = false, string? name = null,
    CountryType country = CountryType.None, GenderType gender = GenderType.Male)
{
    /// <summary>The seat of a chosen identity.</summary>
    public static SeatSetup Of(TrGuest g) => new(g.type == PlayerType.Robot ? PlayerType.Robot : PlayerType.Human, g.skillLevel, g.upsideDown, g.name, g.country, g.gender);
}
