using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Rendering;
using Trevanto.Game.App;
using Trevanto.Game.Display;
using Trevanto.Game.Localization;
using Trevanto.Game.Shell;
using Trevanto.Model;
using Trevanto.Model.Computer;
using Trevanto.Model.Records;
using static Trevanto.Game.App.SceneKit;

namespace Trevanto.Game.Replay;

/// <summary>
/// What a parade shows of the local game that has just ended: the score chart of every seat over the turns and
/// "Watch again", which opens the game's replay.
/// </summary>
public sealed class ParadeReview : Component
{
    private CancellationTokenSource? _coaching;
    private GameRecord? _record;
    private GameManager? _gm;

    /// <summary>The coach's chances once found (null while it works, or when no human seat played).</summary>
    public IReadOnlyList<MissedChance>? chances { get; private set; }

    /// <summary>The buttons of the chances shown, largest first.</summary>
    public List<JumpButton> chanceButtons { get; } = new();

    /// <summary>The seats' names for the replay.</summary>
    public IReadOnlyList<string?>? names { get; private set; }

    public ReplayTimeline? timeline { get; private set; }

    public ScoreChart? chart { get; private set; }

    public JumpButton? watchButton { get; private set; }

    /// <summary>
    /// Adds the chart and the button to <paramref name="parent"/> in the parade's bottom row (the chart left of
    /// "Again", the button right of the main-menu button, up to <paramref name="rightEnd"/>) when the ended game left
    /// a record that plays to its end; null otherwise.
    /// </summary>
    public static ParadeReview? Attach(World world, GameManager gm, Transform parent, float rightEnd)
    {
        float y = ShellScenes.Bottom(world) + 1.6f;
        float left = ShellScenes.Left(world) + 0.9f, right = -4.5f;
        var chartSize = new Vector2(Math.Max(3f, right - left - 0.6f), 1.25f);
        var chartPos = new Vector3((left + right) / 2f, y - 0.1f, -0.3f);
        float buttonLeft = 5.9f;
        var buttonPos = new Vector3((buttonLeft + rightEnd) / 2f, y, -0.3f);
        float buttonWidth = Math.Clamp(rightEnd - buttonLeft - 0.3f, 3.2f, 5.6f);
        if (gm.finishedRecord is not { } record)
            return null;
        var timeline = ReplayTimeline.Build(record);
        if (!timeline.complete)
        {
            Log.warning("The ended game's record does not replay: " + timeline.error);
            return null;
        }
        var go = Node(world, "ParadeReview", parent, Vector3.Zero);
        var review = go.addComponent<ParadeReview>();
        review.timeline = timeline;
        review.chart = ScoreChart.Create(world, go.transform, chartPos, chartSize, timeline.scoresByTurn(), record.seats, SortingLayers.kSprites, 8, withMarker: false);
        var title = Text(world, "ChartTitle", go.transform, chartPos + new Vector3(-chartSize.X / 2f - 0.2f, chartSize.Y / 2f + 0.32f, -0.02f), 30,
            kCream, TextAnchor.LowerLeft, SortingLayers.kSprites, 13, Fonts.kSansBold);
        LocalizedText.Attach(title, "scoreChartTitle");
        review.chart.turnPressed = turn => ReplaySession.Open(world, gm, record, ShellScenes.kMain, timeline.firstStopOfTurn(turn), names: review.names);
        review.watchButton = ShellScenes.Wide(world, "WatchAgain", Language.Text("watchAgain"), go.transform, buttonPos,
            () => ReplaySession.Open(world, gm, record, ShellScenes.kMain, names: review.names), buttonWidth, 1.4f);
        review._record = record;
        review._gm = gm;
        // The parade's players are the game's seats in their order.
        if (gm.players.Count == record.seats.Count)
            review.names = gm.players.Select(p => p.guest?.name).ToList();
        if (record.seats.Any(x => x.type == PlayerType.Human))
            review.startCoach();
        return review;
    }

    // The coach works on a thread of its own; what it finds comes back through the main-thread queue.
    private void startCoach()
    {
        var record = _record!;
        var cancel = _coaching = new CancellationTokenSource();
        var queue = world.mainThread;
        _ = Task.Run(() =>
        {
            try
            {
                var (found, _) = Coach.Analyse(record, Coach.kShown, cancel.Token);
                queue.enqueue(() => showChances(found, cancel));
            }
            catch (OperationCanceledException)
            {
            }
        });
    }

    private void showChances(List<MissedChance> found, CancellationTokenSource from)
    {
        if (from.IsCancellationRequested || _record is not { } record || _gm is not { } gm)
            return;
        chances = found;
        // One row above "Again", the main menu and "Watch again", right of the chart's title.
        float y = ShellScenes.Bottom(world) + 3.3f;
        float left = -4.6f;
        var title = Text(world, "CoachTitle", transform, new Vector3(left, y, -0.3f), 30, kCream, TextAnchor.MiddleLeft, SortingLayers.kSprites, 13, Fonts.kSansBold);
        title.maxWidth = 4.5f;
        LocalizedText.Attach(title, found.Count == 0 ? "coachNone" : "coachTitle");
        if (found.Count == 0)
        {
            title.maxWidth = ShellScenes.Right(world) - left - 0.9f;
            return;
        }
        float x = left + 4.8f, width = Math.Clamp((ShellScenes.Right(world) - 0.9f - x) / found.Count - 0.3f, 3.2f, 5.5f);
        for (int i = 0; i < found.Count; i++)
        {
            MissedChance c = found[i];
            string label = Language.Format(Language.CountKey("coachChance", c.difference), c.turn + 1, c.difference);
            var b = ShellScenes.Wide(world, "Chance" + i, label, transform, new Vector3(x + width / 2f, y, -0.3f),
                () => ReplaySession.Open(world, gm, record, ShellScenes.kMain, c.stop, chance: c, names: names), width, 0.95f);
            if (b.labelText is { } t)
            {
                t.fontSize = 30;
                t.maxWidth = width - 0.3f;
            }
            chanceButtons.Add(b);
            x += width + 0.3f;
        }
    }

    public override void onDestroy()
    {
        _coaching?.Cancel();
    }
}
