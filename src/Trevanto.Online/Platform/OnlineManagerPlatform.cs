using System.Globalization;
using System.Net.Http;
using System.Text.Json;
using Trevanto.Engine.Helpers;
using Trevanto.Formats.Json;
using Trevanto.Formats.Online;
using Trevanto.Formats.Persistence;
using Trevanto.Model;
using Trevanto.Online.Matches;
using Trevanto.Server.Client;

namespace Trevanto.Online.Platform;

/// <summary>A player met in an online match, kept for the next invitation.</summary>
public sealed class FBParticipant
{
    /// <summary>
    /// Compared with the signed-in uid and with participant ids of matches, so it is a uid and not
    /// the game-service player id.
    /// </summary>
    public string? id;
    public string? displayName;
    public string? displayNameNormalized;
    /// <summary>
    /// Taken from the context clock and used to sort the list, newest first.
    /// </summary>
    public long lastPlayedTime;

    public override string ToString() => id + "/" + displayName;
}

/// <summary>
/// The online manager bound to the Trevanto server: the device account and sign-in, the user node, every
/// match operation, the push stream, leaderboards and achievements. Only <c>Trevanto.Server.Client</c> talks
/// HTTP; this class holds one <see cref="TrevantoClient"/>.
/// </summary>
public sealed partial class OnlineManagerPlatform : OnlineManager, IAsyncDisposable
{
    public const string kServerAddressKey = "serverAddress";
    public const string kDefaultServerAddress = "http://127.0.0.1:5280";
    public const string kDeviceAccountKey = "DEVICE_ACCOUNT";
    public const string kUserDataKey = "FB_USER_DATA";
    public const string kMultiplayerNameKey = "FB_MULTIPLAYER_NAME";
    public const string kPreviousParticipantsKey = "lastParticipantsList";
    public const string kNoInternetConnection = "noInternetConnection";
    public const string kServerNotReachable = "serverNotReachable";
    public const int MAX_PREVIOUS_PARTICIPANTS = 8;

    /// <summary>Largest answer body the client reads; a bigger one is a failed request.</summary>
    public const int kMaxAnswerBytes = 4 * 1024 * 1024;

    /// <summary>
    /// Used by the client, by account creation and by isOnline; this class owns it and disposes it
    /// last.
    /// </summary>
    private readonly HttpClient _http;
    private readonly TrevantoClient _client;
    private readonly OnlineContext _ctx;
    /// <summary>
    /// Ids of matches whose turn is being written right now. The set is also the lock object for
    /// _laterTurns, so both are read and changed under the same lock.
    /// </summary>
    private readonly HashSet<string> _pendingMatchUpdates = new(StringComparer.Ordinal);
    private string? _multiplayerName;
    /// <summary>
    /// Set while a profile update runs; a second call in that time returns at once instead of
    /// publishing in parallel.
    /// </summary>
    private bool _updatingUserdata;
    private CancellationTokenSource? _pushStop;
    private Task? _pushLoop;

