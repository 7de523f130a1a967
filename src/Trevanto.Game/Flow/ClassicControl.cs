using System.Globalization;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Tweening;
using Trevanto.Game.App;
using Trevanto.Game.Audio;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Localization;
using Trevanto.Model;
using Trevanto.Model.Flow;

namespace Trevanto.Game.Flow;

/// <summary>
/// Runs the classic game of the scene "ClassicGame": two to four seats at one computer, humans by touch
/// and computer players by their move choice. Beyond the base it hands the turn on (hands fly out and
/// in, the score board switches, the view turns for a far-side human), shows the multiplier badge and
/// ends with the ranking. Open for the modes built on it.
/// </summary>
public class ClassicControl : GameControl
{
    public const string kSceneName = "ClassicGame";

    public ClassicGame? game => flow as ClassicGame;

    public override string sceneName => kSceneName;

    public SpriteRenderer? multiplierBadge { get; set; }

    public int multiplier => flow?.multiplier ?? 1;

    /// <summary>Outstanding parts of a player switch (hands and score board).</summary>
    public int switchCtr { get; private set; }

    public override bool isSwitchingPlayer => switchCtr > 0;

    protected override GameFlow createFlow(List<TrPlayer> players, ulong seed) =>
        new ClassicGame(players, new SeededRandomSource(seed), context.log);

    protected override bool playerCountFits(int count) => count >= 1 && count <= ClassicGame.kMaxPlayers;

    protected override void showStart(bool fromRestoredState)
    {
        var g = flow!;
        if (multiplierBadge is not null)
        {
            multiplierBadge.gameObject.setActive(g.multiplier >= 2);
            multiplierBadge.spriteName = "multiply-" + g.multiplier.ToString(CultureInfo.InvariantCulture);
        }
        turnView(g.currentPlayer, 0.2f);
    }

    // The view stays as it was across a rebuild: during a computer's turn after a far-side human it stays turned.
    protected override void carryOver(LiveGame live) =>
        live.viewDegrees = MathF.Abs(world.mainCamera.transform.localEulerAngles.Z - 180f) < 90f ? 180f : 0f;

    protected override void takeOver(LiveGame live)
    {
        var cam = world.mainCamera.gameObject;
        Tweens.cancel(cam);
        world.mainCamera.transform.localEulerAngles = new System.Numerics.Vector3(0, 0, live.viewDegrees);
    }

    private void turnView(TrPlayer player, float delay)
    {
        if (player.guest?.type != PlayerType.Human)
            return;
        float target = player.guest.upsideDown ? 180f : 0f;
        var cam = world.mainCamera.gameObject;
        if (MathF.Abs(world.mainCamera.transform.localEulerAngles.Z - target) < 0.5f)
            return;
        Tweens.cancel(cam);
        Tweens.rotateZ(cam, target, 1.2f, world.mainCamera.transform.localEulerAngles.Z).setDelay(delay).setEase(Ease.InOutSine);
    }

    // ---- Passing the turn ----

    protected override void turnOver()
    {
        var g = flow!;
        bool joker = (g.currentPlayer.status & PlayerStatus.Joker) != 0;
        bool robot = isComputerSeat(g.currentPlayer);
        float delay = robot ? (joker ? 0.5f : 0f) : (joker ? 0.6f : 0.1f);
        markResume(ResumePoint.TurnOver);
        void later() => Tweens.delayedCall(gameObject, delay, switchToNextGameplayer);
        if (robot && computerHand is { } hand)
            hand.retreatHand(later);
        else
            later();
    }

    /// <summary>The hands fly out and in, the score board switches, the view turns for a far-side human.</summary>
    public void switchToNextGameplayer()
    {
        var g = game;
        if (g is null || isGameOver)
            return;
        switchCtr = 2;
        cards?.hideSeatMarker();
        cards?.putLiftedBack();
        var plFrom = g.currentPlayer;
        int fromSeat = g.currentPlayerIndex;
        g.switchToNextGameplayer();
        markResume(ResumePoint.Switching);
        var plTo = g.currentPlayer;
        turnView(plTo, 0.6f);
        if (cards is not null)
        {
            cards.switchToPlayer(plFrom, plTo, () =>
            {
                switchCtr = Math.Max(0, switchCtr - 1);
                switchCompleted();
            });
        }
        else
        {
            switchCtr = Math.Max(0, switchCtr - 1);
        }
        if (scoreBoard is not null)
            scoreBoard.switchToPlayer(plFrom, plTo, true, () => switchCtr = Math.Max(0, switchCtr - 1));
        else
            switchCtr = Math.Max(0, switchCtr - 1);
        if (fromSeat < playerHandBoard.Count)
            playerHandBoard[fromSeat].dim(true, 0f);
        if (g.currentPlayerIndex < playerHandBoard.Count)
            playerHandBoard[g.currentPlayerIndex].dim(false, 0f);
        context.audio?.playSoundFx("dingeling");
        if (cards is null)
            switchCompleted();
    }

    // A resize during a switch whose model part is done: the new scene shows the next hand at once.
    protected override void resumeSwitch()
    {
        switchCtr = 0;
        switchCompleted();
    }

    private void switchCompleted()
    {
        var g = game;
        if (g is null || isGameOver)
            return;
        markResume(ResumePoint.None);
        g.switchCompleted();
        blockNewMove = false;
        cards?.syncAll();
        refreshBoards();
        var cycle = g.newMove(false);
        persistAfterMove();
        raiseStepCompleted();
        continueTurn(cycle);
    }

    // ---- End ----

    public override void gameOver()
    {
        base.gameOver();
        var g = game;
        if (g is null || replaying)
            return;
        Log.info("*** ClassicGame: Game Over ***");
        if (recordedMode == GameMode.Classic)
            LocalResults.Settle(gm, GameMode.Classic, g.players, false, gm.finishedRecord);
        TrPlayer.SetRanking(g.players);
        // The parade enters the humans' scores.
        if (Shell.WinnerParades.Show(world, gm, g.players, sceneName, false, g.players.Any(p => p.rank == 1 && p.guest?.type == PlayerType.Human), paradeMatch))
            return;
        foreach (var p in g.players.Where(p => p.guest?.type == PlayerType.Human))
            gm.addLeaderboardScore(gm.classicGameScores, p.guest?.Name ?? "", p.score);
        context.audio?.playBackgroundTrack(g.players.Any(p => p.rank == 1 && p.guest?.type == PlayerType.Human) ? "WinnerHymn" : "LooserHymn", false, true);
        ModalAlert.Tell(RankingText(g), () => gm.gameFinished());
    }

    /// <summary>The online match the parade settles, if any.</summary>
    protected virtual Formats.Online.TurnBasedGameState? paradeMatch => null;

    /// <summary>The final ranking, one line per seat, best first.</summary>
    public static string RankingText(GameFlow g)
    {
        TrPlayer.SetRanking(g.players);
        var lines = g.players.OrderBy(p => p.rank).Select(p =>
            p.rank.ToString(CultureInfo.InvariantCulture) + ". " + (p.guest?.Name ?? "") + "  " + p.score.ToString(CultureInfo.InvariantCulture));
        return Language.Text("sceneWinnerParade") + "\n" + string.Join("\n", lines);
    }
}
