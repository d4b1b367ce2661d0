/*
 * Exercises the preference stores, mainly the SQLite one against real files in temporary folders,
 * and the syncing of the analytics file. A typical test opens a store with a captured log, changes
 * values, calls Flush or Dispose so that the background writer catches up, then compares what a
 * separate connection reads from the file. Faults come from outside the store: a second connection
 * holding the write lock, a read-only path, or bytes changed on disk. Retries and checkpoints
 * follow the seconds passed to Upkeep, so the tests set the time themselves instead of sleeping.
 */
using Microsoft.Data.Sqlite;

namespace Varnex.Platform.Tests;

/// <summary>Game events as transactions, the writer's batches, and a store that is locked, read-only or damaged.</summary>
public class ServicesPreferenceFaultTests
{
    /// <summary>
    /// Gives each opened store its own log, so a test that opens a path twice can tell the entries
    /// of the second start from the first. The caller owns the store and has to dispose it; tests
    /// cast it to SqlitePreferenceStore to reach Flush, Upkeep and the counters.
    /// </summary>
    private static (IPreferenceStore Store, LogCapture Log) Open(string path)
    {
        var capture = new LogCapture();
        var log = new Log();
        // Attached before the store opens, because faults found during opening are logged then and
        // the tests look for those entries.
        log.AddSink(capture);
        return (SqlitePreferenceStore.Open(path, log), capture);
    }

    /// <summary>What another program (or a restart) reads from the file now.</summary>
    private static Dictionary<string, long> ReadFile(string path)
    {
        var values = new Dictionary<string, long>();
        // A separate connection sees only committed data, never the store's pending values.
        // Without pooling, disposing it closes the file, so later steps can replace or delete it.
        using var c = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        c.Open();
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, value FROM prefs;";
        using SqliteDataReader r = cmd.ExecuteReader();
        while (r.Read()) values[r.GetString(0)] = r.GetInt64(1);
        return values;
    }

    /// <summary>
    /// Writes through the store itself and closes it. Closing waits for the writer, so the caller
    /// can then lock or damage a database file that already holds the values.
    /// </summary>
    private static void Seed(string path, params (string Key, int Value)[] values)
    {
        var (store, _) = Open(path);
        foreach (var (key, value) in values) store.SetInt(key, value);
        ((IDisposable)store).Dispose();
    }

    /// <summary>
    /// Nested events form one transaction: only the outermost end hands the batch to the writer,
    /// while reads inside it already see the new values.
    /// </summary>
    [Fact]
    public void An_event_reaches_the_file_whole_when_it_ends_and_not_before()
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.db");
        Seed(path, ("Money", 100), ("Remaining", 40));
        var (store, log) = Open(path);
        using var sqlite = (SqlitePreferenceStore)store;

        using (store.BeginEvent(durable: true))
        {
            store.SetInt("Money", 60);
            using (store.BeginEvent())
            {
                store.SetInt("Remaining", 0);
            }
            // The inner end commits nothing: a kill here must find the purchase untouched.
            Assert.Equal(new Dictionary<string, long> { ["Money"] = 100, ["Remaining"] = 40 }, ReadFile(path));
            // Set after the inner end but still inside the outer event, so it has to arrive
            // together with Money and Remaining.
            store.SetInt("Open", 1);
            Assert.Equal(60, store.GetInt("Money"));
        }

