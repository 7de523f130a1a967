/*
 * Tests the coach that compares a human's recorded moves with the best ones and lists the chances
 * missed. Games are simulated from a seed, so the findings for a fixed game can be checked card by
 * card and replayed from the stop stored with each chance. The opposite case comes from
 * PlayTheBest, which records a game whose human seat follows the evaluation's top move and must
 * therefore have nothing to show.
 */
using Trevanto.Model.Computer;
using Trevanto.Model.Records;

namespace Trevanto.Model.Flow.Tests;

public class CoachTests
{
    private static readonly RecordSeat _human = new(PlayerType.Human, PlayerSkill.Low, CountryType.Italy, GenderType.Female);
    private static readonly RecordSeat _high = new(PlayerType.Robot, PlayerSkill.High, CountryType.Germany, GenderType.Male);

    // turn, played (card, place) ×2, best (card, place) ×2, difference; 0 for no second card.
    public static TheoryData<int, int, int, int, int, int, int, int, int, int> FixedGame => new()
    {
        { 0, 12, 88, 30, 34, 31, 34, 34, 0, 0 },
        { 1, 32, 93, 52, 11, 43, 11, 44, 93, 50 },
        { 2, 24, 52, 55, 45, 47, 52, 52, 0, 0 },
    };

    /// <summary>
    /// The game is simulated and analysed once, on first use, and shared by the three rows. Lazy
    /// also keeps an exception thrown by its factory, so an incomplete analysis fails all of them.
    /// </summary>
    private static readonly Lazy<(GameRecord record, List<MissedChance> chances)> _fixed = new(() =>
    {
        var (_, record) = RecordedSimulation.Play(GameMode.Classic, [_human, _high, _high, _high], 51);
        var (chances, complete) = Coach.Analyse(record);
        Assert.True(complete);
        return (record, chances);
    });

    [Theory]
    [MemberData(nameof(FixedGame))]
    public void TheThreeLargestChancesOfAFixedGame(int rank, int turn, int card1, int pos1, int card2, int pos2, int best1, int bestPos1, int best2, int bestPos2)
    {
        var (record, chances) = _fixed.Value;
        Assert.Equal(3, chances.Count);
        // Indexed by rank and falling, since the largest loss comes first; ranks 0 and 1 tie at 3.
        int[] differences = [3, 3, 1];
        MissedChance c = chances[rank];
        Assert.Equal((turn, card1, pos1, card2, pos2), (c.turn, c.playedCard1, c.playedPos1, c.playedCard2, c.playedPos2));
        Assert.Equal((best1, bestPos1, best2, bestPos2), (c.bestCard1, c.bestPos1, c.bestCard2, c.bestPos2));
        Assert.Equal(differences[rank], c.difference);
        Assert.Equal(0, c.seat);

        // The chance's stop is the position before the move: the seat's turn, and the record plays the move from there.
        var at = ReplayCursor.At(record, c.stop);
        // Steps the cursor over a change of turn that may still lie at the stop, so that turn and
        // current player below are those of the coached seat.
        at.passTurnOver();
        Assert.Equal(turn, at.turn);
        Assert.Equal(0, at.game.currentPlayerIndex);
        Assert.Equal(new RecordStep(RecordStepKind.Drop, card1, pos1), at.nextStep);
        // The better move is one the rules take there.
        Assert.True(at.game.apply(Move.Drop(best1, bestPos1)).accepted);
    }

    [Fact]
    public void OnlyHumanSeatsAreCoached()
    {
        var (_, record) = RecordedSimulation.Play(GameMode.Classic, [_human, _high, _human, _high], 54);
        var chances = Coach.MissedChances(record, 40);
        Assert.NotEmpty(chances);
        Assert.All(chances, c => Assert.Contains(c.seat, new[] { 0, 2 }));
        // Pairs each chance with its successor to check that the differences never rise; equal
        // neighbours are allowed.
        Assert.All(chances.Zip(chances.Skip(1)), p => Assert.True(p.First.difference >= p.Second.difference));

        // Without a human seat there is nobody to coach, so the list is empty even with a Low
        // computer that plays weaker moves.
        var (_, computers) = RecordedSimulation.Play(GameMode.Classic, [_high, _high with { skill = PlayerSkill.Low }], 55, ownerSeat: -1);
        Assert.Empty(Coach.MissedChances(computers));
    }

