using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Trevanto.Engine.Rendering;
using Trevanto.Formats.Online;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Flow;
using Trevanto.Game.Localization;
using Trevanto.Game.Online;
using Trevanto.Game.Shell;
using Trevanto.Model;
using Trevanto.Online.Flow;
using Trevanto.Online.Platform;
using Trevanto.Online.Tests;

namespace Trevanto.OnlineUi.Tests;

/// <summary>What the online screens get from players, peers and the server at its worst.</summary>
public sealed class BadInputTests
{
    /// <summary>
    /// Starts the work on a pool thread and waits for it, so the test thread, which also steps the
    /// scene, stays in charge of the order.
    /// </summary>
    private static T Sync<T>(Func<Task<T>> f) => Task.Run(f).GetAwaiter().GetResult();

    /// <summary>
    /// Covers plain length, wide characters, joined emoji, right-to-left script, stacked accents,
    /// control characters and lone surrogates. The last text is nothing but high halves without a
    /// partner.
    /// </summary>
    private static readonly string[] HostileTexts =
    [
        new string('a', 20_000),
        string.Concat(Enumerable.Repeat("Lorem ipsum dolor ", 1500)),
        string.Concat(Enumerable.Repeat("東京の喫茶店で", 3000)),
        string.Concat(Enumerable.Repeat("👨‍👩‍👧‍👦🏳️‍🌈", 2000)),
        string.Concat(Enumerable.Repeat("مرحبا بالعالم ", 1000)),
        string.Concat(Enumerable.Repeat("e\u0301\u0302\u0303\u0304", 3000)),
        "broken \uD800 half \uDC00 and \u0007\u001B\u0000 controls :) ☺ ☺ ☺",
        string.Concat(Enumerable.Repeat("\uD83D", 9000)),
    ];

    [Fact]
    public void AChatTextOfAnyLengthOrScriptIsCutAndStaysInsideTheOverlay()
    {
        var server = Sync(() => LoopbackServer.StartAsync());
        using var stop = new Stopper(server);
        using var f = new OnlineAppFixture(server.address, render: true);
        f.signInToLobby("Anna");
        int max = TurnBasedGameState.kMaxMessageLength;

        ChatManager.ShowChat(null, "", null);
        var chat = ChatManager.Instance!;
        f.host.runFor(ChatManager.kOpenSeconds + 0.1f);
        foreach (string text in HostileTexts)
        {
            chat.inputText = text;
            Assert.True(chat.inputText.Length <= max);
            // Never a letter cut from its accents or an emoji from its joiners; broken halves and controls go.
            string clean = ChatManager.Clean(text);
            Assert.Equal(new StringInfo(clean).SubstringByTextElements(0, new StringInfo(chat.inputText).LengthInTextElements), chat.inputText);
            Assert.DoesNotContain(chat.inputText, c => char.IsControl(c));
            Assert.Equal(chat.inputText, ChatManager.Clean(chat.inputText));
            chat.onSubmit();
            Assert.True(chat.inputText.Length <= max);
        }
        // Typed on the keyboard past the end: cut too, controls dropped.
        chat.inputText = "";
        f.world.input.typeText(new string('x', max - 3) + "\u0007東京👨‍👩‍👧‍👦");
        f.host.step();
        Assert.True(chat.inputText.Length <= max);
        Assert.DoesNotContain('\u0007', chat.inputText);
        chat.close();
        f.host.runFor(ChatManager.kCloseSeconds + 0.1f);

        // Messages of a peer, as long and odd as they come, are laid out inside the window.
        var messages = HostileTexts.Select((t, i) => new PlayerMessage { message = t, participantId = "p" + i, messageCount = i }).ToList();
        ChatManager.ShowChat(messages, null, null);
        f.host.runFor(ChatManager.kOpenSeconds + 0.2f);
        Assert.Equal(HostileTexts.Length, chat.shownLines.Count);
        Assert.All(chat.shownLines, l => Assert.True(l.Length <= max + 40));
        float half = chat.textWidth / 2f + 0.3f, middle = chat.scrollRect.clip.transform.position.X;
        var runs = chat.scrollRect.content.getComponentsInChildren<TextMesh>();
        Assert.NotEmpty(runs);
        foreach (var t in runs)
        {
            float left = t.bounds.xMin - middle, right = t.bounds.xMax - middle;
            Assert.True(left >= -half && right <= half, $"a run of {t.text.Length} characters leaves the window: {left:F2} … {right:F2}");
        }
        f.shot("online-chat-hostile.png");
        ChatManager.HideChat();
    }

