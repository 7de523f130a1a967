namespace Trevanto.Formats.Tests.Fixtures;

using Trevanto.Formats.Online;
using Trevanto.Formats.SavedGames;
using Trevanto.Model;

/// <summary>Turn-based states for the format tests.</summary>
public static class SampleMatches
{
    public const string kMode = "OnlineGame";

    /// <summary>A match four turns in: snapshots in three seats, a chat, extension data and the players.</summary>
    public static TurnBasedGameState Busy(int seed = 3)
    {
        var state = new TurnBasedGameState { clock = new FixedClock(1_766_500_000) };
        var players = new List<TrPlayer>();
        for (int seat = 0; seat < 4; seat++)
            players.Add(SampleGames.Player(seat, seed, busy: true));
        state.setCurrentState(GameState.Create(kMode, 4, SampleGames.Full(seed)), 0, players);
        state.setCurrentState(GameState.Create(kMode, 5, SampleGames.Full(seed + 1)), 1);
        state.setCurrentState(GameState.Create(kMode, 6, SampleGames.Full(seed + 2)), 2);
        state.setCurrentState(new GameState(kMode), 3);
        state.setCurrentState(state.playerStates![0].gameState, 2);
        for (int i = 0; i < 7; i++)
            state.addPlayerMessage("Hallo \u00e4 #" + i, players[i % 3].matchID!);
        state.additionalData = new Dictionary<string, string> { ["theme"] = "night", ["rule\u00e9"] = "" };
        return state;
    }

    /// <summary>A clock standing still at the given Unix second.</summary>
    public sealed class FixedClock(long unixSeconds) : TimeProvider
    {
        public long seconds = unixSeconds;

        public override DateTimeOffset GetUtcNow() => DateTimeOffset.FromUnixTimeSeconds(seconds);
    }
}
