/*
 * Tests which achievements and boards local play earns, at the threshold and just short of it. The
 * play tests build a position with a counter preset one short of its goal or a board one guest
 * short, and hand a single step to Play, which runs it under an AchievementWatcher and returns the
 * ids raised. The result tests skip play and pass final scores straight to GameResults.Of. A last
 * theory checks in all three modes that drawing a card ends the chance to undo.
 */
using Trevanto.Model.Records;
using static Trevanto.Model.Flow.Tests.FlowFixture;

namespace Trevanto.Model.Flow.Tests;

/// <summary>Every achievement and board of local play: a position or result that earns it once, and a near miss.</summary>
public class AchievementTests
{
    private const CountryType kIt = CountryType.Italy;
    private const CountryType kEs = CountryType.Spain;
    private const CountryType kDe = CountryType.Germany;
    private const CountryType kJk = CountryType.Joker;

    /// <summary>A scripted position of seat 0 and its one step; the watcher of seat 0 records what it earned.</summary>
    private static List<string> Play<T>(GameFixture<T> f, Func<FlowResult> step)
        where T : GameFlow
    {
        var watcher = new AchievementWatcher(0);
        var earned = new List<string>();
        watcher.earned += earned.Add;
        // The watcher follows the game before start(), so it sees the game from its first event
        // on.
        watcher.follow(f.game);
        f.start();
        // A refused step would earn nothing and let a near-miss row pass for the wrong reason.
        Assert.True(step().accepted);
        // The move is reported as completed whatever the step returned, so achievements judged at
        // the end of a move are raised before the watcher detaches.
        f.game.newMove(true);
        watcher.detach();
        return earned;
    }

    /// <summary>
    /// A null in the second column marks a near miss: the same set-up as a winning row, but one
    /// guest, card, count or second short, which must earn nothing at all.
    /// </summary>
    public static TheoryData<string, string?> PlayRows => new()
    {
        { "twoTablesFull", AchievementIds.kDoubleTable },
        { "oneOfTwoTablesFull", null },
        { "threeTablesFull", AchievementIds.kTripleTable },
        { "secondGermanTable", AchievementIds.kOctoberfest },
        { "firstGermanTable", null },
        { "thirdJokerExchange", AchievementIds.kJokerPoker },
        { "secondJokerExchange", null },
        { "fifthCardEmptiesTheHand", AchievementIds.kEmptyHand },
        { "fifthCardLeavesOne", null },
        { "fifthFastCard", AchievementIds.kExpressEspresso },
        { "fifthCardTooSlow", null },
        { "fiveMen", AchievementIds.kGentlemenClub },
        { "fiveWomen", AchievementIds.kLadiesClub },
        { "fourMenAndAWoman", null },
    };

    [Theory]
    [MemberData(nameof(PlayRows))]
    public void AnAchievementOfPlayIsEarnedOnceByItsStep(string row, string? expected)
    {
        // Paired rows share one builder and differ only in its argument. The last arm serves the
        // three gender rows: fiveMen gives (Male, Male), fiveWomen (Female, Female) and
        // fourMenAndAWoman (Male, Female), the second value being the guest drawn from the stack.
        List<string> earned = row switch
        {
            "twoTablesFull" or "oneOfTwoTablesFull" => TwoTables(row == "twoTablesFull"),
            "threeTablesFull" => ThreeTables(),
            "secondGermanTable" or "firstGermanTable" => GermanTable(row == "secondGermanTable" ? 1 : 0),
            "thirdJokerExchange" or "secondJokerExchange" => JokerExchange(row == "thirdJokerExchange" ? 2 : 1),
            "fifthCardEmptiesTheHand" or "fifthCardLeavesOne" => FifthCard(row == "fifthCardEmptiesTheHand"),
            "fifthFastCard" or "fifthCardTooSlow" => FastCard(row == "fifthFastCard"),
            _ => FullHand(row == "fiveWomen" ? GenderType.Female : GenderType.Male, row == "fourMenAndAWoman" ? GenderType.Female : row == "fiveWomen" ? GenderType.Female : GenderType.Male),
        };
        // The whole list is compared, so an id raised twice, or a second id beside the expected
        // one, fails the row as well.
        if (expected is null)
            Assert.Empty(earned);
        else
            Assert.Equal([expected], earned);
    }

