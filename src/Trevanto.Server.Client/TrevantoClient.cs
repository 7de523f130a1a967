using System.Net.Http.Headers;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace Trevanto.Server.Client;

/// <summary>A typed client of the Trevanto server: sign-in with silent token refresh, the JSON tree, push streams.</summary>
public sealed class TrevantoClient
{
    private static readonly JsonSerializerOptions _json = new(JsonSerializerDefaults.Web);
    private readonly HttpClient _http;
    private readonly TimeProvider _time;
    private readonly SemaphoreSlim _tokenLock = new(1, 1);
    private DeviceAccount? _account;
    private string? _idToken;
    private string? _refreshToken;
    private long _expiresMs;

    public TrevantoClient(HttpClient http, TimeProvider time)
    {
        _http = http;
        _time = time;
        keys = new PushKeyGenerator(time);
    }

    public string? uid { get; private set; }

    public string? playerId => _account?.playerId;

    /// <summary>Server time minus local time in milliseconds, measured at sign-in.</summary>
    public long serverOffsetMs { get; private set; }

    public PushKeyGenerator keys { get; }

    /// <summary>Seconds before expiry at which the token is refreshed.</summary>
    public int refreshMarginSeconds { get; set; } = 60;

    public static async Task<DeviceAccount> CreateAccountAsync(HttpClient http, string displayName, string? pictureUrl = null, CancellationToken ct = default)
    {
        using var doc = await postJson(http, "/auth/accounts", new { displayName, pictureUrl }, null, ct);
        var r = doc.RootElement;
        return new DeviceAccount(text(r, "playerId"), text(r, "secret"), text(r, "displayName"));
    }

    /// <summary>Signs in with the device account: a one-time authorisation code, then a bearer token.</summary>
    public async Task signInAsync(DeviceAccount account, CancellationToken ct = default)
    {
        _account = account;
        await _tokenLock.WaitAsync(ct);
        try
        {
            await signInLocked(ct);
        }
        finally
        {
            _tokenLock.Release();
        }
    }

    private async Task signInLocked(CancellationToken ct)
    {
        var account = _account ?? throw new InvalidOperationException("no account");
        string code;
        using (var doc = await postJson(_http, "/auth/code", new { account.playerId, account.secret }, null, ct))
            code = text(doc.RootElement, "code");
        using var session = await postJson(_http, "/auth/signin", new { code }, null, ct);
        takeSession(session.RootElement);
    }

    /// <summary>A non-empty string member of an answer object; anything else is an unreadable answer.</summary>
    private static string text(JsonElement answer, string name) =>
        answer.ValueKind == JsonValueKind.Object && answer.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s
            ? s
            : throw new TrevantoClientException(502, "unreadable answer: no " + name);

    private void takeSession(JsonElement r)
    {
        try
        {
            takeSessionFields(r);
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new TrevantoClientException(502, "unreadable sign-in answer: " + e.Message);
        }
    }

    private void takeSessionFields(JsonElement r)
    {
        uid = r.GetProperty("uid").GetString();
        _idToken = r.GetProperty("idToken").GetString();
        _refreshToken = r.GetProperty("refreshToken").GetString();
        long now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        serverOffsetMs = r.GetProperty("serverTimeMs").GetInt64() - now;
        keys.serverOffsetMs = serverOffsetMs;
        _expiresMs = now + r.GetProperty("expiresIn").GetInt64() * 1000;
    }

    /// <summary>A valid bearer token, refreshed (or signed in again with the device secret) when close to expiry.</summary>
    public async Task<string> tokenAsync(CancellationToken ct = default)
    {
        if (_idToken is not null && _time.GetUtcNow().ToUnixTimeMilliseconds() < _expiresMs - refreshMarginSeconds * 1000L)
            return _idToken;
        await _tokenLock.WaitAsync(ct);
        try
        {
            if (_idToken is not null && _time.GetUtcNow().ToUnixTimeMilliseconds() < _expiresMs - refreshMarginSeconds * 1000L)
                return _idToken;
            try
            {
                if (_refreshToken is null)
                    throw new TrevantoClientException(401, "no refresh token");
                using var doc = await postJson(_http, "/auth/refresh", new { refreshToken = _refreshToken }, null, ct);
                takeSession(doc.RootElement);
            }
            catch (TrevantoClientException e) when (e.status == 401)
            {
                await signInLocked(ct);
            }
            return _idToken!;
        }
        finally
        {
            _tokenLock.Release();
        }
    }