    public OnlineManagerPlatform(IPreferenceStore store, TimeProvider time, IModelLog log, HttpMessageHandler? handler = null)
        : base(store, time, log)
    {
        // A missing or empty setting falls back to the default; text that is no valid absolute
        // address makes the constructor throw.
        serverAddress = new Uri(store.getString(kServerAddressKey) is { Length: > 0 } a ? a : kDefaultServerAddress);
        // The second argument decides who disposes the handler: one made here goes with the
        // client, one passed in stays with the caller. The 3 second connect limit lets an
        // unreachable server fail well before the 15 second request limit.
        _http = new HttpClient(handler ?? new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(3) }, handler is null)
        {
            BaseAddress = serverAddress,
            Timeout = TimeSpan.FromSeconds(15),
            MaxResponseContentBufferSize = kMaxAnswerBytes,
        };
        _client = new TrevantoClient(_http, time);
        // The context draws its keys from the client's own generator. Client, context and call
        // runner must exist before the match service, which is built on all three.
        _ctx = new OnlineContext(time, log, _client.keys.next);
        call = new OnlineCall(time, log);
        matches = new TurnBasedFB(_client, _ctx, call);
    }

    /// <summary>The server (a setting, "serverAddress"; by default the server on this computer).</summary>
    public Uri serverAddress { get; }

    public OnlineCall call { get; }

    public TurnBasedFB matches { get; }

    public OnlineContext context => _ctx;

    /// <summary>
    /// Setting this publishes nothing by itself; call userDataChanged afterwards so the new
    /// fingerprint is noticed.
    /// </summary>
    public string language { get; set; } = "en";

    private string? _pictureUrl;

    /// <summary>The picture address published as "au" (none on the desktop unless set).</summary>
    public string? pictureUrl { get => _pictureUrl; set => _pictureUrl = value; }

    /// <summary>The registration token of this device's push stream.</summary>
    public string pushNotificationToken { get; private set; } = "";

    /// <summary>
    /// Names the user node and the match participant, while localUserID is the player id under
    /// which the game numbers are kept.
    /// </summary>
    public string? uid => _client.uid;

    /// <summary>The server client itself (tests send raw requests through it).</summary>
    internal TrevantoClient client => _client;

    public override bool supportsLeaderboards => true;

    public override bool supportsAchievements => true;

    public override bool supportsMultiplayer => true;

    public override bool isAuthenticated => _client.isSignedIn;

    /// <summary>
    /// Being signed in is not enough: until a multiplayer name is known this stays false, and
    /// passTurn refuses to write.
    /// </summary>
    public override bool isMultiplayerAuthenticated => _client.isSignedIn && !string.IsNullOrEmpty(_multiplayerName);

    public override string multiplayerName => _multiplayerName ?? "";

    public override string? localUserID => _client.playerId;

    /// <summary>
    /// Derived from the picture address, with 0 for none; the setter ignores its value because only
    /// pictureUrl can change the hash.
    /// </summary>
    public override int avatarUrlHash { get => string.IsNullOrEmpty(_pictureUrl) ? 0 : Helper.GetStableHashCode(_pictureUrl); set { } }

    public override bool useAvatar
    {
        // Only a stored "0" turns the avatar off, so a missing setting counts as on.
        get => store.getString("useAvatar") != "0";
        set => store.setString("useAvatar", value ? "1" : "0");
    }

    /// <summary>Matches with a write under way or an unsent turn waiting for the server (shown as updating, not opened).</summary>
    public IReadOnlyCollection<string> pendingMatchUpdates
    {
        get
        {
            // Returns a copy made under the lock, so callers can enumerate it while writes go on.
            // A kept turn that is just being written is in both sets, and the union lists it once.
            lock (_pendingMatchUpdates)
                return [.. _pendingMatchUpdates.Union(_laterTurns, StringComparer.Ordinal)];
        }
    }

    /// <summary>Whether the match has a write under way or an unsent turn waiting (see <see cref="pendingMatchUpdates"/>).</summary>
    public bool isUpdating(string matchId)
    {
        lock (_pendingMatchUpdates)
            return _pendingMatchUpdates.Contains(matchId) || _laterTurns.Contains(matchId);
    }

    /// <summary>
    /// Ids stay here through the waits between tries, whereas _pendingMatchUpdates holds them only
    /// during a write.
    /// </summary>
    private readonly HashSet<string> _laterTurns = new(StringComparer.Ordinal);
    /// <summary>
    /// Cancelled on disposal, which ends the background retries.
    /// </summary>
    private readonly CancellationTokenSource _stopLater = new();

    /// <summary>
    /// A turn the player left unsent: written in the background, waiting longer after every failed try (up to a
    /// minute), until the server takes it or refuses it; the lobby then hears of the match as of a push.
    /// </summary>
    public void passTurnLater(TurnBasedGameState state, string? nextPlayerId)
    {
        if (recordOf(state) is not { } match)
            return;
        lock (_pendingMatchUpdates)
        {
            // One background loop per match: while a turn is kept, another request for the same
            // match is ignored and the state given first is the one sent.
            if (!_laterTurns.Add(match.id))
                return;
        }
        log.info("Turn of match " + match.id + " kept to be sent later");
        CancellationToken ct = _stopLater.Token;
        _ = Task.Run(async () =>
        {
            var wait = TimeSpan.FromSeconds(2);
            // Starts as Failed so that a cancellation before the first answer ends without an
            // event.
            CallResult r = CallResult.Failed;
            try
            {
                // Only Failed is tried again. Ok and Conflict both end the loop, because after a
                // conflict the same write would rest on an outdated match.
                while (!ct.IsCancellationRequested && (r = await passTurn(state, nextPlayerId, ct)) == CallResult.Failed)
                {
                    await Task.Delay(wait, ct);
                    // Doubles up to the limit: the waits are 2, 4, 8, 16, 32 and then 60 seconds
                    // each time.
                    wait = TimeSpan.FromTicks(Math.Min(wait.Ticks * 2, TimeSpan.FromMinutes(1).Ticks));
                }
            }
            catch (OperationCanceledException)
            {
            }
            // Removed before the event is raised, so a listener that asks isUpdating no longer
            // finds the kept turn.
            lock (_pendingMatchUpdates)
                _laterTurns.Remove(match.id);
            // Still Failed here means that a cancellation broke off the loop, so there is no
            // outcome to announce.
            if (r == CallResult.Failed)
                return;
            log.info("Kept turn of match " + match.id + " sent: " + r);
            // Raised from a background task, so listeners must not assume the caller's thread;
            // null means no banner title.
            otherMatchChanged?.Invoke(match, null);
        });
    }

    // ---- connectivity ----

    /// <summary>Whether this computer has a network at all (then an unanswered server is the server's fault).</summary>
    public Func<bool> networkAvailable { get; set; } = System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable;

    /// <summary>The text key for a server that does not answer: "serverNotReachable" with a network, else "noInternetConnection".</summary>
    public string unreachableKey => networkAvailable() ? kServerNotReachable : kNoInternetConnection;

    /// <summary>Whether the server answers; an unreachable one answers false at once (no retries).</summary>
    public async Task<bool> isOnline(CancellationToken ct = default)
    {
        try
        {
            // Linking joins the caller's token with the 5 second limit set below, so whichever
            // comes first ends the request.
            using var cts = CancellationTokenSource.CreateLinkedTokenSource(ct);
            cts.CancelAfter(TimeSpan.FromSeconds(5));
            using HttpResponseMessage r = await _http.GetAsync("/health", cts.Token);
            if (r.IsSuccessStatusCode)
            {
                log.info("Connected to Internet");
                return true;
            }
            log.warning("Error while checking online status: " + (int)r.StatusCode);
            return false;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            // A timeout and a cancellation by the caller both arrive as TaskCanceledException, so
            // both answer false and neither throws.
            log.warning("Error while checking online status: " + e.Message);
            return false;
        }
    }

    // ---- sign-in ----

    private DeviceAccount? storedAccount()
    {
        if (store.getString(kDeviceAccountKey) is not { } text)
            return null;
        try
        {
            var a = JsonSerializer.Deserialize<DeviceAccount>(text);
            // The pattern also rejects null fields. An account lacking either value counts as
            // none, and authenticate then makes a new one.
            return a is { playerId.Length: > 0, secret.Length: > 0 } ? a : null;
        }
        catch (JsonException)
        {
            log.warning("Stored device account unreadable, making a new one");
            return null;
        }
    }

    /// <summary>
    /// Signs in: makes the device account on first use (named <paramref name="chosenName"/>, kept in the
    /// encrypted store), signs in, registers for push messages and publishes the user node with a unique name.
    /// </summary>
    public async Task<bool> authenticate(string chosenName, CancellationToken ct = default)
    {
        chosenName = OnlineText.Cut(chosenName.Trim(), OnlineText.kMaxNameLength);
        try
        {
            DeviceAccount? account = storedAccount();
            if (account is null)
            {
                account = await call.run("CreateAccount", c => TrevantoClient.CreateAccountAsync(_http, chosenName.Length > 0 ? chosenName : "Player", null, c), ct);
                // Stored before signing in, so that if a later step fails the next attempt reuses
                // this account instead of creating another.
                store.setString(kDeviceAccountKey, JsonSerializer.Serialize(account));
                log.info("Created device account " + account.playerId);
            }
            else if (chosenName.Length > 0 && chosenName != account.displayName)
            {
                // Only the name changes; id and secret are carried over, so the player stays the
                // same user under a new name.
                account = account with { displayName = chosenName };
                store.setString(kDeviceAccountKey, JsonSerializer.Serialize(account));
            }
            // Must be set before updateOnlineUserdata, which builds both the fingerprint and the
            // unique name from it.
            _platformName = account.displayName;
            await call.run("SignIn", c => _client.signInAsync(account, c), ct);
            // The match service works with this same context, so the ids are copied as soon as the
            // sign-in has gone through.
            _ctx.uid = _client.uid;
            _ctx.playerId = _client.playerId;
            log.info("FB: signed in user " + _client.uid + "/" + account.displayName);
            // Requested once and kept until signOut clears it, so a repeated authenticate goes on
            // with the same token.
            if (pushNotificationToken.Length == 0)
                pushNotificationToken = await call.run("Registration", c => _client.newRegistrationTokenAsync(c), ct);
            // The result is that of publishing the profile, so false can also come back when the
            // sign-in itself worked.
            return await updateOnlineUserdata(pushNotificationToken, ct);
        }
        catch (TrevantoClientException e)
        {
            // Unreachable servers end up here as well, since OnlineCall turns them into a client
            // exception at its deadline. Cancellation by the caller is not caught and passes
            // through.
            log.warning("Sign-In Failure: " + e.Message);
            return false;
        }
    }

    private string _platformName = "";

    /// <summary>The name the player chose for this device (the "platform user name" of the user node).</summary>
    public string platformUserName => _platformName;

    /// <summary>
    /// Joins everything that gets published, so a change in any part gives a different string and a
    /// new publish. The hashes must be the same in every run; string.GetHashCode varies between
    /// processes and would force a publish at each start.
    /// </summary>
    private string userDataKey(string token) => string.Join('/', _client.uid, language.ToLowerInvariant(), _platformName,
        Helper.GetStableHashCode(token).ToString(CultureInfo.InvariantCulture),
        Helper.GetStableHashCode(_pictureUrl ?? "").ToString(CultureInfo.InvariantCulture));

    /// <summary>Publishes name, language, picture and push token under "/users/{uid}" when any of them changed.</summary>
    public async Task<bool> updateOnlineUserdata(string notificationToken, CancellationToken ct = default)
    {
        if (!_client.isSignedIn)
        {
            log.warning("Can't update userdata, not yet authenticated");
            return false;
        }
        if (_updatingUserdata)
            return true;
        _updatingUserdata = true;
        try
        {
            string key = userDataKey(notificationToken);
            log.info("UserDataKey: " + key);
            if (store.getString(kMultiplayerNameKey) is { Length: > 0 } stored)
            {
                _multiplayerName = stored;
                log.info("Multiplayer name: " + stored + " (from FB_MULTIPLAYER_NAME)");
            }
            if (store.getString(kUserDataKey) == key && !string.IsNullOrEmpty(_multiplayerName))
            {
                log.info("User data need not be updated");
                _ctx.multiplayerName = _multiplayerName;
                return true;
            }
            log.info("Updating FB with user data " + key + ", avatar URL " + _pictureUrl);
            string? name = await determineUniqueMultiplayerName(ct);
            if (name is null)
            {
                log.warning("Couldn't get unique multiplayer name");
                return false;
            }
            _multiplayerName = name;
            _ctx.multiplayerName = name;
            log.info("Multiplayer name: " + name + " (read freshly from FB)");
            string u = "users/" + _client.uid;
            string dnl = Helper.IndexString(name.ToLowerInvariant());
            var update = new Dictionary<string, object?>(StringComparer.Ordinal)
            {
                [u + "/dn"] = name,
                [u + "/dno"] = _platformName != name ? _platformName : null,
                [u + "/dnl"] = dnl.Length == 0 ? "xx" : dnl,
                [u + "/lg"] = language.ToLowerInvariant(),
                [u + "/ios"] = null,
            };
            if (!string.IsNullOrEmpty(_pictureUrl))
                update[u + "/au"] = _pictureUrl;
            if (notificationToken.Length > 0)
                update[u + "/tk/" + notificationToken] = true;
            await call.run("UpdateUserdata", c => _client.patchAsync(update, c), ct);
            log.info("Update FB completed");
            await publishBoardName(name, ct);
            store.setString(kUserDataKey, key);
            store.setString(kMultiplayerNameKey, name);
            return true;
        }
        catch (TrevantoClientException e)
        {
            log.warning("UpdateChildrenAsync failed: " + e.Message);
            return false;
        }
        finally
        {
            _updatingUserdata = false;
        }
    }

    /// <summary>The game service's name (the one the boards show) follows the unique multiplayer name.</summary>
    private async Task publishBoardName(string name, CancellationToken ct)
    {
        try
        {
            string json = await call.run("loadProfile", c => _client.sendAsync(HttpMethod.Get, "/games/me", null, c), ct);
            using JsonDocument doc = JsonDocument.Parse(json);
            JsonElement me = doc.RootElement;
            if (me.ValueKind != JsonValueKind.Object || (me.TryGetProperty("displayName", out JsonElement dn) && dn.ValueKind == JsonValueKind.String && dn.GetString() == name))
                return;
            string? picture = me.TryGetProperty("pictureUrl", out JsonElement pu) && pu.ValueKind == JsonValueKind.String ? pu.GetString() : null;
            await call.run("updateProfile", c => _client.sendAsync(HttpMethod.Put, "/games/me", JsonSerializer.Serialize(new { displayName = name, pictureUrl = picture }), c), ct);
            log.info("Board name is now " + name);
        }
        catch (Exception e) when (e is TrevantoClientException or JsonException)
        {
            log.warning("Board name not updated: " + e.Message);
        }
    }

    /// <summary>After a language change.</summary>
    public Task<bool> userDataChanged(CancellationToken ct = default) => updateOnlineUserdata(pushNotificationToken, ct);

    /// <summary>The user node, or null when it does not exist yet; throws when it cannot be read.</summary>
    public async Task<Dictionary<string, object?>?> loadUser(string userId, CancellationToken ct = default)
    {
        string json = await call.run("loadUser", c => _client.getJsonAsync("users/" + userId, false, c), ct);
        Dictionary<string, object?>? node = JsonDictConverter.Parse(json);
        log.info(node is null ? "Userdata for " + userId + " not yet created" : "Read useradata for " + userId);
        return node;
    }

    /// <summary>
    /// Keeps the published name as long as it stems from the name chosen now, and otherwise looks
    /// for a free one. With "Ann-1" published for "Ann", choosing "Ann" keeps "Ann-1", while
    /// choosing "Bob" starts a new search.
    /// </summary>
    private async Task<string?> determineUniqueMultiplayerName(CancellationToken ct)
    {
        Dictionary<string, object?>? node;
        try
        {
            node = await loadUser(_client.uid!, ct);
        }
        catch (TrevantoClientException)
        {
            // Giving up differs from a missing node on purpose: treating an unread node as new
            // could replace a name the user already has.
            return null;
        }
        if (node is null)
            return await makeUniqueMultiplayerName(ct);
        string name = node.TryGetValue("dn", out object? dn) && dn is string s ? s : _platformName;
        // A missing "dno" means the chosen name was published unchanged, so the name is its own
        // origin.
        string origin = node.TryGetValue("dno", out object? dno) && dno is string o ? o : name;
        if (name.Length == 0 || origin != _platformName)
            return await makeUniqueMultiplayerName(ct);
        log.info("Saved multiplayer name: " + name);
        return name;
    }

    /// <summary>The chosen name, or name-1, name-2, ... when another user already has it (case ignored).</summary>
    public async Task<string?> makeUniqueMultiplayerName(CancellationToken ct = default)
    {
        string prefix = Helper.IndexString(_platformName);
        // Ignoring case makes "ann" block "Ann", as the two would be hard to tell apart in a
        // match.
        var taken = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        try
        {
            // A range query that acts as a prefix search: U+F7FF sorts after ordinary letters and
            // digits, so for the prefix "ann" the range takes in "ann" and "anna" but not "bob".
            JsonElement users = await call.run("makeUniqueMultiplayerName", c => _client.queryAsync("users", "dnl", prefix, prefix + "\uF7FF", null, c), ct);
            if (users.ValueKind == JsonValueKind.Object)
            {
                int n = 0;
                foreach (JsonProperty user in users.EnumerateObject())
                {
                    n++;
                    // The user's own node is skipped, or the name published earlier would count as
                    // taken and gain a number. Nodes without a text name are passed over.
                    if (user.Name == _client.uid || user.Value.ValueKind != JsonValueKind.Object || !user.Value.TryGetProperty("dn", out JsonElement dn) || dn.ValueKind != JsonValueKind.String)
                        continue;
                    log.info("Collecting duplicate " + dn.GetString());
                    taken.Add(dn.GetString()!);
                }
                log.info("Find duplicate usernames successful, found " + n + " similar usernames");
            }
        }
        catch (TrevantoClientException e)
        {
            log.warning("makeUniqueMultiplayerName failed: " + e.Message);
            // Without the list of taken names nothing can be called unique, so the caller gets
            // null and publishes nothing.
            return null;
        }
        if (!taken.Contains(_platformName))
        {
            log.info("No duplicate for " + _platformName + " found");
            return _platformName;
        }
        // Ends because the set is finite: with "Ann" and "Ann-1" taken, the second round returns
        // "Ann-2".
        for (int k = 1; ; k++)
        {
            string candidate = _platformName + "-" + k.ToString(CultureInfo.InvariantCulture);
            if (!taken.Contains(candidate))
            {
                log.info("Made " + _platformName + " unique as " + candidate);
                return candidate;
            }
        }
    }

    /// <summary>Signs out: the server revokes the refresh token, the push stream stops, the stored user data is forgotten.</summary>
    public async Task signOut(CancellationToken ct = default)
    {
        // The stream is opened with the push token, so it is stopped before the token is cleared
        // below.
        await stopPush();
        try
        {
            await _client.signOutAsync(ct);
        }
        catch (Exception e) when (e is TrevantoClientException or HttpRequestException or TaskCanceledException)
        {
            // The local state is cleared even if the server did not answer, so the user is signed
            // out on this device either way.
            log.warning("Sign-out not confirmed by the server: " + e.Message);
        }
        _ctx.uid = null;
        _ctx.playerId = null;
        _multiplayerName = null;
        pushNotificationToken = "";
        // Without the fingerprint the next sign-in publishes the user node again. The device
        // account is not deleted, so that sign-in uses the same account.
        store.deleteKey(kUserDataKey);
        store.deleteKey(kMultiplayerNameKey);
        // The cached records belong to the user who has just left.
        matches.cache.clear();
    }

    /// <summary>Forces a token renewal at the next request (tests: an expiry in the middle of a session).</summary>
    public void expireToken() => _client.expireToken();

    // ---- leaderboards and achievements ----

    protected override async Task<long?> loadLeaderboard(string boardID)
    {
        try
        {
            string json = await call.run("loadLeaderboard", c => _client.sendAsync(HttpMethod.Get, "/games/leaderboards/" + boardID + "/scores/me", null, c));
            using JsonDocument doc = JsonDocument.Parse(json);
            // Anything but a whole number from 0 up that fits a long reads as null, which
            // loadGameNumbers takes for no entry.
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("score", out JsonElement s)
                && s.ValueKind == JsonValueKind.Number && s.TryGetInt64(out long v) && v >= 0 ? v : null;
        }
        catch (TrevantoClientException e) when (e.status == 404)
        {
            // The plain case of a player without a score, kept apart from the catch below so that
            // it logs no warning.
            return null;
        }
        catch (Exception e) when (e is TrevantoClientException or JsonException)
        {
            log.warning("Failed to read user score from leaderboard " + boardID);
            // A failed read also gives null, so loadGameNumbers leaves the local numbers of that
            // board as they are.
            return null;
        }
    }

    public override async Task reportScore(string leaderBoard, long score)
    {
        if (!isAuthenticated)
        {
            await base.reportScore(leaderBoard, score);
            return;
        }
        log.info("Reporting score " + score + " for board " + leaderBoard);
        try
        {
            // A negative score is sent as 0.
            await call.run("reportScore", c => _client.sendAsync(HttpMethod.Post, "/games/leaderboards/" + leaderBoard + "/scores",
                JsonSerializer.Serialize(new { score = Math.Max(0, score) }), c));
            log.info(string.Format(CultureInfo.InvariantCulture, "Successfully reported score {0} for board {1}", score, leaderBoard));
        }
        catch (TrevantoClientException)
        {
            // A failure is only logged. The counters are already stored locally, so the next
            // loadGameNumbers finds the board lower and sends them again.
            log.warning(string.Format(CultureInfo.InvariantCulture, "Failed to report score {0} for board {1}", score, leaderBoard));
        }
    }

    public override async Task<bool> reportCompletedAchievement(string achvID)
    {
        if (!isAuthenticated)
            return await base.reportCompletedAchievement(achvID);
        log.info("Reporting completed achievement " + achvID);
        try
        {
            await call.run("unlock", c => _client.sendAsync(HttpMethod.Post, "/games/achievements/" + achvID + "/unlock", "{}", c));
            log.info("Successfully reported completed achievement " + achvID);
        }
        catch (TrevantoClientException)
        {
            log.warning("Failed to report completed achievement " + achvID);
        }
        return true;
    }

    /// <summary>One step of an incremental achievement (the server knows its total).</summary>
    public override async Task<bool> reportAchievementProgress(string achvID, int steps = 1, int totalSteps = 10)
    {
        if (!isAuthenticated)
            return await base.reportAchievementProgress(achvID, steps, totalSteps);
        log.info("Reporting achievement progress for " + achvID);
        try
        {
            await call.run("increment", c => _client.sendAsync(HttpMethod.Post, "/games/achievements/" + achvID + "/increment", "{\"steps\":1}", c));
            log.info("Successfully reported achievement progress " + achvID);
        }
        catch (TrevantoClientException)
        {
            log.warning("Failed to report achievement progress " + achvID);
        }
        return true;
    }

    public async Task<JsonElement?> achievements()
    {
        try
        {
            string json = await call.run("achievements", c => _client.sendAsync(HttpMethod.Get, "/games/achievements", null, c));
            using JsonDocument doc = JsonDocument.Parse(json);
            // Cloned because the document is disposed on return, and an element still tied to it
            // could no longer be read.
            return doc.RootElement.Clone();
        }
        catch (Exception e) when (e is TrevantoClientException or JsonException)
        {
            return null;
        }
    }

    public override void setBadgeCount(int count)
    {
        log.info("Set badge count to " + count);
        badgeCount = count;
        // Zero means nothing is waiting for the user, so shown notifications are cleared together
        // with the badge.
        if (count == 0)
            clearNotifications();
    }

    public int badgeCount { get; private set; }

    public override void clearNotifications() => log.info("Clearing notifcations");

    // ---- match operations ----

    /// <summary>Seat positions, progress and total moves before a turn write.</summary>
    public static (float progress, uint moves) fixMatchSetup(TurnBasedGameState state, TBGS_MatchFB match)
    {
        int moves = 0, tables = 0, pos = 0;
        foreach (TrPlayer p in state.currentPlayers ?? [])
        {
            // Moves and tables are summed over all players, including those without a match id.
            moves += p.moveCount;
            tables += p.tables;
            // Positions are written into the match record itself, so this has to run before the
            // write. They count from 1 over the participants found: if the second of three players
            // has no match id, the first gets 1 and the third gets 2.
            if (!string.IsNullOrEmpty(p.matchID) && match.GetParticipant(p.matchID) is { } participant)
                participant.Pos = ++pos;
        }
        // The share starts at 2 of 15 and is capped at 1: no tables give about 0.13, three give 5
        // / 15 or about 0.33, and 13 or more give 1.
        return (Math.Min(2 + tables, 15) / 15f, (uint)moves);
    }

    /// <summary>
    /// Null for a state that is not tied to an online match; callers answer that with Failed, null
    /// or by doing nothing.
    /// </summary>
    private static TBGS_MatchFB? recordOf(TurnBasedGameState? state) => (state?.platform as TBGS_Platform)?.match;

    /// <summary>Writes the turn and hands it to <paramref name="nextPlayerId"/> (empty: a free automatch seat).</summary>
    public async Task<CallResult> passTurn(TurnBasedGameState state, string? nextPlayerId, CancellationToken ct = default)
    {
        TBGS_MatchFB? match = recordOf(state);
        if (match is null || !isMultiplayerAuthenticated)
            return CallResult.Failed;
        // Marked before the write starts, so the lobby shows the match as updating from the first
        // moment.
        lock (_pendingMatchUpdates)
            _pendingMatchUpdates.Add(match.id);
        CallResult r;
        try
        {
            (float progress, uint moves) = fixMatchSetup(state, match);
            r = await matches.TakeTurn(match, state.matchData, nextPlayerId, progress, moves, ct);
        }
        finally
        {
            // In the finally block so that an exception cannot leave the match marked as updating.
            lock (_pendingMatchUpdates)
                _pendingMatchUpdates.Remove(match.id);
        }
        // Done whatever the result, since the players have been met even if the write was refused.
        rememberParticipants(match);
        return r;
    }

    /// <summary>Writes the own turn without handing it on (the pending participant stays).</summary>
    public async Task<CallResult> saveTurn(TurnBasedGameState state, CancellationToken ct = default)
    {
        TBGS_MatchFB? match = recordOf(state);
        // Refused outside the own turn, because this write would otherwise overwrite the state of
        // the player who is moving.
        if (match is null || state.matchTurnStatus != TBMatchTurnStatus.MyTurn)
            return CallResult.Failed;
        (float progress, uint moves) = fixMatchSetup(state, match);
        // Passing the current pending participant as the next one is what keeps the turn where it
        // is.
        return await matches.TakeTurn(match, state.matchData, match.pendingParticipantId, progress, moves, ct);
    }

    /// <summary>
    /// A missing or unreadable list comes back empty, so callers never see null and the next save
    /// starts afresh.
    /// </summary>
    public List<FBParticipant> previousParticipants()
    {
        if (store.getString(kPreviousParticipantsKey) is not { } xml)
            return [];
        try
        {
            return Helper.DeserializeXml<List<FBParticipant>>(xml) ?? [];
        }
        catch (InvalidOperationException)
        {
            return [];
        }
    }

    private void rememberParticipants(TBGS_MatchFB match)
    {
        List<FBParticipant> list = previousParticipants();
        // One time for the whole match, so its players sort together ahead of those met earlier.
        long now = _ctx.now;
        foreach (Participant p in match.participants)
        {
            if (p.Id == _ctx.uid)
                continue;
            if (list.Find(e => e.id == p.Id) is { } known)
            {
                known.lastPlayedTime = now;
                // The name is refreshed as well, since a player may have changed it since the last
                // match.
                known.displayName = p.DisplayName;
                log.info("Updating exiting previous participant " + p.DisplayName);
            }
            else
            {
                list.Add(new FBParticipant { id = p.Id, displayName = p.DisplayName, displayNameNormalized = "", lastPlayedTime = now });
                log.info("Adding new previous participant " + p.DisplayName);
            }
        }
        // The newest eight stay: with eight stored and two new players, the two not met for
        // longest drop out.
        list = [.. list.OrderByDescending(e => e.lastPlayedTime).Take(MAX_PREVIOUS_PARTICIPANTS)];
        log.info("Saving previous participants " + string.Join(",", list));
        store.setString(kPreviousParticipantsKey, Helper.SerializeXml(list));
    }

    /// <summary>Outcome from the final players: placement by score (equal scores share a place), win for place 1.</summary>
    public static MatchOutcome outcomeOf(IReadOnlyList<TrPlayer> players)
    {
        var outcome = new MatchOutcome();
        foreach (TrPlayer p in players)
        {
            if (string.IsNullOrEmpty(p.matchID))
                continue;
            // One more than the number of players with a higher score, so 50, 40, 40, 30 give
            // places 1, 2, 2, 4, and two players sharing the top score both win. Players without a
            // match id get no result but still count here.
            uint place = 1 + (uint)players.Count(o => o.score > p.score);
            outcome.SetParticipantResult(p.matchID, place == 1 ? ParticipantResult.Win : ParticipantResult.Loss, place);
        }
        return outcome;
    }

    public async Task<CallResult> FinishMatch(TurnBasedGameState state, CancellationToken ct = default)
    {
        TBGS_MatchFB? match = recordOf(state);
        // The outcome is worked out from the final players, so without them there is nothing to
        // finish.
        if (match is null || state.currentPlayers is null)
            return CallResult.Failed;
        return await matches.Finish(match, state.matchData, outcomeOf(state.currentPlayers), ct);
    }

    public async Task<CallResult> AcknowledgeFinishedMatch(TurnBasedGameState state, CancellationToken ct = default) =>
        recordOf(state) is { } m ? await matches.AcknowledgeFinished(m, ct) : CallResult.Failed;

    /// <summary>Gives back a seat just taken by automatching; <paramref name="state"/> has had <c>removeMe</c>.</summary>
    public async Task<CallResult> leaveInitialTurn(TurnBasedGameState state, CancellationToken ct = default) =>
        recordOf(state) is { } m ? await matches.LeaveAutomatch(m, state.matchData, ct) : CallResult.Failed;

    /// <summary>
    /// Cancels the match, or gives the seat back when the user has just taken it by automatching: joined that way,
    /// wrote the last update, and the match has made no more moves than it has seats.
    /// </summary>
    public async Task<CallResult> cancelMatch(TurnBasedGameState state, CancellationToken ct = default)
    {
        if (recordOf(state) is not { } m)
            return CallResult.Failed;
        if (m.dataValid && m.MyParticipant is { IsAutoMatched: true, IsLastSender: true } && m.TotalMoves <= m.participants.Count + m.autoMatches)
        {
            TurnBasedGameState? fresh = await openMatch(m, null, ct);
            if (fresh is null)
            {
                log.warning("Error receiving changed match " + m.id);
                return CallResult.Failed;
            }
            log.info("Giving back automatch slot");
            // On the table the user is known by the participant id (as on every device), not by the device's player id.
            fresh.identity = new Flow.OnlineMatchFlow.ParticipantIdentity(m.MyParticipantId);
            // A seat that holds the user's play is freed on the table too; one never played is free already.
            if (!fresh.removeMe() && fresh.currentPlayers?.Exists(p => p is not null && p.matchID == m.MyParticipantId) == true)
            {
                log.warning("Giving back automatch slot of match " + m.id + ": the own seat was not found on the table");
                return CallResult.Failed;
            }
            return await leaveInitialTurn(fresh, ct);
        }
        return await matches.Cancel(m, ct);
    }

    public async Task dismissMatch(TurnBasedGameState state, CancellationToken ct = default)
    {
        if (recordOf(state) is { } m)
            await matches.Dismiss(m, ct);
    }

    /// <summary>The new match of a rematch, or null.</summary>
    public async Task<TBGS_MatchFB?> rematch(TurnBasedGameState state, CancellationToken ct = default) =>
        recordOf(state) is { } m ? await matches.Rematch(m, ct) : null;

    public Task<TBGS_MatchFB?> acceptInvitation(string id, CancellationToken ct = default) => matches.AcceptInvitation(id, ct);

    public Task<bool> declineInvitation(string id, CancellationToken ct = default) => matches.DeclineInvitation(id, ct);

    /// <summary>
    /// Without a number from the caller, the number of opponents is drawn.
    /// </summary>
    public Task<TBGS_MatchFB> quickMatch(int? opponents = null, CancellationToken ct = default) =>
        matches.CreateQuickMatch(opponents ?? TurnBasedFB.DrawQuickMatchOpponents(), ct);

    /// <summary>The state to play a match from: its data fetched and read, or a new state for a match made here.</summary>
    public async Task<TurnBasedGameState?> openMatch(TBGS_MatchFB match, List<TrPlayer>? playerList = null, CancellationToken ct = default)
    {
        if (match.dataValid && match.data is not { Length: > 0 } && !await matches.FetchData(match, ct))
            return null;
        TurnBasedGameState state = TBGS_Platform.CreateFromMatch(match, playerList);
        state.identity = this;
        state.log = log;
        if (state.isInvalid)
        {
            log.info("New match is invalid!");
            return null;
        }
        if (state.isNewGame && (state.dealSeed = await dealSeed(match.id, ct)) is null)
            return null;
        return state;
    }

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, ulong> _dealSeeds = new(StringComparer.Ordinal);

    /// <summary>
    /// The seed the server hands out for dealing the match (the same on every call), or null when it cannot be had. A
    /// match made on this device is first written as its record: the server deals only matches that exist.
    /// </summary>
    public async Task<ulong?> dealSeed(string matchId, CancellationToken ct = default)
    {
        if (_dealSeeds.TryGetValue(matchId, out ulong known))
            return known;
        if (matches.cache.get(matchId) is { version: 0 } made && !await matches.MakeMatch(made, ct))
        {
            log.warning("No deal for match " + matchId + ": its record could not be written");
            return null;
        }
        try
        {
            string json = await call.run("dealSeed", c => _client.sendAsync(HttpMethod.Post, "/deals/" + Uri.EscapeDataString(matchId), null, c), ct);
            using JsonDocument doc = JsonDocument.Parse(json);
            if (doc.RootElement.TryGetProperty("seed", out JsonElement seed)
                && ulong.TryParse(seed.GetString(), NumberStyles.None, CultureInfo.InvariantCulture, out ulong value))
            {
                if (_dealSeeds.Count > 64)
                    _dealSeeds.Clear();
                _dealSeeds[matchId] = value;
                return value;
            }
        }
        catch (TrevantoClientException e)
        {
            log.warning("No deal for match " + matchId + ": " + e.Message);
            return null;
        }
        catch (JsonException)
        {
        }
        log.warning("No deal for match " + matchId + ": unreadable answer");
        return null;
    }

    /// <summary>
    /// The newest state of an open match, or the given one when nothing newer could be read. After a refused write
    /// (<paramref name="afterConflict"/>) the local record is not to be trusted: the stored one is taken whatever its version.
    /// </summary>
    public async Task<TurnBasedGameState> loadMatch(TurnBasedGameState tbgs, bool afterConflict = false, CancellationToken ct = default)
    {
        TBGS_MatchFB? mine = recordOf(tbgs);
        if (mine is null)
            return tbgs;
        if (afterConflict)
            matches.cache.remove(mine.id);
        (TBGS_MatchFB? read, bool gone) = await matches.ReadMatch(mine.id, ct);
        if (gone || (read is not null && TurnBasedFB.EndedEarly(read.matchStatus)))
        {
            // Its data may be gone with it: the shown state takes the end, so the game can tell it and leave.
            mine.matchStatus = read is null ? TBMatchStatus.Deleted : read.matchStatus;
            log.info("Match " + mine.id + " has ended without this user: " + mine.matchStatus);
            return tbgs;
        }
        if (read is null || (!afterConflict && mine.version >= read.version))
            return tbgs;
        return await openMatch(read, null, ct) ?? tbgs;
    }

    /// <summary>(running matches, matches and invitations waiting for the user); sets the badge.</summary>
    public async Task<(int running, int relevant)> countNumberOfRelevantMatchesAndInvitations(string? exceptMatchId = null, CancellationToken ct = default)
    {
        List<TBGS_MatchFB> all = await matches.GetAllMatches(ct);
        int invitations = (await matches.GetAllInvitations(ct)).Count;
        int running = 0, relevant = 0, badge = 0;
        foreach (TBGS_MatchFB m in all)
        {
            bool isRelevant = false;
            // An ended match waits for the user until the own status is Finished; one without an
            // own seat does not count.
            if (m.matchStatus == TBMatchStatus.Ended)
                isRelevant = m.MyParticipant is { Status: not TBPlayerStatus.Finished };
            else if (m.matchStatus == TBMatchStatus.Active)
            {
                running++;
                isRelevant = m.turnStatus == TBMatchTurnStatus.MyTurn;
            }
            if (!isRelevant)
                continue;
            // The badge includes the excepted match and the returned number does not. Two matches
            // on the user's turn, one of them excepted, and one invitation give a badge of 3 and a
            // relevant count of 2.
            badge++;
            if (m.id != exceptMatchId)
                relevant++;
        }
        setBadgeCount(invitations + badge);
        return (running, invitations + relevant);
    }

    // ---- push messages ----

    /// <summary>An admitted record about the match open on screen (the game replays from it).</summary>
    public event Action<TBGS_MatchFB>? shownMatchChanged;

    /// <summary>An admitted record about another match, with the banner's title key ("invitationReceived", "yourTurn", "matchEnded") or null.</summary>
    public event Action<TBGS_MatchFB, string?>? otherMatchChanged;

    /// <summary>The id of the match open in the online game, if any.</summary>
    public Func<string?> shownMatchId { get; set; } = () => null;

    /// <summary>True while the open game reloads after a resume: its change events are ignored.</summary>
    public Func<bool> isUpdatingAfterPause { get; set; } = () => false;

    /// <summary>
    /// Sent when the stream is reopened, so the server can go on after the last message routed
    /// here.
    /// </summary>
    public string? lastEventId { get; private set; }

    public int pushMessagesHandled { get; private set; }

    /// <summary>
    /// Grows each time the stream ends without being stopped, whether by an error or by a normal
    /// close.
    /// </summary>
    public int pushReconnects { get; private set; }

    /// <summary>Handles one push data message; false when it was dropped. Never throws.</summary>
    public bool OnMessageReceived(string? payload, bool openedByUser = false)
    {
        log.info("Received a new FB message");
        try
        {
            Dictionary<string, object?>? msg = JsonDictConverter.Parse(payload);
            if (msg is null || msg.Count == 0)
            {
                log.info("Ignoring void or unknown FB message");
                return false;
            }
            string id = msg.GetValueOrDefault("matchId") as string ?? "";
            string data = msg.GetValueOrDefault("matchData") as string ?? "";
            string receiver = msg.GetValueOrDefault("receiver") as string ?? "";
            log.info("Notification for receiver " + receiver + ", match " + id);
            if ((receiver.Length > 0 && receiver != _ctx.uid) || id.Length == 0 || data.Length == 0)
            {
                log.warning("*** Not processing notification, invalid match or receiver ***");
                return false;
            }
            TBGS_MatchFB? match = matches.readNode(id, data);
            if (match is null)
                return false;
            if (msg.GetValueOrDefault("reminder") is true)
                return OnReminder(match);
            if (!matches.cache.add(match))
            {
                log.warning("*** Not processing notification, outdated version ***");
                return false;
            }
            pushMessagesHandled++;
            OnGotMatch(match, openedByUser);
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            log.info(string.Format(CultureInfo.InvariantCulture, "Ignoring invalid FB message, {0}", e.Message));
            return false;
        }
    }

    /// <summary>
    /// The server's reminder that the match waits for the user's move: it carries the version the device may already
    /// hold (a reminder does not raise it), so it replaces the cached record when it is not older.
    /// </summary>
    private bool OnReminder(TBGS_MatchFB match)
    {
        if (matches.cache.get(match.id) is { } cached && cached.version > match.version)
        {
            log.warning("*** Not processing reminder, outdated version ***");
            return false;
        }
        matches.cache.remove(match.id);
        matches.cache.add(match);
        pushMessagesHandled++;
        log.info("Reminder for match " + match.id);
        if (shownMatchId() != match.id)
            otherMatchChanged?.Invoke(match, match.turnStatus == TBMatchTurnStatus.MyTurn ? "turnReminder" : null);
        return true;
    }

    private void OnGotMatch(TBGS_MatchFB match, bool openedByUser)
    {
        if (shownMatchId() == match.id)
        {
            // After a resume the game reads the state itself, so the event would only repeat it. A
            // message the user opened goes through even then.
            if (!openedByUser && isUpdatingAfterPause())
            {
                log.info("Ignoring FB event, polling state anyway after wakeup");
                return;
            }
            // Set before the event is raised, so listeners can see that the record came from a
            // push.
            match.comingAsEvent = true;
            shownMatchChanged?.Invoke(match);
            return;
        }
        // The first match wins, so an invited player whose turn it already is hears of the
        // invitation. Null still raises the event, without a banner title.
        string? banner = match.MyParticipant?.Status == TBPlayerStatus.Invited ? "invitationReceived"
            : match.turnStatus == TBMatchTurnStatus.MyTurn ? "yourTurn"
            : match.matchStatus == TBMatchStatus.Ended && match.MyParticipant?.Status != TBPlayerStatus.Finished ? "matchEnded"
            : null;
        otherMatchChanged?.Invoke(match, banner);
    }

    /// <summary>Starts the push stream; it reconnects after every drop with the last event id, so nothing is lost.</summary>
    public void startPush()
    {
        // Only one loop runs at a time, and it needs the token that authenticate obtains.
        if (_pushLoop is not null || pushNotificationToken.Length == 0)
            return;
        _pushStop = new CancellationTokenSource();
        CancellationToken ct = _pushStop.Token;
        // Continuations run elsewhere, so code awaiting pushReady cannot hold up the loop that
        // completes it.
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        pushReady = ready.Task;
        // Started without the stop token, so the loop body always runs and ends by itself;
        // stopPush can then simply await it.
        _pushLoop = Task.Run(async () =>
        {
            while (!ct.IsCancellationRequested)
            {
                try
                {
                    await foreach (PushEvent e in _client.pushEventsAsync(pushNotificationToken, lastEventId, ct))
                    {
                        if (e.type == "ready")
                        {
                            // The server's position is taken only when none is known. On a
                            // reconnect the own last id has to stay, because jumping to the newer
                            // one would skip the messages missed in between.
                            if (lastEventId is null && JsonDictConverter.Parse(e.data)?.GetValueOrDefault("lastEventId") is long last)
                                lastEventId = last.ToString(CultureInfo.InvariantCulture);
                            // Every reconnect brings another "ready", and SetResult would throw
                            // the second time.
                            ready.TrySetResult();
                        }
                        else if (e.type == "message")
                        {
                            route(e.data);
                            // Moved on after routing, even if a listener failed, so the same
                            // message is not requested again at each reconnect.
                            if (e.id is not null)
                                lastEventId = e.id;
                        }
                    }
                }
                catch (OperationCanceledException) when (ct.IsCancellationRequested)
                {
                    break;
                }
                catch (Exception e) when (e is HttpRequestException or IOException or System.Net.Sockets.SocketException or TrevantoClientException or TaskCanceledException)
                {
                    // A TaskCanceledException that gets this far is a timeout and not a stop, so
                    // it leads to a reconnect.
                    log.warning("Push stream dropped: " + e.Message);
                }
                if (ct.IsCancellationRequested)
                    break;
                pushReconnects++;
                try
                {
                    // The pause keeps a server that closes at once from being called in a tight
                    // loop.
                    await Task.Delay(TimeSpan.FromMilliseconds(200), time, ct);
                }
                catch (OperationCanceledException)
                {
                    break;
                }
            }
        }, CancellationToken.None);
    }

    /// <summary>One message of the stream: a failing listener loses that message, never the stream.</summary>
    private void route(string data)
    {
        try
        {
            OnMessageReceived(data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.warning("Push message listener failed: " + e.Message);
        }
    }

    /// <summary>Completes when the push stream has been opened the first time.</summary>
    public Task pushReady { get; private set; } = Task.CompletedTask;

    public async Task stopPush()
    {
        if (_pushLoop is null)
            return;
        // Cancel, await, then dispose: the loop uses the token until it returns. A push listener
        // must not block on this method, since it runs inside the very loop being awaited.
        await _pushStop!.CancelAsync();
        try
        {
            await _pushLoop;
        }
        catch (OperationCanceledException)
        {
        }
        // Clearing the field lets startPush open a new stream, which goes on from lastEventId.
        _pushLoop = null;
        _pushStop.Dispose();
        _pushStop = null;
    }

    public async ValueTask DisposeAsync()
    {
        // The retries of kept turns are cancelled first, and the HTTP client goes last because the
        // push loop uses it until stopPush returns.
        await _stopLater.CancelAsync();
        await stopPush();
        _http.Dispose();
    }
}
