using System.Globalization;
using System.Net;
using Brickshot.Services.Cluster;
using Brickshot.Services.Hosting;

// The services on their own, for play between machines:
//   dotnet run --project src/Services -- --urls http://0.0.0.0:47610 --data-dir DIR
// On a shared PostgreSQL database instead of SQLite in DIR (the connection string holds a
// password, so it is best kept in the environment rather than on the command line):
//   BRICKSHOT_SERVICES_DATABASE="Host=...;Database=...;Username=...;Password=..." dotnet run --project src/Services
var config = new ConfigurationBuilder().AddEnvironmentVariables("BRICKSHOT_SERVICES_").AddCommandLine(args).Build();
var urls = (config["urls"] ?? "http://127.0.0.1:47610").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
var dataDir = Path.GetFullPath(config["data-dir"] ?? "services-data");
var database = config["database"];
// A node of a cluster: every node on the same database and cluster id joins the others.
//   --silo-port 11111 [--silo-address 10.0.0.5] [--cluster-id brickshot]
ClusterSettings? cluster = config["silo-port"] is { } siloPort
    ? new ClusterSettings
    {
        SiloPort = int.Parse(siloPort, CultureInfo.InvariantCulture),
        Address = config["silo-address"] is { } address ? IPAddress.Parse(address) : IPAddress.Loopback,
        ClusterId = config["cluster-id"] ?? new ClusterSettings().ClusterId,
    }
    : null;

// The per-address limits suit players on the internet; a load test from one address raises them.
// Password hashing takes half the cores by default (--password-hash-workers), with up to 256
// sign-ins waiting for them (--password-hash-queue); past that a sign-in is answered "busy".
var defaults = new ServicesOptions { DataFolder = dataDir };
int Setting(string key, int fallback) => config[key] is { } value ? int.Parse(value, CultureInfo.InvariantCulture) : fallback;

await using var server = await ServicesServer.StartAsync(new ServicesOptions
{
    DataFolder = dataDir, Database = database, Cluster = cluster, Urls = urls, OwnsProcessSignals = true,
    SignInsPerMinutePerAddress = Setting("sign-ins-per-minute-per-address", defaults.SignInsPerMinutePerAddress),
    WritesPerMinutePerAddress = Setting("writes-per-minute-per-address", defaults.WritesPerMinutePerAddress),
    PasswordHashWorkers = Setting("password-hash-workers", defaults.PasswordHashWorkers),
    PasswordHashQueue = Setting("password-hash-queue", defaults.PasswordHashQueue),
});
Console.WriteLine($"brickshot services listening on {string.Join(", ", urls)}; data in {server.StoreDescription}" +
    (cluster == null ? "" : $"; cluster \"{cluster.ClusterId}\" node, silo on {cluster.Address}:{cluster.SiloPort}"));
// Ctrl+C and SIGTERM end the wait and stop the server cleanly.
await server.WaitForShutdownAsync();
