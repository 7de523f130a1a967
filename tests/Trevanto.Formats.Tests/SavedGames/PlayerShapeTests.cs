/*
 * Spoils one player of a full sample list per case, writes the list as a single part and expects
 * the reader to give null for the whole part, not a list without the bad player.
 */
using Trevanto.Formats.SavedGames;
using Trevanto.Formats.Tests.Fixtures;
using Trevanto.Model;

namespace Trevanto.Formats.Tests.SavedGames;

/// <summary>Players the game could not use are refused at reading, not handed on to crash later.</summary>
public class PlayerShapeTests
{
    public static TheoryData<string> Damages() => new() { "null player", "null hand", "short hand", "null moves", "null move" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void UnusablePlayersMakeThePartUnreadable(string damage)
    {
        List<TrPlayer> players = SampleGames.Full().players;
        switch (damage)
        {
            case "null player":
                players[1] = null!;
                break;
            case "null hand":
                players[0].hand = null!;
                break;
            case "short hand":
                players[0].hand = [1, 2, 3];
                break;
            case "null moves":
                players[2].moves = null!;
                break;
            // Handles "null move", and would also take any name added to Damages without a case of
            // its own.
            default:
                players[2].moves.Insert(0, null!);
                break;
        }
        var writer = new GameStateSerializer();
        writer.serialize(players);
        var log = new ListLog();
        Assert.Null(new GameStateSerializer(writer.data, log).deserialize());
        // A refused part is logged with the same line as a reader that has no data at all.
        Assert.Equal(["W Game state deserializer not initialized"], log.lines);
    }
}
