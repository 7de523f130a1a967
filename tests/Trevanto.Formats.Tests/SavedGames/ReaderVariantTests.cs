using System.Text;
using Trevanto.Formats.Nrbf;
using Trevanto.Formats.SavedGames;
using Trevanto.Formats.Tests.Fixtures;
using Trevanto.Formats.Tests.Hostile;
using Trevanto.Model;

namespace Trevanto.Formats.Tests.SavedGames;

/// <summary>Legal shapes other writers may use for the same records.</summary>
public class ReaderVariantTests
{
    private static byte[] PlayersPart(out List<TrPlayer> players)
    {
        players = SampleGames.Full().players;
        players.RemoveAt(3); // three players in a list of capacity 4: one trailing null
        players.RemoveAt(2); // two: a run of two nulls
        var writer = new GameStateSerializer();
        writer.serialize(players);
        return writer.data;
    }

    private static int Find(byte[] data, byte[] pattern)
    {
        for (int i = 0; i + pattern.Length <= data.Length; i++)
        {
            if (data.AsSpan(i, pattern.Length).SequenceEqual(pattern))
                return i;
        }
        return -1;
    }

    private static byte[] Replace(byte[] data, int at, int count, byte[] with) =>
        [.. data.AsSpan(0, at), .. with, .. data.AsSpan(at + count)];

    private static List<TrPlayer> Read(byte[] part)
    {
        var reader = new GameStateSerializer(part);
        return Assert.IsType<List<TrPlayer>>(reader.deserialize());
    }

    private static void AssertSamePlayers(List<TrPlayer> expected, List<TrPlayer> actual)
    {
        var a = new GameStateSerializer();
        a.serialize(expected);
        var b = new GameStateSerializer();
        b.serialize(actual);
        Assert.Equal(a.data, b.data);
    }

    [Theory]
    [InlineData("single nulls")]
    [InlineData("long null record")]
    public void NullRunsInAnyForm(string form)
    {
        byte[] part = PlayersPart(out List<TrPlayer> players);
        int items = Find(part, [0x04, 0x08, .. Encoding.UTF8.GetBytes("TrPlayer"), 0x02, 0x00, 0x00, 0x00]);
        int run = items + 14 + 10; // after the array's type info and the two player references
        Assert.Equal([0x0D, 0x02], part[run..(run + 2)]);
        byte[] variant = form == "single nulls"
            ? Replace(part, run, 2, [0x0A, 0x0A])
            : Replace(part, run, 2, [0x0E, 0x02, 0x00, 0x00, 0x00]);
        AssertSamePlayers(players, Read(variant));
    }

    [Fact]
    public void LibraryRecordsBeforeAnyValue()
    {
        byte[] part = PlayersPart(out List<TrPlayer> players);
        byte[] extra = Payload.Header().library(900).bytes[17..];
        // Before the first full enum record (a value nested in a player) and before the end record.
        int enumRecord = Find(part, [.. Encoding.UTF8.GetBytes("PlayerStatus"), 0x01, 0x00, 0x00, 0x00, 0x07]) - 6;
        Assert.Equal(5, part[enumRecord]);
        byte[] variant = Replace(part, enumRecord, 0, extra);
        variant = Replace(variant, variant.Length - 1, 0, Payload.Header().library(901).bytes[17..]);
        AssertSamePlayers(players, Read(variant));
    }

    [Fact]
    public void RepeatedClassesWrittenInFull()
    {
        // A writer that never uses class references: the second player's record repeats the class in full.
        byte[] part = PlayersPart(out List<TrPlayer> players);
        var first = Find(part, Encoding.UTF8.GetBytes("TrPlayer\u001f\u0000\u0000\u0000"));
        Assert.True(first > 0);
        int start = first - 6; // record type, id, name length
        int classRef = Array.FindIndex(part, start + 10, b => b == 0x01);
        while (!(part[classRef] == 0x01 && BitConverter.ToInt32(part, classRef + 5) == BitConverter.ToInt32(part, start + 1)))
            classRef = Array.IndexOf(part, (byte)0x01, classRef + 1);
        int id = BitConverter.ToInt32(part, classRef + 1);
        int headerLength = Find(part[start..], [0x02, 0x00, 0x00, 0x00, 0x06]) + 4; // up to and including the library id
        byte[] full = [0x05, .. BitConverter.GetBytes(id), .. part.AsSpan(start + 5, headerLength - 5)];
        byte[] variant = Replace(part, classRef, 9, full);
        Assert.True(variant.Length > part.Length + 200);
        AssertSamePlayers(players, Read(variant));
    }
}
