/*
 * Checks how ComputerMoveChoice picks a robot's next step and how ComputerTurn carries it out.
 * Most tests lay out tables, guests and a hand through FlowFixture, call start, and then ask for
 * the scored candidate list, a fallback move or the finished Move. The choice leaves its result in
 * chosenMoveIndex, which holds either an index into the sorted list or a special constant for the
 * bar or the help. Random draws are scripted where the outcome depends on them, and the script is
 * queued after start so that only the choice consumes it. Longer tests play on by looping choice,
 * perform and newMove until the turn is over.
 */
using Trevanto.Model.Computer;
using static Trevanto.Model.Flow.Tests.FlowFixture;

namespace Trevanto.Model.Flow.Tests;

/// <summary>The computer's choice: order of steps, candidate list, skills, guests for the bar, the live look-ahead.</summary>
public class ComputerChoiceTests
{
    private const CountryType kIt = CountryType.Italy;
    private const CountryType kEs = CountryType.Spain;
    private const CountryType kJk = CountryType.Joker;

    private static FlowFixture Robot(PlayerSkill skill = PlayerSkill.High, int players = 2) =>
        new(players, PlayerType.Robot, skill);

    /// <summary>
    /// All four chairs of table 0 are taken, while the hand also holds Spaniards for the open
    /// Spanish table. The tap must therefore win against guests that still have somewhere to go.
    /// </summary>
    [Fact]
    public void AFullTableIsTappedBeforeAnythingElse()
    {
        FlowFixture f = Robot();
        f.stand(0, kIt);
        f.stand(1, kEs);
        f.seat(kIt, GenderType.Male, 0, 0);
        f.seat(kIt, GenderType.Female, 0, 3);
        f.seat(kIt, GenderType.Male, 0, 1);
        f.seat(kIt, GenderType.Female, 0, 2);
        f.hand(0, M(kEs), F(kEs), M(kIt), F(kIt), M(kEs));
        f.game.board.checkAndRemoveFullTables();
        f.start();
        Move? a = f.choice.checkForComputerMove();
        Assert.Equal(Move.TapTable(Board.placePosIndex(0)), a);
    }

    [Fact]
    public void RandomCardFromHandTakesAJokerOnlyOnTheFourthJokerDrawn()
    {
        FlowFixture f = Robot();
        f.hand(0, M(kJk), F(kJk), M(kJk), F(kJk));
        // The script visits the slots in the order 0, 4, 1, 2, 3. Slots 0, 1 and 2 each give a
        // joker that is passed over, slot 4 is empty and does not count as a joker, and slot 3
        // gives the fourth joker, which is accepted. A hand without guests returns 0 instead of
        // drawing forever.
        f.random.then(0, 4, 1, 2, 3);
        int before = f.random.draws;
        int id = ComputerMoveChoice.RandomCardFromHand(f.current, f.cards, f.random);
        Assert.Equal(f.current.hand[3], id);
        Assert.Equal(5, f.random.draws - before); // the empty slot 4 was drawn again
        Assert.Equal(0, ComputerMoveChoice.RandomCardFromHand(new TrPlayer(), f.cards, f.random));
    }

    [Theory]
    [InlineData(true, 1)] // a guest whose country has a table cleared from the board
    [InlineData(false, 4)] // else the last guest of the hand
    public void BestCardForBarPrefersCountriesOfClearedTables(bool cleared, int expectedSlot)
    {
        FlowFixture f = Robot();
        // Making one Spanish table Inactive is enough to count Spain as cleared. Spaniards sit in
        // slots 1 and 3, so expecting slot 1 also fixes that the first match wins, whereas without
        // a match the last slot, 4, is taken.
        if (cleared)
            f.cards.tableStack.First(t => t.country == kEs).setPlace(CardState.Inactive);
        f.hand(0, M(kIt), M(kEs), F(kIt), F(kEs), M(kIt));
        Assert.Equal(f.current.hand[expectedSlot], ComputerMoveChoice.BestCardForBar(f.current, f.cards, f.random));
    }

