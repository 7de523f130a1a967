using Trevanto.Model;
using Trevanto.Model.Flow;

namespace Trevanto.Shared.Matches;

/// <summary>
/// The classic game as an online match plays it: every device must draw the same cards, so a drawn guest is never
/// put back. Every seat is an online player; the one of this device's user plays here by hand.
/// </summary>
public sealed class OnlineGame : ClassicGame
{
    public const string kOnlineSceneName = "OnlineGame";

    public OnlineGame(IReadOnlyList<TrPlayer> players, IRandomSource random, IModelLog? log = null)
        : base(players, random, log)
    {
    }

    public override string sceneName => kOnlineSceneName;

    public override bool shouldRedrawCardsToAvoidSuccessiveBar => false;

    /// <summary>The participant id of this device's user (the seat it plays); null: nobody plays here.</summary>
    public string? localParticipantId { get; set; }

    public bool isLocal(TrPlayer player) => !string.IsNullOrEmpty(localParticipantId) && player.onlineID == localParticipantId;

    public override bool localMoveAllowed(TrPlayer player) => isLocal(player);

    /// <summary>Each participant's seat is called by the name <paramref name="displayNameOf"/> gives its participant id (null or empty: unchanged).</summary>
    public void nameSeats(Func<string, string?> displayNameOf)
    {
        foreach (TrPlayer p in players)
        {
            if (p is { matchID.Length: > 0, guest: { } guest } && displayNameOf(p.matchID) is { Length: > 0 } name && guest.name != name)
                guest.name = name;
        }
    }

    /// <summary>
    /// The local seat wears the user's online character (<paramref name="country"/> None: the seat's own) and the
    /// hash of the user's picture address (null: unchanged), so that other devices notice a new picture.
    /// </summary>
    public void dressLocalSeat(CountryType country, GenderType gender, int? avatarUrlHash)
    {
        foreach (TrPlayer p in players)
        {
            if (!isLocal(p))
                continue;
            if (avatarUrlHash is { } hash)
                p.storedAvatarUrlHash = hash;
            if (country != CountryType.None && p.guest is { } guest)
            {
                guest.country = country;
                guest.gender = gender;
            }
        }
    }

    public override bool helpPossible(TrPlayer player) => isLocal(player) && player.helpCount > 0 && player.playedCardsInMove == 0;

    public override bool canManipulateCards => !blockNewMove && !isGameOver && isLocal(currentPlayer);
}
