/*
 * Builds matches at the edges of what the state accepts and checks that they survive being written
 * and read. RoundTrip is the shared step; the tests fill names, messages, chats and move lists up
 * to their limits first. The last test checks the text cutting by itself.
 */
using System.Diagnostics;
using Trevanto.Formats.Online;
using Trevanto.Formats.SavedGames;
using Trevanto.Formats.Tests.Fixtures;
using Trevanto.Model;

namespace Trevanto.Formats.Tests.Online;

/// <summary>Every match a client can build reads back on every device.</summary>
public class MatchLimitsTests
{
    private static TurnBasedGameState RoundTrip(TurnBasedGameState state)
    {
        // Reads the compressed form, then compares both states as serialised bytes, which also
        // catches a loss in fields that the calling test does not look at.
        Assert.True(TurnBasedGameState.TryReadMatchData(state.matchData, out TurnBasedGameState? read));
        Assert.False(read!.isInvalid);
        Assert.Equal(state.serialize(), read.serialize());
        return read;
    }

    /// <summary>
    /// Each text takes more than 65,535 bytes in UTF-8 (66,000, 65,600 and 70,000), with units of
    /// two, four and one bytes.
    /// </summary>
    [Theory]
    [InlineData("\u00e9", 33_000)]
    [InlineData("\U0001F600", 16_400)]
    [InlineData("a", 70_000)]
    public void LongTextsAreCutWhereTheyEnterAndLongNamesStillRead(string unit, int repeat)
    {
        string text = string.Concat(Enumerable.Repeat(unit, repeat));
        TurnBasedGameState state = SampleMatches.Busy();
        state.currentPlayers![1].guest!.name = text;
        state.addPlayerMessage(text, state.currentPlayers[0].matchID!);

        PlayerMessage last = state.playerMessages![^1];
        // One character less is allowed, because a cut that would split a surrogate pair drops the
        // whole pair.
        Assert.InRange(last.message!.Length, TurnBasedGameState.kMaxMessageLength - 1, TurnBasedGameState.kMaxMessageLength);
        Assert.False(char.IsHighSurrogate(last.message[^1]));

        TurnBasedGameState read = RoundTrip(state);
        // Only the message is cut; the name comes back at full length.
        Assert.Equal(text, read.currentPlayers![1].guest!.name);
        Assert.Equal(last.message, read.playerMessages![^1].message);
    }

    [Fact]
    public void TheFullestChatAndMoveListsRead()
    {
        TurnBasedGameState state = SampleMatches.Busy();
        foreach (TrPlayer p in state.currentPlayers!)
        {
            p.moves.Clear();
            for (int i = 0; i < 1024; i++)
                p.moves.Add(new MoveData((byte)(1 + i % 100), i % 7 == 0, false, (byte)(i % 60)));
        }
        // Gives seat 3 a full snapshot in place of the one Busy made from the mode name alone.
        state.setCurrentState(GameState.Create(SampleMatches.kMode, 9, SampleGames.Full(11)), 3);
        // 4,999 one-character messages stay within the trimming rule; empty ones only the count bounds.
        for (int i = 0; i < 4999; i++)
            state.addPlayerMessage("x", state.currentPlayers[i % 4].matchID!);
        // With the seven from Busy, 10,006 messages have been added by the end, and the list must
        // stop at its maximum.
        for (int i = 0; i < 5000; i++)
            state.addPlayerMessage("", state.currentPlayers[i % 4].matchID!);

        Assert.Equal(TurnBasedGameState.kMaxMessages, state.playerMessages!.Count);
        TurnBasedGameState read = RoundTrip(state);
        Assert.Equal(TurnBasedGameState.kMaxMessages, read.playerMessages!.Count);
        Assert.Equal(state.playerMessages[^1].messageCount, read.playerMessages[^1].messageCount);
    }

    [Fact]
    public void OneCharacterMessagesUpToTheTrimmingRuleRead()
    {
        // A state without players still takes messages, and all 5,000 must be kept.
        var state = new TurnBasedGameState();
        for (int i = 0; i < 5000; i++)
            state.addPlayerMessage("y", "p" + (i % 4));
        Assert.Equal(5000, state.playerMessages!.Count);
        Assert.Equal(5000, RoundTrip(state).playerMessages!.Count);
    }

    [Fact]
    public void CutNeverSplitsASurrogatePair()
    {
        // The text has four UTF-16 units. A limit of 3 falls inside the pair, so two remain; a
        // limit of 4 keeps everything.
        Assert.Equal("ab", OnlineText.Cut("ab\U0001F600", 3));
        Assert.Equal("ab\U0001F600", OnlineText.Cut("ab\U0001F600", 4));
        Assert.Equal("", OnlineText.Cut(null, 3));
    }
}
