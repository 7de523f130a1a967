using System.Buffers.Binary;
using Trevanto.Model.Flow;

namespace Trevanto.Model.Records;

/// <summary>
/// Everything that decides a local game: its mode, the seats, the seed of the deal and every accepted step by
/// position index (in the time game with the stopwatch multiplier each drop was scored with), so that a replay on
/// the rules ends exactly where the game ended. Small and versioned; <see cref="encode"/> gives its bytes:
/// <code>
/// "TR" version(1) mode(1) seatCount(1) seats(4 each: type skill country gender) ownerSeat(1, 255 none)
/// playedAt(8, Unix seconds) segmentCount(1)
/// per segment: seed(8) stepCount(2) steps: kind(1) [Drop: card(1) pos(1) (time game: multiplier(1))] [TapTable: pos(1)]
/// </code>
/// All numbers little-endian. A later segment continues the previous one's last committed position (a continued save).
/// </summary>
public sealed class GameRecord
{
    public const byte kVersion = 1;
    public const int kMaxBytes = 64 * 1024;
    public const int kMaxSegments = 64;
    public const int kMaxSteps = 16_000;
    public const int kMaxMultiplier = 60;
    public const int kNoOwner = 255;

    private const int kHeaderBytes = 2 + 1 + 1 + 1;

    public GameMode mode { get; init; }

    public List<RecordSeat> seats { get; init; } = new();

    /// <summary>The seat of the device's player, whose results the record claims; -1 for none.</summary>
    public int ownerSeat { get; init; } = -1;

    /// <summary>When the game started (Unix seconds).</summary>
    public long playedAt { get; init; }

    public List<RecordSegment> segments { get; init; } = new();

    /// <summary>
    /// The record of an online match, made from the server's log (<see cref="MatchLog.toRecord"/>): every drawn guest
    /// stays drawn. Not part of the encoded form; such records are never stored.
    /// </summary>
    public bool online { get; init; }

    /// <summary>The game this record plays: its mode's, or the online match's rules.</summary>
    public GameFlow newGame(IReadOnlyList<TrPlayer> players, IRandomSource random, IMoveTimer? timer, IModelLog? log) =>
        online ? new MatchReplayGame(players, random, log) : GameModes.Create(mode, players, random, timer, log);

    public int stepCount
    {
        get
        {
            int n = 0;
            foreach (RecordSegment s in segments)
                n += s.steps.Count;
            return n;
        }
    }

    /// <summary>The size of <see cref="encode"/>'s result.</summary>
    public int encodedSize
    {
        get
        {
            int n = kHeaderBytes + 4 * seats.Count + 1 + 8 + 1;
            foreach (RecordSegment s in segments)
            {
                n += 10;
                foreach (RecordStep step in s.steps)
                    n += stepSize(step.kind);
            }
            return n;
        }
    }

    private int stepSize(RecordStepKind kind) => kind switch
    {
        RecordStepKind.Drop => mode == GameMode.Time ? 4 : 3,
        RecordStepKind.TapTable => 2,
        _ => 1,
    };

