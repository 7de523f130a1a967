/*
 * Plays an online match in which Ann uses the real game scene on a headless host and Bob uses only
 * the model. The constructor builds the world and loads the scene, runUntil steps it while server
 * calls complete, and playOwnTurn makes Ann's moves through the scene's control. Bob's turns go
 * through the server, and the test hands the loaded state to the control, which replays it. After
 * each exchange both tables must be byte-identical. A second test gives the control an altered
 * state and checks that it is refused and can be recovered from. Dispose tears the world down and
 * then checks its logged errors.
 */
using System.Diagnostics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Hosting;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Storage;
using Trevanto.Formats.Online;
using Trevanto.Game.App;
using Trevanto.Game.Flow;
using Trevanto.Model;
using Trevanto.Model.Computer;
using Trevanto.Model.Flow;
using Trevanto.Online.Flow;
using Trevanto.Online.Matches;
using Trevanto.Online.Platform;
using Trevanto.Testing;
using Trevanto.Shared.Matches;
using static Trevanto.Online.Tests.MatchPlayTests;

namespace Trevanto.Online.Tests;

/// <summary>The online match on the real classic table, headless: one device plays in the scene, the other on the model.</summary>
public sealed class OnlineControlTests : IDisposable
{
    /// <summary>
    /// A new folder for each test instance keeps the settings files of one test away from those of
    /// another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "trevanto-online-scene-" + Guid.NewGuid().ToString("N"));
    private readonly World _world;
    private readonly HeadlessHost _host;

    public OnlineControlTests()
    {
        Directory.CreateDirectory(_folder);
        // This logger is shared by the world and both preference stores. Dispose passes it to
        // LoggedErrors.check, so errors logged during a test are examined at its end.
        var logger = LoggedErrors.begin();
        _world = new World(new WorldOptions { logger = logger, screenWidth = 1280, screenHeight = 960 });
        _host = new HeadlessHost(_world, 1f / 60f);
        var gm = GameManager.Create(_world, new PlainPreferenceStore(Path.Combine(_folder, "settings.json"), logger),
            new PlainPreferenceStore(Path.Combine(_folder, "prefs.json"), logger));
        gm.moveSpeed = 0.2f;
        gm.onGameFinished = () => { };
        // The scene is registered before it is loaded. The builder makes the classic table, but
        // attaches OnlineGameControl as its control, which is what the control property later
        // casts to.
        _world.scenes.register(OnlineGameControl.kOnlineSceneName, w => ClassicScene.Build(w, GameMode.Classic, go => go.addComponent<OnlineGameControl>()));
        _host.loadScene(OnlineGameControl.kOnlineSceneName);
    }

    /// <summary>The scene's control; its world is made current first (an await may go on on a thread another test's world ran on).</summary>
    private OnlineGameControl control
    {
        get
        {
            _world.makeCurrent();
            return (OnlineGameControl)GameControl.Instance!;
        }
    }