    public static TheoryData<int, int, int, int, int, int, int> Orders => new()
    {
        // score1, card1 of move 1, card2 of move 1, score2, card1 of move 2, card2 of move 2, expected
        { 12, 10, 0, 11, 20, 30, -1 },
        { 5, 10, 0, 6, 20, 0, 1 },
        { 8, 10, 0, 8, 20, 30, -1 },
        { 8, 10, 30, 8, 20, 0, 1 },
        { 8, 10, 0, 8, 20, 0, 0 },
        { 8, 10, 30, 8, 20, 1, -1 }, // guest 1 is a joker
        { 8, 2, 30, 8, 20, 1, 0 },
        { 8, 2, 30, 8, 20, 31, 1 },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void SortByScorePutsHigherScoresThenSingleCardsThenMovesWithoutJokerFirst(int s1, int a1, int b1, int s2, int a2, int b2, int expected)
    {
        FlowFixture f = Robot();
        var ms1 = new MoveScore { score = s1, card1 = a1, card2 = b1 };
        var ms2 = new MoveScore { score = s2, card1 = a2, card2 = b2 };
        Assert.Equal(expected, f.choice.sortByScore(ms1, ms2));
        // Swapping the arguments must flip the sign and keep a tie at 0. A comparison that broke
        // this would give the sort no consistent order.
        Assert.Equal(-expected, f.choice.sortByScore(ms2, ms1));
    }

    /// <summary>
    /// A joker sits on chair 0 of the Spanish table and the hand holds one Spaniard who can take
    /// its place. Such a move needs no second guest, so card2 stays 0, and at equal score the sort
    /// prefers a single card, which keeps it at index 0.
    /// </summary>
    [Fact]
    public void AJokerReplacementIsAOneCardMoveWorthTwelve()
    {
        FlowFixture f = Robot();
        f.stand(3, kEs);
        Character joker = f.seat(kJk, GenderType.Male, 3, 0);
        f.seat(kEs, GenderType.Female, 3, 1);
        Character[] h = f.hand(0, M(kEs), M(CountryType.Cuba), M(CountryType.Cuba), M(CountryType.Cuba), M(CountryType.Cuba));
        f.start();
        List<MoveScore> list = f.choice.computeMoveScores();
        MoveScore top = list[0];
        Assert.True(top.card1ReplacingJoker);
        Assert.Equal(ComputerMoveChoice.kScoreEquivalentOfJokerReplacement, top.score);
        Assert.Equal(0, top.card2);
        Assert.Equal(h[0].cardID, top.card1);
        Assert.All(list.Skip(1), m => Assert.True(m.score <= 12));
        Assert.Equal(0, f.choice.chosenMoveIndex);

        FlowResult r = ComputerTurn.perform(f.game, f.choice, f.choice.checkForComputerMove());
        Assert.True(r.accepted);
        // The replaced joker comes back into the slot its replacement left, here slot 0. The
        // replacement is a whole move, so newMove reports the end of the turn after this one card.
        Assert.Equal(joker.cardID, f.current.hand[0]);
        Assert.Equal(MoveCycle.TurnOver, f.game.newMove(r.completedMove));
    }

    [Fact]
    public void ALoneFirstCardCountsOnlyWithItsSecondCardAndTheScoreAddsBothSeats()
    {
        FlowFixture f = Robot();
        f.stand(0, kIt);
        Character[] h = f.hand(0, M(kIt), F(kIt), M(CountryType.Cuba), M(CountryType.Cuba), M(CountryType.Cuba));
        f.start();
        List<MoveScore> list = f.choice.computeMoveScores();
        Assert.NotEmpty(list);
        Assert.All(list, m => Assert.NotEqual(0, m.card2));
        Assert.All(list, m => Assert.True(m.card1PlayedAtEmptyTable));
        // First seat: 0 (one guest); second seat: two Italians at an Italian table, 2n = 4.
        Assert.All(list, m => Assert.Equal(4, m.score));
        // Either Italian may open at the empty table with the other one following, so both orders
        // must appear as candidates, each with the hand slot of its own first card.
        Assert.Contains(list, m => m.card1 == h[0].cardID && m.card1HandIndex == 0);
        Assert.Contains(list, m => m.card1 == h[1].cardID && m.card1HandIndex == 1);
    }

    [Fact]
    public void AnEmptiedCandidateListIsLoggedAndAGuestGoesToTheBar()
    {
        FlowFixture f = Robot(PlayerSkill.Low);
        f.stand(0, kIt);
        f.seat(kIt, GenderType.Male, 0, 0);
        f.hand(0, F(kIt), M(kEs), M(kEs), M(kEs), M(kEs));
        f.start();
        // The first draw has bound 5, so the 3 is not clamped and discards the list. The second
        // draw then picks hand slot 1. Changing the order or number of draws in the choice shifts
        // these values to other decisions.
        f.random.then(3, 1); // Low, few candidates: draw 3 empties the list; then the random bar slot 1
        List<MoveScore> list = f.choice.computeMoveScores();
        Assert.Empty(list);
        Assert.Contains("### Even first moves found were finally invalid!! ###", f.log.lines);
        // With no candidate left, chosenMoveIndex holds the bar constant and must not be used to
        // index the list. The guest to send is found in cardToBar instead.
        Assert.Equal(ComputerMoveChoice.kPutCardToBar, f.choice.chosenMoveIndex);
        Assert.Equal(f.current.hand[1], f.choice.cardToBar);
    }

    [Theory]
    [InlineData(PlayerSkill.High)]
    [InlineData(PlayerSkill.Medium)]
    [InlineData(PlayerSkill.Low)]
    public void SkillBoundsHowFarDownTheSortedListTheChoiceReaches(PlayerSkill skill)
    {
        FlowFixture f = Robot(skill);
        f.standAll(kIt, kEs, CountryType.Cuba, CountryType.France, CountryType.Germany, CountryType.China);
        f.seat(kIt, GenderType.Male, 0, 0);
        f.seat(kEs, GenderType.Male, 1, 1);
        f.seat(CountryType.Cuba, GenderType.Female, 2, 1);
        f.hand(0, F(kIt), F(kEs), M(CountryType.Cuba), F(kJk), M(kIt));
        f.start();
        f.current.helpUsed = true; // no random emptying of the list
        // ScriptedRandom clamps 1000 to the bound minus one, so this draw returns the furthest
        // index the skill allows. Medium draws below 4 and reaches 3; Low draws below half the
        // count, so 24 candidates would give 11. High takes index 0 without drawing.
        f.random.then(1000);
        List<MoveScore> list = f.choice.computeMoveScores();
        int count = list.Count;
        Assert.True(count > 10);
        int expected = skill switch
        {
            PlayerSkill.High => 0,
            PlayerSkill.Medium => 3,
            _ => count / 2 - 1,
        };
        Assert.Equal(expected, f.choice.chosenMoveIndex);
        for (int i = 1; i < count; i++)
            Assert.True(f.choice.sortByScore(list[i - 1], list[i]) <= 0);
    }

    [Fact]
    public void AnInvalidSuggestionFallsBackToTheBestFollowUpOrTheBar()
    {
        FlowFixture f = Robot();
        f.stand(0, kIt);
        f.stand(6, kEs);
        f.seat(kIt, GenderType.Male, 0, 0);
        Character[] h = f.hand(0, M(kEs), F(kIt), F(kEs), M(kEs), M(kEs));
        f.start();
        // A Spaniard is suggested for a chair at the Italian table, which is not allowed. The
        // Italian in slot 1 can join the guest already sitting there, so he replaces the
        // suggestion.
        Move a = f.choice.automatedMove(h[0].cardID, f.chair(0, 1));
        Assert.Equal(Move.Drop(h[1].cardID, a.posIndex), a);
        Assert.Single(f.board.tablesNextToSeat(a.posIndex).toList(), t => t.country == kIt);

        // Without the Italian no single card completes anything, since a lone Spaniard at the
        // empty Spanish table would still wait for a partner. The last guest of the hand then goes
        // to the bar.
        f.current.hand[1] = 0;
        a = f.choice.automatedMove(0, BoardTopology.kZeroIndex);
        Assert.Equal(Move.ToBar(f.current.hand[4]), a);

        // Once a card has been played in the move, the fallback is to finish and no longer to send
        // a guest to the bar.
        f.current.playedCardsInMove = 1;
        Assert.Equal(Move.Finish, f.choice.automatedMove(0, BoardTopology.kZeroIndex));
    }

    [Fact]
    public void AWaitingGuestIsJoinedByItsPartnerBeforeTheTurnPasses()
    {
        FlowFixture f = Robot();
        f.stand(0, kIt);
        f.stand(6, kEs);
        Character lone = f.seat(kIt, GenderType.Male, 0, 0);
        Character[] h = f.hand(0, M(kEs), F(kIt), F(kEs), M(kEs));
        f.start();
        // This imitates the middle of a move: the first Italian is on his chair and waits for a
        // partner, and the hand has one guest fewer. It is set after start, which begins the move.
        f.board.pendingGuestID = lone.cardID;
        f.current.playedCardsInMove = 1;

        Move? first = f.choice.checkForComputerMove();
        Assert.Equal((MoveKind.DropGuest, h[1].cardID), (first?.kind, first?.cardID));
        Assert.True(BoardTopology.chairForPosIndex(first!.Value.posIndex) >= 0, "to a chair");
        bool passed = false;
        Move? a = first;
        // Six steps are a limit, not an expected number. A choice that keeps moving without ending
        // the turn fails at the assertion below instead of hanging the test run.
        for (int step = 0; step < 6 && !passed; step++)
        {
            FlowResult r = ComputerTurn.perform(f.game, f.choice, a);
            Assert.True(r.accepted, a + " refused: " + r);
            passed = f.game.newMove(r.completedMove) == MoveCycle.TurnOver;
            if (!passed)
                a = f.choice.checkForComputerMove();
        }
        Assert.True(passed);
        Assert.Equal(0, f.board.pendingGuestID);
        Assert.True(lone.isSeated && h[1].isSeated);
        Assert.Null(GameInvariants.check(f.game));
    }

    public static TheoryData<string> Refusals => new() { "emptyStack", "fullHand" };

    /// <summary>
    /// In both scenarios a tap on the guest stack would be refused: either no guest is left in it,
    /// or the hand already has all five slots filled. The computer must answer with Finish, because
    /// repeating a refused tap would keep the turn from ending.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void WhenTheStackWouldRefuseATapTheComputerEndsItsMoveAndTheTurnPasses(string scenario)
    {
        FlowFixture f = Robot();
        f.stand(0, kIt);
        f.stand(6, kEs);
        switch (scenario)
        {
            case "emptyStack":
                f.hand(0, M(kEs), F(kIt), F(kEs), M(kEs));
                f.emptyGuestStack();
                f.start();
                // The Bar flag is added with an or, so other status bits stay set. It goes in
                // after start, as does playedCardsInMove in the other case, to describe a move
                // already under way.
                f.current.status |= PlayerStatus.Bar;
                break;
            case "fullHand":
                f.hand(0, M(kEs), F(kIt), F(kEs), M(kEs), M(kEs));
                f.start();
                f.current.playedCardsInMove = 2;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(scenario));
        }
        f.fillHands();

        Move? first = f.choice.checkForComputerMove();
        Assert.Equal(Move.Finish, first);
        bool passed = false;
        Move? a = first;
        for (int step = 0; step < 6 && !passed; step++)
        {
            FlowResult r = ComputerTurn.perform(f.game, f.choice, a);
            Assert.True(r.accepted, a + " refused: " + r);
            MoveCycle cycle = f.game.newMove(r.completedMove);
            passed = cycle == MoveCycle.TurnOver;
            if (!passed)
                a = f.choice.checkForComputerMove();
        }
        Assert.True(passed);
        Assert.Equal(0, f.board.pendingGuestID);
        Assert.Null(GameInvariants.check(f.game));
    }

