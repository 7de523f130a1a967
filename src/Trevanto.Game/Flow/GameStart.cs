using System.Globalization;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Tweening;
using Trevanto.Formats.SavedGames;
using Trevanto.Game.App;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Localization;
using Trevanto.Model;
using Trevanto.Model.Flow;

namespace Trevanto.Game.Flow;

/// <summary>
/// The start of a table's game: the saved game continued (after asking, where the manager says so) or a new
/// game dealt for the manager's seats with the dealing animation, or a game laid out elsewhere taken as it
/// stands; then the first move begins and the step runner goes on with the move cycle.
/// </summary>
public sealed class GameStart
{
    private readonly GameControl _control;

    public GameStart(GameControl control)
    {
        _control = control;
    }

    /// <summary>True while the opening deal is animated.</summary>
    public bool dealing { get; private set; }

    /// <summary>Whether the views show the running game's first move (touches wait until then).</summary>
    public bool viewStarted { get; set; }

    private GameManager gm => _control.gm;

    private string sceneName => _control.sceneName;

    /// <summary>A scene with no game carried over: the saved game of the mode goes on, else a new one is dealt.</summary>
    public void open()
    {
        bool handedIn = gm.gamestate is { isValid: true } handed && handed.mode == sceneName;
        var saved = handedIn
            ? gm.gamestate
            : gm.savedGameService.load(sceneName);
        gm.gamestate = saved;
        if (saved is not null && gm.hasGamestate(sceneName))
        {
            if (gm.askToContinue && !handedIn)
            {
                ModalAlert.Ask(Language.Text("continueSavedGame"), () => continueGame(saved), () =>
                {
                    gm.savedGameService.delete(sceneName);
                    gm.gamestate = null;
                    newGame();
                });
                return;
            }
            continueGame(saved);
            return;
        }
        newGame();
    }

    /// <summary>Continues a saved game exactly where its last committed move left it.</summary>
    public bool continueGame(GameState saved)
    {
        var c = _control;
        gm.gamestate = null;
        Log.info("Restoring state for " + sceneName);
        var content = saved.readContent(false, c.context.log);
        if (saved.mode != sceneName || content is null || content.players.Count < 1 || !c.fitsPlayerCount(content.players.Count))
        {
            Log.warning("Saved game cannot be read; dealing a new game");
            newGame();
            return false;
        }
        var players = content.players.Select(PlayerCopier.Clone).ToList();
        var g = c.flowFor(players, gm.newGameSeed());
        if (!g.restoreSaved(content, saved.globalMoveCount))
        {
            Log.warning("Saved game does not fit; dealing a new game");
            newGame();
            return false;
        }
        c.attach(g);
        c.saving.continueRecord(g, c.recordedMode);
        c.restoreAdditionalState(sceneName, false);
        Log.info(" ** Starting from player index " + g.currentPlayerIndex.ToString(CultureInfo.InvariantCulture));
        c.world.mainThread.enqueue(() => startGame(true));
        return true;
    }

    /// <summary>Deals a new game for the seats the application manager holds.</summary>
    public void newGame()
    {
        var c = _control;
        ulong seed = gm.newGameSeed();
        var players = c.playersOfNewGame(new SeededRandomSource(seed ^ 0x5DEECE66DUL));
        var g = c.flowFor(players, seed);
        c.attach(g);
        c.saving.startRecord(g, c.recordedMode, c.world.timeProvider.GetUtcNow().ToUnixTimeSeconds());
        c.dealingNewGame(g);
        dealing = true;
        c.steps.resume = ResumePoint.Deal;
        g.prepareNewGame();
        animateDealing();
    }

    /// <summary>
    /// Starts a game whose board was laid out elsewhere (stacks built, tables and hands placed) instead of
    /// the one the scene dealt; used by scripted games.
    /// </summary>
    public void startPrepared(GameFlow g)
    {
        var c = _control;
        c.stopAll();
        c.ending.ended = false;
        // A game laid out elsewhere has no deal to record.
        c.saving.dropRecord();
        c.attach(g);
        c.cards?.syncAll();
        startGame(false);
    }

    private void animateDealing()
    {
        var ctl = _control;
        var g = ctl.flow!;
        var c = ctl.cards;
        var positions = ctl.positions;
        if (c is null || positions is null)
        {
            finishDealing();
            return;
        }
        c.showStackCounts();
        c.playMixCardsSound();
        foreach (var t in g.registry.tableStack)
        {
            if (t.isStanding)
                c.dealTableCardToPosition(t, positions.tablePlacePosition(t.placeIndex), 1f + t.placeIndex * 0.25f);
        }
        float end = 5.5f;
        var hand = g.currentPlayer.hand;
        for (int i = 0; i < hand.Length; i++)
        {
            if (g.registry.getCharacterForID(hand[i]) is { } guest)
                end = MathF.Max(end, c.dealGuestCardAtHandIndex(guest, i, 5.5f + i * 0.2f));
        }
        Tweens.delayedCall(ctl.gameObject, 5.5f, c.playGiveCardsSound);
        Tweens.delayedCall(ctl.gameObject, end + 0.1f, finishDealing);
    }

    /// <summary>Ends the opening deal at once (a click or a key during it).</summary>
    public void finishDealing()
    {
        if (!dealing)
            return;
        var c = _control;
        Tweens.cancel(c.gameObject);
        if (c.cards is not null)
            Tweens.cancel(c.cards.gameObject);
        dealing = false;
        c.cards?.syncAll();
        startGame(false);
    }

    /// <summary>A deal that a resize interrupted ends at once in the new scene.</summary>
    public void resumeDeal()
    {
        dealing = true;
        finishDealing();
    }

    /// <summary>The dealing animation was cancelled with everything else.</summary>
    public void stopDealing() => dealing = false;

    /// <summary>The game's first move begins: boards, score board, then the first step.</summary>
    public void startGame(bool fromRestoredState)
    {
        var c = _control;
        var g = c.flow!;
        c.steps.resume = ResumePoint.None;
        c.computerHand?.resetHand();
        var cycle = g.startGame(fromRestoredState);
        if (fromRestoredState)
            c.cards?.syncAll();
        var boards = c.playerHandBoard;
        for (int i = 0; i < boards.Count; i++)
        {
            if (i < g.players.Count)
                boards[i].setPlayerData(g.players[i], i == g.currentPlayerIndex, !fromRestoredState, fromRestoredState ? 0f : i * 0.1f);
            else
                boards[i].gameObject.setActive(false);
        }
        c.scoreBoard?.switchToPlayer(null, g.currentPlayer, false);
        c.showFirstMove(fromRestoredState);
        viewStarted = true;
        c.persistAfterMove();
        c.steps.continueTurn(cycle);
    }
}
