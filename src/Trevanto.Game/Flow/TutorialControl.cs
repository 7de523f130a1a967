using System.Globalization;
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Helpers;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Physics;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Tweening;
using Trevanto.Game.App;
using Trevanto.Game.Computer;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Display;
using Trevanto.Game.Localization;
using Trevanto.Model;
using Trevanto.Model.Flow;

namespace Trevanto.Game.Flow;

/// <summary>
/// Runs the scene "Tutorial": a guided game on a fixed deck. The player never moves a card; each tap on
/// the board shows the next step, a scene object with sticky notes and scripted moves. The computer hand
/// carries the moves out, and every one of them reaches the game as the same <see cref="Move"/> a touch
/// would make. The last step ends the tutorial with a message, the achievement and the
/// "askedForTutorial" mark. Nothing is saved; a resize goes on with the same step.
/// </summary>
public class TutorialControl : GameControl
{
    public const string kSceneName = TutorialGame.kSceneName;
    public const float kFadeTime = 0.4f;
    public const string kAskedForTutorialKey = "askedForTutorial";
    public const string kAchievement = "achievement_tutorial";

    private int _stepNum;
    private GameObject? _currentStep;
    private bool _animating;
    private int _moveIndex;
    private bool _moveHandedOver;
    private bool _finished;

    public override string sceneName => kSceneName;

    public TutorialGame? game => flow as TutorialGame;

    /// <summary>The steps in order; each is inactive until shown.</summary>
    public IReadOnlyList<GameObject> step { get; set; } = [];

    /// <summary>The first note, enlarged while the cards are dealt.</summary>
    public StickyNote? note0 { get; set; }

    /// <summary>The index of the next step to show.</summary>
    public int stepNum => _stepNum;

    /// <summary>The step shown (or being shown).</summary>
    public GameObject? currentStep => _currentStep;

    /// <summary>A step change (its fades and scripted moves) is running: taps are ignored.</summary>
    public bool isChangingStep => _animating;

    /// <summary>Raised when a step has been shown completely.</summary>
    public event Action<int>? stepShown;

    public override bool canManipulateCards => false;

    public override bool shouldPersistState => false;

    public override bool helpPossible(TrPlayer player) => false;

    public override bool undoPossible(TrPlayer player) => false;

    protected override GameFlow createFlow(List<TrPlayer> players, ulong seed) =>
        new TutorialGame(players[0], new SeededRandomSource(seed), context.log);

    protected override bool playerCountFits(int count) => count == 1;

    protected override IReadOnlyList<SeatSetup> seatsOfNewGame() =>
        gm.nextSeats.Count > 0 && gm.nextSeats[0].type == PlayerType.Human ? [gm.nextSeats[0]] : [new SeatSetup(PlayerType.Human)];

    /// <summary>The one seat's turn is over: the next turn of the same seat starts at once.</summary>
    protected override void turnOver()
    {
        var g = game!;
        var cycle = g.passTurn();
        cards?.syncAll();
        refreshBoards();
        continueTurn(cycle);
    }

    // ---- Start ----

    public override void start()
    {
        _stepNum = 0;
        _animating = false;
        foreach (var s in step)
            s.setActive(false);
        // Nothing of the tutorial is ever saved; a stale record is no game to continue.
        gm.savedGameService.delete(kSceneName);
        bool resumed = gm.takeLiveGame(kSceneName) is { } live && handBack(live);
        base.start();
        if (!resumed)
        {
            Log.info("Analytics: tutorial_begin");
            nextStep();
        }
    }

    // The live game goes back for the base start, which resumes it; the step is taken over there.
    private bool handBack(LiveGame live)
    {
        gm.keepLiveGame(kSceneName, live);
        return true;
    }

    protected override void showStart(bool fromRestoredState)
    {
        if (!fromRestoredState)
            note0?.enlarge(false);
    }

    // ---- Taps ----

    /// <summary>A tap, Enter or Space shows the next step; Escape asks whether to leave (as in every game).</summary>
    public override void update()
    {
        bool modal = context.isAlertOpen;
        base.update();
        bool key = !modal && (input.keyDown(Engine.Input.Key.Enter) || input.keyDown(Engine.Input.Key.Space));
        if (_animating || _finished || !gameStarted || isDealing || isAnimating || !(input.pointerDown || key))
            return;
        if (key && StickyNote.NumberOfLargeNotes(world) > 0 && note0 is { isEnlarged: true } large)
        {
            // As a tap beside it: the enlarged note goes back first.
            large.enlarge(false);
            return;
        }
        if (StickyNote.NumberOfLargeNotes(world) > 0 || context.isAlertOpen || context.pause is not null || _stepNum >= step.Count)
            return;
        if (computerHand?.isActing == true)
            return;
        if (!key)
        {
            var hit = world.physics.raycastWorld(input.pointerWorldPosition);
            if (hit is { } h && (h.gameObject.getComponentInParent<Touchable>() is not null || h.gameObject.getComponentInParent<StickyNote>() is not null))
                return;
        }
        GameManager.ExecuteOnMainThread(nextStep);
    }

