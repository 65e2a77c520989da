using System.Diagnostics;

namespace Brickshot.RoomLoad;

/// <summary>One run against one set of nodes: sign everyone in, connect and match, measure the
/// servers' memory, exchange for the set time, let the last messages land, count.</summary>
internal sealed class LoadRun
{
    private readonly LoadSettings settings;
    private readonly Pace pace;
    private readonly Nodes nodes;
    private readonly LoadTally tally = new();

    public LoadRun(LoadSettings settings, Pace pace, Nodes nodes)
    {
        this.settings = settings;
        this.pace = pace;
        this.nodes = nodes;
    }

    public async Task<LoadResult> RunAsync(string target)
    {
        int sockets = settings.Rooms * 2;
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 });
        var clients = Enumerable.Range(0, sockets)
            .Select(i => new LoadClient(i, nodes.Addresses[i % nodes.Addresses.Count], tally)).ToList();
        await clients[0].DeviceSignInAsync(http);
        await Task.Delay(1000);
        long baseline = nodes.ServerMemory();

        var byPassword = clients.Take(Math.Min(settings.PasswordSignIns, sockets)).ToList();
        Console.WriteLine($"{target}, {pace.Name} pace: {byPassword.Count:N0} password sign-ins ...");
        var signIn = Stopwatch.StartNew();
        await ForEachAsync(byPassword, 64, c => c.PasswordSignInAsync(http));
        double passwordSignIns = byPassword.Count / signIn.Elapsed.TotalSeconds;

        Console.WriteLine($"{target}: {sockets:N0} device sign-ins ...");
        signIn.Restart();
        await ForEachAsync(clients, 64, c => c.DeviceSignInAsync(http));
        double deviceSignIns = sockets / signIn.Elapsed.TotalSeconds;

        Console.WriteLine($"{target}: connecting and matching ...");
        await ForEachAsync(clients, 256, c => c.ConnectAsync());
        await Task.WhenAll(clients.Select(c => c.Matched)).WaitAsync(TimeSpan.FromSeconds(120));
        var byId = clients.ToDictionary(c => c.ParticipantId!);
        foreach (var c in clients) c.Opponent = byId.GetValueOrDefault(c.OpponentId ?? "");
        await Task.Delay(2000);
        double matchedKilobytes = (nodes.ServerMemory() - baseline) / 1024.0 / sockets;

        Console.WriteLine($"{target}: exchanging for {settings.Exchange.TotalSeconds:0} s ...");
        using var stop = new CancellationTokenSource();
        tally.Counting = true;
        var window = Stopwatch.StartNew();
        var playing = clients.Select(c => c.PlayAsync(pace, stop.Token)).ToList();
        long peak = await PeakMemoryAsync(settings.Exchange);
        stop.Cancel();
        tally.Counting = false;
        double seconds = window.Elapsed.TotalSeconds;
        double peakKilobytes = (peak - baseline) / 1024.0 / sockets;
        await Task.WhenAll(playing);
        // The last bursts are still on their way.
        for (var deadline = DateTime.UtcNow.AddSeconds(10); tally.DeliveredCount + tally.MisroutedCount < tally.SentCount && DateTime.UtcNow < deadline;)
            await Task.Delay(100);

        var result = new LoadResult(target, pace.Name, settings.Rooms, sockets, passwordSignIns, deviceSignIns, tally.ReceivedInWindow / seconds,
            tally.Percentile(0.50), tally.Percentile(0.99), matchedKilobytes, peakKilobytes, tally.SentCount,
            tally.SentCount - tally.DeliveredCount - tally.MisroutedCount, tally.MisroutedCount, tally.OpponentGoneCount, LoadAverage());
        // Closing ends the rooms, which the opponents hear: that is not counted.
        await ForEachAsync(clients, 512, c => c.CloseAsync());
        return result;
    }

    /// <summary>The nodes' highest resident memory while everyone plays: with the garbage the
    /// play makes, as a machine must hold it, not a quiet moment after a collection.</summary>
    private async Task<long> PeakMemoryAsync(TimeSpan span)
    {
        long peak = nodes.ServerMemory();
        for (var end = Stopwatch.GetTimestamp() + (long)(span.TotalSeconds * Stopwatch.Frequency); Stopwatch.GetTimestamp() < end;)
        {
            await Task.Delay(250);
            peak = Math.Max(peak, nodes.ServerMemory());
        }
        return peak;
    }

    /// <summary>The machine's load over 1, 5 and 15 minutes: other work shares the cores.</summary>
    private static string LoadAverage() => string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));

    private static async Task ForEachAsync(IReadOnlyList<LoadClient> clients, int atOnce, Func<LoadClient, Task> work) =>
        await Parallel.ForEachAsync(clients, new ParallelOptions { MaxDegreeOfParallelism = atOnce }, async (c, _) => await work(c));
}