    [Fact]
    public void PushesAndMatchesThatDoNotParseLeaveTheLobbyUsable()
    {
        // The referee refuses unreadable data; a store written before it (or by another server) may still hold some.
        var server = Sync(() => LoopbackServer.StartAsync(verifyTurns: false));
        using var stop = new Stopper(server);
        using var f = new OnlineAppFixture(server.address);
        var b = Sync(() => Device.SignedInAsync(server.address, "Berta"));
        using var stopB = new Stopper(b);
        f.signInToLobby("Anna");
        var lobby = f.screen<OnlineSelectionScene>();
        string uid = f.online.uid!;

        string[] pushes =
        [
            "",
            "{",
            "[1,2,3]",
            "null",
            "{\"matchId\":42,\"matchData\":[],\"receiver\":{}}",
            "{\"matchId\":\"m1\",\"matchData\":\"not json at all\",\"receiver\":\"" + uid + "\"}",
            "{\"matchId\":\"m1\",\"matchData\":\"{\\\"status\\\":\\\"sideways\\\",\\\"participants\\\":7}\",\"receiver\":\"" + uid + "\"}",
            "{\"matchId\":\"" + new string('m', 100_000) + "\",\"matchData\":\"{}\"}",
            new string('[', 50_000),
        ];
        foreach (string p in pushes)
            Assert.False(f.online.OnMessageReceived(p), "admitted: " + (p.Length > 60 ? p[..60] : p));

        // Berta's turn written with data no client can read.
        var match = b.online.matches.CreateInvitationMatch([(uid, "Anna")], 1);
        var flow = OnlineMatchFlow.Start(Sync(() => b.online.openMatch(match))!, b.log, 42)!;
        LobbyTests.playMyTurn(flow);
        string next = flow.handOver(null)!;
        Assert.Equal(CallResult.Ok, Sync(() => b.online.matches.TakeTurn(match, [0x13, 0x37, 0xFF, 0x00, 0x42], next, 0.1f, 3)));

        // The lobby lists what it can; opening the broken match says so, and the lobby goes on. Its list is read from
        // the cache, which hears of the new match by push: that comes when it comes.
        Assert.True(f.until(() => f.online.matches.cache.get(match.id) is not null, 30f), "the match was not heard of");
        int built = lobby.listsBuilt;
        lobby.loadMatchesAndInvitations();
        lobby = f.lobbyLoaded(built);
        var invitation = Sync(() => f.online.matches.GetAllInvitations()).Single(i => i.InvitationId == match.id);
        var accepted = f.run(f.online.acceptInvitation(match.id));
        if (accepted is not null)
        {
            Assert.False(f.run(OnlineSession.playMatch(accepted)));
            Assert.Empty(f.opened);
        }
        Assert.Equal(ShellScenes.kOnlineSelection, f.world.scenes.currentScene);
        built = lobby.listsBuilt;
        lobby.loadMatchesAndInvitations();
        f.lobbyLoaded(built);
        lobby.onInvitePlayers();
        f.waitFor(OnlineScenes.kInviteParticipants);
        Assert.NotNull(invitation);
    }