    // ---- Steps ----

    /// <summary>Shows the next step: the previous one fades out, this one comes in and plays its moves.</summary>
    public void nextStep()
    {
        if (_stepNum >= step.Count || _animating || _finished)
            return;
        _animating = true;
        var previous = _currentStep;
        _currentStep = step[_stepNum];
        _moveIndex = 0;
        if (_stepNum == 0 || previous is null)
        {
            showCurrent(0f);
            return;
        }
        var notes = notesOf(previous);
        float d = 0.05f;
        float end = 0.25f;
        foreach (var n in notes)
        {
            n.fade(false, d);
            foreach (var peer in peersOf(n))
                Tweens.alpha(peer, 0f, 0.2f).setDelay(MathF.Max(d - 0.2f, 0f));
            end = d + kFadeTime;
            d += 0.2f;
        }
        var go = gameObject;
        Tweens.delayedCall(go, end, () =>
        {
            previous.setActive(false);
            showCurrent(0f);
        });
    }

    private void showCurrent(float delay)
    {
        var current = _currentStep;
        if (current is null)
        {
            fadeNextIn();
            return;
        }
        current.setActive(true);
        foreach (var n in notesOf(current))
        {
            n.setAlpha(0f);
            foreach (var peer in peersOf(n))
                peer.alpha = 0f;
        }
        performMoves(fadeNextIn);
    }

    private void fadeNextIn()
    {
        var current = _currentStep;
        _stepNum++;
        if (current is null)
        {
            _animating = false;
            return;
        }
        float d = 0.05f;
        float end = 0f;
        foreach (var n in notesOf(current))
        {
            n.fade(true, d);
            foreach (var peer in peersOf(n))
                Tweens.alpha(peer, 1f, 0.4f, 0f).setDelay(d + 0.4f);
            end = d + kFadeTime;
            d += 0.2f;
        }
        int shown = _stepNum - 1;
        Tweens.delayedCall(gameObject, end, () =>
        {
            _animating = false;
            stepShown?.Invoke(shown);
        });
    }

    /// <summary>The scripted moves of the current step, one after the other in the order of their object names.</summary>
    private void performMoves(Action onFinish)
    {
        var moves = movesOf(_currentStep);
        void run(int i)
        {
            _moveIndex = i;
            _moveHandedOver = false;
            if (i >= moves.Count)
            {
                onFinish();
                return;
            }
            var m = moves[i];
            if (m.functionName.Length > 0 || m.retreatHand)
                performSingleMove(m, () => run(i + 1));
            else
                whenIdle(() => performSingleMove(m, () => run(i + 1)));
        }
        run(_moveIndex);
    }

    // A scripted move starts only when the previous one has been animated and its move cycle has run.
    private void whenIdle(Action action)
    {
        if (!isAnimating && !isSwitchingPlayer && flow is not null)
        {
            action();
            return;
        }
        Tweens.delayedCall(gameObject, 0.05f, () => whenIdle(action));
    }

    private void performSingleMove(ComputerMove m, Action next)
    {
        var hand = computerHand;
        var g = flow;
        if (hand is null || g is null)
        {
            next();
            return;
        }
        if (m.tapNextCard)
        {
            showScripted(hand, Move.TapStack, next);
            return;
        }
        if (m.tapNextTable)
        {
            if (g.board.getListOfFullTables() is { Count: > 0 } full)
                showScripted(hand, Move.TapTable(BoardTopology.placePosIndex(full[0].placeIndex)), next);
            else
                next();
            return;
        }
        if (m.retreatHand)
        {
            hand.retreatHand(next);
            return;
        }
        if (m.functionName.Length > 0)
        {
            string fn = m.functionName;
            Tweens.delayedCall(gameObject, ComputerMove.kFunctionDelay, () => invoke(fn));
            next();
            return;
        }
        if (m.handIndex >= 0 && m.handIndex < TrPlayer.kHandSize && g.registry.getCharacterForID(g.currentPlayer.hand[m.handIndex]) is { } guest)
        {
            showScripted(hand, Move.Drop(guest.cardID, m.targetPosIndex), next);
            return;
        }
        if (m.handIndex >= 0)
            Log.warning("Tutorial move " + m.name + ": no guest in hand slot " + m.handIndex.ToString(CultureInfo.InvariantCulture));
        next();
    }

