/*
 * Builds the mode menu and sends each choice on to the next scene. Build creates the screen
 * component first and then one card per mode, whose buttons call the component's handlers. The
 * one-player handlers go through startOnePlayer, which notes whether the daily deal is meant, and
 * the offline modes end in startGame. There a saved game leads to a question, and without one the
 * selection of players opens directly. Choices made during a transition or while an alert is open
 * are ignored.
 */
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Rendering;
using Trevanto.Game.App;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Display;
using Trevanto.Game.Flow;
using Trevanto.Game.Localization;
using static Trevanto.Game.App.SceneKit;

namespace Trevanto.Game.Shell;

/// <summary>
/// The choice of mode "GameSelection": classic game, time game, solitaire (online comes with online
/// play). A saved game of the chosen mode is offered for continuing first.
/// </summary>
public sealed class GameSelectionScene : ShellScreen
{
    public override string sceneName => ShellScenes.kGameSelection;

    public bool onlineStarting { get; private set; }

    public void onClassicGame() => startGame(ClassicControl.kSceneName, ShellScenes.kGuestSelection, false);

    public void onTimeGame() => startOnePlayer(TimegameControl.kSceneName, false);

    public void onSolitairyGame() => startOnePlayer(SolitairyControl.kSceneName, false);

    /// <summary>The time game on the deal of the day: the same cards everywhere today, with the day's own best list.</summary>
    public void onTimeGameDaily() => startOnePlayer(TimegameControl.kSceneName, true);

    public void onSolitairyGameDaily() => startOnePlayer(SolitairyControl.kSceneName, true);

    private void startOnePlayer(string scene, bool daily)
    {
        // startGame makes the same check, but it must also come before dailyDeal is set; otherwise
        // an ignored click would still change the kind of deal.
        if (transitions.isTransitioning || ModalAlert.In(world) is not null)
            return;
        gm.dailyDeal = daily;
        startGame(scene, ShellScenes.kPlayerSelection, true);
    }

    public void onBackToLobby() => go(ShellScenes.kMain);

    /// <summary>Online: the server check and sign-in come first.</summary>
    public void onOnlineGame()
    {
        if (transitions.isTransitioning || ModalAlert.In(world) is not null)
            return;
        Online.OnlineScenes.onOnlineGame(gm);
    }

    public override void onBack() => onBackToLobby();

    /// <summary>Continue the saved game of the mode, or choose the players of a new one.</summary>
    public void startGame(string gameMode, string playerSel, bool singlePlayer)
    {
        if (transitions.isTransitioning || ModalAlert.In(world) is not null)
            return;
        // Tells the selection scene which game comes after it and which scene came before; it goes
        // along only when a new game is set up.
        var si = new SceneInfo { singlePlayerSelection = singlePlayer, nextScene = gameMode, previousScene = ShellScenes.kGameSelection };
        if (gm.savedGameService.hasSavedGame(gameMode))
        {
            ModalAlert.Ask(Language.Text("continueSavedGame"), () =>
            {
                // Handed in, so the game scene continues it without asking again.
                gm.gamestate = gm.savedGameService.load(gameMode);
                go(gameMode);
            }, () =>
            {
                // A new game gives up the saved one: the stored copy is deleted and gamestate
                // cleared before the selection opens, so no old state goes along.
                gm.savedGameService.delete(gameMode);
                gm.gamestate = null;
                go(playerSel, si);
            });
            // The alert's callbacks carry on from here; without this return the selection would
            // open at once, before an answer.
            return;
        }
        go(playerSel, si);
    }

    public static void Build(World world)
    {
        ShellScenes.Prepare(world);
        var root = Node(world, "GameSelection", null, Vector3.Zero);
        var screen = root.addComponent<GameSelectionScene>();
        float top = ShellScenes.Top(world);
        ShellScenes.Title(world, root.transform, Language.Text("sceneGameSelection"), top - 2f);
        (string name, string icon, string key, string hint, Action click, Action? daily)[] modes =
        [
            ("Classic", "avatarClassic", "classicGameButton", "hint03", screen.onClassicGame, null),
            ("Time", "avatarTimegame", "timeGameButton", "hint04", screen.onTimeGame, screen.onTimeGameDaily),
            ("Solitaire", "avatarSolitaire", "solitaireGameButton", "hint05", screen.onSolitairyGame, screen.onSolitairyGameDaily),
        ];
        // The cards are at most 8.6 apart: a view 24 wide gives 7.5, so they stand at -7.5, 0 and
        // 7.5, while one 32 wide gives 10, cut to 8.6. The (i - 1) below centres the row for
        // exactly three modes.
        float spacing = MathF.Min(8.6f, world.mainCamera.viewWidth / 3.2f);
        for (int i = 0; i < modes.Length; i++)
        {
            float x = (i - 1) * spacing;
            var card = Node(world, modes[i].name + "Card", root.transform, new Vector3(x, 0.6f, -0.1f));
            // Widths derive from spacing, so the panels keep a gap of 0.8 between them and the
            // hint and buttons narrow along with them.
            Sliced(world, "Panel", "panel", card.transform, Vector3.Zero, new Vector2(spacing - 0.8f, 11.6f), SortingLayers.kSprites, 1);
            Sprite(world, "Icon", modes[i].icon, card.transform, new Vector3(0, 2.7f, -0.05f), SortingLayers.kSprites, 3, 1.5f);
            var hint = Text(world, "Hint", card.transform, new Vector3(0, -0.9f, -0.05f), 36, kCoffee, TextAnchor.MiddleCenter, SortingLayers.kSprites, 4);
            hint.maxWidth = spacing - 1.8f;
            hint.text = Language.Text(modes[i].hint);
            var b = ShellScenes.Wide(world, modes[i].name, Language.Text(modes[i].key), card.transform, new Vector3(0, -4f, -0.1f), modes[i].click, spacing - 2f, 1.6f, green: true);
            if (modes[i].daily is { } daily)
                ShellScenes.Wide(world, modes[i].name + "Daily", Language.Text("dailyDealButton"), card.transform, new Vector3(0, -2.35f, -0.1f), daily, spacing - 3f, 1.2f);
            // The first card's button is what Enter presses while no button has the focus.
            if (i == 0)
                screen.defaultButton = b;
        }
        var online = ShellScenes.Wide(world, "Online", Language.Text("onlineGameButton"), root.transform, new Vector3(0, ShellScenes.Bottom(world) + 1.6f, -0.2f), screen.onOnlineGame, 6.5f, 1.5f);
        ShellScenes.EnableFor(world, online, ShellScenes.kOnlineSelection);
        ShellScenes.Back(world, root.transform, screen.onBackToLobby);
    }
}
