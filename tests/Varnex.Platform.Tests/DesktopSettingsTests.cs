/*
 * Checks that the window's settings survive storage and that frames are paced to a cap, both
 * without a window. The settings half writes values into a preference store, builds settings on it
 * and compares what they report, with a log capture showing whether the reading complained. The
 * pacing half replaces time with a clock that moves only when a test or the pacer moves it, so
 * waits can be compared as exact numbers.
 */
using Raylib_cs;
using Varnex.Desktop;

namespace Varnex.Platform.Tests;

/// <summary>
/// Each test reads through a fresh settings object, so what it sees comes from the store and not
/// from values kept in memory.
/// </summary>
public class DesktopSettingsTests
{
    /// <summary>
    /// Every call makes its own log and capture, so the entries returned belong to this one reading
    /// even when the same store is read twice.
    /// </summary>
    private static (DesktopSettings Settings, LogCapture Log) Read(IPreferenceStore store)
    {
        var capture = new LogCapture();
        var log = new Log();
        log.AddSink(capture);
        return (new DesktopSettings(store, log), capture);
    }

    [Fact]
    public void Every_setting_comes_back_from_the_store_as_it_was_set()
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.db");
        var log = new Log();
        // The block disposes the store before the file is opened again, so the values read below
        // have been through the file. Each one set here differs from its default, as a lost value
        // would otherwise go unnoticed.
        using (var store = (SqlitePreferenceStore)SqlitePreferenceStore.Open(path, log))
        {
            (DesktopSettings s, _) = Read(store);
            s.SetVolume(3);
            s.SetEffectsVolume(6);
            s.SetDisplayMode(DisplayMode.Exclusive);
            s.SetVsync(false);
            s.SetFrameCap(144);
            s.SetUiScale(175);
            s.SetColourSafe(true);
            s.SetPauseWhenUnfocused(false);
            // The negative X checks that a window left of the origin keeps its place.
            s.RememberWindow(1600, 900, -1200, 40);
            s.Bind(MoveAction.Up, KeyboardKey.I);
        }
        using var again = (SqlitePreferenceStore)SqlitePreferenceStore.Open(path, log);
        (DesktopSettings r, LogCapture warnings) = Read(again);
        Assert.Equal(3, r.Volume);
        Assert.Equal(6, r.EffectsVolume);
        Assert.Equal(DisplayMode.Exclusive, r.DisplayMode);
        Assert.False(r.Vsync);
        Assert.Equal(144, r.FrameCap);
        Assert.Equal(175, r.UiScalePercent);
        Assert.True(r.ColourSafe);
        Assert.False(r.PauseWhenUnfocused);
        Assert.Equal((1600, 900), r.WindowSize);
        Assert.Equal((-1200, 40), r.WindowPlace);
        Assert.Equal(KeyboardKey.I, r.KeyFor(MoveAction.Up));
        // No warning means that each value the setters wrote is also accepted by the checks made
        // on reading.
        Assert.Empty(warnings.Entries);
        Assert.All(again.Keys, k => Assert.True(k.StartsWith("Settings.", StringComparison.Ordinal) || k.StartsWith("Controls.", StringComparison.Ordinal), k));
    }

    [Fact]
    public void A_fresh_store_gives_the_defaults_and_writes_nothing()
    {
        var store = new MemoryPreferenceStore();
        (DesktopSettings s, LogCapture log) = Read(store);
        Assert.Equal((8, 10), (s.Volume, s.EffectsVolume));
        Assert.Equal(DisplayMode.Windowed, s.DisplayMode);
        Assert.True(s.Vsync);
        Assert.Equal(DesktopSettings.DefaultFrameCap, s.FrameCap);
        Assert.Equal(100, s.UiScalePercent);
        Assert.False(s.ColourSafe);
        Assert.True(s.PauseWhenUnfocused);
        Assert.Null(s.WindowSize);
        Assert.Null(s.WindowPlace);
        // Defaults are only reported, never stored, when a key is absent; a damaged value is
        // different and is overwritten, as the next test shows.
        Assert.Empty(store.Keys);
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// Each row gives a key, a bad stored value and the value expected instead. A cap of 75, for
    /// example, must read as 60, and a UI scale of 201 as 100, not as the nearest limit.
    /// </summary>
    [Theory]
    [InlineData(DesktopSettings.FrameCapKey, 75, 60)]
    [InlineData(DesktopSettings.FrameCapKey, -1, 60)]
    [InlineData(DesktopSettings.UiScaleKey, 50, 100)]
    [InlineData(DesktopSettings.UiScaleKey, 201, 100)]
    [InlineData(DesktopSettings.DisplayModeKey, 7, 0)]
    [InlineData(DesktopSettings.VsyncKey, 2, 1)]
    [InlineData(DesktopSettings.PauseWhenUnfocusedKey, -5, 1)]
    [InlineData(DesktopSettings.ColourSafeKey, int.MaxValue, 0)]
    [InlineData(DesktopSettings.EffectsVolumeKey, 11, 10)]
    [InlineData(DesktopSettings.WindowWidthKey, 12, 1280)]
    [InlineData(DesktopSettings.WindowYKey, int.MinValue, 0)]
    [InlineData("Controls.Left", 0, (int)KeyboardKey.A)]
    public void A_damaged_setting_falls_back_to_its_default_with_one_log_line(string key, int stored, int expected)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(key, stored);
        store.SetInt(DesktopSettings.WindowXKey, 10);
        // A good X and Y are stored so that the window has a place to report. Y is left alone when
        // it is the damaged key, or 20 would replace the bad value under test.
        if (key != DesktopSettings.WindowYKey) store.SetInt(DesktopSettings.WindowYKey, 20);

        (DesktopSettings s, LogCapture log) = Read(store);

        (LogLevel Level, string Message) warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains($"'{key}' is {stored}", warning.Message, StringComparison.Ordinal);
        // Stored so: the next launch reads the default and says nothing.
        Assert.Equal(expected, store.GetInt(key));
        // A second reading of the same store must be silent, which proves that the repair was
        // stored and not only held in memory.
        Assert.Empty(Read(store).Log.Entries);
        // Brings every kind of setting to an int to compare with the row: flags become 1 or 0, and
        // the last arm serves the key binding row.
        int read = key switch
        {
            DesktopSettings.FrameCapKey => s.FrameCap,
            DesktopSettings.UiScaleKey => s.UiScalePercent,
            DesktopSettings.DisplayModeKey => (int)s.DisplayMode,
            DesktopSettings.VsyncKey => s.Vsync ? 1 : 0,
            DesktopSettings.PauseWhenUnfocusedKey => s.PauseWhenUnfocused ? 1 : 0,
            DesktopSettings.ColourSafeKey => s.ColourSafe ? 1 : 0,
            DesktopSettings.EffectsVolumeKey => s.EffectsVolume,
            DesktopSettings.WindowWidthKey => s.WindowSize!.Value.Width,
            DesktopSettings.WindowYKey => s.WindowPlace!.Value.Y,
            _ => (int)s.KeyFor(MoveAction.Left),
        };
        Assert.Equal(expected, read);
    }
}

