/*
 * Runs a seeded campaign of damaged answers against the client and gathers what went wrong.
 * RunAsync signs a device in against a ScriptedServer with valid answers, seeds the cache with two
 * matches, then calls one() for each input. That method picks a reader, which plants its damage in
 * _server.hostile or hands it straight to the device, and returns a fault text or null. One Random
 * drives each choice, so adding, dropping or reordering a draw changes the inputs that follow for
 * a given seed. The _last fields carry the current input from the reader to the finding, so inputs
 * must run one at a time.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Trevanto.Formats.Online;
using Trevanto.Formats.Tests.Fixtures;
using Trevanto.Model;
using Trevanto.Online.Matches;
using Trevanto.Online.Platform;
using Trevanto.Server.Client;

namespace Trevanto.Online.Tests.Hostile;

/// <summary>
/// Generated hostile server answers fed to every reader of the client: match records, the lobby reload,
/// the sign-in and user-data answers, push messages, the push stream, match blobs and leaderboard values.
/// Valid answers are damaged (truncation, byte flips, wrong types, deep nesting, huge strings and bodies,
/// wrong versions, missing and repeated keys, splices, other routes' answers). Each reader must end with a
/// value or a clear failure, no exception, no error logged, the cache as it was unless a readable newer
/// record came, within a second. The same seed gives the same inputs.
/// </summary>
public sealed class AnswerCampaign
{
    /// <summary>
    /// The order counts, because RunAsync draws an index into this list. A new name also needs its
    /// own case in one(), whose default runs scores().
    /// </summary>
    public static readonly string[] Readers = ["record", "lobby", "userdata", "push", "stream", "blob", "scores"];

    private const string Me = "u1";
    private readonly Random _r;
    private readonly ScriptedServer _server = new();
    private readonly CampaignLog _log = new();
    private readonly MemoryStore _store = new();
    private OnlineManagerPlatform _device = null!;
    private TrevantoClient _streamClient = null!;
    /// <summary>
    /// The records as first read, m1 at version 5 and m2 at version 9; resetCache puts them back
    /// before each input.
    /// </summary>
    private readonly Dictionary<string, TBGS_MatchFB> _seeded = new(StringComparer.Ordinal);
    private string[] _validBodies = [];
    private byte[] _blob = [];

    public readonly Dictionary<string, int> counts = Readers.ToDictionary(r => r, _ => 0);
    /// <summary>
    /// How often a reader took the damaged input as usable. That is no fault in itself, since some
    /// damage leaves an answer valid.
    /// </summary>
    public readonly Dictionary<string, int> accepted = Readers.ToDictionary(r => r, _ => 0);
    /// <summary>
    /// Stops growing at 50 entries, so a count of 50 in the summary can stand for more.
    /// </summary>
    public readonly List<string> findings = [];
    public int inputs;
    public double slowestMs;
    public string slowest = "";

    private AnswerCampaign(int seed) => _r = new Random(seed);

    /// <summary>
    /// The filter must leave at least one reader: with none, Next(0) gives 0 and the index is out
    /// of range. A filter also changes which inputs a seed yields.
    /// </summary>
    public static async Task<AnswerCampaign> RunAsync(int inputs, int seed, Func<string, bool>? readerFilter = null)
    {
        var c = new AnswerCampaign(seed);
        await c.setUp();
        string[] readers = [.. Readers.Where(readerFilter ?? (_ => true))];
        for (int i = 0; i < inputs; i++)
            await c.one(readers[c._r.Next(readers.Length)], i);
        await c._device.DisposeAsync();
        return c;
    }

    public string summary() =>
        $"{inputs} inputs ({string.Join(", ", counts.Select(kv => kv.Key + " " + kv.Value + (accepted[kv.Key] > 0 ? " (" + accepted[kv.Key] + " read as valid)" : "")))}); " +
        $"slowest {slowestMs:0.0} ms ({slowest}); {findings.Count} findings";

    // ---- the valid server ----

    private static string MatchNode(uint version) => "{\"v\":" + version + ",\"cr\":1766500000,\"up\":1766500100,\"pr\":30,\"tmv\":12,\"ms\":2," +
        "\"am\":1,\"pt\":{\"u1\":{\"dn\":\"Ann\",\"st\":2,\"pos\":0,\"pp\":true,\"ip\":true},\"u2\":{\"dn\":\"Bob \u00e9\",\"st\":2,\"pos\":1,\"snd\":true,\"rk\":0}}}";

    /// <summary>
    /// The record travels as a JSON string inside the JSON message, so the outer and the inner text
    /// can be damaged apart. The receiver must be the signed-in uid, u1.
    /// </summary>
    private static string PushPayload(string node) => JsonSerializer.Serialize(new { matchId = "m1", matchData = node, receiver = Me });

    /// <summary>
    /// The payload goes in raw, and a line break within it would end the data line early. With the
    /// valid payload, m1 arrives at version 6 and then 8, both newer than the seeded 5.
    /// </summary>
    private static string Stream(string payload) =>
        "event: ready\ndata: {\"lastEventId\":3}\n\n: keep-alive\n\nid: 4\nevent: message\ndata: " + payload + "\n\nid: 5\nevent: message\ndata: " +
        PushPayload(MatchNode(8)) + "\n\nevent: expired\ndata: {}\n\n";

    private async Task setUp()
    {
        _blob = SampleMatches.Busy().matchData;
        // The time differs from run to run but keeps its 13 digits, so positions drawn from the
        // body's length stay the same for a seed.
        string session = "{\"uid\":\"u1\",\"idToken\":\"t1\",\"refreshToken\":\"r1\",\"serverTimeMs\":" + DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + ",\"expiresIn\":3600}";
        var v = _server.valid;
        v["POST /auth/accounts"] = "{\"playerId\":\"p1\",\"secret\":\"s1\",\"displayName\":\"Ann\"}";
        v["POST /auth/code"] = "{\"code\":\"c1\"}";
        v["POST /auth/signin"] = session;
        v["POST /auth/refresh"] = session;
        v["POST /push/registrations"] = "{\"token\":\"tk1\"}";
        v["GET /users/u1.json"] = "{\"dn\":\"Ann\",\"dnl\":\"ann\",\"lg\":\"en\",\"tk\":{\"tk1\":true}}";
        v["GET /users.json"] = "{\"u1\":{\"dn\":\"Ann\",\"dnl\":\"ann\"},\"u3\":{\"dn\":\"Ann-1\",\"dnl\":\"ann-1\"}}";
        v["PATCH /.json"] = "{}";
        v["GET /users/u1/matches.json"] = "{\"m1\":true,\"m2\":true}";
        v["GET /matches/m1.json"] = MatchNode(5);
        v["GET /matches/m2.json"] = MatchNode(9);
        v["GET /data/m1.json"] = JsonSerializer.Serialize(Convert.ToBase64String(_blob));
        v["GET /push/stream"] = Stream(PushPayload(MatchNode(6)));
        v["GET /games/achievements"] = "[{\"id\":\"a1\",\"unlocked\":true,\"steps\":3}]";
        v["GET /games/leaderboards/" + OnlineManager.kGameIndexBoard + "/scores/me"] = "{\"score\":12}";
        v["GET /games/leaderboards/" + OnlineManager.kOnlineIndexBoard + "/scores/me"] = "{\"score\":1500}";
        v["POST /games/leaderboards/" + OnlineManager.kGameIndexBoard + "/scores"] = "{}";
        v["POST /games/leaderboards/" + OnlineManager.kOnlineIndexBoard + "/scores"] = "{}";
        // Taken once the table is full, as plain() splices from these bodies or swaps them in. A
        // new route above shifts what a seed picks.
        _validBodies = [.. v.Values];

        _store.setString(OnlineManagerPlatform.kServerAddressKey, "http://scripted.invalid/");
        _device = newDevice(_store);
        // This sign-in also leaves the device account in _store, which userdata() copies into its
        // own stores.
        if (!await _device.authenticate("Ann"))
            throw new InvalidOperationException("the scripted server does not sign in: " + string.Join("\n", _log.lines));
        foreach (string id in new[] { "m1", "m2" })
            _seeded[id] = await _device.matches.GetMatch(id) ?? throw new InvalidOperationException("seed match " + id + " unreadable");
        // The false keeps the handler alive when this client is disposed, as _device uses the same
        // _server. The buffer limit matches the device's answer limit.
        var http = new HttpClient(_server, false) { BaseAddress = new Uri("http://scripted.invalid/"), MaxResponseContentBufferSize = OnlineManagerPlatform.kMaxAnswerBytes };
        _streamClient = new TrevantoClient(http, TimeProvider.System);
        await _streamClient.signInAsync(new DeviceAccount("p1", "s1", "Ann"));
    }

    private OnlineManagerPlatform newDevice(MemoryStore store)
    {
        var d = new OnlineManagerPlatform(store, TimeProvider.System, _log, _server);
        // A call that waits out these two seconds passes the 1000 ms limit in one(), so a hang
        // ends as a finding and does not stall the run.
        d.call.deadline = TimeSpan.FromSeconds(2);
        d.call.reconnectDelay = TimeSpan.FromMilliseconds(10);
        return d;
    }

    private void resetCache()
    {
        MatchCache cache = _device.matches.cache;
        cache.clear();
        foreach (TBGS_MatchFB m in _seeded.Values)
            cache.add(m);
    }

    /// <summary>
    /// Keeps the object and its text: the reference shows a replaced record, the text one that was
    /// edited in place.
    /// </summary>
    private Dictionary<string, (TBGS_MatchFB record, string text)> snapshot() =>
        _device.matches.cache.all.ToDictionary(m => m.id, m => (m, m.ToString()), StringComparer.Ordinal);

    /// <summary>Whether the cache is as before, apart from <paramref name="allowNewer"/> holding a newer record.</summary>
    private string? cacheChange(Dictionary<string, (TBGS_MatchFB record, string text)> before, string? allowNewer)
    {
        MatchCache cache = _device.matches.cache;
        foreach (var (id, (record, text)) in before)
        {
            TBGS_MatchFB? now = cache.get(id);
            // Only a strictly higher version excuses a change, and "*" allows it for any id. With
            // m1 cached at 5, a new record at 6 passes, but another object at 5 is reported.
            if ((id == allowNewer || allowNewer == "*") && now is not null && now.version > record.version)
                continue;
            if (!ReferenceEquals(now, record) || now.ToString() != text)
                return "cached " + id + " changed: " + now;
        }
        // A readable record of another match (an invitation by push) may join the cache.
        int added = allowNewer is null ? 0 : cache.all.Count(m => !before.ContainsKey(m.id));
        // One message carries one record, so at most one new id may join: from 2 records, 3 is
        // fine and 4 is not. With allowNewer null, any change of the count is reported.
        if (cache.count != before.Count + added || added > 1)
            return "cache count " + before.Count + " -> " + cache.count;
        return null;
    }

    // ---- one input ----

    private async Task one(string reader, int index)
    {
        // The reset must come before the snapshot, or changes left by the previous input would
        // count as the state to keep.
        resetCache();
        _log.errors.Clear();
        counts[reader]++;
        inputs++;
        var before = snapshot();
        string what = reader + " #" + index;
        long start = Stopwatch.GetTimestamp();
        string? fault;
        try
        {
            fault = reader switch
            {
                "record" => await record(before),
                "lobby" => await lobby(before),
                "userdata" => await userdata(),
                "push" => push(before),
                "stream" => await stream(before),
                "blob" => await blob(),
                _ => await scores(),
            };
        }
        catch (Exception e)
        {
            // An exception becomes a finding and the campaign goes on with the next input.
            fault = "threw " + e.GetType().Name + ": " + e.Message;
        }
        finally
        {
            // Cleared even after a throw, so that a damaged answer cannot reach the next input,
            // which expects valid answers on the other routes.
            lock (_server.hostile)
                _server.hostile.Clear();
        }
        // The time covers building the damaged input and the reader's checks too, not the client's
        // work alone.
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (ms > slowestMs)
        {
            slowestMs = ms;
            slowest = what;
        }
        // The first fault is kept: one from the reader or an exception wins over slowness, and
        // slowness over a logged error. A slow input still updates slowestMs.
        if (ms > 1000)
            fault ??= "took " + ms.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " ms";
        if (_log.errors.Count > 0)
            fault ??= "logged an error: " + _log.errors[0];
        if (fault is not null && findings.Count < 50)
            findings.Add(what + " (" + _lastInput + "): " + fault);
    }

    private string _lastInput = "";
    /// <summary>
    /// Set by answer() only; lobby() reads the status and body to tell whether the server really
    /// said the match was gone.
    /// </summary>
    private int _lastStatus;
    private byte[] _lastBody = [];

    private void answer(string route, string validBody)
    {
        // Nine answers in twelve come with 200, so most reach the parser. The error statuses carry
        // a damaged body as well.
        int status = _r.Next(12) switch
        {
            0 => 500,
            1 => 400,
            2 => 404,
            _ => 200,
        };
        byte[] body = Mutate(validBody);
        _lastStatus = status;
        _lastBody = body;
        _lastInput = route + " " + status + " " + Describe(body);
        lock (_server.hostile)
            _server.hostile[route] = (status, body);
    }

    private async Task<string?> record(Dictionary<string, (TBGS_MatchFB, string)> before)
    {
        answer("GET /matches/m1.json", _server.valid["GET /matches/m1.json"]);
        TBGS_MatchFB? m = await _device.matches.GetMatch("m1");
        if (m is not null)
            accepted["record"]++;
        // A failed read must leave the cache alone; a successful one may change m1 only, and only
        // to a newer version.
        return cacheChange(before, m is null ? null : "m1");
    }

    private async Task<string?> lobby(Dictionary<string, (TBGS_MatchFB record, string text)> before)
    {
        string route = _r.Next(3) switch
        {
            0 => "GET /users/u1/matches.json",
            1 => "GET /matches/m1.json",
            _ => "GET /matches/m2.json",
        };
        answer(route, _server.valid[route]);
        bool ok = await _device.matches.readMatchesToCache();
        // A reload that reports failure must not have changed anything, even if part of the
        // matches had been read by then.
        if (!ok)
            return cacheChange(before, null);
        accepted["lobby"]++;
        // A listed match whose node could not be read keeps its cached record.
        if (route != "GET /users/u1/matches.json")
        {
            // "GET /matches/" is 13 characters long, so this slice is the two-character id, such
            // as "m1".
            string id = route[13..15];
            TBGS_MatchFB? now = _device.matches.cache.get(id);
            // Only a 404 or a literal null body says that the match no longer exists; after other
            // damage the cached record must survive.
            bool gone = _lastStatus == 404 || (_lastStatus == 200 && Decode(_lastBody).Trim() == "null");
            if (now is null && !gone)
                return "reload lost cached " + id;
            // The other match got its valid answer in the same reload, so it must still be there
            // at its seeded version.
            string other = id == "m1" ? "m2" : "m1";
            if (_device.matches.cache.get(other) is not { } o || o.version != before[other].record.version)
                return "reload lost untouched " + other;
        }
        return null;
    }

    private static readonly string[] _userRoutes =
        ["POST /auth/accounts", "POST /auth/code", "POST /auth/signin", "POST /push/registrations", "GET /users/u1.json", "GET /users.json", "PATCH /.json"];

    private async Task<string?> userdata()
    {
        string route = _userRoutes[_r.Next(_userRoutes.Length)];
        var store = new MemoryStore();
        store.setString(OnlineManagerPlatform.kServerAddressKey, "http://scripted.invalid/");
        // Without a stored account the sign-in has to create one, which is how the accounts route
        // gets asked. The other routes start with the account in place, and it must come through
        // unchanged.
        string? account = route == "POST /auth/accounts" ? null : _store.getString(OnlineManagerPlatform.kDeviceAccountKey);
        if (account is not null)
            store.setString(OnlineManagerPlatform.kDeviceAccountKey, account);
        answer(route, _server.valid[route]);
        await using OnlineManagerPlatform d = newDevice(store);
        bool ok = await d.authenticate("Ann");
        if (ok)
            accepted["userdata"]++;
        if (account is not null && store.getString(OnlineManagerPlatform.kDeviceAccountKey) != account)
            return "stored device account changed";
        if (ok && string.IsNullOrEmpty(d.multiplayerName))
            return "signed in without a multiplayer name";
        return null;
    }

    private string pushInput()
    {
        // The damage goes to the outer message or to the record it carries.
        if (_r.Next(2) == 0)
            return Decode(Mutate(PushPayload(MatchNode(6))));
        return PushPayload(Decode(Mutate(MatchNode(6))));
    }

    private string? push(Dictionary<string, (TBGS_MatchFB, string)> before)
    {
        string payload = pushInput();
        _lastInput = "push " + Describe(Encoding.UTF8.GetBytes(payload));
        bool taken = _device.OnMessageReceived(payload);
        if (taken)
            accepted["push"]++;
        // A damaged payload may name another match, so once a message is taken any id may be
        // newer. A refused message must change nothing.
        return cacheChange(before, taken ? "*" : null);
    }

    private async Task<string?> stream(Dictionary<string, (TBGS_MatchFB, string)> before)
    {
        string valid = _server.valid["GET /push/stream"];
        // Two in eight put a damaged message into a well-formed stream, one sends the endless
        // line, and five damage the stream text itself.
        byte[] body = _r.Next(8) switch
        {
            0 or 1 => Encoding.UTF8.GetBytes(Stream(pushInput())),
            // One line without an end, longer than any event may be.
            2 => Encoding.UTF8.GetBytes("event: message\ndata: {\"matchId\":\"" + new string('x', TrevantoClient.kMaxEventChars + 10)),
            _ => Mutate(valid),
        };
        _lastInput = "stream " + Describe(body);
        lock (_server.hostile)
            _server.hostile["GET /push/stream"] = (200, body);
        string? fault = null;
        try
        {
            await foreach (PushEvent e in _streamClient.pushEventsAsync("tk1", null))
            {
                if (e.type == "message" && _device.OnMessageReceived(e.data))
                {
                    accepted["stream"]++;
                    // Check first, then reset: each accepted event is judged against the seeds
                    // alone. Without the reset, two events that each bring a new match would look
                    // like one message adding two.
                    fault ??= cacheChange(before, "*");
                    resetCache();
                    before = snapshot();
                }
            }
        }
        catch (TrevantoClientException)
        {
            // A clear failure: the push loop reconnects.
        }
        // Covers the events refused since the last reset, which must have left no trace.
        return fault ?? cacheChange(before, null);
    }

    private async Task<string?> blob()
    {
        // Damage to the compressed bytes mostly tests unpacking. Damage made inside and packed
        // again gets a matching checksum, so it reaches the code that reads the match data.
        byte[] damaged = _r.Next(2) == 0 ? MutateBytes(_blob) : Gzip(MutateBytes(Inflate(_blob)));
        string body = _r.Next(4) switch
        {
            0 => Decode(Mutate(JsonSerializer.Serialize(Convert.ToBase64String(_blob)))),
            _ => JsonSerializer.Serialize(Convert.ToBase64String(damaged)),
        };
        lock (_server.hostile)
            _server.hostile["GET /data/m1.json"] = (200, Encoding.UTF8.GetBytes(body));
        _lastInput = "blob " + Describe(Encoding.UTF8.GetBytes(body));
        // Starts from a valid record outside the cache with its data still to be fetched, so a
        // failed fetch can be checked for leaving none behind.
        TBGS_MatchFB fresh = _device.matches.readNode("m1", MatchNode(5))!;
        if (!await _device.matches.FetchData(fresh))
            return fresh.data is null ? null : "failed fetch kept data";
        // Broken data may give an invalid state, which is a clear failure, but it must not throw.
        TurnBasedGameState state = TBGS_Platform.CreateFromMatch(fresh, (List<TrPlayer>?)null);
        if (!state.isInvalid)
            accepted["blob"]++;
        return null;
    }

    private async Task<string?> scores()
    {
        string route = _r.Next(3) switch
        {
            0 => "GET /games/achievements",
            1 => "GET /games/leaderboards/" + OnlineManager.kGameIndexBoard + "/scores/me",
            _ => "GET /games/leaderboards/" + OnlineManager.kOnlineIndexBoard + "/scores/me",
        };
        answer(route, _server.valid[route]);
        if (route == "GET /games/achievements")
        {
            if (await _device.achievements() is not null)
                accepted["scores"]++;
            return null;
        }
        // Gives no result to judge, so an input counts as accepted once the call returns;
        // exceptions, slowness and logged errors are what can fail here.
        await _device.loadGameNumbers();
        accepted["scores"]++;
        return null;
    }

    // ---- the generator ----

    private static readonly string[] _wholeAnswers =
        ["", "null", "[]", "{}", "\"x\"", "0", "true", "{", "}", "<html><body>502 Bad Gateway</body></html>", "{\"error\":42}", "\u00ef\u00bb\u00bf{}", "[[[[[[[["];

    /// <summary>One to three damage steps on a valid answer.</summary>
    public byte[] Mutate(string valid)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(valid);
        int steps = 1 + _r.Next(3);
        // Each step works on the output of the one before, so an answer can be nested first and
        // then cut.
        for (int s = 0; s < steps; s++)
            bytes = step(bytes);
        return bytes;
    }

    private byte[] step(byte[] bytes)
    {
        int kind = _r.Next(11);
        // Kinds 2 to 6 need a JSON tree. Text that does not parse, or is just null, goes to
        // plain(), where these kinds, like 1 and 10, end in MutateBytes.
        if (kind >= 2 && kind <= 6 && Parse(bytes) is { } node)
        {
            try
            {
                return structured(kind, node);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                // Text the node model reads but cannot walk or write again (a repeated key, invalid UTF-8): damage bytes instead.
                return MutateBytes(bytes);
            }
        }
        return plain(kind, bytes);
    }

    private byte[] structured(int kind, JsonNode node)
    {
        JsonNode? changed = kind switch
        {
            2 => replaceRandom(node, wrongType()),
            3 => replaceRandom(node, nest(node)),
            4 => replaceRandom(node, JsonValue.Create(new string((char)('a' + _r.Next(26)), _r.Next(4) == 0 ? 5_000_000 : 1 + _r.Next(300_000)))),
            5 => wrongVersion(node),
            _ => keys(node),
        };
        // The tree is null when a JSON null replaced the root, and is then written as the text
        // null.
        return Encoding.UTF8.GetBytes(changed?.ToJsonString() ?? "null");
    }

    private byte[] plain(int kind, byte[] bytes)
    {
        switch (kind)
        {
            case 0:
                // Next stays below the length, so at least one byte is lost; an empty body stays
                // empty.
                return bytes[..(bytes.Length == 0 ? 0 : _r.Next(bytes.Length))];
            case 7:
                {
                    byte[] other = Encoding.UTF8.GetBytes(_validBodies.Length > 0 ? _validBodies[_r.Next(_validBodies.Length)] : "{}");
                    int at = bytes.Length == 0 ? 0 : _r.Next(bytes.Length);
                    int from = _r.Next(other.Length);
                    // Inserts up to 64 bytes of another valid answer and removes nothing, so the
                    // text on both sides survives.
                    return [.. bytes[..at], .. other.Skip(from).Take(1 + _r.Next(64)), .. bytes[at..]];
                }
            case 8:
                return _r.Next(3) == 0 && _validBodies.Length > 0
                    ? Encoding.UTF8.GetBytes(_validBodies[_r.Next(_validBodies.Length)])
                    : Encoding.UTF8.GetBytes(_wholeAnswers[_r.Next(_wholeAnswers.Length)]);
            case 9:
                {
                    // A body past the client's answer limit, or one just under it.
                    int size = OnlineManagerPlatform.kMaxAnswerBytes + (_r.Next(2) == 0 ? 16 : -bytes.Length - 16);
                    // The larger of the two sizes keeps CopyTo from failing when an earlier step
                    // has already made the body longer than the target. Trailing spaces are legal
                    // JSON, so only the size tests the reader.
                    var big = new byte[Math.Max(size, bytes.Length)];
                    bytes.CopyTo(big, 0);
                    big.AsSpan(bytes.Length).Fill((byte)' ');
                    return big;
                }
            default:
                return MutateBytes(bytes);
        }
    }

    /// <summary>Byte flips, a truncation or a repeated range.</summary>
    public byte[] MutateBytes(byte[] bytes)
    {
        if (bytes.Length == 0)
            return bytes;
        // Works on a copy, because blob() passes in the shared _blob, which later inputs need
        // intact.
        byte[] b = (byte[])bytes.Clone();
        switch (_r.Next(4))
        {
            case 0:
                return b[.._r.Next(b.Length)];
            case 1:
                {
                    int at = _r.Next(b.Length);
                    int len = Math.Min(1 + _r.Next(200), b.Length - at);
                    // Repeats the range right after itself: "abcdef" with at 2 and len 2 becomes
                    // "abcdcdef".
                    return [.. b[..(at + len)], .. b[at..(at + len)], .. b[(at + len)..]];
                }
            default:
                // Flips one to four single bits; the same bit may be hit twice and so come back.
                for (int i = 0, n = 1 + _r.Next(4); i < n; i++)
                    b[_r.Next(b.Length)] ^= (byte)(1 << _r.Next(8));
                return b;
        }
    }

    private static JsonNode? Parse(byte[] bytes)
    {
        try
        {
            // Allows more depth than the default of 64, so that an answer nested by an earlier
            // step can still be damaged as a tree.
            return JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { MaxDepth = 256 });
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>
    /// Builds a new node on each call, since a JsonNode can have only one parent.
    /// </summary>
    private JsonNode? wrongType() => _r.Next(12) switch
    {
        0 => JsonValue.Create("7"),
        1 => JsonValue.Create(-1),
        2 => JsonValue.Create(1.5),
        3 => JsonValue.Create(true),
        4 => null,
        5 => new JsonArray(),
        6 => new JsonObject(),
        7 => JsonValue.Create(long.MaxValue),
        8 => JsonValue.Create(1e300),
        9 => JsonValue.Create(ulong.MaxValue),
        10 => JsonValue.Create("\uD800"),
        _ => new JsonArray(JsonValue.Create(1), new JsonObject { ["v"] = 2 }),
    };

    private JsonNode nest(JsonNode around)
    {
        // One in four gets 150 to 249 levels, past the default depth limit of 64; the others add
        // 20 to 49.
        int depth = _r.Next(4) == 0 ? 150 + _r.Next(100) : 20 + _r.Next(30);
        // The clone is needed because the result is placed back into this same tree, and a node
        // cannot be put inside itself.
        JsonNode inner = _r.Next(2) == 0 ? JsonValue.Create(1) : around.DeepClone();
        for (int i = 0; i < depth; i++)
            inner = _r.Next(2) == 0 ? new JsonArray(inner) : new JsonObject { ["v"] = inner };
        return inner;
    }

    private JsonNode wrongVersion(JsonNode node)
    {
        // Against the cached m1 at version 5, 4 is older and 6 newer, while 4294967296 is one more
        // than a uint can hold.
        JsonNode? value = _r.Next(8) switch
        {
            0 => JsonValue.Create(-1),
            1 => JsonValue.Create(0),
            2 => JsonValue.Create(4),
            3 => JsonValue.Create(4294967296L),
            4 => JsonValue.Create("6"),
            5 => JsonValue.Create(6.5),
            6 => JsonValue.Create(9.007199254740993e15),
            _ => JsonValue.Create(6),
        };
        // The or-patterns all belong to the test of the key, so the parent must be an object for
        // each name. Without such a member, the value replaces a random node.
        var all = walk(node).Where(x => x.parent is JsonObject && x.key is "v" or "ms" or "st" or "pr" or "am" or "cr" or "up" or "score" or "expiresIn" or "serverTimeMs").ToList();
        if (all.Count == 0)
            return replaceRandom(node, value)!;
        var (parent, key, _) = all[_r.Next(all.Count)];
        ((JsonObject)parent!)[key!] = value;
        return node;
    }

    private JsonNode keys(JsonNode node)
    {
        var objects = walk(node).Select(x => x.node).OfType<JsonObject>().ToList();
        if (objects.Count == 0)
            return node;
        JsonObject o = objects[_r.Next(objects.Count)];
        // An empty object has nothing to remove and always gets a key. Adding uses the indexer, so
        // a key from an earlier step is overwritten, not repeated.
        if (o.Count > 0 && _r.Next(2) == 0)
            o.Remove(o.ElementAt(_r.Next(o.Count)).Key);
        else
            o[_r.Next(3) switch { 0 => "", 1 => new string('k', 1 + _r.Next(2000)), _ => "pt/../x" }] = wrongType();
        return node;
    }

    private JsonNode? replaceRandom(JsonNode root, JsonNode? with)
    {
        // The root is among the candidates; drawing it, with its null parent, replaces the whole
        // answer.
        var all = walk(root).ToList();
        var (parent, key, _) = all[_r.Next(all.Count)];
        switch (parent)
        {
            case null:
                return with;
            case JsonObject o:
                o[key!] = with;
                break;
            case JsonArray a:
                a[int.Parse(key!, System.Globalization.CultureInfo.InvariantCulture)] = with;
                break;
        }
        return root;
    }

    private static IEnumerable<(JsonNode? parent, string? key, JsonNode? node)> walk(JsonNode? root)
    {
        // An explicit stack keeps deep nesting off the call stack. Callers list the whole walk
        // before they change the tree, and JSON nulls are returned too, so they can be replaced.
        var stack = new Stack<(JsonNode?, string?, JsonNode?)>();
        stack.Push((null, null, root));
        while (stack.Count > 0)
        {
            var item = stack.Pop();
            yield return item;
            switch (item.Item3)
            {
                case JsonObject o:
                    foreach (var (k, v) in o.ToList())
                        stack.Push((o, k, v));
                    break;
                case JsonArray a:
                    for (int i = 0; i < a.Count; i++)
                        stack.Push((a, i.ToString(System.Globalization.CultureInfo.InvariantCulture), a[i]));
                    break;
            }
        }
    }

    /// <summary>
    /// Invalid UTF-8 turns into replacement characters here, so readers that take a string see
    /// those and not the raw bytes.
    /// </summary>
    private static string Decode(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    private static string Describe(byte[] body)
    {
        // Decodes only the first 60 bytes, which keeps huge bodies cheap to describe, and flattens
        // line breaks so that a finding stays on one line.
        string text = Encoding.UTF8.GetString(body, 0, Math.Min(body.Length, 60)).ReplaceLineEndings(" ");
        return body.Length + " B \"" + text + (body.Length > 60 ? "…" : "") + "\"";
    }

    private static byte[] Inflate(byte[] gz)
    {
        using var input = new GZipStream(new MemoryStream(gz), CompressionMode.Decompress);
        using var output = new MemoryStream();
        input.CopyTo(output);
        return output.ToArray();
    }

    private static byte[] Gzip(byte[] raw)
    {
        using var output = new MemoryStream();
        // The stream must be closed before ToArray, because closing writes the last block and the
        // checksum.
        using (var gz = new GZipStream(output, CompressionLevel.Fastest))
            gz.Write(raw);
        return output.ToArray();
    }

    /// <summary>Collects the log; an error is a finding.</summary>
    private sealed class CampaignLog : IModelLog
    {
        public readonly List<string> errors = [];
        public readonly List<string> lines = [];

        public void info(string message)
        {
        }

        public void warning(string message)
        {
            // Keeps the first 200 warnings of the run, which explain a failed sign-in in setUp;
            // unlike errors, they are not cleared between inputs.
            if (lines.Count < 200)
                lines.Add(message);
        }

        public void error(string message) => errors.Add(message);
    }
}
