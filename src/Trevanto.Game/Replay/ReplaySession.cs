using Trevanto.Engine.Core;
using Trevanto.Engine.Logging;
using Trevanto.Game.App;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Flow;
using Trevanto.Game.Localization;
using Trevanto.Game.Shell;
using Trevanto.Model.Computer;
using Trevanto.Model.Flow;
using Trevanto.Model.Records;

namespace Trevanto.Game.Replay;

/// <summary>
/// A finished game watched again on its own game scene: the record's cursor hands the scene its flow at a stop,
/// and the scene plays on from there through its usual steps and animations (<see cref="ReplayBar"/> feeds the
/// human steps, the scene's computer plays the computer seats on the same random source). A step back or a jump
/// rebuilds the game from the seed to that stop and hands it over again. Nothing is saved, counted or reported.
/// </summary>
public sealed class ReplaySession
{
    /// <summary>The replay's speeds: move-speed factors between the settings slider's slowest and fastest stop.</summary>
    public static readonly float[] kSpeeds =
        [GameManager.kMoveSpeedLowBound + GameManager.kMoveSpeedSpread, GameManager.kMoveSpeedDefault, 0.7f, GameManager.kMoveSpeedLowBound];

    private readonly World _world;
    private readonly GameManager _gm;

    private ReplaySession(World world, GameManager gm, ReplayTimeline timeline, string returnScene)
    {
        _world = world;
        _gm = gm;
        this.timeline = timeline;
        this.returnScene = returnScene;
        scene = GameModes.SceneName(timeline.record.mode);
        cursor = ReplayCursor.Open(timeline.record, EngineModelLog.Instance);
    }

    public ReplayTimeline timeline { get; }

    public GameRecord record => timeline.record;

    public ReplayCursor cursor { get; private set; }

    /// <summary>The game scene it plays on.</summary>
    public string scene { get; }

    /// <summary>Where leaving goes.</summary>
    public string returnScene { get; }

    public bool playing { get; set; } = true;

    /// <summary>The seats' names to show (a record keeps none); null entries stay blank.</summary>
    public IReadOnlyList<string?>? names { get; private set; }

    /// <summary>The coach's chance the replay was opened at: shown on the board while the table stands at its stop.</summary>
    public MissedChance? chance { get; private set; }

    public int speedIndex { get; private set; } = 1;

    public float moveSpeed => kSpeeds[speedIndex];

    /// <summary>The stop the table shows (the last one passed).</summary>
    public int stop => timeline.stopAt(cursor.position);

    public int turn => cursor.turn;

    public bool ended => cursor.atEnd;

    /// <summary>Raised after a jump, at the end and when playing or the speed changes.</summary>
    public event Action? changed;

    /// <summary>
    /// Opens the replay of <paramref name="record"/> at stop <paramref name="atStop"/>; false (told) when the record
    /// does not play to the end of its game.
    /// </summary>
    public static bool Open(World world, GameManager gm, GameRecord record, string returnScene, int atStop = 0, bool immediate = false,
        MissedChance? chance = null, IReadOnlyList<string?>? names = null)
    {
        var timeline = ReplayTimeline.Build(record);
        if (!timeline.complete)
        {
            Log.warning("Replay refused: " + timeline.error);
            ModalAlert.Tell(Language.Text("replayNotPossible"), null);
            return false;
        }
        var session = new ReplaySession(world, gm, timeline, returnScene) { chance = chance, names = names };
        gm.replay = session;
        if (atStop > 0)
        {
            session.playing = false;
            session.cursor = ReplayCursor.At(record, atStop, EngineModelLog.Instance);
        }
        session.handOver();
        if (immediate)
            world.scenes.loadSceneNow(session.scene);
        else
            TransitionManager.In(world).loadScene(session.scene);
        return true;
    }

    /// <summary>Rebuilds the game at <paramref name="toStop"/> and shows it there, paused.</summary>
    public void seek(int toStop)
    {
        toStop = Math.Clamp(toStop, 0, timeline.stops.Count - 1);
        playing = false;
        SceneContext.Of(_world).control?.leaveForReplay();
        cursor = ReplayCursor.At(record, toStop, EngineModelLog.Instance);
        reload();
    }

    /// <summary>Jumps to the first stop of <paramref name="toTurn"/>.</summary>
    public void seekTurn(int toTurn) => seek(timeline.firstStopOfTurn(Math.Clamp(toTurn, 0, timeline.lastTurn)));

    /// <summary>A later segment begins: played on without views, then shown on the new flow.</summary>
    public void crossSegment()
    {
        SceneContext.Of(_world).control?.leaveForReplay();
        cursor.forward();
        reload();
    }

    private void reload()
    {
        handOver();
        _world.scenes.loadScene(scene);
        changed?.Invoke();
    }

    private void handOver()
    {
        var resume = cursor.game.isGameOver ? ResumePoint.GameOver
            : cursor.cycle == MoveCycle.TurnOver ? ResumePoint.TurnOver : ResumePoint.None;
        cursor.prepareNext();
        var players = cursor.game.players;
        for (int i = 0; i < players.Count && names is not null && i < names.Count; i++)
        {
            if (players[i].guest is { } g)
                g.name = names[i];
        }
        _gm.keepLiveGame(scene, new LiveGame(cursor.game, resume, default, default, 0));
    }

    public void setPlaying(bool on)
    {
        playing = on && !ended;
        changed?.Invoke();
    }

    public void changeSpeed(int by)
    {
        speedIndex = Math.Clamp(speedIndex + by, 0, kSpeeds.Length - 1);
        changed?.Invoke();
    }

    /// <summary>The table reached the end of the game.</summary>
    public void reachedEnd()
    {
        playing = false;
        changed?.Invoke();
    }

    public void leave()
    {
        SceneContext.Of(_world).control?.leaveForReplay();
        _gm.replay = null;
        TransitionManager.In(_world).loadScene(returnScene);
    }
}