    [Fact]
    public void TheHelpIsFollowedByItsProposalWithHalvedPoints()
    {
        FlowFixture f = Robot(PlayerSkill.Low);
        f.stand(0, kIt);
        f.seat(kIt, GenderType.Male, 0, 0);
        Character[] h = f.hand(0, F(kIt), M(kEs), M(kEs), M(kEs), M(kEs));
        f.start();
        FlowResult r = ComputerTurn.perform(f.game, f.choice, Move.Help);
        Assert.True(r.accepted);
        // The proposal is the Italian woman joining the man at the Italian table. The expression
        // works out to 4, with the halving applied last.
        Assert.Equal(4 * 2 / 2, r.points);
        Assert.Equal(2, f.current.helpCount);
        Assert.Contains(f.events, e => e.kind == GameEventKind.HelpProposed && e.cardID == h[0].cardID);
    }

    [Fact]
    public void TheLookAheadLeavesBoardAndHandExactlyAsBefore()
    {
        for (ulong seed = 1; seed <= 12; seed++)
        {
            // Taking the seed modulo 3 gives each of the skill values 0, 1 and 2 four of the
            // twelve games.
            var f = new FlowFixture(4, PlayerType.Robot, (PlayerSkill)(seed % 3), seed);
            f.game.setupGame();
            for (int step = 0; step < 400 && !f.game.isGameOver; step++)
            {
                // The fingerprint covers seats, hands, scores and move state, but not the random
                // source. The extra searches may use up draws and so change which move is picked
                // later, yet they must not disturb the position.
                string before = f.fingerprint();
                f.choice.computeMoveScores();
                f.choice.automatedMove(0, BoardTopology.kZeroIndex);
                Assert.Equal(before, f.fingerprint());
                Move? a = f.choice.checkForComputerMove();
                Assert.Equal(before, f.fingerprint());
                FlowResult r = ComputerTurn.perform(f.game, f.choice, a);
                Assert.True(r.accepted, a + " refused: " + r);
                // newMove only reports that the turn is over. The loop has to call passTurn itself
                // before the next player can choose.
                if (f.game.newMove(r.completedMove) == MoveCycle.TurnOver)
                    f.game.passTurn();
            }
            Assert.Empty(f.log.errors);
        }
    }

