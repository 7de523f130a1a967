/*
 * Drives game clients against a loopback server that checks each written turn against the stored
 * state, and shows that a write which does not follow is refused and leaves the store as it was.
 * The tests share one path: devices gives signed-in seats, OnlineMatchFlow.Start and playMyTurn
 * build a state, handOver names the next player, passTurn writes it and follow brings another seat
 * up to date. Forgeries are changed copies of an honest state, which turn and forge write without
 * going through passTurn. An invited player accepts and follows before playing, and handOver comes
 * before the state is passed. The chat bounds are tried on TurnVerifier.checkChat directly,
 * without a server.
 */
using Trevanto.Formats.Online;
using Trevanto.Formats.SavedGames;
using Trevanto.Model;
using Trevanto.Model.Flow;
using Trevanto.Online.Flow;
using Trevanto.Online.Matches;
using Trevanto.Online.Platform;
using Trevanto.Server.Client;
using Trevanto.Server.Store;
using Trevanto.Server.Tree;
using Trevanto.Shared.Matches;
using static Trevanto.Online.Tests.MatchPlayTests;

namespace Trevanto.Online.Tests;

/// <summary>The server referees every match write: forged turns, deals, ends and scores are refused with their reason, stored and pushed nowhere.</summary>
public class RefereeTests
{
    /// <summary>A turn written as the client library writes it, but with <paramref name="data"/> of the forger's making.</summary>
    private static async Task<TrevantoClientException> forge(Seat s, string matchId, Action<TBGS_MatchFB, Dictionary<string, object?>> shape, Seat? reader = null)
    {
        // The reader lends its view of the record, so that Carl, who has no part in the match, can
        // still shape a write from it; the write itself goes out under the sign-in of s.
        TBGS_MatchFB record = (await (reader ?? s).device.online.matches.GetMatch(matchId))!;
        var u = new Dictionary<string, object?>(StringComparer.Ordinal);
        shape(record, u);
        // Paths from the record start with a slash, as in /data/ and the id, and are patched
        // without it. An accepted write throws nothing, which fails the test here.
        return await Assert.ThrowsAsync<TrevantoClientException>(() =>
            s.device.online.client.patchAsync(u.ToDictionary(kv => kv.Key.TrimStart('/'), kv => kv.Value, StringComparer.Ordinal)));
    }

    /// <summary>
    /// Gives the shape of a turn write: setNextPlayer changes the record just read, saveMatch
    /// yields its paths, and the state's bytes go along as Base64. The 0.5f and 1 are the same for
    /// every forgery, so only the state and the next player vary.
    /// </summary>
    private static Action<TBGS_MatchFB, Dictionary<string, object?>> turn(TurnBasedGameState state, string next) => (record, u) =>
    {
        byte[] data = state.matchData;
        record.setNextPlayer(next, data, 0.5f, 1);
        foreach (var kv in record.saveMatch())
            u[kv.Key] = kv.Value;
        // Set after the loop, so this state is the one sent even if saveMatch gave an entry for
        // the same path.
        u["/data/" + record.id] = Convert.ToBase64String(data);
    };

