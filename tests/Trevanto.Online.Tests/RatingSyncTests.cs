/*
 * Checks that loading the game numbers overwrites the local rating with the leaderboard's value,
 * whether the local one was lower or higher, and reports nothing to that board. The nested Manager
 * answers the board read with a fixed number and keeps the names of the boards reported to.
 */
using Trevanto.Online.Platform;

namespace Trevanto.Online.Tests;

/// <summary>The online rating is the server's: on sign-in the local one follows the board either way.</summary>
public sealed class RatingSyncTests
{
    private sealed class Manager(long board) : OnlineManager(new MemoryStore(), TimeProvider.System, new TestLog())
    {
        public readonly List<string> reported = [];

        public override bool isAuthenticated => true;

        public override string? localUserID => "me";

        /// <summary>
        /// Boards other than kOnlineIndexBoard answer null, so the theory's number reaches the
        /// rating alone.
        /// </summary>
        protected override Task<long?> loadLeaderboard(string boardID) => Task.FromResult<long?>(boardID == kOnlineIndexBoard ? board : null);

        public override Task reportScore(string leaderBoard, long score)
        {
            reported.Add(leaderBoard);
            return Task.CompletedTask;
        }
    }

    [Theory]
    [InlineData(40, 120)]
    [InlineData(300, 120)]
    public async Task TheLocalRatingTakesTheServersAndIsNeverUploaded(long local, long board)
    {
        var m = new Manager(board);
        m.currentUsersGameNumbers!.trELO = local;
        await m.loadGameNumbers();
        Assert.Equal(board, m.currentUsersGameNumbers!.trELO);
        Assert.DoesNotContain(OnlineManager.kOnlineIndexBoard, m.reported);
    }
}
