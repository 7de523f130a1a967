using Trevanto.Model;

namespace Trevanto.Formats.Online;

/// <summary>The application manager's players, as giving up an online seat needs them.</summary>
public interface ILocalGamePlayers
{
    /// <summary>The player at <paramref name="index"/>, or null when there is none.</summary>
    TrPlayer? playerAt(int index);

    /// <summary>Steps the current player index one seat back.</summary>
    void setPreviousPlayerIndex();
}
