/*
 * Turns a bearer token into a signed-in user for ASP.NET Core authentication. The handler hashes
 * the token, looks the session up by that hash, and puts the player id and session id into claims.
 * The extension methods below read those claims back, so endpoints and the rate limiter need no
 * second store lookup. Both sides format and parse the ids with the invariant culture and have to
 * agree on the claim types.
 */
using System.Security.Claims;
using System.Text.Encodings.Web;
using Brickshot.Services.Protocol;
using Brickshot.Services.Storage;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;

namespace Brickshot.Services.Security;

/// <summary>Accepts "Authorization: Bearer TOKEN" when the token is the access token of a
/// session that has not expired. The token itself is only ever hashed, never kept or logged.</summary>
public sealed class SessionAuthentication : AuthenticationHandler<AuthenticationSchemeOptions>
{
    public const string SchemeName = "Session";
    public const string SessionClaim = "session";

    private readonly IServicesStore store;
    private readonly TimeProvider clock;

    public SessionAuthentication(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder,
        IServicesStore store, TimeProvider clock) : base(options, logger, encoder)
    {
        this.store = store;
        this.clock = clock;
    }

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        string? header = Request.Headers.Authorization;
        // No header is no result rather than a failure: the request stays anonymous, and only an
        // endpoint that requires a user challenges it.
        if (string.IsNullOrEmpty(header)) return AuthenticateResult.NoResult();
        const string prefix = "Bearer ";
        if (!header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return AuthenticateResult.Fail("not a bearer token");
        var token = header[prefix.Length..].Trim();
        // The length is checked before hashing and the store lookup, so an oversized header costs
        // neither.
        if (token.Length == 0 || token.Length > Limits.TokenMax) return AuthenticateResult.Fail("malformed token");
        var session = await store.FindSessionByAccessAsync(Secrets.HashToken(token));
        if (session == null) return AuthenticateResult.Fail("unknown token");
        // A session is expired at the very instant of its expiry, not just after it.
        if (session.AccessExpiresAt <= clock.GetUtcNow()) return AuthenticateResult.Fail("expired token");
        // Passing the scheme name as authentication type makes IsAuthenticated true; without it
        // PlayerKey would return null for a valid session.
        var identity = new ClaimsIdentity(new[]
        {
            new Claim(ClaimTypes.NameIdentifier, session.PlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            new Claim(SessionClaim, session.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        }, SchemeName);
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName));
    }

    protected override async Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        Response.StatusCode = StatusCodes.Status401Unauthorized;
        Response.Headers.WWWAuthenticate = "Bearer";
        await Response.WriteAsJsonAsync(new ErrorAnswer(401, "sign in first: this needs a valid session token"), WireJson.Default.ErrorAnswer);
    }
}

/// <summary>The signed-in player of a request.</summary>
public static class Caller
{
    /// <summary>
    /// Needs an authenticated user: without the claim, the parse throws instead of returning a
    /// default.
    /// </summary>
    public static long PlayerId(this ClaimsPrincipal user) =>
        long.Parse(user.FindFirstValue(ClaimTypes.NameIdentifier)!, System.Globalization.CultureInfo.InvariantCulture);

    public static long SessionId(this ClaimsPrincipal user) =>
        long.Parse(user.FindFirstValue(SessionAuthentication.SessionClaim)!, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The player id when the request carries a valid session.</summary>
    public static string? PlayerKey(this ClaimsPrincipal user) => user.Identity?.IsAuthenticated == true ? user.FindFirstValue(ClaimTypes.NameIdentifier) : null;
}
