/*
 * Decides whether a user's write to the shared tree is allowed and refuses it by throwing a
 * TreeRequestException with a fitting status. Classify looks only at the path and the value and
 * yields the target, match id and other user that the later checks take as input. TakesSeat and
 * CheckAfter then compare the facts of the match before and after the update, and CheckVersion
 * guards its version number. The class keeps no state, so the caller has to supply both sets of
 * facts.
 */
using Trevanto.Server.Tree;

namespace Trevanto.Server.Rules;

/// <summary>Who may write and read which part of the tree.</summary>
public static class AccessRules
{
    public static readonly string[] publicUserFields = ["dn", "dnl", "au"];

    /// <summary>Classifies a written path; refuses paths no user may write and values of the wrong shape.</summary>
    public static (WriteTarget target, string? matchId, string? otherUid) Classify(string uid, TreeWrite write)
    {
        // For "/users/u2/matches/m7" the segments are users, u2, matches and m7, so a length of 1
        // means the top node as a whole.
        var s = write.segments;
        if (s.Length == 0)
            throw TreeRequestException.Forbidden("writing the root is not allowed; write below /users, /matches, /data or /automatches");
        switch (s[0])
        {
            case "users":
                if (s.Length == 1)
                    throw TreeRequestException.Forbidden("writing /users as a whole is not allowed");
                // Covers the user's own node at any depth, and the value is not examined here.
                if (s[1] == uid)
                    return (WriteTarget.OwnUser, null, null);
                // Exactly four segments: neither another user's whole matches node nor anything
                // below a single flag can be written.
                if (s.Length == 4 && s[2] == "matches")
                {
                    if (!write.isDelete && write.scalarToken is not (JsonTokens.kTrue or JsonTokens.kFalse))
                        throw TreeRequestException.BadRequest($"/users/{s[1]}/matches/{s[3]} must be true, false or null");
                    // User u1 writing "/users/u2/matches/m7" gets match m7 and other user u2, both
                    // of which CheckAfter needs.
                    return (WriteTarget.OtherUserMatchFlag, s[3], s[1]);
                }
                throw TreeRequestException.Forbidden("a user may write only their own user node");
            case "matches":
                if (s.Length == 1)
                    throw TreeRequestException.Forbidden("writing /matches as a whole is not allowed");
                // Accepts any depth below the match without looking at the value; participation
                // and version are judged from the match facts.
                return (WriteTarget.Match, s[1], null);
            case "data":
                if (s.Length != 2)
                    throw TreeRequestException.Forbidden(s.Length == 1 ? "writing /data as a whole is not allowed" : "/data/{id} holds one text");
                // A deletion needs no value, while a write without a scalar token, or with one
                // that is not a string, is refused.
                if (!write.isDelete && (write.scalarToken is not { } token || !JsonTokens.IsString(token)))
                    throw TreeRequestException.BadRequest($"/data/{s[1]} must be a text or null");
                return (WriteTarget.Data, s[1], null);
            case "automatches":
                if (s.Length != 2)
                    throw TreeRequestException.Forbidden(s.Length == 1 ? "writing /automatches as a whole is not allowed" : "/automatches/{id} holds true");
                if (!write.isDelete && write.scalarToken != JsonTokens.kTrue)
                    throw TreeRequestException.BadRequest($"/automatches/{s[1]} must be true or null");
                return (WriteTarget.Automatch, s[1], null);
            default:
                throw TreeRequestException.Forbidden($"unknown node /{TreeValueParser.Clip(s[0])}");
        }
    }

    /// <summary>Whether the write takes an automatch seat: a non-participant removes an open automatch entry.
    /// Removing an entry that is already gone is refused, so that two devices cannot take the same seat.</summary>
    public static bool TakesSeat(string uid, TreeWrite write, WriteTarget target, string? matchId, MatchFacts before, MatchFacts after)
    {
        // False means that no seat is being taken, not that the write is allowed. A participant
        // who withdraws the entry ends here, as does a writer whom the update itself lists as
        // participant.
        if (target != WriteTarget.Automatch || !write.isDelete || before.isParticipant(uid) || before.claimed || after.isParticipant(uid))
            return false;
        // Of two outsiders removing the same entry, the first finds it open and gets true; the
        // second finds it gone and gets the conflict.
        if (!before.automatchOpen)
            throw TreeRequestException.Conflict($"automatch seat of match {matchId} already taken");
        return true;
    }

    /// <summary>Checks against the tree as it is after the update.</summary>
    public static void CheckAfter(string uid, TreeWrite write, WriteTarget target, string? matchId, string? otherUid,
        MatchFacts before, MatchFacts after)
    {
        // Writes to the user's own node have no case here and pass.
        switch (target)
        {
            case WriteTarget.Match:
            case WriteTarget.Data:
                // For an existing match only the earlier state counts, so an outsider cannot get
                // in by adding themselves in the same update. A new match has to list its writer
                // afterwards, which lets one update create both /matches/m7 and /data/m7.
                if (before.exists)
                {
                    if (!before.isParticipant(uid) && !before.claimed)
                        throw TreeRequestException.Forbidden($"not a participant of match {matchId}");
                }
                else if (!after.exists || !after.isParticipant(uid))
                    throw TreeRequestException.Forbidden($"match {matchId} does not exist or does not list the writer as participant");
                return;
            case WriteTarget.Automatch:
                // Removals need no participant check at this point; an outsider's removal is the
                // case TakesSeat examines.
                if (write.isDelete)
                    return;
                // Being a participant on either side of the update is enough, so an entry can be
                // created together with its match.
                if (!before.isParticipant(uid) && !after.isParticipant(uid) && !before.claimed)
                    throw TreeRequestException.Forbidden($"not a participant of match {matchId}");
                return;
            case WriteTarget.OtherUserMatchFlag:
                if (!before.isParticipant(uid) && !after.isParticipant(uid) && !before.claimed)
                    throw TreeRequestException.Forbidden($"not a participant of match {matchId}");
                // The flag's owner must belong to the match before or after the update, so a flag
                // can be set on joining and cleared on leaving. The other user's id is set for
                // this target alone.
                if (!before.isParticipant(otherUid!) && !after.isParticipant(otherUid!))
                    throw TreeRequestException.Forbidden($"user {otherUid} is no participant of match {matchId}");
                return;
        }
    }

    /// <summary>A match's version only grows; a new match carries an integer version.</summary>
    public static void CheckVersion(string matchId, MatchFacts before, MatchFacts after)
    {
        // A removed match has no version left to check.
        if (!after.exists)
            return;
        // A token without a parsed version means that v is present but not an integer; a missing v
        // is handled further down.
        if (after.versionToken is not null && after.version is null)
            throw TreeRequestException.BadRequest($"/matches/{matchId}/v must be an integer");
        if (!before.exists)
        {
            if (after.version is null)
                throw TreeRequestException.BadRequest($"new match {matchId} needs an integer v");
            return;
        }
        // A stored match without an integer version gives nothing to compare with, so the write
        // passes with or without v.
        if (before.version is not { } old)
            return;
        if (after.version is not { } now)
            throw TreeRequestException.Conflict($"/matches/{matchId}/v may not be removed");
        // The increase must be strict: with 5 stored, 6 passes while 5 and 4 are refused. If two
        // writers both go from 5 to 6, the one checked against the stored 6 gets the conflict.
        if (now <= old)
            throw TreeRequestException.Conflict($"match {matchId} version must increase (stored {old}, written {now})");
    }
}
