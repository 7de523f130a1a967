using Trevanto.Model.Flow;
using Trevanto.Model.Records;

namespace Trevanto.Game.Flow;

/// <summary>Where a control stood when its scene was rebuilt.</summary>
public enum ResumePoint
{
    None,
    Deal,
    ComputerThinks,
    ComputerActs,
    AfterStep,
    TurnOver,
    Switching,
    GameOver,
}

/// <summary>A running game carried from one build of its scene to the next (a window resize).</summary>
public sealed record LiveGame(GameFlow flow, ResumePoint resume, FlowResult result, Move? move, int refusedInRow)
{
    /// <summary>The stopwatch's remaining percentage (the time game); negative when none.</summary>
    public float stopwatchPercentage { get; set; } = -1f;

    public bool barModeShown { get; set; }

    /// <summary>The turn of the view (0 or 180 degrees) when the scene was rebuilt.</summary>
    public float viewDegrees { get; set; }

    /// <summary>The game's record and achievement watch, which go on in the rebuilt scene.</summary>
    public GameRecorder? recorder { get; set; }

    public AchievementWatcher? watcher { get; set; }

    /// <summary>The tutorial's place: the step shown, the next scripted move of it, and whether a step change ran.</summary>
    public (int step, int move, bool changing)? tutorialStep { get; set; }
}
