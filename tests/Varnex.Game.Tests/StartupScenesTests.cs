/*
 * Plays the startup chain frame by frame: the first scene hands over to the loading scene, whose
 * bar fills before the background load switches to the shop. A SceneDirector holds the current
 * scene, and Tick advances it by fixed frames, so times in the tests are frame counts divided by
 * 60. Loader keeps the stored next step and the running load in static fields, which the
 * constructor clears before each test. The later tests cover the level manager, the star row, the
 * pop-up events and the tween log, some of them on a loose scene ticked without a director.
 */
using Varnex.Platform;

namespace Varnex.Game.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps tests that share
/// Loader's static state from running at the same time.
/// </summary>
[Collection(LoaderStateCollection.Name)]
public class StartupScenesTests
{
    private const float Frame = 1f / 60f;

    private readonly LogCapture _log;
    private readonly EngineServices _services;
    private readonly SceneDirector _director;
    /// <summary>
    /// Counts builds of the shop scene, so a load that ran twice would show as 2.
    /// </summary>
    private int _mainBuilds;

    public StartupScenesTests()
    {
        // The loader's state is static: every test starts from a clean sheet.
        Loader.onLoaderCallback = null;
        Loader.loadingAsyncOperation = null;
        _services = EngineServices.ForTests(out _log);
        _director = new SceneDirector(_services);
        // Registration has to come before a test calls Start with a scene name. The builder passed
        // in counts the build, then fills the shop scene with its placeholder content.
        StartupScenes.Register(_director, scene =>
        {
            _mainBuilds++;
            StartupScenes.BuildPlaceholderMain(scene);
        });
    }

