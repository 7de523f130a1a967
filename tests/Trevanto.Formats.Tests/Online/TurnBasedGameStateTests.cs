/*
 * Exercises the state that players of an online match share: its byte form, the choice of the slot
 * to play from, the chat, leaving a match, and equality. Byte tests write through serialize or
 * matchData and come back through TryRead or TryReadMatchData, while Root decodes the raw records
 * so that member names are checked without the reader under test. Many other tests take a state
 * from WithSlots and attach a FakeBinding for the turn status, a FakeIdentity for the local player
 * or a ListLog before they read a result, because slot choice and removal depend on these.
 */
using System.Formats.Nrbf;
using Trevanto.Formats.Nrbf;
using Trevanto.Formats.Online;
using Trevanto.Formats.Records;
using Trevanto.Formats.SavedGames;
using Trevanto.Formats.Tests.Differential;
using Trevanto.Formats.Tests.Fixtures;
using Trevanto.Model;

namespace Trevanto.Formats.Tests.Online;

public class TurnBasedGameStateTests
{
    /// <summary>
    /// Asserts that the whole array decodes, so a broken graph fails here and not at a later member
    /// lookup; the cast also demands that the root is a class record.
    /// </summary>
    private static ClassRecord Root(byte[] graph)
    {
        Assert.True(ReferenceDecoder.TryDecode(graph, 0, graph.Length, out SerializationRecord? root, out _));
        return (ClassRecord)root!;
    }

    [Fact]
    public void FreshStateWritesSixMembersAndReadsBackEquivalent()
    {
        var state = new TurnBasedGameState();
        ClassRecord root = Root(state.serialize());

        // The comparison is ordered, so a member that moves fails the test just as a renamed one
        // does. Members that are null are still written by name.
        Assert.Equal(["Version", "PlayerStates", "PlayerIndex", "PlayerMessages", "AdditionalData", "PlayerList"], root.MemberNames);
        Assert.Equal(3, root.GetInt32("Version"));
        Assert.Null(root.GetClassRecord("PlayerMessages"));
        Assert.Null(root.GetClassRecord("AdditionalData"));
        Assert.Null(root.GetClassRecord("PlayerList"));

        Assert.True(TurnBasedGameState.TryReadMatchData(state.matchData, out TurnBasedGameState? read));
        Assert.False(read!.isInvalid);
        Assert.Equal(4, read.playerStates!.Count);
        Assert.All(read.playerStates, slot => Assert.Null(slot.gameState));
        Assert.Equal((null, null, null, -1), (read.playerMessages, read.additionalData, read.currentPlayers, read.startMove));
        // Equal bytes cover whatever the member checks above leave out.
        Assert.Equal(state.serialize(), read.serialize());
    }

    public static TheoryData<string, byte[]> BadStates()
    {
        // The rows share this one list of empty slots; each call of write uses a fresh output, so
        // the graphs stay independent.
        var fourSlots = new RecordWriter().playerStateList([new PlayerState(), new PlayerState(), new PlayerState(), new PlayerState()]);
        byte[] write(NrbfObject root)
        {
            var output = new NrbfOutput();
            new NrbfGraphWriter(output).write(root);
            return output.toArray();
        }
        NrbfClass cls = NrbfSchema.TurnBasedGameState;
        // Each row breaks one thing. Versions 2 and 4 lie on either side of the accepted 3, the
        // third row keeps version 3 but writes only the first two members, and the last puts a
        // message list where the slots belong.
        return new TheoryData<string, byte[]>
        {
            { "version 2", write(RecordWriter.TurnBasedGameState(2, fourSlots, 0, null, null, null)) },
            { "version 4", write(RecordWriter.TurnBasedGameState(4, fourSlots, 0, null, null, null)) },
            {
                "no player index",
                write(new NrbfObject(cls, [3, fourSlots], [cls.memberNames[0], cls.memberNames[1]], [cls.memberTypes[0], cls.memberTypes[1]]))
            },
            {
                "slots of the wrong class",
                write(RecordWriter.TurnBasedGameState(3, RecordWriter.List(NrbfSchema.PlayerMessageList, []), 0, null, null, null))
            },
        };
    }

