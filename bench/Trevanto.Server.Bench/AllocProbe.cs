/*
 * Splits the memory allocated by the check of a turn into its steps. Run plays a match with
 * RealTurns, then reads each written blob and passes it to TurnVerifier together with the state
 * before it. It repeats the restore, replay and write steps separately, reading the thread's
 * allocation counter between them. The counter covers the current thread only, so the measured
 * work has to stay synchronous.
 */
using Trevanto.Formats.Online;
using Trevanto.Formats.SavedGames;
using Trevanto.Model;
using Trevanto.Shared.Matches;

namespace Trevanto.Server.Bench;

/// <summary>Bytes the referee's check of one turn allocates, by step (the turns of a whole three-player match).</summary>
public static class AllocProbe
{
    public static void Run()
    {
        string[] uids = ["uidAAAAAAAAAAAAAAAAAAAAAAAAA", "uidBBBBBBBBBBBBBBBBBBBBBBBBB", "uidCCCCCCCCCCCCCCCCCCCCCCCCC"];
        var match = RealTurns.Play("m", 12345, uids);
        long read = 0, verify = 0, restore = 0, replayed = 0, written = 0;
        int n = 0;
        for (int round = 0; round < 2; round++)
        {
            // Starts at 1 because each turn is checked against the blob before it; decoding that
            // earlier blob happens ahead of the first reading and is not counted.
            for (int i = 1; i < match.turns.Count; i++)
            {
                TurnBasedGameState.TryReadMatchData(Convert.FromBase64String(match.turns[i - 1].blob), out var before);
                byte[] blob = Convert.FromBase64String(match.turns[i].blob);
                long t0 = GC.GetAllocatedBytesForCurrentThread();
                TurnBasedGameState.TryReadMatchData(blob, out var after);
                long t1 = GC.GetAllocatedBytesForCurrentThread();
                TurnVerdict v = TurnVerifier.Verify(before, after!, uids[match.turns[i].writer], null);
                long t2 = GC.GetAllocatedBytesForCurrentThread();
                if (v.refusal is not null)
                    throw new InvalidOperationException(v.refusal);
                // The main steps of the check on their own.
                OnlineGame game = TurnReplay.Restore(before!.newestState!, new SeededRandomSource(1), NullModelLog.Instance)!;
                long t3 = GC.GetAllocatedBytesForCurrentThread();
                new TurnReplay(game, after!, NullModelLog.Instance).replayTurn();
                long t4 = GC.GetAllocatedBytesForCurrentThread();
                GameState.WriteContent(game.takeSnapshot().content);
                long t5 = GC.GetAllocatedBytesForCurrentThread();
                // The first round only warms up, so one-time allocations from static setup stay
                // out of the sums.
                if (round == 0)
                    continue;
                (read, verify, restore, replayed, written, n) = (read + t1 - t0, verify + t2 - t1, restore + t3 - t2, replayed + t4 - t3, written + t5 - t4, n + 1);
            }
        }
        // Integer division rounds down: 1,500,000 bytes over 100 turns is 15,000 a turn, shown as
        // 14 KB. The blob size is the Base64 length of the last turn.
        Console.WriteLine($"[alloc] {n} turns, blob {match.turns[^1].blob.Length / 1024.0:0.0} KB: reading the written state {read / n / 1024} KB, " +
            $"the check {verify / n / 1024} KB a turn (of it: the stored table restored {restore / n / 1024} KB, the turn replayed {replayed / n / 1024} KB, the table written to compare {written / n / 1024} KB)");
    }
}
