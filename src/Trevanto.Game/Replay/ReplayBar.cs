/*
 * Builds the control strip of a replay and moves the replay on once per frame. Attach creates the
 * node, hands over the table and session, builds the panel and subscribes to the session's changed
 * event. Buttons and keys only change the session or set a step target; update reads the keys,
 * lets drive give the table its next human step, then refreshes the texts and the coach's marks. A
 * jump makes the session load the scene again, so position, speed and chance are read from the
 * session, while the fields here last only as long as the bar.
 */
using System.Globalization;
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Input;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Rendering;
using Trevanto.Game.Display;
using Trevanto.Game.Flow;
using Trevanto.Game.Localization;
using Trevanto.Model.Computer;
using Trevanto.Model.Records;
using static Trevanto.Game.App.SceneKit;

namespace Trevanto.Game.Replay;

/// <summary>
/// The controls of a replay on its game table, and the driver of its human seats: the next recorded human step
/// goes to the table's <see cref="GameControl.apply"/> (or its undo) once the table waits for it, after the
/// computer's thinking pause; the table's computer plays the computer seats. Keys: Space plays or pauses,
/// Left/Right one step back or forward, Shift with Left/Right one turn, Home/End the start and the end,
/// Up/Down faster or slower, Escape leaves.
/// </summary>
public sealed class ReplayBar : Component
{
    private ReplaySession _session = null!;
    private GameControl _control = null!;
    private ScoreChart? _chart;
    private TextMesh _turnText = null!;
    private TextMesh _speedText = null!;
    private JumpButton _play = null!;
    private JumpButton _pause = null!;
    /// <summary>
    /// Cursor position that a single step forward has to reach, or -1 for none. While it is set,
    /// drive runs the table although the session is paused.
    /// </summary>
    private int _stepTarget = -1;
    /// <summary>
    /// Unscaled clock time from which the next human step may go to the table, or -1 when no wait
    /// has begun.
    /// </summary>
    private double _readyAt = -1;
    /// <summary>
    /// Pause state last sent to the table. It starts as null, which differs from both states, so
    /// the first drive on the right game sends one either way.
    /// </summary>
    private bool? _pausedShown;
    private GameObject? _chanceMarks;

    public ReplaySession session => _session;

    /// <summary>
    /// Session and table have to be set before build, which reads the timeline and ends in a first
    /// refresh.
    /// </summary>
    public static ReplayBar Attach(GameControl control, ReplaySession session)
    {
        var world = control.world;
        var root = Node(world, "ReplayBar", null, new Vector3(0, world.mainCamera.viewHeight / 2f - 1.75f, -2f));
        var bar = root.addComponent<ReplayBar>();
        bar._session = session;
        bar._control = control;
        bar.build(world, root);
        session.changed += bar.refresh;
        return bar;
    }

    private void build(World world, GameObject root)
    {
        string layer = SortingLayers.kOnTopOfEverything;
        var t = root.transform;
        float w = Math.Min(world.mainCamera.viewWidth - 1f, 15.5f);
        Sliced(world, "Panel", "panelWood", t, new Vector3(0, 0, 0.02f), new Vector2(w, 3.1f), layer, 1);
        var title = Text(world, "Title", t, new Vector3(-w / 2f + 0.45f, 0.85f, -0.01f), 30, kCream, TextAnchor.MiddleLeft, layer, 5, Fonts.kSansBold);
        // Keeps the title clear of the buttons: at w = 15.5 it starts at -7.3 and may be 2.8 wide,
        // so it ends at -4.5, left of the first button's centre at -4.1.
        title.maxWidth = w / 2f - 4.95f;
        LocalizedText.Attach(title, "replayTitle");
        _turnText = Text(world, "Turn", t, new Vector3(w / 2f - 0.45f, 0.85f, -0.01f), 30, kCream, TextAnchor.MiddleRight, layer, 5, Fonts.kSansBold);
        _chart = ScoreChart.Create(world, t, new Vector3(0, -0.6f, -0.01f), new Vector2(w - 1.4f, 1.0f), _session.timeline.scoresByTurn(),
            _session.record.seats, layer, 3, withMarker: true);
        _chart.turnPressed = turn => _session.seekTurn(turn);
        float y = 0.85f, s = 0.55f, x = -4.1f;
        Button(world, "Start", "back", t, new Vector3(x, y, -0.02f), () => _session.seek(0), layer, 20, s);
        Button(world, "StepBack", "undo", t, new Vector3(x + 1f, y, -0.02f), stepBack, layer, 20, s);
        _play = Button(world, "Play", "play", t, new Vector3(x + 2f, y, -0.02f), () => _session.setPlaying(true), layer, 20, s);
        // Shares its place with the play button; refresh keeps just one of the two active.
        _pause = Button(world, "Pause", "pause", t, new Vector3(x + 2f, y, -0.02f), () => _session.setPlaying(false), layer, 20, s);
        mirrored(Button(world, "StepForward", "undo", t, new Vector3(x + 3f, y, -0.02f), stepForward, layer, 20, s));
        mirrored(Button(world, "End", "back", t, new Vector3(x + 4f, y, -0.02f), () => _session.seek(_session.timeline.stops.Count - 1), layer, 20, s));
        Button(world, "Slower", "minus", t, new Vector3(x + 5.2f, y, -0.02f), () => _session.changeSpeed(-1), layer, 20, s);
        _speedText = Text(world, "Speed", t, new Vector3(x + 6.1f, y, -0.01f), 30, kCream, TextAnchor.MiddleCenter, layer, 5, Fonts.kSansBold);
        Button(world, "Faster", "plus", t, new Vector3(x + 7f, y, -0.02f), () => _session.changeSpeed(1), layer, 20, s);
        Button(world, "Leave", "cancel", t, new Vector3(x + 8.1f, y, -0.02f), () => _session.leave(), layer, 20, s);
        refresh();
    }

