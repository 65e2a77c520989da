using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using Brickshot.Services.Hosting;
using Brickshot.Services.Protocol;
using Microsoft.Extensions.Logging;

namespace Brickshot.Services.Tests.Support;

/// <summary>A real services server on a loopback port of its own choosing, over a fresh data
/// folder that goes when the test ends.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private TestServer(ServicesServer server, string folder, string store)
    {
        Store = store;
        Server = server;
        Folder = folder;
        Http = new HttpClient { BaseAddress = server.Address };
    }

    public ServicesServer Server { get; }
    /// <summary>Which store it runs on (<see cref="TestStores"/>).</summary>
    public string Store { get; }
    /// <summary>The PostgreSQL database it uses, when it runs on one.</summary>
    public string? Database { get; private init; }
    public string Folder { get; }
    public HttpClient Http { get; }
    public Uri Address => Server.Address;

    /// <summary>Cheap password hashing: the tests sign in many times. On PostgreSQL the server
    /// gets a new database of its own.</summary>
    public static async Task<TestServer> StartAsync(Func<ServicesOptions, ServicesOptions>? adjust = null, string store = TestStores.Sqlite)
    {
        var folder = Path.Combine(Path.GetTempPath(), "brickshot-services-" + Guid.NewGuid().ToString("N"));
        string? database = store == TestStores.Postgres ? await TestPostgres.NewDatabaseAsync() : null;
        var options = new ServicesOptions { DataFolder = folder, Database = database, Urls = new[] { "http://127.0.0.1:0" }, PasswordIterations = 1000 };
        if (adjust != null) options = adjust(options);
        var server = await ServicesServer.StartAsync(options, logging => logging.ClearProviders());
        return new TestServer(server, folder, store) { Database = database };
    }

    /// <summary>Signs a new player in and gives a client that carries the player's token.</summary>
    public Task<PlayerClient> SignInAsync(string name, string password = "correct horse", string? deviceKey = null) =>
        PlayerClient.SignInAsync(Address, name, password, deviceKey);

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

    /// <summary>How many rows a table of the store holds.</summary>
    public async Task<long> CountRowsAsync(string table)
    {
        await using var connection = OpenStore();
        await connection.OpenAsync();
        await using var count = connection.CreateCommand();
        count.CommandText = $"SELECT COUNT(*) FROM {table}";
        return (long)(await count.ExecuteScalarAsync())!;
    }

    /// <summary>Everything the store holds as text, to look for what must never be kept in the
    /// clear: the database file on SQLite (read once the server has stopped), every row of every
    /// table on PostgreSQL.</summary>
    public async Task<string> StoredTextAsync()
    {
        if (Database == null)
        {
            var db = Path.Combine(Folder, Storage.SqliteDialect.FileName);
            return Encoding.Latin1.GetString(File.ReadAllBytes(db)) + (File.Exists(db + "-wal") ? Encoding.Latin1.GetString(File.ReadAllBytes(db + "-wal")) : "");
        }
        var text = new StringBuilder();
        await using var connection = OpenStore();
        await connection.OpenAsync();
        foreach (var table in new[] { "players", "devices", "sessions", "scores", "achievements", "saves" })
        {
            await using var dump = connection.CreateCommand();
            dump.CommandText = $"SELECT COALESCE(string_agg(t::text, ' '), '') FROM {table} t";
            text.Append(await dump.ExecuteScalarAsync()).Append('\n');
        }
        return text.ToString();
    }

    private System.Data.Common.DbConnection OpenStore() => Database == null
        ? new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(Folder, Storage.SqliteDialect.FileName)};Pooling=False")
        : new Npgsql.NpgsqlConnection(Database);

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

    /// <summary>Signs a player in at <paramref name="address"/> (a new one for a new name).</summary>
    public static async Task<PlayerClient> SignInAsync(Uri address, string name, string password = "correct horse", string? deviceKey = null)
    {
        using var http = new HttpClient { BaseAddress = address };
        var answer = await http.PostAsJsonAsync(Routes.SignIn, new SignInRequest(name, password, deviceKey), WireJson.Default.SignInRequest);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        var session = (await answer.Content.ReadFromJsonAsync(WireJson.Default.SessionAnswer))!;
        return new PlayerClient(address, session);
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
