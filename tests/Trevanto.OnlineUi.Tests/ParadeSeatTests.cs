using Trevanto.Game.Online;
using Trevanto.Model;
using Trevanto.Online.Tests;

namespace Trevanto.OnlineUi.Tests;

/// <summary>The parade's place of the signed-in player among a match's seats.</summary>
public sealed class ParadeSeatTests
{
    private static T Sync<T>(Func<Task<T>> f) => Task.Run(f).GetAwaiter().GetResult();

    [Fact]
    public void TheSignedInPlayerIsFoundByTheUserIdTheSeatsCarry()
    {
        var server = Sync(() => LoopbackServer.StartAsync());
        using var stop = new Stopper(server);
        var d = Sync(() => Device.SignedInAsync(server.address, "Anna"));
        using var stopD = new Stopper(d);
        // The device account's id is not the user id a match's seats are written with.
        Assert.NotEqual(d.online.uid, d.online.localUserID);
        TrPlayer seat(string? id) => new(new TrGuest()) { onlineID = id };
        Assert.Equal(1, OnlineParade.LocalIndex([seat("someone-else"), seat(d.online.uid), seat(null)], d.online));
        Assert.Equal(-1, OnlineParade.LocalIndex([seat("someone-else"), seat(null)], d.online));
    }
}