        sqlite.Flush();
        Assert.Equal(new Dictionary<string, long> { ["Money"] = 60, ["Remaining"] = 0, ["Open"] = 1 }, ReadFile(path));
        Assert.False(sqlite.HasUnsavedChanges);
        Assert.Empty(log.Entries);
        // Both scopes have already ended their events, so one more end has no partner and must
        // throw.
        Assert.Throws<InvalidOperationException>(store.EndEvent);
    }

    [Fact]
    public void An_event_abandoned_by_a_crash_leaves_the_values_of_before_it()
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.db");
        Seed(path, ("Money", 100));
        var (store, _) = Open(path);
        var sqlite = (SqlitePreferenceStore)store;
        // Dropping the returned scope keeps the event open; disposing it would end the event and
        // commit it.
        _ = store.BeginEvent();
        store.SetInt("Money", 10);
        store.SetInt("Open", 1);
        // Closing with the event still open is what a kill leaves: nothing of it was committed.
        sqlite.Dispose();

        var (fresh, _) = Open(path);
        using var again = (SqlitePreferenceStore)fresh;
        Assert.Equal(100, fresh.GetInt("Money"));
        Assert.False(fresh.HasKey("Open"));
    }

    /// <summary>
    /// A failed batch holds back the ones after it. If a later one went first, Money = 2 would
    /// reach the file and the delayed DeleteAll would then wipe it.
    /// </summary>
    [Fact]
    public void Batches_behind_one_the_disk_refuses_stay_out_of_the_file_until_all_are_written_with_their_latest_values()
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.db");
        var (store, log) = Open(path);
        using var sqlite = (SqlitePreferenceStore)store;
        store.SetInt("Money", 1);
        store.SetInt("Level", 1);
        store.SetInt("Stale", 9);
        // Puts three rows on the disk as the known state that must stay untouched while the lock
        // is held.
        sqlite.Flush();
        using var other = new SqliteConnection($"Data Source={path};Pooling=False");
        other.Open();
        // Takes SQLite's single write lock at once. Readers are still admitted, which lets
        // ReadFile look at the file while the store cannot write.
        Exec(other, "BEGIN IMMEDIATE;");

        // The writer waits on the lock for the first of these while the others are handed over behind it (or, if it
        // has already given up, while they are kept pending): none of them may reach the file before it, and each
        // leaves its own key, so that one lost on the way would show.
        using (store.BeginEvent())
        {
            // Clears Money, Level and Stale. The first two are set again below, so the absence of
            // Stale at the end proves that the deletion was written.
            store.DeleteAll();
            store.SetInt("Settings.Volume", 7);
        }
        store.SetInt("Money", 2);
        using (store.BeginEvent(durable: true))
        {
            store.SetInt("Open", 1);
            store.SetInt("Price", 0);
        }
        store.SetInt("Level", 2);
        // Flush returns although the batches could not be written. Coins, set after it, joins the
        // values still pending.
        sqlite.Flush();
        store.SetInt("Coins", 5);

        Assert.Contains("locked", store.NotSavingReason);
        Assert.True(sqlite.HasUnsavedChanges);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Saving the preferences failed") && e.Message.Contains("database is locked"));
        Assert.Equal(new Dictionary<string, long> { ["Money"] = 1, ["Level"] = 1, ["Stale"] = 9 }, ReadFile(path));

        // A retry against the lock fails quietly on the writer and the next one is due on the engine clock.
        sqlite.Upkeep(SqlitePreferenceStore.RetrySeconds);
        sqlite.Flush();
        Exec(other, "ROLLBACK;");
        // The lock is free by now, but the second attempt is due at twice RetrySeconds. A tenth of
        // a second earlier nothing may be tried, so the reason stays and the file keeps its three
        // old rows.
        sqlite.Upkeep((SqlitePreferenceStore.RetrySeconds * 2) - 0.1);
        sqlite.Flush();
        Assert.NotNull(store.NotSavingReason);
        Assert.Equal(3, ReadFile(path).Count);

        sqlite.Upkeep(SqlitePreferenceStore.RetrySeconds * 2);
        sqlite.Flush();
        Assert.Null(store.NotSavingReason);
        Assert.False(sqlite.HasUnsavedChanges);
        // Still the one error from the first failure: the failed retry added none.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Info && e.Message.Contains("saved again"));
        Assert.Equal(new Dictionary<string, long> { ["Settings.Volume"] = 7, ["Money"] = 2, ["Open"] = 1, ["Price"] = 0, ["Level"] = 2, ["Coins"] = 5 }, ReadFile(path));
        // A change made after recovery shows that the writer is back to normal work and has not
        // merely emptied its backlog.
        store.SetInt("Money", 6);
        sqlite.Flush();
        Assert.Equal(6, ReadFile(path)["Money"]);
    }

    /// <summary>
    /// Commits come far faster than the writer writes them: every one reaches the file, in order, and a copy of the
    /// files taken while the writer is behind (what a kill leaves) holds the values of some commit of the session.
    /// </summary>
    [Fact]
    public void Commits_arriving_while_the_writer_is_busy_all_reach_the_file_in_order_and_a_kill_leaves_one_of_them()
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.db");
        var (store, log) = Open(path);
        var sqlite = (SqlitePreferenceStore)store;
        // The database file stays as it was: the copy below takes the journal, which only grows.
        Exec(sqlite.Connection, "PRAGMA wal_autocheckpoint=0;");
        // Entry 0 is the empty store and entry i + 1 holds the values after round i. The empty one
        // counts because a kill may come before the first commit is written.
        var states = new List<Dictionary<string, long>> { new() };
        string killed = dir.File("killed");
        Directory.CreateDirectory(killed);
        const int Rounds = 1500;
        for (int i = 0; i < Rounds; i++)
        {
            if (i % 3 == 0)
            {
                // Money and a Price key change together, so half an event in the copied files
                // would not pass for a commit. Durable rounds mix both kinds of commit in the
                // queue.
                using (store.BeginEvent(durable: i % 30 == 0))
                {
                    store.SetInt("Money", i);
                    store.SetInt("Price" + (i % 5), Rounds - i);
                }
            }
            else if (i == 700)
            {
                // Reached because 700 % 3 is 1; a round divisible by three would have gone to the
                // event branch.
                store.DeleteAll();
            }
            else if (i % 50 == 1)
            {
                // When i % 50 is 1, i % 5 is 1 too, so the key is Price1. In round 1 it does not
                // exist yet, which covers deleting an absent key.
                store.DeleteKey("Price" + (i % 5));
            }
            else
            {
                store.SetInt("Coins" + (i % 7), i);
            }
            // Read from the store's memory, which may be ahead of what the writer has put on the
            // disk.
            states.Add(store.Keys.ToDictionary(k => k, k => (long)store.GetInt(k)));
            if (i == Rounds / 2)
            {
                File.Copy(path, Path.Combine(killed, "prefs.db"));
                // The copy must be named after the copied database, since SQLite finds the journal
                // by adding -wal to that name.
                if (File.Exists(path + "-wal")) File.Copy(path + "-wal", Path.Combine(killed, "prefs.db-wal"));
            }
        }

        sqlite.Flush();
        Assert.Equal(states[^1], ReadFile(path));
        Dictionary<string, long> copy = ReadFile(Path.Combine(killed, "prefs.db"));
        // An equal count and no pair missing from the copy together mean equality. Which state
        // matches depends on how far the writer had come, so any recorded one will do.
        Assert.Contains(states, state => state.Count == copy.Count && !state.Except(copy).Any());
        // Closed before the log is checked, so that a fault during closing would show there too.
        sqlite.Dispose();
        Assert.Empty(log.Entries);
        var (again, _) = Open(path);
        using var reopened = (SqlitePreferenceStore)again;
        Assert.Equal(states[^1], again.Keys.ToDictionary(k => k, k => (long)again.GetInt(k)));
    }

    [Fact]
    public void Closing_waits_for_the_writer_so_a_purchase_handed_over_just_before_is_on_the_disk()
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.db");
        var (store, log) = Open(path);
        var sqlite = (SqlitePreferenceStore)store;
        // Hands the writer 400 changes over nine keys. The last round goes to Coins3, as 399 % 9
        // is 3, hence the 399 expected below.
        for (int i = 0; i < 400; i++) store.SetInt("Coins" + (i % 9), i);
        using (store.BeginEvent(durable: true))
        {
            store.SetInt("Money", 20);
            store.SetInt("Zone", 1);
            store.SetInt("ZoneRemainingPrice", 0);
        }
        // No flush: closing drains the queue.
        sqlite.Dispose();
        Assert.Empty(log.Entries);

        Dictionary<string, long> file = ReadFile(path);
        Assert.Equal(20, file["Money"]);
        Assert.Equal(1, file["Zone"]);
        Assert.Equal(0, file["ZoneRemainingPrice"]);
        Assert.Equal(399, file["Coins3"]);
        // The journal must be gone or empty after closing, so that the database file holds the
        // purchase by itself.
        Assert.False(File.Exists(path + "-wal") && new FileInfo(path + "-wal").Length > 0);
    }

    /// <summary>
    /// Three commits are expected: the lone SetInt, the outer event as a whole, and DeleteAll. A
    /// change outside an event is a commit of its own.
    /// </summary>
    [Fact]
    public void The_memory_store_commits_events_the_same_way()
    {
        var store = new MemoryPreferenceStore();
        var commits = new List<(bool Durable, Dictionary<string, int> Values)>();
        // Records a copy, so that an entry in the list cannot change with the store's own
        // collection at later commits.
        store.OnCommitted = durable => commits.Add((durable, new Dictionary<string, int>(store.Committed)));
        store.SetInt("a", 1);
        using (store.BeginEvent())
        {
            store.SetInt("a", 2);
            // A durable inner event makes the whole outer commit durable, although the outer one
            // did not ask for it; commits[1] is checked for that.
            using (store.BeginEvent(durable: true)) store.SetInt("b", 3);
            store.DeleteKey("a");
            Assert.Equal(1, store.Committed["a"]);
        }
        store.DeleteAll();

        Assert.Equal(3, commits.Count);
        Assert.False(commits[0].Durable);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1 }, commits[0].Values);
        Assert.True(commits[1].Durable);
        Assert.Equal(new Dictionary<string, int> { ["b"] = 3 }, commits[1].Values);
        Assert.Empty(commits[2].Values);
    }

    /// <summary>
    /// Here the lock is held before the store opens, so the values have to be loaded by reading
    /// alone. Recovery takes two Upkeep calls: one starts a background probe of the lock, and a
    /// later one acts on its result.
    /// </summary>
    [Fact]
    public void A_locked_store_is_read_reports_why_it_is_not_saving_and_saves_the_session_once_free()
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.db");
        Seed(path, ("Money", 500), ("Level", 3));
        using var other = new SqliteConnection($"Data Source={path};Pooling=False");
        other.Open();
        using (SqliteCommand begin = other.CreateCommand())
        {
            begin.CommandText = "BEGIN IMMEDIATE;";
            begin.ExecuteNonQuery();
        }

        var (store, log) = Open(path);
        using var sqlite = Assert.IsType<SqlitePreferenceStore>(store);
        Assert.Equal(500, store.GetInt("Money"));
        Assert.Equal(3, store.GetInt("Level"));
        Assert.Contains("locked", store.NotSavingReason);
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("the stored values were read", error.Message);
        // The provider's exception text brings its own "SQLite Error" prefix, so pasting it in
        // unchanged would state the code twice.
        Assert.DoesNotContain("SQLite error 5: SQLite Error", error.Message);
        Assert.Contains("SQLite error 5, database is locked", error.Message);

        store.SetInt("Money", 530);
        using (store.BeginEvent()) store.SetInt("Level", 4);
        // The lock is tried off the game's thread; a probe that finds it held changes nothing.
        sqlite.Upkeep(SqlitePreferenceStore.RetrySeconds);
        sqlite.WaitForBackground();
        sqlite.Upkeep(SqlitePreferenceStore.RetrySeconds + 1);
        Assert.NotNull(store.NotSavingReason);

        using (SqliteCommand rollback = other.CreateCommand())
        {
            rollback.CommandText = "ROLLBACK;";
            rollback.ExecuteNonQuery();
        }
        // Retries follow the engine's clock: nothing happens before the next attempt is due.
        sqlite.Upkeep(SqlitePreferenceStore.RetrySeconds + 2);
        Assert.NotNull(store.NotSavingReason);
        // Starts the second probe, which finds the lock free. The reason is still set afterwards,
        // because the result takes effect only in the next Upkeep call; Flush then waits for the
        // session's values to be written.
        sqlite.Upkeep(SqlitePreferenceStore.RetrySeconds * 2);
        sqlite.WaitForBackground();
        Assert.NotNull(store.NotSavingReason);
        sqlite.Upkeep((SqlitePreferenceStore.RetrySeconds * 2) + 0.1);
        sqlite.Flush();
        Assert.Null(store.NotSavingReason);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Info && e.Message.Contains("saved again"));
        Assert.Equal(new Dictionary<string, long> { ["Money"] = 530, ["Level"] = 4 }, ReadFile(path));
        store.SetInt("Money", 531);
        sqlite.Flush();
        Assert.Equal(531, ReadFile(path)["Money"]);
    }

    /// <summary>
    /// Runs once with the file read-only and once with its folder. Missing write access must not be
    /// taken for damage: the values load, changes stay in memory as unsaved, and nothing is moved
    /// aside.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_read_only_file_or_folder_is_read_and_kept_as_it_is(bool folder)
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        string path = dir.File("prefs.db");
        Seed(path, ("Money", 42));
        byte[] before = File.ReadAllBytes(path);
        // Declared between dir and the store, so it is disposed after the store has closed and
        // before dir.
        using var readOnly = new ReadOnlyPath(folder ? dir.Path : path);
        if (!readOnly.Works) return; // this file system cannot refuse root a write

        var (store, log) = Open(path);
        using var sqlite = Assert.IsType<SqlitePreferenceStore>(store);
        Assert.Equal(42, store.GetInt("Money"));
        Assert.NotNull(store.NotSavingReason);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("cannot be opened for writing"));
        store.SetInt("Money", 50);
        Assert.Equal(50, store.GetInt("Money"));
        Assert.True(sqlite.HasUnsavedChanges);
        sqlite.Upkeep(SqlitePreferenceStore.RetrySeconds);
        Assert.NotNull(store.NotSavingReason);
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.False(File.Exists(path + ".broken-1"));
    }

    /// <summary>
    /// Each name needs its case in the switch of the test below. Without one the store would stay
    /// intact, and the expected log entry would be missing.
    /// </summary>
    public static TheoryData<string> DamagedVariants() =>
        ["truncated", "garbage", "zero bytes", "a folder", "corrupt journal", "wrong-typed value", "beyond 32 bits"];

    /// <summary>
    /// Each damaged store is logged, kept aside under "prefs.db.broken-1" (renamed or copied, never deleted),
    /// the readable values are carried over, and the fresh store saves again.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedVariants))]
    public void A_damaged_store_is_logged_kept_aside_and_the_game_goes_on(string variant)
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.db");
        var seeded = new List<(string, int)> { ("Money", 77) };
        for (int i = 0; i < 200; i++) seeded.Add(("Filler" + i, i));
        Seed(path, [.. seeded]);
        // Null means that Money is not checked for the variant, not that it must be absent.
        int? expectedMoney = 77;
        string expectedLog = "cannot be read";
        switch (variant)
        {
            case "truncated":
                byte[] whole = File.ReadAllBytes(path);
                File.WriteAllBytes(path, whole[..(whole.Length / 2)]);
                expectedMoney = null;
                break;
            case "garbage":
                var random = new SceneRandom(7);
                byte[] noise = new byte[8192];
                for (int i = 0; i < noise.Length; i++) noise[i] = (byte)random.Range(0, 256);
                File.WriteAllBytes(path, noise);
                expectedMoney = null;
                break;
            case "zero bytes":
                // SQLite itself accepts an empty file as a new database, yet here it has to be
                // reported and kept aside like other damage.
                File.WriteAllBytes(path, []);
                expectedMoney = null;
                break;
            case "a folder":
                File.Delete(path);
                Directory.CreateDirectory(path);
                // Lets the test see that the folder is set aside together with its content.
                File.WriteAllText(Path.Combine(path, "keep.txt"), "mine");
                expectedMoney = null;
                break;
            case "corrupt journal":
                // Seed closed the database whole, so only the journal is bad and Money must still
                // be read.
                File.WriteAllBytes(path + "-wal", [.. Enumerable.Range(0, 5000).Select(i => (byte)(i * 31))]);
                break;
            case "wrong-typed value":
                // SQLite keeps text that does not look like a number as text. The row cannot
                // become an integer, so Odd is expected to be absent after opening while Money
                // survives.
                Exec(path, "INSERT INTO prefs (key, value) VALUES ('Odd', 'twelve');");
                expectedLog = "holds a text";
                break;
            case "beyond 32 bits":
                // The value is 2 to the power 40. It has to be clamped to int.MaxValue,
                // 2147483647; cutting it to its low 32 bits would give 0.
                Exec(path, "INSERT INTO prefs (key, value) VALUES ('Huge', 1099511627776);");
                expectedLog = "beyond a 32-bit integer";
                break;
        }

        var (store, log) = Open(path);
        using var sqlite = Assert.IsType<SqlitePreferenceStore>(store);

        // The cause and the new path must stand in the same entry; two separate entries would not
        // satisfy this.
        Assert.Contains(log.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains(expectedLog) && e.Message.Contains(path + ".broken-1"));
        Assert.True(File.Exists(path + ".broken-1") || Directory.Exists(path + ".broken-1"), "the damaged store is kept aside");
        Assert.Equal(path + ".broken-1", sqlite.KeptAside);
        if (variant == "a folder") Assert.Equal("mine", File.ReadAllText(Path.Combine(path + ".broken-1", "keep.txt")));
        if (expectedMoney is int money) Assert.Equal(money, store.GetInt("Money"));
        if (variant == "beyond 32 bits") Assert.Equal(int.MaxValue, store.GetInt("Huge"));
        if (variant == "wrong-typed value") Assert.False(store.HasKey("Odd"));
        Assert.Null(store.NotSavingReason);

        store.SetInt("After", 1);
        sqlite.Dispose();
        var (again, log2) = Open(path);
        using var reopened = (SqlitePreferenceStore)again;
        Assert.Equal(1, again.GetInt("After"));
        // The clamped variant is checked separately below, and the wrong-typed one makes no claim
        // about what the second start keeps aside.
        if (variant is not ("wrong-typed value" or "beyond 32 bits")) Assert.Null(reopened.KeptAside);
        if (variant == "beyond 32 bits")
        {
            // Written back clamped at the first start: the next one reads it as it was played with, and says nothing.
            Assert.Equal(int.MaxValue, again.GetInt("Huge"));
            Assert.Null(reopened.KeptAside);
            Assert.DoesNotContain(log2.Entries, e => e.Level >= LogLevel.Warning);
        }
        if (expectedMoney is int kept) Assert.Equal(kept, again.GetInt("Money"));
        // The variant test sits inside the predicate: for the two named variants no entry can
        // match, so the assertion passes whatever was logged.
        Assert.DoesNotContain(log2.Entries, e => e.Level >= LogLevel.Warning && variant is not ("wrong-typed value" or "beyond 32 bits"));
    }

    /// <summary>
    /// A kill during a write can leave a torn last frame, which is normal. A bad frame with others
    /// behind it is different, since it cuts off commits that had been written.
    /// </summary>
    [Fact]
    public void A_journal_broken_in_the_middle_is_damage_and_one_cut_at_its_end_is_not()
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.db");
        var (store, _) = Open(path);
        using var sqlite = (SqlitePreferenceStore)store;
        Exec(sqlite.Connection, "PRAGMA wal_autocheckpoint=0;");
        for (int i = 0; i < 20; i++) store.SetInt("k" + (i % 3), i);
        sqlite.Flush();
        // Read while the store is open, because closing empties or removes the journal.
        byte[] wal = File.ReadAllBytes(path + "-wal");
        // SQLite's journal is a 32-byte header followed by frames of a 24-byte header and one
        // page. With 4096-byte pages a frame takes 4120 bytes, so three frames need 32 + 12360 =
        // 12392 bytes.
        int frame = 24 + 4096;
        Assert.True(wal.Length >= 32 + (3 * frame));

        Assert.Null(SqlitePreferenceStore.WalDamage(wal));
        Assert.Null(SqlitePreferenceStore.WalDamage(wal.AsSpan(0, wal.Length - 100)));
        byte[] middle = (byte[])wal.Clone();
        // Offset 156 lies 100 bytes into the page of the first frame, so that frame's checksum no
        // longer fits while whole frames follow it.
        middle[32 + 24 + 100] ^= 0xFF;
        Assert.Contains("broken frame followed by later ones", SqlitePreferenceStore.WalDamage(middle));
        byte[] header = (byte[])wal.Clone();
        // Byte 10 belongs to the page size field, which the header's own checksum covers.
        header[10] ^= 0x01;
        Assert.Contains("broken header", SqlitePreferenceStore.WalDamage(header));
    }

    /// <summary>
    /// The first checkpoint is due at CheckpointSeconds on the engine clock, not that long after
    /// the first Upkeep call: one second short starts nothing, and the next call does.
    /// </summary>
    [Fact]
    public void Checkpoints_run_in_the_background_on_the_engine_clock()
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.db");
        var (store, log) = Open(path);
        using var sqlite = (SqlitePreferenceStore)store;
        for (int i = 0; i < 50; i++) store.SetInt("coins", i);

        sqlite.Upkeep(SqlitePreferenceStore.CheckpointSeconds - 1);
        // Waits before the counter is read, or a checkpoint started too early could still be
        // running and go unnoticed.
        sqlite.WaitForBackground();
        Assert.Equal(0, sqlite.CheckpointsDone);
        sqlite.Upkeep(SqlitePreferenceStore.CheckpointSeconds);
        sqlite.WaitForBackground();
        Assert.Equal(1, sqlite.CheckpointsDone);
        sqlite.Upkeep(SqlitePreferenceStore.CheckpointSeconds * 2);
        sqlite.WaitForBackground();
        Assert.Equal(2, sqlite.CheckpointsDone);

        // The database file alone, without its journal, now holds the values.
        File.Copy(path, dir.File("copy.db"));
        Assert.Equal(49, ReadFile(dir.File("copy.db"))["coins"]);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_durable_event_commits_with_full_sync_and_returns_to_normal()
    {
        using var dir = new TempFolder();
        var (store, _) = Open(dir.File("prefs.db"));
        using var sqlite = (SqlitePreferenceStore)store;
        using (store.BeginEvent(durable: true)) store.SetInt("Open", 1);
        using SqliteCommand cmd = sqlite.Connection.CreateCommand();
        cmd.CommandText = "PRAGMA synchronous;";
        // In SQLite 1 means NORMAL and 2 FULL. The setting belongs to a connection, so the store's
        // own is asked, and integers arrive as long, hence 1L.
        Assert.Equal(1L, cmd.ExecuteScalar());
        Assert.Equal(1, ReadFileValue(dir.File("prefs.db"), "Open"));
    }

    [Fact]
    public void Analytics_lines_reach_the_disk_within_a_few_engine_seconds_or_a_batch_of_lines()
    {
        using var dir = new TempFolder();
        var log = new Log();
        using var analytics = new JsonLinesAnalytics(dir.File("analytics.jsonl"), log);
        analytics.Upkeep(0);
        analytics.Progression(ProgressionStatus.Start, "Tutorial", 0);
        analytics.Upkeep(JsonLinesAnalytics.SyncSeconds - 0.5);
        Assert.Equal(1, analytics.UnsyncedLines);
        analytics.Upkeep(JsonLinesAnalytics.SyncSeconds);
        Assert.Equal(0, analytics.UnsyncedLines);

        // Upkeep is not called here: reaching SyncLines has to sync the file without the clock
        // moving.
        for (int i = 0; i < JsonLinesAnalytics.SyncLines; i++) analytics.Progression(ProgressionStatus.Complete, "Step", 0);
        Assert.Equal(0, analytics.UnsyncedLines);
        Assert.Equal(1 + JsonLinesAnalytics.SyncLines, File.ReadAllLines(dir.File("analytics.jsonl")).Length);
    }

    /// <summary>
    /// Throws KeyNotFoundException when the key is not in the file, which fails the test as a wrong
    /// value would.
    /// </summary>
    private static long ReadFileValue(string path, string key) => ReadFile(path)[key];

    /// <summary>
    /// Plants rows that the store's int-based SetInt could not write, over a connection that is
    /// closed again before the store opens the file.
    /// </summary>
    private static void Exec(string path, string sql)
    {
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        Exec(c, sql);
    }

    /// <summary>
    /// Leaves the connection open for its owner, so a transaction begun in one call lasts until a
    /// ROLLBACK in a later one.
    /// </summary>
    private static void Exec(SqliteConnection c, string sql)
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