    [Fact]
    public void HighNeverUsesTheHelpWhileLowAndMediumSometimesDo()
    {
        int lowHelps = 0;
        for (ulong seed = 1; seed <= 40; seed++)
        {
            // New players are created for each seed, so every game starts with the full number of
            // helps and the difference at the end is what that game used.
            var players = new[]
            {
                new TrPlayer(new TrGuest(PlayerType.Robot, PlayerSkill.High, kIt, GenderType.Male, "H")),
                new TrPlayer(new TrGuest(PlayerType.Robot, PlayerSkill.Low, kIt, GenderType.Male, "L")),
                new TrPlayer(new TrGuest(PlayerType.Robot, PlayerSkill.Medium, kIt, GenderType.Male, "M")),
            };
            var game = (ClassicGame)GameSimulation.PlayOne(players, seed);
            Assert.True(game.isGameOver);
            Assert.Equal(TrPlayer.kStartHelpCount, players[0].helpCount);
            lowHelps += TrPlayer.kStartHelpCount - players[1].helpCount + TrPlayer.kStartHelpCount - players[2].helpCount;
        }
        // The sum runs over Low and Medium together and over all forty games, since a single game
        // may pass without any help being drawn.
        Assert.True(lowHelps > 0);
    }

    // Boards for the draw-order table: "few" yields at most 4 candidates, "many" more than 10, "none" no first card.
    private static FlowFixture DrawBoard(PlayerSkill skill, string board)
    {
        FlowFixture f = Robot(skill);
        switch (board)
        {
            case "few":
                f.stand(0, kIt);
                f.seat(kIt, GenderType.Male, 0, 0);
                f.hand(0, F(kIt), M(kEs), M(kEs), M(kEs), M(kEs));
                break;
            case "many":
                f.standAll(kIt, kEs, CountryType.Cuba, CountryType.France, CountryType.Germany, CountryType.China);
                f.seat(kIt, GenderType.Male, 0, 0);
                f.seat(kEs, GenderType.Male, 1, 1);
                f.seat(CountryType.Cuba, GenderType.Female, 2, 1);
                f.hand(0, F(kIt), F(kEs), M(CountryType.Cuba), F(kJk), M(kIt));
                break;
            default:
                f.stand(0, kIt);
                f.hand(0, M(kEs), F(kEs), M(kEs), F(kEs), M(kEs));
                break;
        }
        f.start();
        return f;
    }