    /// <summary>Steps the scene until <paramref name="condition"/> holds, at most 30 s of real time (server calls run meanwhile).</summary>
    private void runUntil(Func<bool> condition, string what)
    {
        // The condition is tested before the first step, so a state already reached costs no
        // frame. The limit is real time and not scene time, because the server answers in real
        // time. The short sleep now and then gives those calls room to run.
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(30), "timed out: " + what + "\n" + string.Join("\n", _world.logger.errors));
            _host.step();
            if (sw.ElapsedMilliseconds % 8 == 0)
                Thread.Sleep(1);
        }
    }

    /// <summary>
    /// True when nothing is moving, being written or waiting to be replayed. Without a match the
    /// pattern fails, so the result is false and not an error.
    /// </summary>
    private bool idle => !control.isAnimating && !control.isSwitchingPlayer && !control.isWriting && control.match is { isBehind: false };

    /// <summary>The local user's turn, step by step through the control as a touch would apply them (chosen by the computer).</summary>
    private void playOwnTurn()
    {
        // The turn is over when globalMoveCount differs from the value noted at its start, or when
        // the game ends. Until then each pass waits for the table to accept input, chooses one
        // step and applies it, at most 60 times. Running out of passes raises nothing here; the
        // caller notices when no turn gets written.
        OnlineGame g = control.match!.game;
        int count = g.globalMoveCount;
        var choice = new ComputerMoveChoice(g, new SeededRandomSource(5));
        for (int guard = 0; guard < 60 && g.globalMoveCount == count && !g.isGameOver; guard++)
        {
            runUntil(() => g.isGameOver || g.globalMoveCount != count || control.canManipulateCards || (!control.isAnimating && g.blockNewMove == false && g.canManipulateCards), "own step");
            if (g.isGameOver || g.globalMoveCount != count)
                break;
            TrGuest guest = g.currentPlayer.guest!;
            // The seat is a robot only while the move is chosen and is online again before
            // control.apply, so the scene handles the step as one by the local user.
            guest.type = PlayerType.Robot;
            // When the computer has no move to offer, the turn is finished.
            Move a = choice.checkForComputerMove() ?? Move.Finish;
            guest.type = PlayerType.Online;
            FlowResult r = control.apply(a);
            // An accepted help needs a second move made from its result, and that one must wait
            // until the help's animation has ended.
            if (a.kind == MoveKind.UseHelp && r.accepted)
            {
                runUntil(() => !control.isAnimating, "help");
                control.apply(choice.helpFollowUp(r.help));
            }
        }
    }

    [Fact]
    public async Task TheTableReplaysTheOtherAndWritesTheOwnTurnsToTheEnd()
    {
        await using var server = await LoopbackServer.StartAsync();
        List<Seat> seats = await devices(server, 2);
        (Seat ann, Seat bob) = (seats[0], seats[1]);

        // Bob (on the model) invites Ann (in the scene) and plays the first turn.
        TBGS_MatchFB record = bob.device.online.matches.CreateInvitationMatch([(ann.uid, ann.device.online.multiplayerName)]);
        bob.flow = OnlineMatchFlow.Start((await bob.device.online.openMatch(record))!, bob.device.log, 21);
        playMyTurn(bob.flow!);
        Assert.Equal(CallResult.Ok, await bob.device.online.passTurn(bob.flow!.state, bob.flow.handOver("hello")));

        await ann.device.online.matches.GetAllInvitations();
        TBGS_MatchFB accepted = (await ann.device.online.acceptInvitation(record.id))!;
        // The control gets Ann's online platform before startMatch, as it writes her turns itself;
        // the test does not call passTurn for her.
        control.online = ann.device.online;
        Assert.True(control.startMatch((await ann.device.online.openMatch(accepted))!, 1));

        // Counts the turns of both players, so one full round adds two.
        int turns = 0;
        while (!control.isGameOver && turns < 400)
        {
            // The scene replays Bob's turn step by step and comes to the same table.
            runUntil(() => control.isGameOver || (idle && control.isMyTurn), "replay of turn " + turns);
            Assert.True(control.refusedStates == 0, "turn " + turns + " over " + control.isGameOver + string.Join("\n", _world.logger.messages(LogLevel.Warning).TakeLast(10)));
            if (control.isGameOver)
                break;
            Assert.Equal(table(bob.flow), table(control.match!));
            // Noted before the turn is played, so the wait below sees this turn's write even if it
            // completes while playOwnTurn is still stepping the scene.
            int written = control.turnsWritten;
            playOwnTurn();
            runUntil(() => control.isGameOver || control.turnsWritten > written, "write of turn " + turns);
            turns++;
            if (control.isGameOver)
                break;

            // Bob replays Ann's turn on the model, then plays his.
            await follow(bob, record.id);
            Assert.Equal(0, bob.flow.refusedStates);
            Assert.Equal(table(control.match!), table(bob.flow));
            if (bob.flow.isGameOver)
                break;
            playMyTurn(bob.flow);
            string? next = bob.flow.handOver();
            if (next is null)
            {
                Assert.Equal(CallResult.Ok, await bob.device.online.FinishMatch(bob.flow.state));
                // Bob made the last move, so Ann's scene must still receive the final state. It
                // replays that state in the wait after the loop.
                control.receive(await ann.device.online.loadMatch(control.match!.state));
                break;
            }
            Assert.Equal(CallResult.Ok, await bob.device.online.passTurn(bob.flow.state, next));
            control.receive(await ann.device.online.loadMatch(control.match!.state));
            turns++;
        }
        runUntil(() => control.endWritten is not null || (control.isGameOver && bob.flow.isGameOver && control.isWriting == false && control.endWritten is not null), "end of the match");
        Assert.True(control.refusedStates == 0, "turns " + turns + "\n" + string.Join("\n", _world.logger.messages(LogLevel.Warning).TakeLast(10)));
        // endWritten holds the result of Ann's own closing call, so the match must end cleanly for
        // her whichever player made the last move.
        Assert.Equal(CallResult.Ok, control.endWritten);
        Assert.True(turns > 10);
        // If Ann ended the game, the loop stopped before Bob loaded her last turn, so he fetches
        // it here before the scores are compared.
        if (!bob.flow.isGameOver)
            await follow(bob, record.id);
        Assert.Equal(bob.flow.game.players.Select(p => p.score), control.match!.game.players.Select(p => p.score));
        Assert.NotNull(control.outcome);
        foreach (Seat s in seats)
            await s.device.DisposeAsync();
    }

    [Fact]
    public async Task AStoredStateThatDoesNotFollowIsNotShownTheTableStaysAndThePlayerIsAsked()
    {
        await using var server = await LoopbackServer.StartAsync();
        List<Seat> seats = await devices(server, 2);
        (Seat ann, Seat bob) = (seats[0], seats[1]);
        TBGS_MatchFB record = bob.device.online.matches.CreateInvitationMatch([(ann.uid, ann.device.online.multiplayerName)]);
        bob.flow = OnlineMatchFlow.Start((await bob.device.online.openMatch(record))!, bob.device.log, 21);
        playMyTurn(bob.flow!);
        Assert.Equal(CallResult.Ok, await bob.device.online.passTurn(bob.flow!.state, bob.flow.handOver()));
        await ann.device.online.matches.GetAllInvitations();
        TBGS_MatchFB accepted = (await ann.device.online.acceptInvitation(record.id))!;
        control.online = ann.device.online;
        Assert.True(control.startMatch((await ann.device.online.openMatch(accepted))!, 1));
        runUntil(() => idle && control.isMyTurn, "replay of Bob's first turn");
        int written = control.turnsWritten;
        playOwnTurn();
        runUntil(() => control.turnsWritten > written, "Ann's turn written");
        await follow(bob, record.id);
        byte[] before = table(control.match!);

        // Bob's next turn reaches Ann with his score raised (no server would store it): her table stays, she is asked.
        playMyTurn(bob.flow);
        // The turn is handed over only in Bob's own state. It does not reach the server until
        // passTurn further down, so until then the altered copy is the only version Ann sees.
        bob.flow.handOver();
        // The change is made to a copy, because Bob's own state must stay honest to be passed on
        // later.
        TurnBasedGameState tampered = Tampering.copy(bob.flow.state);
        int seat = tampered.currentPlayers!.FindIndex(p => p.matchID == bob.uid);
        Tampering.rewriteNewest(tampered, c => c.players[seat].score += 40);
        tampered.platform = control.match!.state.platform;
        control.receive(tampered);
        // The refusal is complete once it is counted, the question is on screen and the animation
        // has stopped. The table is compared only after that.
        runUntil(() => control.refusedStates > 0 && Trevanto.Game.Dialogs.ModalAlert.Current is not null && !control.isAnimating, "the refusal");
        // The alert's text may be broken into lines, so line breaks are turned into spaces before
        // comparing.
        Assert.Equal(Trevanto.Game.Localization.Language.Text("matchStateRefused"), Trevanto.Game.Dialogs.ModalAlert.Current!.alertText!.text.Replace('\n', ' '));
        Assert.Contains(_world.logger.messages(LogLevel.Warning), l => l.Contains("Stored match state refused", StringComparison.Ordinal) && l.Contains("scores", StringComparison.Ordinal));
        Assert.Equal(before, table(control.match!));
        var question = Trevanto.Game.Dialogs.ModalAlert.Current;

        // Reading the match again takes the honest turn the server stored.
        Assert.Equal(CallResult.Ok, await bob.device.online.passTurn(bob.flow.state, ann.uid));
        // The button is pressed only after Bob's honest turn is stored. Pressed earlier, reading
        // the match again would find nothing new to replay.
        question.onButton1();
        runUntil(() => idle && control.isMyTurn, "replay of Bob's honest turn");
        // Still 1: the honest state must be taken without a second refusal.
        Assert.Equal(1, control.refusedStates);
        Assert.Equal(table(bob.flow), table(control.match!));
        foreach (Seat s in seats)
            await s.device.DisposeAsync();
    }

    public void Dispose()
    {
        // The world is made current before its objects are destroyed, since another test's world
        // may have been current on this thread. The roots are copied to an array because
        // destroying them can change the collection, and one more step lets the scene process the
        // removal.
        _world.makeCurrent();
        foreach (var root in _world.rootObjects.ToArray())
            GameObject.Destroy(root);
        _host.step();
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
        // Comes last, so errors logged during the teardown are examined too.
        LoggedErrors.check(_world.logger);
    }
}