/// <summary>
/// The pacer gets its time and its wait as delegates, so these tests never sleep and do not depend
/// on the machine's speed.
/// </summary>
public class FramePacerTests
{
    /// <summary>A clock the test steps: work moves it on, and so does the pacer's wait.</summary>
    private sealed class SteppedClock
    {
        public double Now;
        public readonly List<double> Waits = [];

        /// <summary>
        /// Moves time by exactly the seconds asked for, so a wait never overshoots, and records it
        /// for the assertions.
        /// </summary>
        public void Wait(double seconds)
        {
            Waits.Add(seconds);
            Now += seconds;
        }
    }

    /// <summary>
    /// The time delegate reads the clock afresh at each call, so later changes to Now reach the
    /// pacer.
    /// </summary>
    private static (FramePacer Pacer, SteppedClock Clock) Make(int cap)
    {
        var clock = new SteppedClock();
        return (new FramePacer(() => clock.Now, clock.Wait) { Cap = cap }, clock);
    }

    [Theory]
    [InlineData(30, 0.004)]
    [InlineData(60, 0.004)]
    [InlineData(144, 0.001)]
    public void Short_frames_are_held_to_the_cap(int cap, double work)
    {
        (FramePacer pacer, SteppedClock clock) = Make(cap);
        // The first call only starts the grid; the time is measured from here.
        pacer.EndFrame();
        double start = clock.Now;
        for (int i = 0; i < 120; i++)
        {
            clock.Now += work;
            pacer.EndFrame();
        }
        // At a cap of 60 with 4 ms of work, 120 frames must take 2 seconds, each waiting about
        // 12.67 ms.
        Assert.Equal(120.0 / cap, clock.Now - start, 6);
        Assert.All(clock.Waits, w => Assert.Equal((1.0 / cap) - work, w, 6));
    }

    [Fact]
    public void A_frame_a_little_late_keeps_the_grid_and_a_stall_starts_it_afresh_without_a_burst()
    {
        (FramePacer pacer, SteppedClock clock) = Make(60);
        double period = 1.0 / 60;
        pacer.EndFrame();
        // In periods: the frame ends at 1.5, past its mark at 1, so there is no wait. The next
        // ends at 1.75 and waits 0.25 to reach the mark at 2.
        clock.Now += period * 1.5; // late by half a frame: the next frame makes it up
        pacer.EndFrame();
        Assert.Empty(clock.Waits);
        clock.Now += period * 0.25;
        pacer.EndFrame();
        Assert.Equal(period * 0.25, clock.Waits[^1], 6);
        Assert.Equal(period * 2, clock.Now, 6);

        // Half a second is 30 periods at this cap. On the old grid the following frames would all
        // be late and run unwaited; instead the next one must end a full period after the stall.
        clock.Now += 0.5; // a stall: no unwaited frames follow to catch up
        pacer.EndFrame();
        double afterStall = clock.Now;
        clock.Now += 0.001;
        pacer.EndFrame();
        Assert.Equal(afterStall + period, clock.Now, 6);
    }

    [Fact]
    public void No_cap_never_waits_and_a_new_cap_starts_its_own_grid()
    {
        (FramePacer pacer, SteppedClock clock) = Make(0);
        // A cap of 0 means no limit, so ten short frames must leave the list of waits empty.
        for (int i = 0; i < 10; i++)
        {
            clock.Now += 0.001;
            pacer.EndFrame();
        }
        Assert.Empty(clock.Waits);
        pacer.Cap = 30;
        // The first frame under the new cap sets the start of its grid; the next does no work and
        // so waits the full thirtieth of a second.
        pacer.EndFrame();
        double from = clock.Now;
        pacer.EndFrame();
        Assert.Equal(from + (1.0 / 30), clock.Now, 6);
    }
}
