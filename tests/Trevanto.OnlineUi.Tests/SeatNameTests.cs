using Trevanto.Game.Display;
using Trevanto.Game.Flow;
using Trevanto.Game.Online;
using Trevanto.Online.Flow;
using Trevanto.Online.Platform;
using Trevanto.Online.Tests;

namespace Trevanto.OnlineUi.Tests;

/// <summary>A seat taken by automatching is called by its player's name on the other table once the match lists them.</summary>
public sealed class SeatNameTests
{
    private static T Sync<T>(Func<Task<T>> f) => Task.Run(f).GetAwaiter().GetResult();

    [Fact]
    public void AJoinersSeatShowsTheirNameAndCharacterOnceTheyPlayed()
    {
        using var pair = new SignedInPair(realGame: true);
        var (server, f, b) = pair;

        // Anna's quick match: the free seat has no name yet.
        var open = Sync(() => f.online.quickMatch(1));
        Assert.True(f.run(OnlineSession.playMatch(open)));
        f.waitFor(OnlineSession.kOnlineGameScene);
        var control = f.world.findObjectsOfType<OnlineGameControl>().Single();
        EndedEarlyTests.annaPlays(f, control);
        var seat = f.world.findObjectsOfType<PlayerHandBoard>().Single(h => h.player is { } p && string.IsNullOrEmpty(p.matchID));

        // Berta joins the seat with the character she chose and plays her turn.
        var joined = Sync(() => b.online.quickMatch(1));
        Assert.Equal(open.id, joined.id);
        var flow = OnlineMatchFlow.Start(Sync(() => b.online.openMatch(joined))!, b.log, 9)!;
        Assert.True(flow.setPlayerToMyParticipant());
        flow.game.currentPlayer.guest!.country = Trevanto.Model.CountryType.Cuba;
        flow.game.currentPlayer.guest.gender = Trevanto.Model.GenderType.Male;
        LobbyTests.playMyTurn(flow);
        Assert.Equal(CallResult.Ok, Sync(() => b.online.passTurn(flow.state, flow.handOver()!)));

        // Anna's table replays it: the seat reads "Berta" and wears her character.
        Assert.True(f.until(() => control.isMyTurn && !control.isAnimating, 60f), "Berta's turn was not replayed");
        Assert.True(f.until(() => seat.nameLabel!.text == "Berta", 5f), "the seat is called " + seat.nameLabel!.text);
        Assert.Equal(Trevanto.Model.Character.CharacterSpriteName(Trevanto.Model.CountryType.Cuba, Trevanto.Model.GenderType.Male), seat.character!.spriteName);
    }
}
