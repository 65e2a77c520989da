/*
 * Tests the SQLite profile store and the ProfileStore.Open call that chooses, repairs or refuses a
 * profile, against real files in a temporary folder. Most tests write through one store, close it
 * and open the folder again, so that what they read has come from the file and not from memory.
 * Trouble is made from outside the store, with raw SQL, overwritten bytes, write protection or a
 * second connection. The tests then check the values the game would see, the state of the file and
 * the number of warnings in the log.
 */
using Brickshot.Engine;
using Brickshot.Engine.Platform;
using Brickshot.Game.Profile;
using Microsoft.Data.Sqlite;

namespace Brickshot.Game.Tests.Profile;

public sealed class SqlitePreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so folder and log start empty
    /// and a count of warnings covers that case alone.
    /// </summary>
    private readonly TempFolder folder = new();
    private readonly Log log = new() { Sink = null };

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Open may also hand back a memory store when the folder cannot be used; the type check makes
    /// such a fallback fail here and not at some later value.
    /// </summary>
    private SqlitePreferenceStore OpenStore() => Assert.IsType<SqlitePreferenceStore>(ProfileStore.Open(folder.Path, log));

    /// <summary>
    /// A lazy query: each use walks the log again, so the count grows with the test and covers
    /// everything logged since it began.
    /// </summary>
    private IEnumerable<string> Warnings => log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text);

    [Fact]
    public void Values_survive_closing_and_opening_one_row_per_key()
    {
        // Pasted into SQL text, this key would close its quotes and drop the table. Reading it
        // back under the same key shows that it is handled as plain data.
        const string hostileKey = "x'); DROP TABLE prefs; --";
        using (var store = OpenStore())
        {
            store.SetInt("coin", 120);
            store.SetInt("coin", 250);
            store.SetInt("min", int.MinValue);
            store.SetInt("max", int.MaxValue);
            store.SetString("star", "3,2,0,");
            store.SetString("looksLikeANumber", "12");
            store.SetString("empty", "");
            store.SetString(hostileKey, "'; DELETE FROM prefs; --");
            store.SetInt("gone", 1);
            store.DeleteKey("gone");
        }

        using (var store = OpenStore())
        {
            Assert.Equal(250, store.GetInt("coin"));
            Assert.Equal(int.MinValue, store.GetInt("min"));
            Assert.Equal(int.MaxValue, store.GetInt("max"));
            Assert.Equal("3,2,0,", store.GetString("star"));
            Assert.Equal("12", store.GetString("looksLikeANumber"));
            // Asks for the key and not the value, because a key that was never written also reads
            // as an empty string.
            Assert.True(store.HasKey("empty"));
            Assert.Equal("'; DELETE FROM prefs; --", store.GetString(hostileKey));
            Assert.False(store.HasKey("gone"));
            Assert.Equal(0, store.GetInt("neverWritten"));
            Assert.Equal("", store.GetString("neverWritten"));
            // The seven are coin, min, max, star, looksLikeANumber, empty and the hostile key.
            // Writing coin twice keeps one row, deleting "gone" leaves none, and reading
            // "neverWritten" adds none.
            Assert.Equal(7, RowCount());
        }
        Assert.Empty(Warnings);
    }

    [Fact]
    public void A_value_of_the_wrong_type_reads_as_empty_with_one_warning_for_its_key()
    {
        using (var store = OpenStore())
        {
            store.SetString("coin", "lots");
            store.SetInt("star", 3);
        }
        using (var store = OpenStore())
        {
            Assert.Equal(0, store.GetInt("coin"));
            // The repeated read must not warn again, and reading coin as the text it holds is no
            // mismatch, so the total stays at one warning for coin and one for star.
            Assert.Equal(0, store.GetInt("coin"));
            Assert.Equal("", store.GetString("star"));
            Assert.Equal("lots", store.GetString("coin"));
        }
        Assert.Equal(2, Warnings.Count());
        Assert.Contains("\"coin\" in", Warnings.First());
        Assert.Contains("holds the text \"lots\" where a number belongs; it reads as 0", Warnings.First());
        Assert.Contains("\"star\" in", Warnings.Last());
    }

    [Fact]
    public void DeleteAll_empties_the_file()
    {
        using (var store = OpenStore())
        {
            store.SetInt("coin", 5);
            store.SetString("star", "1,");
            store.DeleteAll();
            Assert.False(store.HasKey("coin"));
            // Written after the wipe, to show that the same open store still takes values and that
            // the wipe does not reach them.
            store.SetInt("snd", 1);
        }
        using (var store = OpenStore())
        {
            Assert.False(store.HasKey("coin"));
            Assert.False(store.HasKey("star"));
            Assert.Equal(1, store.GetInt("snd"));
        }
    }

    /// <summary>
    /// Each entry makes its own spoiled file at the given path. The first three break the bytes;
    /// the last three are sound SQLite files whose prefs table lacks the columns or the key rules
    /// the store relies on, so opening the database alone would not reveal them.
    /// </summary>
    public static TheoryData<string, Action<string>> Damages => new()
    {
        { "not a database", path => File.WriteAllText(path, "this is no profile at all, just some text") },
        { "header overwritten", path => { WriteProfile(path); OverwriteStart(path, 100); } },
        { "pages cut off", path => { WriteProfile(path, 400); TruncateTo(path, 4096 * 3 + 100); } },
        { "someone else's tables", path => Run(path, "CREATE TABLE prefs (id INTEGER PRIMARY KEY, score REAL)") },
        { "a prefs table with a row without a key", path => Run(path, "CREATE TABLE prefs (key TEXT, value); INSERT INTO prefs VALUES (NULL, 1), ('coin', 5)") },
        { "a prefs table whose keys may repeat", path => Run(path, "CREATE TABLE prefs (key TEXT NOT NULL, value NOT NULL)") },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_moved_aside_with_one_warning_and_a_fresh_profile_starts(string damage, Action<string> spoil)
    {
        string path = folder.File(SqlitePreferenceStore.FileName);
        spoil(path);
        byte[] before = File.ReadAllBytes(path);

        // The time is passed in so that the name of the moved file is known beforehand: 18:30:00
        // on 22 December 2026 becomes 20261222-183000.
        var store = ProfileStore.Open(folder.Path, log, new DateTime(2026, 12, 22, 18, 30, 0));

        using var fresh = Assert.IsType<SqlitePreferenceStore>(store);
        Assert.Equal(0, fresh.GetInt("coin"));
        fresh.SetInt("coin", 7);
        Assert.Single(Warnings);
        Assert.Contains("profile.db.damaged-20261222-183000", Warnings.Single());
        string aside = folder.File("profile.db.damaged-20261222-183000");
        // Compares with the bytes taken before the store was opened, so any attempt to repair or
        // rewrite the file before moving it would show.
        Assert.True(before.AsSpan().SequenceEqual(File.ReadAllBytes(aside)), $"{damage}: the damaged file was kept as it was");
    }

    [Fact]
    public void A_write_the_disk_refuses_is_logged_once_and_kept_in_memory_until_a_write_gets_through()
    {
        using (var store = OpenStore())
        {
            store.SetInt("coin", 100);
            FillDisk(store, full: true);
            // At SQLite's usual page size of 4096 bytes this text needs about 49 new pages, so it
            // cannot fit into a file capped at the pages it already has.
            string big = new('x', 200_000);

            store.SetString("star", big);
            store.SetInt("coin", 90);

            Assert.Equal(big, store.GetString("star"));
            Assert.Equal(90, store.GetInt("coin"));
            var failure = Assert.Single(Warnings);
            Assert.Contains("could not write", failure);

            FillDisk(store, full: false);
            // A small write to another key is enough to bring the held values along: after
            // reopening, star and coin are in the file as well as snd.
            store.SetInt("snd", 1);
            Assert.Single(Warnings);
        }
        using (var store = OpenStore())
        {
            Assert.Equal(90, store.GetInt("coin"));
            Assert.Equal(200_000, store.GetString("star").Length);
            Assert.Equal(1, store.GetInt("snd"));
        }
    }

    [Fact]
    public void A_second_game_on_the_same_folder_is_refused_until_the_first_closes()
    {
        using (var first = OpenStore())
        {
            first.SetInt("coin", 10);
            // A profile in use must throw and not fall back to memory, where the second game would
            // play on without saving. Once the first store is disposed, the same folder opens
            // normally.
            var refused = Assert.Throws<ProfileInUseException>(() => ProfileStore.Open(folder.Path, log));
            Assert.Equal(folder.Path, refused.DataFolder);
            Assert.Contains("in use by another Brickshot game", refused.Message);
        }
        using var second = OpenStore();
        Assert.Equal(10, second.GetInt("coin"));
    }

    [Fact]
    public void A_data_folder_the_game_makes_is_readable_by_its_user_alone()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The profile holds the services' device key, which signs the player in without a password.
        string fresh = Path.Combine(folder.Path, "new", "brickshot");
        using ((IDisposable)ProfileStore.Open(fresh, log)) { }
        // Compares the whole mode, so a single permission left to the group or to others fails the
        // test.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(fresh));
    }

    [Fact]
    public void Warnings_and_refusals_about_a_folder_with_a_hostile_name_are_one_printable_line_each()
    {
        // Holds a line break, a character that reverses the text after it and a terminal colour
        // code, each of which could make a log line read as something else.
        string hostile = Path.Combine(folder.Path, "line\nbreak\u202Eesrever\u001B[31m");
        Directory.CreateDirectory(hostile);
        File.WriteAllText(Path.Combine(hostile, SqlitePreferenceStore.FileName), "not a database");
        string keys = folder.File("keys.db");
        // The table has the right shape, so this file is not moved aside; only its one row is odd,
        // with a line break in the key and a value that is neither whole number nor text.
        Run(keys, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, value NOT NULL); INSERT INTO prefs VALUES ('bad\nkey', 1.5)");

        string inUse;
        // The first open moves the bad file aside with a warning and stays open while the second
        // is refused, which gives two of the three lines. The third comes from opening the folder
        // again with keys.db in place of the fresh profile.
        using ((IDisposable)ProfileStore.Open(hostile, log))
            inUse = Assert.Throws<ProfileInUseException>(() => ProfileStore.Open(hostile, log)).Message;
        File.Move(keys, Path.Combine(hostile, SqlitePreferenceStore.FileName), overwrite: true);
        using ((IDisposable)ProfileStore.Open(hostile, log)) { }

        var lines = Warnings.Append(inUse).ToList();
        Assert.Equal(3, lines.Count);
        // U+202E is tested by itself because char.IsControl counts it as a format character and
        // returns false for it.
        Assert.All(lines, line => Assert.DoesNotContain(line, c => char.IsControl(c) || c == '\u202E'));
        Assert.All(lines, line => Assert.Contains("line\\u000Abreak\\u202Eesrever\\u001B[31m", line));
        Assert.Contains("bad\\u000Akey", Warnings.Last());
    }

    /// <summary>
    /// Covers both journal modes because in WAL mode SQLite normally wants side files next to the
    /// database, which a read-only folder does not let it create.
    /// </summary>
    public static TheoryData<string, bool, string> ReadOnlyCases => new()
    {
        { "a read-only file", false, "DELETE" },
        { "a read-only file", false, "WAL" },
        { "a read-only folder", true, "DELETE" },
        { "a read-only folder", true, "WAL" },
    };

    [Theory]
    [MemberData(nameof(ReadOnlyCases))]
    public void A_profile_that_can_be_read_but_not_written_is_read_and_left_untouched(string what, bool folderReadOnly, string journal)
    {
        if (!OperatingSystem.IsLinux()) return;
        string path = folder.File(SqlitePreferenceStore.FileName);
        WriteProfile(path);
        // WAL mode is recorded in the file itself, so it still holds when the store opens the
        // profile. The insert goes in before the write protection, which would refuse it.
        Run(path, $"PRAGMA journal_mode = {journal}; INSERT INTO prefs VALUES ('coin', 4242)");
        var before = Directory.GetFiles(folder.Path).Order().ToList();
        byte[] bytes = File.ReadAllBytes(path);
        folder.MakeReadOnly(folderReadOnly ? folder.Path : path);

        using (var store = ProfileStore.Open(folder.Path, log) as IDisposable)
        {
            var prefs = (IPreferenceStore)store!;
            Assert.Equal(4242, prefs.GetInt("coin"));
            prefs.SetInt("coin", 4000);
            prefs.SetInt("undo", 2);
            Assert.Equal(4000, prefs.GetInt("coin"));
        }

        var warning = Assert.Single(Warnings);
        Assert.Contains("can be read but not written", warning);
        Assert.Contains("will not be saved", warning);
        Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(path)), $"{what}: the file was changed");
        // In a read-only folder the listing must be the same as before. With only the file
        // protected SQLite may still add side files, so there the test rules out just a copy moved
        // aside as damaged.
        if (folderReadOnly) Assert.Equal(before, Directory.GetFiles(folder.Path).Order().ToList());
        else Assert.DoesNotContain(Directory.GetFiles(folder.Path), f => f.Contains(".damaged-", StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_another_program_holds_makes_one_write_wait_and_the_rest_keep_to_memory_until_it_is_free()
    {
        using (var store = OpenStore())
        {
            store.SetInt("coin", 1);
            using var other = new SqliteConnection($"Data Source={folder.File(SqlitePreferenceStore.FileName)};Pooling=False");
            other.Open();
            // Not deferred, so the write lock is taken at once; a deferred transaction would hold
            // nothing until its first statement.
            var hold = other.BeginTransaction(deferred: false);

            // This is the one write allowed to wait for the lock, so the clock starts after it.
            store.SetInt("coin", 2);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; i < 20; i++) store.SetInt("coin", 3 + i);
            // Not a speed target: the refused writes must not wait for the holder at all.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"20 writes waited {clock.Elapsed.TotalSeconds:0.0} s for the holder");
            Assert.Contains("it is held by another program", Assert.Single(Warnings));

            hold.Rollback();
            // The lock is free again, so this write gets through and takes the newest coin value
            // with it. The loop ended at 3 + 19 = 22, which is what the reopened file must hold.
            store.SetInt("snd", 1);
        }
        using var reopened = OpenStore();
        Assert.Equal((22, 1), (reopened.GetInt("coin"), reopened.GetInt("snd")));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_gives_a_profile_in_memory_with_one_warning()
    {
        // A plain file stands where the parent folder would have to be, so no folder can be made
        // below it, whatever rights the user has.
        string notAFolder = folder.File("file");
        File.WriteAllText(notAFolder, "");

        var store = ProfileStore.Open(Path.Combine(notAFolder, "brickshot"), log);

        Assert.IsType<MemoryPreferenceStore>(store);
        store.SetInt("coin", 3);
        Assert.Equal(3, store.GetInt("coin"));
        Assert.Single(Warnings);
    }

    [Fact]
    public void The_data_folder_is_the_one_given_or_brickshot_in_local_application_data()
    {
        string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        Assert.Equal(Path.Combine(local, "brickshot"), ProfileStore.ResolveDataFolder(null));
        Assert.Equal(Path.Combine(local, "brickshot"), ProfileStore.ResolveDataFolder(""));
        Assert.Equal(folder.Path, ProfileStore.ResolveDataFolder(folder.Path));
    }

    [Fact]
    public void The_data_folder_stays_under_local_application_data_before_that_folder_exists()
    {
        // A new account's home has no ~/.local/share yet; the profile must not land in the
        // working directory instead.
        string missing = Path.Combine(folder.Path, "no-such-share");
        string? before = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // On Linux .NET takes local application data from this variable. By default it returns an
        // empty string for a folder that does not exist, and joining "brickshot" to that would
        // give a relative path. The variable belongs to the whole process, so it is put back in
        // the finally block.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", missing);
        try
        {
            Assert.Equal(Path.Combine(missing, "brickshot"), ProfileStore.ResolveDataFolder(null));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", before);
        }
    }

    // ---- helpers ----

    private long RowCount()
    {
        // Counts through a connection of its own, which sees only what the store has committed.
        // Without pooling the file is let go as soon as the connection is disposed.
        using var connection = new SqliteConnection($"Data Source={folder.File(SqlitePreferenceStore.FileName)};Pooling=False");
        connection.Open();
        using var count = connection.CreateCommand();
        count.CommandText = "SELECT count(*) FROM prefs";
        return (long)count.ExecuteScalar()!;
    }

    /// <summary>Caps the file at the pages it has, the way a full disk refuses to let it grow.</summary>
    private static void FillDisk(SqlitePreferenceStore store, bool full)
    {
        // The page limit belongs to the connection and is not saved in the file, so it has to be
        // set on the store's own connection to affect its writes.
        using var command = store.Connection.CreateCommand();
        command.CommandText = full ? "PRAGMA wal_checkpoint(TRUNCATE)" : "PRAGMA max_page_count = 1073741823";
        command.ExecuteNonQuery();
        if (!full) return;
        command.CommandText = "PRAGMA page_count";
        long pages = (long)command.ExecuteScalar()!;
        command.CommandText = $"PRAGMA max_page_count = {pages}";
        command.ExecuteNonQuery();
    }

    private static void WriteProfile(string path, int keys = 20)
    {
        // Uses a log of its own, so that nothing written while preparing a file counts among the
        // test's warnings.
        var log = new Log { Sink = null };
        using var store = SqlitePreferenceStore.Open(path, log);
        // Values grow from 100 characters by one per key. With 400 keys that is 119,800
        // characters, far more than the 12,388 bytes the "pages cut off" case leaves.
        for (int i = 0; i < keys; i++) store.SetString("key" + i, new string('s', 100 + i));
    }

    /// <summary>
    /// Creates the database if the path has none, and runs several statements from one text.
    /// </summary>
    private static void Run(string path, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static void OverwriteStart(string path, int bytes)
    {
        // OpenWrite does not shorten an existing file, so only the first bytes change and the
        // pages behind them stay as they were.
        using var file = File.OpenWrite(path);
        file.Write(Enumerable.Repeat((byte)0x5A, bytes).ToArray());
    }

    private static void TruncateTo(string path, long length)
    {
        using var file = File.OpenWrite(path);
        file.SetLength(length);
    }
}