    // The icon turned to face forward (the undo arrow as one step on, the back arrow as the end).
    private static void mirrored(JumpButton b)
    {
        foreach (var face in new[] { b.upStateGO, b.downStateGO })
        {
            if (face is not null)
                face.transform.localScale = new Vector3(-1, 1, 1);
        }
    }

    /// <summary>
    /// The session outlives the bar, as a jump loads the scene anew, so it must not keep calling a
    /// destroyed bar. The marks have no parent and would not go with the bar's node.
    /// </summary>
    public override void onDestroy()
    {
        if (_chanceMarks is not null)
            GameObject.Destroy(_chanceMarks);
        _session.changed -= refresh;
    }

    private void refresh()
    {
        bool playing = _session.playing;
        _play.gameObject.setActive(!playing);
        _pause.gameObject.setActive(playing);
        _speedText.text = (GameManagerSpeed(_session.moveSpeed)).ToString("0.#", CultureInfo.InvariantCulture) + "×";
        int last = _session.timeline.lastTurn;
        // Turns count from 0 and are shown from 1: with a last turn of 9, turn 0 gives 1 and 10. A
        // cursor turn beyond the last one still shows 10.
        _turnText.text = Language.Format("replayTurn", Math.Min(_session.turn, last) + 1, last + 1);
        _chart?.setMarker(_session.turn);
    }

    /// <summary>
    /// A smaller move factor means a faster replay, so the shown speed is the inverse: the default
    /// factor gives 1, half of it 2.
    /// </summary>
    private static float GameManagerSpeed(float factor) => App.GameManager.kMoveSpeedDefault / factor;

    private void stepForward()
    {
        // At the end no target may be set, since the cursor could not reach it.
        if (_session.ended)
            return;
        _session.setPlaying(false);
        _stepTarget = _session.cursor.position + 1;
    }

    private void stepBack()
    {
        // The last stop passed: between stops 4 and 5 this is 4 and the jump goes to 3. From stop
        // 0 the result is -1, which seek clamps to the start.
        int stop = _session.stop;
        // A step under way counts as done: back goes before it.
        _session.seek(stop - 1);
    }

    public override void update()
    {
        // Keys come first so that a press takes effect in the same frame; the texts and marks
        // follow drive and so show the state it leaves.
        keys();
        drive();
        refresh();
        showChance();
    }

    // The coach's chance on the board while the table stands before it: the guests played and the better move.
    private void showChance()
    {
        // The marks need the exact cursor position of the chance's stop, a table whose positions
        // exist and a replay that is not playing.
        bool at = _session.chance is { } c && _session.cursor.position == _session.timeline.stops[c.stop].position
            && _control.positions is not null && !_session.playing;
        if (!at)
        {
            _chanceMarks?.setActive(false);
            return;
        }
        // Built once at first need, then only switched on and off.
        if (_chanceMarks is null)
            buildChanceMarks(_session.chance!.Value);
        _chanceMarks!.setActive(true);
    }