    [Fact]
    public void APlayerWhoAlwaysPlaysTheBestMoveMissesNothing()
    {
        GameRecord record = PlayTheBest([_human, _high], 56);
        Assert.True(ReplayTimeline.Build(record).complete);
        Assert.Empty(Coach.MissedChances(record, 100));
        // The same deal played by the stand-in misses some.
        var (_, other) = RecordedSimulation.Play(GameMode.Classic, [_human, _high], 56);
        Assert.NotEmpty(Coach.MissedChances(other));
    }

    // A game whose human seat plays, at the first card of every move, the High evaluation's best move in full.
    private static GameRecord PlayTheBest(RecordSeat[] seats, ulong seed)
    {
        var players = seats.Select(s => s.newPlayer()).ToList();
        GameFlow game = GameModes.Create(GameMode.Classic, players, new SeededRandomSource(seed));
        var recorder = GameRecorder.ForNewGame(game, GameMode.Classic, 0, 0);
        recorder.attach(game, seed);
        var robot = new ComputerMoveChoice(game, game.random);
        var standIn = new ComputerMoveChoice(game, new SeededRandomSource(9));
        var plan = new Queue<Move>();
        MoveCycle cycle = game.setupGame();
        // The limit only keeps a stuck game from looping forever; reaching it fails the isGameOver
        // check after the loop.
        for (int n = 0; n < 10_000 && !game.isGameOver; n++)
        {
            if (cycle == MoveCycle.TurnOver)
            {
                cycle = ((ClassicGame)game).passTurn();
                continue;
            }
            TrPlayer p = game.currentPlayer;
            if (p.guest!.type == PlayerType.Robot)
            {
                FlowResult r = ComputerTurn.perform(game, robot, robot.checkForComputerMove(anySeat: true));
                cycle = game.newMove(r.completedMove);
                continue;
            }
            // Plans only at the start of a move: no card played, no plan left and no full table
            // waiting to be cleared, as that would still change the board.
            if (p.playedCardsInMove == 0 && plan.Count == 0 && game.board.getFullTablesCount() == 0)
            {
                // The seat is raised to High just for this evaluation and set back to Low, the
                // skill of _human; a seat of another skill would be left changed.
                p.guest.skillLevel = PlayerSkill.High;
                // A source of its own keeps the evaluation from using up numbers of the game's
                // random sequence.
                var moves = new ComputerMoveChoice(game, new SeededRandomSource(1)).computeMoveScores();
                p.guest.skillLevel = PlayerSkill.Low;
                if (moves.Count > 0)
                {
                    plan.Enqueue(Move.Drop(moves[0].card1, moves[0].card1PlayedToSeatPos));
                    // A card of 0 means the best move has one guest only, so nothing is queued for
                    // a second.
                    if (moves[0].card2 != 0)
                        plan.Enqueue(Move.Drop(moves[0].card2, moves[0].card2PlayedToSeatPos));
                }
            }
            FlowResult result = FlowResult.Refused(null);
            // A full table has to be dealt with before the plan goes on, so the drop waits and the
            // other branch handles the table.
            if (game.board.getFullTablesCount() == 0 && plan.Count > 0)
            {
                result = game.apply(plan.Dequeue());
                // A second guest planned beside a table the first one filled has no table left.
                if (!result.accepted)
                    plan.Clear();
            }
            else
            {
                Move a = standIn.checkForComputerMove(anySeat: true) ?? Move.Finish;
                // After the first card of a move, a further guest or a help from standIn would not
                // belong to the planned best move. It is replaced by a draw, or by a finish if no
                // card can be drawn; bar drops are let through.
                if (a.kind is MoveKind.DropGuest or MoveKind.UseHelp && a.posIndex != BoardTopology.kFirstBarIndex && p.playedCardsInMove > 0)
                    a = game.canDrawGuest ? Move.TapStack : Move.Finish;
                result = game.apply(a);
                if (!result.accepted)
                    result = game.apply(Move.Finish);
            }
            // A refused action leaves cycle unchanged, and the next pass tries again, by then with
            // an empty plan if a planned drop was the one refused.
            if (result.accepted)
                cycle = game.newMove(result.completedMove);
        }
        recorder.detach();
        Assert.True(game.isGameOver);
        return recorder.record;
    }
}
