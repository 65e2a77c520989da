/*
 * Issues and renews sessions as pairs of random tokens, of which the store receives only hashes.
 * Signing in by name checks the password on the hashing threads and creates the player when the
 * name is new; signing in by device key goes straight from the key's hash to its player. Both end
 * in a new session, while a refresh swaps the tokens of an existing one. Refusals come back as
 * results with an HTTP status, not as exceptions. The table of wrong passwords lives in this
 * object's memory, so a restart clears it, and requests share it only if they share the instance.
 */
using System.Collections.Concurrent;
using Brickshot.Services.Hosting;
using Brickshot.Services.Protocol;
using Brickshot.Services.Storage;

namespace Brickshot.Services.Security;

/// <summary>Signs players in (by name and password, or by a bound device key), refreshes and
/// ends sessions, and holds off repeated wrong passwords for one name.</summary>
public sealed class SignInService
{
    private readonly IServicesStore store;
    private readonly ServicesOptions options;
    private readonly PasswordWork hashing;
    private readonly ILogger<SignInService> log;
    /// <summary>
    /// Keyed by the folded name, so different spellings of one name count together; Ordinal is
    /// enough because the keys are already folded.
    /// </summary>
    private readonly ConcurrentDictionary<string, FailureWindow> failures = new(StringComparer.Ordinal);

    public SignInService(IServicesStore store, ServicesOptions options, PasswordWork hashing, ILogger<SignInService> log)
    {
        this.store = store;
        this.options = options;
        this.hashing = hashing;
        this.log = log;
    }

    private DateTimeOffset Now => options.Clock.GetUtcNow();

    /// <summary>The folded form under which a name is looked up.</summary>
    public static string NameKey(string displayName) => displayName.Normalize(System.Text.NormalizationForm.FormKC).ToUpperInvariant();

    public async Task<SignInResult> SignInAsync(SignInRequest request)
    {
        // The first problem found wins, and all three checks come before any hashing or store
        // access. They also justify the null-forgiving uses of the name and password below.
        var problem = Limits.DisplayNameProblem(request.DisplayName) ?? Limits.PasswordProblem(request.Password) ?? DeviceKeyProblem(request.DeviceKey, optional: true);
        if (problem != null) return SignInResult.Refused(400, problem);
        string name = request.DisplayName!, key = NameKey(name);
        // Checked before the password, so during a lockout even the right password is refused and
        // no hashing thread is used.
        if (IsLockedOut(key)) return SignInResult.Refused(429, "too many wrong passwords for this name; try again in a few minutes");

        bool created = false;
        var player = await store.FindPlayerByNameAsync(key);
        if (player == null)
        {
            // A full hashing queue gives null at once, and the request ends as busy with nothing
            // stored and no failure counted.
            if (hashing.TryRun(() => PasswordHasher.Hash(request.Password!, options.PasswordIterations)) is not { } hash) return Busy;
            // Null here means that another request created the name after the lookup above;
            // created then stays false, so the password is verified against that player's hash.
            player = await store.CreatePlayerAsync(name, key, await hash, Now);
            created = player != null;
            // Someone took the name in the same moment: theirs it is, and the password decides.
            player ??= await store.FindPlayerByNameAsync(key);
            if (player == null) return SignInResult.Refused(503, "the player could not be made; try again");
        }
        // A player created just now is not verified, since the stored hash was made from this very
        // password.
        if (!created)
        {
            var stored = player.PasswordHash;
            if (hashing.TryRun(() => PasswordHasher.Verify(request.Password!, stored)) is not { } verified) return Busy;
            if (!await verified) return WrongPassword(key);
        }
        // A success forgets earlier failures, so only wrong passwords since the last good sign-in
        // count towards the lockout.
        failures.TryRemove(key, out _);
        // Binding waits until the password is accepted, because the key alone signs its holder in
        // from then on.
        if (request.DeviceKey != null) await store.BindDeviceAsync(Secrets.HashToken(request.DeviceKey), player.Id, Now);
        return SignInResult.Ok(await NewSessionAsync(player, created));
    }

    private static SignInResult Busy => SignInResult.Refused(503, "too many sign-ins at once; try again in a moment");

    private SignInResult WrongPassword(string key)
    {
        RecordFailure(key);
        return SignInResult.Refused(401, "wrong name or password");
    }

    /// <summary>
    /// Needs no password and leaves the failure count alone; it never creates a player, since an
    /// unbound key is refused.
    /// </summary>
    public async Task<SignInResult> DeviceSignInAsync(DeviceSignInRequest request)
    {
        var problem = DeviceKeyProblem(request.DeviceKey, optional: false);
        if (problem != null) return SignInResult.Refused(400, problem);
        var player = await store.FindPlayerByDeviceAsync(Secrets.HashToken(request.DeviceKey!));
        if (player == null) return SignInResult.Refused(401, "this device is not known; sign in with a name and password");
        return SignInResult.Ok(await NewSessionAsync(player, false));
    }

