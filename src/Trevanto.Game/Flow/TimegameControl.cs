using System.Globalization;
using Trevanto.Game.App;
using Trevanto.Game.Display;
using Trevanto.Model;
using Trevanto.Model.Flow;

namespace Trevanto.Game.Flow;

/// <summary>
/// Runs the time game of the scene "TimeGame": the solitaire against the stopwatch. The flow reads and
/// restarts the stopwatch through <see cref="StopwatchTimer"/>; this control keeps the stopwatch's
/// remaining percentage beside the saved game, pauses it with the game and carries it over a resize.
/// </summary>
public class TimegameControl : SolitairyControl
{
    public new const string kSceneName = TimeGame.kSceneName;

    /// <summary>The key suffix of the stored stopwatch percentage (the key is the scene name + this).</summary>
    public const string kTimerValueSuffix = "TimerValue";

    private readonly StopwatchTimer _timer = new();

    public override string sceneName => kSceneName;

    protected override GameMode mode => GameMode.Time;

    protected override List<HighScore> highScores => gm.timeGameScores;

    public Stopwatch? stopwatch
    {
        get => _timer.stopwatch;
        set => _timer.stopwatch = value;
    }

    protected override GameFlow createFlow(List<TrPlayer> players, ulong seed) =>
        new TimeGame(players[0], new SeededRandomSource(dealSeed(seed)), _timer, context.log);

    protected override void attached(GameFlow g)
    {
        base.attached(g);
        // A replay keeps the recorded multipliers.
        if (g is TimeGame t && !replaying)
            t.timer = _timer;
    }

    // The stopwatch value is written with the saved game, by its background writer, after every move: a game
    // continued after a crash goes on with its own value. Cleared at the game's end.
    public override void persistAdditionalState(string mode)
    {
        if (stopwatch is not { } sw)
            return;
        gm.savedGames.setString(mode + kTimerValueSuffix,
            Stopwatch.PercentageToStore(sw.getTimerPercentage()).ToString("R", CultureInfo.InvariantCulture));
    }

    public override void restoreAdditionalState(string mode, bool undone)
    {
        if (undone && flow?.bar.barMode == true)
        {
            // Bar mode stays on after the undo: the hand keeps spinning.
            bar?.showBarMode(true);
            stopwatch?.switchToBarmodeTimer();
            return;
        }
        float p = undone ? 100f : Stopwatch.SanitizePercentage(storedPercentage(mode));
        stopwatch?.restartTimer(p, false);
    }

    // Older versions kept the value in the settings store; it is read there once.
    private float storedPercentage(string mode)
    {
        string key = mode + kTimerValueSuffix;
        if (gm.savedGames.getString(key) is { Length: > 0 } text)
            return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : 0f;
        float old = gm.settingsStore.getFloat(key, 0f);
        gm.settingsStore.deleteKey(key);
        return old;
    }

    protected override void afterUndo() => restoreAdditionalState(sceneName, true);

    public override void gameOver()
    {
        if (replaying)
        {
            base.gameOver();
            return;
        }
        gm.savedGames.deleteKey(sceneName + kTimerValueSuffix);
        if (gm.settingsStore.hasKey(sceneName + kTimerValueSuffix))
        {
            gm.settingsStore.deleteKey(sceneName + kTimerValueSuffix);
            gm.settingsStore.save();
        }
        base.gameOver();
    }

    public override void pause(bool doPause)
    {
        base.pause(doPause);
        stopwatch?.pause(doPause);
        if (doPause)
            persistAdditionalState(sceneName);
    }

    protected override void carryOver(LiveGame live)
    {
        live.stopwatchPercentage = stopwatch?.getTimerPercentage() ?? -1f;
        live.barModeShown = flow?.bar.barMode ?? false;
    }

    protected override void takeOver(LiveGame live)
    {
        if (live.barModeShown)
        {
            bar?.showBarMode(true);
            stopwatch?.switchToBarmodeTimer();
        }
        else if (live.stopwatchPercentage >= 0f)
        {
            stopwatch?.restartTimer(live.stopwatchPercentage, false);
        }
    }

    protected override void showStart(bool fromRestoredState)
    {
        // A continued game in bar mode shows it again.
        if (flow?.bar.barMode == true)
        {
            bar?.showBarMode(true);
            stopwatch?.switchToBarmodeTimer();
        }
    }
}

/// <summary>The time game's view of the stopwatch component (the flow asks it for the seconds left).</summary>
public sealed class StopwatchTimer : IMoveTimer
{
    public Stopwatch? stopwatch { get; set; }

    public int currentMultiplier() => stopwatch?.getAndShowCurrentMultiplier() ?? 0;

    public void restart(float percentage, bool animate) => stopwatch?.restartTimer(percentage, animate);

    public void switchToBarMode() => stopwatch?.switchToBarmodeTimer();
}
