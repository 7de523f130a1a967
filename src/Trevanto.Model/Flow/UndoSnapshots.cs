namespace Trevanto.Model.Flow;

/// <summary>
/// The three snapshots behind commit and undo: the last committed one, the one an undo returns to, and
/// the one that becomes the undo target at the next <see cref="setUndoableState"/>.
/// </summary>
public sealed class UndoSnapshots<T>
    where T : class
{
    private readonly Func<T> _takeSnapshot;

    public UndoSnapshots(Func<T> takeSnapshot)
    {
        _takeSnapshot = takeSnapshot;
    }

    public T? committedState { get; private set; }

    public T? undoState { get; private set; }

    public T? undoableState { get; private set; }

    public bool canUndo => undoState is not null;

    public void commitState() => committedState = _takeSnapshot();

    /// <summary>Commits; the previous undoable snapshot becomes the undo target and the new commit the undoable one.</summary>
    public void setUndoableState()
    {
        commitState();
        undoState = undoableState;
        undoableState = committedState;
    }

    /// <summary>The undo target becomes the position committed now (the start of a human's turn).</summary>
    public void setUndoState()
    {
        setUndoableState();
        undoState = committedState;
    }

    /// <summary>No undo target any more (a computer's turn, a draw, the start of a game).</summary>
    public void clearUndoState()
    {
        setUndoableState();
        undoState = null;
    }
}
