/*
 * String keys that AchievementWatcher raises and lists once per game, and GameReplay merges with
 * the owner's end results; they are compared ordinally, so a change of case makes a different id.
 */
namespace Trevanto.Model.Records;

/// <summary>The ids of the leaderboards and achievements the game reports to.</summary>
public static class AchievementIds
{
    public const string kClassicBoard = "leaderboard_classic_game";
    public const string kOnlineBoard = "leaderboard_online_game";
    public const string kTimeBoard = "leaderboard_time_game";
    public const string kSolitaireBoard = "leaderboard_solitaire_game";

    public const string kWarmedUp = "achievement_warmed_up";
    public const string kCoffeeAddict = "achievement_coffee_addict";
    public const string kGlobetrotter = "achievement_globetrotter";
    public const string kClassicHero = "achievement_classic_game_hero";
    public const string kGrandmaster = "achievement_classic_game_grandmaster";
    public const string kStrongCoffee = "achievement_strong_coffee";
    public const string kTimeHero = "achievement_time_game_hero";
    public const string kLatteMacchiato = "achievement_latte_macchiato";
    public const string kSolitaireHero = "achievement_solitaire_hero";
    /// <summary>
    /// Needs exactly two tables in one event; three at once earn only the triple.
    /// </summary>
    public const string kDoubleTable = "achievement_double_table";
    public const string kTripleTable = "achievement_triple_table";
    /// <summary>
    /// Takes a German table among those just filled and a player total of at least 2.
    /// </summary>
    public const string kOctoberfest = "achievement_octoberfest";
    public const string kJokerPoker = "achievement_joker_poker";
    /// <summary>
    /// The run of table cards must equal 5 exactly as the hand becomes empty.
    /// </summary>
    public const string kEmptyHand = "achievement_empty_hand";
    public const string kExpressEspresso = "achievement_express_espresso";
    /// <summary>
    /// An empty slot (id 0) or a male and female mix earns neither club.
    /// </summary>
    public const string kGentlemenClub = "achievement_gentlemen_club";
    public const string kLadiesClub = "achievement_ladies_club";
    public const string kMultitasking = "achievement_multitasking";
    public const string kTutorial = "achievement_tutorial";
}