    // Bounds of every draw of one first-card step, in order; "c" is the candidate count of the board.
    public static TheoryData<PlayerSkill, string, bool, string> DrawOrders => new()
    {
        { PlayerSkill.High, "few", false, "" },
        { PlayerSkill.High, "none", false, "" },
        { PlayerSkill.Medium, "few", false, "10 min(c,4) 20" },
        { PlayerSkill.Medium, "few", true, "min(c,4) 20" },   // no throw-away once the help was used
        { PlayerSkill.Medium, "many", false, "4 20" },
        { PlayerSkill.Medium, "none", false, "2 20" },         // Random(2) = 0: the best guest for the bar
        { PlayerSkill.Low, "few", false, "5 min(c,c/2) 10" },
        { PlayerSkill.Low, "many", false, "c/2 10" },
        { PlayerSkill.Low, "none", false, "5 10" },            // one random slot, then the help draw
    };

    [Theory]
    [MemberData(nameof(DrawOrders))]
    public void EachSkillDrawsItsRandomnessInOrder(PlayerSkill skill, string board, bool helpUsed, string expected)
    {
        int count = board == "none" ? 0 : CandidateCount(board);
        FlowFixture f = DrawBoard(skill, board);
        f.current.helpUsed = helpUsed;
        // A zero throws no list away, selects index 0 and declines the help. Five values are more
        // than the three draws of the longest row, so no decision falls to the seeded source.
        f.random.then(0, 0, 0, 0, 0);
        int before = f.random.bounds.Count;
        Move? a = f.choice.checkForComputerMove();
        string actual = string.Join(' ', f.random.bounds.Skip(before));
        // The longer patterns must be replaced before the bare c/2, which would otherwise match
        // inside min(c,c/2). With four candidates, "5 min(c,c/2) 10" becomes "5 2 10".
        string want = expected
            .Replace("min(c,4)", Math.Min(count, 4).ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Replace("min(c,c/2)", Math.Min(count, count / 2).ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Replace("c/2", (count / 2).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(want, actual);
        Assert.Equal(MoveKind.DropGuest, a?.kind);
        Assert.Equal(board == "none", a?.posIndex == BoardTopology.kFirstBarIndex);
        if (board == "many")
            Assert.True(count > 10);
        else if (board == "few")
            Assert.InRange(count, 1, 4);
    }

    /// <summary>
    /// Counts on a separate fixture, so its search adds nothing to the bounds being compared. High
    /// is used because it makes no draw that could empty the list.
    /// </summary>
    private static int CandidateCount(string board)
    {
        FlowFixture f = DrawBoard(PlayerSkill.High, board);
        return f.choice.computeMoveScores().Count;
    }

    [Theory]
    [InlineData(PlayerSkill.Low, 3, true)]
    [InlineData(PlayerSkill.Medium, 3, true)]
    [InlineData(PlayerSkill.Low, 0, false)]     // no help left: the hand refuses, the chosen candidate is played
    public void AHelpDrawOfFiveUsesTheHelpWhenTheHandAccepts(PlayerSkill skill, int helps, bool used)
    {
        FlowFixture f = DrawBoard(skill, "many");
        f.current.helpCount = helps;
        // The board has more than ten candidates, so no throw-away draw comes first and the 5
        // reaches the help draw. Its bound is 10 for Low and 20 for Medium, so the 5 is not
        // clamped.
        f.random.then(0, 5); // index 0, then the help draw
        Move? a = f.choice.checkForComputerMove();
        Assert.Equal(used ? MoveKind.UseHelp : MoveKind.DropGuest, a?.kind);
        Assert.Equal(used ? ComputerMoveChoice.kUseHelpFunction : 0, f.choice.chosenMoveIndex);
    }

    /// <summary>
    /// Lifting empties slot 0 while the guest is still being placed. The search must still offer
    /// her as first card from that slot, but since she fits at both Italian tables, she must not
    /// also be paired with herself.
    /// </summary>
    [Fact]
    public void ALiftedFirstCardIsNotOfferedAgainAsItsOwnSecondCard()
    {
        FlowFixture f = Robot();
        f.stand(0, kIt);
        f.stand(6, kIt);
        f.seat(kIt, GenderType.Male, 0, 0);
        f.seat(kIt, GenderType.Male, 6, 0);
        Character[] h = f.hand(0, F(kIt), M(kEs), M(kEs), M(kEs), M(kEs));
        f.start();
        Assert.Equal(0, f.cards.liftFromHand(f.current, h[0]));
        string before = f.fingerprint();
        List<MoveScore> list = f.choice.computeMoveScores();
        Assert.Contains(list, m => m.card1 == h[0].cardID && m.card1HandIndex == 0);
        Assert.All(list, m => Assert.NotEqual(m.card1, m.card2));
        Assert.Equal(before, f.fingerprint());
        Assert.Equal(0, f.current.hand[0]);
    }

    [Fact]
    public void TheSecondCardIsSearchedAfreshOnceTheFirstLiesOnTheBoard()
    {
        FlowFixture f = DrawBoard(PlayerSkill.High, "many");
        f.current.helpUsed = true;
        // High makes no draw, so checkForComputerMove arrives at this same candidate. The copy
        // keeps the planned seats for comparison after the choice has searched again.
        MoveScore top = new(f.choice.computeMoveScores()[0]);
        Assert.NotEqual(0, top.card2);
        Move? first = f.choice.checkForComputerMove();
        Assert.Equal(Move.Drop(top.card1, top.card1PlayedToSeatPos), first);
        FlowResult r = ComputerTurn.perform(f.game, f.choice, first);
        Assert.True(r.accepted);
        Assert.Equal(MoveCycle.Continue, f.game.newMove(r.completedMove));

        // The planned second chair is taken meanwhile: the follow-up finds another one.
        Character blocker = f.guest(CountryType.Russia, GenderType.Male);
        // The blocker is put straight onto the board, past the game's own checks. The plan made
        // with the first card is now impossible, so the second card can only come from a new
        // search.
        f.board.placeGuest(blocker, f.board.tablesNextToSeat(top.card2PlayedToSeatPos));
        Move? second = f.choice.checkForComputerMove();
        Assert.Equal(MoveKind.DropGuest, second?.kind);
        Assert.NotEqual(top.card2PlayedToSeatPos, second?.posIndex);
        Assert.True(ComputerTurn.perform(f.game, f.choice, second).accepted);
    }
}
