using Trevanto.Model;

namespace Trevanto.Game.App;

/// <summary>One seat of a new classic game: human or computer, skill, and whether it sits on the far side.</summary>
public sealed record SeatSetup(PlayerType type, PlayerSkill skill = PlayerSkill.Medium, bool farSide = false, string? name = null);