    [Theory]
    [MemberData(nameof(BadStates))]
    public void WrongVersionOrMembersGiveAnInvalidStateWithoutSlots(string what, byte[] graph)
    {
        var log = new ListLog();
        // TryRead still returns true here: the graph itself decodes, and the refusal of its
        // contents shows only in isInvalid, the missing slots and the log line. A caller has to
        // look at isInvalid as well.
        Assert.True(TurnBasedGameState.TryRead(graph, graph.Length, out TurnBasedGameState? state, log), what);
        Assert.True(state!.isInvalid);
        Assert.Null(state.playerStates);
        Assert.Contains("W Couldn't read valid turn based game state data", log.lines);
    }

    [Fact]
    public void BusyStateRoundTripsThroughItsBlob()
    {
        TurnBasedGameState state = SampleMatches.Busy();
        var log = new ListLog();
        Assert.True(TurnBasedGameState.TryReadMatchData(state.matchData, out TurnBasedGameState? read, log));
        Assert.Contains("I Restoring additional data", log.lines);
        Assert.Equal(state.additionalData, read!.additionalData);
        // An empty slot yields null in both sequences, so this also checks that empty slots stay
        // at the same seats.
        Assert.Equal(state.playerStates!.Select(s => s.gameState?.globalMoveCount), read.playerStates!.Select(s => s.gameState?.globalMoveCount));
        Assert.Equal(state.playerStates![1].gameState!.data, read.playerStates![1].gameState!.data);
        Assert.Equal(state.serialize(), read.serialize());
    }

    /// <summary>
    /// Seats one player per count and gives the slot of the same index a snapshot with that move
    /// count; null leaves the slot empty but still seats the player. A new state has four slots
    /// whatever the number of counts, so at most four snapshots fit.
    /// </summary>
    private static TurnBasedGameState WithSlots(params int?[] counts)
    {
        var state = new TurnBasedGameState { currentPlayers = [] };
        for (int seat = 0; seat < counts.Length; seat++)
        {
            state.currentPlayers.Add(SampleGames.Player(seat, 1, busy: true));
            if (counts[seat] is int count)
                state.playerStates![seat].gameState = new GameState(SampleMatches.kMode, count, [1]);
        }
        return state;
    }

    /// <summary>
    /// Expected are the indexes of the lowest and highest move count. With 5, 5, -1 the tie goes to
    /// the first slot and the -1 is passed over, giving 0 and 0; when no slot has a count of 0 or
    /// more, both are -1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 7, 5, 6 }, 1, 0)]
    [InlineData(new[] { 5, 5, -1 }, 0, 0)]
    [InlineData(new[] { 100000, 100001, 3 }, 2, 1)]
    [InlineData(new[] { -1, -1 }, -1, -1)]
    public void OldestAndNewestSlots(int[] counts, int oldest, int newest)
    {
        // An attribute argument cannot be an int?[], hence the cast. Each -1 becomes a snapshot
        // that exists with count -1, not an empty slot.
        TurnBasedGameState state = WithSlots(counts.Select(c => (int?)c).ToArray());
        Assert.Equal((oldest, newest), (state.oldestStateIndex, state.newestStateIndex));
        Assert.Equal(newest < 0 ? null : state.playerStates![newest].gameState, state.newestState);
    }

    [Theory]
    [InlineData(6, 2)] // the slot right after the local player's turn
    [InlineData(9, 1)] // no such slot: the local player's own
    public void LocalPlayerStartsAfterItsOwnTurnOnAnotherPlayersTurn(int otherCount, int expected)
    {
        // The local player sits at seat 1 with count 5, so the slot wanted holds 6. With 6 at seat
        // 2 the answer is 2; with 9 it falls back to seat 1, not to the oldest slot, which is 0
        // with count 3.
        TurnBasedGameState state = WithSlots(3, 5, otherCount);
        state.platform = new FakeBinding("m1", TBMatchTurnStatus.TheirTurn);
        // The same string goes to the seat and to the identity; this match is how the local
        // player's seat is found.
        state.identity = new FakeIdentity(state.currentPlayers![1].onlineID = "me");
        Assert.Equal(expected, state.stateIndexForLocalPlayer);
    }

