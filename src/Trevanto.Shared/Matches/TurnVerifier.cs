using Trevanto.Formats.Online;
using Trevanto.Formats.SavedGames;
using Trevanto.Model;
using Trevanto.Model.Flow;

namespace Trevanto.Shared.Matches;

/// <summary>
/// Checks a written match state against the stored one with the game's own rules: the writer's recorded turn,
/// replayed from the stored newest table, must give exactly the new newest table (hands, stacks, bar, scores,
/// counters and the seat that moves next); the older slots and the others' recorded turns stay as stored. The first
/// state of a match must be the deal of the match's seed with the writer in the first seat.
/// </summary>
public static class TurnVerifier
{
    private const string kRules = "turn does not follow the rules: ";

    /// <summary>
    /// The verdict on <paramref name="after"/> written by <paramref name="writer"/> over <paramref name="before"/>
    /// (null: the match has no state yet; its deal must follow from <paramref name="dealSeed"/>).
    /// </summary>
    public static TurnVerdict Verify(TurnBasedGameState? before, TurnBasedGameState after, string writer, ulong? dealSeed, IModelLog? log = null)
    {
        log ??= NullModelLog.Instance;
        if (after.isInvalid || after.playerStates is null || after.currentPlayers is not { Count: >= 2 and <= TurnBasedGameState.kSeats } players)
            return TurnVerdict.Refused("match data does not read as a match state of 2 to 4 players");
        if (after.newestState is not { } newest)
            return TurnVerdict.Refused("match data holds no readable table");
        // Read only where it is needed: a turn whose table equals the replayed one byte for byte seats the same players.
        GameContent? newestContent = null;
        string? unreadable()
        {
            newestContent ??= newest.readContent(false, log);
            if (newestContent is null)
                return "match data holds no readable table";
            return newestContent.players.Count != players.Count ? $"the newest table seats {newestContent.players.Count} players, the player list {players.Count}" : null;
        }
        if (before is null && unreadable() is { } noTable)
            return TurnVerdict.Refused(noTable);

        if (checkChat(before?.playerMessages, after.playerMessages, writer) is { } wrongChat)
            return TurnVerdict.Refused(wrongChat);

        GameState start;
        List<TrPlayer>? beforePlayers;
        if (before is null)
        {
            if (dealSeed is not { } seed)
                return TurnVerdict.Refused("no deal was handed out for this match: ask the server for its seed (POST /deals/{id}) before the first turn");
            int dealSlot = after.indexForMoveCount(0);
            if (dealSlot < 0 || after.playerStates[dealSlot]?.gameState is not { } deal)
                return TurnVerdict.Refused("the first state of a match must hold its deal (move 0)");
            if (checkDeal(deal, seed, writer, log) is { } wrongDeal)
                return TurnVerdict.Refused(wrongDeal);
            start = deal;
            beforePlayers = null;
        }
        else
        {
            if (before.isInvalid || before.newestState is not { } stored)
                return TurnVerdict.Refused("the stored match state does not read");
            if (before.currentPlayers is not { } bp || bp.Count != players.Count)
                return TurnVerdict.Refused($"the match seats {before.currentPlayers?.Count ?? 0} players, the written state {players.Count}");
            if (checkHistory(before, after) is { } rewritten)
                return TurnVerdict.Refused(rewritten);
            start = stored;
            beforePlayers = bp;
        }

        if (newest.globalMoveCount <= start.globalMoveCount && unreadable() is { } noNewest)
            return TurnVerdict.Refused(noNewest);
        if (newest.globalMoveCount == start.globalMoveCount)
            return sameTable(start, newest, beforePlayers, players, writer, log);
        if (before is not null && newest.globalMoveCount == start.globalMoveCount - 1)
            return giveBack(before, after, writer, log);
        if (newest.globalMoveCount != start.globalMoveCount + 1)
            return TurnVerdict.Refused($"one write holds one turn: the stored table is at move {start.globalMoveCount}, the written one at move {newest.globalMoveCount}");

        // The writer's turn, from the stored table.
        if (TurnReplay.Restore(start, new SeededRandomSource(1), log) is not { } game)
            return TurnVerdict.Refused("the stored table does not read");
        TrPlayer mover = game.currentPlayer;
        string moverId = mover.matchID ?? "";
        string[] seatsBefore = [.. game.players.Select(p => p.matchID ?? "")];
        bool joining = moverId.Length == 0 && !seatsBefore.Contains(writer);
        if (moverId != writer && !joining)
            return TurnVerdict.Refused($"it is not the writer's turn: move {start.globalMoveCount} is seat {game.currentPlayerIndex + 1}'s ({(moverId.Length == 0 ? "a free seat" : moverId)})");
        if (after.indexForMoveCount(start.globalMoveCount) is var s and >= 0 && after.playerStates[s]?.gameState?.data is { } kept
            && !kept.AsSpan().SequenceEqual(start.data))
            return TurnVerdict.Refused($"the table of move {start.globalMoveCount} differs from the stored one");

        var replay = new TurnReplay(game, after, log) { played = new List<Move>(16) };
        if (replay.replayTurn() is { } refused)
            return TurnVerdict.Refused(kRules + refused);
        if (game.isGameOver)
            game.switchToNextGameplayer();
        replay.settleReplayed();
        for (int k = 0; k < seatsBefore.Length; k++)
        {
            string now = game.players[k].matchID ?? "";
            bool taken = joining && game.players[k] == mover && now == writer;
            if (now != seatsBefore[k] && !taken)
                return TurnVerdict.Refused($"seat {k + 1} changed hands from {show(seatsBefore[k])} to {show(now)} outside a join");
        }
        if (!replay.sameAs(newest))
            return TurnVerdict.Refused(unreadable() ?? kRules + TableDifference.Of(game.takeSnapshot().content, newestContent!));
        if (checkRecordedMoves(beforePlayers, players, game, mover) is { } wrongMoves)
            return TurnVerdict.Refused(wrongMoves);
        return new TurnVerdict
        {
            turnPlayed = true,
            gameOver = game.isGameOver,
            nextParticipant = game.isGameOver ? null : game.currentPlayer.matchID ?? "",
            seats = [.. game.players.Select(p => p.matchID ?? "")],
            scores = [.. game.players.Select(p => p.score)],
            turnMove = start.globalMoveCount,
            steps = replay.played!,
        };
    }

