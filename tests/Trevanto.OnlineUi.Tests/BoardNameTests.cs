/*
 * Signs two players in under one name on a loopback server, first a bare device, then the rendered
 * app, and checks the score board in its texts and in the pixels of a screenshot. The order of the
 * sign-ins matters: the later one gets the suffixed name.
 */
using SkiaSharp;
using Trevanto.Game.Online;
using Trevanto.Online.Tests;

namespace Trevanto.OnlineUi.Tests;

/// <summary>The global board names players by their unique names, and one's own row reads dark on its light entry.</summary>
public sealed class BoardNameTests
{
    /// <summary>
    /// Task.Run starts the work without the caller's synchronization context, so blocking here does
    /// not stall its awaits; GetResult rethrows the original exception, not an AggregateException.
    /// </summary>
    private static T Sync<T>(Func<Task<T>> f) => Task.Run(f).GetAwaiter().GetResult();

    [Fact]
    public void TwoPlayersOfOneNameAreToldApartOnTheBoardAndTheOwnRowIsReadable()
    {
        var server = Sync(() => LoopbackServer.StartAsync());
        using var stop = new Stopper(server);
        var other = Sync(() => Device.SignedInAsync(server.address, "Anna"));
        using var stopOther = new Stopper(other);
        Sync(async () => { await other.online.reportScore(GlobalScores.boards[0], 500); return 0; });
        using var f = new OnlineAppFixture(server.address, render: true);
        f.signInToLobby("Anna");
        Assert.Equal("Anna-1", f.online.multiplayerName);
        // 300 against the other player's 500 puts the own row second, the order asserted below.
        f.run(Task.Run(async () => { await f.online.reportScore(GlobalScores.boards[0], 300); return 0; }));

        var board = f.screen<OnlineSelectionScene>();
        board.onGlobalScores();
        var scores = GlobalScores.Current!;
        Assert.True(f.until(() => scores.rows.Count == 2 && scores.playerScore.text.Length > 0, 15f), "the board did not load");
        Assert.Equal(["Anna", "Anna-1"], scores.rows.Select(r => r.playerName.text));
        Assert.Equal("Anna-1", scores.playerName.text);
        f.shot("global-board-own-row.png");
        // Reads back the file the shot above has just written.
        using var png = SKBitmap.Decode(Path.Combine(OnlineAppFixture.Shots, "global-board-own-row.png"));
        Assert.True(f.ink(png, scores.playerName) > 30, "the own name does not stand out from its row");
        Assert.True(f.ink(png, scores.playerScore) > 20, "the own score does not stand out from its row");
    }
}