    [Theory]
    [InlineData(TBMatchTurnStatus.TheirTurn, null)]
    [InlineData(TBMatchTurnStatus.MyTurn, "me")]
    [InlineData(TBMatchTurnStatus.Complete, "me")]
    public void OtherwiseTheOldestSlot(TBMatchTurnStatus turn, string? localSeat1)
    {
        // Slot 1 is the oldest with 5. Slot 2 holds 6, the count right after it, so applying the
        // rule for another player's turn in the MyTurn or Complete row would give 2 and fail.
        TurnBasedGameState state = WithSlots(8, 5, 6);
        state.platform = new FakeBinding("m1", turn);
        state.currentPlayers![1].onlineID = localSeat1;
        state.identity = new FakeIdentity("me");
        Assert.Equal(1, state.stateIndexForLocalPlayer);
    }

    [Fact]
    public void StartMoveWinsWhenASlotHasIt()
    {
        var log = new ListLog();
        TurnBasedGameState state = WithSlots(8, 5, 6);
        state.log = log;
        // Slot 2 holds move count 6, so it is chosen over slot 1, the oldest.
        state.startMove = 6;
        Assert.Equal(2, state.stateIndexForLocalPlayer);
        // No slot holds 7: the lookup yields -1, which is logged, and the choice falls back to the
        // oldest slot.
        state.startMove = 7;
        Assert.Equal(1, state.stateIndexForLocalPlayer);
        Assert.Contains("I State index for ongoing game move #7: -1", log.lines);
        Assert.Same(state.playerStates![1].gameState, state.stateForLocalPlayer);
    }

    [Fact]
    public void MovesForMoveCountFindsTheSeatThatMovedFromThatSnapshot()
    {
        TurnBasedGameState state = WithSlots(3, 5, 6, 4);
        // Slot 0 still holds count 3 after this, so the lookup for 3 finds a seat but no moves,
        // while 11 finds no seat at all. Both must give null, not an empty list.
        state.currentPlayers![0].moves.Clear();
        Assert.Same(state.currentPlayers[1].moves, state.movesForMoveCount(5));
        Assert.Null(state.movesForMoveCount(3)); // no moves recorded
        Assert.Null(state.movesForMoveCount(11));
    }

    [Fact]
    public void ChatKeepsAtMost5000UnitsButNeverDropsTheNewest()
    {
        var clock = new SampleMatches.FixedClock(1_700_000_000);
        var state = new TurnBasedGameState { clock = clock };
        state.addPlayerMessage(new string('a', 3000), "p1");
        clock.seconds++;
        state.addPlayerMessage(new string('b', 2000), "p2");
        // 3000 + 2000 is exactly 5000, so the limit itself is still allowed and both messages
        // stay.
        Assert.Equal([0, 1], state.playerMessages!.Select(m => m.messageCount));
        Assert.Equal(1_700_000_001, state.playerMessages![1].creationTime);

        // One more unit makes 5001, so the oldest message goes and 2001 units remain. The numbers
        // of the kept messages do not shift: they stay 1 and 2.
        state.addPlayerMessage("c", "p1");
        Assert.Equal([(2000, 1), (1, 2)], state.playerMessages.Select(m => (m.message!.Length, m.messageCount)));

        // The new message is over the limit by itself. The older ones are dropped, but it is kept
        // whole and takes number 3, so numbering goes on after removals.
        state.addPlayerMessage(new string('d', 6000), "p3");
        Assert.Equal([(6000, 3)], state.playerMessages.Select(m => (m.message!.Length, m.messageCount)));
    }

    [Fact]
    public void PreviousPlayerIndexWrapsAround()
    {
        // Three players are seated although the state has four slots; the wrap lands on 2, the
        // last seated player, and not on 3.
        TurnBasedGameState state = WithSlots(1, 2, 3);
        Assert.Equal(2, state.setPreviousPlayerIndex());
        Assert.Equal(1, state.setPreviousPlayerIndex());
    }

    [Fact]
    public void SetCurrentStateWithoutSlotsWarnsAndStoresNothing()
    {
        var log = new ListLog();
        var state = new TurnBasedGameState { log = log, playerStates = null };
        state.setCurrentState(new GameState("OnlineGame", 1, [1]), 2);
        Assert.Equal(["W Can't set current gamestate for online state!"], log.lines);
        // The player index is taken over even though the snapshot had nowhere to go.
        Assert.Equal(2, state.currentPlayerIndex);
    }

