using System.Globalization;
using System.Text;

namespace Trevanto.Model.Flow;

/// <summary>
/// A one-line summary of a game's whole state (end, turns, scores, bar, and a digest of every card's
/// place, position and order in its stack): two games that end alike print the same line, whether they
/// ran with views or without.
/// </summary>
public static class GameFingerprint
{
    public static string Of(GameFlow game)
    {
        var c = CultureInfo.InvariantCulture;
        ulong h = 14695981039346656037UL;
        void mix(int v)
        {
            unchecked
            {
                h ^= (uint)v;
                h *= 1099511628211UL;
            }
        }
        foreach (Character g in game.registry.guestStack)
        {
            mix(g.cardID);
            mix((int)g.state);
            mix(g.posIndex);
        }
        foreach (Table t in game.registry.tableStack)
        {
            mix(t.cardID);
            mix((int)t.state);
            mix(t.placeIndex);
        }
        foreach (TrPlayer p in game.players)
        {
            foreach (int id in p.hand)
                mix(id);
        }
        var sb = new StringBuilder();
        sb.Append("end ").Append(game.gameOverReason.ToString());
        sb.Append(", turns ").Append(game.globalMoveCount.ToString(c));
        sb.Append(", scores ").Append(string.Join(",", game.players.Select(p => p.score.ToString(c))));
        sb.Append(", bar ").Append(game.bar.barCount.ToString(c));
        sb.Append(", cards ").Append(h.ToString("x16", c));
        return sb.ToString();
    }
}
