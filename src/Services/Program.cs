using Brickshot.Services.Hosting;

// The services on their own, for play between machines:
//   dotnet run --project src/Services -- --urls http://0.0.0.0:47610 --data-dir DIR
var config = new ConfigurationBuilder().AddCommandLine(args).Build();
var urls = (config["urls"] ?? "http://127.0.0.1:47610").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
var dataDir = Path.GetFullPath(config["data-dir"] ?? "services-data");

await using var server = await ServicesServer.StartAsync(new ServicesOptions { DataFolder = dataDir, Urls = urls, OwnsProcessSignals = true });
Console.WriteLine($"brickshot services listening on {string.Join(", ", urls)}; data in {dataDir}");
// Ctrl+C and SIGTERM end the wait and stop the server cleanly.
await server.WaitForShutdownAsync();
