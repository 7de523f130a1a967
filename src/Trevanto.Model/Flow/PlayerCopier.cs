/*
 * Copies a player record so that later play on one does not alter the other. Clone fills a new
 * TrPlayer through CopyInto, which can also write back into an existing object. Members are
 * assigned by hand, so a field added to TrPlayer or TrGuest must be added here too or it is lost
 * in copies.
 */
namespace Trevanto.Model.Flow;

/// <summary>Deep copies of player records for snapshots.</summary>
public static class PlayerCopier
{
    public static TrPlayer Clone(TrPlayer source)
    {
        var copy = new TrPlayer();
        CopyInto(source, copy);
        return copy;
    }

    /// <summary>Writes every member of <paramref name="source"/> into <paramref name="target"/> (lists, hand and guest copied).</summary>
    public static void CopyInto(TrPlayer source, TrPlayer target)
    {
        // Source and target must be different objects, since target.moves is replaced before
        // source.moves is read.
        target.matchID = source.matchID;
        target.onlineID = source.onlineID;
        target.wasInvited = source.wasInvited;
        target.wasInviter = source.wasInviter;
        target.lastActivityTime = source.lastActivityTime;
        target.guest = source.guest is null ? null : CloneGuest(source.guest);
        // A missing hand becomes five empty slots, so the copy's hand is never null.
        target.hand = source.hand is null ? new int[TrPlayer.kHandSize] : (int[])source.hand.Clone();
        target.status = source.status;
        // MoveData has writable fields, so each entry is rebuilt rather than shared; a null list
        // is copied as an empty one.
        target.moves = new List<MoveData>(source.moves?.Count ?? 0);
        foreach (MoveData m in source.moves ?? [])
            target.moves.Add(new MoveData(m.cardID, m.isTableCard, m.helpUsed, m.dropPosIdx));
        target.score = source.score;
        target.tables = source.tables;
        target.bar = source.bar;
        target.helpUsed = source.helpUsed;
        target.helpCount = source.helpCount;
        target.undoCount = source.undoCount;
        target.moveCount = source.moveCount;
        target.germanTables = source.germanTables;
        target.exchangedJokers = source.exchangedJokers;
        target.consecutiveCardsPlayedToTables = source.consecutiveCardsPlayedToTables;
        target.cardsBelow10sec = source.cardsBelow10sec;
        target.isDefaultName = source.isDefaultName;
        target.playedCardsInMove = source.playedCardsInMove;
        target.drawingCards = source.drawingCards;
        target.trelo = source.trelo;
        target.playedGames = source.playedGames;
        target.wonGames = source.wonGames;
        target.lastSeenMessageTime = source.lastSeenMessageTime;
        target.lastSeenMessageCount = source.lastSeenMessageCount;
        // A peer may write no extension dictionary at all: read it as empty.
        target.additionalData = source.additionalData is null ? new Dictionary<string, string>() : new Dictionary<string, string>(source.additionalData);
        // This flag and the next, like rank, are marked NonSerialized in TrPlayer, yet a copy
        // keeps them.
        target.completionReported = source.completionReported;
        target.justAutomatched = source.justAutomatched;
        target.rank = source.rank;
        target.dontUseAvatar = source.dontUseAvatar;
        target.storedAvatarUrlHash = source.storedAvatarUrlHash;
    }

    /// <summary>
    /// The constructor takes only five members; the initializer must carry the remaining three.
    /// </summary>
    public static TrGuest CloneGuest(TrGuest g) => new(g.type, g.skillLevel, g.country, g.gender, g.name)
    {
        isExplicitName = g.isExplicitName,
        upsideDown = g.upsideDown,
        isOnlinePlayer = g.isOnlinePlayer,
    };
}
