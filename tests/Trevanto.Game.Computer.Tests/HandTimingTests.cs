using System.Numerics;
using Trevanto.Game.App;
using Trevanto.Model;
using Trevanto.Model.Computer;
using Trevanto.Model.Flow;

namespace Trevanto.Game.Computer.Tests;

/// <summary>Durations on the manual clock: a distance d takes d·m/W, never less than the operation's floor.</summary>
public class HandTimingTests
{
    private const float kFrame = 1f / 240f;

    private static HandScene scene(float moveSpeed) =>
        new([new SeatSetup(PlayerType.Human), new SeatSetup(PlayerType.Human)], moveSpeed: moveSpeed, frameSeconds: kFrame);

    private static void place(ComputerHand hand, Vector2 p) =>
        hand.handSprite!.transform.position = new Vector3(p, ComputerHand.kHandZ);

    [Theory]
    [InlineData(1f, 0.5f, 0.5f)]        // half the screen width at m = 1
    [InlineData(1f, 0.001f, 0.2f)]      // nearly no way: the floor
    [InlineData(1.79f, 0.5f, 0.895f)]
    [InlineData(0.4f, 0.25f, 0.2f)]     // 0.1 s by distance, the floor does not scale
    [InlineData(0.4f, 1f, 0.4f)]
    public void HandMovementTakesTheDistanceOverTheScreenWidthTimesTheMoveSpeed(float m, float widths, float expected)
    {
        using var s = scene(m);
        s.waitForHuman();
        float w = s.world.mainCamera.viewWidth;
        var from = new Vector2(-w / 2f + 1f, 0f);
        place(s.hand, from);
        double start = s.clock.time, end = -1;
        s.hand.moveHandTo(from + new Vector2(w * widths, 0f), () => end = s.clock.time);
        Assert.True(s.host.runUntil(() => end >= 0, 5f));
        Assert.InRange(end - start, expected - 1e-4, expected + kFrame + 1e-4);
    }

    [Theory]
    [InlineData(0.4f)]
    [InlineData(1f)]
    [InlineData(1.79f)]
    public void ReachingAndCarryingACardFollowTheMoveSpeed(float m)
    {
        using var s = scene(m);
        s.waitForHuman();
        var (guest, chair) = s.validSeat();
        int slot = Array.IndexOf(s.current.hand, guest.cardID);
        var card = s.cards.handSlots[slot];
        place(s.hand, card);
        double start = s.clock.time, pickedUp = -1;
        bool done = false;
        s.show(Move.Drop(guest.cardID, chair), () => done = true);
        Assert.True(s.host.runUntil(() => s.hand.shape == HandShape.Pointing, 5f));
        pickedUp = s.clock.time;
        Assert.True(s.host.runUntil(() => done, 10f));
        double dropped = s.steps[^1].time;

        // Reaching a card the hand already touches takes the carrying floor 0.2·m.
        Assert.InRange(pickedUp - start, 0.2 * m - 1e-4, 0.2 * m + 2 * kFrame + 1e-4);
        // Then 0.1·m before the carry starts, and the carry itself takes max(d·m/W, 0.2·m).
        float w = s.world.mainCamera.viewWidth;
        double carry = 0.1 * m + Math.Max(Vector2.Distance(card, s.center(chair)) * m / w, 0.2 * m);
        Assert.InRange(dropped - pickedUp, carry - kFrame - 1e-4, carry + 2 * kFrame + 1e-4);
    }

    [Fact]
    public void HelpMovesTakeAtLeastTheShortTimeWhateverTheMoveSpeed()
    {
        using var s = scene(0.4f);
        s.waitForHuman();
        var button = Display.FunctionMenu.Instance!.fctMenuButton!.transform.position;
        var start = s.clock.time;
        s.show(Move.Help);
        Assert.True(s.host.runUntil(() => Display.FunctionMenu.IsOpen, 5f));
        // m seconds to (x of the menu button + 1, 0), then max(d·m/W, 0.25) onto the button: here the short time.
        Assert.InRange(s.clock.time - start, 0.4 + 0.25 - 1e-4, 0.4 + 0.25 + 2 * kFrame + 1e-4);
        Assert.True(Vector2.Distance(s.hand.position, new Vector2(button.X, button.Y)) < 0.01f);
    }