    // Chair 1 sits at the tables of places 0 and 1 (chair 2 as well); the last guest at chair 1 fills both.
    private static List<string> TwoTables(bool both)
    {
        // Place 0 has chairs 0, 2 and 3 taken and lacks chair 1. Place 1 has its own chair 1 taken
        // and shares chairs 1 and 2 of place 0. The guest dropped on chair 1 therefore fills place
        // 0 in both rows, but place 1 only if its own chair 2 is taken too; otherwise it stops at
        // three of four.
        var f = new FlowFixture(players: 2);
        f.stand(0, kIt);
        f.stand(1, kIt);
        f.seat(kIt, GenderType.Male, 0, 2);
        f.seat(kIt, GenderType.Female, 0, 0);
        f.seat(kIt, GenderType.Male, 0, 3);
        f.seat(kIt, GenderType.Female, 1, 1);
        if (both)
            f.seat(kIt, GenderType.Male, 1, 2);
        Character[] h = f.hand(0, F(kIt), M(kEs), M(kEs), M(kEs), M(kEs));
        return Play(f, () => f.game.playGuest(h[0].cardID, f.chair(0, 1)));
    }

    // Chair 2 sits at the tables of places 0, 1 and 11.
    private static List<string> ThreeTables()
    {
        // Place 0 lacks only chair 2, and places 1 and 11 hold two guests of their own beside the
        // chairs they share with it. One drop fills all three, and the row expects the triple id
        // alone, without the one for two tables.
        var f = new FlowFixture(players: 2);
        f.stand(0, kIt);
        f.stand(1, kIt);
        f.stand(11, kEs);
        f.seat(kIt, GenderType.Male, 0, 1);
        f.seat(kIt, GenderType.Male, 0, 3);
        f.seat(kIt, GenderType.Female, 0, 0);
        f.seat(kIt, GenderType.Male, 1, 1);
        f.seat(kIt, GenderType.Female, 1, 2);
        f.seat(kEs, GenderType.Male, 11, 2);
        f.seat(kEs, GenderType.Female, 11, 3);
        Character[] h = f.hand(0, F(kIt), M(kDe), M(kDe), M(kDe), M(kDe));
        return Play(f, () => f.game.playGuest(h[0].cardID, f.chair(0, 2)));
    }

    /// <summary>
    /// Fills one German table, a joker among its guests, with the player's count of such tables
    /// preset to before. A preset of 1 makes this the second table and earns the achievement; a
    /// preset of 0 makes it the first and earns nothing.
    /// </summary>
    private static List<string> GermanTable(int before)
    {
        var f = new FlowFixture(players: 2);
        f.stand(0, kDe);
        f.seat(kDe, GenderType.Male, 0, 0);
        f.seat(kJk, GenderType.Female, 0, 1);
        f.seat(kDe, GenderType.Male, 0, 3);
        Character[] h = f.hand(0, F(kDe), M(kEs), M(kEs), M(kEs), M(kEs));
        f.current.germanTables = before;
        var earned = Play(f, () => f.game.playGuest(h[0].cardID, f.chair(0, 2)));
        // Shows that the table was counted in both rows, so an empty list for the first one comes
        // from the count and not from a table that failed to fill.
        Assert.Equal(before + 1, f.game.players[0].germanTables);
        return earned;
    }

    /// <summary>
    /// Drops a Spanish man on the chair where a male joker already sits, which the rules take as an
    /// exchange. With 2 exchanges preset this is the third and earns the achievement; with 1 it is
    /// the second and does not.
    /// </summary>
    private static List<string> JokerExchange(int before)
    {
        var f = new FlowFixture(players: 2);
        f.stand(3, kEs);
        f.seat(kJk, GenderType.Male, 3, 0);
        f.seat(kEs, GenderType.Female, 3, 1);
        Character[] h = f.hand(0, M(kEs), M(kIt), M(kIt), M(kIt), F(kIt));
        f.current.exchangedJokers = before;
        return Play(f, () => f.game.playGuest(h[0].cardID, f.chair(3, 0)));
    }

