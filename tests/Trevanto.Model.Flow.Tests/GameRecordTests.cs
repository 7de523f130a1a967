using Trevanto.Model.Computer;
using Trevanto.Model.Records;

namespace Trevanto.Model.Flow.Tests;

public class GameRecordTests
{
    private static readonly RecordSeat _human = new(PlayerType.Human, PlayerSkill.Medium, CountryType.Italy, GenderType.Female);
    private static readonly RecordSeat _high = new(PlayerType.Robot, PlayerSkill.High, CountryType.Germany, GenderType.Male);
    private static readonly RecordSeat _low = new(PlayerType.Robot, PlayerSkill.Low, CountryType.France, GenderType.Female);

    public static TheoryData<GameMode, int, ulong> Games => new()
    {
        { GameMode.Classic, 4, 11 },
        { GameMode.Classic, 2, 12 },
        { GameMode.Solitaire, 1, 13 },
        { GameMode.Time, 1, 14 },
    };

    private static List<RecordSeat> Seats(GameMode mode, int n) =>
        mode == GameMode.Classic ? new List<RecordSeat> { _human, _high, _low, _high }.GetRange(0, n) : [_human];

    [Theory]
    [MemberData(nameof(Games))]
    public void AWholeGameReplaysToItsScoresFromItsBytes(GameMode mode, int seats, ulong seed)
    {
        var (game, record) = RecordedSimulation.Play(mode, Seats(mode, seats), seed);
        Assert.True(game.isGameOver);
        byte[] bytes = record.encode();
        Assert.Equal(record.encodedSize, bytes.Length);
        GameRecord? read = GameRecord.Decode(bytes, out string? error);
        Assert.Null(error);
        ReplayResult r = GameReplay.Run(read!);
        Assert.True(r.ok, r.error);
        Assert.Equal(game.players.Select(p => p.score), r.scores);
        Assert.Equal(game.players[0].score, r.owner!.score);
    }

    [Fact]
    public void AChangedMoveASwappedSeedOrACutRecordDoesNotStand()
    {
        var (_, record) = RecordedSimulation.Play(GameMode.Classic, [_human, _high], 21);
        byte[] honest = record.encode();

        // The seed of the deal.
        var swapped = GameRecord.Decode(honest, out _)!;
        var seg = swapped.segments[0];
        var reseeded = new RecordSegment(seg.seed + 1);
        reseeded.steps.AddRange(seg.steps);
        swapped.segments[0] = reseeded;
        Assert.False(GameReplay.Run(swapped).ok);

        // One human drop sent elsewhere.
        var moved = GameRecord.Decode(honest, out _)!;
        var steps = moved.segments[0].steps;
        int i = steps.FindIndex(s => s.kind == RecordStepKind.Drop && BoardTopology.chairForPosIndex(s.posIndex) >= 0);
        steps[i] = steps[i] with { posIndex = BoardTopology.chairPosIndex((BoardTopology.chairForPosIndex(steps[i].posIndex) + 7) % 24) };
        Assert.False(GameReplay.Run(moved).ok);

        // The last step missing: the game is not over.
        var cut = GameRecord.Decode(honest, out _)!;
        cut.segments[0].steps.RemoveAt(cut.segments[0].steps.Count - 1);
        Assert.False(GameReplay.Run(cut).ok);
    }

    [Fact]
    public void DamagedBytesAreRefusedWithAReason()
    {
        var (_, record) = RecordedSimulation.Play(GameMode.Time, [_human], 5);
        byte[] b = record.encode();
        var cases = new List<(byte[] bytes, string reason)>
        {
            (b[..^1], "cut short"),
            ([.. b, 0], "after the record"),
            ([(byte)'X', .. b[1..]], "not a game record"),
            ([.. b[..2], 9, .. b[3..]], "version"),
            (new byte[GameRecord.kMaxBytes + 1], "larger"),
        };
        var steps = record.segments[0].steps;
        int drop = steps.FindIndex(s => s.kind == RecordStepKind.Drop);
        steps[drop] = steps[drop] with { multiplier = 61 };
        cases.Add((record.encode(), "multiplier"));
        foreach (var (bytes, reason) in cases)
        {
            Assert.Null(GameRecord.Decode(bytes, out string? error));
            Assert.Contains(reason, error);
        }
    }

    [Fact]
    public void AContinuedGameReplaysOverItsSegments()
    {
        // Play part of a solitaire, continue its committed position on a new seed, play on to the end.
        var players = new List<TrPlayer> { _human.newPlayer() };
        var first = new SolitaireGame(players[0], new SeededRandomSource(31));
        var recorder = GameRecorder.ForNewGame(first, GameMode.Solitaire, 0, 0);
        recorder.attach(first, 31);
        var human = new ComputerMoveChoice(first, new SeededRandomSource(3));
        first.setupGame();
        for (int i = 0; i < 20; i++)
            step(first, human);
        var snap = first.committedState!;
        var next = new SolitaireGame(PlayerCopier.Clone(snap.content.players[0]), new SeededRandomSource(77));
        Assert.True(next.restoreSaved(snap.content, snap.globalMoveCount));
        recorder.attach(next, 77);
        next.startGame(true);
        human = new ComputerMoveChoice(next, new SeededRandomSource(4));
        for (int i = 0; i < 5000 && !next.isGameOver; i++)
            step(next, human);
        Assert.True(next.isGameOver);
        Assert.Equal(2, recorder.record.segments.Count);
        ReplayResult r = GameReplay.Run(GameRecord.Decode(recorder.record.encode(), out _)!);
        Assert.True(r.ok, r.error);
        Assert.Equal(next.currentPlayer.score, r.scores[0]);
    }

    private static void step(GameFlow g, ComputerMoveChoice human)
    {
        FlowResult r = g.apply(human.checkForComputerMove(anySeat: true) ?? Move.Finish);
        if (!r.accepted)
            r = g.apply(Move.Finish);
        if (r.accepted)
            g.newMove(r.completedMove);
    }

    [Fact]
    public void AnUndoIsRecordedAndReplayed()
    {
        var players = new List<TrPlayer> { _human.newPlayer() };
        var g = new SolitaireGame(players[0], new SeededRandomSource(41));
        var recorder = GameRecorder.ForNewGame(g, GameMode.Solitaire, 0, 0);
        recorder.attach(g, 41);
        var human = new ComputerMoveChoice(g, new SeededRandomSource(5));
        g.setupGame();
        bool undone = false;
        for (int i = 0; i < 5000 && !g.isGameOver; i++)
        {
            if (!undone && i > 3 && g.undoPossible(g.currentPlayer))
                undone = g.undoMove();
            else
                step(g, human);
        }
        Assert.True(undone);
        Assert.Contains(recorder.record.segments[0].steps, s => s.kind == RecordStepKind.Undo);
        ReplayResult r = GameReplay.Run(recorder.record);
        Assert.True(r.ok, r.error);
        Assert.Equal(g.currentPlayer.score, r.scores[0]);
    }
}
