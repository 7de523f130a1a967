using System.Globalization;
using Trevanto.Engine.Logging;
using Trevanto.Game.App;
using Trevanto.Game.Audio;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Localization;
using Trevanto.Model;
using Trevanto.Model.Flow;

namespace Trevanto.Game.Flow;

/// <summary>
/// Runs the solitaire of the scene "SolitairyGame": one player, the whole deck, every card its own move.
/// The rules are the flow's; this control only picks the seat, the deal (seeded or of the day) and shows
/// the end, entering a won game's score in the mode's high-score list.
/// </summary>
public class SolitairyControl : GameControl
{
    public const string kSceneName = SolitaireGame.kSceneName;

    public override string sceneName => kSceneName;

    public SolitaireGame? game => flow as SolitaireGame;

    /// <summary>The mode whose high-score and daily lists this control fills.</summary>
    protected virtual GameMode mode => GameMode.Solitaire;

    protected virtual List<HighScore> highScores => gm.solitairyScores;

    /// <summary>The key beside the saved game that marks it as a deal of the day ("yyyyMMdd").</summary>
    private string dailyKey => sceneName + "Daily";

    /// <summary>"Deal of the day" on the table while the game is the day's deal.</summary>
    public Engine.Rendering.TextMesh? dailyLabel { get; set; }

    protected override void attached(GameFlow g) => showDaily();

    private void showDaily()
    {
        if (dailyLabel is null)
            return;
        bool daily = dailyDay() is not null;
        dailyLabel.gameObject.setActive(daily);
        if (daily)
            dailyLabel.text = Language.Text("dailyDealButton");
    }

    protected override IReadOnlyList<SeatSetup> seatsOfNewGame() =>
        gm.nextSeats.Count > 0 ? [gm.nextSeats[0]] : [new SeatSetup(PlayerType.Human)];

    protected override bool playerCountFits(int count) => count == 1;

    protected override GameFlow createFlow(List<TrPlayer> players, ulong seed) =>
        new SolitaireGame(players[0], new SeededRandomSource(dealSeed(seed)), context.log);

    /// <summary>The shuffle's seed: the day's for a deal of the day, else the one handed in.</summary>
    protected ulong dealSeed(ulong seed)
    {
        if (!gm.dailyDeal)
            return seed;
        return DailyDeal.Seed(DailyDeal.Today(world.timeProvider));
    }

    // A new deal of the day is marked beside its saved game; a continued game keeps its mark.
    protected override void newGameDealt(GameFlow g)
    {
        if (gm.dailyDeal)
            gm.settingsStore.setString(dailyKey, DailyDeal.Today(world.timeProvider).ToString("yyyyMMdd", CultureInfo.InvariantCulture));
        else
            gm.settingsStore.deleteKey(dailyKey);
        gm.settingsStore.save();
        showDaily();
    }

    public override void gameOver()
    {
        base.gameOver();
        var g = game;
        if (g is null || replaying)
            return;
        var player = g.currentPlayer;
        string name = player.guest?.Name ?? "";
        bool won = g.gameWon;
        if (won && player.guest?.type == PlayerType.Human)
        {
            gm.addLeaderboardScore(highScores, name, player.score);
            if (dailyDay() is { } day)
                gm.addLeaderboardScore(gm.dailyScores(DailyDeal.ScoresKey(mode, day)), name, player.score);
        }
        gm.finishedDailyDeal = dailyDay();
        gm.settingsStore.deleteKey(dailyKey);
        gm.settingsStore.save();
        LocalResults.Settle(gm, mode, g.players, won, gm.finishedRecord);
        if (Shell.WinnerParades.Show(world, gm, g.players, sceneName, true, won))
            return;
        context.audio?.playBackgroundTrack(won ? "WinnerHymn" : "LooserHymn", false, true);
        ModalAlert.Tell(ResultText(g), () => gm.gameFinished());
    }

    private DateOnly? dailyDay()
    {
        var text = gm.settingsStore.getString(dailyKey);
        return DateOnly.TryParseExact(text, "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day) ? day : null;
    }

    /// <summary>Won or lost, and the score.</summary>
    public static string ResultText(SolitaireGame g)
    {
        string name = g.currentPlayer.guest?.Name ?? "";
        string line = Language.Text(g.gameWon ? "wonGame" : "lostGame").Replace("{0}", name, StringComparison.Ordinal);
        return line + "\n" + Language.FormatCount("scoreLabel", g.currentPlayer.score);
    }
}