    private static List<string> FifthCard(bool last)
    {
        var f = new SoloFixture();
        f.stand(0, kIt);
        f.seat(kIt, GenderType.Male, 0, 0);
        Character[] h = last ? f.hand(0, F(kIt)) : f.hand(0, F(kIt), M(kEs));
        // Four cards in a row are preset, so this drop is the fifth in both rows. Only the hand
        // decides: one card leaves it empty, two leave a Spaniard behind.
        f.current.consecutiveCardsPlayedToTables = 4;
        return Play(f, () => f.game.playGuest(h[0].cardID, f.chair(0, 1)));
    }

    private static List<string> FastCard(bool fast)
    {
        var f = new SoloFixture(time: true);
        f.stand(0, kIt);
        f.seat(kIt, GenderType.Male, 0, 0);
        Character[] h = f.hand(0, F(kIt), M(kEs));
        // Four fast cards are preset, so the result hangs on whether the fifth counts as fast.
        f.current.cardsBelow10sec = 4;
        // The timer is restarted inside the step because Play calls start() first; the slow
        // reading has to be in force at the moment the card is dropped.
        return Play(f, () =>
        {
            if (!fast)
                f.timer!.restart(60f, false); // 36 seconds left: a multiplier below 50
            return f.game.playGuest(h[0].cardID, f.chair(0, 1));
        });
    }

    // Four guests of one gender in hand and one of the other (or the same) drawn from the stack.
    private static List<string> FullHand(GenderType four, GenderType drawn)
    {
        var f = new SoloFixture();
        f.stand(0, kIt);
        f.seat(kIt, GenderType.Male, 0, 0);
        Character[] h = f.hand(0, (kEs, four), (kDe, four), (kEs, four), (kDe, four));
        Character next = f.guest(kIt, drawn);
        // The fifth guest is marked as lying in the stack and handed to emptyGuestStack, so that
        // the tap draws a guest of known gender rather than a random one.
        next.setPlace(CardState.InStack);
        f.emptyGuestStack(next);
        return Play(f, () => f.game.tapGuestStack());
    }

    /// <summary>
    /// Rows sit on both sides of each limit. Classic hero needs 600 (599 fails), while grandmaster
    /// needs more than 900 (900 fails, 901 passes). Time mode wants more than 15000, and 20001 adds
    /// a second id; solitaire accepts 400 and refuses 399. Strong coffee needs three High
    /// opponents, so one Medium among them spoils it. A lost classic game, 300 against 400, has no
    /// board.
    /// </summary>
    public static TheoryData<GameMode, int[], PlayerSkill[], string?, string[]> ResultRows => new()
    {
        // mode, scores (seat 0 is the human), the computers' skills, board, achievements
        { GameMode.Classic, [600, 500], [PlayerSkill.Low], AchievementIds.kClassicBoard, [AchievementIds.kClassicHero] },
        { GameMode.Classic, [599, 500], [PlayerSkill.Low], AchievementIds.kClassicBoard, [] },
        { GameMode.Classic, [900, 500], [PlayerSkill.Low], AchievementIds.kClassicBoard, [AchievementIds.kClassicHero] },
        { GameMode.Classic, [901, 500], [PlayerSkill.Low], AchievementIds.kClassicBoard, [AchievementIds.kClassicHero, AchievementIds.kGrandmaster] },
        { GameMode.Classic, [300, 200, 100, 50], [PlayerSkill.High, PlayerSkill.High, PlayerSkill.High], AchievementIds.kClassicBoard, [AchievementIds.kStrongCoffee] },
        { GameMode.Classic, [300, 200, 100, 50], [PlayerSkill.High, PlayerSkill.High, PlayerSkill.Medium], AchievementIds.kClassicBoard, [] },
        { GameMode.Classic, [300, 400], [PlayerSkill.High], null, [] },
        { GameMode.Time, [15000], [], AchievementIds.kTimeBoard, [] },
        { GameMode.Time, [15001], [], AchievementIds.kTimeBoard, [AchievementIds.kLatteMacchiato] },
        { GameMode.Time, [20001], [], AchievementIds.kTimeBoard, [AchievementIds.kLatteMacchiato, AchievementIds.kTimeHero] },
        { GameMode.Solitaire, [400], [], AchievementIds.kSolitaireBoard, [AchievementIds.kSolitaireHero] },
        { GameMode.Solitaire, [399], [], AchievementIds.kSolitaireBoard, [] },
    };

