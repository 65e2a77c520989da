/*
 * Starts the servers a load run talks to, measures their memory and takes them down again. A
 * static start method seeds the players, then launches each node as a child process and waits
 * until its health route answers before adding its address. Everything a set of nodes writes
 * through the paths given here lies under one scratch folder, which DisposeAsync deletes after
 * stopping the nodes and any PostgreSQL. Repo finds the repository root and runs the outside
 * commands this needs. Reading memory depends on Linux's /proc.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Brickshot.RoomLoad;

/// <summary>Services servers as child processes on loopback ports (so their memory can be read
/// apart from the clients'), and the throwaway PostgreSQL a cluster needs.</summary>
internal sealed class Nodes : IAsyncDisposable
{
    private readonly List<Process> processes = new();
    private readonly string scratch = Path.Combine(Path.GetTempPath(), "brickshot-load-" + Guid.NewGuid().ToString("N"));
    private readonly bool workstationGc;
    /// <summary>
    /// Null for a single node; otherwise the PostgreSQL folder, which also tells DisposeAsync that
    /// there is a database to stop.
    /// </summary>
    private string? postgres;

    private Nodes(bool workstationGc) => this.workstationGc = workstationGc;

    public List<Uri> Addresses { get; } = new();

    /// <summary>One node on SQLite in a folder of its own, with <paramref name="players"/> made in it.</summary>
    public static async Task<Nodes> StartSingleAsync(string repo, int players, bool workstationGc)
    {
        var nodes = new Nodes(workstationGc);
        var data = Path.Combine(nodes.scratch, "node");
        // Seeding comes before the node starts and uses the same folder, so the server opens a
        // store that already holds its players.
        await PlayerSeed.MakeAsync(new Brickshot.Services.Storage.SqliteDialect(data), players);
        await nodes.StartNodeAsync(repo, data, null, null);
        return nodes;
    }

    /// <summary>A cluster of <paramref name="count"/> nodes on a throwaway PostgreSQL with <paramref name="players"/> made in it.</summary>
    public static async Task<Nodes> StartClusterAsync(string repo, int count, int players, bool workstationGc)
    {
        var nodes = new Nodes(workstationGc);
        nodes.postgres = Path.Combine(nodes.scratch, "pg");
        // The connection string is the last line the script prints. Trim comes first, as a
        // trailing newline would otherwise make that last line empty.
        var connection = Repo.Run("bash", Path.Combine(repo, "tools", "postgres", "test-postgres.sh"), "start", nodes.postgres,
            Environment.ProcessId.ToString(CultureInfo.InvariantCulture)).Trim().Split('\n').Last();
        await PlayerSeed.MakeAsync(new Brickshot.Services.Storage.PostgresDialect(connection), players);
        // Nodes start one after another, each answering before the next is launched. They share
        // the database but have their own data folder and silo port.
        for (int i = 0; i < count; i++) await nodes.StartNodeAsync(repo, Path.Combine(nodes.scratch, "node" + i), connection, FreePort());
        return nodes;
    }

    /// <summary>The servers' resident memory, in bytes, all nodes together.</summary>
    public long ServerMemory()
    {
        long total = 0;
        foreach (var p in processes)
        {
            // The value is the second field, in kB: 2048 becomes 2,097,152 bytes. A status without
            // this line throws instead of counting as zero.
            var status = File.ReadAllLines($"/proc/{p.Id}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
            total += long.Parse(status.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        }
        return total;
    }

    private async Task StartNodeAsync(string repo, string data, string? database, int? siloPort)
    {
        int port = FreePort();
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // This runs the Release build that the program makes beforehand; the path names the target
        // framework, so it must change along with the project's.
        start.ArgumentList.Add(Path.Combine(repo, "src", "Services", "bin", "Release", "net10.0", "Brickshot.Services.dll"));
        // All clients come from the loopback address, so the per-address limits are set very high
        // to keep them from throttling the load.
        foreach (var a in new[] { "--urls", $"http://127.0.0.1:{port}", "--data-dir", data,
                     "--sign-ins-per-minute-per-address", "1000000", "--writes-per-minute-per-address", "1000000" })
            start.ArgumentList.Add(a);
        if (siloPort is int silo)
        {
            start.ArgumentList.Add("--silo-port");
            start.ArgumentList.Add(silo.ToString(CultureInfo.InvariantCulture));
        }
        if (database != null) start.Environment["BRICKSHOT_SERVICES_DATABASE"] = database;
        start.Environment["Logging__LogLevel__Default"] = "Warning";
        start.Environment["DOTNET_gcServer"] = workstationGc ? "0" : "1";
        var process = Process.Start(start)!;
        // The output is dropped but must still be read: a full pipe would block the node at its
        // next write.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("node: " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        processes.Add(process);
        var address = new Uri($"http://127.0.0.1:{port}/");
        using var http = new HttpClient();
        // Polls about every 200 ms for up to 60 seconds. A refused connection or an unsuccessful
        // status means "not yet", while a node that has exited fails at once instead of using up
        // the deadline.
        for (var deadline = DateTime.UtcNow.AddSeconds(60); ; await Task.Delay(200))
        {
            if (process.HasExited) throw new InvalidOperationException("a services node exited at start");
            try
            {
                if ((await http.GetAsync(new Uri(address, Brickshot.Services.Protocol.Routes.Health))).IsSuccessStatusCode) break;
            }
            catch (HttpRequestException) { }
            if (DateTime.UtcNow > deadline) throw new TimeoutException("a services node did not answer");
        }
        // Added after the health check passes, so clients, which are spread over this list by
        // index, get nodes that have answered.
        Addresses.Add(address);
    }

    /// <summary>
    /// Port 0 lets the system choose a free port; the number can be read once the listener has
    /// started.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// All nodes are signalled before any is waited for, so they shut down side by side. Each wait
    /// lasts up to 20 seconds, after which the node's process tree is killed.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        foreach (var p in processes)
        {
            // SIGTERM: the node stops as an operator would stop it.
            Process.Start("kill", new[] { "-TERM", p.Id.ToString(CultureInfo.InvariantCulture) })!.WaitForExit();
        }
        foreach (var p in processes)
        {
            if (!p.WaitForExit(TimeSpan.FromSeconds(20))) p.Kill(entireProcessTree: true);
            p.Dispose();
        }
        // The database stops after the nodes that use it and before its folder is deleted.
        if (postgres != null) Repo.Run("bash", Path.Combine(Repo.Root(), "tools", "postgres", "test-postgres.sh"), "stop", postgres);
        // An IOException leaves the folder behind in the temp directory without failing a run that
        // is already measured.
        try { Directory.Delete(scratch, recursive: true); }
        catch (IOException) { }
        await Task.CompletedTask;
    }
}

internal static class Repo
{
    /// <summary>
    /// Climbs from the program's own folder, not the working directory, so the tool can be started
    /// from anywhere.
    /// </summary>
    public static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Brickshot.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository root (Brickshot.slnx) is not above " + AppContext.BaseDirectory);
    }

    /// <summary>Runs a command to its end and gives its output; a failure is an exception with it.</summary>
    public static string Run(string file, params string[] arguments)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both streams are read while the command runs; waiting for exit first could deadlock once
        // either pipe filled. Result waits for the end of the stream, so a command that leaves a
        // background process must not leave it holding these pipes.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{file} failed: {output.Result}{errors.Result}");
        return output.Result;
    }
}
