using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json.Serialization.Metadata;
using Brickshot.Services.Protocol;

namespace Brickshot.Game.Services.GameServices.Online;

/// <summary>A request the services refused or could not take: the status (0 when the server
/// could not be reached) and the server's reason.</summary>
public sealed class ServicesException : Exception
{
    public ServicesException(int status, string reason, Exception? inner = null) : base(reason, inner) => Status = status;

    public int Status { get; }

    public bool Unreachable => Status == 0;
}

/// <summary>
/// The HTTP client of the services API. It holds the session and refreshes it when the access
/// token is about to end or was refused. Safe to call from any thread; it knows nothing of the
/// game. Tokens never leave it except in the Authorization header.
/// </summary>
public sealed class ServicesClient : IDisposable
{
    private static readonly TimeSpan RefreshAhead = TimeSpan.FromMinutes(1);

    private readonly Func<Task<Uri>> address;
    private readonly Action<Uri>? unreachable;
    private readonly HttpClient http;
    // The room socket connects through the same handler, so it reaches only a server the
    // requests would (the embedded server proves itself on every connection the handler makes).
    private readonly HttpMessageInvoker? roomConnector;
    private readonly SemaphoreSlim refreshing = new(1, 1);
    private readonly Func<DateTimeOffset> now;
    private volatile SessionAnswer? session;

    /// <summary>A client whose server may move: <paramref name="address"/> is asked before every
    /// request (and awaited: the game's own server may still be starting; a fault means
    /// unreachable), and <paramref name="unreachable"/> hears of an address that did not answer.</summary>
    public ServicesClient(Func<Task<Uri>> address, Action<Uri>? unreachable = null, HttpMessageHandler? handler = null, Func<DateTimeOffset>? clock = null)
    {
        this.address = address;
        this.unreachable = unreachable;
        http = handler == null ? new HttpClient() : new HttpClient(handler);
        roomConnector = handler == null ? null : new HttpMessageInvoker(handler, disposeHandler: false);
        http.Timeout = TimeSpan.FromSeconds(15);
        now = clock ?? (() => DateTimeOffset.UtcNow);
    }

    public ServicesClient(Uri address) : this(() => Task.FromResult(address)) { }

    /// <summary>The signed-in player; none when there is no session.</summary>
    public PlayerInfo? Player => session?.Player;

    /// <summary>Raised (on a worker thread) when the server ended the session and it could not be refreshed.</summary>
    public event Action? SessionEnded;

    // ---- sign-in ----

    public async Task<PlayerInfo> SignInAsync(string displayName, string password, string? deviceKey) =>
        Keep(await SendAsync(HttpMethod.Post, Routes.SignIn, Body(new SignInRequest(displayName, password, deviceKey), WireJson.Default.SignInRequest), WireJson.Default.SessionAnswer, authorized: false));

    public async Task<PlayerInfo> DeviceSignInAsync(string deviceKey) =>
        Keep(await SendAsync(HttpMethod.Post, Routes.DeviceSignIn, Body(new DeviceSignInRequest(deviceKey), WireJson.Default.DeviceSignInRequest), WireJson.Default.SessionAnswer, authorized: false));

    public async Task SignOutAsync()
    {
        try
        {
            if (session != null) await SendAsync<ErrorAnswer>(HttpMethod.Delete, Routes.SignOut, null, null, authorized: true);
        }
        finally
        {
            session = null;
        }
    }

    /// <summary>Forgets the session without telling the server (the game's own sign-out on a wiped profile).</summary>
    public void Forget() => session = null;

    // ---- leaderboards and achievements ----

    public Task<ScoreAnswer> SubmitScoreAsync(string board, long value) =>
        SendAsync(HttpMethod.Post, Routes.Scores(board), Body(new ScoreRequest(value), WireJson.Default.ScoreRequest), WireJson.Default.ScoreAnswer, authorized: true);

    public Task<LeaderboardPage> TopAsync(string board, int offset, int count) =>
        SendAsync(HttpMethod.Get, Routes.Top(board, offset, count), null, WireJson.Default.LeaderboardPage, authorized: false);