    [Theory]
    [InlineData(TBMatchTurnStatus.MyTurn, 1, 5)]
    [InlineData(TBMatchTurnStatus.TheirTurn, 0, null)]
    public void RemoveMeFreesTheSeat(TBMatchTurnStatus turn, int indexAfter, int? slot1After)
    {
        TurnBasedGameState state = WithSlots(3, 5, 6);
        var binding = new FakeBinding("m1", turn);
        state.platform = binding;
        state.identity = new FakeIdentity(state.currentPlayers![1].onlineID = "me");
        // The snapshot is already in slot 1; what the test needs from this call is the current
        // player index 1.
        state.setCurrentState(state.playerStates![1].gameState, 1);
        // Messages are sent under a player's matchID, and that decides which of them leave with
        // the player.
        state.addPlayerMessage("mine", state.currentPlayers[1].matchID!);
        state.addPlayerMessage("theirs", state.currentPlayers[0].matchID!);
        state.startMove = 5;
        // These players come from a second state, so the anonymous name checked on them below
        // shows that removeMe also reaches the game's own list.
        List<TrPlayer> appPlayers = [.. WithSlots(0, 0, 0).currentPlayers!];
        var game = new FakeGamePlayers(appPlayers);

        Assert.True(state.removeMe(game));

        Assert.Equal(TrPlayer.AnonymousName, state.currentPlayers[1].guest!.name);
        Assert.Equal(TrPlayer.AnonymousName, appPlayers[1].guest!.name);
        Assert.Equal(["theirs"], state.playerMessages!.Select(m => m.message));
        // On the local player's turn the index stays 1 and slot 1 keeps its count 5. On another
        // player's turn the index goes from 1 to 0, slot 1 is emptied, the game takes one step
        // back, and startMove, which named that count 5, becomes -1.
        Assert.Equal(indexAfter, state.currentPlayerIndex);
        Assert.Equal(slot1After, state.playerStates[1].gameState?.globalMoveCount);
        Assert.Equal(turn == TBMatchTurnStatus.MyTurn ? 0 : 1, game.stepsBack);
        Assert.Equal(turn == TBMatchTurnStatus.MyTurn ? 5 : -1, state.startMove);
        Assert.True(binding.forceChange);
    }

    [Fact]
    public void RemoveMeWithoutTheLocalPlayerChangesNothing()
    {
        var log = new ListLog();
        TurnBasedGameState state = WithSlots(3, 5);
        state.log = log;
        state.identity = new FakeIdentity("nobody");
        Assert.False(state.removeMe());
        // The full list is compared, so the early exit must log this one line and nothing more.
        Assert.Equal(["I Remove player: couldn't find local online player"], log.lines);
    }

    [Fact]
    public void ViewsWithoutABindingGiveTheirDefaults()
    {
        var state = new TurnBasedGameState();
        Assert.Equal((false, TBPlayerStatus.Unknown, TBMatchStatus.Unknown, TBMatchTurnStatus.Unknown, TrPlayer.AnonymousName, true, false, false, null),
            (state.platformInitialized, state.localPlayerStatus, state.matchStatus, state.matchTurnStatus, state.playerNamesList,
                state.isNewGame, state.isInvalid, state.canRematch, state.lastUpdated));
        // The updating flag takes precedence over the Unknown that a missing binding gives.
        state.updating = true;
        Assert.Equal(TBMatchStatus.Updating, state.matchStatus);
        Assert.Null(state.ToString());
    }

    [Fact]
    public void StatesAreEqualByTheirMatchIdOnly()
    {
        var a = new TurnBasedGameState(new FakeBinding("m1"), false);
        var b = new TurnBasedGameState(new FakeBinding("m1"), false);
        var c = new TurnBasedGameState(new FakeBinding("m2"), false);
        var unbound = new TurnBasedGameState();
        Assert.True(a.Equals(b));
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.False(a.Equals(c));
        Assert.False(a.Equals(unbound));
        // Two unbound states have no match id to compare and count as different, yet a state must
        // still equal itself, so identity has to be accepted without an id.
        Assert.False(unbound.Equals(new TurnBasedGameState()));
        Assert.True(unbound.Equals(unbound));
        Assert.False(a.Equals(null));
        Assert.Equal("[match m1]", a.ToString());
    }
}
