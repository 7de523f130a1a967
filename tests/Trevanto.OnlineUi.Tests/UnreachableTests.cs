/*
 * Takes the address of a loopback server, shuts that server down and then sends the app online
 * from the game selection, so that the connection fails while only the network flag differs
 * between the two cases. The alert, once answered, must leave the game selection showing.
 */
using Trevanto.Game.Dialogs;
using Trevanto.Game.Localization;
using Trevanto.Game.Shell;
using Trevanto.Online.Tests;

namespace Trevanto.OnlineUi.Tests;

/// <summary>With the server down the game says so, and says "no network" only when the computer has none.</summary>
public sealed class UnreachableTests
{
    private static T Sync<T>(Func<Task<T>> f) => Task.Run(f).GetAwaiter().GetResult();

    [Theory]
    [InlineData(true, "serverNotReachable")]
    [InlineData(false, "noInternetConnection")]
    public void AServerThatDoesNotAnswerIsToldApartFromNoNetwork(bool network, string key)
    {
        var server = Sync(() => LoopbackServer.StartAsync());
        var address = server.address;
        Sync(async () => { await server.DisposeAsync(); return 0; });
        using var f = new OnlineAppFixture(address);
        f.online.networkAvailable = () => network;
        f.screen<MainScene>().startGames();
        f.waitFor(ShellScenes.kGameSelection);
        f.screen<GameSelectionScene>().onOnlineGame();
        Assert.True(f.until(() => ModalAlert.Current is not null, 15f), "nothing told");
        // Line breaks in the alert become spaces first, since the text may be wrapped for display.
        Assert.Equal(Language.Text(key), ModalAlert.Current!.alertText!.text.Replace("\n", " ", StringComparison.Ordinal));
        f.answer();
        Assert.Equal(ShellScenes.kGameSelection, f.world.scenes.currentScene);
        Assert.Empty(f.errors);
    }
}
