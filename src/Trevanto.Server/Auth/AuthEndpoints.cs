/*
 * Accounts, sign-in and token renewal over HTTP. A device creates an account and receives a
 * secret, trades player id and secret at /auth/code for a short-lived code, then trades that code
 * at /auth/signin for an access token and a refresh token. Later renewals go through
 * /auth/refresh, and both paths end in session, which builds the signed-in answer. Secrets, codes
 * and refresh tokens are passed to the store only as hashes, so their clear text exists just in
 * the request or response that carries them. Handlers consult a throttle by caller address before
 * reading the body.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Trevanto.Server.Api;
using Trevanto.Server.Hosting;
using Trevanto.Server.Store;
using Trevanto.Server.Tree;

namespace Trevanto.Server.Auth;

/// <summary>Sign-in: a game-service account per device, the one-time server authorisation code, bearer and refresh tokens.</summary>
public static class AuthEndpoints
{
    /// <summary>
    /// The fields are nullable so that a missing one reaches the handler's own check and becomes a
    /// clear refusal or a default.
    /// </summary>
    internal sealed record NewAccountRequest(string? displayName, string? pictureUrl);

    internal sealed record AccountSecret(string? playerId, string? secret);

    internal sealed record CodeRequest(string? code);

    internal sealed record RefreshRequest(string? refreshToken);

    /// <summary>
    /// Read by GameEndpoints.updateProfile, which applies the same CheckName and CheckPicture as
    /// account creation.
    /// </summary>
    internal sealed record ProfileRequest(string? displayName, string? pictureUrl);

    /// <summary>
    /// Counted in UTF-16 units after trimming, so a character outside the basic plane uses two of
    /// the 64.
    /// </summary>
    public const int kMaxNameLength = 64;
    public const int kMaxUrlLength = 1024;

    public static void Map(WebApplication app)
    {
        app.MapPost("/auth/accounts", createAccount);
        app.MapPost("/auth/code", authCode);
        app.MapPost("/auth/signin", signIn);
        app.MapPost("/auth/refresh", refresh);
        app.MapPost("/auth/signout", signOut);
        // Needs neither a token nor a throttle turn, so a client can read the server clock before
        // signing in. Milliseconds here, whereas expiries elsewhere are in seconds.
        app.MapGet("/time", (TimeProvider time) => Results.Json(new { serverTimeMs = time.GetUtcNow().ToUnixTimeMilliseconds() }));
    }

    /// <summary>
    /// Returns the trimmed name, and callers must store that result rather than their input: "  Ann
    /// " becomes "Ann". Null and blank text both end as length 0 and are refused. Control
    /// characters at the ends that count as white space, such as a tab, are trimmed away, while one
    /// inside the name is refused.
    /// </summary>
    public static string CheckName(string? name)
    {
        var trimmed = (name ?? "").Trim();
        if (trimmed.Length == 0 || trimmed.Length > kMaxNameLength || trimmed.Any(char.IsControl))
            throw TreeRequestException.BadRequest($"displayName must be 1 to {kMaxNameLength} characters without control characters");
        return trimmed;
    }

    public static string CheckPicture(string? url)
    {
        if (string.IsNullOrEmpty(url))
            return "";
        if (url.Length > kMaxUrlLength || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != "https" && uri.Scheme != "http"))
            throw TreeRequestException.BadRequest("pictureUrl must be an http or https address");
        return url;
    }

    private static async Task<IResult> createAccount(HttpContext context, IServerStore store, ServerOptions options, TimeProvider time, Throttles throttles,
        ILogger<TokenService> log)
    {
        // A positive wait means the request is refused, and the wait is handed to the error. This
        // comes before the body is read, so refused callers cost little.
        var wait = throttles.accountsByAddress.take(Throttle.AddressKey(context));
        if (wait > TimeSpan.Zero)
            throw TreeRequestException.TooMany("too many new accounts from this address", wait);
        var request = await RequestBody.ReadAsync<NewAccountRequest>(context, 16 * 1024);
        var name = CheckName(request.displayName);
        var picture = CheckPicture(request.pictureUrl);
        // The response below is the only place this secret appears in clear. The account holds
        // just its hash, so a lost secret cannot be read back from it.
        var secret = Secrets.NewToken(32);
        // 15 random bytes give 20 base64url characters, so a player id has 21 with its "p". That
        // alphabet has no '/' or '|', which keeps the id usable as one tree path segment and in
        // the failure key of checkSecret.
        var account = new Account("p" + Secrets.NewToken(15), Secrets.NewUserId(), Secrets.Hash(secret), name, picture, time.GetUtcNow().ToUnixTimeSeconds());
        await store.createAccountAsync(account, context.RequestAborted);
        log.LogInformation("Created account {PlayerId}", account.playerId);
        return Results.Json(new { account.playerId, secret, account.displayName, account.pictureUrl });
    }

    /// <summary>Counts a sign-in request against the caller's address.</summary>
    private static void throttleAddress(HttpContext context, Throttles throttles)
    {
        var wait = throttles.signInByAddress.take(Throttle.AddressKey(context));
        if (wait > TimeSpan.Zero)
            throw TreeRequestException.TooMany("too many sign-in requests from this address", wait);
    }

    private static async Task<IResult> authCode(HttpContext context, IServerStore store, ServerOptions options, TimeProvider time, Throttles throttles)
    {
        throttleAddress(context, throttles);
        var request = await RequestBody.ReadAsync<AccountSecret>(context, 16 * 1024);
        var account = await checkSecret(context, store, request, throttles.secretFailures, context.RequestAborted);
        // Created only after checkSecret has accepted the caller. The clear code goes back once;
        // signIn hashes what it receives and looks up that hash.
        var code = Secrets.NewToken(32);
        await store.addGrantAsync(GrantKind.AuthCode, Secrets.Hash(code), account.playerId,
            time.GetUtcNow().ToUnixTimeSeconds() + options.authCodeSeconds, context.RequestAborted);
        return Results.Json(new { code, expiresIn = options.authCodeSeconds });
    }

    /// <summary>The account of a player id and device secret. Wrong secrets count against the account from the caller's
    /// address (unknown players only against the address): past a few, each one makes that address wait longer, even
    /// with the right secret, so guessing gains nothing while the owner signs in from anywhere else.</summary>
    private static async Task<Account> checkSecret(HttpContext context, IServerStore store, AccountSecret request, FailureDelays failures, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(request.playerId) || string.IsNullOrEmpty(request.secret))
            throw TreeRequestException.BadRequest("playerId and secret are required");
        var account = await store.getAccountAsync(request.playerId, ct);
        // Failures are counted per player and address together, so wrong guesses from one address
        // do not delay the owner at another. The empty key for an unknown player is never used,
        // since both the wait and the count require an account.
        var key = account is null ? "" : account.playerId + "|" + Throttle.AddressKey(context);
        if (account is not null && failures.wait(key) is var wait && wait > TimeSpan.Zero)
            throw TreeRequestException.TooMany("too many wrong secrets for this player from this address", wait);
        // Both hashes are compared as raw bytes in a time that does not depend on where they first
        // differ. Decoding the hex also makes letter case irrelevant.
        var hash = Convert.FromHexString(Secrets.Hash(request.secret));
        if (account is null || !System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(Convert.FromHexString(account.secretHash), hash))
        {
            if (account is not null)
                failures.fail(key);
            throw new TreeRequestException(401, "unknown player or wrong secret");
        }
        // A right secret wipes the count for this player and address only; other addresses keep
        // theirs.
        failures.clear(key);
        return account;
    }

    private static async Task<IResult> signIn(HttpContext context, IServerStore store, TimeProvider time, ServerOptions options, TokenService tokens,
        Throttles throttles)
    {
        throttleAddress(context, throttles);
        var request = await RequestBody.ReadAsync<CodeRequest>(context, 16 * 1024);
        if (string.IsNullOrEmpty(request.code))
            throw TreeRequestException.BadRequest("code is required");
        // Null from the store means the code cannot be redeemed. The code is taken before the
        // account is looked up, so a sign-in that fails later in session needs a new code.
        var playerId = await store.takeGrantAsync(GrantKind.AuthCode, Secrets.Hash(request.code), time.GetUtcNow().ToUnixTimeSeconds(), context.RequestAborted)
            ?? throw new TreeRequestException(401, "authorisation code unknown, used or expired");
        // Each sign-in starts a family of refresh tokens: every refresh replaces its token by the next one.
        var refreshToken = Secrets.NewToken(32);
        var hash = Secrets.Hash(refreshToken);
        // The first token's own hash serves as the family name, so no separate id is needed. It is
        // stored before session answers, so a client never holds a token the store has not
        // recorded.
        await store.addGrantAsync(GrantKind.RefreshToken, hash, playerId, refreshExpiry(time, options), context.RequestAborted, family: hash);
        return await session(context, store, time, options, tokens, playerId, refreshToken);
    }

    /// <summary>
    /// The L suffix keeps the product in 64 bits. With a setting of 30 days it adds 2,592,000
    /// seconds to the current Unix time.
    /// </summary>
    private static long refreshExpiry(TimeProvider time, ServerOptions options) => time.GetUtcNow().ToUnixTimeSeconds() + options.refreshTokenDays * 86400L;

    private static async Task<IResult> refresh(HttpContext context, IServerStore store, TimeProvider time, ServerOptions options, TokenService tokens,
        Throttles throttles, ILogger<TokenService> log)
    {
        throttleAddress(context, throttles);
        var request = await RequestBody.ReadAsync<RefreshRequest>(context, 16 * 1024);
        if (string.IsNullOrEmpty(request.refreshToken))
            throw TreeRequestException.BadRequest("refreshToken is required");
        // Made before the outcome is known because the store swaps old hash for new in one call.
        // Unless the outcome is Rotated, this token is simply dropped.
        var next = Secrets.NewToken(32);
        // The new token gets a full term counted from now, not the remainder of the old one. The
        // separate current time lets the store judge whether the old token has expired.
        var (outcome, playerId) = await store.rotateRefreshTokenAsync(Secrets.Hash(request.refreshToken), Secrets.Hash(next), refreshExpiry(time, options),
            time.GetUtcNow().ToUnixTimeSeconds(), context.RequestAborted);
        switch (outcome)
        {
            case RefreshOutcome.Rotated:
                return await session(context, store, time, options, tokens, playerId!, next);
            case RefreshOutcome.Reused:
                log.LogWarning("A used refresh token of {PlayerId} came again: every refresh token of that sign-in is revoked", playerId);
                throw new TreeRequestException(401, "refresh token already used: every refresh token of this sign-in is revoked; sign in again");
            default:
                throw new TreeRequestException(401, "refresh token unknown, used or expired");
        }
    }

    /// <summary>Revokes the refresh tokens of a sign-in (sign-out). Unknown or used tokens are no error: the device forgets them anyway.</summary>
    private static async Task<IResult> signOut(HttpContext context, IServerStore store, TimeProvider time, Throttles throttles)
    {
        // No bearer token is asked for: holding the refresh token is what entitles the caller to
        // revoke it, so sign-out works after the access token has run out.
        throttleAddress(context, throttles);
        var request = await RequestBody.ReadAsync<RefreshRequest>(context, 16 * 1024);
        if (string.IsNullOrEmpty(request.refreshToken))
            throw TreeRequestException.BadRequest("refreshToken is required");
        bool revoked = await store.revokeRefreshTokenAsync(Secrets.Hash(request.refreshToken), time.GetUtcNow().ToUnixTimeSeconds(), context.RequestAborted);
        return Results.Json(new { revoked });
    }

    /// <summary>
    /// Shared last step of signIn and refresh. The caller must already have stored refreshToken, as
    /// this method only echoes it. The account is read afresh, so a renewal also brings the current
    /// name and picture.
    /// </summary>
    private static async Task<IResult> session(HttpContext context, IServerStore store, TimeProvider time, ServerOptions options, TokenService tokens, string playerId,
        string refreshToken)
    {
        var account = await store.getAccountAsync(playerId, context.RequestAborted) ?? throw new TreeRequestException(401, "account no longer exists");
        // One clock reading serves both the token expiry and serverTimeMs, so the two agree within
        // a response.
        var now = time.GetUtcNow();
        var expires = now.ToUnixTimeSeconds() + options.accessTokenSeconds;
        return Results.Json(new
        {
            account.uid,
            account.playerId,
            account.displayName,
            account.pictureUrl,
            idToken = tokens.issue(account.uid, account.playerId, expires),
            refreshToken,
            expiresIn = options.accessTokenSeconds,
            serverTimeMs = now.ToUnixTimeMilliseconds(),
        });
    }
}
