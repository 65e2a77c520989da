/*
 * Runs the PostgreSQL script directly, apart from the server the other tests share, to check its
 * start and stop on a folder path full of shell-sensitive characters.
 */
using Brickshot.Services.Tests.Support;
using Npgsql;

namespace Brickshot.Services.Tests;

public sealed class TestPostgresScriptTests
{
    [PostgresFact]
    public async Task A_cluster_starts_serves_and_stops_in_a_folder_with_spaces_and_quotes()
    {
        // With a server named by the variable, the attribute does not skip, since it never asked
        // whether the script can run here.
        if (OperatingSystem.IsWindows() || Environment.GetEnvironmentVariable("BRICKSHOT_TEST_POSTGRES") is { Length: > 0 }) return;
        var parent = Path.Combine(Path.GetTempPath(), "brickshot pg " + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(parent);
        // The cluster may run as another user, who must be able to reach the folder.
        File.SetUnixFileMode(parent, (UnixFileMode)0b111_111_111);
        var folder = Path.Combine(parent, "it's $HOME \"x\"");
        try
        {
            var (code, output) = TestPostgres.Run("start", folder);
            Assert.True(code == 0, output);
            // The script's last output line is the connection string.
            var connection = new NpgsqlConnectionStringBuilder(output.Trim().Split('\n').Last());
            Assert.Equal("127.0.0.1", connection.Host);
            await using (var open = new NpgsqlConnection(connection.ConnectionString))
            {
                await open.OpenAsync();
                await using var ask = new NpgsqlCommand("SHOW listen_addresses", open);
                Assert.Equal("127.0.0.1", await ask.ExecuteScalarAsync());
            }
            Assert.Equal(0, TestPostgres.Run("stop", folder).Code);
            Assert.False(Directory.Exists(folder));
        }
        finally
        {
            // Repeated for the case where an assertion failed before the stop above; its exit code
            // is ignored.
            TestPostgres.Run("stop", folder);
            Directory.Delete(parent, recursive: true);
        }
    }
}
