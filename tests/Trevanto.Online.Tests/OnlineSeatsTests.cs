/*
 * Checks that an online game changes the look of the local seat alone, and renames only those
 * seats for which a name is given. Both tests start from the same two-seat table.
 */
using Trevanto.Model;
using Trevanto.Shared.Matches;

namespace Trevanto.Online.Tests;

/// <summary>The online game's own changes of its seats: the local seat's look and the participants' names.</summary>
public class OnlineSeatsTests
{
    private static (OnlineGame game, TrPlayer mine, TrPlayer theirs) Table()
    {
        // The id also serves as the guest's name, which is why an unnamed seat can later be
        // checked as "anna".
        TrPlayer seat(string id, CountryType country) => new(new TrGuest(PlayerType.Online, PlayerSkill.Medium, country, GenderType.Male, id)) { onlineID = id, matchID = id };
        TrPlayer mine = seat("anna", CountryType.Italy), theirs = seat("berta", CountryType.Spain);
        // localParticipantId is matched with a seat's id and so makes Anna's the local seat.
        var game = new OnlineGame([mine, theirs], new SeededRandomSource(3)) { localParticipantId = "anna" };
        return (game, mine, theirs);
    }

    [Fact]
    public void OnlyTheLocalSeatWearsTheUsersCharacterAndPictureHash()
    {
        var (game, mine, theirs) = Table();
        game.dressLocalSeat(CountryType.Cuba, GenderType.Female, 77);
        Assert.Equal((CountryType.Cuba, GenderType.Female, 77), (mine.guest!.country, mine.guest.gender, mine.storedAvatarUrlHash));
        Assert.Equal((CountryType.Spain, GenderType.Male, 0), (theirs.guest!.country, theirs.guest.gender, theirs.storedAvatarUrlHash));

        // No character of the user's own and no hash: the seat keeps what it has.
        game.dressLocalSeat(CountryType.None, GenderType.None, null);
        // None and null mean no change, so the values set by the first call must still be there.
        Assert.Equal((CountryType.Cuba, GenderType.Female, 77), (mine.guest.country, mine.guest.gender, mine.storedAvatarUrlHash));
    }

    [Fact]
    public void SeatsAreCalledByTheirParticipantsNamesWhereTheRecordGivesOne()
    {
        var (game, mine, theirs) = Table();
        // An empty name keeps the old one: Anna's seat stays "anna" while Berta's changes.
        game.nameSeats(id => id == "berta" ? "Berta B." : "");
        Assert.Equal(("anna", "Berta B."), (mine.guest!.name, theirs.guest!.name));
    }
}
