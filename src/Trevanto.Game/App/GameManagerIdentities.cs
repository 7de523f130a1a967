using Trevanto.Engine.Helpers;
using Trevanto.Engine.Logging;
using Trevanto.Game.Shell;
using Trevanto.Model;

namespace Trevanto.Game.App;

/// <summary>
/// The identities last chosen in the selection screens and the online high scores, kept in the
/// encrypted store as XML. A stored record that cannot be read is moved aside (under its key +
/// "Damaged") with a log line, and the default takes its place. Read on first use.
/// </summary>
public sealed partial class GameManager
{
    public const string kDamagedSuffix = "Damaged";

    private TrGuest? _lastSelectedSingleGuest;
    private TrGuest? _onlineGuest;
    private List<TrGuest?>? _lastGuestList;
    private List<HighScore>? _onlineGameScores;

    /// <summary>The identity last chosen for a one-player game (a default guest without country when none).</summary>
    public TrGuest lastSelectedSingleGuest
    {
        get => _lastSelectedSingleGuest ??= readGuest("lastSingleGuest") ?? new TrGuest();
        set => storeGuest(ref _lastSelectedSingleGuest, value, "lastSingleGuest");
    }

    /// <summary>The identity of online games; at the first start after an update it is the last single guest.</summary>
    public TrGuest onlineGuest
    {
        get
        {
            if (_onlineGuest is null)
            {
                var stored = readGuest("onlineGuest");
                if (stored is null && !settingsStore.hasKey("onlineGuest") && settingsStore.hasKey("lastSingleGuest"))
                {
                    onlineGuest = copy(lastSelectedSingleGuest);
                    return _onlineGuest!;
                }
                _onlineGuest = stored ?? new TrGuest();
            }
            return _onlineGuest;
        }
        set => storeGuest(ref _onlineGuest, value, "onlineGuest");
    }

    /// <summary>The seats of the last classic set-up, in seat order; an empty seat is null.</summary>
    public List<TrGuest?> lastGuestList
    {
        get => _lastGuestList ??= readRecord<List<TrGuest?>>("lastGuestList", list => list.Count <= 4 && list.All(g => g is null || valid(g)))
            ?.Select(g => g is null ? null : cleaned(g)).ToList() ?? new List<TrGuest?>();
        set
        {
            var list = value.Select(g => g is null ? null : cleaned(g)).ToList();
            var xml = Helper.SerializeXml(list);
            if (_lastGuestList is not null && Helper.SerializeXml(_lastGuestList) == xml)
                return;
            _lastGuestList = list;
            settingsStore.setString("lastGuestList", xml);
            settingsStore.save();
        }
    }

    public List<HighScore> onlineGameScores => _onlineGameScores ??= settingsStore.hasKey("onlineGameScores") ? readScores("onlineGameScores") : new List<HighScore>();

    /// <summary>The folder of shared pictures (the per-user data folder in the app).</summary>
    public string dataFolder { get; set; } = Engine.Storage.DataFolder.Path;

    /// <summary>Opening folders and the clipboard on this desktop.</summary>
    public IDesktopShare desktop { get; set; } = new NoDesktopShare();

    /// <summary>The guest becomes the only player.</summary>
    public void setPlayers(TrGuest guest) => setPlayers([guest]);

    private void storeGuest(ref TrGuest? field, TrGuest value, string key)
    {
        var guest = cleaned(value);
        var xml = Helper.SerializeXml(guest);
        if (field is not null && Helper.SerializeXml(field) == xml)
            return;
        field = guest;
        if (guest.country != CountryType.None)
            settingsStore.setString(key, xml);
        else
            settingsStore.deleteKey(key);
        settingsStore.save();
    }

    private TrGuest? readGuest(string key) => readRecord<TrGuest>(key, valid) is { } g ? cleaned(g) : null;

    /// <summary>A stored record, or null when it is absent or damaged (then moved aside).</summary>
    private T? readRecord<T>(string key, Func<T, bool> isValid) where T : class
    {
        if (!settingsStore.hasKey(key))
            return null;
        var text = settingsStore.getString(key);
        try
        {
            if (Helper.DeserializeXml<T>(text) is { } record && isValid(record))
                return record;
            moveAside(key, text, "not a valid record");
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or System.Xml.XmlException)
        {
            moveAside(key, text, ex.Message);
        }
        return null;
    }

    private void moveAside(string key, string text, string why)
    {
        Log.warning("Stored " + key + " cannot be read (" + why + "); kept aside as " + key + kDamagedSuffix + ", the default is used");
        settingsStore.setString(key + kDamagedSuffix, text);
        settingsStore.deleteKey(key);
        settingsStore.save();
    }

    private static bool valid(TrGuest g) =>
        Enum.IsDefined(g.country) && Enum.IsDefined(g.gender) && Enum.IsDefined(g.skillLevel) && Enum.IsDefined(g.type);

    private static TrGuest cleaned(TrGuest g)
    {
        var c = copy(g);
        c.name = PlayerNames.Clean(g.name);
        return c;
    }

    private static TrGuest copy(TrGuest g) => new(g.type, g.skillLevel, g.country, g.gender, g.name)
    {
        isExplicitName = g.isExplicitName,
        upsideDown = g.upsideDown,
        isOnlinePlayer = g.isOnlinePlayer,
    };
}
