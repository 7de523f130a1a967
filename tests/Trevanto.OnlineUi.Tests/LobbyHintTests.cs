/*
 * Checks the texts the online screens show around their lists, with pictures drawn for some of
 * them. The first test reads the hint of an empty lobby, then feeds handmade finished records to
 * match rows and compares the result line of each. The second goes from the lobby to the character
 * screen and back, then opens the chat with a made-up message. Both start a loopback server and
 * sign in through the fixture, and need rendering switched on for their pictures.
 */
using SkiaSharp;
using Trevanto.Engine.Input;
using Trevanto.Engine.Physics;
using Trevanto.Formats.Online;
using Trevanto.Game.Localization;
using Trevanto.Game.Online;
using Trevanto.Game.Shell;
using Trevanto.Online.Matches;
using Trevanto.Online.Platform;
using Trevanto.Online.Tests;

namespace Trevanto.OnlineUi.Tests;

/// <summary>What the lobby, the online character screen and the chat tell the player beyond the lists.</summary>
public sealed class LobbyHintTests
{
    private static T Sync<T>(Func<Task<T>> f) => Task.Run(f).GetAwaiter().GetResult();

    [Fact]
    public void AnEmptyLobbySaysHowToStartAndAFinishedMatchNamesItsWinner()
    {
        var server = Sync(() => LoopbackServer.StartAsync());
        // Declared before the fixture because using variables are disposed in reverse order: the
        // app stops while its server still answers.
        using var stop = new Stopper(server);
        using var f = new OnlineAppFixture(server.address, render: true);
        f.signInToLobby("Anna");
        var lobby = f.screen<OnlineSelectionScene>();
        Assert.Empty(lobby.entries);
        Assert.True(lobby.emptyListText.gameObject.activeInHierarchy);
        Assert.Equal(Language.Text("lobbyEmpty"), lobby.emptyListText.text);
        // With no rows in the list, Tab must still find something on the screen to focus.
        f.host.press(Key.Tab);
        Assert.NotNull(KeyboardFocus.Instance!.focused);
        f.shot("online-lobby-empty.png");
        // Reads the picture back, since an active text object with the right words could still
        // leave no pixels. More than 20 pixels must differ clearly from the background.
        using (var png = SKBitmap.Decode(Path.Combine(OnlineAppFixture.Shots, "online-lobby-empty.png")))
            Assert.True(f.ink(png, lobby.emptyListText) > 20, "no hint drawn");

        // Finished: the winner by the record's ranks; the user as "you"; a tie of others names nobody.
        var ctx = f.online.context;
        lobby.emptyListText.gameObject.setActive(false); // as a rebuilt list with entries does
        (int anna, int xaver, int yvonne, string? shown)[] cases =
        [
            (2, 1, 3, Language.Format("wonGame", "Xaver")),
            (1, 2, 3, Language.Text("youWon")),
            (1, 1, 3, Language.Text("youWon")),
            (3, 1, 1, null),
            (0, 0, 0, null),
        ];
        // Rows are placed by hand, 2.4 units apart (0, -2.4, down to -9.6), so that the five do
        // not cover each other in the picture.
        float y = 0;
        // The numbers are the final ranks. With 2, 1, 3 Xaver alone is first and is named; with 1,
        // 1, 3 the user shares first place and still reads as the winner; with 3, 1, 1 two others
        // tie, and with 0, 0, 0 nobody has rank 1, so only the plain ended text stays.
        foreach (var (anna, xaver, yvonne, shown) in cases)
        {
            var record = new TBGS_MatchFB(ctx,
            [
                new Participant(ctx.uid!, "Anna", 1, false, false, TBPlayerStatus.Finished, anna),
                new Participant("x", "Xaver", 2, false, false, TBPlayerStatus.Finished, xaver),
                new Participant("y", "Yvonne", 3, false, false, TBPlayerStatus.Finished, yvonne),
            ])
            {
                matchStatus = TBMatchStatus.Ended,
                turnStatus = TBMatchTurnStatus.Complete,
            };
            var entry = MatchEntry.Create(f.world, lobby.scrollableArea.content.transform, lobby.entryWidth);
            entry.gameState = TBGS_Platform.CreateFromMatch(record, false);
            entry.transform.localPosition = new System.Numerics.Vector3(0, y, -0.05f);
            y -= 2.4f;
            Assert.Equal("matchStatusEnded", entry.statusKey);
            string ended = Language.Text("matchStatusEnded");
            Assert.Equal(shown is null ? ended : ended + "  ·  " + shown, entry.statusText.text);
        }
        f.host.step(2);
        f.shot("online-lobby-winners.png");
    }

    [Fact]
    public void TheOnlineCharacterScreenAsksForAPathBesideARoomyLabelAndTheChatHasATitle()
    {
        var server = Sync(() => LoopbackServer.StartAsync());
        using var stop = new Stopper(server);
        using var f = new OnlineAppFixture(server.address, render: true);
        f.signInToLobby("Anna");
        f.screen<OnlineSelectionScene>().onChangeCharacter();
        f.waitFor(ShellScenes.kPlayerSelection);
        var screen = f.screen<PlayerSelectionScene>();
        Assert.Equal("", screen.playerName);
        Assert.Equal(Language.Text("picturePathPlaceholder"), screen.nameField.placeholderText);
        // Turning the wheel keeps the path hint.
        screen.characterSelector.rotateBy(1);
        // Gives the wheel 0.6 s of play to turn before the hint is read again.
        f.host.runFor(0.6f);
        Assert.Equal(Language.Text("picturePathPlaceholder"), screen.nameField.placeholderText);
        var gender = screen.genderButton.getComponent<BoxCollider>()!.bounds;
        // Measures the gap from the switch's right edge to the label's left edge, which must
        // exceed 0.2 world units.
        Assert.True(screen.nameLabel.bounds.xMin - gender.xMax > 0.2f, $"label {screen.nameLabel.bounds.xMin:F2} touches the switch {gender.xMax:F2}");
        f.shot("online-character.png");
        screen.onBack();
        f.waitFor(ShellScenes.kOnlineSelection);

        ChatManager.ShowChat([new PlayerMessage { message = "Hello from Berta", participantId = "b", messageCount = 0 }], "", null);
        // Waits a little longer than the opening takes, so the title is read and pictured with the
        // window open.
        f.host.runFor(ChatManager.kOpenSeconds + 0.2f);
        var title = ChatManager.Instance!.window.transform.find("Title")!.gameObject.getComponent<Trevanto.Engine.Rendering.TextMesh>()!;
        Assert.Equal(Language.Text("chatTitle"), title.text);
        f.shot("online-chat-title.png");
        ChatManager.HideChat();
    }
}
