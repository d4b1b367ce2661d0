/*
 * Checks the SQLite-backed preference store against real files: what outlives a reopening, what
 * DeleteAllBut keeps, and what happens with damaged, foreign or unusable paths. Disk tests go
 * through Open, which pairs the store with a LogCapture, so stored values and logged errors can
 * both be asserted. They declare the TempFolder before the stores; using declarations dispose in
 * reverse, so the database is closed before its folder is deleted. Stores are disposed before the
 * same path is reopened, so the second one reads what reached the disk.
 */
using Microsoft.Data.Sqlite;

namespace Varnex.Platform.Tests;

public class ServicesPreferenceTests
{
    /// <summary>
    /// Every call builds its own Log and capture, so entries from one opening never mix with those
    /// of the next.
    /// </summary>
    private static (IPreferenceStore Store, LogCapture Log) Open(string path)
    {
        var capture = new LogCapture();
        var log = new Log();
        log.AddSink(capture);
        return (SqlitePreferenceStore.Open(path, log), capture);
    }

    [Fact]
    public void Values_survive_closing_and_reopening()
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.db");
        var (store, log) = Open(path);
        // IsType demands the exact type, so a fall back to MemoryPreferenceStore fails here
        // instead of at the reopening.
        var sqlite = Assert.IsType<SqlitePreferenceStore>(store);
        store.SetInt("money", 1250);
        store.SetInt("level", 3);
        store.SetInt("level", 4);
        store.SetInt("gone", 1);
        store.DeleteKey("gone");
        store.SetInt("negative", int.MinValue);
        sqlite.Dispose();
        Assert.Empty(log.Entries);

        var (again, log2) = Open(path);
        using var reopened = Assert.IsType<SqlitePreferenceStore>(again);
        Assert.Equal(1250, again.GetInt("money"));
        Assert.Equal(4, again.GetInt("level"));
        Assert.Equal(int.MinValue, again.GetInt("negative"));
        Assert.False(again.HasKey("gone"));
        // The default of -7 comes back only if the key is absent; a row left behind with 1 or 0
        // would show.
        Assert.Equal(-7, again.GetInt("gone", -7));
        Assert.Empty(log2.Entries);

