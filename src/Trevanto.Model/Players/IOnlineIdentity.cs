namespace Trevanto.Model;

/// <summary>The user signed in to the game service, as far as player records need it.</summary>
public interface IOnlineIdentity
{
    /// <summary>Game-service user id of the signed-in user; null or empty when nobody is signed in.</summary>
    string? localUserID { get; }

    int avatarUrlHash { get; set; }

    bool useAvatar { get; set; }
}
