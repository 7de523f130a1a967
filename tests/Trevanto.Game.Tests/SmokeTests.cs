/*
 * Starts a game with two human players, checks the guest and table supplies, then drags one guest
 * to a valid chair and expects it seated in a consistent game.
 */
using Trevanto.Game.App;
using Trevanto.Model;

namespace Trevanto.Game.Tests;

public class SmokeTests
{
    [Fact]
    public void TwoHumansDealAndSeatAGuest()
    {
        using var f = new SceneFixture([new(PlayerType.Human), new(PlayerType.Human)]);
        f.waitForHuman();
        Assert.Equal(90, f.game.registry.guestSupplyCount);
        Assert.Equal(12, f.game.registry.tableSupplyCount);
        f.assertConsistent();
        var (g, chair) = f.validSeat()!.Value;
        f.drag(f.slotOf(g), chair);
        f.waitForHuman();
        f.assertConsistent();
        Assert.True(g.isSeated);
    }
}