    private void buildChanceMarks(MissedChance c)
    {
        string layer = SortingLayers.kOnTopOfEverything;
        _chanceMarks = Node(world, "ChanceMarks", null, Vector3.Zero);
        var positions = _control.positions!.indexedPositions.positions;
        var played = new Engine.Maths.Color(0.85f, 0.30f, 0.20f, 0.9f);
        var better = new Engine.Maths.Color(0.20f, 0.62f, 0.28f, 0.95f);
        // The played guests are labelled above their chairs, the better move below, so a chair of both shows both.
        void mark(int pos, Engine.Maths.Color color, string key, string suffix)
        {
            float dy = key == "coachPlayed" ? 0.95f : -0.95f;
            // The cast turns a negative index into a huge one, so this one comparison skips
            // positions on either side of the range.
            if ((uint)pos >= (uint)positions.Count)
                return;
            var p = positions[pos];
            var m = Sprite(world, "Mark", "seatMarker", _chanceMarks!.transform, new Vector3(p.X, p.Y, -1.5f), layer, 2, 1.15f);
            m.color = color;
            var label = Text(world, "Label", _chanceMarks.transform, new Vector3(p.X, p.Y + dy, -1.6f), 30, kCream, TextAnchor.MiddleCenter, layer, 6, Fonts.kSansBold);
            var back = Sliced(world, "LabelBack", "panelWood", label.transform, new Vector3(0, 0, 0.01f), new Vector2(2.6f, 0.62f), layer, 5);
            back.color = color;
            label.text = Language.Text(key) + suffix;
        }
        mark(c.playedPos1, played, "coachPlayed", "");
        // A second card of 0 means the move has no second guest, so its position is not marked;
        // the better move follows the same rule below.
        if (c.playedCard2 != 0)
            mark(c.playedPos2, played, "coachPlayed", "");
        string more = "  +" + c.difference.ToString(CultureInfo.InvariantCulture);
        mark(c.bestPos1, better, "coachBetter", more);
        if (c.bestCard2 != 0)
            mark(c.bestPos2, better, "coachBetter", more);
    }

    private void keys()
    {
        var input = this.input;
        bool shift = input.keyHeld(Key.Shift);
        // One chain, so at most one key acts per frame and the earlier test wins.
        if (input.keyDown(Key.Space))
            _session.setPlaying(!_session.playing);
        else if (input.keyDown(Key.Right))
        {
            // seekTurn clamps the turn, so going past the last or before the first one stays in
            // range.
            if (shift)
                _session.seekTurn(_session.turn + 1);
            else
                stepForward();
        }
        else if (input.keyDown(Key.Left))
        {
            if (shift)
                _session.seekTurn(_session.turn - 1);
            else
                stepBack();
        }
        else if (input.keyDown(Key.Home))
            _session.seek(0);
        else if (input.keyDown(Key.End))
            _session.seek(_session.timeline.stops.Count - 1);
        else if (input.keyDown(Key.Up))
            _session.changeSpeed(1);
        else if (input.keyDown(Key.Down))
            _session.changeSpeed(-1);
    }

    private void drive()
    {
        var c = _control;
        var cursor = _session.cursor;
        // After a jump the session already has a new cursor while this table may still hold the
        // former game; steps must not go to the wrong one.
        if (c.flow is null || !ReferenceEquals(c.flow, cursor.game))
            return;
        // The target is dropped only after the animations end; clearing it sooner would pause the
        // table in the middle of the step.
        if (_stepTarget >= 0 && cursor.position >= _stepTarget && !c.isAnimating)
            _stepTarget = -1;
        bool go = (_session.playing || _stepTarget >= 0) && !cursor.atEnd;
        // The table is told only when the state changes, not every frame.
        if (_pausedShown != !go)
        {
            _pausedShown = !go;
            c.pause(!go);
        }
        if (!go)
            return;
        // Crossing replaces the scene, so it waits until the table has finished moving.
        if (cursor.atSegmentEnd)
        {
            if (!c.isAnimating)
                _session.crossSegment();
            return;
        }
        // Computer seats, a busy table or a missing next step end the wait, so the thinking pause
        // starts afresh for the next human step.
        if (!cursor.humanToMove || !c.waitsForReplayStep || cursor.nextStep is not { } step)
        {
            _readyAt = -1;
            return;
        }
        double now = world.clock.unscaledTime;
        // The pause scales with the move factor, so a faster replay also waits less before each
        // human step.
        if (_readyAt < 0)
            _readyAt = now + GameControl.kComputerThinkTime * _session.moveSpeed;
        if (now < _readyAt)
            return;
        _readyAt = -1;
        if (step.kind == RecordStepKind.Undo)
        {
            c.replayUndo();
            return;
        }
        // Has to be set before apply, so that the recorded multiplier is in place when the table
        // takes the step.
        cursor.timer.next = step.multiplier;
        // After a refusal both playing and the step target are cleared; with either left, the same
        // step would be offered again after every pause.
        if (!c.apply(step.toMove()).accepted)
        {
            Log.warning("Replay: the table refused " + step);
            _session.setPlaying(false);
            _stepTarget = -1;
        }
    }
}