    /// <summary>The player's row, or none while the player has no score there.</summary>
    public Task<LeaderboardEntry?> MyRankAsync(string board) =>
        NoneIfNotFound(SendAsync(HttpMethod.Get, Routes.MyRank(board), null, WireJson.Default.LeaderboardEntry, authorized: true));

    public Task<AchievementList> AchievementsAsync() =>
        SendAsync(HttpMethod.Get, Routes.Achievements, null, WireJson.Default.AchievementList, authorized: true);

    public Task<UnlockAnswer> UnlockAsync(string achievement) =>
        SendAsync(HttpMethod.Post, Routes.Unlock(achievement), null, WireJson.Default.UnlockAnswer, authorized: true);

    // ---- saved games ----

    /// <summary>The slot's metadata, or none when nothing is saved there yet.</summary>
    public Task<SavedGameInfo?> FindSaveAsync(string slot) =>
        NoneIfNotFound(SendAsync(HttpMethod.Get, Routes.Save(slot), null, WireJson.Default.SavedGameInfo, authorized: true));

    public Task<SavedGameList> ListSavesAsync() =>
        SendAsync(HttpMethod.Get, Routes.Saves, null, WireJson.Default.SavedGameList, authorized: true);

    public Task<SaveWriteAnswer> WriteSaveAsync(string slot, SaveWriteRequest request) =>
        SendAsync(HttpMethod.Put, Routes.Save(slot), Body(request, WireJson.Default.SaveWriteRequest), WireJson.Default.SaveWriteAnswer, authorized: true);

    public Task<SavedGameData> ReadSaveAsync(string slot) =>
        SendAsync(HttpMethod.Get, Routes.SaveData(slot), null, WireJson.Default.SavedGameData, authorized: true);

    /// <summary>The slot's cover picture (PNG), or none.</summary>
    public async Task<byte[]?> CoverAsync(string slot)
    {
        using var answer = await SendRawAsync(HttpMethod.Get, Routes.SaveCover(slot), null, authorized: true).ConfigureAwait(false);
        return answer.IsSuccessStatusCode ? await answer.Content.ReadAsByteArrayAsync().ConfigureAwait(false) : null;
    }

    // ---- rooms ----

