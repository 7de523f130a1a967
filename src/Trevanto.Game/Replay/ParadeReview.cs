using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Rendering;
using Trevanto.Game.App;
using Trevanto.Game.Display;
using Trevanto.Game.Localization;
using Trevanto.Game.Shell;
using Trevanto.Model.Records;
using static Trevanto.Game.App.SceneKit;

namespace Trevanto.Game.Replay;

/// <summary>
/// What a parade shows of the local game that has just ended: the score chart of every seat over the turns and
/// "Watch again", which opens the game's replay.
/// </summary>
public sealed class ParadeReview : Component
{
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
        review.chart.turnPressed = turn => ReplaySession.Open(world, gm, record, ShellScenes.kMain, timeline.firstStopOfTurn(turn));
        review.watchButton = ShellScenes.Wide(world, "WatchAgain", Language.Text("watchAgain"), go.transform, buttonPos,
            () => ReplaySession.Open(world, gm, record, ShellScenes.kMain), buttonWidth, 1.4f);
        return review;
    }
}
