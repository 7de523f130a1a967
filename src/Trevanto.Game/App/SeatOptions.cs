using Trevanto.Model;

namespace Trevanto.Game.App;

/// <summary>Seats from a command line: "human,human-far,computer-high" (one to four; the mode decides how many it takes).</summary>
public static class SeatOptions
{
    /// <summary>Seats of a classic game: two to four.</summary>
    public static bool TryParse(string text, out List<SeatSetup> seats) => TryParse(text, out seats, 2, 4);

    /// <summary>Seats for a mode: two to four for the classic game, one for the one-player modes.</summary>
    public static bool TryParse(string text, Trevanto.Model.Flow.GameMode mode, out List<SeatSetup> seats) =>
        Trevanto.Model.Flow.GameModes.IsOnePlayer(mode) ? TryParse(text, out seats, 1, 1) : TryParse(text, out seats, 2, 4);

    private static bool TryParse(string text, out List<SeatSetup> seats, int min, int max)
    {
        seats = new List<SeatSetup>();
        foreach (var raw in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            SeatSetup? seat = raw.ToLowerInvariant() switch
            {
                "human" or "h" => new SeatSetup(PlayerType.Human),
                "human-far" or "far" or "hf" => new SeatSetup(PlayerType.Human, farSide: true),
                "computer-low" or "low" => new SeatSetup(PlayerType.Robot, PlayerSkill.Low),
                "computer" or "computer-medium" or "medium" => new SeatSetup(PlayerType.Robot, PlayerSkill.Medium),
                "computer-high" or "high" => new SeatSetup(PlayerType.Robot, PlayerSkill.High),
                _ => null,
            };
            if (seat is null)
                return false;
            seats.Add(seat);
        }
        return seats.Count >= min && seats.Count <= max;
    }
}