    /// <summary>Gives the session new tokens for its refresh token, which works once. A refresh
    /// token shown again after it was replaced means someone else holds a copy of the session,
    /// so the session ends for both.</summary>
    public async Task<SignInResult> RefreshAsync(RefreshRequest request)
    {
        if (string.IsNullOrEmpty(request.RefreshToken) || request.RefreshToken.Length > Limits.TokenMax)
            return SignInResult.Refused(400, "a refresh token is needed");
        string oldHash = Secrets.HashToken(request.RefreshToken);
        var session = await store.FindSessionByRefreshAsync(oldHash);
        // No session has this as its current refresh token, so it is either unknown or one that a
        // rotation replaced.
        if (session == null) return await RefusedAsSpentAsync(oldHash);
        if (session.RefreshExpiresAt <= Now) return SignInResult.Refused(401, "the session has ended; sign in again");
        var player = await store.FindPlayerAsync(session.PlayerId);
        if (player == null) return SignInResult.Refused(401, "the session has ended; sign in again");
        var tokens = NewTokens();
        // The old hash goes along so that only one of two simultaneous refreshes succeeds. The
        // loser gets false and takes the spent-token path, which can end the session the winner
        // just renewed, so a client should send one refresh at a time.
        if (!await store.RotateSessionAsync(session.Id, oldHash, Secrets.HashToken(tokens.Access), tokens.AccessExpires, Secrets.HashToken(tokens.Refresh), tokens.RefreshExpires))
            return await RefusedAsSpentAsync(oldHash);
        return SignInResult.Ok(Answer(player, tokens, false));
    }

    /// <summary>
    /// Null from the store means that the hash matches no spent token still within its expiry, so
    /// nothing is ended and the answer is the ordinary one. Otherwise the session is already
    /// deleted, and the warning logs ids only, not the token or its hash.
    /// </summary>
    private async Task<SignInResult> RefusedAsSpentAsync(string refreshHash)
    {
        var ended = await store.EndSessionBySpentRefreshAsync(refreshHash, Now);
        if (ended == null) return SignInResult.Refused(401, "the session has ended; sign in again");
        log.LogWarning("a refresh token was used again after it was replaced: session {Session} of player {Player} has ended", ended.Id, ended.PlayerId);
        return SignInResult.Refused(401, "this refresh token was used already, so the session has ended; sign in again");
    }

    public Task SignOutAsync(long sessionId) => store.DeleteSessionAsync(sessionId);

    /// <summary>
    /// The plain tokens exist only in the answer returned here; they cannot be read back from the
    /// store later.
    /// </summary>
    private async Task<SessionAnswer> NewSessionAsync(PlayerRecord player, bool created)
    {
        var tokens = NewTokens();
        await store.CreateSessionAsync(player.Id, Secrets.HashToken(tokens.Access), tokens.AccessExpires, Secrets.HashToken(tokens.Refresh), tokens.RefreshExpires, Now);
        return Answer(player, tokens, created);
    }

    /// <summary>
    /// One clock reading serves both expiries, so they are measured from the same moment.
    /// </summary>
    private (string Access, DateTimeOffset AccessExpires, string Refresh, DateTimeOffset RefreshExpires) NewTokens()
    {
        var now = Now;
        return (Secrets.NewToken(), now + options.AccessTokenLifetime, Secrets.NewToken(), now + options.RefreshTokenLifetime);
    }

    private static SessionAnswer Answer(PlayerRecord player, (string Access, DateTimeOffset AccessExpires, string Refresh, DateTimeOffset RefreshExpires) tokens, bool created) =>
        new(new PlayerInfo(player.Id, player.DisplayName), tokens.Access, tokens.AccessExpires, tokens.Refresh, tokens.RefreshExpires, created);

    /// <summary>
    /// Null means no problem. Length is the only test: 15 characters are refused and 16 pass.
    /// </summary>
    private static string? DeviceKeyProblem(string? key, bool optional)
    {
        if (key == null) return optional ? null : "a device key is needed";
        return key.Length is < 16 or > Limits.DeviceKeyMax ? $"a device key has 16 to {Limits.DeviceKeyMax} characters" : null;
    }

    // ---- wrong passwords ----

    private static readonly TimeSpan FailureSpan = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Immutable, so an update swaps in a new record and a concurrent reader never sees a start and
    /// a count that do not belong together.
    /// </summary>
    private sealed record FailureWindow(DateTimeOffset Start, int Count);

    /// <summary>
    /// With a limit of 5, the fifth failure inside the window locks the name until ten minutes
    /// after the first failure, not after the last.
    /// </summary>
    private bool IsLockedOut(string key) =>
        failures.TryGetValue(key, out var window) && Now - window.Start < FailureSpan && window.Count >= options.FailedSignInsPerName;

    private void RecordFailure(string key)
    {
        var now = Now;
        // Names that stopped failing long ago are forgotten, so the table cannot grow without end.
        if (failures.Count > 10_000)
            foreach (var (name, window) in failures)
                if (now - window.Start >= FailureSpan) failures.TryRemove(name, out _);
        // The start stays fixed while the count grows: failures at minutes 0, 3 and 9 give a count
        // of 3, and one at minute 10 opens a new window with 1. The update delegate may run again
        // under contention; it only builds a record, so a rerun does not count a failure twice.
        failures.AddOrUpdate(key, _ => new FailureWindow(now, 1),
            (_, w) => now - w.Start >= FailureSpan ? new FailureWindow(now, 1) : w with { Count = w.Count + 1 });
    }
}

/// <summary>A session, or the status and reason of a refusal.</summary>
public sealed record SignInResult(SessionAnswer? Session, int Status, string? Reason)
{
    /// <summary>
    /// Session is set only on success and Reason only on refusal, so callers can branch on either.
    /// </summary>
    public static SignInResult Ok(SessionAnswer session) => new(session, 200, null);

    public static SignInResult Refused(int status, string reason) => new(null, status, reason);
}
