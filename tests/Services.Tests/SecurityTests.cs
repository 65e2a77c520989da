/*
 * Drives a running test server over HTTP and checks who may do what, which requests are refused
 * with which status, and what is left in storage afterwards. Each test but the password-hash one
 * starts its own server, so rows, sessions and rate-limit counts don't carry over between tests.
 * Players are signed in first, then requests go out either with their tokens or, through the
 * server's plain client, with a token or password in the body. Refusals pass through one helper
 * that insists on a readable reason, and BadBodies feeds the malformed requests to its theory.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using Brickshot.Services.Protocol;
using Brickshot.Services.Tests.Support;

namespace Brickshot.Services.Tests;

public sealed class SecurityTests
{
    /// <summary>
    /// Sends the text exactly as given, so broken JSON reaches the server; serializing a request
    /// type could not produce it. Even an empty string carries the JSON media type, so it is judged
    /// as a bad body and not as an unsupported type.
    /// </summary>
    private static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    /// <summary>
    /// Checks the status before reading the body, so an unexpected success fails on its status and
    /// not on a confusing parse error. The body must be an ErrorAnswer with a non-blank reason,
    /// which means a bare status code isn't enough. The answer is returned for callers that also
    /// check the wording.
    /// </summary>
    private static async Task<ErrorAnswer> Refusal(HttpResponseMessage answer, HttpStatusCode status)
    {
        Assert.Equal(status, answer.StatusCode);
        var error = await answer.Content.ReadFromJsonAsync(WireJson.Default.ErrorAnswer);
        Assert.False(string.IsNullOrWhiteSpace(error!.Reason));
        return error;
    }

    [Theory]
    [MemberData(nameof(TestStores.All), MemberType = typeof(TestStores))]
    public async Task A_write_touches_only_the_callers_rows_and_bad_tokens_are_refused(string store)
    {
        await using var server = await TestServer.StartAsync(store: store);
        using var ann = await server.SignInAsync("ann");
        using var bob = await server.SignInAsync("bob");
        await ann.WriteAsync("SAVE_GAME", 0, 10, Encoding.Unicode.GetBytes("ann's"));

        // Bob's token reaches Bob's rows only: Ann's save is not his to read, and his write makes his own.
        Assert.Equal(HttpStatusCode.NotFound, (await bob.Http.GetAsync(Routes.SaveData("SAVE_GAME"))).StatusCode);
        // The slot name is the same as Ann's on purpose: if slots were keyed by name alone, this
        // write would collide with hers and the next check would fail.
        await bob.WriteAsync("SAVE_GAME", 0, 99999, Encoding.Unicode.GetBytes("bob's"));
        // Save data travels as base64 over UTF-16 bytes, so the check undoes both layers in turn.
        Assert.Equal("ann's", Encoding.Unicode.GetString(Convert.FromBase64String((await ann.ReadAsync("SAVE_GAME")).Data)));

        // Three ways to have no valid access token: one never issued, a genuine refresh token used
        // in the wrong place, and the empty string, for which the header is left out altogether.
        // Ann is still signed in here, so her refresh token is refused for its kind and not
        // because her session ended.
        foreach (var token in new[] { "made-up-token", ann.Session.RefreshToken, "" })
        {
            using var forged = new HttpClient { BaseAddress = server.Address };
            if (token.Length > 0) forged.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
            await Refusal(await forged.PostAsync(Routes.Scores(Catalog.StarBoard), Json("{\"value\":3}")), HttpStatusCode.Unauthorized);
            await Refusal(await forged.PutAsync(Routes.Save("SAVE_GAME"), Json("{}")), HttpStatusCode.Unauthorized);
        }

        // A token ends with its session.
        Assert.Equal(HttpStatusCode.NoContent, (await ann.Http.DeleteAsync(Routes.SignOut)).StatusCode);
        await Refusal(await ann.Http.GetAsync(Routes.Me), HttpStatusCode.Unauthorized);
    }

    [Theory]
    [MemberData(nameof(TestStores.All), MemberType = typeof(TestStores))]
    public async Task Tokens_expire_refresh_once_and_are_stored_only_hashed(string store)
    {
        // The server takes its time from this clock, so hours and months pass only where the test
        // calls Advance.
        var clock = new ManualClock(DateTimeOffset.Parse("2026-01-01T00:00:00Z"));
        // The callback returns new options instead of changing the given ones, so whatever the
        // test server chose has to be copied across by hand. A setting missed here would silently
        // fall back to its default.
        await using var server = await TestServer.StartAsync(o => new Hosting.ServicesOptions
        {
            DataFolder = o.DataFolder, Database = o.Database, Urls = o.Urls, PasswordIterations = o.PasswordIterations, Clock = clock,
        }, store);
        using var ann = await server.SignInAsync("ann", deviceKey: "device-key-of-anns-laptop");
        // Two hours lies between the two lifetimes: the access token is refused on the next line,
        // while the refresh token is still accepted just after it at the same clock time.
        clock.Advance(TimeSpan.FromHours(2));
        await Refusal(await ann.Http.GetAsync(Routes.Me), HttpStatusCode.Unauthorized);

        var refreshed = await server.Http.PostAsJsonAsync(Routes.Refresh, new RefreshRequest(ann.Session.RefreshToken), WireJson.Default.RefreshRequest);
        var session = (await refreshed.Content.ReadFromJsonAsync(WireJson.Default.SessionAnswer))!;
        using var again = new PlayerClient(server.Address, session);
        Assert.Equal(HttpStatusCode.OK, (await again.Http.GetAsync(Routes.Me)).StatusCode);
        // This has to come after the check on the new access token. Showing a spent refresh token
        // again ends its whole session, so the tokens in the refreshed session stop working from
        // here on.
        await Refusal(await server.Http.PostAsJsonAsync(Routes.Refresh, new RefreshRequest(ann.Session.RefreshToken), WireJson.Default.RefreshRequest), HttpStatusCode.Unauthorized);

        // Signs in with the key alone, without name or password. It works because Ann's first
        // sign-in registered that key, and it opens a further session.
        var device = await server.Http.PostAsJsonAsync(Routes.DeviceSignIn, new DeviceSignInRequest("device-key-of-anns-laptop"), WireJson.Default.DeviceSignInRequest);
        Assert.Equal("ann", (await device.Content.ReadFromJsonAsync(WireJson.Default.SessionAnswer))!.Player.DisplayName);
        await Refusal(await server.Http.PostAsJsonAsync(Routes.DeviceSignIn, new DeviceSignInRequest("a-device-nobody-knows"), WireJson.Default.DeviceSignInRequest), HttpStatusCode.Unauthorized);

        // A month on, every session has ended; the next sign-in clears them away.
        clock.Advance(TimeSpan.FromDays(31));
        await Refusal(await server.Http.PostAsJsonAsync(Routes.Refresh, new RefreshRequest(session.RefreshToken), WireJson.Default.RefreshRequest), HttpStatusCode.Unauthorized);
        using var later = await server.SignInAsync("ann");
        // The one row left is the session the sign-in above has just opened; those from the first
        // sign-in and the device sign-in are gone.
        Assert.Equal(1L, await server.CountRowsAsync("sessions"));

        // Only the inner server stops here. The wrapper lives on until the test ends, because it
        // still has to read back what was stored.
        await server.Server.DisposeAsync();
        var file = await server.StoredTextAsync();
        foreach (var secret in new[] { ann.Session.AccessToken, ann.Session.RefreshToken, session.AccessToken, "device-key-of-anns-laptop", "correct horse" })
            Assert.DoesNotContain(secret, file);
    }

    [Theory]
    [MemberData(nameof(TestStores.All), MemberType = typeof(TestStores))]
    public async Task A_wrong_password_is_refused_and_a_known_name_keeps_its_player(string store)
    {
        await using var server = await TestServer.StartAsync(store: store);
        using var ann = await server.SignInAsync("Ann");
        // Signing in with an unknown name creates a player, so a known name with a wrong password
        // must be refused and not treated as a newcomer. The lower-case spelling shows that names
        // are matched without regard to case.
        await Refusal(await server.Http.PostAsJsonAsync(Routes.SignIn, new SignInRequest("ann", "not her password", null), WireJson.Default.SignInRequest), HttpStatusCode.Unauthorized);
        using var back = await server.SignInAsync("ANN");
        // The same id and Created being false show that no second player was made; the display
        // name keeps the spelling of the first sign-in, not the latest.
        Assert.Equal((ann.Id, "Ann", false), (back.Id, back.Session.Player.DisplayName, back.Session.Created));
    }

    /// <summary>
    /// Each row is method, path, raw body and expected status. Many sit just past a limit: a name
    /// of 17 characters, a score of 5401, or 2147483648, one more than an int holds. Size is judged
    /// twice: 3 MiB plus 3 bytes of data becomes about 4 MiB of base64, which is read and then
    /// refused with 400, while 6 MiB of text is refused with 413 for its length. The cover "AAAA"
    /// is valid base64 for three zero bytes, so it is refused for its content.
    /// </summary>
    public static TheoryData<string, string, string, HttpStatusCode> BadBodies => new()
    {
        { "POST", Routes.SignIn, "{\"displayName\":", HttpStatusCode.BadRequest },
        { "POST", Routes.SignIn, "not json at all", HttpStatusCode.BadRequest },
        { "POST", Routes.SignIn, "", HttpStatusCode.BadRequest },
        { "POST", Routes.SignIn, "{\"displayName\":[1,2]}", HttpStatusCode.BadRequest },
        { "POST", Routes.SignIn, "{\"displayName\":\"a$b\",\"password\":\"long enough\"}", HttpStatusCode.BadRequest },
        { "POST", Routes.SignIn, "{\"displayName\":\"x^y\",\"password\":\"long enough\"}", HttpStatusCode.BadRequest },
        { "POST", Routes.SignIn, "{\"displayName\":\"tab\\there\",\"password\":\"long enough\"}", HttpStatusCode.BadRequest },
        { "POST", Routes.SignIn, "{\"displayName\":\"seventeen chars!!\",\"password\":\"long enough\"}", HttpStatusCode.BadRequest },
        { "POST", Routes.SignIn, "{\"displayName\":\"ann\",\"password\":\"short\"}", HttpStatusCode.BadRequest },
        { "POST", Routes.SignIn, "{\"displayName\":\"" + new string('a', 20_000) + "\"}", HttpStatusCode.RequestEntityTooLarge },
        { "POST", Routes.Scores(Catalog.StarBoard), "{\"value\":\"three\"}", HttpStatusCode.BadRequest },
        { "POST", Routes.Scores(Catalog.StarBoard), "{\"value\":5401}", HttpStatusCode.BadRequest },
        { "POST", Routes.Scores(Catalog.StarBoard), "{\"value\":-1}", HttpStatusCode.BadRequest },
        { "POST", Routes.Scores(Catalog.ClassicBoard), "{\"value\":2147483648}", HttpStatusCode.BadRequest },
        { "POST", Routes.Scores(Catalog.StarBoard), "{}", HttpStatusCode.BadRequest },
        { "PUT", Routes.Save("SAVE_GAME"), "{\"expectedVersion\":0,\"description\":\"d\",\"playedTimeMs\":1,\"data\":\"%%%\"}", HttpStatusCode.BadRequest },
        { "PUT", Routes.Save("SAVE_GAME"), "{\"expectedVersion\":0,\"description\":\"d\",\"playedTimeMs\":-5,\"data\":\"\"}", HttpStatusCode.BadRequest },
        // Longer than a TimeSpan holds: the game could neither list nor open such a save again.
        { "PUT", Routes.Save("SAVE_GAME"), "{\"expectedVersion\":0,\"description\":\"d\",\"playedTimeMs\":9223372036854775807,\"data\":\"\"}", HttpStatusCode.BadRequest },
        { "PUT", Routes.Save("SAVE_GAME"), "{\"expectedVersion\":0,\"description\":\"d\",\"playedTimeMs\":1,\"data\":\"\",\"cover\":\"AAAA\"}", HttpStatusCode.BadRequest },
        { "PUT", Routes.Save("SAVE_GAME"), "{\"expectedVersion\":0,\"description\":\"d\",\"playedTimeMs\":1,\"data\":\"\",\"cover\":\"" + Convert.ToBase64String(new byte[801 * 1024]) + "\"}", HttpStatusCode.BadRequest },
        { "PUT", Routes.Save("SAVE_GAME"), "{\"expectedVersion\":0,\"description\":\"d\",\"playedTimeMs\":1,\"data\":\"" + Convert.ToBase64String(new byte[3 * 1024 * 1024 + 3]) + "\"}", HttpStatusCode.BadRequest },
        { "PUT", Routes.Save("SAVE_GAME"), "{\"data\":\"" + new string('A', 6 * 1024 * 1024) + "\"}", HttpStatusCode.RequestEntityTooLarge },
        { "PUT", Routes.Save("bad slot!"), "{}", HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task Bad_bodies_are_refused_with_a_reason_never_a_500(string method, string path, string body, HttpStatusCode status)
    {
        await using var server = await TestServer.StartAsync();
        // Every row is sent with a valid token, so the save and score rows are refused for what
        // they contain and not with 401.
        using var ann = await server.SignInAsync("ann");
        var request = new HttpRequestMessage(new HttpMethod(method), path) { Content = Json(body) };
        // The server answers a body too large before reading it; the client waits for that answer instead of pushing the body into a closed connection.
        request.Headers.ExpectContinue = true;
        await Refusal(await ann.Http.SendAsync(request), status);
    }

    /// <summary>
    /// The first row's body is a valid sign-in, so only its media type is wrong; a null type means
    /// no body is sent. Refusal reads a reason from each answer, so an empty 404, 405 or 415 would
    /// fail the test.
    /// </summary>
    [Theory]
    [InlineData("POST", Routes.SignIn, "text/plain", HttpStatusCode.UnsupportedMediaType)]
    [InlineData("GET", Routes.SignIn, null, HttpStatusCode.MethodNotAllowed)]
    [InlineData("GET", "/v1/nothing-here", null, HttpStatusCode.NotFound)]
    public async Task Requests_the_api_does_not_take_are_refused_with_a_reason(string method, string path, string? contentType, HttpStatusCode status)
    {
        await using var server = await TestServer.StartAsync();
        var request = new HttpRequestMessage(new HttpMethod(method), path);
        if (contentType != null) request.Content = new StringContent("{\"displayName\":\"ann\",\"password\":\"correct horse\"}", Encoding.UTF8, contentType);
        await Refusal(await server.Http.SendAsync(request), status);
    }

    [Fact]
    public async Task Sign_ins_and_writes_are_rate_limited()
    {
        // The limits are set low so that a handful of requests reaches them. The steps below
        // depend on these exact numbers, so change both together.
        await using var server = await TestServer.StartAsync(o => new Hosting.ServicesOptions
        {
            DataFolder = o.DataFolder, Urls = o.Urls, PasswordIterations = o.PasswordIterations,
            SignInsPerMinutePerAddress = 4, WritesPerMinutePerPlayer = 3, FailedSignInsPerName = 2,
        });
        using var ann = await server.SignInAsync("ann");
        var scores = new List<HttpStatusCode>();
        // The doubled braces give literal ones, so the bodies run from {"value":0} to {"value":3}.
        // The scores are small and differ, leaving the count as the only reason for the fourth to
        // be refused.
        for (int i = 0; i < 4; i++) scores.Add((await ann.Http.PostAsync(Routes.Scores(Catalog.StarBoard), Json($"{{\"value\":{i}}}"))).StatusCode);
        Assert.Equal(new[] { HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests }, scores);

        // Two wrong passwords lock the name; the address runs out of sign-ins on the next.
        for (int i = 0; i < 2; i++)
            await Refusal(await server.Http.PostAsJsonAsync(Routes.SignIn, new SignInRequest("ann", "wrong password", null), WireJson.Default.SignInRequest), HttpStatusCode.Unauthorized);
        // The password is right, yet the answer is 429 and not 401. This is the address's fourth
        // sign-in, after Ann's first and the two wrong ones, so it is still within the limit of 4
        // and the refusal comes from the locked name.
        await Refusal(await server.Http.PostAsJsonAsync(Routes.SignIn, new SignInRequest("ann", "correct horse", null), WireJson.Default.SignInRequest), HttpStatusCode.TooManyRequests);
        // Bob has no failed attempts, so his name isn't locked; as the fifth sign-in from this
        // address, it goes over the limit of 4.
        await Refusal(await server.Http.PostAsJsonAsync(Routes.SignIn, new SignInRequest("bob", "correct horse", null), WireJson.Default.SignInRequest), HttpStatusCode.TooManyRequests);
    }

    [Fact]
    public async Task The_api_is_described_by_its_openapi_document()
    {
        await using var server = await TestServer.StartAsync();
        var document = await server.Http.GetStringAsync("/openapi/v1.json");
        // The quotes make the search match a whole JSON key, so a longer path that merely starts
        // the same way doesn't count. The last two are route templates with their placeholders, as
        // the document lists them, not paths filled in for one board or slot.
        foreach (var path in new[] { Routes.SignIn, "/v1/leaderboards/{board}/scores", "/v1/saves/{slot}" }) Assert.Contains($"\"{path}\"", document);
    }

    [Theory]
    [MemberData(nameof(TestStores.All), MemberType = typeof(TestStores))]
    public async Task A_refresh_token_used_again_after_it_was_replaced_ends_its_session_and_no_other(string store)
    {
        await using var server = await TestServer.StartAsync(store: store);
        using var laptop = await server.SignInAsync("ann");
        // A second session of the same player, left alone until the end to show that only the
        // laptop's session is ended.
        using var phone = await server.SignInAsync("ann");
        var stolen = laptop.Session.RefreshToken;
        var first = await Refreshed(server, stolen);
        // Rotating twice means the stolen token is no longer the latest one replaced, so the
        // server must remember older spent tokens too.
        var second = await Refreshed(server, first.RefreshToken);

        // The copy shown again, two rotations late: refused, and every token of that session dies with it.
        var reuse = await Refusal(await server.Http.PostAsJsonAsync(Routes.Refresh, new RefreshRequest(stolen), WireJson.Default.RefreshRequest), HttpStatusCode.Unauthorized);
        // Unknown and expired tokens also get 401; this wording is what tells reuse apart from
        // them, so the test depends on it.
        Assert.Contains("used already", reuse.Reason);
        // Holds the newest tokens, which nobody has misused. Both the access token and the refresh
        // token must now fail, since the session itself has ended.
        using var current = new PlayerClient(server.Address, second);
        await Refusal(await current.Http.GetAsync(Routes.Me), HttpStatusCode.Unauthorized);
        await Refusal(await server.Http.PostAsJsonAsync(Routes.Refresh, new RefreshRequest(second.RefreshToken), WireJson.Default.RefreshRequest), HttpStatusCode.Unauthorized);
        Assert.Equal(HttpStatusCode.OK, (await phone.Http.GetAsync(Routes.Me)).StatusCode);
    }

    [Fact]
    public void A_stored_password_hash_keeps_the_iteration_count_it_was_made_with()
    {
        // Made when the server hashed with fewer rounds; a server with more still checks it with its own count.
        var old = Security.PasswordHasher.Hash("correct horse", 1000);
        // The count stands in the hash between dollar signs. Verify is given no count of its own,
        // so it has to read it from there; changing this format would affect hashes already
        // stored.
        Assert.StartsWith("pbkdf2-sha256$1000$", old);
        Assert.True(Security.PasswordHasher.Verify("correct horse", old));
        Assert.False(Security.PasswordHasher.Verify("correct horsE", old));
    }

    /// <summary>
    /// Trades a refresh token for a new session answer and fails at once unless the server agrees.
    /// The token passed in is spent afterwards, so a further rotation must use the one in the
    /// returned answer.
    /// </summary>
    private static async Task<SessionAnswer> Refreshed(TestServer server, string refreshToken)
    {
        var answer = await server.Http.PostAsJsonAsync(Routes.Refresh, new RefreshRequest(refreshToken), WireJson.Default.RefreshRequest);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return (await answer.Content.ReadFromJsonAsync(WireJson.Default.SessionAnswer))!;
    }
}