        again.DeleteAll();
        Assert.False(again.HasKey("money"));
        // Closed by hand so the third opening reads the disk; the using declaration disposes it
        // again at the end of the test, so Dispose has to bear a second call.
        reopened.Dispose();
        var (third, _) = Open(path);
        using var cleared = (SqlitePreferenceStore)third;
        Assert.Empty(cleared.Values);
    }

    [Fact]
    public void Deleting_all_but_the_kept_prefixes_leaves_those_keys_on_the_disk()
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.db");
        var (store, _) = Open(path);
        using (var sqlite = Assert.IsType<SqlitePreferenceStore>(store))
        {
            store.SetInt("Money", 900);
            store.SetInt("Settings.UiScale", 125);
            store.SetInt("Controls.Up", 87);
            // Without the trailing dot this key does not start with "Settings.", so it goes along
            // with Money.
            store.SetInt("Settings", 1);
            store.DeleteAllBut(["Settings.", "Controls."], ["Tutorial"]);
            Assert.Equal(["Controls.Up", "Settings.UiScale"], store.Keys.Order(StringComparer.Ordinal));
        }
        var (again, _) = Open(path);
        using var reopened = (SqlitePreferenceStore)again;
        Assert.Equal(125, again.GetInt("Settings.UiScale"));
        Assert.Equal(87, again.GetInt("Controls.Up"));
        Assert.False(again.HasKey("Money"));
        Assert.False(again.HasKey("Settings"));
    }

    [Fact]
    public void The_store_uses_write_ahead_logging_with_normal_sync()
    {
        using var dir = new TempFolder();
        using var store = (SqlitePreferenceStore)Open(dir.File("prefs.db")).Store;
        using SqliteCommand cmd = store.Connection.CreateCommand();
        // Asked on the store's own connection: the journal mode is kept in the database file, but
        // synchronous belongs to each connection and a second one would report its own.
        cmd.CommandText = "PRAGMA journal_mode;";
        Assert.Equal("wal", cmd.ExecuteScalar());
        cmd.CommandText = "PRAGMA synchronous;";
        Assert.Equal(1L, cmd.ExecuteScalar()); // NORMAL
    }

    public static TheoryData<string, byte[]> DamagedFiles()
    {
        var random = new SceneRandom(42);
        byte[] noise = new byte[8192];
        for (int i = 0; i < noise.Length; i++) noise[i] = (byte)random.Range(0, 256);
        byte[] header = new byte[4096];
        "SQLite format 3\0"u8.CopyTo(header);
        // The signature fills bytes 0 to 15, so noise starts at 16: the file passes for SQLite by
        // its first bytes and fails only further in.
        for (int i = 16; i < header.Length; i++) header[i] = (byte)random.Range(0, 256);
        return new TheoryData<string, byte[]>
        {
            { "random bytes", noise },
            { "a valid header over random pages", header },
            { "a text file", "money=12\n"u8.ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_database_is_moved_aside_and_a_fresh_store_started(string what, byte[] bytes)
    {
        _ = what;
        using var dir = new TempFolder();
        string path = dir.File("prefs.db");
        File.WriteAllBytes(path, bytes);

        var (store, log) = Open(path);
        using var fresh = Assert.IsType<SqlitePreferenceStore>(store);

        string broken = path + ".broken-1";
        Assert.True(File.Exists(broken));
        Assert.Equal(bytes, File.ReadAllBytes(broken));
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("cannot be read", error.Message);
        Assert.Contains(broken, error.Message);

        store.SetInt("coins", 9);
        fresh.Dispose();
        var (reopened, log2) = Open(path);
        using var again = (SqlitePreferenceStore)reopened;
        Assert.Equal(9, reopened.GetInt("coins"));
        Assert.Empty(log2.Entries);
    }

    [Fact]
    public void A_database_of_another_shape_is_moved_aside_without_overwriting_earlier_broken_files()
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.db");
        File.WriteAllText(path + ".broken-1", "older");
        // Pooling is off so that disposing the connection really closes the file; a pooled handle
        // could stay open while the store tries to move it.
        using (var other = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            other.Open();
            using SqliteCommand cmd = other.CreateCommand();
            // A sound database with other columns, so it is the shape that gets it rejected, not
            // damaged pages.
            cmd.CommandText = "CREATE TABLE prefs (key TEXT PRIMARY KEY, value REAL, extra TEXT);";
            cmd.ExecuteNonQuery();
        }

        var (store, log) = Open(path);
        using var fresh = Assert.IsType<SqlitePreferenceStore>(store);
        Assert.Equal("older", File.ReadAllText(path + ".broken-1"));
        Assert.True(File.Exists(path + ".broken-2"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(path + ".broken-2"));
        store.SetInt("a", 1);
        Assert.Equal(1, store.GetInt("a"));
    }

    [Fact]
    public void A_path_that_cannot_hold_a_database_falls_back_to_memory()
    {
        using var dir = new TempFolder();
        // A plain file stands where the path needs a folder, so no database can be created below
        // it.
        File.WriteAllText(dir.File("file"), "not a folder");
        var (store, log) = Open(Path.Combine(dir.File("file"), "prefs.db"));

        Assert.IsType<MemoryPreferenceStore>(store);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("will not be kept"));
        store.SetInt("x", 5);
        Assert.Equal(5, store.GetInt("x"));
    }

    [Fact]
    public void A_set_the_disk_refuses_is_logged_once_and_kept_in_memory()
    {
        using var dir = new TempFolder();
        var (store, log) = Open(dir.File("prefs.db"));
        using var sqlite = (SqlitePreferenceStore)store;
        store.SetInt("first", 1);
        // Cap the file at its current size: the next pages the table needs are refused as a full disk.
        using (SqliteCommand cmd = sqlite.Connection.CreateCommand())
        {
            // The limit holds for this connection only, so it is set on the one the store writes
            // through.
            cmd.CommandText = "PRAGMA max_page_count = " + PageCount(sqlite) + ";";
            cmd.ExecuteNonQuery();
        }

        // A 20,000-character key does not fit in one page; at SQLite's default of 4096 bytes it
        // needs about five, which the cap refuses.
        string longKey = new('k', 20_000);
        store.SetInt(longKey + "1", 10);
        store.SetInt(longKey + "2", 20);
        sqlite.Flush();

        Assert.Equal(10, store.GetInt(longKey + "1"));
        Assert.Equal(20, store.GetInt(longKey + "2"));
        Assert.True(sqlite.HasUnsavedChanges);
        // Two keys were refused, yet one error is expected: a failing disk must not fill the log.
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("kept in memory", error.Message);

        store.SetInt("first", 2);
        Assert.Equal(2, store.GetInt("first"));
    }

    /// <summary>
    /// SQLite integers arrive as long, hence the cast; unboxing the value straight to int would
    /// throw.
    /// </summary>
    private static long PageCount(SqlitePreferenceStore store)
    {
        using SqliteCommand cmd = store.Connection.CreateCommand();
        cmd.CommandText = "PRAGMA page_count;";
        return (long)cmd.ExecuteScalar()!;
    }

    [Fact]
    public void Memory_store_has_the_same_contract()
    {
        var store = new MemoryPreferenceStore();
        Assert.Equal(3, store.GetInt("a", 3));
        store.SetInt("a", 1);
        Assert.True(store.HasKey("a"));
        store.DeleteKey("a");
        Assert.False(store.HasKey("a"));
        store.SetInt("b", 2);
        store.DeleteAll();
        Assert.False(store.HasKey("b"));
    }
}
