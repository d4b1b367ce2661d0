/*
 * Checks the services that keep files: the data folder, the file log, the analytics lines, and the
 * desktop setup in EngineServices that joins them with the preference store. Each test that
 * touches the disk works in its own TempFolder, and LogCapture stands in for the console. Where a
 * path must fail, a plain file is put where a folder is needed, so nothing can be created below
 * it. Log tests that depend on time pass a clock reading a local variable and call Upkeep
 * themselves. Services and sinks are disposed before their files are read, except where a test is
 * about reading them while open.
 */
using System.Text.Json;

namespace Varnex.Platform.Tests;

public class ServicesFileTests
{
    /// <summary>
    /// An override is used as it stands, while the other two sources get a varnex folder added.
    /// Blank counts as absent for the override, and an empty or relative XDG_DATA_HOME falls
    /// through to HOME.
    /// </summary>
    public static TheoryData<string?, string?, string?, string> Folders() => new()
    {
        // override, XDG_DATA_HOME, HOME, expected
        { "/srv/custom", "/xdg", "/home/ana", "/srv/custom" },
        { null, "/xdg", "/home/ana", "/xdg/varnex" },
        { null, null, "/home/ana", "/home/ana/.local/share/varnex" },
        { null, "", "/home/ana", "/home/ana/.local/share/varnex" },
        { null, "relative/dir", "/home/ana", "/home/ana/.local/share/varnex" },
        { "  ", "/xdg", "/home/ana", "/xdg/varnex" },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void Data_folder_is_the_override_else_xdg_data_home_else_local_share(string? overridePath, string? xdg, string? home, string expected)
    {
        // Replaces the real environment, so the result does not depend on the machine running the
        // test.
        string? Env(string name) => name switch
        {
            "XDG_DATA_HOME" => xdg,
            "HOME" => home,
            _ => null,
        };
        Assert.Equal(expected, DataFolder.Resolve(overridePath, Env).Path);
    }

    [Fact]
    public void Text_files_are_written_whole_and_folders_checked_for_writing()
    {
        using var dir = new TempFolder();
        // Neither nested nor varnex exists yet, so TryEnsureWritable has to create the whole
        // chain.
        var folder = new DataFolder(Path.Combine(dir.Path, "nested", "varnex"));
        Assert.True(folder.TryEnsureWritable(out string error), error);
        folder.WriteText("saveFile.json", "{\"a\":1}");
        folder.WriteText("saveFile.json", "{\"a\":2}");
        Assert.Equal("{\"a\":2}", folder.ReadText("saveFile.json"));
        // Only the finished file may remain, with no temporary or probe file beside it after two
        // writes.
        Assert.Equal(["saveFile.json"], Directory.GetFiles(folder.Path).Select(Path.GetFileName));

        // A folder cannot be created beneath a regular file, whatever rights the user has, so this
        // failure does not depend on permissions.
        File.WriteAllText(dir.File("plain"), "x");
        var blocked = new DataFolder(Path.Combine(dir.File("plain"), "varnex"));
        Assert.False(blocked.TryEnsureWritable(out string why));
        Assert.NotEmpty(why);
    }

    [Fact]
    public void File_log_appends_level_and_message_per_line_with_an_optional_stamp()
    {
        using var dir = new TempFolder();
        string path = dir.File("varnex.log");
        var console = new LogCapture();
        using (var sink = new FileLogSink(path, console))
        {
            var log = new Log();
            log.AddSink(sink);
            log.Info("started");
            // The line break inside the message is kept, so one entry takes two lines in the file
            // and only the first carries the level.
            log.Error("broken\nsecond line");
            // An error flushes everything before it: readable while the sink is still open.
            Assert.Equal(["[Info] started", "[Error] broken", "second line"], File.ReadAllLines(path));
        }
        int n = 0;
        // Opens the same path again. The three earlier lines stay and the new one goes after them,
        // stamped t1 by the first call of the function.
        using (var stamped = new FileLogSink(path, console, () => $"t{++n}"))
        {
            stamped.Write(LogLevel.Warning, "again");
        }
        Assert.Equal("t1 [Warning] again", File.ReadAllLines(path)[^1]);
        Assert.Empty(console.Entries);
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_reports_to_the_console_and_turns_off()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("plain"), "x");
        var console = new LogCapture();
        using var sink = new FileLogSink(Path.Combine(dir.File("plain"), "varnex.log"), console);

        Assert.False(sink.IsEnabled);
        Assert.Contains("cannot be opened", Assert.Single(console.Entries).Message);
        // The failure was already reported when the sink was made, so a write to it must not add a
        // second console entry.
        sink.Write(LogLevel.Info, "dropped quietly");
        Assert.Single(console.Entries);
    }

