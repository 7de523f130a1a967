using Trevanto.Engine.Core;
using Trevanto.Engine.Logging;
using Trevanto.Game.App;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Localization;
using Trevanto.Online.Matches;
using Trevanto.Online.Platform;

namespace Trevanto.Game.Replay;

/// <summary>
/// A finished online match watched again: its record comes from the server's verified log and plays on the classic
/// table like any replay (<see cref="ReplaySession"/>). A server that cannot be reached, or a log that is missing or
/// damaged, is told once; nothing is written.
/// </summary>
public static class MatchReplay
{
    public const string kLogMissingKey = MatchLogAnswer.kLogMissing;

    /// <summary>Loads the log of <paramref name="match"/> and opens its replay; false (told) when there is none to play.</summary>
    public static async Task<bool> OpenAsync(World world, OnlineManagerPlatform online, TBGS_MatchFB match, string returnScene)
    {
        MatchLogAnswer answer;
        try
        {
            answer = await online.loadMatchLog(match.id);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            answer = new MatchLogAnswer(null, [], online.unreachableKey, e.Message);
        }
        var shown = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        world.mainThread.enqueue(() => shown.SetResult(show(world, answer, match, returnScene)));
        return await shown.Task;
    }

    private static bool show(World world, MatchLogAnswer answer, TBGS_MatchFB match, string returnScene)
    {
        if (answer.record is not { } record || SceneContext.Of(world).manager is not { } gm)
        {
            Log.warning("Replay of match " + match.id + " not possible: " + answer.error);
            ModalAlert.Tell(Language.Text(answer.errorKey ?? kLogMissingKey), null);
            return false;
        }
        string?[] names = [.. answer.uids.Select(uid => match.GetParticipant(uid)?.DisplayName)];
        return ReplaySession.Open(world, gm, record, returnScene, names: names);
    }
}