    public byte[] encode()
    {
        var bytes = new byte[encodedSize];
        int at = 0;
        bytes[at++] = (byte)'T';
        bytes[at++] = (byte)'R';
        bytes[at++] = kVersion;
        bytes[at++] = (byte)mode;
        bytes[at++] = (byte)seats.Count;
        foreach (RecordSeat s in seats)
        {
            bytes[at++] = (byte)s.type;
            bytes[at++] = (byte)s.skill;
            bytes[at++] = (byte)s.country;
            bytes[at++] = (byte)s.gender;
        }
        bytes[at++] = (byte)(ownerSeat < 0 ? kNoOwner : ownerSeat);
        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(at), playedAt);
        at += 8;
        bytes[at++] = (byte)segments.Count;
        foreach (RecordSegment seg in segments)
        {
            BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(at), seg.seed);
            at += 8;
            BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(at), (ushort)seg.steps.Count);
            at += 2;
            foreach (RecordStep step in seg.steps)
            {
                bytes[at++] = (byte)step.kind;
                if (step.kind == RecordStepKind.Drop)
                {
                    bytes[at++] = (byte)step.cardID;
                    bytes[at++] = (byte)step.posIndex;
                    if (mode == GameMode.Time)
                        bytes[at++] = (byte)step.multiplier;
                }
                else if (step.kind == RecordStepKind.TapTable)
                {
                    bytes[at++] = (byte)step.posIndex;
                }
            }
        }
        return bytes;
    }

    /// <summary>Reads a record; null with the reason in <paramref name="error"/> for anything that is not a whole, valid one.</summary>
    public static GameRecord? Decode(ReadOnlySpan<byte> bytes, out string? error)
    {
        error = null;
        if (bytes.Length > kMaxBytes)
            return fail("record larger than " + kMaxBytes + " bytes", out error);
        if (bytes.Length < kHeaderBytes || bytes[0] != 'T' || bytes[1] != 'R')
            return fail("not a game record", out error);
        if (bytes[2] != kVersion)
            return fail("unknown record version " + bytes[2], out error);
        var mode = (GameMode)bytes[3];
        if (!Enum.IsDefined(mode))
            return fail("unknown mode " + bytes[3], out error);
        int seatCount = bytes[4];
        int minSeats = GameModes.IsOnePlayer(mode) ? 1 : 2;
        int maxSeats = GameModes.IsOnePlayer(mode) ? 1 : GameFlow.kMaxPlayers;
        if (seatCount < minSeats || seatCount > maxSeats)
            return fail("wrong number of seats " + seatCount, out error);
        int at = kHeaderBytes;
        if (bytes.Length < at + 4 * seatCount + 1 + 8 + 1)
            return fail("record cut short", out error);
        var seats = new List<RecordSeat>(seatCount);
        for (int i = 0; i < seatCount; i++)
        {
            var seat = new RecordSeat((PlayerType)bytes[at], (PlayerSkill)bytes[at + 1], (CountryType)bytes[at + 2], (GenderType)bytes[at + 3]);
            at += 4;
            if (seat.type is not (PlayerType.Human or PlayerType.Robot) || !Enum.IsDefined(seat.skill)
                || seat.country is < CountryType.Joker or > CountryType.USA || seat.gender is not (GenderType.Male or GenderType.Female))
                return fail("bad seat " + i, out error);
            seats.Add(seat);
        }
        int owner = bytes[at++];
        if (owner != kNoOwner && owner >= seatCount)
            return fail("bad owner seat " + owner, out error);
        long playedAt = BinaryPrimitives.ReadInt64LittleEndian(bytes[at..]);
        at += 8;
        int segmentCount = bytes[at++];
        if (segmentCount < 1 || segmentCount > kMaxSegments)
            return fail("wrong number of segments " + segmentCount, out error);
        var record = new GameRecord { mode = mode, seats = seats, ownerSeat = owner == kNoOwner ? -1 : owner, playedAt = playedAt };
        int total = 0;
        for (int s = 0; s < segmentCount; s++)
        {
            if (bytes.Length < at + 10)
                return fail("record cut short", out error);
            var seg = new RecordSegment(BinaryPrimitives.ReadUInt64LittleEndian(bytes[at..]));
            int steps = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(at + 8)..]);
            at += 10;
            total += steps;
            if (total > kMaxSteps)
                return fail("more than " + kMaxSteps + " steps", out error);
            for (int k = 0; k < steps; k++)
            {
                if (at >= bytes.Length)
                    return fail("record cut short", out error);
                var kind = (RecordStepKind)bytes[at++];
                if (!Enum.IsDefined(kind))
                    return fail("unknown step " + (int)kind, out error);
                int need = record.stepSize(kind) - 1;
                if (bytes.Length < at + need)
                    return fail("record cut short", out error);
                RecordStep step;
                if (kind == RecordStepKind.Drop)
                {
                    int card = bytes[at], pos = bytes[at + 1], mult = mode == GameMode.Time ? bytes[at + 2] : 0;
                    if (card < 1 || card > 100 || pos >= BoardTopology.count)
                        return fail("bad drop in step " + k, out error);
                    if (mult > kMaxMultiplier)
                        return fail("stopwatch multiplier " + mult + " above " + kMaxMultiplier, out error);
                    step = new RecordStep(kind, card, pos, mult);
                }
                else if (kind == RecordStepKind.TapTable)
                {
                    int pos = bytes[at];
                    if (pos >= BoardTopology.count)
                        return fail("bad table place in step " + k, out error);
                    step = new RecordStep(kind, 0, pos);
                }
                else
                {
                    step = new RecordStep(kind);
                }
                at += need;
                seg.steps.Add(step);
            }
            record.segments.Add(seg);
        }
        if (at != bytes.Length)
            return fail("bytes after the record", out error);
        return record;
    }

    private static GameRecord? fail(string why, out string? error)
    {
        error = why;
        return null;
    }
}
