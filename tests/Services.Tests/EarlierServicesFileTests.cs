/*
 * Runs EarlierServicesFile.BringOver on real SQLite files in two temporary folders, one holding an
 * earlier services.db and one where the copy should land. MakeDatabase builds the earlier file, a
 * test then damages it or plants a leftover, and the returned notice is checked together with the
 * bytes on disk. xUnit makes a new instance for each test case, so every case starts with two
 * empty folders, which Dispose removes.
 */
using Brickshot.Services.Embedded;
using Microsoft.Data.Sqlite;

namespace Brickshot.Services.Tests;

public sealed class EarlierServicesFileTests : IDisposable
{
    private readonly string dataFolder = Directory.CreateTempSubdirectory("brickshot-data-").FullName;
    private readonly string servicesFolder = Directory.CreateTempSubdirectory("brickshot-services-").FullName;

    private string Earlier => Path.Combine(dataFolder, "services.db");
    private string Target => Path.Combine(servicesFolder, "services.db");

    /// <summary>
    /// The action runs on a finished database; the label only names the case when an assertion
    /// fails. The second case spoils bytes 12288 to 16383, past the header.
    /// </summary>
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
        // Taken after the spoiling, so the later comparison shows whether BringOver itself touched
        // the file.
        var before = File.ReadAllBytes(Earlier);

        var notice = EarlierServicesFile.BringOver(dataFolder, servicesFolder);

        Assert.True(notice!.IsWarning, damage);
        Assert.Contains($"the accounts in {Earlier} could not be brought over", notice.Line);
        Assert.Equal(before, File.ReadAllBytes(Earlier));
        // An empty folder rules out a leftover temporary copy as well as a target file.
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
        // All 200 rows can only come from the whole earlier file, not from the 4096 bytes planted
        // above.
        Assert.Equal(200L, Rows(Target));

        var kept = File.ReadAllBytes(Target);
        var other = Directory.CreateTempSubdirectory("brickshot-data-").FullName;
        try
        {
            // The blobs are random, so this database differs from the first and a replacement
            // would show in the bytes.
            MakeDatabase(Path.Combine(other, "services.db"));
            Assert.True(EarlierServicesFile.BringOver(other, servicesFolder)!.IsWarning);
            Assert.Equal(kept, File.ReadAllBytes(Target));
        }
        finally
        {
            Directory.Delete(other, recursive: true);
        }
    }

    private static void MakeDatabase(string path)
    {
        // Without pooling, disposing the connection closes the file, so it can be read,
        // overwritten or deleted straight after.
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var fill = connection.CreateCommand();
        // The recursion yields 1 to 200; 200 blobs of 300 bytes make 60,000 bytes, so the page
        // overwritten in the damage case lies inside the file.
        fill.CommandText = "CREATE TABLE players (id INTEGER PRIMARY KEY, name BLOB);"
            + "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 200) INSERT INTO players (name) SELECT randomblob(300) FROM n;";
        fill.ExecuteNonQuery();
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
        // OpenWrite does not truncate, so the bytes outside the given range stay as they were.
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
