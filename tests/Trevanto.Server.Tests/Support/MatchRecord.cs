using System.Text.Json;
using Trevanto.Formats.Json;
using Trevanto.Formats.Online;
using Trevanto.Model;
using Trevanto.Online.Matches;
using Product = Trevanto.Online.Matches.TBGS_MatchFB;

namespace Trevanto.Server.Tests.Support;

/// <summary>
/// A device's copy of a match record: the game's own record (<see cref="Product"/>) and its update builders, for
/// whichever participant writes. Each builder runs with the writer as the signed-in user.
/// </summary>
public sealed class MatchRecord
{
    // Match status values
    public const int kAutoMatching = 1, kActive = 2, kCancelled = 3, kExpired = 4, kEnded = 6;
    // Participant status values
    public const int kNotInvitedYet = 0, kInvited = 1, kJoined = 2, kDeclined = 3, kLeft = 4, kFinished = 5;

    private sealed class QuietLog : IModelLog
    {
        public void info(string message) { }

        public void warning(string message) { }

        public void error(string message) => throw new Xunit.Sdk.XunitException("unexpected error logged: " + message);
    }

    /// <summary>A participant as the tests read it.</summary>
    public sealed class Participant(Trevanto.Online.Matches.Participant p)
    {
        public string id => p.Id;
        public string dn => p.DisplayName;
        public int st { get => (int)p.Status; set => p.Status = (TBPlayerStatus)value; }
        public int pos => p.Pos;
        public int rk => p.Rank;
        public bool am => p.IsAutoMatched;
    }

    private readonly OnlineContext _ctx;
    private readonly Product _record;

    private MatchRecord(OnlineContext ctx, Product record)
    {
        _ctx = ctx;
        _record = record;
    }

    // The tests name their matches: the key a new record asks for is the given id.
    private static OnlineContext Context(string? uid, TimeProvider? time, string id) =>
        new(time ?? TimeProvider.System, new QuietLog(), () => id) { uid = uid };

    public string id => _record.id;
    public IReadOnlyList<Participant> participants => [.. _record.participants.Select(p => new Participant(p))];
    public string? pending => _record.pendingParticipantId;
    public string? initiating => _record.initiatingParticipantId;
    public int ms => (int)_record.matchStatus;
    public long v { get => _record.version; set => _record.version = checked((uint)value); }
    public long cr { get => _record.creationTimeRaw; set => _record.creationTimeRaw = value; }
    public long up { get => _record.updateTimeRaw; set => _record.updateTimeRaw = value; }
    public int autoMatches => (int)_record.autoMatches;
    public bool rematched => _record.rematched;

    public Participant get(string uid) => new(_record.GetParticipant(uid) ?? throw new InvalidOperationException("no participant " + uid));

    /// <summary>A new match of <paramref name="me"/> (as the game makes it), the invited ones not yet invited; times from <paramref name="time"/>.</summary>
    public static MatchRecord New(string id, string me, int numOpponents, params string[] invited) => New(id, me, numOpponents, null, invited);

    public static MatchRecord New(string id, string me, int numOpponents, TimeProvider? time, params string[] invited)
    {
        var ctx = Context(me, time, id);
        List<Trevanto.Online.Matches.Participant> pt = [new(me, me[..4], status: TBPlayerStatus.Joined), .. invited.Select(uid => new Trevanto.Online.Matches.Participant(uid, uid[..4]))];
        var record = new Product(ctx, pt, numOpponents);
        return new MatchRecord(ctx, record);
    }

    /// <summary>Reads a match node as the database or the push message delivers it, with the game's reader.</summary>
    public static MatchRecord FromJson(string id, JsonElement node, TimeProvider? time = null)
    {
        var ctx = Context(null, time, id);
        var record = Product.Create(ctx, id, JsonDictConverter.Parse(node.GetRawText())) ?? throw new InvalidOperationException("unreadable match " + id);
        return new MatchRecord(ctx, record);
    }

    /// <summary>The builder's update, its paths relative to the root as the tree takes them.</summary>
    private Dictionary<string, object?> by(string me, Func<Product, Dictionary<string, object?>> build)
    {
        _ctx.uid = me;
        return build(_record).ToDictionary(kv => kv.Key.TrimStart('/'), kv => kv.Value, StringComparer.Ordinal);
    }

    public Dictionary<string, object?> saveMatch(string me) => by(me, r => r.saveMatch());

    /// <summary>Passes the turn to <paramref name="next"/> ("" = an automatch seat) with the blob <paramref name="data"/>.</summary>
    public Dictionary<string, object?> takeTurn(string me, string next, byte[] data) =>
        by(me, r => TurnBasedFB.TurnUpdate(r, me, data, next, 0.5f, r.TotalMoves + 1));

    public void joinAutomatch(string me)
    {
        _ctx.uid = me;
        _record.joinAutomatch(me, me[..4]);
    }

    public Dictionary<string, object?> leaveAutomatch(string me, byte[] data) => by(me, r => TurnBasedFB.LeaveAutomatchUpdate(r, me, data));

    public Dictionary<string, object?> acceptInvitation(string me) => by(me, r => r.acceptInvitation());

    public Dictionary<string, object?> declineInvitation(string me) => by(me, r => r.declineInvitation());

    public Dictionary<string, object?> dismiss(string me) => by(me, r => r.dismiss());

    public Dictionary<string, object?> cancel(string me) => by(me, r => r.cancel());

    public Dictionary<string, object?> finish(string me, byte[] data, IReadOnlyDictionary<string, int> ranks)
    {
        var outcome = new MatchOutcome();
        foreach (var (uid, rank) in ranks)
            outcome.SetParticipantResult(uid, rank == 1 ? ParticipantResult.Win : ParticipantResult.Loss, (uint)rank);
        return by(me, r => r.finish(data, outcome));
    }

    public Dictionary<string, object?> acknowledgeFinish(string me) => by(me, r => r.acknowledgeFinish());

    /// <summary>Marks the match rematched; <paramref name="writeVersion"/> false leaves out the new version (a write the server refuses).</summary>
    public Dictionary<string, object?> rematch(string me, bool writeVersion = true)
    {
        var u = by(me, r => r.rematch());
        if (!writeVersion)
            u.Remove("matches/" + id + "/v");
        return u;
    }
}
