using System.Diagnostics;
using Npgsql;

namespace Brickshot.Services.Tests.Support;

/// <summary>One throwaway PostgreSQL for the whole test run, started by the project's script
/// on a free loopback port the first time a test asks, and stopped when the run ends (or, should
/// the run be killed, by the script's own watch on this process). Each test gets a fresh
/// database in it. BRICKSHOT_TEST_POSTGRES, a connection string, names a server to use instead.</summary>
public static class TestPostgres
{
    private static readonly string Script = Path.Combine(RepoRoot(), "tools", "postgres", "test-postgres.sh");
    private static readonly Lazy<string?> skipReason = new(FindSkipReason);
    private static readonly Lazy<Task<string>> server = new(StartAsync);
    private static string? folder;

    /// <summary>Why PostgreSQL tests cannot run here; null when they can.</summary>
    public static string? SkipReason => skipReason.Value;

    /// <summary>A connection string to a new, empty database of its own.</summary>
    public static async Task<string> NewDatabaseAsync()
    {
        var admin = new NpgsqlConnectionStringBuilder(await server.Value);
        string name = "t_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(admin.ConnectionString))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await create.ExecuteNonQueryAsync();
        }
        admin.Database = name;
        return admin.ConnectionString;
    }

    private static string? FindSkipReason()
    {
        if (Environment.GetEnvironmentVariable("BRICKSHOT_TEST_POSTGRES") is { Length: > 0 }) return null;
        var (code, output) = Run("check");
        return code == 0 ? null : "PostgreSQL cannot run here: " + output.Trim();
    }

    private static Task<string> StartAsync()
    {
        if (Environment.GetEnvironmentVariable("BRICKSHOT_TEST_POSTGRES") is { Length: > 0 } given) return Task.FromResult(given);
        folder = Path.Combine(Path.GetTempPath(), "brickshot-pg-" + Guid.NewGuid().ToString("N"));
        var (code, output) = Run("start", folder, Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (code != 0) throw new InvalidOperationException("the test PostgreSQL did not start: " + output);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Run("stop", folder);
        return Task.FromResult(output.Trim().Split('\n').Last());
    }

    /// <summary>Runs the project's PostgreSQL script with these arguments; its exit code and output.</summary>
    internal static (int Code, string Output) Run(params string[] arguments)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Script);
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60))) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Brickshot.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository root (Brickshot.slnx) is not above " + AppContext.BaseDirectory);
    }
}

/// <summary>The stores the storage suite runs on: SQLite always, PostgreSQL where it can run
/// (<see cref="PostgresFactAttribute"/> tests say why when it cannot).</summary>
public static class TestStores
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    public static IEnumerable<string> Names => TestPostgres.SkipReason == null ? new[] { Sqlite, Postgres } : new[] { Sqlite };

    public static TheoryData<string> All => new(Names);
}

/// <summary>A test that needs PostgreSQL; skipped, with the reason, where none can run.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestPostgres.SkipReason is string reason) Skip = reason;
    }
}

/// <summary>A table of cases that needs PostgreSQL; skipped, with the reason, where none can run.</summary>
public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    public PostgresTheoryAttribute()
    {
        if (TestPostgres.SkipReason is string reason) Skip = reason;
    }
}
