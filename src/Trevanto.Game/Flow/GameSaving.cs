using Trevanto.Engine.Logging;
using Trevanto.Formats.SavedGames;
using Trevanto.Game.App;
using Trevanto.Model.Flow;
using Trevanto.Model.Records;

namespace Trevanto.Game.Flow;

/// <summary>
/// The running game over the saved-game service: the snapshot of the last committed move with what the mode
/// keeps beside it, and the game's record (stored beside the saved game under <see cref="GameControl.kRecordSuffix"/>),
/// begun with a new game, taken up by a continued one and handed over when the game ends.
/// </summary>
public sealed class GameSaving
{
    private readonly GameControl _control;

    public GameSaving(GameControl control)
    {
        _control = control;
    }

    /// <summary>The record of the running local game (none in the tutorial and online).</summary>
    public GameRecorder? recorder { get; set; }

    private GameManager gm => _control.gm;

    private string key => _control.sceneName;

    private static ulong seedOf(GameFlow g) => (g.random as Model.SeededRandomSource)?.seed ?? 0;

    /// <summary>A new game of a recorded mode starts its record.</summary>
    public void startRecord(GameFlow g, GameMode? mode, long unixSeconds)
    {
        dropRecord();
        if (mode is not { } m)
            return;
        int owner = LocalResults.OwnerSeat(g.players, gm.onlineGuest);
        recorder = GameRecorder.ForNewGame(g, m, owner, unixSeconds);
        recorder.attach(g, seedOf(g));
    }

    /// <summary>A continued game goes on with the record saved beside it, in a new segment on the new seed.</summary>
    public void continueRecord(GameFlow g, GameMode? mode)
    {
        dropRecord();
        if (mode is null)
            return;
        var text = gm.savedGames.getString(key + GameControl.kRecordSuffix);
        GameRecord? record = null;
        if (!string.IsNullOrEmpty(text))
        {
            try
            {
                record = GameRecord.Decode(Convert.FromBase64String(text), out _);
            }
            catch (FormatException)
            {
                record = null;
            }
        }
        if (record is null || record.seats.Count != g.players.Count)
        {
            Log.info("The continued game has no record: its score stays on this computer");
            return;
        }
        recorder = new GameRecorder(record);
        recorder.attach(g, seedOf(g));
    }

    /// <summary>A game laid out elsewhere (or left) has no record.</summary>
    public void dropRecord()
    {
        recorder?.detach();
        recorder = null;
    }

    /// <summary>
    /// Writes the last committed snapshot (in the background) and the record beside it; what the mode keeps
    /// beside them runs unless <paramref name="afterMove"/> and the mode keeps it only when left.
    /// </summary>
    public bool persist(bool afterMove)
    {
        var c = _control;
        var g = c.flow;
        if (g is null || !g.gameStarted || g.committedState is not { } snap || !c.shouldPersistState || g.isGameOver || c.replaying)
            return false;
        var state = GameState.Create(key, snap.globalMoveCount, snap.content, c.context.log);
        bool ok = gm.savedGameService.save(state);
        if (ok && recorder is { overflowed: false } rec)
            gm.savedGames.setString(key + GameControl.kRecordSuffix, Convert.ToBase64String(rec.record.encode()));
        c.persistBeside(afterMove);
        return ok;
    }

    /// <summary>A snapshot of the last committed move (what a save writes now).</summary>
    public GameState? committed =>
        _control.flow?.committedState is { } s ? GameState.Create(key, s.globalMoveCount, s.content) : null;

    /// <summary>The game is over: the saved game and its record go; the finished record (unless it grew too long) is handed on.</summary>
    public void finish()
    {
        gm.savedGameService.delete(key);
        gm.savedGames.deleteKey(key + GameControl.kRecordSuffix);
        gm.gamestate = null;
        recorder?.detach();
        gm.finishedRecord = recorder is { overflowed: false } r ? r.record : null;
        if (recorder is { overflowed: true })
            Log.warning("The game's record grew too long: its score stays on this computer");
        recorder = null;
    }
}
