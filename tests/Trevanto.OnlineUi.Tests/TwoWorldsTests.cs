using Trevanto.Game.App;
using Trevanto.Game.Localization;
using Trevanto.Game.Online;
using Trevanto.Game.Shell;
using Trevanto.Online.Tests;

namespace Trevanto.OnlineUi.Tests;

/// <summary>Two signed-in apps in one process against one server, stepped in turn, keep to themselves.</summary>
public sealed class TwoWorldsTests
{
    private static T Sync<T>(Func<Task<T>> f) => Task.Run(f).GetAwaiter().GetResult();

    [Fact]
    public void Two_signed_in_apps_keep_their_sessions_pushes_pictures_chats_and_languages_apart()
    {
        var server = Sync(() => LoopbackServer.StartAsync());
        using var stop = new Stopper(server);
        using var a = new OnlineAppFixture(server.address);
        a.signInToLobby("Anna");
        using var b = new OnlineAppFixture(server.address);
        b.signInToLobby("Berta");
        var carla = Sync(() => Device.SignedInAsync(server.address, "Carla"));
        using var stopCarla = new Stopper(carla);

        // Making a world current is all it takes: each sees its own manager, picture cache and screens.
        a.world.makeCurrent();
        Assert.Same(a.online, OnlineSession.platform);
        var picturesA = PlayerAvatarManager.Instance;
        var lobbyA = a.lobbyLoaded();
        var transitionsA = TransitionManager.Instance;
        b.world.makeCurrent();
        Assert.Same(b.online, OnlineSession.platform);
        Assert.NotSame(picturesA, PlayerAvatarManager.Instance);
        Assert.NotEqual(picturesA.avatarFolder, PlayerAvatarManager.Instance.avatarFolder);
        Assert.NotSame(transitionsA, TransitionManager.Instance);
        var lobbyB = b.lobbyLoaded();
        Assert.NotSame(lobbyA, lobbyB);

        // Carla invites Berta: the push reloads Berta's lobby and never reaches Anna's.
        int builtA = lobbyA.listsBuilt, builtB = lobbyB.listsBuilt;
        Sync(() => LobbyTests.inviteAndPlayFirstTurn(carla, (b.online.uid!, "Berta")));
        b.lobbyLoaded(builtB);
        a.host.step(3);
        Assert.Equal(builtA, lobbyA.listsBuilt);

        // A chat and a match end of one app are none of the other's.
        a.world.makeCurrent();
        ChatManager.ShowChat(null, "", null);
        var chatA = ChatManager.Instance;
        OnlineParade.pendingEnd = Task.FromResult(Trevanto.Online.Platform.CallResult.Ok);
        b.world.makeCurrent();
        Assert.NotSame(chatA, ChatManager.Instance);
        Assert.NotEqual(true, ChatManager.Instance?.isOpen);
        Assert.Null(OnlineParade.pendingEnd);
        a.world.makeCurrent();
        Assert.True(ChatManager.Instance?.isOpen);
        ChatManager.HideChat();
        OnlineParade.pendingEnd = null;

        // Anna's flag choice goes into her user record only.
        string bertasLanguage = b.online.language;
        Language.SwitchLanguage(bertasLanguage == "de" ? "fr" : "de");
        LanguageSelection.userDataChanged!.Invoke();
        Assert.Equal(Language.currentLanguage, a.online.language);
        b.world.makeCurrent();
        Assert.Equal(bertasLanguage, Language.currentLanguage);
        Assert.Equal(bertasLanguage, b.online.language);

        // Anna's app lets go of its session; Berta's keeps hers.
        a.world.makeCurrent();
        OnlineSession.Detach(a.world);
        Assert.Null(OnlineSession.platform);
        b.world.makeCurrent();
        Assert.Same(b.online, OnlineSession.platform);
    }
}