    private static string show(string id) => id.Length == 0 ? "a free seat" : id;

    /// <summary>The deal: every card once, dealt from the seed to the players as they sit, the writer first, nothing played yet.</summary>
    private static string? checkDeal(GameState deal, ulong seed, string writer, IModelLog log)
    {
        if (deal.readContent(false, log) is not { } content || content.players.Count is < 2 or > TurnBasedGameState.kSeats)
            return "the deal does not read";
        if (content.players[0].matchID != writer)
            return "the deal seats its dealer (the writer of the first turn) first";
        var players = new List<TrPlayer>(content.players.Count);
        foreach (TrPlayer p in content.players)
        {
            TrPlayer fresh = PlayerCopier.Clone(p);
            fresh.reset();
            players.Add(fresh);
        }
        TurnReplay.AdoptBookkeeping(players, content.players);
        var game = new OnlineGame(players, new SeededRandomSource(seed), log);
        game.setupGame();
        byte[] dealt = GameState.WriteContent(game.takeSnapshot().content);
        if (deal.globalMoveCount != 0 || deal.data is not { } data || !dealt.AsSpan().SequenceEqual(data))
            return "the deal does not follow from the match's seed: " + TableDifference.Of(game.takeSnapshot().content, content);
        return null;
    }

    /// <summary>
    /// The chat: a write keeps the stored messages as they are and adds only messages of its writer, after them and
    /// numbered on from them, each within the length bound. It may drop the writer's own messages (a seat given back)
    /// and, of the others' messages, only the oldest ones that the bounds of the chat push out.
    /// </summary>
    public static string? checkChat(IReadOnlyList<PlayerMessage?>? stored, IReadOnlyList<PlayerMessage?>? written, string writer)
    {
        stored ??= [];
        written ??= [];
        if (written.Count > TurnBasedGameState.kMaxMessages)
            return $"the chat holds {written.Count} messages, at most {TurnBasedGameState.kMaxMessages}";
        // The written list starts with stored messages in their order (some left out), then the new ones.
        int next = 0, kept = 0, firstKept = -1, lastDropped = -1;
        for (; kept < written.Count; kept++)
        {
            int at = next;
            while (at < stored.Count && !sameMessage(stored[at], written[kept]))
                at++;
            if (at == stored.Count)
                break;
            for (int k = next; k < at; k++)
            {
                if (stored[k]?.participantId != writer)
                    lastDropped = k;
            }
            if (firstKept < 0)
                firstKept = at;
            next = at + 1;
        }
        for (int k = next; k < stored.Count; k++)
        {
            if (stored[k]?.participantId != writer)
                return $"chat message {stored[k]?.messageCount} of {stored[k]?.participantId} was changed or removed; a write only adds the writer's own messages";
        }
        long total = 0;
        foreach (PlayerMessage? m in written)
            total += m?.message?.Length ?? 0;
        if (lastDropped >= 0)
        {
            // The others' messages leave only from the front, and only while the chat is over its bounds with them.
            PlayerMessage? dropped = stored[lastDropped];
            if (firstKept >= 0 && firstKept < lastDropped)
                return $"chat message {dropped?.messageCount} of {dropped?.participantId} was removed before older ones; only the oldest messages are dropped";
            if (total + (dropped?.message?.Length ?? 0) < TurnBasedGameState.kMaxChatLength && written.Count < TurnBasedGameState.kMaxMessages)
                return $"chat message {dropped?.messageCount} of {dropped?.participantId} was removed, but the chat stays within its bounds with it";
        }
        int? count = stored.Count > 0 ? stored[^1]?.messageCount : null;
        for (int k = kept; k < written.Count; k++)
        {
            PlayerMessage? m = written[k];
            if (m is null || m.participantId != writer)
                return $"chat message {m?.messageCount} is written as {(m is null ? "nobody" : m.participantId)}'s; a writer adds only their own messages";
            if (m.message is null || m.message.Length > TurnBasedGameState.kMaxMessageLength)
                return $"chat message {m.messageCount} holds {(m.message is null ? "no text" : m.message.Length + " characters")}; a message holds at most {TurnBasedGameState.kMaxMessageLength}";
            int want = count is { } c ? c + 1 : 0;
            if (m.messageCount != want)
                return $"chat message {m.messageCount} follows message {(count is { } last ? last.ToString(System.Globalization.CultureInfo.InvariantCulture) : "none")}; it must be numbered {want}";
            count = m.messageCount;
        }
        if (written.Count > 1 && total >= TurnBasedGameState.kMaxChatLength)
            return $"the chat's messages hold {total} characters together; the oldest are dropped below {TurnBasedGameState.kMaxChatLength}";
        return null;
    }

