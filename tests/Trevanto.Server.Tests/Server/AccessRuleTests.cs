/*
 * Sends a table of forbidden or malformed requests to a running test server and checks the status,
 * the reason and that the stored state stays the same. One HostileFixture with its server,
 * attacker and victim is shared by all cases, so a request that did change something could also
 * disturb later ones. A second test covers the other side: what a stranger may read of a user, and
 * that a push registration cannot be used by someone else.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Trevanto.Server.Auth;

namespace Trevanto.Server.Tests.Server;

/// <summary>Hostile requests: each is refused with a clear 4xx reason and changes nothing.</summary>
public sealed class AccessRuleTests(HostileFixture f) : IClassFixture<HostileFixture>
{
    /// <summary>
    /// With users and the user's key in front, these 31 keys make a path of 33 levels, one more
    /// than the 32 allowed.
    /// </summary>
    private static readonly string _deepPath = string.Join('/', Enumerable.Repeat("d", 31));
    /// <summary>
    /// Thirty-one nested objects around a 1. Alone they stay within 32 levels, but written below
    /// users, the user's key and x they reach 34, so the depth has to be counted from the root.
    /// </summary>
    private static readonly string _deepValue = new string('{', 0) + string.Concat(Enumerable.Repeat("{\"d\":", 31)) + "1" + new string('}', 31);

    /// <summary>
    /// Placeholders in braces are filled in by the fixture's expand, in paths and bodies alike. The
    /// reason tells apart rules that share a status, such as the various 403s, so a case cannot
    /// pass by being refused for something else. The numbers sit just past a limit: 385 times é is
    /// 770 bytes in UTF-8, over 768 although far fewer characters, and match M3 stands at version
    /// 5, so 4 goes backwards and 5 stands still. A new case needs a reason that only its own rule
    /// gives.
    /// </summary>
    public static TheoryData<string, string, string, string?, string, int, string> Cases => new()
    {
        // name, method, path, body, token kind, status, part of the reason
        { "no token", "GET", "/users/{A}.json", null, "none", 401, "missing bearer" },
        { "expired token", "GET", "/users/{A}.json", null, "expired", 401, "expired" },
        { "forged signature", "GET", "/users/{A}.json", null, "forged", 401, "invalid" },
        { "garbage token", "GET", "/users/{A}.json", null, "garbage", 401, "malformed" },
        { "token for write without it", "PATCH", "/.json", "{\"users/{A}/dn\":\"x\"}", "none", 401, "missing" },
        { "read the root", "GET", "/.json", null, "ok", 403, "root" },
        { "read all users", "GET", "/users.json", null, "ok", 403, "query" },
        { "read another user's node", "GET", "/users/{V}.json", null, "ok", 403, "only dn, dnl and au" },
        { "read another user's push tokens", "GET", "/users/{V}/tk.json", null, "ok", 403, "only dn, dnl and au" },
        { "read another user's match list", "GET", "/users/{V}/matches.json?shallow=true", null, "ok", 403, "only dn, dnl and au" },
        { "write another user's name", "PUT", "/users/{V}/dn.json", "\"pwned\"", "ok", 403, "own user node" },
        { "patch another user's token", "PATCH", "/.json", "{\"users/{V}/tk/evil\":true}", "ok", 403, "own user node" },
        { "own and foreign in one update", "PATCH", "/.json", "{\"users/{A}/dn\":\"ok\",\"users/{V}/dn\":\"x\"}", "ok", 403, "own user node" },
        { "flag on a match one is not in", "PUT", "/users/{V}/matches/{M1}.json", "true", "ok", 403, "participant" },
        { "read a match one is not in", "GET", "/matches/{M1}.json", null, "ok", 403, "participant" },
        { "read its data", "GET", "/data/{M1}.json", null, "ok", 403, "participant" },
        { "raise its version", "PUT", "/matches/{M1}/v.json", "99", "ok", 403, "participant" },
        { "join it uninvited", "PATCH", "/.json", "{\"matches/{M1}/pt/{A}/st\":2,\"matches/{M1}/v\":99}", "ok", 403, "participant" },
        { "overwrite its data", "PUT", "/data/{M1}.json", "\"AAAA\"", "ok", 403, "participant" },
        { "delete it", "DELETE", "/matches/{M1}.json", null, "ok", 403, "participant" },
        { "open it for automatching", "PUT", "/automatches/{M1}.json", "true", "ok", 403, "participant" },
        { "take a seat that is not open", "DELETE", "/automatches/{M1}.json", null, "ok", 409, "already taken" },
        { "replace all matches", "PUT", "/matches.json", "{}", "ok", 403, "as a whole" },
        { "delete all users", "DELETE", "/users.json", null, "ok", 403, "as a whole" },
        { "write the root", "PUT", "/.json", "{\"users\":{}}", "ok", 403, "root" },
        { "unknown top node", "PUT", "/config/x.json", "1", "ok", 403, "unknown node" },
        { "oversized body", "PUT", "/users/{A}/blob.json", "\"" + new string('x', 70 * 1024) + "\"", "ok", 413, "larger than" },
        { "path too deep", "PUT", "/users/{A}/" + _deepPath + ".json", "1", "ok", 400, "deeper than 32" },
        { "value too deep", "PUT", "/users/{A}/x.json", _deepValue, "ok", 400, "deeper than 32" },
        { "key with a dot", "PUT", "/users/{A}/x.json", "{\"a.b\":1}", "ok", 400, "'.'" },
        { "key with a dollar in the path", "GET", "/users/{A}/$x.json", null, "ok", 400, "'$'" },
        { "key with brackets", "PATCH", "/.json", "{\"users/{A}/a[0]\":1}", "ok", 400, "'['" },
        { "key with a hash", "PUT", "/users/{A}/x.json", "{\"a#\":1}", "ok", 400, "'#'" },
        { "key with a control character", "PUT", "/users/{A}/x.json", "{\"a\\u0001\":1}", "ok", 400, "control" },
        { "key longer than 768 bytes", "PUT", "/users/{A}/x.json", "{\"" + new string('é', 385) + "\":1}", "ok", 400, "768" },
        { "version going backwards", "PUT", "/matches/{M3}/v.json", "4", "ok", 409, "must increase" },
        { "version standing still", "PATCH", "/.json", "{\"matches/{M3}/v\":5,\"data/{M3}\":\"AA==\"}", "ok", 409, "must increase" },
        { "version removed", "DELETE", "/matches/{M3}/v.json", null, "ok", 409, "may not be removed" },
        { "version not a number", "PUT", "/matches/{M3}/v.json", "\"6\"", "ok", 400, "integer" },
        { "new match without the writer", "PUT", "/matches/new1.json", "{\"v\":1,\"pt\":{\"{V}\":{\"st\":2}}}", "ok", 403, "participant" },
        { "invite a stranger's list", "PUT", "/users/{V}/matches/{M3}.json", "true", "ok", 403, "no participant" },
        { "data as an object", "PUT", "/data/{M3}.json", "{\"x\":1}", "ok", 400, "text" },
        { "automatch entry not true", "PUT", "/automatches/{M3}.json", "\"yes\"", "ok", 400, "true or null" },
        { "query exposing push tokens", "GET", "/users.json?orderBy=%22tk%22", null, "ok", 400, "index not defined" },
        { "query on matches", "GET", "/matches.json?orderBy=%22dnl%22", null, "ok", 400, "no index" },
        { "query bound not quoted", "GET", "/users.json?orderBy=%22dnl%22&startAt=vic", null, "ok", 400, "JSON text" },
        { "query limit zero", "GET", "/users.json?orderBy=%22dnl%22&limitToFirst=0", null, "ok", 400, "limitToFirst" },
        { "overlapping update paths", "PATCH", "/.json", "{\"users/{A}/x\":1,\"users/{A}/x/y\":2}", "ok", 400, "overlapping" },
        { "same path twice", "PATCH", "/.json", "{\"users/{A}/x\":1,\"/users/{A}/x/\":2}", "ok", 400, "twice" },
        { "the root beside a path", "PATCH", "/.json", "{\"/\":1,\"users/{A}/x\":2}", "ok", 400, "overlapping paths / and" },
        { "a deep path under another", "PATCH", "/.json", "{\"users/{A}/x/y/z\":1,\"users/{A}/x\":2}", "ok", 400, "/x and /users/" },
        { "update not an object", "PATCH", "/.json", "[1,2]", "ok", 400, "object" },
        { "invalid JSON", "PUT", "/users/{A}/x.json", "{\"a\":", "ok", 400, "invalid JSON" },
        { "empty body", "PUT", "/users/{A}/x.json", "", "ok", 400, "missing" },
        { "not a tree path", "GET", "/users/{A}", null, "ok", 404, ".json" },
        { "stream without registration", "GET", "/push/stream", null, "ok", 400, "X-Registration-Token" },
        { "reused authorisation code", "POST", "/auth/signin", "{\"code\":\"used\"}", "none", 401, "authorisation code" },
        { "bogus refresh token", "POST", "/auth/refresh", "{\"refreshToken\":\"nope\"}", "none", 401, "refresh token" },
        { "wrong device secret", "POST", "/auth/code", "{\"playerId\":\"p1\",\"secret\":\"wrong\"}", "none", 401, "wrong secret" },
        { "unknown leaderboard", "POST", "/games/leaderboards/leaderboard_cheat/scores", "{\"score\":1}", "ok", 404, "unknown leaderboard" },
        { "negative score", "POST", "/games/leaderboards/leaderboard_game_index/scores", "{\"score\":-5}", "ok", 400, "score" },
        { "too many steps", "POST", "/games/achievements/achievement_warmed_up/increment", "{\"steps\":11}", "ok", 400, "steps" },
    };

    /// <summary>
    /// Runs one row: takes a snapshot, sends the request as written with the wanted kind of token,
    /// and compares answer and snapshot. The name serves only to identify the row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public async Task HostileRequestIsRefusedAndChangesNothing(string name, string method, string path, string? body, string token, int status, string reason)
    {
        var before = await f.snapshotAsync();
        using var http = new HttpClient { BaseAddress = f.server.address };
        using var request = new HttpRequestMessage(new HttpMethod(method), f.expand(path));
        // Null sends no content at all, while an empty string sends an empty body, which is a case
        // of its own.
        if (body is not null)
            request.Content = new StringContent(f.expand(body), Encoding.UTF8, "application/json");
        // The running server's own token service issues the special tokens, so an expired one is
        // wrong in its time only.
        var tokens = f.server.service<TokenService>();
        var valid = await f.attacker.tokenAsync();
        // Expiry is reckoned by the server's clock: one second ago for the expired token, 600
        // seconds ahead for the forged one. The forged token names the victim and has its last
        // four characters replaced, so the signature no longer fits while the rest is intact. The
        // kind "none" falls to the last arm and sends no header, and so would a misspelt kind.
        string? bearer = token switch
        {
            "ok" => valid,
            "expired" => tokens.issue(f.attacker.uid!, f.attacker.playerId!, f.server.clock.GetUtcNow().ToUnixTimeSeconds() - 1),
            "forged" => tokens.issue(f.victim.uid!, f.victim.playerId!, f.server.clock.GetUtcNow().ToUnixTimeSeconds() + 600)[..^4] + "AAAA",
            "garbage" => "abc",
            _ => null,
        };
        if (bearer is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // Checked before the body is parsed, so that an unexpected answer is reported with its row
        // and full text.
        Assert.True(status == (int)response.StatusCode, $"{name}: expected {status}, got {(int)response.StatusCode} {text}");
        using var doc = JsonDocument.Parse(text);
        Assert.Contains(reason, doc.RootElement.GetProperty("error").GetString());
        // Also covers updates with one permitted and one forbidden path: the permitted half must
        // not be stored either.
        Assert.Equal(before, await f.snapshotAsync());
    }

    [Fact]
    public async Task ReadsThatTheRulesAllowShowOnlyPublicFields()
    {
        // The upper bound ends in a character that sorts after ordinary letters, so the range
        // takes in the values that begin with "vic".
        var found = await f.attacker.queryAsync("users", "dnl", "vic", "vic\uF7FF", 50);
        var victim = found.GetProperty(f.victim.uid!);
        // Exactly these two fields: an additional one in the result fails the test.
        Assert.Equal(["dn", "dnl"], victim.EnumerateObject().Select(p => p.Name));
        Assert.Equal("Victor", (await f.attacker.getAsync($"users/{f.victim.uid}/dn")).GetString());
        // Reading au is permitted, so a missing value comes back as null and not as a 403.
        Assert.Equal(JsonValueKind.Null, (await f.attacker.getAsync($"users/{f.victim.uid}/au")).ValueKind);
        // The victim's own stream accepts its registered token only for the victim.
        using var http = new HttpClient { BaseAddress = f.server.address };
        using var request = new HttpRequestMessage(HttpMethod.Get, "/push/stream");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", await f.attacker.tokenAsync());
        // The attacker's bearer token is valid and the header is present, so the 403 can only come
        // from the registration belonging to another user.
        request.Headers.Add("X-Registration-Token", f.registration);
        using var response = await http.SendAsync(request);
        Assert.Equal(403, (int)response.StatusCode);
    }
}