    [Theory]
    [InlineData("stack", 0.4f)]
    [InlineData("stack", 1.79f)]
    [InlineData("table", 0.4f)]
    [InlineData("table", 1.79f)]
    public void TapsShowTheirShapesAndTouchAtTheirTimes(string target, float m)
    {
        using var s = new HandScene([new SeatSetup(PlayerType.Human), new SeatSetup(PlayerType.Human)], HandScene.SeedWhereTheSecondPlayerCanJoin(),
            moveSpeed: m, frameSeconds: kFrame);
        s.waitForHuman();
        Vector2 tapAt;
        int tapIndex = BoardTopology.placePosIndex(5);
        if (target == "stack")
        {
            // A lone guest and its partner end the first turn; the next player joins them and may then draw.
            s.seatGuestByHand();
            s.seatGuestByHand();
            s.waitForHuman();
            s.seatGuestByHand(join: true);
            Assert.True(s.game.canDrawGuest);
            tapAt = s.cards.guestStackPosition;
        }
        else
        {
            tapAt = s.positions.tablePlacePosition(5);   // no table is full: the tap is handed over as it is
        }
        float w = s.world.mainCamera.viewWidth;
        var from = tapAt + new Vector2(-w * 0.3f, 0.5f);
        place(s.hand, from);
        int stepsBefore = s.steps.Count;
        double start = s.clock.time, done = -1;
        var shapes = new List<(HandShape shape, double at)> { (s.hand.shape, 0) };
        s.show(target == "stack" ? Move.TapStack : Move.TapTable(tapIndex), () => done = s.clock.time - start);
        Assert.True(s.host.runUntil(() =>
        {
            if (shapes[^1].shape != s.hand.shape)
                shapes.Add((s.hand.shape, s.clock.time - start));
            return done >= 0 && !s.hand.isActing && s.clock.time - start > 3.0 * m + 1.0;
        }, 10f));

        float f = 0.2f * m;
        double t = Math.Max(Vector2.Distance(from, tapAt) * m / w, f);
        // stack: Tipping at max(t - 0.1, 0.05), the tap 0.1·m after arrival, Opened 0.1·m later, then a lift-off over f.
        // table: Tipping at t + 0.2, a lift-off over f, 0.2·m, the way over t, the tap; 0.2·m, a lift-off over f, Opened.
        double tipping = target == "stack" ? Math.Max(t - 0.1, 0.05) : t + 0.2;
        double tap = target == "stack" ? t + 0.1 * m : f + 0.2 * m + t;
        double opened = target == "stack" ? tap + 0.1 * m : tap + 0.2 * m + f;
        var step = s.steps[stepsBefore];
        Assert.Equal(target == "stack" ? Move.TapStack : Move.TapTable(tapIndex), step.step);
        Assert.True(Vector2.Distance(step.at, tapAt) < 0.01f, "the tap lands on its target");
        Assert.InRange(step.time - start, tap - 1e-4, tap + 4 * kFrame + 1e-4);
        Assert.InRange(done, tap - 1e-4, tap + 4 * kFrame + 1e-4);
        var tip = shapes.First(x => x.shape == HandShape.Tipping);
        Assert.InRange(tip.at, tipping - 1e-4, tipping + 2 * kFrame + 1e-4);
        var open = shapes.Last();
        Assert.Equal(HandShape.Opened, open.shape);
        Assert.InRange(open.at, opened - 1e-4, opened + 6 * kFrame + 1e-4);   // each chained stage may end a frame late
        Assert.Equal(3, shapes.Count);
        if (target == "table") // after a stack tap that fills the hand the turn passes and the hand goes home
            Assert.True(Vector2.Distance(s.hand.position, tapAt + new Vector2(ComputerHand.kTapOffset, -ComputerHand.kTapOffset)) < 0.01f);
    }
}
