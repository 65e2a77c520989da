namespace Brickshot.Sim.Solving;

/// <summary>How hard the solver looks.</summary>
/// <param name="Step">Degrees between two headings tried in a turn.</param>
/// <param name="Beam">Lines kept from one turn to the next.</param>
/// <param name="MaxTurns">Turns after which the solver gives up.</param>
/// <param name="MaxTurnFrames">Frames after which a turn counts as too long to keep.</param>
/// <param name="Snapshots">Lines go on from snapshots of the games they reached; false replays every line from the start.</param>
public sealed record SolverSettings(float FirstHeading = 10, float LastHeading = 170, float Step = 5, int Beam = 3, int MaxTurns = 14, int MaxTurnFrames = 120 * 60, bool Snapshots = true)
{
    public IReadOnlyList<float> Headings()
    {
        var headings = new List<float>();
        for (float h = FirstHeading; h <= LastHeading + 1e-3f; h += Step) headings.Add(MathF.Round(h, 1));
        return headings;
    }
}

/// <summary>What the solver found for one level. A level not won reports the most promising
/// line it was left with and that line's score as its last try estimated it.</summary>
/// <param name="TurnsPlayed">Turns the search played, tries included: its cost.</param>
public sealed record Solution(int Number, bool Won, int Turns, int Score, IReadOnlyList<float> Shots, long TurnsPlayed, double Seconds);

/// <summary>
/// A search player: every turn it tries many headings on each line of play it keeps (on one copy
/// of the game, taking each try back), keeps the few lines that leave the least hit points to
/// take (and score most), and stops at the first turn in which some line clears the stage; of
/// those it keeps the one that scores most. No items, no continues, no recall: only shots, so a
/// line replays through <c>sim play</c>. Every line it keeps or reports has been played again
/// (from the start, or from a snapshot of the game its shots before the last reached, which is
/// the same game), so what it says of a line is what the game does with it.
/// </summary>
public sealed class Solver
{
    /// <summary>Lines that cleared in a try and are played again to confirm, best tries first.</summary>
    private const int ClearsConfirmed = 6;

    private readonly SolverSettings settings;

    public Solver(SolverSettings settings) => this.settings = settings;

    public Solution Solve(int number, string levelText, int seed)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var player = new LinePlayer(number, levelText, seed, settings.MaxTurnFrames, settings.Snapshots);
        var headings = settings.Headings();
        var beam = new List<float[]> { Array.Empty<float>() };
        (float[] Shots, LineState State) best = ([], default);
        for (int turn = 1; turn <= settings.MaxTurns && beam.Count > 0; turn++)
        {
            var tried = new List<(float[] Shots, LineState Guess)>();
            foreach (var line in beam)
            {
                // One game lives at a time (the game's state is shared), so each kept line is
                // played again right before its tries: its last shot from the snapshot of the line before.
                var at = player.Reach(line);
                if (!at.State.Open) continue;
                foreach (float heading in headings)
                {
                    var guess = at.Try(heading);
                    if (guess.Cleared || guess.Open) tried.Add(([.. line, heading], guess));
                }
            }
            (float[] Shots, LineState State)? winner = null;
            foreach (var (shots, _) in tried.Where(t => t.Guess.Cleared).OrderByDescending(t => t.Guess.Score).Take(ClearsConfirmed))
            {
                var reached = player.Reach(shots).State;
                if (reached.Cleared && (winner == null || reached.Score > winner.Value.State.Score)) winner = (shots, reached);
            }
            if (winner is var (won, wonState))
                return new Solution(number, true, won.Length, wonState.Score, won, player.TurnsPlayed, clock.Elapsed.TotalSeconds);
            var kept = Promising(tried.Where(t => t.Guess.Open), settings.Beam).ToList();
            beam = kept.Select(k => k.Shots).ToList();
            if (kept.Count > 0) best = (kept[0].Shots, kept[0].Guess);
        }
        return new Solution(number, false, best.Shots.Length, best.State.Score, best.Shots, player.TurnsPlayed, clock.Elapsed.TotalSeconds);
    }

    /// <summary>The one launch that scores most, as the one-shot mode plays a board: every
    /// heading a degree apart is tried, the best few are played again to confirm.</summary>
    public Solution BestLaunch(int number, string levelText, int seed)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var player = new LinePlayer(number, levelText, seed, settings.MaxTurnFrames, settings.Snapshots);
        var start = player.Reach([]);
        var guesses = new List<(float Heading, LineState Guess)>();
        for (float heading = settings.FirstHeading; heading <= settings.LastHeading; heading++) guesses.Add((heading, start.Try(heading)));
        var best = guesses.Where(g => g.Guess.Cleared || g.Guess.Open).OrderByDescending(g => g.Guess.Score).Take(ClearsConfirmed)
            .Select(g => (Shots: new[] { g.Heading }, State: player.Reach([g.Heading]).State))
            .OrderByDescending(r => r.State.Score).ThenBy(r => r.Shots[0])
            .FirstOrDefault();
        return best.Shots == null
            ? new Solution(number, false, 0, 0, [], player.TurnsPlayed, clock.Elapsed.TotalSeconds)
            : new Solution(number, best.State.Cleared, 1, best.State.Score, best.Shots, player.TurnsPlayed, clock.Elapsed.TotalSeconds);
    }

    /// <summary>The most promising lines, one per outcome (neighbouring headings often end alike):
    /// least hit points left, then most points, then counted cells furthest from the bottom.</summary>
    private static IEnumerable<(float[] Shots, LineState Guess)> Promising(IEnumerable<(float[] Shots, LineState Guess)> lines, int count) =>
        lines
            .OrderBy(l => l.Guess.Work)
            .ThenByDescending(l => l.Guess.Score)
            .ThenBy(l => l.Guess.Lowest)
            .DistinctBy(l => (l.Guess.Work, l.Guess.Score, l.Guess.Lowest))
            .Take(count);
}