    /// <summary>Opens the room WebSocket at <paramref name="path"/> with this session's token.</summary>
    public async Task<System.Net.WebSockets.ClientWebSocket> OpenRoomAsync(string path, CancellationToken cancel)
    {
        Uri baseAddress;
        try
        {
            baseAddress = await address().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            throw new ServicesException(0, "the services cannot be reached", e);
        }
        await RefreshIfDueAsync(baseAddress, force: false).ConfigureAwait(false);
        var socket = new System.Net.WebSockets.ClientWebSocket();
        // The room has heartbeats of its own, which both sides check.
        socket.Options.KeepAliveInterval = TimeSpan.Zero;
        socket.Options.SetRequestHeader("Authorization", "Bearer " + (session ?? throw new ServicesException(401, "not signed in")).AccessToken);
        var room = new UriBuilder(new Uri(baseAddress, path)) { Scheme = baseAddress.Scheme == Uri.UriSchemeHttps ? Uri.UriSchemeWss : Uri.UriSchemeWs }.Uri;
        try
        {
            await socket.ConnectAsync(room, roomConnector, cancel).ConfigureAwait(false);
            return socket;
        }
        catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or HttpRequestException or IOException)
        {
            socket.Dispose();
            unreachable?.Invoke(baseAddress);
            throw new ServicesException(0, "the room cannot be reached", e);
        }
    }

    // ---- plumbing ----

    private static async Task<T?> NoneIfNotFound<T>(Task<T> request) where T : class
    {
        try
        {
            return await request.ConfigureAwait(false);
        }
        catch (ServicesException e) when (e.Status == 404)
        {
            return null;
        }
    }

    private PlayerInfo Keep(SessionAnswer answer)
    {
        session = answer;
        return answer.Player;
    }

    private static Func<HttpContent> Body<T>(T value, JsonTypeInfo<T> type) => () => JsonContent.Create(value, type);

    private async Task<T> SendAsync<T>(HttpMethod method, string path, Func<HttpContent>? body, JsonTypeInfo<T>? answerType, bool authorized)
    {
        using var answer = await SendRawAsync(method, path, body, authorized).ConfigureAwait(false);
        if (!answer.IsSuccessStatusCode) throw await Refusal(answer).ConfigureAwait(false);
        if (answerType == null || answer.StatusCode == HttpStatusCode.NoContent) return default!;
        try
        {
            return (await answer.Content.ReadFromJsonAsync(answerType).ConfigureAwait(false))!;
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new ServicesException((int)answer.StatusCode, "the server's answer could not be read", e);
        }
    }

    private async Task<HttpResponseMessage> SendRawAsync(HttpMethod method, string path, Func<HttpContent>? body, bool authorized)
    {
        Uri baseAddress;
        try
        {
            baseAddress = await address().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            throw new ServicesException(0, "the services cannot be reached", e);
        }
        if (authorized) await RefreshIfDueAsync(baseAddress, force: false).ConfigureAwait(false);
        var answer = await TrySendAsync(baseAddress, method, path, body, authorized).ConfigureAwait(false);
        if (!authorized || answer.StatusCode != HttpStatusCode.Unauthorized) return answer;
        // The access token was refused before its time (the server restarted or dropped it): one refresh, one retry.
        answer.Dispose();
        await RefreshIfDueAsync(baseAddress, force: true).ConfigureAwait(false);
        return await TrySendAsync(baseAddress, method, path, body, authorized).ConfigureAwait(false);
    }

    private async Task<HttpResponseMessage> TrySendAsync(Uri baseAddress, HttpMethod method, string path, Func<HttpContent>? body, bool authorized)
    {
        using var request = new HttpRequestMessage(method, new Uri(baseAddress, path)) { Content = body?.Invoke() };
        if (authorized)
        {
            var current = session ?? throw new ServicesException(401, "not signed in");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", current.AccessToken);
        }
        try
        {
            return await http.SendAsync(request).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            unreachable?.Invoke(baseAddress);
            throw new ServicesException(0, "the services cannot be reached", e);
        }
    }

    private async Task RefreshIfDueAsync(Uri baseAddress, bool force)
    {
        var before = session ?? throw new ServicesException(401, "not signed in");
        if (!force && before.AccessExpiresAt - now() > RefreshAhead) return;
        await refreshing.WaitAsync().ConfigureAwait(false);
        try
        {
            // Another request may have refreshed while this one waited.
            if (!ReferenceEquals(session, before)) return;
            using var answer = await TrySendAsync(baseAddress, HttpMethod.Post, Routes.Refresh,
                Body(new RefreshRequest(before.RefreshToken), WireJson.Default.RefreshRequest), authorized: false).ConfigureAwait(false);
            if (answer.IsSuccessStatusCode)
            {
                session = await answer.Content.ReadFromJsonAsync(WireJson.Default.SessionAnswer).ConfigureAwait(false);
                return;
            }
            var refusal = await Refusal(answer).ConfigureAwait(false);
            if (refusal.Status == 401)
            {
                session = null;
                SessionEnded?.Invoke();
            }
            throw refusal;
        }
        finally
        {
            refreshing.Release();
        }
    }

    private static async Task<ServicesException> Refusal(HttpResponseMessage answer)
    {
        string reason = $"the server answered {(int)answer.StatusCode}";
        try
        {
            if (await answer.Content.ReadFromJsonAsync(WireJson.Default.ErrorAnswer).ConfigureAwait(false) is { Reason.Length: > 0 } error) reason = error.Reason;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException)
        {
            // A refusal without our body (a proxy, another program on the port) keeps the status alone.
        }
        return new ServicesException((int)answer.StatusCode, reason);
    }

    public void Dispose()
    {
        roomConnector?.Dispose();
        http.Dispose();
        refreshing.Dispose();
    }
}
