using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Brickshot.Services.Hosting;
using Brickshot.Services.Protocol;
using Microsoft.Extensions.Logging;

namespace Brickshot.Services.Tests.Support;

/// <summary>A real services server on a loopback port of its own choosing, over a fresh data
/// folder that goes when the test ends.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private TestServer(ServicesServer server, string folder)
    {
        Server = server;
        Folder = folder;
        Http = new HttpClient { BaseAddress = server.Address };
    }

    public ServicesServer Server { get; }
    public string Folder { get; }
    public HttpClient Http { get; }
    public Uri Address => Server.Address;

    /// <summary>Cheap password hashing: the tests sign in many times.</summary>
    public static async Task<TestServer> StartAsync(Func<ServicesOptions, ServicesOptions>? adjust = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "brickshot-services-" + Guid.NewGuid().ToString("N"));
        var options = new ServicesOptions { DataFolder = folder, Urls = new[] { "http://127.0.0.1:0" }, PasswordIterations = 1000 };
        if (adjust != null) options = adjust(options);
        var server = await ServicesServer.StartAsync(options, logging => logging.ClearProviders());
        return new TestServer(server, folder);
    }

    /// <summary>Signs a new player in and gives a client that carries the player's token.</summary>
    public async Task<PlayerClient> SignInAsync(string name, string password = "correct horse", string? deviceKey = null)
    {
        var answer = await Http.PostAsJsonAsync(Routes.SignIn, new SignInRequest(name, password, deviceKey), WireJson.Default.SignInRequest);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        var session = (await answer.Content.ReadFromJsonAsync(WireJson.Default.SessionAnswer))!;
        return new PlayerClient(Address, session);
    }

    /// <summary>A profile whose device key the server knows for a player of that name, set to
    /// sign in by itself, past its first sign-in (no picker).</summary>
    public async Task<(Brickshot.Engine.Platform.MemoryPreferenceStore Prefs, PlayerClient Player)> SignedInProfileAsync(string name)
    {
        var key = "device-key-" + Guid.NewGuid().ToString("N");
        var player = await SignInAsync(name, deviceKey: key);
        var prefs = new Brickshot.Engine.Platform.MemoryPreferenceStore();
        prefs.SetString(Brickshot.Game.Services.GameServices.Online.OnlineGameServices.DeviceKeyPref, key);
        prefs.SetInt("autoLogin", 1);
        prefs.SetInt("loadGame", 1);
        return (prefs, player);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>An HTTP client signed in as one player.</summary>
public sealed class PlayerClient : IDisposable
{
    public PlayerClient(Uri address, SessionAnswer session)
    {
        Session = session;
        Http = new HttpClient { BaseAddress = address };
        Http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", session.AccessToken);
    }

    public SessionAnswer Session { get; }
    public HttpClient Http { get; }
    public long Id => Session.Player.Id;

    public async Task<ScoreAnswer> SubmitAsync(string board, long value)
    {
        var answer = await Http.PostAsJsonAsync(Routes.Scores(board), new ScoreRequest(value), WireJson.Default.ScoreRequest);
        answer.EnsureSuccessStatusCode();
        return (await answer.Content.ReadFromJsonAsync(WireJson.Default.ScoreAnswer))!;
    }

    public async Task<LeaderboardEntry> RankAsync(string board) =>
        (await Http.GetFromJsonAsync(Routes.MyRank(board), WireJson.Default.LeaderboardEntry))!;

    public async Task<LeaderboardPage> AroundAsync(string board, int count) =>
        (await Http.GetFromJsonAsync(Routes.Around(board, count), WireJson.Default.LeaderboardPage))!;

    public async Task<SaveWriteAnswer> WriteAsync(string slot, long expectedVersion, long playedMs, byte[] data, byte[]? cover = null)
    {
        var answer = await Http.PutAsJsonAsync(Routes.Save(slot),
            new SaveWriteRequest(expectedVersion, slot, playedMs, cover == null ? null : Convert.ToBase64String(cover), Convert.ToBase64String(data)),
            WireJson.Default.SaveWriteRequest);
        answer.EnsureSuccessStatusCode();
        return (await answer.Content.ReadFromJsonAsync(WireJson.Default.SaveWriteAnswer))!;
    }

    public async Task<SavedGameData> ReadAsync(string slot) =>
        (await Http.GetFromJsonAsync(Routes.SaveData(slot), WireJson.Default.SavedGameData))!;

    public void Dispose() => Http.Dispose();
}