    /// <summary>
    /// Counts its own ToString calls, which shows whether a log line was really formatted.
    /// </summary>
    private sealed class Counted
    {
        public int Formatted;

        public override string ToString()
        {
            Formatted++;
            return "x";
        }
    }

    [Fact]
    public void Interpolated_info_lines_are_built_only_for_a_sink_and_with_the_invariant_culture()
    {
        var log = new Log();
        var value = new Counted();
        // With no sink attached the holes of the string are never formatted, so the count stays at
        // zero.
        log.Info($"nobody reads {value}");
        Assert.Equal(0, value.Formatted);

        var capture = new LogCapture();
        log.AddSink(capture);
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German formatting would give 1,5 and 2,3, so the points in the result show that the
            // current culture was not used.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            log.Info($"read {value} at {1.5f} and {2.25:0.0}");
        }
        finally
        {
            // The culture belongs to the thread, so without this a later test on the same thread
            // could run with German formatting.
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
        Assert.Equal(1, value.Formatted);
        Assert.Equal(["read x at 1.5 and 2.3"], capture.Messages);
    }

    [Fact]
    public void Analytics_lines_are_json_objects_numbered_across_sessions()
    {
        using var dir = new TempFolder();
        string path = dir.File("analytics.jsonl");
        var log = new Log();
        using (var a = new JsonLinesAnalytics(path, log))
        {
            a.Progression(ProgressionStatus.Start, "Tutorial", 0);
            // The quotes and the line break must be escaped. A raw line break would split the
            // record, giving four lines, and neither half would parse.
            a.Progression(ProgressionStatus.Complete, "Tutorial \"one\"\n", 0);
        }
        // A second session on the same file goes on from what is stored there: two lines exist, so
        // its first event is number 3.
        using (var b = new JsonLinesAnalytics(path, log))
        {
            b.Progression(ProgressionStatus.Start, "Floor1", 0);
            Assert.Equal(3, b.Sequence);
        }

        string[] lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        var docs = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal([1L, 2L, 3L], docs.Select(d => d.GetProperty("seq").GetInt64()));
        Assert.All(docs, d => Assert.Equal("progression", d.GetProperty("event").GetString()));
        Assert.Equal(["start", "complete", "start"], docs.Select(d => d.GetProperty("status").GetString()));
        Assert.Equal("Tutorial \"one\"\n", docs[1].GetProperty("progression").GetString());
    }