    /// <summary>A chair the first guest of the writer's recorded turn may not take on the table the turn starts from.</summary>
    private static int illegalChair(GameState start, int cardID)
    {
        // Each try restores a fresh game from start, because an accepted drop would change the
        // table the next chair is tried on. What is returned is the board position of the chair,
        // not its number from 0 to 23, since dropPosIdx is compared and written in positions.
        for (int chair = 0; chair < 24; chair++)
        {
            OnlineGame g = TurnReplay.Restore(start, new SeededRandomSource(1), Model.NullModelLog.Instance)!;
            int idx = BoardTopology.chairPosIndex(chair);
            if (!g.apply(Move.Drop(cardID, idx)).accepted)
                return idx;
        }
        // Reached when the guest may sit at all 24 chairs; the forgery cannot be built then, and
        // the test stops with a clear message instead of writing a legal turn.
        throw new Xunit.Sdk.XunitException("no illegal chair");
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task ForgedTurnsEndsAndScoresAreRefusedStoredNowhereAndPushedToNobody(string store)
    {
        await using var server = await LoopbackServer.StartAsync(store);
        List<Seat> seats = await devices(server, 3);
        (Seat ann, Seat bob, Seat carl) = (seats[0], seats[1], seats[2]);
        // Push is running before the first match write, so that the later count of handled
        // messages cannot fall short for want of a connection.
        ann.device.online.startPush();
        await ann.device.online.pushReady.WaitAsync(TimeSpan.FromSeconds(10));

        // Ann invites Bob and plays; Bob accepts and plays his turn, but writes forgeries of it first.
        TBGS_MatchFB record = ann.device.online.matches.CreateInvitationMatch([(bob.uid, bob.device.online.multiplayerName)]);
        ann.flow = OnlineMatchFlow.Start((await ann.device.online.openMatch(record))!, ann.device.log, 3);
        playMyTurn(ann.flow!);
        Assert.Equal(CallResult.Ok, await ann.device.online.passTurn(ann.flow!.state, ann.flow.handOver("Good luck, Bob")));
        await bob.device.online.matches.GetAllInvitations();
        Assert.NotNull(await bob.device.online.acceptInvitation(record.id));
        await follow(bob, record.id);
        // The table before Bob plays is kept, because illegalChair must ask the rules where his
        // guest could sit at the start of the turn, not after it.
        GameState start = bob.flow!.state.newestState!;
        playMyTurn(bob.flow);
        string next = bob.flow.handOver("Thanks, Ann")!;
        Assert.Equal(ann.uid, next);
        TurnBasedGameState honest = bob.flow.state;
        // A zero-based index into the players; the server's messages count seats from 1, hence
        // seat + 1 in the expected reasons.
        int seat = bob.flow.state.currentPlayers!.FindIndex(p => p.matchID == bob.uid);

        // Gives the pushes of the writes so far time to arrive before they are counted; a late one
        // would look like a push caused by a forgery.
        await Task.Delay(300);
        int pushed = ann.device.online.pushMessagesHandled;
        string storedData = await bob.device.online.matches.readJson(record.id);
        uint storedVersion = (await bob.device.online.matches.GetMatch(record.id))!.version;

        // Each forgery starts from its own copy of the honest state, so it carries one kind of
        // change and the honest state can still be passed at the end.
        var illegal = Tampering.copy(honest);
        MoveData first = illegal.currentPlayers![seat].moves.First(m => !m.isTableCard);
        int chair = illegalChair(start, first.cardID);
        first.dropPosIdx = (byte)chair;
        var raised = Tampering.copy(honest);
        // The true score is read before the rewrite and the raised one caught inside it, as both
        // stand in the expected refusal. With a true score of 25 it would read: scores 65, the
        // rules give 25.
        int score = 0, rules = raised.newestState!.readContent()!.players[seat].score;
        Tampering.rewriteNewest(raised, c => score = c.players[seat].score += 40);
        var dealt = Tampering.copy(honest);
        Tampering.rewriteNewest(dealt, c =>
        {
            // A second game is dealt to cloned players, so that setting it up does not touch those
            // of the forged content. Its guests, tables and hands are then put in, while scores
            // and the other fields stay as Bob's honest turn left them.
            var other = new OnlineGame([.. c.players.Select(PlayerCopier.Clone)], new SeededRandomSource(999));
            other.setupGame();
            GameContent fresh = other.takeSnapshot().content;
            c.guests = fresh.guests;
            c.tables = fresh.tables;
            for (int k = 0; k < c.players.Count; k++)
                c.players[k].hand = fresh.players[k].hand;
        });

        // The chat: Bob's turn carries Ann's message and his own.
        Assert.Equal([ann.uid, bob.uid], honest.playerMessages!.Select(m => m.participantId));
        // Index 0 is Ann's message and index 1 Bob's, as just asserted; the changes below rely on
        // that order.
        TurnBasedGameState chat(Action<List<PlayerMessage>> change)
        {
            var forged = Tampering.copy(honest);
            change(forged.playerMessages!);
            return forged;
        }
        var asAnn = chat(l => l[1].participantId = ann.uid);
        var changed = chat(l => l[0].message = "I give up");
        var removed = chat(l => l.RemoveAt(0));
        // One character past the limit, so the bound itself is tried and not just some very long
        // text.
        var tooLong = chat(l => l[1].message = new string('x', TurnBasedGameState.kMaxMessageLength + 1));
        var renumbered = chat(l => l[1].messageCount = 7);

        (string what, Action<TBGS_MatchFB, Dictionary<string, object?>> shape, int status, string reason)[] forgeries =
        [
            ("illegal seat", turn(illegal, next), 422, $"turn does not follow the rules: guest {first.cardID} may not sit at chair {chair}"),
            ("raised score", turn(raised, next), 422, $"turn does not follow the rules: seat {seat + 1} scores {score}, the rules give {rules}"),
            ("new deal", turn(dealt, next), 422, "turn does not follow the rules: "),
            ("chat in another's name", turn(asAnn, next), 422, $"chat message 1 is written as {ann.uid}'s; a writer adds only their own messages"),
            ("chat of another changed", turn(changed, next), 422, $"chat message 0 of {ann.uid} was changed or removed"),
            ("chat of another removed", turn(removed, next), 422, $"chat message 0 of {ann.uid} was changed or removed; a write only adds the writer's own messages"),
            ("chat message too long", turn(tooLong, next), 422, $"chat message 1 holds {TurnBasedGameState.kMaxMessageLength + 1} characters"),
            ("chat numbered out of order", turn(renumbered, next), 422, "chat message 7 follows message 0; it must be numbered 1"),
            ("turn kept", turn(honest, bob.uid), 422, $"the table gives the turn to {ann.uid}, the record to {bob.uid}"),
            ("end without the last turn", (r, u) =>
            {
                // The data path is left out, so the record claims an end without the state that
                // would have to show it.
                foreach (var kv in r.finish([], MatchOutcomeOf(bob.uid, ann.uid)))
                {
                    if (!kv.Key.StartsWith("/data/", StringComparison.Ordinal))
                        u[kv.Key] = kv.Value;
                }
            }, 422, "may end only with the turn that ends its game"),
            ("end of a game not over", (r, u) =>
            {
                // Here the honest turn's data goes along, so the refusal comes from the state,
                // whose game still goes on, and not from missing data.
                foreach (var kv in r.finish(honest.matchData, MatchOutcomeOf(bob.uid, ann.uid)))
                    u[kv.Key] = kv.Value;
            }, 422, "the game is not over, the match may not end"),
        ];
        foreach (var (what, shape, status, reason) in forgeries)
        {
            // The record is read anew for each forgery. As none may be stored, each is judged
            // against the same state, the one Ann's turn left. Reasons are matched as a part of
            // the message, so the new deal can name just its beginning, whatever detail follows
            // the colon.
            TrevantoClientException e = await forge(bob, record.id, shape);
            Assert.True(e.status == status && e.reason.Contains(reason, StringComparison.Ordinal), what + ": " + e.status + " " + e.reason);
        }
        // A stranger may write nothing of the match.
        TrevantoClientException stranger = await forge(carl, record.id, turn(honest, ann.uid), bob);
        // The turn sent here is Bob's honest one, so its content cannot be the cause: 403 refuses
        // the writer, where 422 above refuses what was written.
        Assert.Equal(403, stranger.status);

        // Nothing stored, nothing pushed: the honest turn is the next the others see.
        Assert.Equal(storedData, await bob.device.online.matches.readJson(record.id));
        Assert.Equal(storedVersion, (await ann.device.online.matches.GetMatch(record.id))!.version);
        Assert.Equal(CallResult.Ok, await bob.device.online.passTurn(honest, next));
        // Waits up to about five seconds (100 times 50 ms) for the push of the honest turn and
        // stops as soon as the count moves.
        for (int i = 0; i < 100 && ann.device.online.pushMessagesHandled == pushed; i++)
            await Task.Delay(50);
        // The loop ends at the first push, so this pause lets a second one show before exactly one
        // is asserted.
        await Task.Delay(300);
        Assert.Equal(pushed + 1, ann.device.online.pushMessagesHandled);
        await follow(ann, record.id);
        // Ann's client replays Bob's turn itself; a count of 0 means it accepted what the server
        // stored.
        Assert.Equal(0, ann.flow.refusedStates);
        Assert.Equal(table(bob.flow), table(ann.flow));
        Assert.Equal(["Good luck, Bob", "Thanks, Ann"], ann.flow.state.playerMessages!.Select(m => m.message));

        // The online board and its achievements take nothing from a client.
        var refusedScore = await Assert.ThrowsAsync<TrevantoClientException>(() =>
            ann.device.online.client.sendAsync(HttpMethod.Post, "/games/leaderboards/leaderboard_online_game/scores", "{\"score\":999999}"));
        Assert.Equal(403, refusedScore.status);
        var refusedAchievement = await Assert.ThrowsAsync<TrevantoClientException>(() =>
            ann.device.online.client.sendAsync(HttpMethod.Post, "/games/achievements/achievement_blind_date/unlock"));
        Assert.Equal(403, refusedAchievement.status);
        foreach (Seat s in seats)
            await s.device.DisposeAsync();
    }

    /// <summary>
    /// Gives the winner place 1 and the loser place 2. The forged ends use it to claim a win for
    /// Bob.
    /// </summary>
    private static MatchOutcome MatchOutcomeOf(string winner, string loser)
    {
        var outcome = new MatchOutcome();
        outcome.SetParticipantResult(winner, ParticipantResult.Win, 1);
        outcome.SetParticipantResult(loser, ParticipantResult.Loss, 2);
        return outcome;
    }

    /// <summary>
    /// Calls checkChat with Bob as the writer; it gives null when the written chat may follow the
    /// stored one, and otherwise the reason.
    /// </summary>
    [Fact]
    public void TheChatLosesOthersMessagesOnlyOldestFirstAndOnlyBeyondItsBounds()
    {
        static PlayerMessage m(string who, int n, int length) => new() { participantId = who, messageCount = n, message = new string('x', length), creationTime = 1_790_000_000 + n };
        // The lengths are chosen around the bound: a0 and b1 hold 3000 + 2000 = 5000 characters
        // and pass, and one more from Bob makes 5001, so a0 has to go. With a0Short the same step
        // is 100 + 2000 + 1 = 2101, so dropping it is refused. A single message of 6000 passes, as
        // nothing older is left to drop.
        PlayerMessage a0 = m("ann", 0, 3000), b1 = m("bob", 1, 2000), a0Short = m("ann", 0, 100), a1 = m("ann", 1, 10);
        (string what, PlayerMessage[] stored, PlayerMessage[] written, string? refusal)[] cases =
        [
            ("added within the bounds", [a0], [a0, b1], null),
            ("the oldest pushed out by the bounds", [a0, b1], [b1, m("bob", 2, 1)], null),
            ("kept beyond the bounds", [a0, b1], [a0, b1, m("bob", 2, 1)], "hold 5001 characters together"),
            ("dropped within the bounds", [a0Short, b1], [b1, m("bob", 2, 1)], "stays within its bounds with it"),
            ("dropped before an older one", [a0Short, a1, b1], [a0Short, b1, m("bob", 2, 3000)], "was removed before older ones"),
            ("the writer's own taken back", [a0Short, b1], [a0Short], null),
            ("one long message alone", [], [m("bob", 0, 6000)], null),
            ("renumbered", [a0Short], [a0Short, m("bob", 0, 5)], "it must be numbered 1"),
        ];
        foreach (var (what, stored, written, refusal) in cases)
        {
            string? why = TurnVerifier.checkChat(stored, written, "bob");
            // When a refusal is expected and none comes, why is null, Contains gives null and the
            // comparison with true fails, so a missing refusal is caught too.
            Assert.True(refusal is null ? why is null : why?.Contains(refusal, StringComparison.Ordinal) == true, what + ": " + why);
        }
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task TheFirstStateMustBeTheDealOfTheSeedTheServerHandsOut(string store)
    {
        await using var server = await LoopbackServer.StartAsync(store);
        List<Seat> seats = await devices(server, 2);
        (Seat ann, Seat bob) = (seats[0], seats[1]);
        // At this point the record is known to Ann's device alone; MakeMatch writes it to the
        // server, which is why the deal asked for before that gives 404.
        TBGS_MatchFB record = ann.device.online.matches.CreateInvitationMatch([(bob.uid, bob.device.online.multiplayerName)]);

        // No deal before the match exists: the seed of a match not made is refused, and only its creator is dealt.
        var notMade = await Assert.ThrowsAsync<TrevantoClientException>(() => ann.device.online.client.sendAsync(HttpMethod.Post, "/deals/" + record.id));
        Assert.True(notMade.status == 404 && notMade.reason.Contains("its creator writes its record (without data) before asking for its deal", StringComparison.Ordinal), notMade.reason);
        Assert.True(await ann.device.online.matches.MakeMatch(record));
        var notCreator = await Assert.ThrowsAsync<TrevantoClientException>(() => bob.device.online.client.sendAsync(HttpMethod.Post, "/deals/" + record.id));
        Assert.True(notCreator.status == 403 && notCreator.reason.Contains("is dealt by its creator", StringComparison.Ordinal), notCreator.reason);
        // The record being made tells nobody and lists nothing yet.
        Assert.Empty(await bob.device.online.matches.GetAllInvitations());

        // Opening the match fetches the deal, so the state carries the server's seed before any
        // turn is played.
        TurnBasedGameState state = (await ann.device.online.openMatch(record))!;
        ulong seed = state.dealSeed!.Value;
        // Asking again gives the same seed, and the version stays at 1: being dealt does not count
        // as a write of the record.
        Assert.Equal(seed, await ann.device.online.dealSeed(record.id));
        Assert.Equal(1u, record.version);

        // Dealt from a seed of Ann's choosing: refused, nothing stored.
        state.dealSeed = null;
        // With dealSeed cleared, the game is dealt from the seed passed in. Flipping the lowest
        // bit is sure to give another one: 40 becomes 41, and 41 becomes 40.
        OnlineMatchFlow own = OnlineMatchFlow.Start(state, ann.device.log, seed ^ 1)!;
        playMyTurn(own);
        // The client turns the server's refusal into Failed without a reason, so the reason is
        // looked for in the device log on the next line.
        Assert.Equal(CallResult.Failed, await ann.device.online.passTurn(own.state, own.handOver()));
        Assert.Contains(ann.device.log.lines, l => l.Contains("the deal does not follow from the match's seed", StringComparison.Ordinal));
        Assert.Equal(1u, (await bob.device.online.matches.GetMatch(record.id))!.version);
        // The JSON text null means there is nothing at the path; together with version 1 it shows
        // that neither the state nor the record was written.
        Assert.Equal("null", await bob.device.online.client.getJsonAsync("data/" + record.id, false, CancellationToken.None));
        // Asked again, the made match keeps its seed: the creator cannot draw another.
        using (var asked = System.Text.Json.JsonDocument.Parse(await ann.device.online.client.sendAsync(HttpMethod.Post, "/deals/" + record.id)))
            Assert.Equal(seed.ToString(System.Globalization.CultureInfo.InvariantCulture), asked.RootElement.GetProperty("seed").GetString());

        // Dealt from the server's seed: stored.
        TBGS_MatchFB again = ann.device.online.matches.CreateInvitationMatch([(bob.uid, bob.device.online.multiplayerName)]);
        // A seed other than the server's is passed here too, but dealSeed is still set and comes
        // before it. The accepted turn below shows that.
        ann.flow = OnlineMatchFlow.Start((await ann.device.online.openMatch(again))!, ann.device.log, seed ^ 1)!;
        playMyTurn(ann.flow);
        Assert.Equal(CallResult.Ok, await ann.device.online.passTurn(ann.flow.state, ann.flow.handOver()));
        foreach (Seat s in seats)
            await s.device.DisposeAsync();
    }

    /// <summary>
    /// The server holds what it last wrote, while another writer may change the store behind it.
    /// The test shows that a turn is compared with the state as stored now, even when the version
    /// gives no sign of the change.
    /// </summary>
    [SkippableFact]
    public async Task AStateChangedAtTheSameVersionByAnotherWriterIsTheOneTheTurnIsCheckedAgainst()
    {
        await using var server = await LoopbackServer.StartAsync("postgres");
        List<Seat> seats = await devices(server, 2);
        (Seat ann, Seat bob) = (seats[0], seats[1]);
        TBGS_MatchFB record = ann.device.online.matches.CreateInvitationMatch([(bob.uid, bob.device.online.multiplayerName)]);
        ann.flow = OnlineMatchFlow.Start((await ann.device.online.openMatch(record))!, ann.device.log, 3);
        playMyTurn(ann.flow!);
        Assert.Equal(CallResult.Ok, await ann.device.online.passTurn(ann.flow!.state, ann.flow.handOver()));
        var store = server.service<IServerStore>();
        string path = "data/" + record.id;
        // The stored state after Ann's first turn, kept so that it can be put back over Bob's
        // later one.
        string replaced = (await store.readManyAsync([path], CancellationToken.None))[0]!.token!;
        await bob.device.online.matches.GetAllInvitations();
        Assert.NotNull(await bob.device.online.acceptInvitation(record.id));
        await follow(bob, record.id);
        playMyTurn(bob.flow!);
        Assert.Equal(CallResult.Ok, await bob.device.online.passTurn(bob.flow!.state, bob.flow.handOver()));
        await follow(ann, record.id);
        playMyTurn(ann.flow);
        // Ann's second turn is finished on her device but not yet passed, so the store can be
        // changed between her reading and her writing.
        ann.flow.handOver();

        // Another server writes the stored state again at the same version (as a match deleted and made again may),
        // after this server last wrote it: Ann's turn follows from the state she read, no longer from the stored one.
        await store.writeAsync(["m/" + record.id], async tx =>
        {
            // Goes straight to the store and so past the referee. Just the data path is written,
            // not the record, so the version Ann knows still fits and only the state itself
            // differs.
            await tx.applyAsync([new TreeWrite(path, TreePath.Parse(path), [new TreeLeaf(path, replaced)])]);
            return 0;
        }, CancellationToken.None);
        uint version = (await bob.device.online.matches.GetMatch(record.id))!.version;

        // Bob is named directly, because handOver was already called above and is not repeated on
        // the same turn.
        Assert.Equal(CallResult.Failed, await ann.device.online.passTurn(ann.flow.state, bob.uid));
        Assert.Contains(ann.device.log.lines, l => l.Contains("422", StringComparison.Ordinal) && l.Contains("differs from the stored one", StringComparison.Ordinal));
        Assert.Equal(replaced, (await store.readManyAsync([path], CancellationToken.None))[0]!.token);
        Assert.Equal(version, (await bob.device.online.matches.GetMatch(record.id))!.version);
        foreach (Seat s in seats)
            await s.device.DisposeAsync();
    }

    [Fact]
    public async Task ASeatTakenAndGivenBackAtOnceIsAcceptedAndTheNextJoinerPlays()
    {
        await using var server = await LoopbackServer.StartAsync();
        List<Seat> seats = await devices(server, 3);
        (Seat host, Seat leaver, Seat joiner) = (seats[0], seats[1], seats[2]);
        // The 1 is the number of other players sought, so the match has a single free seat, which
        // the leaver and then the joiner get.
        TBGS_MatchFB record = await host.device.online.quickMatch(1);
        host.flow = OnlineMatchFlow.Start((await host.device.online.openMatch(record))!, host.device.log, 9);
        playMyTurn(host.flow!);
        // The next player is an empty string, not null or a user id, while the turn goes to a seat
        // nobody holds yet.
        Assert.Equal("", host.flow!.handOver());
        Assert.Equal(CallResult.Ok, await host.device.online.passTurn(host.flow.state, ""));

        // The leaver takes the free seat and gives it back before playing (the game's leave during that first turn).
        TBGS_MatchFB seat = await leaver.device.online.quickMatch(1);
        // The same id shows that the leaver was put in the host's open match and did not get a new
        // one.
        Assert.Equal(record.id, seat.id);
        leaver.flow = OnlineMatchFlow.Start((await leaver.device.online.openMatch(seat))!, leaver.device.log, 5);
        // The free seat is tied to the leaver before removeMe, so there is a seat of theirs to
        // give back.
        Assert.True(leaver.flow!.setPlayerToMyParticipant());
        leaver.flow.state.removeMe();
        Assert.Equal(CallResult.Ok, await leaver.device.online.leaveInitialTurn(leaver.flow.state));

        // The seat is free again: the next joiner plays it.
        TBGS_MatchFB again = await joiner.device.online.quickMatch(1);
        Assert.Equal(record.id, again.id);
        joiner.flow = OnlineMatchFlow.Start((await joiner.device.online.openMatch(again))!, joiner.device.log, 5);
        Assert.True(joiner.flow!.setPlayerToMyParticipant());
        playMyTurn(joiner.flow);
        Assert.Equal(CallResult.Ok, await joiner.device.online.passTurn(joiner.flow.state, joiner.flow.handOver()));
        await follow(host, record.id);
        // The host's client goes from its own turn to the joiner's; had the leaver's visit left a
        // mark that breaks the replay, the state would be counted as refused.
        Assert.Equal(0, host.flow.refusedStates);
        Assert.Equal(table(joiner.flow), table(host.flow));
        foreach (Seat s in seats)
            await s.device.DisposeAsync();
    }

    [Fact]
    public async Task TheVictimKeepsItsTableWhenAStoredStateDoesNotFollow()
    {
        await using var server = await LoopbackServer.StartAsync();
        List<Seat> seats = await devices(server, 2);
        (Seat ann, Seat bob) = (seats[0], seats[1]);
        TBGS_MatchFB record = ann.device.online.matches.CreateInvitationMatch([(bob.uid, bob.device.online.multiplayerName)]);
        ann.flow = OnlineMatchFlow.Start((await ann.device.online.openMatch(record))!, ann.device.log, 3);
        playMyTurn(ann.flow!);
        Assert.Equal(CallResult.Ok, await ann.device.online.passTurn(ann.flow!.state, ann.flow.handOver()));
        await bob.device.online.matches.GetAllInvitations();
        Assert.NotNull(await bob.device.online.acceptInvitation(record.id));
        await follow(bob, record.id);
        playMyTurn(bob.flow!);
        // Bob's turn is finished but not passed, so the server still holds Ann's state and the
        // honest turn can be written later.
        bob.flow!.handOver();
        // Taken before the update, as the comparison below has to show that the refused state
        // changed nothing on her table.
        byte[] before = table(ann.flow);

        // The tampered state reaches Ann without the server (a forged push, an old server): her table stays.
        var tampered = Tampering.copy(bob.flow.state);
        int seat = bob.flow.state.currentPlayers!.FindIndex(p => p.matchID == bob.uid);
        Tampering.rewriteNewest(tampered, c => c.players[seat].score = 999);
        // Hands the state to the flow directly, which makes Ann's client the one to check it, with
        // no server in between.
        ann.flow.update(tampered);
        Assert.Equal(1, ann.flow.refusedStates);
        Assert.Contains("scores 999", ann.flow.refusal);
        Assert.Equal(before, table(ann.flow));
        Assert.Contains(ann.device.log.lines, l => l.StartsWith("W Stored match state refused", StringComparison.Ordinal));

        // The honest turn, read again, is taken.
        Assert.Equal(CallResult.Ok, await bob.device.online.passTurn(bob.flow.state, ann.uid));
        await follow(ann, record.id);
        // Still 1: the count keeps the earlier refusal, and the honest turn added none.
        Assert.Equal(1, ann.flow.refusedStates);
        Assert.Equal(table(bob.flow), table(ann.flow));
        foreach (Seat s in seats)
            await s.device.DisposeAsync();
    }
}