    private static bool sameMessage(PlayerMessage? a, PlayerMessage? b) =>
        a is null ? b is null
        : b is not null && a.message == b.message && a.participantId == b.participantId && a.creationTime == b.creationTime && a.messageCount == b.messageCount;

    /// <summary>The older slots stay as stored: a write adds the newest table, it never rewrites one before it.</summary>
    private static string? checkHistory(TurnBasedGameState before, TurnBasedGameState after)
    {
        int newestSlot = after.newestStateIndex;
        for (int k = 0; k < after.playerStates!.Count; k++)
        {
            if (k == newestSlot || after.playerStates[k]?.gameState is not { } written)
                continue;
            GameState? stored = k < before.playerStates!.Count ? before.playerStates[k]?.gameState : null;
            if (stored is null || stored.globalMoveCount != written.globalMoveCount || !(written.data ?? []).AsSpan().SequenceEqual(stored.data ?? []))
                return $"the table of slot {k + 1} (move {written.globalMoveCount}) differs from the stored one";
        }
        return null;
    }

    /// <summary>
    /// The recorded turns others replay from: the mover's is the one replayed, the others' stay as stored (the next
    /// seat's is cleared when its turn begins).
    /// </summary>
    private static string? checkRecordedMoves(List<TrPlayer>? before, List<TrPlayer> after, OnlineGame game, TrPlayer mover)
    {
        for (int k = 0; k < after.Count; k++)
        {
            List<MoveData> written = after[k].moves;
            if (game.players[k] == mover)
            {
                if (!sameMoves(written, mover.moves))
                    return $"the recorded steps of seat {k + 1} differ from the replayed turn";
                continue;
            }
            if (written.Count == 0 || (before is not null && sameMoves(written, before[k].moves)) || sameMoves(written, game.players[k].moves))
                continue;
            return $"the recorded steps of seat {k + 1} were changed";
        }
        return null;
    }

