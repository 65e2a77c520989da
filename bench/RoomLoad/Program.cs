using System.Globalization;
using Brickshot.RoomLoad;

// Room load on this machine, loopback only: one node, then a two-node cluster on a throwaway
// PostgreSQL. Bounded: --rooms (at most 6000) and --seconds (at most 120) per run.
//   dotnet run -c Release --project bench/RoomLoad -- [--rooms 5000] [--seconds 20] [--only single|cluster]
//       [--pace game|faster] [--password-sign-ins 600] [--gc server|workstation]
var settings = LoadSettings.Parse(args);
var repo = Repo.Root();
Console.WriteLine($"building the server (Release) ...");
Repo.Run("dotnet", "build", "-c", "Release", "-v", "q", "-nologo", Path.Combine(repo, "src", "Services", "Services.csproj"));

var results = new List<LoadResult>();
foreach (var pace in settings.Paces)
{
    if (settings.Only is null or "single")
    {
        await using var single = await Nodes.StartSingleAsync(repo, settings.Rooms * 2, settings.WorkstationGc);
        results.Add(await new LoadRun(settings, pace, single).RunAsync("1 node"));
    }
    if (settings.Only is null or "cluster")
    {
        await using var cluster = await Nodes.StartClusterAsync(repo, 2, settings.Rooms * 2, settings.WorkstationGc);
        results.Add(await new LoadRun(settings, pace, cluster).RunAsync("2 nodes"));
    }
}
Console.WriteLine();
Console.WriteLine(LoadResult.Table(results));
return results.All(r => r.Lost == 0 && r.Misrouted == 0) ? 0 : 1;

namespace Brickshot.RoomLoad
{
    /// <summary>The run's bounds and the two paces: a game's (a shot that clears four cells every
    /// two seconds) and faster (the rooms' sustained limit, sixteen a second).</summary>
    internal sealed record LoadSettings(int Rooms, TimeSpan Exchange, string? Only, IReadOnlyList<Pace> Paces, int PasswordSignIns, bool WorkstationGc)
    {
        public const int MaxRooms = 6000;
        public const int MaxSeconds = 120;

        public static LoadSettings Parse(string[] args)
        {
            int rooms = 5000, seconds = 20, passwordSignIns = 600;
            string? only = null, onlyPace = null, gc = "server";
            for (int i = 0; i + 1 < args.Length; i += 2)
            {
                switch (args[i])
                {
                    case "--rooms": rooms = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                    case "--seconds": seconds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                    case "--only": only = args[i + 1]; break;
                    case "--pace": onlyPace = args[i + 1]; break;
                    case "--gc": gc = args[i + 1]; break;
                    case "--password-sign-ins": passwordSignIns = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            if (rooms < 1 || rooms > MaxRooms) throw new ArgumentException($"--rooms is 1..{MaxRooms}");
            if (seconds < 1 || seconds > MaxSeconds) throw new ArgumentException($"--seconds is 1..{MaxSeconds}");
            if (only is not (null or "single" or "cluster")) throw new ArgumentException("--only is single or cluster");
            if (gc is not ("server" or "workstation")) throw new ArgumentException("--gc is server or workstation");
            if (passwordSignIns < 0) throw new ArgumentException("--password-sign-ins is 0 or more");
            var paces = new[] { new Pace("game", Burst: 4, Every: TimeSpan.FromSeconds(2)), new Pace("faster", Burst: 16, Every: TimeSpan.FromSeconds(1)) }
                .Where(p => onlyPace == null || p.Name == onlyPace).ToList();
            if (paces.Count == 0) throw new ArgumentException("--pace is game or faster");
            return new LoadSettings(rooms, TimeSpan.FromSeconds(seconds), only, paces, passwordSignIns, gc == "workstation");
        }
    }

    /// <summary>Each client sends <see cref="Burst"/> removals at once, every <see cref="Every"/>.</summary>
    internal sealed record Pace(string Name, int Burst, TimeSpan Every);
}