    private void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _director.Tick(Frame);
    }

    /// <summary>
    /// Looks the bar up in the current scene on each read, because the scene changes under the
    /// tests. Read it only while the loading scene is current; elsewhere a missing bar ends in a
    /// NullReferenceException.
    /// </summary>
    private Image Bar => _director.Current!.Find(StartupScenes.BarName)!.GetComponent<Image>()!;

    [Fact]
    public void The_scenes_take_build_indices_in_order()
    {
        Assert.Equal(0, _director.IndexOf("FirstScene"));
        Assert.Equal(1, _director.IndexOf("LoadSceneBig"));
        Assert.Equal(2, _director.IndexOf("VarnexReloaded"));
        Assert.Equal(3, _director.IndexOf("Game"));
    }

    [Fact]
    public void The_first_scene_hands_over_to_the_loading_scene_before_its_first_frame()
    {
        Scene first = _director.Start("FirstScene");
        // Start alone has already stored the next step, before any frame has run.
        Assert.NotNull(Loader.onLoaderCallback);

        Tick();

        Assert.Equal("LoadSceneBig", _director.Current!.Name);
        // The switch happens at the start of the tick, so the first scene's frame count is still 0
        // when it is unloaded.
        Assert.Equal(0, first.Time.FrameCount);
        Assert.True(first.IsUnloaded);
        Assert.Equal(0f, Bar.FillAmount);
    }

    [Theory]
    // Loading-scene seconds → fill: nothing for half a second, then 1.5 s of in-out sine.
    [InlineData(0.45f, 0f)]
    [InlineData(1.0f, 0.25f)]
    [InlineData(1.25f, 0.5f)]
    [InlineData(1.5f, 0.75f)]
    [InlineData(2.1f, 1f)]
    public void The_bar_fills_on_the_loading_scenes_clock(float seconds, float fill)
    {
        _director.Start("FirstScene");
        // Rounding comes before the cast because a cast truncates, and a product just under 27
        // would lose a frame. The tick that switches scenes also counts on the loading scene's
        // clock, so no extra frame is added.
        Tick((int)MathF.Round(seconds * 60f));

        Assert.Equal(seconds, _director.Current!.Time.Time, 0.001f);
        // At 1.0 s the fill has run 0.5 of its 1.5 s, a third, and (1 - cos(60°)) / 2 gives 0.25.
        // At 1.5 s it has run two thirds, which gives 0.75.
        Assert.Equal(fill, Bar.FillAmount, 0.03f);
    }

    [Fact]
    public void The_background_load_starts_at_2_3_seconds_and_switches_to_the_shop()
    {
        _director.Start("FirstScene");
        Tick(2);
        Scene loading = _director.Current!;

        Tick(133); // 2.25 s: the bar is full, the 0.3 s wait still runs
        // The missing holder object and the step still stored both show that the load has not
        // begun, although the bar is full.
        Assert.Null(loading.Find(Loader.HolderName));
        Assert.NotNull(Loader.onLoaderCallback);
        Assert.Equal(1f, Loader.GetLoadingProgress());

        // 2 + 133 + 3 makes 138 frames, or 2.3 s. The stored step now runs: it creates the holder
        // and is cleared.
        Tick(3); // 2.3 s
        Assert.NotNull(loading.Find(Loader.HolderName));
        Assert.Null(Loader.onLoaderCallback);

        // One frame's wait, then the load runs over the following frames while the loading scene stays.
        var progress = new List<float>();
        // The limit of 10 frames ends the loop even if the switch never comes, and the name check
        // below then fails.
        for (int i = 0; i < 10 && _director.Current == loading; i++)
        {
            Tick();
            // Progress is read after each tick, so the last entry belongs to the tick that made
            // the switch and must be 1.
            progress.Add(Loader.GetLoadingProgress());
        }

        Assert.Equal("VarnexReloaded", _director.Current!.Name);
        Assert.True(loading.IsUnloaded);
        Assert.Equal(1, _mainBuilds);
        Assert.True(Loader.loadingAsyncOperation!.IsDone);
        Assert.Contains(progress, p => p is > 0f and < 1f);
        Assert.Equal(1f, progress[^1]);
        Assert.Equal(1f, Loader.GetLoadingProgress());

        // Five more seconds show that nothing starts a second load once the shop is current.
        Tick(300);
        Assert.Equal(1, _mainBuilds);
        Assert.Equal("VarnexReloaded", _director.Current!.Name);
    }

    [Fact]
    public void The_stored_step_runs_once_however_often_it_is_called()
    {
        _director.Start("FirstScene");
        Tick(2);
        Scene loading = _director.Current!;

        // The first call runs the stored step and clears it, so the second finds nothing and the
        // scene has one holder, not two.
        Loader.LoaderCallBack();
        Loader.LoaderCallBack();

        Assert.Equal(1, loading.Roots.Count(o => o.Name == Loader.HolderName));
        Tick(200); // the bar's own call at 2.3 s finds nothing left to run
        Assert.Equal(1, _mainBuilds);
    }

    [Fact]
    public void Progress_reads_1_before_the_background_load_starts()
    {
        _director.Start("FirstScene");
        Tick(30);
        // With no load operation yet, progress reads 1, so a reading of 1 alone does not mean that
        // the load has finished.
        Assert.Null(Loader.loadingAsyncOperation);
        Assert.Equal(1f, Loader.GetLoadingProgress());
    }

    [Fact]
    public void Loading_from_a_scene_without_a_director_fails_and_stores_nothing()
    {
        var scene = new Scene("Loose", _services);
        // The scene is made directly and belongs to no director. The constructor cleared the
        // callback, so the null below shows that the failed call stored nothing.
        Assert.Throws<InvalidOperationException>(() => Loader.Load(scene));
        Assert.Null(Loader.onLoaderCallback);
    }

    [Fact]
    public void The_level_manager_sends_any_other_scene_to_the_level_scene()
    {
        _director.Register("Other", s => s.CreateObject("Manager").AddComponent<LevelManager>());
        Scene other = _director.Start("Other");
        Assert.Equal(60, other.Time.TargetFrameRate);

        Tick();

        Assert.Equal("Game", _director.Current!.Name);
        // The level scene has a LevelManager too, so these frames check that it does not send the
        // player on again.
        Tick(10);
        Assert.Equal("Game", _director.Current!.Name);
        Assert.Equal(60, _director.Current!.Time.TargetFrameRate);
    }

    [Fact]
    public void Each_level_up_is_stored_under_level_and_shown_by_the_next_level_screen()
    {
        Scene game = _director.Start("Game");
        Tick();
        Assert.Equal("1", game.Find("Level Text")!.GetComponent<TextLabel>()!.Text);

        LevelManager manager = game.FindComponent<LevelManager>()!;
        manager.UpgradeLevel();
        manager.UpgradeLevel();
        // Two upgrades take the level from 1 to 3. The default of 0 would give away a value that
        // was never stored.
        Assert.Equal(3, _services.Preferences.GetInt("level", 0));

        manager.LoadActiveLevelScene();
        Tick();
        Assert.NotSame(game, _director.Current);
        Assert.Equal("3", _director.Current!.Find("Level Text")!.GetComponent<TextLabel>()!.Text);
    }

    [Theory]
    [InlineData(3, 0, new[] { 0, 1, 2 })]
    [InlineData(3, 1, new[] { 1, 2 })]
    [InlineData(3, 2, new[] { 2 })]
    [InlineData(3, 3, new int[0])]
    [InlineData(3, 5, new int[0])]
    [InlineData(4, 1, new[] { 2, 3 })]
    // Fewer than three stars: the walk stops at the first star instead of stepping off the row.
    [InlineData(2, 0, new[] { 0, 1 })]
    [InlineData(1, -3, new[] { 0 })]
    public void Stars_above_the_count_are_greyed(int stars, int count, int[] greyed)
    {
        var scene = new Scene("Stars", _services);
        var passive = new Color(0.2f, 0.2f, 0.2f, 1f);
        SceneObject obj = scene.CreateObject("Stars");
        var images = new Image?[stars];
        for (int i = 0; i < stars; i++) images[i] = scene.CreateObject($"Star{i}", obj.Transform).AddComponent<Image>();
        UIStarUpdater updater = obj.AddComponent(new UIStarUpdater { _passiveStarColor = passive, _stars = images });

        // The expected rows amount to greying 3 - count stars from the end. Four stars with count
        // 1 grey the last two, 2 and 3; count 5 gives -2, so none; one star with count -3 would
        // need six and stops after one.
        updater.SetStarsColors(count);

        int[] grey = Enumerable.Range(0, stars).Where(i => images[i]!.Color == passive).ToArray();
        Assert.Equal(greyed, grey);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pop_up_events_are_raised_after_the_wait(bool victory)
    {
        var scene = new Scene("Popups", _services);
        var won = new SharedSignal();
        var lost = new SharedSignal();
        int wins = 0, losses = 0;
        won.AddListener(() => wins++);
        lost.AddListener(() => losses++);
        UIPopupManager popups = scene.CreateObject("Popups").AddComponent(new UIPopupManager
        {
            _onVictoryAnimationFinished = won,
            _onFailAnimationFinished = lost,
        });

        if (victory) popups.ShowSucceedPopupAfterWait(1f);
        else popups.ShowFailPopupAfterWait(1f);
        // 55 frames are about 0.92 s, short of the 1 s wait; 10 more make about 1.08 s, by which
        // time the one matching event has been raised once.
        for (int i = 0; i < 55; i++) scene.Tick(Frame);
        Assert.Equal((0, 0), (wins, losses));
        for (int i = 0; i < 10; i++) scene.Tick(Frame);

        Assert.Equal(victory ? (1, 0) : (0, 1), (wins, losses));
    }

    [Theory]
    [InlineData("Play", "Tween Play")]
    [InlineData("Step", "Tween Step")]
    [InlineData("Rewind", "Tween Rewind")]
    public void Tween_debug_logs_each_callback(string which, string line)
    {
        var scene = new Scene("Debug", _services);
        TweenDebug debug = scene.CreateObject("Debug").AddComponent<TweenDebug>();
        // "Rewind" takes the default arm. The scene is built on _services, so the line that the
        // callback logs reaches _log.
        Action call = which switch
        {
            "Play" => debug.OnPlay,
            "Step" => debug.OnStep,
            _ => debug.OnRewind,
        };

        call();

        Assert.Equal(1, _log.Count(line));
    }
}
