using Trevanto.Engine.Core;
using Trevanto.Engine.Logging;
using Trevanto.Game.Cards;
using Trevanto.Model;

namespace Trevanto.Game.Flow;

/// <summary>
/// The base of the component that runs one game scene: the move cycle, saving, leaving and the hooks by
/// which the modes differ. <see cref="Instance"/> is the control of the running scene.
/// </summary>
public abstract class GameControl : Component
{
    private static GameControl? _gInstance;

    public static GameControl? Instance => SingletonRef.Get(ref _gInstance);

    /// <summary>While set, no step of play starts (player switches, table replacement, leaving).</summary>
    public bool blockNewMove { get; set; }

    public abstract bool gameStarted { get; }

    public abstract int globalMoveCount { get; }

    public abstract TrPlayer? currentPlayer { get; }

    public virtual bool canManipulateCards => !blockNewMove;

    public virtual bool canPlayAnotherCardNow(out string? refusalKey)
    {
        refusalKey = null;
        return true;
    }

    public virtual bool helpPossible(TrPlayer player) => player.helpCount > 0;

    public virtual bool undoPossible(TrPlayer player) => false;

    public virtual bool shouldPersistState => true;

    public override void awake() => SingletonRef.Claim(ref _gInstance, this);

    public override void onDestroy()
    {
        blockNewMove = true;
        SingletonRef.Release(ref _gInstance, this);
    }

    // Steps of play the touch routing hands over.
    public abstract void dropGuest(CardView view, System.Numerics.Vector2 pos);

    public abstract void tapGuestStack();

    public abstract void tapTable(System.Numerics.Vector2 pos);

    public abstract void useHelp();

    public abstract void undoMove();

    /// <summary>Writes the last committed snapshot to the preference store.</summary>
    public abstract bool persistState();

    public virtual void pause(bool doPause)
    {
    }

    /// <summary>Asks whether to leave; leaving keeps the saved game.</summary>
    public abstract void askCancelGame();

    /// <summary>Saves and leaves the game.</summary>
    public virtual void cancelGame()
    {
        persistState();
        blockNewMove = true;
        Log.info("*** Leaving game ***");
        App.GameManager.Instance?.leaveGame();
    }

    public virtual void gameOver()
    {
        Log.info("*** Game Over ***");
    }
}