    [Fact]
    public void LosingTheServerInAMatchIsToldAndTheMatchGoesOnWhenItReturns()
    {
        var server = Sync(() => LoopbackServer.StartAsync());
        using var stop = new Stopper(server);
        using var cable = new Cable(server.address);
        using var f = new OnlineAppFixture(cable.address, render: true, realGame: true);
        var b = Sync(() => Device.SignedInAsync(server.address, "Berta"));
        using var stopB = new Stopper(b);
        f.signInToLobby("Anna");
        f.online.call.deadline = TimeSpan.FromSeconds(60);
        f.online.call.reconnectDelay = TimeSpan.FromMilliseconds(50);
        var match = f.online.matches.CreateInvitationMatch([(b.online.uid!, "Berta")], 1);
        f.online.matches.cache.add(match);
        Assert.True(f.run(OnlineSession.playMatch(match)));
        f.waitFor(OnlineSession.kOnlineGameScene);
        var control = f.world.findObjectsOfType<OnlineGameControl>().Single();
        Assert.True(f.until(() => control.isMyTurn && !control.isAnimating), "not Anna's turn");

        // The server goes while Anna's turn is sent: a strip says so, and the turn goes once it is back.
        cable.cut();
        // The computer plays Anna's turn: started here, or by the replay when its last step is still to come (a second
        // start beside the replay's would put two hands on one turn).
        control.computerStandsIn = true;
        var notice = control.connectionNotice!;
        // The strip may come with the push stream's loss while the computer still plays: Anna's seat is hers
        // again only once the turn is handed over and its write waits.
        Assert.True(f.until(() => notice.isShown && control.isWriting, 60f), "nothing told");
        Assert.Equal(Language.Text("serverLost"), notice.text.text.Replace("\n", " ", StringComparison.Ordinal));
        control.computerStandsIn = false;
        f.shot("online-server-lost.png");
        Assert.Equal(0, control.turnsWritten);
        cable.mend();
        Assert.True(f.until(() => control.turnsWritten == 1 && !notice.isShown, 30f), "the turn was not sent when the server came back");

        // Berta answers; the push stream found its way back, and Anna's table replays her turn.
        InvitationPlayTests.bertaAcceptsAndAnswers(b, match.id, "");
        Assert.True(f.until(() => control.isMyTurn && !control.isAnimating, 60f), "Berta's turn was not replayed");

        // Gone for longer than a call waits: Anna is asked, and sends again once it is back.
        f.online.call.deadline = TimeSpan.FromSeconds(1.5);
        cable.cut();
        control.computerStandsIn = true;
        Assert.True(f.until(() => ModalAlert.Current is not null, 60f), "no question");
        control.computerStandsIn = false;
        Assert.Equal(Language.Text("turnNotSent"), ModalAlert.Current!.alertText!.text.Replace("\n", " ", StringComparison.Ordinal));
        f.online.call.deadline = TimeSpan.FromSeconds(60);
        cable.mend();
        f.answer();
        Assert.True(f.until(() => control.turnsWritten == 2, 30f), "the turn was not sent again");
        Assert.Equal(OnlineSession.kOnlineGameScene, f.world.scenes.currentScene);
    }

    [Fact]
    public void ATurnNotSentIsKeptWhenThePlayerGoesBackAndSentWhenTheServerReturns()
    {
        var server = Sync(() => LoopbackServer.StartAsync());
        using var stop = new Stopper(server);
        using var cable = new Cable(server.address);
        using var f = new OnlineAppFixture(cable.address, realGame: true);
        var b = Sync(() => Device.SignedInAsync(server.address, "Berta"));
        using var stopB = new Stopper(b);
        f.signInToLobby("Anna");
        f.online.call.deadline = TimeSpan.FromSeconds(1.5);
        f.online.call.reconnectDelay = TimeSpan.FromMilliseconds(50);
        var match = f.online.matches.CreateInvitationMatch([(b.online.uid!, "Berta")], 1);
        f.online.matches.cache.add(match);
        Assert.True(f.run(OnlineSession.playMatch(match)));
        f.waitFor(OnlineSession.kOnlineGameScene);
        var control = f.world.findObjectsOfType<OnlineGameControl>().Single();
        Assert.True(f.until(() => control.isMyTurn && !control.isAnimating), "not Anna's turn");

        cable.cut();
        control.computerStandsIn = true;
        Assert.True(f.until(() => ModalAlert.Current is not null, 60f), "no question");
        f.answerNo();
        f.waitFor(ShellScenes.kOnlineSelection);
        Assert.Contains(match.id, f.online.pendingMatchUpdates);

        // Back, the server takes the kept turn: the invitation reaches Berta and the lobby hears of it.
        cable.mend();
        Assert.True(f.until(() => f.online.pendingMatchUpdates.Count == 0, 60f), "the kept turn was not sent");
        Assert.Contains(Sync(() => b.online.matches.GetAllInvitations()), i => i.InvitationId == match.id);
        f.lobbyLoaded();
    }
}

