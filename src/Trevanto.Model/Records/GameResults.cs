using Trevanto.Model.Flow;

namespace Trevanto.Model.Records;

/// <summary>What a finished local game brings one seat: whether it won, and the board score and achievements it shows.</summary>
public sealed record GameResults(bool won, int score, string? board, IReadOnlyList<string> achievements)
{
    public const int kClassicHeroScore = 600;
    public const int kGrandmasterAbove = 900;
    public const int kLatteAbove = 15000;
    public const int kTimeHeroAbove = 20000;
    public const int kSolitaireHeroScore = 400;

    /// <summary>
    /// The results of seat <paramref name="seat"/> of a game over: the classic game is won at rank 1 (hero from 600
    /// points, grandmaster above 900, strong coffee against exactly three computer players of skill High with lower
    /// scores); a one-player game is won unless the bar filled up (time game: latte macchiato above 15000, hero above
    /// 20000; solitaire: hero from 400). Only a human seat's won game has a board score.
    /// </summary>
    public static GameResults Of(GameMode mode, IReadOnlyList<TrPlayer> players, int seat, bool onePlayerWon)
    {
        TrPlayer p = players[seat];
        var list = new List<string>();
        bool human = p.guest?.type == PlayerType.Human;
        if (mode == GameMode.Classic)
        {
            TrPlayer.SetRanking(players);
            bool won = p.rank == 1;
            if (!won || !human)
                return new GameResults(won, p.score, null, list);
            if (p.score >= kClassicHeroScore)
                list.Add(AchievementIds.kClassicHero);
            if (p.score > kGrandmasterAbove)
                list.Add(AchievementIds.kGrandmaster);
            int strong = players.Count(o => o != p && o.guest?.type == PlayerType.Robot && o.guest.skillLevel == PlayerSkill.High && o.score < p.score);
            if (strong == 3)
                list.Add(AchievementIds.kStrongCoffee);
            return new GameResults(true, p.score, AchievementIds.kClassicBoard, list);
        }
        if (!onePlayerWon || !human)
            return new GameResults(onePlayerWon, p.score, null, list);
        if (mode == GameMode.Time)
        {
            if (p.score > kLatteAbove)
                list.Add(AchievementIds.kLatteMacchiato);
            if (p.score > kTimeHeroAbove)
                list.Add(AchievementIds.kTimeHero);
            return new GameResults(true, p.score, AchievementIds.kTimeBoard, list);
        }
        if (p.score >= kSolitaireHeroScore)
            list.Add(AchievementIds.kSolitaireHero);
        return new GameResults(true, p.score, AchievementIds.kSolitaireBoard, list);
    }
}
