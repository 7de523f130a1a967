using Trevanto.Model.Flow;

namespace Trevanto.Model.Records;

/// <summary>One seat of an online match as its log shows it: the participant and the guest shown for them.</summary>
public readonly record struct MatchLogSeat(string uid, CountryType country, GenderType gender);

/// <summary>One verified turn of an online match: the move count it started at, the seat that played it and its steps.</summary>
public sealed record MatchLogTurn(int move, int seat, IReadOnlyList<RecordStep> steps);

/// <summary>
/// The server's verified log of an online match: the seed of its deal and every accepted turn's steps by position
/// index, as the rules took them. <see cref="toRecord"/> makes the game record a replay plays.
/// </summary>
public sealed class MatchLog
{
    /// <summary>A turn holds at most this many steps (cards, helps, table taps, draws and the finish).</summary>
    public const int kMaxStepsPerTurn = 64;

    /// <summary>Far more turns than a match can have: the guest stack runs dry well before.</summary>
    public const int kMaxTurns = 2000;

    public string matchId { get; init; } = "";

    public ulong seed { get; init; }

    public List<MatchLogSeat> seats { get; init; } = new();

    public List<MatchLogTurn> turns { get; init; } = new();

    /// <summary>The steps of one turn in the record's step format (no multipliers).</summary>
    public static byte[] EncodeSteps(IReadOnlyList<Move> steps)
    {
        int n = 0;
        foreach (Move m in steps)
            n += stepSize(RecordStep.Of(m, 0).kind);
        var bytes = new byte[n];
        int at = 0;
        foreach (Move m in steps)
        {
            RecordStep s = RecordStep.Of(m, 0);
            bytes[at++] = (byte)s.kind;
            if (s.kind == RecordStepKind.Drop)
            {
                bytes[at++] = (byte)s.cardID;
                bytes[at++] = (byte)s.posIndex;
            }
            else if (s.kind == RecordStepKind.TapTable)
            {
                bytes[at++] = (byte)s.posIndex;
            }
        }
        return bytes;
    }

    private static int stepSize(RecordStepKind kind) => kind switch
    {
        RecordStepKind.Drop => 3,
        RecordStepKind.TapTable => 2,
        _ => 1,
    };

    /// <summary>Reads the steps of one turn; null with the reason for anything that is not whole and valid.</summary>
    public static List<RecordStep>? DecodeSteps(ReadOnlySpan<byte> bytes, out string? error)
    {
        error = null;
        var steps = new List<RecordStep>();
        int at = 0;
        while (at < bytes.Length)
        {
            if (steps.Count >= kMaxStepsPerTurn)
                return fail("more than " + kMaxStepsPerTurn + " steps in a turn", out error);
            var kind = (RecordStepKind)bytes[at++];
            if (!Enum.IsDefined(kind) || kind == RecordStepKind.Undo)
                return fail("unknown step " + (int)kind, out error);
            if (bytes.Length < at + stepSize(kind) - 1)
                return fail("steps cut short", out error);
            if (kind == RecordStepKind.Drop)
            {
                int card = bytes[at], pos = bytes[at + 1];
                if (card < 1 || card > 100 || pos >= BoardTopology.count)
                    return fail("bad drop", out error);
                steps.Add(new RecordStep(kind, card, pos));
                at += 2;
            }
            else if (kind == RecordStepKind.TapTable)
            {
                if (bytes[at] >= BoardTopology.count)
                    return fail("bad table place", out error);
                steps.Add(new RecordStep(kind, 0, bytes[at++]));
            }
            else
            {
                steps.Add(new RecordStep(kind));
            }
        }
        if (steps.Count == 0)
            return fail("a turn without steps", out error);
        return steps;
    }

    /// <summary>
    /// The game record of the match: the classic game of its seats (each played from the log) on the deal's seed, a
    /// drawn guest never put back; null with the reason when the log is not a whole match from its deal.
    /// </summary>
    public GameRecord? toRecord(out string? error)
    {
        error = null;
        if (seats.Count is < 2 or > GameFlow.kMaxPlayers)
            return failRecord("the log seats " + seats.Count + " players", out error);
        if (turns.Count == 0)
            return failRecord("the log holds no turn", out error);
        if (turns.Count > kMaxTurns)
            return failRecord("the log holds more than " + kMaxTurns + " turns", out error);
        var segment = new RecordSegment(seed);
        for (int i = 0; i < turns.Count; i++)
        {
            MatchLogTurn t = turns[i];
            if (t.move != i)
                return failRecord("turn " + i + " is missing from the log", out error);
            if ((uint)t.seat >= (uint)seats.Count || t.seat != i % seats.Count)
                return failRecord("turn " + i + " is logged for seat " + (t.seat + 1), out error);
            segment.steps.AddRange(t.steps);
        }
        if (segment.steps.Count > GameRecord.kMaxSteps)
            return failRecord("the log holds more than " + GameRecord.kMaxSteps + " steps", out error);
        return new GameRecord
        {
            mode = GameMode.Classic,
            online = true,
            seats = [.. seats.Select(s => new RecordSeat(PlayerType.Human, PlayerSkill.Medium,
                s.country is >= CountryType.Joker and <= CountryType.USA ? s.country : CountryType.Joker,
                s.gender == GenderType.Female ? GenderType.Female : GenderType.Male))],
            segments = [segment],
        };
    }

    private static List<RecordStep>? fail(string why, out string? error)
    {
        error = why;
        return null;
    }

    private static GameRecord? failRecord(string why, out string? error)
    {
        error = why;
        return null;
    }
}