/// <summary>A TCP cable between the app and the server that can be cut (open connections reset, new ones refused) and mended.</summary>
public sealed class Cable : IDisposable
{
    /// <summary>
    /// Port 0 takes a free port, which is assigned when the listener starts; the address can
    /// therefore be built only after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Uri _target;
    /// <summary>
    /// Holds both ends of the piped connections. It is also the lock, since pipes add to it on pool
    /// threads while cut walks and clears it.
    /// </summary>
    private readonly List<TcpClient> _open = [];
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Volatile because the test thread sets it and the accept loop reads it on another thread,
    /// without a lock.
    /// </summary>
    private volatile bool _up = true;

    public Cable(Uri target)
    {
        _target = target;
        _listener.Start();
        address = new Uri("http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + "/");
        _ = Task.Run(acceptLoop);
    }

    public Uri address { get; }

    public void cut()
    {
        // Lowered before the open connections are closed, so that a client which reconnects at
        // once is turned away.
        _up = false;
        lock (_open)
        {
            foreach (var c in _open)
            {
                // A pipe does not remove its clients when it ends, so the list may hold closed
                // ones. The pattern skips a null or unconnected socket, and the catch inside the
                // loop keeps one failure from sparing the rest.
                try
                {
                    // Lingering for zero seconds makes Close reset the connection instead of
                    // ending it in order, so the peer sees a failure and not a normal end of
                    // stream.
                    if (c.Client is { Connected: true } socket)
                        socket.LingerState = new LingerOption(true, 0);
                    c.Close();
                }
                catch (Exception e) when (e is ObjectDisposedException or SocketException)
                {
                }
            }
            _open.Clear();
        }
    }

    /// <summary>
    /// Lets new connections through again; those that were cut stay closed, so the client has to
    /// reconnect by itself.
    /// </summary>
    public void mend() => _up = true;

    private async Task acceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient inbound;
            try
            {
                inbound = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            // The listener keeps its port during a cut, so the address stays valid. Connections
            // are accepted and reset at once, which the client sees as a failure without waiting
            // for a timeout.
            if (!_up)
            {
                inbound.Client.LingerState = new LingerOption(true, 0);
                inbound.Close();
                continue;
            }
            // Each connection is piped in its own task, so a long-lived push stream does not hold
            // up the next accept.
            _ = Task.Run(() => pipe(inbound));
        }
    }

    private async Task pipe(TcpClient inbound)
    {
        var outbound = new TcpClient();
        try
        {
            await outbound.ConnectAsync(_target.Host, _target.Port);
            // Registered once both ends are connected, so that cut finds and closes them as a
            // pair.
            lock (_open)
            {
                _open.Add(inbound);
                _open.Add(outbound);
            }
            var a = inbound.GetStream();
            var z = outbound.GetStream();
            // Copies both ways until either direction ends or fails. The finally block then closes
            // both clients, which ends the other copy too.
            await Task.WhenAny(a.CopyToAsync(z, _stop.Token), z.CopyToAsync(a, _stop.Token));
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException or InvalidOperationException)
        {
        }
        finally
        {
            inbound.Close();
            outbound.Close();
        }
    }

    public void Dispose()
    {
        // Cancelling ends the accept loop and the copies, stopping the listener frees the port,
        // and cut closes what is still open.
        _stop.Cancel();
        _listener.Stop();
        cut();
    }
}
