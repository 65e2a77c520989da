using Brickshot.Services.Embedded;
using Microsoft.Data.Sqlite;

namespace Brickshot.Services.Tests;

public sealed class EarlierServicesFileTests : IDisposable
{
    private readonly string dataFolder = Directory.CreateTempSubdirectory("brickshot-data-").FullName;
    private readonly string servicesFolder = Directory.CreateTempSubdirectory("brickshot-services-").FullName;

    private string Earlier => Path.Combine(dataFolder, "services.db");
    private string Target => Path.Combine(servicesFolder, "services.db");

    public static TheoryData<string, Action<string>> Damages => new()
    {
        { "not a database at all", path => File.WriteAllText(path, "these are not the accounts you are looking for, not even close") },
        // The header reads well and the copy goes through to its end: only the check of the copy finds it.
        { "a page overwritten", path => Overwrite(path, 3 * 4096, 4096) },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_old_file_is_left_as_it_is_reported_and_nothing_half_copied_is_put_in_place(string damage, Action<string> spoil)
    {
        MakeDatabase(Earlier);
        spoil(Earlier);
        var before = File.ReadAllBytes(Earlier);

        var notice = EarlierServicesFile.BringOver(dataFolder, servicesFolder);

        Assert.True(notice!.IsWarning, damage);
        Assert.Contains($"the accounts in {Earlier} could not be brought over", notice.Line);
        Assert.Equal(before, File.ReadAllBytes(Earlier));
        Assert.Empty(Directory.GetFiles(servicesFolder));
    }

    [Fact]
    public void A_services_file_that_is_there_is_never_replaced_and_a_copy_a_crash_cut_short_is_never_used()
    {
        MakeDatabase(Earlier);
        // What a crash in the middle of a copy leaves behind: half a file under the copy's own name.
        var half = Path.Combine(servicesFolder, "services.db.999999.copying");
        File.WriteAllBytes(half, File.ReadAllBytes(Earlier)[..4096]);
        Assert.False(File.Exists(Target));

        Assert.False(EarlierServicesFile.BringOver(dataFolder, servicesFolder)!.IsWarning);
        Assert.Equal(200L, Rows(Target));

        var kept = File.ReadAllBytes(Target);
        var other = Directory.CreateTempSubdirectory("brickshot-data-").FullName;
        try
        {
            MakeDatabase(Path.Combine(other, "services.db"));
            Assert.True(EarlierServicesFile.BringOver(other, servicesFolder)!.IsWarning);
            Assert.Equal(kept, File.ReadAllBytes(Target));
        }
        finally
        {
            Directory.Delete(other, recursive: true);
        }
    }

    [Fact]
    public void A_damaged_note_of_where_the_file_came_from_neither_stops_the_services_nor_loses_the_copy()
    {
        MakeDatabase(Earlier);
        // Something that is not a readable note sits where the note of the old file's folder goes.
        Directory.CreateDirectory(Path.Combine(servicesFolder, EarlierServicesFile.OriginFileName));

        var brought = EarlierServicesFile.BringOver(dataFolder, servicesFolder);
        Assert.Equal(200L, Rows(Target));
        Assert.Contains("brought the accounts", brought!.Line);

        var again = EarlierServicesFile.BringOver(dataFolder, servicesFolder);
        Assert.True(again!.IsWarning);
        Assert.Equal(200L, Rows(Target));
    }

    [Fact]
    public void An_old_file_whose_log_was_never_folded_in_is_read_without_a_file_added_or_changed_in_its_folder()
    {
        MakeDatabase(Earlier, keepLog: true);
        File.Delete(Earlier + "-shm");
        var before = Directory.GetFiles(dataFolder).Order().ToDictionary(f => f, File.ReadAllBytes);

        Assert.False(EarlierServicesFile.BringOver(dataFolder, servicesFolder)!.IsWarning);

        Assert.Equal(400L, Rows(Target));
        var after = Directory.GetFiles(dataFolder).Order().ToDictionary(f => f, File.ReadAllBytes);
        Assert.Equal(before.Keys, after.Keys);
        foreach (var (file, bytes) in before) Assert.Equal(bytes, after[file]);
    }

    [Theory]
    [InlineData("")]
    [InlineData("/")]
    [InlineData("/./")]
    public void The_folder_brought_over_is_known_again_however_its_path_is_written_spaces_quotes_and_all(string ending)
    {
        string folder = Directory.CreateDirectory(Path.Combine(dataFolder, "my 'old' \"game\" ünïcode")).FullName;
        MakeDatabase(Path.Combine(folder, "services.db"));

        Assert.False(EarlierServicesFile.BringOver(folder, servicesFolder)!.IsWarning);
        Assert.Null(EarlierServicesFile.BringOver(folder + ending, servicesFolder));
        Assert.Equal(200L, Rows(Target));
        // The data folder that is the services folder, however written, has nothing to bring over.
        Assert.Null(EarlierServicesFile.BringOver(servicesFolder + ending, servicesFolder));
    }

    [Fact]
    public void The_copy_is_the_services_own_to_write_and_nobody_elses_to_read_whatever_the_old_files_rights()
    {
        if (OperatingSystem.IsWindows()) return;
        MakeDatabase(Earlier, keepLog: true);
        File.SetUnixFileMode(Earlier, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        File.SetUnixFileMode(Earlier + "-wal", UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        Assert.False(EarlierServicesFile.BringOver(dataFolder, servicesFolder)!.IsWarning);

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Target));
        Assert.Equal(400L, Rows(Target));
    }

    /// <summary>200 rows; with <paramref name="keepLog"/> 200 more that are still only in the
    /// write-ahead log, copied while the connection is open, as a killed game leaves the files.</summary>
    private static void MakeDatabase(string path, bool keepLog = false)
    {
        string made = keepLog ? Path.Combine(Directory.CreateDirectory(path + ".making").FullName, "made.db") : path;
        using var connection = new SqliteConnection($"Data Source={made};Pooling=False");
        connection.Open();
        using var fill = connection.CreateCommand();
        const string rows = "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 200) INSERT INTO players (name) SELECT randomblob(300) FROM n;";
        fill.CommandText = keepLog
            ? "PRAGMA journal_mode=WAL; PRAGMA wal_autocheckpoint=0; CREATE TABLE players (id INTEGER PRIMARY KEY, name BLOB);" + rows + "PRAGMA wal_checkpoint(TRUNCATE);" + rows
            : "CREATE TABLE players (id INTEGER PRIMARY KEY, name BLOB);" + rows;
        fill.ExecuteNonQuery();
        if (!keepLog) return;
        foreach (var suffix in new[] { "", "-wal", "-shm" }) File.Copy(made + suffix, path + suffix);
    }

    private static long Rows(string path)
    {
        using var connection = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var count = connection.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM players;";
        return (long)count.ExecuteScalar()!;
    }

    private static void Overwrite(string path, int offset, int length)
    {
        using var file = File.OpenWrite(path);
        file.Position = offset;
        file.Write(Enumerable.Repeat((byte)0x5A, length).ToArray());
    }

    public void Dispose()
    {
        Directory.Delete(dataFolder, recursive: true);
        Directory.Delete(servicesFolder, recursive: true);
    }
}