    private static bool sameMoves(List<MoveData> a, List<MoveData> b)
    {
        if (a.Count != b.Count)
            return false;
        for (int i = 0; i < a.Count; i++)
        {
            if (a[i].cardID != b[i].cardID || a[i].isTableCard != b[i].isTableCard || a[i].helpUsed != b[i].helpUsed || a[i].dropPosIdx != b[i].dropPosIdx)
                return false;
        }
        return true;
    }

    /// <summary>
    /// A seat just taken by automatching given back: the writer's own turn is taken back (its table dropped, every
    /// other table as stored), the writer's seat becomes free and nobody else's play changes.
    /// </summary>
    private static TurnVerdict giveBack(TurnBasedGameState before, TurnBasedGameState after, string writer, IModelLog log)
    {
        for (int k = 0; k < after.playerStates!.Count; k++)
        {
            if (after.playerStates[k]?.gameState is not { } written)
                continue;
            GameState? stored = k < before.playerStates!.Count ? before.playerStates[k]?.gameState : null;
            if (stored is null || stored.globalMoveCount != written.globalMoveCount || !(written.data ?? []).AsSpan().SequenceEqual(stored.data ?? []))
                return TurnVerdict.Refused($"a seat given back keeps the stored tables; slot {k + 1} (move {written.globalMoveCount}) differs");
        }
        GameState newest = after.newestState!;
        int mover = newest.readContent(false, log)?.currentPlayerIndex ?? -1;
        List<TrPlayer> was = before.currentPlayers!, now = after.currentPlayers!;
        if ((uint)mover >= (uint)was.Count || was[mover].matchID != writer || !string.IsNullOrEmpty(now[mover].matchID))
            return TurnVerdict.Refused($"only the writer's own turn is taken back when a seat is given back (move {newest.globalMoveCount + 1})");
        for (int k = 0; k < now.Count; k++)
        {
            if (k == mover)
                continue;
            if ((was[k].matchID ?? "") != (now[k].matchID ?? ""))
                return TurnVerdict.Refused($"seat {k + 1} changed hands from {show(was[k].matchID ?? "")} to {show(now[k].matchID ?? "")} outside a join");
            if (was[k].score != now[k].score || !was[k].hand.AsSpan().SequenceEqual(now[k].hand) || !sameMoves(was[k].moves, now[k].moves))
                return TurnVerdict.Refused($"the play of seat {k + 1} changed without a turn");
        }
        return new TurnVerdict { seats = [.. now.Select(p => p.matchID ?? "")], scores = [.. now.Select(p => p.score)] };
    }

    /// <summary>
    /// A write that leaves the table at the stored move (chat, a seat given back): the newest table stays as stored and
    /// no player's play changes; only the writer's own seat may become free.
    /// </summary>
    private static TurnVerdict sameTable(GameState start, GameState newest, List<TrPlayer>? before, List<TrPlayer> after, string writer, IModelLog log)
    {
        if (before is null)
            return TurnVerdict.Refused("the first state of a match must hold the dealer's first turn");
        if (!(newest.data ?? []).AsSpan().SequenceEqual(start.data ?? []))
            return TurnVerdict.Refused($"the table of move {newest.globalMoveCount} differs from the stored one");
        for (int k = 0; k < after.Count; k++)
        {
            TrPlayer was = before[k], now = after[k];
            string wasId = was.matchID ?? "", nowId = now.matchID ?? "";
            if (wasId == writer && nowId.Length == 0)
                continue;
            if (wasId != nowId)
                return TurnVerdict.Refused($"seat {k + 1} changed hands from {show(wasId)} to {show(nowId)} outside a join");
            if (was.score != now.score || !was.hand.AsSpan().SequenceEqual(now.hand) || !sameMoves(was.moves, now.moves))
                return TurnVerdict.Refused($"the play of seat {k + 1} changed without a turn");
        }
        GameContent? content = newest.readContent(false, log);
        return new TurnVerdict
        {
            seats = [.. after.Select(p => p.matchID ?? "")],
            scores = [.. (content?.players ?? after).Select(p => p.score)],
        };
    }
}
