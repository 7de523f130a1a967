using Trevanto.Engine.Helpers;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Storage;
using Trevanto.Model.Records;
using Trevanto.Online.Platform;

namespace Trevanto.Game.App;

/// <summary>
/// Reports of local play (achievements, steps, finished games, game records) in the order made, kept in the
/// settings store until the player is signed in; then each is sent once. A report the server refuses is dropped
/// with a log line; one that does not get through stays for the next try. At most <see cref="kMaxPending"/> wait
/// (the oldest go first).
/// </summary>
public sealed class PendingReports
{
    public const string kStoreKey = "pendingReports";

    /// <summary>The achievements of older versions, moved into the reports once.</summary>
    public const string kOldAchievementsKey = "pendingAchievements";

    public const int kMaxPending = 500;

    /// <summary>The achievements this device has unlocked on the game service already (not sent again).</summary>
    public const string kUnlockedKey = "unlockedAchievements";

    /// <summary>Game time between tries while the server is not reached.</summary>
    public const float kRetrySeconds = 30f;

    private readonly IPreferenceStore _store;
    private List<PendingReport>? _list;
    private HashSet<string>? _unlocked;

    public PendingReports(IPreferenceStore store)
    {
        _store = store;
    }

    /// <summary>The records sent with the reports; none in a run without one.</summary>
    public GameRecordStore? records { get; set; }

    /// <summary>True while a send runs.</summary>
    public bool sending { get; private set; }

    public IReadOnlyList<PendingReport> list => _list ??= read();

    public int count => list.Count;

    /// <summary>Achievements unlocked on the game service from this device.</summary>
    public IReadOnlySet<string> unlocked => _unlocked ??= readUnlocked();

    public void add(PendingReport report)
    {
        var l = (List<PendingReport>)list;
        if (report.kind == PendingReportKind.Completed
            && (unlocked.Contains(report.id) || l.Any(r => r.kind == PendingReportKind.Completed && r.id == report.id)))
            return;
        l.Add(report);
        while (l.Count > kMaxPending)
        {
            Log.warning("Too many reports waiting; dropped " + l[0]);
            l.RemoveAt(0);
        }
        write();
    }

    public void completed(string achievement)
    {
        Log.info("Achievement earned: " + achievement);
        add(new PendingReport { kind = PendingReportKind.Completed, id = achievement });
    }

    /// <summary>
    /// Sends the waiting reports in order through <paramref name="channel"/>, on the main thread of the caller
    /// (the store is touched only there; <paramref name="post"/> hands each outcome back to it). Ends at the
    /// first report that does not get through.
    /// </summary>
    public async Task send(IReportChannel channel, Action<Action> post)
    {
        if (sending || !channel.isSignedIn || count == 0)
            return;
        sending = true;
        try
        {
            var batch = list.ToList();
            foreach (var report in batch)
            {
                byte[]? bytes = null;
                if (report.kind == PendingReportKind.Record)
                {
                    bytes = records?.read(report.id);
                    if (bytes is null)
                    {
                        Log.warning("Game record " + report.id + " is gone; its report is dropped");
                        await onMain(post, () => remove(report));
                        continue;
                    }
                }
                if (report.kind == PendingReportKind.CountGame)
                {
                    if (!await channel.countGame(report.won).ConfigureAwait(false))
                        return;
                    await onMain(post, () =>
                    {
                        remove(report);
                        add(new PendingReport { kind = PendingReportKind.Progress, id = AchievementIds.kWarmedUp });
                        if (report.won)
                            add(new PendingReport { kind = PendingReportKind.Progress, id = AchievementIds.kCoffeeAddict });
                    });
                    continue;
                }
                var outcome = await channel.deliver(report, bytes).ConfigureAwait(false);
                if (outcome == DeliveryOutcome.Unreachable)
                    return;
                await onMain(post, () =>
                {
                    remove(report);
                    if (outcome == DeliveryOutcome.Sent && report.kind == PendingReportKind.Completed && ((HashSet<string>)unlocked).Add(report.id))
                    {
                        _store.setString(kUnlockedKey, Helper.SerializeXml(_unlocked!.Order(StringComparer.Ordinal).ToList()));
                        _store.save();
                    }
                });
            }
        }
        finally
        {
            sending = false;
        }
    }

    // The send goes on where the outcome was taken in: on the main thread, which only starts the next request.
    private static Task onMain(Action<Action> post, Action action)
    {
        var done = new TaskCompletionSource();
        post(() =>
        {
            action();
            done.SetResult();
        });
        return done.Task;
    }

    private void remove(PendingReport report)
    {
        if (((List<PendingReport>)list).Remove(report))
            write();
    }

    private void write()
    {
        _store.setString(kStoreKey, Helper.SerializeXml(_list));
        _store.save();
    }

    private HashSet<string> readUnlocked()
    {
        if (!_store.hasKey(kUnlockedKey))
            return new HashSet<string>(StringComparer.Ordinal);
        try
        {
            return new HashSet<string>(Helper.DeserializeXml<List<string>>(_store.getString(kUnlockedKey)) ?? [], StringComparer.Ordinal);
        }
        catch (Exception e) when (e is InvalidOperationException or System.Xml.XmlException)
        {
            Log.warning("Damaged record of unlocked achievements, starting empty: " + e.Message);
            _store.deleteKey(kUnlockedKey);
            return new HashSet<string>(StringComparer.Ordinal);
        }
    }

    private List<PendingReport> read()
    {
        var result = new List<PendingReport>();
        if (_store.hasKey(kStoreKey))
        {
            try
            {
                result = Helper.DeserializeXml<List<PendingReport>>(_store.getString(kStoreKey)) ?? [];
            }
            catch (Exception e) when (e is InvalidOperationException or System.Xml.XmlException)
            {
                Log.warning("Damaged reports record, starting empty: " + e.Message);
                _store.setString(kStoreKey + GameManager.kDamagedSuffix, _store.getString(kStoreKey) ?? "");
                _store.deleteKey(kStoreKey);
            }
        }
        // Achievements of an older version wait under their own key: moved over once.
        if (_store.hasKey(kOldAchievementsKey))
        {
            foreach (string id in LocalAchievements.pending(_store))
            {
                if (!result.Any(r => r.kind == PendingReportKind.Completed && r.id == id))
                    result.Add(new PendingReport { kind = PendingReportKind.Completed, id = id });
            }
            _store.deleteKey(kOldAchievementsKey);
            _store.setString(kStoreKey, Helper.SerializeXml(result));
            _store.save();
        }
        return result;
    }
}
