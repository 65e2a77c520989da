/*
 * Checks who may reach the embedded server's folder and key file, how the game's HTTP client makes
 * sure it talks to its own server, and where the folder lies when nothing is set. The tests use
 * real temporary folders and a real server on a loopback port. The key file is located by folder
 * and port together, so the server, the proving handler and a test that swaps the key must all use
 * the same pair.
 */
using Microsoft.Extensions.Logging;
using Brickshot.Services.Embedded;
using Brickshot.Services.Tests.Support;

namespace Brickshot.Services.Tests;

public sealed class EmbeddedFolderTests
{
    /// <summary>
    /// Mode 0700. The tests compare for equality, so one extra bit for group or others fails them.
    /// </summary>
    private const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    [Fact]
    public void The_services_folder_and_the_key_file_are_their_users_alone()
    {
        // Unix file modes are not supported on Windows, where the calls below would throw.
        if (OperatingSystem.IsWindows()) return;
        var parent = Directory.CreateTempSubdirectory("brickshot-folder-");
        try
        {
            var made = Path.Combine(parent.FullName, "made");
            ServicesFolder.Prepare(made);
            Assert.Equal(UserOnly, File.GetUnixFileMode(made));

            // A folder others may write to could hold a key of theirs: it is closed before use.
            var open = Directory.CreateDirectory(Path.Combine(parent.FullName, "open")).FullName;
            // Set explicitly, because the mode of a newly created folder is cut down by the umask.
            // The result is 0723, which Prepare must bring back to 0700.
            File.SetUnixFileMode(open, UserOnly | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute);
            ServicesFolder.Prepare(open);
            Assert.Equal(UserOnly, File.GetUnixFileMode(open));

            var key = OwnerKey.New();
            var file = OwnerKey.FileFor(made, 47610);
            key.WriteTo(file);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            var nonce = new byte[32];
            // Both checks take the same nonce and the same proof, so only the key differs: the one
            // read back from the file accepts it, a fresh one does not.
            Assert.True(OwnerKey.Read(file)!.Checks(nonce, key.Prove(nonce)));
            Assert.False(OwnerKey.New().Checks(nonce, key.Prove(nonce)));
        }
        finally
        {
            parent.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task The_embedded_server_proves_its_key_to_the_game_and_still_speaks_plain_http_to_anyone_else()
    {
        var folder = Directory.CreateTempSubdirectory("brickshot-embedded-").FullName;
        int port = LoopbackPort.Free();
        var services = await EmbeddedServices.StartOrJoinAsync(port, folder, logging => logging.ClearProviders());
        try
        {
            // Only this client goes through the proving handler; the other connects as any HTTP
            // client would.
            using var game = new HttpClient(EmbeddedServices.ProvingHandler(folder, port)) { BaseAddress = services.Address };
            using var curl = new HttpClient { BaseAddress = services.Address };
            // Twice each: the proven connection goes on as HTTP.
            for (int i = 0; i < 2; i++)
            {
                Assert.Equal(System.Net.HttpStatusCode.OK, (await game.GetAsync(Protocol.Routes.Health)).StatusCode);
                Assert.Equal(System.Net.HttpStatusCode.OK, (await curl.GetAsync(Protocol.Routes.Health)).StatusCode);
            }

            // A key file that is not the running server's: nothing is sent over that connection.
            OwnerKey.New().WriteTo(OwnerKey.FileFor(folder, port));
            // A new handler is needed, since the first one may still hold a connection that was
            // proven with the old key.
            using var misled = new HttpClient(EmbeddedServices.ProvingHandler(folder, port)) { BaseAddress = services.Address };
            var refused = await Assert.ThrowsAsync<HttpRequestException>(() => misled.GetAsync(Protocol.Routes.Health));
            // HttpClient wraps a failure to connect in HttpRequestException, so the real reason is
            // the inner exception.
            Assert.IsType<NotOurServicesException>(refused.InnerException);
        }
        finally
        {
            // The server is stopped before the folder it was started on is deleted.
            await services.DisposeAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Without_a_setting_the_folder_is_the_users_own_and_not_a_games_data_folder()
    {
        var folder = ServicesFolder.Resolve(null);
        Assert.Equal(ServicesFolder.DefaultName, Path.GetFileName(folder));
        Assert.StartsWith(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), folder);
    }

    [Fact]
    public void Without_a_setting_the_folder_stays_under_local_application_data_before_that_folder_exists()
    {
        // The folder is never created. By default GetFolderPath gives an empty string for a folder
        // that does not exist on Unix, and a path built on that would not be under the expected
        // parent.
        string missing = Path.Combine(Path.GetTempPath(), $"brickshot-no-share-{Guid.NewGuid():N}");
        string? before = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", missing);
        try
        {
            Assert.Equal(Path.Combine(missing, ServicesFolder.DefaultName), ServicesFolder.Resolve(null));
        }
        finally
        {
            // The variable belongs to the whole process; a null value removes it again.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", before);
        }
    }
}
