using Trevanto.Engine.Storage;
using Trevanto.Model.Records;

namespace Trevanto.Game.App;

/// <summary>The reports of local play waiting for the game service, the records of finished games, and their sending.</summary>
public sealed partial class GameManager
{
    /// <summary>Game time between two sends of waiting reports.</summary>
    public const float kReportInterval = 5f;

    private PendingReports? _pendingReports;
    private GameRecordStore? _recordStore;
    private IReportChannel? _reportChannel;
    private bool _reportChannelSet;
    private object? _reportChannelFor;
    private double _nextReportSend;

    public PendingReports pendingReports => _pendingReports ??= new PendingReports(settingsStore) { records = recordStore };

    /// <summary>The last finished games' records: beside the settings file ("records"), in memory for stores without a file.</summary>
    public GameRecordStore recordStore
    {
        get
        {
            if (_recordStore is null)
                recordStore = new GameRecordStore(settingsStore is PreferenceStore ps && Path.GetDirectoryName(ps.path) is { Length: > 0 } dir
                    ? Path.Combine(dir, "records") : null);
            return _recordStore!;
        }
        set
        {
            // A record kept aside is told once, as a damaged save is.
            value.keptAside += _ => _problemsToTell.Enqueue(new SavedGameProblem(SavedGameProblemKind.DamagedRecord, ""));
            _recordStore = value;
            if (_pendingReports is not null)
                _pendingReports.records = value;
        }
    }

    /// <summary>Where waiting reports go: set by tests, else the online manager of the run once there is one.</summary>
    public IReportChannel? reportChannel
    {
        get
        {
            if (_reportChannelSet)
                return _reportChannel;
            var online = Online.OnlineSession.platform;
            if (online is null)
                return null;
            if (!ReferenceEquals(_reportChannelFor, online))
            {
                _reportChannel = new PlatformReportChannel(online);
                _reportChannelFor = online;
            }
            return _reportChannel;
        }
        set
        {
            _reportChannel = value;
            _reportChannelSet = true;
        }
    }

    /// <summary>The day of the deal of the day that has just ended (for its parade), or null for another game.</summary>
    public DateOnly? finishedDailyDeal { get; set; }

    /// <summary>The record of the local game that has just ended (for its parade), or null.</summary>
    public GameRecord? finishedRecord { get; set; }

    /// <summary>Sends the waiting reports now, if someone is signed in.</summary>
    public Task sendReports() =>
        reportChannel is { isSignedIn: true } channel ? pendingReports.send(channel, world.mainThread.enqueue) : Task.CompletedTask;

    private void sendReportsWhenDue()
    {
        if (world.clock.unscaledTime < _nextReportSend)
            return;
        // Read on the first look, so that reports an earlier run left waiting go too.
        if (pendingReports is not { count: > 0, sending: false })
        {
            _nextReportSend = world.clock.unscaledTime + kReportInterval;
            return;
        }
        _nextReportSend = world.clock.unscaledTime + kReportInterval;
        _ = sendReports();
    }
}