    [Theory]
    [MemberData(nameof(ResultRows))]
    public void AFinishedGameShowsItsBoardAndAchievements(GameMode mode, int[] scores, PlayerSkill[] computers, string? board, string[] achievements)
    {
        // Seat 0 is the human and has no entry in computers, so seat i takes its skill from
        // computers[i - 1].
        var players = new List<TrPlayer> { new(new TrGuest(PlayerType.Human, PlayerSkill.Medium, kIt, GenderType.Female, "Ann")) { score = scores[0] } };
        for (int i = 1; i < scores.Length; i++)
            players.Add(new TrPlayer(new TrGuest(PlayerType.Robot, computers[i - 1], kDe, GenderType.Male, "C" + i)) { score = scores[i] });
        // onePlayerWon is true for classic rows as well; the 300 to 400 row shows that there the
        // scores decide who won.
        GameResults r = GameResults.Of(mode, players, 0, onePlayerWon: true);
        Assert.Equal(board, r.board);
        // Order counts in this comparison: ids must come in the sequence the row lists them.
        Assert.Equal(achievements, r.achievements);
    }

    [Fact]
    public void ALostOrComputerPlayedOnePlayerGameShowsNothing()
    {
        // A score of 30000 lies above every time limit tested here, so only the loss can explain
        // the empty result.
        var human = new TrPlayer(new TrGuest(PlayerType.Human, PlayerSkill.Medium, kIt, GenderType.Female, "Ann")) { score = 30000 };
        // The var pattern matches whatever it is given; it serves to name the result so that two
        // of its properties can be compared as one tuple.
        Assert.Equal((false, (string?)null), (GameResults.Of(GameMode.Time, [human], 0, onePlayerWon: false) is var lost ? (lost.won, lost.board) : default));
        Assert.Empty(GameResults.Of(GameMode.Time, [human], 0, onePlayerWon: false).achievements);
        // Here the game is won with a score far above solitaire's 400, so what withholds board and
        // achievements is that a computer held the seat.
        var robot = new TrPlayer(new TrGuest(PlayerType.Robot, PlayerSkill.High, kIt, GenderType.Female, "C")) { score = 30000 };
        var r = GameResults.Of(GameMode.Solitaire, [robot], 0, onePlayerWon: true);
        Assert.Null(r.board);
        Assert.Empty(r.achievements);
    }

    [Theory]
    [InlineData(GameMode.Classic)]
    [InlineData(GameMode.Solitaire)]
    [InlineData(GameMode.Time)]
    public void ADrawEndsWhatCanBeUndone(GameMode mode)
    {
        GameFlow g;
        Character[] h;
        int chair;
        if (mode == GameMode.Classic)
        {
            var f = new FlowFixture(players: 2);
            f.stand(0, kIt);
            f.seat(kIt, GenderType.Male, 0, 0);
            h = f.hand(0, F(kIt), M(kEs), M(kEs), M(kEs), M(kEs));
            chair = f.chair(0, 1);
            f.start();
            g = f.game;
        }
        else
        {
            var f = new SoloFixture(time: mode == GameMode.Time);
            f.stand(0, kIt);
            f.seat(kIt, GenderType.Male, 0, 0);
            h = f.hand(0, F(kIt), M(kEs), M(kEs), M(kEs), M(kEs));
            chair = f.chair(0, 1);
            f.start();
            g = f.game;
        }
        g.newMove(g.playGuest(h[0].cardID, chair).completedMove);
        if (mode == GameMode.Classic)
            g.newMove(g.finishMove().completedMove);
        // Undo has to be possible first, or its absence after the draw would prove nothing.
        Assert.True(g.canUndo, "nothing to undo before the draw");
        Assert.True(g.tapGuestStack().accepted);
        g.newMove(false);
        Assert.False(g.canUndo);
        // Checks the call as well as the property, since undoMove must itself refuse and not rely
        // on callers asking canUndo.
        Assert.False(g.undoMove());
    }
}
