using System.Text.Json;
using Brickshot.Engine.Platform;
using Brickshot.Sim.Solving;

namespace Brickshot.Sim.Tests;

public class SolverTests
{
    private const int Number = 1;

    /// <summary>A level file: the rows top first, the last <paramref name="shown"/> of them on the board at the start.</summary>
    internal static string Level(int shown, int balls, params string[] rows) =>
        string.Join("\n", [$"{{\"w\":11,\"h\":{rows.Length},\"show\":{shown},\"startBall\":{balls}}}", "{\"star_1\":10,\"star_2\":20,\"star_3\":30}", .. rows]) + "\n";

    public static TheoryData<string, string, int> Boards => new()
    {
        // One weak brick in reach of the first launch.
        { "one brick", Level(1, 5, "0,0,0,0,0,1001,"), 1 },
        // The top row is held back and only enters after the first turn: two turns at the least.
        { "a held-back row", Level(1, 10, "0,0,0,0,0,1001,", "0,0,0,0,1001,1001,1001,"), 2 },
        // Two held-back rows: three turns at the least, and weak bricks to break in each.
        { "two held-back rows", Level(1, 10, "0,0,0,1001,0,0,0,1001,", "0,0,0,0,0,1001,", "0,0,0,0,1001,0,1001,"), 3 },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void The_solver_wins_a_small_board_in_the_fewest_turns_and_its_shots_replay_to_the_same_clear(string board, string level, int fewest)
    {
        var solution = new Solver(new SolverSettings()).Solve(Number, level, seed: 1);

        Assert.True(solution.Won, board);
        Assert.Equal(fewest, solution.Turns);
        Assert.Equal(fewest, solution.Shots.Count);
        var turns = Replay(level, solution.Shots);
        Assert.Equal(fewest, turns.Count);
        Assert.Equal("cleared", turns[^1].GetProperty("result").GetString());
        Assert.Equal(solution.Score, turns[^1].GetProperty("score").GetInt32());
    }

    /// <summary>A search that goes on from snapshots sees the games that replaying its lines from
    /// the start would, so it finds the same lines, for fewer turns played (a one-shot board's
    /// lines are one turn long: they save only the building of a new game).</summary>
    [Theory]
    [InlineData(12)]
    [InlineData(1014)] // bounce-ups draw from the game's randomness
    [InlineData(10003)] // a one-shot board: its best launch
    public void Snapshots_find_the_same_lines_as_replaying_from_the_start_for_fewer_turns(int stage)
    {
        var level = File.ReadAllText(Path.Combine(FolderAssets.Locate().Root, "map", $"{stage}.txt"));
        var settings = stage > 10000 ? new SolverSettings(FirstHeading: 60, LastHeading: 75) : new SolverSettings(Step: 20, Beam: 2, MaxTurns: 3);
        Solution Solve(bool snapshots)
        {
            var solver = new Solver(settings with { Snapshots = snapshots });
            return stage > 10000 ? solver.BestLaunch(stage, level, 1) : solver.Solve(stage, level, 1);
        }

        var replayed = Solve(snapshots: false);
        var resumed = Solve(snapshots: true);

        Assert.NotEmpty(replayed.Shots);
        Assert.Equal(replayed with { TurnsPlayed = 0, Seconds = 0 }, resumed with { TurnsPlayed = 0, Seconds = 0 }, SolutionComparer.Instance);
        Assert.True(stage > 10000 ? resumed.TurnsPlayed == replayed.TurnsPlayed : resumed.TurnsPlayed < replayed.TurnsPlayed,
            $"{resumed.TurnsPlayed} turns from snapshots, {replayed.TurnsPlayed} replayed");
    }

    private sealed class SolutionComparer : IEqualityComparer<Solution>
    {
        public static readonly SolutionComparer Instance = new();

        public bool Equals(Solution? a, Solution? b) => a != null && b != null && (a with { Shots = [] }) == (b with { Shots = [] }) && a.Shots.SequenceEqual(b.Shots);

        public int GetHashCode(Solution s) => s.Number;
    }

    [Fact]
    public void A_board_that_cannot_be_won_is_reported_as_not_won()
    {
        // A brick with more hit points than all the balls of the turns before it reaches the bottom can take.
        var level = Level(10, 1, "0,0,0,0,0,999,", "0,0,", "0,0,", "0,0,", "0,0,", "0,0,", "0,0,", "0,0,", "0,0,", "0,0,");

        var solution = new Solver(new SolverSettings(Step: 20, MaxTurns: 4)).Solve(Number, level, seed: 1);

        Assert.False(solution.Won);
    }

    [Fact]
    public void Solve_over_several_stages_answers_from_worker_processes_one_line_per_stage()
    {
        var folder = Directory.CreateTempSubdirectory("brickshot-solve-");
        try
        {
            File.WriteAllText(Path.Combine(folder.FullName, "1.txt"), Level(1, 5, "0,0,0,0,0,1001,"));
            File.WriteAllText(Path.Combine(folder.FullName, "2.txt"), Level(1, 10, "0,0,0,0,0,1001,", "0,0,0,0,1001,1001,1001,"));

            var (exit, output, _) = SimRun.Run("solve", "--stage", "1", "2", "--folder", folder.FullName, "--jobs", "2", "--step", "20");
            var (oneExit, one, _) = SimRun.Run("solve", "--stage", "2", "--folder", folder.FullName, "--step", "20");

            Assert.Equal(0, exit);
            Assert.Matches(@"stage 1: won in 1 turns, score \d+, shots \d+\n", output);
            Assert.Matches(@"stage 2: won in 2 turns, score \d+, shots \d+ \d+\n", output);
            Assert.Contains("2 of 2 stages won", output);
            Assert.Equal(0, oneExit);
            Assert.Matches(@"replay: play --stage 2 --shot \d+ --shot \d+", one);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task A_worker_that_dies_costs_only_the_level_it_held_and_the_others_are_still_reported()
    {
        var folder = Directory.CreateTempSubdirectory("brickshot-solve-");
        try
        {
            File.WriteAllText(Path.Combine(folder.FullName, "1.txt"), Level(1, 5, "0,0,0,0,0,1001,"));
            // Out of reach for every turn it has: the worker is still busy on it when it is killed.
            File.WriteAllText(Path.Combine(folder.FullName, "2.txt"), Level(1, 1, string.Concat(Enumerable.Repeat("24999,", 11))));
            File.WriteAllText(Path.Combine(folder.FullName, "3.txt"), Level(1, 5, "0,0,0,0,0,1001,"));

            var run = Task.Run(() => SimRun.Run("solve", "--stage", "2", "1", "3", "--folder", folder.FullName, "--jobs", "2", "--step", "1"));
            // The worker that took level 2 is the one left once the other has answered 1 and 3.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            bool sawBoth = false;
            int[] workers = [];
            while (!run.IsCompleted && DateTime.UtcNow < deadline)
            {
                workers = Workers(folder.FullName);
                sawBoth |= workers.Length == 2;
                if (sawBoth && workers.Length == 1) break;
                await Task.Delay(50);
            }
            Assert.False(run.IsCompleted, "level 2 was answered before its worker could be killed");
            System.Diagnostics.Process.GetProcessById(Assert.Single(workers)).Kill();
            var (exit, output, errors) = await run;

            Assert.Equal(1, exit);
            Assert.Matches(@"stage 1: won in 1 turns", output);
            Assert.Matches(@"stage 3: won in 1 turns", output);
            Assert.Contains("no answer for level 2: the solver's worker stopped", output);
            Assert.Contains("2 of 3 stages won", output);
            Assert.Contains(errors, e => e.Contains("a solver worker failed", StringComparison.Ordinal));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>This process's solver workers on <paramref name="folder"/> (read from /proc).</summary>
    private static int[] Workers(string folder) =>
        Directory.GetDirectories("/proc").Select(d => int.TryParse(Path.GetFileName(d), out int pid) ? pid : 0).Where(pid => pid > 0)
            .Where(pid =>
            {
                try
                {
                    var stat = File.ReadAllText($"/proc/{pid}/stat");
                    int parent = int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
                    var command = File.ReadAllText($"/proc/{pid}/cmdline").Split('\0');
                    return parent == Environment.ProcessId && command.Contains("--serve") && command.Contains(folder);
                }
                catch (IOException)
                {
                    return false;
                }
            })
            .ToArray();

    /// <summary>The turns <c>sim play</c> prints for these shots on a fresh game.</summary>
    private static List<JsonElement> Replay(string level, IEnumerable<float> shots)
    {
        var session = SimSession.OnLevel(Number, level, 1);
        var steps = shots.Select(s => new PlayStep(PlayStepKind.Shot, s, null)).ToList();
        var json = new PlayRun(session, steps, continues: 0).Run();
        return JsonDocument.Parse(json).RootElement.GetProperty("turns").EnumerateArray().ToList();
    }
}
