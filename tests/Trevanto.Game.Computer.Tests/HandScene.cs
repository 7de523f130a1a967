using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Hosting;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Storage;
using Trevanto.Engine.Timing;
using Trevanto.Game.App;
using Trevanto.Game.Cards;
using Trevanto.Game.Flow;
using Trevanto.Model;
using Trevanto.Model.Computer;
using Trevanto.Model.Flow;
using Trevanto.Testing;

namespace Trevanto.Game.Computer.Tests;

/// <summary>
/// The classic game scene with the computer hand on the headless host: fresh stores in a temporary
/// folder, a fixed seed, the manual clock stepped as fast as the CPU allows.
/// </summary>
public sealed class HandScene : IDisposable
{
    private const string kEmptyScene = "Empty";

    public HandScene(IReadOnlyList<SeatSetup> seats, ulong seed = 7, float moveSpeed = 1f, float frameSeconds = 1f / 60f)
    {
        folder = Path.Combine(Path.GetTempPath(), "trevanto-hand-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var logger = LoggedErrors.begin();
        world = new World(new WorldOptions { logger = logger, screenWidth = 1280, screenHeight = 960, timeProvider = new FixedTime() });
        host = new HeadlessHost(world, frameSeconds);
        var settings = new PlainPreferenceStore(Path.Combine(folder, "settings.json"), logger);
        var saves = new PlainPreferenceStore(Path.Combine(folder, "prefs.json"), logger);
        gm = GameManager.Create(world, settings, saves);
        gm.newGameSeed = () => seed;
        gm.nextSeats = seats;
        gm.askToContinue = false;
        gm.moveSpeed = moveSpeed;
        gm.onLeaveGame = () => world.scenes.loadScene(kEmptyScene);
        world.scenes.register(kEmptyScene, _ => { });
        ClassicScene.Register(world);
        host.loadScene(ClassicScene.kName);
        hand = ComputerHand.Ensure(world);
        hand.stepPlayed += s => steps.Add((s, hand.position, clock.time));
        host.step();
    }

    public string folder { get; }
    public World world { get; }
    public HeadlessHost host { get; }
    public GameManager gm { get; }
    public ComputerHand hand { get; private set; }
    public GameClock clock => world.clock;

    /// <summary>Every step the hand handed over, where the fingertip was and when.</summary>
    public List<(Move step, Vector2 at, double time)> steps { get; } = new();

    /// <summary>The hand shows the move on the road of the computer seats; the control applies it at the touch.</summary>
    public void show(in Move move, Action? finished = null) => control.computerSeats.perform(move, finished);

    public ClassicControl control => (ClassicControl)GameControl.Instance!;
    public ClassicGame game => control.game!;
    public CardManager cards => CardManager.Instance!;
    public BoardPositions positions => control.positions!;

    /// <summary>Where the chair of a position index is on screen.</summary>
    public Vector2 center(int posIndex) => positions.seatCenter(posIndex);

    /// <summary>Whether the guest's card has left its hand slot on screen (the hand carries it).</summary>
    public bool carried(Character guest, int slot) =>
        cards.guestView(guest.cardID) is { } v && Vector2.Distance(v.position, cards.handSlots[slot]) > 0.3f;
    public TrPlayer current => game.currentPlayer;
    public IReadOnlyList<string> errors => world.logger.errors;

    /// <summary>The test means to cause an error containing the text; the test fails if none comes.</summary>
    public void expectError(string fragment) => world.logger.expectError(fragment);

    /// <summary>Runs until a human may touch the cards.</summary>
    public void waitForHuman(float maxSeconds = 60f) =>
        Assert.True(host.runUntil(() => GameControl.Instance is ClassicControl { canManipulateCards: true }, maxSeconds), "no human turn came");

    /// <summary>Runs until the completion was called and the scene is idle again.</summary>
    public void runUntilDone(Func<bool> done, float maxSeconds = 30f) =>
        Assert.True(host.runUntil(() => done() && !control.isAnimating, maxSeconds), "the hand's action did not finish");

    /// <summary>The hand seats a guest of the current hand at a chair where it may sit; runs until a human may touch again.</summary>
    public Character seatGuestByHand(bool join = false)
    {
        var (guest, chair) = validSeat(join);
        bool done = false;
        show(Move.Drop(guest.cardID, chair), () => done = true);
        runUntilDone(() => done);
        waitForHuman();
        return guest;
    }

    /// <summary>A guest of the current hand and a chair where it may sit now (not a joker exchange).</summary>
    public (Character guest, int chair) validSeat(bool join = false)
    {
        var supply = game.handSupply().ToList();
        foreach (var g in supply)
        {
            for (int c = 0; c < BoardGeometry.kChairs; c++)
            {
                var r = game.board.checkPlacingAtChair(g, c, game.board.pendingGuest, supply);
                if (join && game.board.getGuestCountAtTables(game.board.tablesAtChair(c)) == 0)
                    continue;
                if (r.fits && !r.replacingJoker && game.checkAdditionalSeatingRulesFor(current, r, BoardTopology.chairPosIndex(c)))
                    return (g, BoardTopology.chairPosIndex(c));
            }
        }
        throw new InvalidOperationException("no guest can be seated");
    }

    public int handCount => current.hand.Count(id => id != 0);

    /// <summary>
    /// A seed of two human seats where, after the opening pair, the second player can join a seated guest
    /// (so that one card leaves a hand that may draw).
    /// </summary>
    public static ulong SeedWhereTheSecondPlayerCanJoin()
    {
        for (ulong seed = 7; seed < 60; seed++)
        {
            using var s = new HandScene([new SeatSetup(PlayerType.Human), new SeatSetup(PlayerType.Human)], seed);
            s.waitForHuman();
            s.seatGuestByHand();
            s.seatGuestByHand();
            s.waitForHuman();
            try
            {
                s.validSeat(join: true);
                return seed;
            }
            catch (InvalidOperationException)
            {
            }
        }
        throw new InvalidOperationException("no seed found");
    }

    /// <summary>Model and scene agree: every card counted once, views where the model puts them, scores recorded.</summary>
    public void assertConsistent()
    {
        Assert.Null(GameInvariants.check(game));
        foreach (var g in game.registry.guestStack)
        {
            int slot = Array.IndexOf(current.hand, g.cardID);
            if (slot < 0 && !g.isSeated && !g.hasState(CardState.Small))
                continue;
            var v = cards.viewFor(g);
            Assert.True(v.hasSprite && v.cardObject!.activeSelf, $"guest {g.cardID} ({g.state}) is not shown");
            var want = slot >= 0 ? cards.handSlots[slot] : positions.positionForIndex(g.posIndex);
            Assert.True(Vector2.Distance(v.position, want) < 0.05f, $"guest {g.cardID} at {v.position}, model {want}");
        }
        for (int p = 0; p < game.players.Count; p++)
            Assert.Equal(game.recordedPointsOf(p), game.players[p].score);
    }

    /// <summary>Everything of the board and hands the look-ahead could touch, as one comparable text.</summary>
    public string fingerprint()
    {
        var parts = new List<string> { "pending " + game.board.pendingGuestID };
        foreach (var t in game.registry.tableStack)
            parts.Add($"T{t.cardID}:{t.state}:{t.placeIndex}:{string.Join(',', t.guestSeats)}:{t.isFull}");
        foreach (var g in game.registry.guestStack)
            parts.Add($"G{g.cardID}:{g.state}:{g.posIndex}:{g.handSourceIndex}:{string.Join(',', g.tables)}");
        foreach (var p in game.players)
            parts.Add($"P:{string.Join(',', p.hand)}:{p.score}:{p.status}:{p.playedCardsInMove}:{p.helpUsed}:{p.moves.Count}");
        return string.Join('|', parts);
    }

    public void Dispose()
    {
        world.makeCurrent();
        world.scenes.loadSceneNow(kEmptyScene);
        foreach (var root in world.rootObjects.ToArray())
            GameObject.Destroy(root);
        host.step();
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
        LoggedErrors.check(world.logger);
    }

    private sealed class FixedTime : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => new(2026, 12, 1, 12, 0, 0, TimeSpan.Zero);
    }
}