    /// <summary>
    /// Signs out: the server revokes the refresh token, and this client forgets its tokens and account. The
    /// bearer token, which the server does not store, stays valid until it expires (at most its lifetime).
    /// </summary>
    public async Task signOutAsync(CancellationToken ct = default)
    {
        await _tokenLock.WaitAsync(ct);
        string? refresh = _refreshToken;
        string? token = _idToken;
        _idToken = null;
        _refreshToken = null;
        _account = null;
        _expiresMs = 0;
        uid = null;
        _tokenLock.Release();
        if (refresh is not null)
        {
            using var doc = await postJson(_http, "/auth/signout", new { refreshToken = refresh }, token, ct);
        }
    }

    public bool isSignedIn => _account is not null;

    /// <summary>Forces the next request to refresh its token.</summary>
    public void expireToken() => _expiresMs = 0;

    private static async Task<JsonDocument> postJson(HttpClient http, string url, object body, string? token, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(JsonSerializer.Serialize(body, _json), Encoding.UTF8, "application/json") };
        if (token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct);
        return parse(await check(http, response, ct));
    }

    /// <summary>An answer that is not JSON is a failed request, never a crash of the caller.</summary>
    private static JsonDocument parse(string text)
    {
        try
        {
            return JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 64 });
        }
        catch (JsonException e)
        {
            throw new TrevantoClientException(502, "unreadable answer: " + e.Message);
        }
    }

    /// <summary>
    /// The body text, read up to the client's answer limit: a larger answer is a failed request (502), not an
    /// unreachable server to be retried. The read is bounded by the client's timeout.
    /// </summary>
    private static async Task<string> readBody(HttpClient http, HttpResponseMessage response, CancellationToken ct)
    {
        long limit = http.MaxResponseContentBufferSize;
        if (response.Content.Headers.ContentLength > limit)
            throw new TrevantoClientException(502, "answer too large: " + response.Content.Headers.ContentLength + " bytes");
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(ct);
        if (http.Timeout != Timeout.InfiniteTimeSpan)
            cts.CancelAfter(http.Timeout);
        using var buffer = new MemoryStream();
        try
        {
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token);
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = await stream.ReadAsync(chunk, cts.Token)) > 0)
            {
                if (buffer.Length + n > limit)
                    throw new TrevantoClientException(502, "answer too large: over " + limit + " bytes");
                buffer.Write(chunk, 0, n);
            }
        }
        catch (IOException e)
        {
            // A connection lost during the body fails the request as it would while the headers were read.
            throw new HttpRequestException("Error while copying content to a stream.", e);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static async Task<string> check(HttpClient http, HttpResponseMessage response, CancellationToken ct)
    {
        var text = await readBody(http, response, ct);
        if (response.IsSuccessStatusCode)
            return text;
        string reason = text;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String)
                reason = e.GetString()!;
        }
        catch (JsonException)
        {
        }
        TimeSpan? retryAfter = response.Headers.RetryAfter?.Delta;
        throw new TrevantoClientException((int)response.StatusCode, reason, retryAfter);
    }

    /// <summary>Sends an authenticated request and answers the body text; refused requests throw.</summary>
    public async Task<string> sendAsync(HttpMethod method, string url, string? json = null, CancellationToken ct = default)
    {
        using var request = new HttpRequestMessage(method, url);
        if (json is not null)
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", await tokenAsync(ct));
        using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct);
        return await check(_http, response, ct);
    }

    /// <summary>The server's verified log of a match (for its participants): seed, seats and every accepted turn's steps, as JSON text.</summary>
    public Task<string> getMatchLogAsync(string matchId, CancellationToken ct = default) =>
        sendAsync(HttpMethod.Get, "/matches/" + Uri.EscapeDataString(matchId) + "/log", null, ct);

    private static string treeUrl(string path) => "/" + path.Trim('/') + ".json";

    /// <summary>The JSON text at a path ("null" when nothing is stored); shallow gives child keys only.</summary>
    public Task<string> getJsonAsync(string path, bool shallow = false, CancellationToken ct = default) =>
        sendAsync(HttpMethod.Get, treeUrl(path) + (shallow ? "?shallow=true" : ""), null, ct);

    public async Task<JsonElement> getAsync(string path, bool shallow = false, CancellationToken ct = default)
    {
        using var doc = parse(await getJsonAsync(path, shallow, ct));
        return doc.RootElement.Clone();
    }

    public Task putAsync(string path, object? value, CancellationToken ct = default) =>
        sendAsync(HttpMethod.Put, treeUrl(path), JsonSerializer.Serialize(value, _json), ct);

    public Task deleteAsync(string path, CancellationToken ct = default) => sendAsync(HttpMethod.Delete, treeUrl(path), null, ct);

    /// <summary>One atomic multi-path update at the root: each key a slash path, null deletes.</summary>
    public Task patchAsync(IReadOnlyDictionary<string, object?> update, CancellationToken ct = default) =>
        sendAsync(HttpMethod.Patch, "/.json", JsonSerializer.Serialize(update, _json), ct);

    /// <summary>Children of <paramref name="path"/> ordered by the indexed child <paramref name="orderBy"/>.</summary>
    public async Task<JsonElement> queryAsync(string path, string orderBy, string? startAt = null, string? endAt = null, int? limitToFirst = null, CancellationToken ct = default)
    {
        var url = new StringBuilder(treeUrl(path)).Append("?orderBy=").Append(Uri.EscapeDataString(JsonSerializer.Serialize(orderBy)));
        if (startAt is not null)
            url.Append("&startAt=").Append(Uri.EscapeDataString(JsonSerializer.Serialize(startAt)));
        if (endAt is not null)
            url.Append("&endAt=").Append(Uri.EscapeDataString(JsonSerializer.Serialize(endAt)));
        if (limitToFirst is not null)
            url.Append("&limitToFirst=").Append(limitToFirst.Value);
        using var doc = parse(await sendAsync(HttpMethod.Get, url.ToString(), null, ct));
        return doc.RootElement.Clone();
    }

    /// <summary>A new push registration token; publish it under "/users/{uid}/tk/{token}" before streaming.</summary>
    public async Task<string> newRegistrationTokenAsync(CancellationToken ct = default)
    {
        using var doc = parse(await sendAsync(HttpMethod.Post, "/push/registrations", null, ct));
        return text(doc.RootElement, "token");
    }

    /// <summary>Longest data of one push event, in characters; a longer one ends the connection as unreadable.</summary>
    public const int kMaxEventChars = 4 * 1024 * 1024;

    /// <summary>The events of one push stream connection, until it ends ("expired", "shutdown" or a closed connection).</summary>
    public async IAsyncEnumerable<PushEvent> pushEventsAsync(string registrationToken, string? lastEventId, [EnumeratorCancellation] CancellationToken ct = default)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/push/stream");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", await tokenAsync(ct));
        request.Headers.Add("X-Registration-Token", registrationToken);
        if (lastEventId is not null)
            request.Headers.Add("Last-Event-ID", lastEventId);
        using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct);
        if (!response.IsSuccessStatusCode)
            await check(_http, response, ct);
        await using var stream = await response.Content.ReadAsStreamAsync(ct);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var lines = new BoundedLines(reader, kMaxEventChars);
        string? id = null, type = null;
        var data = new StringBuilder();
        while (await lines.nextAsync(ct) is { } line)
        {
            if (line.Length == 0)
            {
                if (type is not null || data.Length > 0)
                {
                    var e = new PushEvent(id, type ?? "message", data.ToString());
                    yield return e;
                    if (e.type is "expired" or "shutdown")
                        yield break;
                }
                id = null;
                type = null;
                data.Clear();
                continue;
            }
            if (line[0] == ':')
            {
                yield return new PushEvent(null, "keep-alive", "");
                continue;
            }
            int colon = line.IndexOf(':');
            var field = colon < 0 ? line : line[..colon];
            var value = colon < 0 ? "" : line[(colon + 1)..].TrimStart(' ');
            switch (field)
            {
                case "id":
                    id = value;
                    break;
                case "event":
                    type = value;
                    break;
                case "data":
                    if (data.Length > 0)
                        data.Append('\n');
                    data.Append(value);
                    if (data.Length > kMaxEventChars)
                        throw new TrevantoClientException(502, "push event too large");
                    break;
            }
        }
    }

    /// <summary>Lines of a text stream (ended by LF, CRLF or CR), none longer than a bound: a longer one is unreadable.</summary>
    private sealed class BoundedLines(StreamReader reader, int maxChars)
    {
        private readonly char[] _buffer = new char[8192];
        private readonly StringBuilder _line = new();
        private int _at;
        private int _end;
        private bool _skipLf;

        public async Task<string?> nextAsync(CancellationToken ct)
        {
            _line.Clear();
            while (true)
            {
                if (_at == _end)
                {
                    _end = await reader.ReadAsync(_buffer.AsMemory(), ct);
                    _at = 0;
                    if (_end == 0)
                        return _line.Length > 0 ? _line.ToString() : null;
                }
                char c = _buffer[_at++];
                if (_skipLf)
                {
                    _skipLf = false;
                    if (c == '\n')
                        continue;
                }
                if (c is '\n' or '\r')
                {
                    _skipLf = c == '\r';
                    return _line.ToString();
                }
                if (_line.Length >= maxChars)
                    throw new TrevantoClientException(502, "push event line too long");
                _line.Append(c);
            }
        }
    }
}
