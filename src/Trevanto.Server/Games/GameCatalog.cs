/*
 * Holds the fixed ids the game endpoints accept: a leaderboard or achievement not listed here is
 * answered with 404. An achievement's step total is also the largest increment one request may
 * make and the amount an unlock adds. Both collections are built once, when the class is first
 * used, and exposed as read-only.
 */
namespace Trevanto.Server.Games;

/// <summary>The leaderboards and achievements the game reports to, by id; incremental achievements with their step totals.</summary>
public static class GameCatalog
{
    /// <summary>
    /// Ids are matched by exact text, including case, so a changed id here turns away clients that
    /// still send the old one.
    /// </summary>
    public static IReadOnlyList<string> Leaderboards { get; } =
    [
        "leaderboard_classic_game",
        "leaderboard_online_game",
        "leaderboard_time_game",
        "leaderboard_solitaire_game",
        "leaderboard_game_index",
        "leaderboard_online_game_index",
    ];

    /// <summary>Achievement id to its total steps (1 = unlocked at once).</summary>
    public static IReadOnlyDictionary<string, int> Achievements { get; } = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["achievement_warmed_up"] = 10,
        ["achievement_coffee_addict"] = 50,
        ["achievement_globetrotter"] = 50,
        ["achievement_classic_game_hero"] = 1,
        ["achievement_classic_game_grandmaster"] = 1,
        ["achievement_strong_coffee"] = 1,
        ["achievement_blind_date"] = 1,
        ["achievement_coffee_party"] = 1,
        ["achievement_time_game_hero"] = 1,
        ["achievement_latte_macchiato"] = 1,
        ["achievement_solitaire_hero"] = 1,
        ["achievement_double_table"] = 1,
        ["achievement_triple_table"] = 1,
        ["achievement_octoberfest"] = 1,
        ["achievement_joker_poker"] = 1,
        ["achievement_empty_hand"] = 1,
        ["achievement_express_espresso"] = 1,
        ["achievement_gentlemen_club"] = 1,
        ["achievement_ladies_club"] = 1,
        ["achievement_multitasking"] = 1,
        ["achievement_tutorial"] = 1,
    };
}