    [Fact]
    public void Analytics_to_an_unwritable_place_logs_once_and_never_throws()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("plain"), "x");
        var capture = new LogCapture();
        var log = new Log();
        log.AddSink(capture);
        // Construction has to succeed even though the file can never be opened. The two events
        // below then share a single error entry.
        using var a = new JsonLinesAnalytics(Path.Combine(dir.File("plain"), "analytics.jsonl"), log);
        a.Progression(ProgressionStatus.Start, "x", 0);
        a.Progression(ProgressionStatus.Complete, "x", 0);
        Assert.False(a.IsEnabled);
        Assert.Single(capture.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Desktop_services_keep_their_files_in_the_data_folder()
    {
        using var dir = new TempFolder();
        var console = new LogCapture();
        string data = Path.Combine(dir.Path, "data");
        // The block ends the session, which closes the files and gives up the folder. The second
        // CreateForDesktop below would otherwise be refused.
        using (EngineServices services = EngineServices.CreateForDesktop(data, console))
        {
            Assert.IsType<SqlitePreferenceStore>(services.Preferences);
            Assert.IsType<JsonLinesAnalytics>(services.Analytics);
            Assert.IsType<RecordingHaptics>(services.Haptics);
            Assert.Equal(data, services.Data!.Path);
            services.Preferences.SetInt("money", 5);
            services.Analytics.Progression(ProgressionStatus.Start, "Tutorial", 0);
            services.Log.Info("hello");
        }
        Assert.Contains("[Info] hello", File.ReadAllLines(Path.Combine(data, EngineServices.LogFile)));
        Assert.Single(File.ReadAllLines(Path.Combine(data, EngineServices.AnalyticsFile)));
        using EngineServices again = EngineServices.CreateForDesktop(data, console);
        // Read by a new set of services, so the value can only have come from the disk.
        Assert.Equal(5, again.Preferences.GetInt("money"));
        // The console also gets what is logged, so a lone hello means that neither start reported
        // a problem.
        Assert.Equal(["hello"], console.Messages);
    }

    [Fact]
    public void An_unwritable_data_folder_falls_back_to_memory_stores_with_a_clear_error()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("plain"), "x");
        var console = new LogCapture();
        string data = Path.Combine(dir.File("plain"), "varnex");
        using EngineServices services = EngineServices.CreateForDesktop(data, console);

        Assert.IsType<MemoryPreferenceStore>(services.Preferences);
        Assert.IsType<MemoryAnalytics>(services.Analytics);
        Assert.Null(services.Data);
        // One entry stands for the whole failed start. The stores and the log must not each add an
        // error of their own.
        var error = Assert.Single(console.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        // The reason in the middle comes from the system and varies, so only the fixed text around
        // it is compared.
        Assert.StartsWith($"Data folder {data} cannot be written: ", error.Message);
        Assert.EndsWith("; progress will not be kept this session.", error.Message);
        services.Preferences.SetInt("a", 1);
        Assert.Equal(1, services.Preferences.GetInt("a"));
    }

    [Fact]
    public void A_read_only_data_folder_still_gives_the_stored_progress_and_says_it_is_not_saved()
    {
        // The test ends here on Windows without checking anything.
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        var console = new LogCapture();
        string data = Path.Combine(dir.Path, "data");
        // Closes the first session at once, so the value is stored and the folder released before
        // it becomes read-only.
        using (EngineServices first = EngineServices.CreateForDesktop(data, console)) first.Preferences.SetInt("Money", 123);
        // Locals declared with using are disposed in reverse order: the services first, then this,
        // and the temporary folder last.
        using var readOnly = new ReadOnlyPath(data);
        if (!readOnly.Works) return; // this file system cannot refuse root a write

        using EngineServices services = EngineServices.CreateForDesktop(data, console);
        Assert.Equal(123, services.Preferences.GetInt("Money"));
        Assert.NotNull(services.Preferences.NotSavingReason);
        // The folder is still this session's: its files are read, and written once it takes writes again.
        Assert.Equal(data, services.Data!.Path);
        Assert.Contains(console.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith($"Data folder {data} cannot be written: ", StringComparison.Ordinal));
        // Changes are still accepted and read back within the session, although they cannot be
        // stored.
        services.Preferences.SetInt("Money", 130);
        Assert.Equal(130, services.Preferences.GetInt("Money"));
    }

    [Fact]
    public void A_second_copy_on_a_held_folder_is_refused_before_it_writes_anything()
    {
        using var dir = new TempFolder();
        string data = Path.Combine(dir.Path, "data");
        var console = new LogCapture();
        using (EngineServices first = EngineServices.CreateForDesktop(data, console))
        {
            first.Log.Info("first");
            first.Preferences.SetInt("Money", 7);
            ((SqlitePreferenceStore)first.Preferences).Flush();
            // Taken after the flush, so that a preference write still pending in the first copy
            // cannot change the folder between the two snapshots.
            string[] before = Snapshot(data);

            var refused = Assert.Throws<DataFolderInUseException>(() => EngineServices.CreateForDesktop(data, console));
            Assert.Equal($"Varnex is already running with this data folder ({data})", refused.Message);
            // No log line, probe, analytics or store write: the folder is exactly as the first copy left it.
            Assert.Equal(before, Snapshot(data));
            Assert.Equal(["first"], console.Messages);
        }

        // Released with the first copy's services (a process that dies releases it the same way: it is the system's).
        using EngineServices next = EngineServices.CreateForDesktop(data, console);
        // The first copy's value is there and the folder opens again, so the refused attempt
        // damaged neither.
        Assert.Equal(7, next.Preferences.GetInt("Money"));
    }

    [Fact]
    public void Leftovers_of_a_copy_killed_mid_write_are_removed_once_the_folder_is_held()
    {
        using var dir = new TempFolder();
        string data = Path.Combine(dir.Path, "data");
        Directory.CreateDirectory(data);
        // Cut off in the middle of the JSON, as a process killed while writing would leave it. The
        // finished saveFile.json beside it must not be touched.
        File.WriteAllText(Path.Combine(data, "saveFile.json.tmp"), "{\"money\":1");
        File.WriteAllText(Path.Combine(data, ".write-probe"), "");
        File.WriteAllText(Path.Combine(data, "saveFile.json"), "kept");
        var console = new LogCapture();
        using (EngineServices first = EngineServices.CreateForDesktop(data, console))
        {
            Assert.False(File.Exists(Path.Combine(data, "saveFile.json.tmp")));
            Assert.False(File.Exists(Path.Combine(data, ".write-probe")));
            Assert.Equal("kept", File.ReadAllText(Path.Combine(data, "saveFile.json")));

            // A second copy removes nothing: the temporary file may be the first copy's write in progress.
            File.WriteAllText(Path.Combine(data, "saveFile.json.tmp"), "in progress");
            Assert.Throws<DataFolderInUseException>(() => EngineServices.CreateForDesktop(data, console));
            Assert.True(File.Exists(Path.Combine(data, "saveFile.json.tmp")));
        }
        // The log can only be opened after the folder is held, so the removal is recorded in the
        // new session's own log file.
        Assert.Contains($"Removed saveFile.json.tmp, left in {data} by a copy that ended mid-write.", File.ReadAllText(Path.Combine(data, EngineServices.LogFile)));
    }

    /// <summary>
    /// Describes each file by name, length and last write time, so even a rewrite of the same size
    /// shows up. Sorting makes two snapshots comparable. The folder must hold only files, because
    /// FileInfo.Length throws for a directory.
    /// </summary>
    private static string[] Snapshot(string folder) =>
        [.. Directory.EnumerateFileSystemEntries(folder).Order().Select(p => $"{Path.GetFileName(p)} {new FileInfo(p).Length} {File.GetLastWriteTimeUtc(p).Ticks}")];

    [Fact]
    public void File_log_writes_info_lines_on_its_timer_and_a_repeated_line_once_with_its_count()
    {
        using var dir = new TempFolder();
        string path = dir.File("varnex.log");
        // The sink reads this variable through the clock lambda, so assigning to it moves time
        // without waiting.
        double now = 0;
        using var sink = new FileLogSink(path, new LogCapture(), clock: () => now);
        sink.Write(LogLevel.Info, "started");
        // The file is already there but empty: an info line stays in memory until Upkeep finds a
        // second has passed.
        Assert.Equal(0, new FileInfo(path).Length);
        sink.Upkeep(0.5);
        Assert.Equal(0, new FileInfo(path).Length);
        sink.Upkeep(1.0);
        Assert.Equal(["[Info] started"], File.ReadAllLines(path));

        // Every 0.05 s for 2.5 s: once a second as it stands, then its count.
        for (int i = 0; i < 50; i++)
        {
            // Runs from 1.0 to 3.45. The line is written in full at 1.0, 2.0 and 3.0, with 19, 19
            // and 9 repeats after each, which adds up to the 50 writes.
            now = 1.0 + (i * 0.05);
            sink.Write(LogLevel.Info, "Count is in max");
            sink.Upkeep(now);
        }
        now = 3.6;
        sink.Upkeep(now);
        // The count of the last nine repeats must come before this line. A warning also reaches
        // the file without waiting for Upkeep.
        sink.Write(LogLevel.Warning, "odd");
        Assert.Equal(
            ["[Info] started",
             "[Info] Count is in max", "[Info] (repeated 19 times)",
             "[Info] Count is in max", "[Info] (repeated 19 times)",
             "[Info] Count is in max", "[Info] (repeated 9 times)",
             "[Warning] odd"],
            File.ReadAllLines(path));

        // A different line ends a run at once (one repeat is written out); the same line at another level is another line.
        sink.Write(LogLevel.Info, "a");
        sink.Write(LogLevel.Info, "a");
        sink.Write(LogLevel.Info, "b");
        // The error flushes the three info lines before it, so the file can be read without
        // another Upkeep. One repeat appears as the line itself, not as a count.
        sink.Write(LogLevel.Error, "b");
        Assert.Equal(["[Info] a", "[Info] a", "[Info] b", "[Error] b"], File.ReadAllLines(path)[^4..]);
    }

    [Fact]
    public void Interpolated_lines_reach_the_file_as_characters_stamped_and_collapsed_as_strings_are()
    {
        using var dir = new TempFolder();
        string path = dir.File("varnex.log");
        double now = 0;
        var log = new Log();
        var capture = new LogCapture();
        // This form of stamp writes into the sink's own characters instead of returning a string.
        // The date is fixed, and the game time follows the test's clock.
        using var sink = new FileLogSink(path, capture, (Span<char> into, out int written) =>
            FileLogSink.TryWriteStamp(into, out written, new DateTime(2024, 5, 6, 7, 8, 9, 10), (float)now), () => now);
        log.AddSink(sink);
        log.AddSink(capture);
        for (int i = 0; i < 3; i++) log.Info($"Stack {7} of {"Chips"}");
        // A plain string with the same text continues the run of interpolated ones: one line
        // written and three repeats counted.
        log.Info("Stack 7 of Chips");
        log.Info($"{1.5f:F1}");
        // Time moves on only for the flush. The stamps still say 0.00s, so they are taken when a
        // line is logged and not when it reaches the file.
        now = 2;
        sink.Upkeep(now);
        Assert.Equal(
            ["2024-05-06 07:08:09.010 game 0.00s [Info] Stack 7 of Chips",
             "2024-05-06 07:08:09.010 game 0.00s [Info] (repeated 3 times)",
             "2024-05-06 07:08:09.010 game 0.00s [Info] 1.5"],
            File.ReadAllLines(path));
        // A sink that takes strings gets each line as one.
        Assert.Equal(["Stack 7 of Chips", "Stack 7 of Chips", "Stack 7 of Chips", "Stack 7 of Chips", "1.5"], capture.Messages);
    }

    [Fact]
    public void File_log_keeps_one_old_file_past_its_size_limit()
    {
        using var dir = new TempFolder();
        string path = dir.File("varnex.log");
        File.WriteAllText(path + ".1", "oldest");
        // Exactly at the limit, which already counts as full. Opening the sink moves this file to
        // .1 and replaces the one holding "oldest".
        File.WriteAllText(path, new string('x', (int)FileLogSink.RotateBytes));
        double now = 0;
        using (var sink = new FileLogSink(path, new LogCapture(), clock: () => now))
        {
            // Already past the limit at start: the last session's file is the old one now.
            Assert.Equal(FileLogSink.RotateBytes, new FileInfo(path + ".1").Length);
            string line = new('y', 1000);
            // A little over 5 MB of lines: the file rotates once, at the first flush past the limit.
            for (int i = 0; i < 5300; i++)
            {
                // The appended number makes each line different. Equal lines would collapse into a
                // repeat count and the file would never grow to its limit.
                sink.Write(LogLevel.Info, line + i);
                now += 0.01;
                sink.Upkeep(now);
            }
            sink.Write(LogLevel.Warning, "after");
            Assert.StartsWith("[Info] y", File.ReadLines(path + ".1").First(), StringComparison.Ordinal);
            // Rotation happens at a flush and not in the middle of one, so the old file may pass
            // the limit by what that flush wrote.
            Assert.InRange(new FileInfo(path + ".1").Length, FileLogSink.RotateBytes, FileLogSink.RotateBytes + 70_000);
            Assert.Equal(["[Warning] after"], File.ReadAllLines(path)[^1..]);
        }
        // A second rotation overwrites .1, so no third file builds up.
        Assert.Equal(["varnex.log", "varnex.log.1"], Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void File_log_that_cannot_be_written_keeps_its_lines_and_carries_on_once_it_can()
    {
        using var dir = new TempFolder();
        string blocker = dir.File("plain");
        File.WriteAllText(blocker, "x");
        string path = Path.Combine(blocker, "varnex.log");
        var console = new LogCapture();
        double now = 0;
        using var sink = new FileLogSink(path, console, clock: () => now);
        Assert.False(sink.IsEnabled);
        // Written while the sink is off, but kept in memory, in order, for when the file can be
        // opened.
        sink.Write(LogLevel.Info, "kept while the file cannot be opened");
        sink.Write(LogLevel.Error, "an error meanwhile");
        // The blocking file is still there, so the sink stays off whether or not it tries again at
        // this point.
        now = 4;
        sink.Upkeep(now);
        Assert.False(sink.IsEnabled);

        // Removes the obstacle but creates no folder in its place, so the sink has to make the
        // missing folder itself when it retries.
        File.Delete(blocker);
        now = 5;
        sink.Upkeep(now);
        Assert.True(sink.IsEnabled);
        // The kept lines come first and in their original order, followed by the notice that
        // writing has resumed.
        Assert.Equal(
            ["[Info] kept while the file cannot be opened", "[Error] an error meanwhile", $"[Info] Log file {path} is being written again."],
            File.ReadAllLines(path));
        // Said once on the console, not per line or per retry.
        Assert.Equal([$"Log file {path} cannot be opened: "], console.Messages.Select(m => m[..m.IndexOf(": ", StringComparison.Ordinal)] + ": "));
    }

    [Fact]
    public void File_log_on_a_full_disk_says_so_once_and_goes_on_trying()
    {
        // On Linux this device opens normally and fails each write as if the disk were full.
        // Systems without it skip the test.
        if (!File.Exists("/dev/full")) return;
        var console = new LogCapture();
        double now = 0;
        using var sink = new FileLogSink("/dev/full", console, clock: () => now);
        if (!sink.IsEnabled) return; // this system does not open the device for appending
        for (int i = 0; i < 20; i++)
        {
            // An error line is flushed at once, so each of the 20 rounds runs into the full disk.
            // Only the first failure may reach the console.
            sink.Write(LogLevel.Error, "line " + i);
            now += 1;
            sink.Upkeep(now);
        }
        var said = Assert.Single(console.Entries);
        Assert.StartsWith("Log file /dev/full cannot be written: ", said.Message);
    }
}
