/*
 * Issues and checks signed bearer tokens without a store lookup: validity rests on the key and the
 * clock. authenticate takes the token from the request header and hands it to validate, which
 * undoes the steps of issue and answers failures with a 401.
 */
using System.Security.Cryptography;
using System.Text;
using Trevanto.Server.Tree;

namespace Trevanto.Server.Auth;

/// <summary>Short-lived bearer tokens: "t1." + base64url(uid|player|expiry) + "." + base64url(HMAC-SHA256).</summary>
public sealed class TokenService(byte[] key, TimeProvider time)
{
    /// <summary>
    /// The ids must not contain "|", because validate splits on it and demands three fields, as in
    /// "u|p|100".
    /// </summary>
    public string issue(string uid, string playerId, long expires)
    {
        var payload = Encoding.UTF8.GetBytes($"{uid}|{playerId}|{expires}");
        return "t1." + Secrets.Base64Url(payload) + "." + Secrets.Base64Url(HMACSHA256.HashData(key, payload));
    }

    /// <summary>The caller of a valid, unexpired token; otherwise a 401 with the reason.</summary>
    public Caller validate(string? token)
    {
        if (string.IsNullOrEmpty(token))
            throw new TreeRequestException(401, "missing bearer token");
        var parts = token.Split('.');
        if (parts.Length != 3 || parts[0] != "t1")
            throw new TreeRequestException(401, "malformed token");
        var payload = Secrets.FromBase64Url(parts[1]);
        var signature = Secrets.FromBase64Url(parts[2]);
        // The signature is checked over the raw payload bytes before any field is parsed.
        if (payload is null || signature is null || !CryptographicOperations.FixedTimeEquals(HMACSHA256.HashData(key, payload), signature))
            throw new TreeRequestException(401, "invalid token");
        var fields = Encoding.UTF8.GetString(payload).Split('|');
        if (fields.Length != 3 || !long.TryParse(fields[2], out long expires))
            throw new TreeRequestException(401, "invalid token");
        // The expiry second itself is too late: a token with expiry 100 is refused at 100.
        if (time.GetUtcNow().ToUnixTimeSeconds() >= expires)
            throw new TreeRequestException(401, "token expired");
        return new Caller(fields[0], fields[1], expires);
    }

    public Caller authenticate(Microsoft.AspNetCore.Http.HttpContext context)
    {
        // An absent header reads as empty text and fails the prefix test.
        var header = context.Request.Headers.Authorization.ToString();
        const string kBearer = "Bearer ";
        if (!header.StartsWith(kBearer, StringComparison.OrdinalIgnoreCase))
            throw new TreeRequestException(401, "missing bearer token");
        return validate(header[kBearer.Length..].Trim());
    }
}
