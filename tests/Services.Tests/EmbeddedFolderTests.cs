using Brickshot.Services.Embedded;

namespace Brickshot.Services.Tests;

public sealed class EmbeddedFolderTests
{
    private const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    [Fact]
    public void The_services_folder_and_the_key_file_are_their_users_alone()
    {
        if (OperatingSystem.IsWindows()) return;
        var parent = Directory.CreateTempSubdirectory("brickshot-folder-");
        try
        {
            var made = Path.Combine(parent.FullName, "made");
            ServicesFolder.Prepare(made);
            Assert.Equal(UserOnly, File.GetUnixFileMode(made));

            // A folder others may write to could hold a key of theirs: it is closed before use.
            var open = Directory.CreateDirectory(Path.Combine(parent.FullName, "open")).FullName;
            File.SetUnixFileMode(open, UserOnly | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute);
            ServicesFolder.Prepare(open);
            Assert.Equal(UserOnly, File.GetUnixFileMode(open));

            var key = OwnerKey.New();
            var file = OwnerKey.FileFor(made, 47610);
            key.WriteTo(file);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            var nonce = new byte[32];
            Assert.True(OwnerKey.Read(file)!.Checks(nonce, key.Prove(nonce)));
            Assert.False(OwnerKey.New().Checks(nonce, key.Prove(nonce)));
        }
        finally
        {
            parent.Delete(recursive: true);
        }
    }

    [Fact]
    public void Without_a_setting_the_folder_is_the_users_own_and_not_a_games_data_folder()
    {
        var folder = ServicesFolder.Resolve(null);
        Assert.Equal(ServicesFolder.DefaultName, Path.GetFileName(folder));
        Assert.Equal(Path.GetFullPath("/tmp/x"), ServicesFolder.Resolve("/tmp/x"));
    }
}
