using Brickshot.Services.Hosting;
using Brickshot.Services.Security;
using Brickshot.Services.Storage;

namespace Brickshot.RoomLoad;

/// <summary>
/// The players of a run, made in the store before the nodes start, as returning players: each
/// has a password hash of the server's full strength and a bound device key, as after a first
/// sign-in in the game. One hash serves them all (they share the load test's password), so
/// making ten thousand does not take the minutes that many hashes would; the run then measures
/// password sign-ins, which check that hash, and device sign-ins, which the game makes at start.
/// </summary>
internal static class PlayerSeed
{
    public const string Password = "load test password";

    public static string Name(int player) => "load" + player;

    public static string DeviceKey(int player) => $"load-test-device-{player:D6}";

    public static async Task MakeAsync(SqlDialect dialect, int players)
    {
        using var store = await SqlServicesStore.OpenAsync(dialect);
        string hash = PasswordHasher.Hash(Password, new ServicesOptions { DataFolder = "" }.PasswordIterations);
        var now = DateTimeOffset.UtcNow;
        await Parallel.ForEachAsync(Enumerable.Range(0, players), new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, _) =>
        {
            var player = await store.CreatePlayerAsync(Name(i), SignInService.NameKey(Name(i)), hash, now)
                ?? throw new InvalidOperationException($"the load database already has a player {Name(i)}");
            await store.BindDeviceAsync(Secrets.HashToken(DeviceKey(i)), player.Id, now);
        });
    }
}
