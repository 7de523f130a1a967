/*
 * Runs a complete game scene without a window and plays it by touch, so tests can go through real
 * turns. The constructor builds world, host, stores and game manager, sets the manager's options
 * and only then loads the scene; disposing empties the world and checks the log. Tests wait for a
 * turn, then play it with playHumanTurn, which finds a legal seat in the model, drags the card
 * there on screen and lets the frames run. assertConsistent compares the views with the model
 * afterwards. Scene managers are reached through static instances that depend on the current
 * world, so the accessors make this world current first.
 */
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Hosting;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Storage;
using Trevanto.Formats.SavedGames;
using Trevanto.Game.App;
using Trevanto.Game.Cards;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Flow;
using Trevanto.Model;
using Trevanto.Model.Flow;
using Trevanto.Testing;

namespace Trevanto.Game.Tests;

/// <summary>
/// A real classic game scene on the headless host: fresh stores in a temporary folder, a fixed seed,
/// the manual clock stepped as fast as the CPU allows.
/// </summary>
public sealed class SceneFixture : IDisposable
{
    public const string kEmptyScene = "Empty";

    private readonly bool _ownsFolder;

    /// <summary>
    /// A given dataFolder stays the caller's and is not deleted, so a test can plant files before
    /// the scene starts and read them after it ends. Without one the fixture makes a folder and
    /// removes it.
    /// </summary>
    public SceneFixture(IReadOnlyList<SeatSetup> seats, ulong seed = 7, string? dataFolder = null, bool askToContinue = false,
        int width = 1280, int height = 960, float moveSpeed = 1f, GameMode mode = GameMode.Classic, string? scene = null, bool hints = false)
    {
        _ownsFolder = dataFolder is null;
        folder = dataFolder ?? Path.Combine(Path.GetTempPath(), "trevanto-game-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var logger = LoggedErrors.begin();
        world = new World(new WorldOptions { logger = logger, screenWidth = width, screenHeight = height,
            timeProvider = new FixedTime() });
        // Each step is a sixtieth of a second of game time, so runFor(2f) stands for about 120
        // frames however fast they are computed.
        host = new HeadlessHost(world, 1f / 60f);
        settings = new PlainPreferenceStore(Path.Combine(folder, "settings.json"), logger);
        saves = new PlainPreferenceStore(Path.Combine(folder, "prefs.json"), logger);
        gm = GameManager.Create(world, settings, saves);
        // The same seed comes back for each new game, so a second game in one fixture starts from
        // the same seed too.
        gm.newGameSeed = () => seed;
        gm.nextSeats = seats;
        gm.askToContinue = askToContinue;
        gm.moveSpeed = moveSpeed;
        // Leaving and finishing are counted and lead to the empty scene, so a test can tell which
        // way a game ended without needing a menu scene.
        gm.onLeaveGame = () => { left++; world.scenes.loadScene(kEmptyScene); };
        gm.onGameFinished = () => { finished++; world.scenes.loadScene(kEmptyScene); };
        world.scenes.register(kEmptyScene, _ => { });
        ClassicScene.Register(world);
        this.mode = mode;
        // Static state that outlives the fixture, so it is set each time, also to false, lest the
        // value of an earlier test carry over.
        Display.Hint.Enabled = hints;
        // Comes last because the scene starts with the seats, seed and speed set above. A scene
        // name given explicitly wins over the mode, but savedState still goes by the mode.
        host.loadScene(scene ?? GameModes.SceneName(mode));
    }

    public GameMode mode { get; }

    public string folder { get; }
    public World world { get; }
    public HeadlessHost host { get; }
    public GameManager gm { get; }
    public PlainPreferenceStore settings { get; }
    public PlainPreferenceStore saves { get; }
    public int left { get; private set; }
    public int finished { get; private set; }

    // The scene's managers of this fixture's world, also after another world was stepped.
    public ClassicControl control => (ClassicControl)anyControl;
    /// <summary>
    /// Goes through a cast to ClassicControl and throws in a scene with another kind of control;
    /// use anyControl or flow there.
    /// </summary>
    public ClassicGame game => control.game!;
    public GameControl anyControl => inWorld(() => GameControl.Instance!);
    public GameFlow flow => anyControl.flow!;
    public BoardPositions positions => anyControl.positions!;
    public CardManager cards => inWorld(() => CardManager.Instance!);

    private T inWorld<T>(Func<T> get)
    {
        // The world stays current after the call, so static lookups that follow also see this one.
        world.makeCurrent();
        return get();
    }
    public TrPlayer current => flow.currentPlayer;

    /// <summary>Runs until the game has started and no step is animating.</summary>
    public void waitIdle(float maxSeconds = 30f)
    {
        // Three situations count as idle: a human may touch the cards, the game is over, or a
        // robot is on turn with neither an animation nor a change of player running. Without the
        // last, a robot's turn would have to end before the wait could.
        Assert.True(host.runUntil(() => GameControl.Instance is { } c && c.flow is { gameStarted: true }
            && (c.canManipulateCards || c.isGameOver || (c.flow.currentPlayer.guest?.type == PlayerType.Robot && !c.isAnimating && !c.isSwitchingPlayer)), maxSeconds),
            "scene did not become idle");
    }

    /// <summary>Runs until a human may touch the cards.</summary>
    public void waitForHuman(float maxSeconds = 60f) =>
        Assert.True(host.runUntil(() => GameControl.Instance is { canManipulateCards: true }, maxSeconds), "no human turn came");

    public void drag(Vector2 from, Vector2 to)
    {
        host.pointerDown(new Vector3(from, 0));
        var steps = 6;
        // Six moves in equal parts: the third is at 3/6, halfway, and the sixth exactly on the
        // target before the release. The cast to float matters, as whole-number division would
        // give 0 for the first five.
        for (int i = 1; i <= steps; i++)
            host.pointerMove(new Vector3(Vector2.Lerp(from, to, i / (float)steps), 0));
        host.pointerUp(new Vector3(to, 0));
    }

    public void tap(Vector2 p) => host.tap(new Vector3(p, 0));

    public void answer(bool yes)
    {
        // Waits for an enabled button, not just for a dialog, so the click does not come too
        // early.
        Assert.True(host.runUntil(() => ModalAlert.Current is { } a && a.button1?.isEnabled == true || ModalAlert.Current?.singleButton?.isEnabled == true, 5f));
        // A visible single button is clicked whatever the answer; yes and no matter only for
        // dialogs with two buttons.
        var a = ModalAlert.Current!;
        (a.singleButton is { } s && s.gameObject.activeSelf ? s : yes ? a.button1! : a.button2!).simulateClick();
        host.step(2);
    }

    /// <summary>A guest of the current hand and a chair where it may sit now (null when none).</summary>
    public (Character guest, Vector2 chair)? validSeat(bool joinOnly = true)
    {
        var supply = flow.handSupply().ToList();
        // joinOnly is a preference, not a limit: chairs at tables with guests are tried first,
        // then a second pass accepts any chair. With false there is only that second pass.
        foreach (bool join in joinOnly ? new[] { true, false } : new[] { false })
        {
            foreach (var g in supply)
            {
                for (int c = 0; c < BoardGeometry.kChairs; c++)
                {
                    var r = flow.board.checkPlacingAtChair(g, c, flow.board.pendingGuest, supply);
                    // Seats must pass both the board's check and the additional rules for the
                    // current player; placements that would replace a joker are left out.
                    if (!r.fits || r.replacingJoker || !flow.checkAdditionalSeatingRulesFor(current, r, BoardTopology.chairPosIndex(c)))
                        continue;
                    if (join && flow.board.getGuestCountAtTables(flow.board.tablesAtChair(c)) == 0)
                        continue;
                    return (g, positions.chairCenter(c));
                }
            }
        }
        return null;
    }

    /// <summary>Replaces every full table by tapping it while a table card waits.</summary>
    public void replaceTables()
    {
        // The list of full tables is fetched again in each round, as the replacement before
        // changed the board. The limit of six rounds keeps a tap without effect from looping
        // forever.
        for (int i = 0; i < 6 && flow.nextTableCard is not null && !flow.isGameOver; i++)
        {
            var full = flow.board.getListOfFullTables();
            if (full.Count == 0)
                break;
            tap(positions.tablePlacePosition(full[0].placeIndex));
            host.runFor(2f);
        }
    }

    /// <summary>A human's whole turn by touch: one or two guests to chairs (or one to the bar), tables replaced, hand refilled.</summary>
    public void playHumanTurn()
    {
        waitForHuman();
        int seat = flow.currentPlayerIndex;
        // The seat noted above tells whether the turn has passed on, since seating a guest may
        // already end it or the game.
        for (int k = 0; k < 2 && flow.currentPlayerIndex == seat && !flow.isGameOver; k++)
        {
            // A second guest is played only while one is pending on the board.
            if (k == 1 && flow.board.pendingGuestID == 0)
                break;
            if (validSeat() is not { } m)
                break;
            drag(slotOf(m.guest), m.chair);
            host.runFor(2f);
            replaceTables();
        }
        // The bar is the way out when no guest could be seated in this turn; the bar's count
        // serves as the index of the target place.
        if (current.playedCardsInMove == 0 && flow.currentPlayerIndex == seat && !flow.isGameOver && flow.handSupply().Count > 0)
        {
            drag(slotOf(flow.handSupply()[0]), Bar.BarManager.Instance!.barPositionAtIndex(flow.bar.barCount));
            host.runFor(2f);
        }
        // Taps the guest stack whenever the cards may be touched and otherwise just lets time
        // pass, for up to 6 × 1.5 = 9 seconds.
        for (int i = 0; i < 6 && flow.currentPlayerIndex == seat && !flow.isGameOver; i++)
        {
            if (anyControl.canManipulateCards)
                tap(cards.guestStackPosition);
            host.runFor(1.5f);
        }
        // Returns after ten more seconds at most, whether or not the turn has passed; a test that
        // depends on the change has to check it.
        host.runUntil(() => flow.isGameOver || flow.currentPlayerIndex != seat, 10f);
    }

    /// <summary>A human's turn as <see cref="playHumanTurn"/>, with a look after each second of it; full tables wait a moment before their tap.</summary>
    public void playHumanTurnWatching(Action look)
    {
        waitForHuman();
        int seat = flow.currentPlayerIndex;
        for (int k = 0; k < 2 && flow.currentPlayerIndex == seat && !flow.isGameOver; k++)
        {
            if (k == 1 && flow.board.pendingGuestID == 0)
                break;
            // The first guest may take any chair, the second looks first for one at an occupied
            // table.
            if (validSeat(joinOnly: k == 1) is not { } m)
                break;
            drag(slotOf(m.guest), m.chair);
            // The look is taken after each of the three seconds following a drag, before full
            // tables are tapped, so it also sees them while they wait.
            for (int s = 0; s < 3; s++)
            {
                host.runFor(1f);
                look();
            }
            replaceTables();
        }
        for (int i = 0; i < 8 && flow.currentPlayerIndex == seat && !flow.isGameOver; i++)
        {
            if (anyControl.canManipulateCards)
                tap(cards.guestStackPosition);
            host.runFor(1.5f);
        }
        // Unlike in playHumanTurn, the bar is tried only after the taps on the stack.
        if (flow.currentPlayerIndex == seat && !flow.isGameOver && flow.handSupply().Count > 0 && current.playedCardsInMove == 0)
        {
            drag(slotOf(flow.handSupply()[0]), Bar.BarManager.Instance!.barPositionAtIndex(flow.bar.barCount));
            host.runFor(2f);
            for (int i = 0; i < 6 && flow.currentPlayerIndex == seat && !flow.isGameOver; i++)
            {
                tap(cards.guestStackPosition);
                host.runFor(1.5f);
            }
        }
        host.runUntil(() => flow.isGameOver || flow.currentPlayerIndex != seat, 10f);
    }

    /// <summary>
    /// The guest must be in the current player's hand; otherwise the search gives -1, which is no
    /// slot.
    /// </summary>
    public Vector2 slotOf(Character g) => cards.handSlots[Array.IndexOf(current.hand, g.cardID)];

    /// <summary>The scene shows what the model holds: every guest and table where the model puts it, all counted.</summary>
    public void assertConsistent()
    {
        Assert.Null(GameInvariants.check(flow));
        int shown = 0;
        foreach (var g in flow.registry.guestStack)
        {
            var v = cards.viewFor(g);
            bool visible = v.hasSprite && v.cardObject!.activeSelf;
            bool inCurrentHand = Array.IndexOf(current.hand, g.cardID) >= 0;
            // Only the current player's hand is shown. A guest in another hand must be hidden,
            // unless it is seated or has the Small state.
            bool expected = g.place == CardState.OnBoard && (inCurrentHand || g.isSeated || g.hasState(CardState.Small));
            Assert.True(expected == visible, $"guest {g.cardID} ({g.state}) visible {visible}, expected {expected}");
            if (visible)
            {
                shown++;
                // For a card in the current hand the slot decides, for any other visible guest the
                // position index from the model.
                var want = inCurrentHand ? cards.handSlots[Array.IndexOf(current.hand, g.cardID)] : positions.positionForIndex(g.posIndex);
                Assert.True(Vector2.Distance(v.position, want) < 0.05f, $"guest {g.cardID} at {v.position}, model {want}");
            }
        }
        // Each standing table is shown at its place and no other; the waiting table card, if any, at the table stack;
        // the 24 tables stand, wait, lie in the stack or were cleared.
        var tables = flow.registry.tableStack;
        int standing = 0;
        for (int place = 0; place < BoardGeometry.kTablePlaces; place++)
        {
            if (flow.board.tableAtPlace(place) is not { } t)
                continue;
            standing++;
            var at = cards.viewFor(t).position;
            Assert.True(Vector2.Distance(at, positions.tablePlacePosition(place)) < 0.05f, $"table {t.cardID} at {at}, model place {place}");
        }
        // Standing tables are counted by place and by their own state; a table at two places, or
        // one standing without a place, makes the counts differ.
        Assert.Equal(tables.Count(t => t.isStanding), standing);
        Assert.Equal(standing, cards.shownTableCount);
        if (flow.nextTableCard is { } waiting)
        {
            var v = cards.viewFor(waiting);
            Assert.True(v.hasSprite && v.cardObject!.activeSelf, $"waiting table card {waiting.cardID} not shown");
            Assert.True(Vector2.Distance(v.position, cards.tableStackPosition) < 0.05f, $"waiting table card {waiting.cardID} at {v.position}");
        }
        int inStack = tables.Count(t => t.place == CardState.InStack);
        int cleared = tables.Count(t => t.place == CardState.Inactive);
        // For example 10 standing, 1 waiting, 12 in the stack and 1 cleared make 24.
        Assert.Equal(24, standing + (flow.nextTableCard is null ? 0 : 1) + inStack + cleared);
        Assert.Equal(100, flow.registry.guestStack.Count);
        Assert.Equal(24, flow.registry.tableStack.Count);
        // Guards against a scene that shows no guests at all.
        Assert.True(shown > 0);
        Assert.Equal(current.score, Display.ScoreBoard.Instance!.shownScore);
        for (int p = 0; p < flow.players.Count; p++)
            Assert.Equal(flow.recordedPointsOf(p), flow.players[p].score);
    }

    /// <summary>
    /// Read through the service's view of the saves, so a save the writer has not finished yet is
    /// found as well.
    /// </summary>
    public GameState? savedState => GameState.CreateFromGamemode(GameModes.SceneName(mode), gm.savedGames);

    public IReadOnlyList<string> errors => world.logger.errors;

    /// <summary>The test means to cause an error containing the text; the test fails if none comes.</summary>
    public void expectError(string fragment) => world.logger.expectError(fragment);

    /// <summary>Errors containing the text may come; no others may.</summary>
    public void allowError(string fragment) => world.logger.allowError(fragment);

    public void Dispose()
    {
        world.makeCurrent();
        world.scenes.loadSceneNow(kEmptyScene);
        // Walks over a copy, so destroying objects cannot disturb the loop.
        foreach (var root in world.rootObjects.ToArray())
            GameObject.Destroy(root);
        host.step();
        if (_ownsFolder)
        {
            // A folder that cannot be deleted, for instance because a file in it is in use, does
            // not fail the test.
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
        // Checked last, so errors logged during the teardown count too and a failing check leaves
        // nothing standing.
        LoggedErrors.check(world.logger);
    }

    /// <summary>A fixed calendar time for dates in high scores.</summary>
    private sealed class FixedTime : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => new(2026, 12, 1, 12, 0, 0, TimeSpan.Zero);
    }
}