    // The hand shows the scripted move; at its touch the move is applied as every player's is.
    private void showScripted(ComputerHand hand, Move move, Action next) => hand.perform(move, () => playScripted(move), next);

    private void playScripted(in Move move)
    {
        _moveHandedOver = true;
        if (move.kind == MoveKind.DropGuest && cards?.guestView(move.cardID) is { } view)
            dropGuest(view, move.posIndex);
        else
            apply(move);
    }

    /// <summary>The functions a scripted move may name.</summary>
    public void invoke(string function)
    {
        switch (function)
        {
            case "enlargeFirstNote":
                note0?.enlarge(true);
                return;
            case "openMenu":
                menu?.openMenu(false);
                return;
            case "closeMenu":
                menu?.closeMenu();
                flipCards();
                return;
            case "endTutorial":
                gameOver();
                return;
            default:
                Log.warning("Unknown tutorial function " + function);
                return;
        }
    }

    // Every "Flipcard" of the current step turns about its up axis, one after the other.
    private void flipCards()
    {
        if (_currentStep is null)
            return;
        float delay = 0.5f;
        foreach (var t in _currentStep.transform.children.Where(c => c.gameObject.name == "Flipcard").ToArray())
        {
            var go = t.gameObject;
            Tweens.rotateLocal(go, t.localEulerAngles + new Vector3(0, 180f, 0), 1f).setDelay(delay);
            delay += 0.2f;
        }
    }

    public static IReadOnlyList<StickyNote> notesOf(GameObject? stepObject) =>
        stepObject is null ? [] : stepObject.getComponentsInChildren<StickyNote>(true).ToList();

    public static IReadOnlyList<ComputerMove> movesOf(GameObject? stepObject) =>
        stepObject is null ? [] : stepObject.getComponentsInChildren<ComputerMove>(true).OrderBy(m => m.name, StringComparer.Ordinal).ToList();

    // The other sprites under the note's parent (its arrows), not the notes themselves.
    private static IEnumerable<SpriteRenderer> peersOf(StickyNote note)
    {
        var parent = note.transform.parent;
        if (parent is null)
            yield break;
        foreach (var child in parent.children)
        {
            if (child.gameObject.getComponent<StickyNote>() is null && child.gameObject.getComponent<SpriteRenderer>() is { } r)
                yield return r;
        }
    }

    // ---- Leaving and the end ----

    public override void askCancelGame() => cancelGame();

    /// <summary>Asks whether to leave the tutorial; nothing is saved.</summary>
    public override void cancelGame()
    {
        if (context.isAlertOpen)
            return;
        ModalAlert.Ask(Language.Text("tutorialQuit"), () => base.cancelGame(), null);
    }

    public override void gameOver()
    {
        if (_finished)
            return;
        _finished = true;
        ModalAlert.Tell(Language.Text("tutorialDone"), () =>
        {
            LocalAchievements.report(gm.settingsStore, kAchievement);
            gm.settingsStore.setInt(kAskedForTutorialKey, 1);
            gm.settingsStore.save();
            Log.info("Analytics: tutorial_complete");
            base.gameOver();
            gm.leaveGame();
        });
    }

    // ---- Window size ----

    protected override void carryOver(LiveGame live)
    {
        int stepShown = _animating ? _stepNum : _stepNum - 1;
        int move = _moveHandedOver ? _moveIndex + 1 : _moveIndex;
        live.tutorialStep = (stepShown, move, _animating);
        Log.info("*** SIZE CHANGED (" + sceneName + ") ***");
    }

    protected override void takeOver(LiveGame live)
    {
        if (live.tutorialStep is not { } t || t.step < 0 || t.step >= step.Count)
        {
            _stepNum = Math.Max(0, live.tutorialStep?.step ?? 0);
            return;
        }
        _currentStep = step[t.step];
        _stepNum = t.step;
        if (t.changing)
        {
            // The step was coming in: its remaining moves run, then its notes fade in.
            _animating = true;
            _currentStep.setActive(true);
            foreach (var n in notesOf(_currentStep))
                n.setAlpha(0f);
            _moveIndex = t.move;
            Tweens.delayedCall(gameObject, 0.1f, () => performMoves(fadeNextIn));
            return;
        }
        _currentStep.setActive(true);
        foreach (var n in notesOf(_currentStep))
        {
            n.setAlpha(1f);
            foreach (var peer in peersOf(n))
                peer.alpha = 1f;
        }
        _stepNum = t.step + 1;
    }
}
