using Trevanto.Model;

namespace Trevanto.Game.App;

/// <summary>Seats from a command line: "human,human-far,computer-high" (one to four; the mode decides how many it takes).</summary>
public static class SeatOptions
{
    public static bool TryParse(string text, out List<SeatSetup> seats)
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
        return seats.Count is >= 1 and <= 4;
    }
}
