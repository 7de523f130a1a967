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

    /// <summary>Whether the write takes an automatch seat: a non-participant removes an open automatch entry (or the
    /// entry of a seat whose claim lapsed). Taking a seat that is not free is refused, so that two devices cannot take
    /// the same seat.</summary>
    public static bool TakesSeat(string uid, TreeWrite write, WriteTarget target, string? matchId, MatchFacts before, MatchFacts after)
    {
        if (target != WriteTarget.Automatch || !write.isDelete || before.isParticipant(uid) || before.claimed || after.isParticipant(uid))
            return false;
        if (!before.seatFree)
            throw TreeRequestException.Conflict($"automatch seat of match {matchId} already taken");
        if (before.exists && before.autoMatches < 1)
            throw TreeRequestException.Conflict($"match {matchId} has no free seat left (am is {before.autoMatches})");
        return true;
    }

    /// <summary>Checks against the tree as it is after the update.</summary>
    public static void CheckAfter(string uid, TreeWrite write, WriteTarget target, string? matchId, string? otherUid,
        MatchFacts before, MatchFacts after, long claimSeconds)
    {
        switch (target)
        {
            case WriteTarget.Match:
            case WriteTarget.Data:
                if (before.exists)
                {
                    if (!before.isParticipant(uid) && !before.claimed)
                        throw notParticipant(uid, matchId!, before, claimSeconds);
                }
                else if (!after.exists || !after.isParticipant(uid))
                    throw TreeRequestException.Forbidden($"match {matchId} does not exist or does not list the writer as participant");
                return;
            case WriteTarget.Automatch:
                if (write.isDelete)
                    return;
                if (!before.isParticipant(uid) && !after.isParticipant(uid) && !before.claimed)
                    throw notParticipant(uid, matchId!, before, claimSeconds);
                return;
            case WriteTarget.OtherUserMatchFlag:
                if (!before.isParticipant(uid) && !after.isParticipant(uid) && !before.claimed)
                    throw notParticipant(uid, matchId!, before, claimSeconds);
                if (!before.isParticipant(otherUid!) && !after.isParticipant(otherUid!))
                    throw TreeRequestException.Forbidden($"user {otherUid} is no participant of match {matchId}");
                if (write.isDelete && after.exists)
                    throw TreeRequestException.Forbidden(
                        $"the entry of match {matchId} in the list of user {otherUid} is theirs; it goes only with the whole match");
                return;
        }
    }

    private static TreeRequestException notParticipant(string uid, string matchId, MatchFacts before, long claimSeconds) =>
        before.claimer == uid && before.claimLapsed
            ? TreeRequestException.Conflict($"the seat claim on match {matchId} lapsed {claimSeconds} s after it was taken; take a free seat again")
            : TreeRequestException.Forbidden($"not a participant of match {matchId}");

    /// <summary>
    /// The participant list changes only by the match's own operations: the creator lists the invited players when
    /// the match is first written; a player joins by themself after taking a free seat (one seat: "am" goes down by
    /// one); a player who joined by automatching leaves by giving the seat back ("am" up by one); the whole match goes
    /// only when nobody else still uses it. Nobody changes another participant's status but to invite them.
    /// </summary>
    public static void CheckParticipants(string uid, string matchId, MatchFacts before, MatchFacts after, long claimSeconds)
    {
        if (!before.exists)
            return;
        if (!after.exists)
        {
            if (before.othersUsing(uid).FirstOrDefault() is { } user)
                throw TreeRequestException.Conflict($"match {matchId} is still used by participant {user}; leave it by your own status instead of deleting it");
            return;
        }
        foreach (var p in after.participants)
        {
            if (before.isParticipant(p))
                continue;
            if (p != uid)
                throw TreeRequestException.Forbidden(
                    $"participant {TreeValueParser.Clip(p)} may not be added to match {matchId}: players are invited when a match is created and join free seats themselves");
            if (!before.claimed)
                throw before.claimer == uid && before.claimLapsed
                    ? TreeRequestException.Conflict($"the seat claim on match {matchId} lapsed {claimSeconds} s after it was taken; take a free seat again")
                    : TreeRequestException.Forbidden($"joining match {matchId} needs a free seat taken first (delete /automatches/{matchId})");
            if (before.autoMatches < 1 || after.autoMatches != before.autoMatches - 1)
                throw TreeRequestException.BadRequest(
                    $"joining match {matchId} takes one free seat: am must go from {before.autoMatches} to {before.autoMatches - 1}");
        }
        foreach (var p in before.participants)
        {
            if (after.isParticipant(p))
            {
                long? was = before.statusOf(p), now = after.statusOf(p);
                if (p != uid && was != now && !(was == MatchFacts.kNotInvitedYet && now == MatchFacts.kInvited))
                    throw TreeRequestException.Forbidden($"the status of participant {p} in match {matchId} is theirs to change");
                continue;
            }
            if (p != uid)
                throw TreeRequestException.Forbidden($"participant {p} may not be removed from match {matchId}; only they can leave it");
            if (!before.isAutomatched(uid) || after.autoMatches != before.autoMatches + 1)
                throw TreeRequestException.Forbidden(
                    $"leaving match {matchId} is giving back an automatch seat: only a player who joined by automatching leaves, and am goes up by one");
        }
    }

    /// <summary>While a free seat holds the turn (no participant pending, the match automatching), no participant plays
    /// it: a player holds one seat of a match. Only the seat's claimer writes the match data then, or a participant
    /// who leaves.</summary>
    public static void CheckFreeSeatTurn(string uid, string matchId, MatchFacts before, MatchFacts after, bool writesData)
    {
        if (!writesData || !before.exists || !before.isParticipant(uid) || !after.isParticipant(uid)
            || before.matchStatus != MatchFacts.kAutoMatching || before.hasPendingParticipant)
            return;
        throw TreeRequestException.Forbidden(
            $"match {matchId} waits for a player to take its free seat; {uid} already holds a seat of it and may not play another");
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
