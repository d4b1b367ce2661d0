using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Varnex.Game;
using Varnex.Platform;

namespace Varnex.Desktop;

/// <summary>
/// The window and its frame loop: input in, one director tick, the 3D view, the HUD. Everything that
/// touches Raylib runs on the thread that opened the window; signals only raise a flag.
/// </summary>
internal sealed class DesktopApp
{
    private const float MaxFrameSeconds = 0.1f;
    private const float FixedStep = 1f / 60f;
    private const int IncompleteSceneExit = 5;
    private const int FolderInUseExit = 2;

    private static readonly Raylib_cs.Color _skyTop = new(118, 167, 224, 255);
    private static readonly Raylib_cs.Color _skyHorizon = new(206, 226, 244, 255);
    private static readonly Raylib_cs.Color _ground = new(142, 150, 138, 255);

    private readonly DesktopOptions _options;
    private readonly InputFeeder _input = new();
    private volatile bool _quitRequested;
    private string? _incompleteScene;
    private int _windowedWidth = DesktopOptions.DefaultWidth;
    private int _windowedHeight = DesktopOptions.DefaultHeight;
    private Vector2 _windowedAt;
    private DisplayMode _display = DisplayMode.Windowed;
    // The kind of fullscreen F11 goes to: the one last chosen in the settings.
    private DisplayMode _fullscreenKind = DisplayMode.Borderless;

    // Time away: the catch-up running, the welcome panel after it, the shop whose start was checked, and the wall
    // clock at the last frame and at the menu's opening (long frames and long pauses count as time away too).
    private AwayCatchUp? _catchUp;
    private AwayReport? _welcome;
    private Scene? _awayChecked;
    private bool _awayGiven;
    private DateTimeOffset _lastWall;
    private DateTimeOffset _pausedAt;
    // Wall milliseconds a frame gives the catch-up, so the panel still moves.
    private const double CatchUpFrameMs = 12;

    public DesktopApp(DesktopOptions options) => _options = options;

    /// <summary>
    /// A run with --frames or --autoplay is scripted: it neither waits for the display (vsync, the frame cap) nor stops
    /// when the window is in the background, so a build machine's run never stalls. Nor does it move the player's window.
    /// </summary>
    private bool Scripted => _options.Frames > 0 || _options.Autoplay;

    public int Run()
    {
        // What can be refused is refused before anything is written: no data folder for a scene that does not exist.
        string first = _options.Scene ?? (_options.Headless ? Composition.HeadlessScene : Composition.FirstScene);
        if (!Composition.HasScene(first))
        {
            Console.Error.WriteLine($"Varnex: there is no scene '{first}'.");
            return 2;
        }
        if (_options.Screenshot is { } shot && ScreenshotTarget.Problem(shot) is { } shotProblem)
        {
            Console.Error.WriteLine($"Varnex: cannot save the screenshot to {shot}: {shotProblem}.");
            return 2;
        }

        // Errors logged while the services start (a damaged store, an unwritable folder) count as much as later ones.
        // The terminal shows warnings and errors (everything with --verbose); the log file keeps every line.
        var errors = new ErrorCounter(new ConsoleLogSink(), _options.Verbose ? LogLevel.Info : LogLevel.Warning);
        SceneDirector? director = null;
        // Each line of the log file: the wall-clock time, then the game time of the scene on screen.
        bool Stamp(Span<char> into, out int written) =>
            FileLogSink.TryWriteStamp(into, out written, DateTime.Now, director?.Current?.Time.Time ?? 0f);
        EngineServices services;
        try
        {
            services = Composition.CreateServices(_options.DataDir is { } dir ? Path.GetFullPath(dir) : null, errors, Stamp);
        }
        catch (DataFolderInUseException inUse)
        {
            return RefuseSecondCopy(inUse.Message);
        }
        director = new SceneDirector(services, _options.Seed);
        Composition.RegisterScenes(director);
        director.SceneLoaded += CheckReferences;
        // Nothing reads back what was played: a recorder would only grow.
        services.Haptics = new SilentHaptics();
        if (_options.Headless) return new HeadlessRunner(_options, services, director, errors).Run(first);
        // Each scene whose builder brings an autoplay script is played by it; the others keep the devices.
        if (_options.Autoplay) director.SceneLoaded += InstallAutoplay;

        var settings = new DesktopSettings(services.Preferences, services.Log);
        if (!OpenWindow(settings, out DisplayProbe? display))
        {
            display?.Dispose();
            services.Dispose();
            return 1;
        }
        TextFont.Load(services.Log);
        _input.Settings = settings;
        using var sound = new SoundBoard(services.Log);
        if (sound.Open(settings.VolumeFraction * settings.EffectsFraction)) services.Haptics = sound;
        int exitCode;
        try
        {
            using PosixSignalRegistration sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
            using PosixSignalRegistration sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
            exitCode = Loop(director, first, settings, sound);
            RememberWindow(settings);
            // Closed while catching up: what was simulated is kept, and the rest is offered at the next start.
            _catchUp?.Interrupt();
            // Closing the window is the application's quit: quit callbacks run (the save is written there).
            director.Quit();
            director.Current?.Unload();
        }
        finally
        {
            services.Dispose();
            TextFont.Unload();
            Raylib.CloseWindow();
            // Only now: while the window lived, this connection kept the X server from resetting under it.
            display?.Dispose();
        }

        if (_options.Frames > 0 && errors.Count > 0)
        {
            Console.Error.WriteLine($"Varnex: {errors.Count} error(s) were logged during the run.");
            if (exitCode == 0) exitCode = 3;
        }
        return exitCode;
    }

    /// <summary>
    /// A scene that leaves a required reference unset is named with each object and field at load. A --frames run
    /// stops there (its picture would show a broken scene); a played or headless one goes on with the parts that
    /// work, and a headless one ends with the status of a run that logged errors.
    /// </summary>
    private void CheckReferences(Scene scene)
    {
        int missing = SceneReferenceCheck.LogMissing(scene);
        if (missing == 0 || _options.Frames == 0 || _options.Headless) return;
        _incompleteScene ??= scene.Name;
        Console.Error.WriteLine($"Varnex: scene '{scene.Name}' leaves {missing} required reference(s) unset (listed above); the run stops.");
    }

    private void InstallAutoplay(Scene scene)
    {
        if (AutoplayScript.TryInstall(scene, _options.Pace)) scene.Log.Info($"Autoplay: a scripted player drives '{scene.Name}'.");
    }

    private int Loop(SceneDirector director, string first, DesktopSettings settings, SoundBoard sound)
    {
        using var hud = new Hud { Settings = settings };
        using var cues = new PlayCues();
        var tutorialCues = new TutorialCues();
        var marks = new ColourSafeMarks();
        using var menu = new PauseMenu(settings) { Sizes = WindowAndMonitorSizes };
        var ui = new UiRenderer();
        var figures = new ShopFigures();
        var layout = new LabelLayout();
        bool showFigures = false;
        var pacer = new FramePacer(Raylib.GetTime, Raylib.WaitTime);
        var applied = new AppliedLook(settings, this);
        // GPU buffers: made once the window has its GL context, released before it closes.
        using var renderer = new SceneRenderer();
        bool fixedStep = _options.Frames > 0;
        float[] frameMs = new float[fixedStep ? _options.Frames : 0];
        float[] tickMs = new float[frameMs.Length];
        float[] glMs = new float[frameMs.Length];
        var triangles = new (int Static, int Streamed, int Calls)[frameMs.Length];
        string? triangleDump = fixedStep ? Environment.GetEnvironmentVariable(FrameTriangles.DumpVariable) : null;
        // The first half is the warm-up: start-up, the scenes' loading, the JIT's first code, collections growing.
        var allocations = new FrameAllocations(frameMs.Length, _options.Frames / 2);
        // Every thread's bytes over the steady frames: work handed to the thread pool counts too.
        long processAtWarm = 0, processAtLast = 0;
        int frames = 0;
        int exitCode = 0;

        director.Start(first);
        IWallClock wall = director.Services.WallClock;
        _lastWall = wall.Now;
        while (!_quitRequested && !Raylib.WindowShouldClose())
        {
            long started = Stopwatch.GetTimestamp();
            // The last frame may save a picture, which allocates: the steady frames end before it.
            if (fixedStep && frames + 1 == _options.Frames)
            {
                processAtLast = GC.GetTotalAllocatedBytes(precise: true);
                FrameMarks.Log.MeasureStop();
            }
            allocations.BeginFrame();
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen(settings);
            // A designer's edit of the content file, tried at once: the shop is built again from the store.
            if (Raylib.IsKeyPressed(KeyboardKey.F5) && !menu.IsOpen)
            {
                string? problem = ContentReload.Reload(director, ContentStart.PathOf(_options));
                hud.Notify(problem is null ? "Content reloaded" : "The content file was not reloaded: " + problem, Raylib.GetTime() + NoticeSeconds);
            }
            int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
            if (Raylib.IsWindowResized()) menu.WindowResized(width, height);

            DateTimeOffset now = wall.Now;
            double gap = (now - _lastWall).TotalSeconds;
            _lastWall = now;
            bool awayPanel = _catchUp is not null || _welcome is not null;
            bool wasOpen = menu.IsOpen;
            if (awayPanel) HandleAway(director.Current, fixedStep);
            else if (!wasOpen && (PauseMenu.OpenPressed() || PauseMenu.HelpPressed()))
            {
                if (PauseMenu.OpenPressed()) menu.Open();
                else menu.OpenHelp();
                _pausedAt = now;
                if (director.Current is { } paused) _input.Release(paused.Input);
            }
            else if (wasOpen)
            {
                HandleMenu(menu.Update(), menu, director, settings, sound);
                // A pause longer than a minute is time away, caught up as the menu closes.
                if (!menu.IsOpen && director.Current is { } resumed && resumed == _awayChecked)
                    StartCatchUp(resumed, AwayCatchUp.ForGap(resumed, AwayRules.OfPause((now - _pausedAt).TotalSeconds)));
            }
            else if (!fixedStep && director.Current is { } slept && slept == _awayChecked && AwayRules.OfFrame(gap) > 0)
            {
                // The machine slept or the process was stopped: that frame's time is time away.
                StartCatchUp(slept, AwayCatchUp.ForGap(slept, gap));
                awayPanel = _catchUp is not null;
            }
            applied.Update();
            // In the background the game stands still, as under the menu; back in front it goes on from there, and a
            // stay in the background longer than a minute is time away, caught up as the window comes back.
            bool background = !Scripted && settings.PauseWhenUnfocused && !Raylib.IsWindowFocused();
            if (background && !_background)
            {
                _backgroundSince = now;
                if (director.Current is { } left) _input.Release(left.Input);
            }
            else if (!background && _background && !awayPanel && director.Current is { } back && back == _awayChecked)
            {
                StartCatchUp(back, AwayCatchUp.ForGap(back, AwayRules.OfPause((now - _backgroundSince).TotalSeconds)));
                awayPanel = _catchUp is not null;
            }
            _background = background;

            // A scripted run steps a fixed 1/60 s, so frame N shows the same moment on any machine.
            float dt = fixedStep ? FixedStep : Math.Min(Raylib.GetFrameTime(), MaxFrameSeconds);
            long tickStarted = Stopwatch.GetTimestamp();
            if (!menu.IsOpen && !wasOpen && !background && !awayPanel && _catchUp is null)
            {
                // A press on a button is a click, not the start of a joystick drag.
                bool clicked = Raylib.IsMouseButtonPressed(MouseButton.Left) && ui.TryClick(Raylib.GetMousePosition());
                if (director.Current is { } current) _input.Feed(current.Input, width, height, clicked);
                // The game's time stands still while the menu is open: the scene is simply not ticked.
                director.Tick(dt);
                figures.Update(director.Current);
                if (Raylib.IsKeyPressed(KeyboardKey.Tab)) showFigures = !showFigures;
                CheckAwayAtStart(director.Current);
            }
            if (frames < tickMs.Length) tickMs[frames] = (float)Stopwatch.GetElapsedTime(tickStarted).TotalMilliseconds;
            // A window in the background is drawn a few times a second: enough to repaint, no more.
            pacer.Cap = Scripted ? 0 : background ? BackgroundFrameRate : settings.FrameCap;
            hud.FrameCap = Scripted ? -1 : settings.FrameCap;
            hud.Vsync = !Scripted && settings.Vsync;

            bool last = fixedStep && frames + 1 >= _options.Frames;
            if (Raylib.IsKeyPressed(KeyboardKey.F3)) hud.ShowDebug = !hud.ShowDebug;
            FrameTriangles.BeginFrame(dump: last && triangleDump is not null);
            double frameGlMs = DrawFrame(director.Current, renderer, ui, cues, tutorialCues, marks, hud, layout, width, height);
            if (showFigures && !menu.IsOpen) FiguresPanel.Draw(figures, width, height);
            if (frames < triangles.Length) triangles[frames] = (FrameTriangles.Static, FrameTriangles.Streamed, FrameTriangles.DrawCalls);
            if (last && triangleDump is not null && director.Current is { } drawn)
            {
                CameraRig.Pose(drawn, width, height, out Vector3 camPosition, out Quaternion camRotation, out float camFov);
                if (FrameTriangles.Write(triangleDump, CameraRig.ToRaylib(camPosition, camRotation, camFov), width, height))
                    Console.WriteLine($"Varnex: the last frame's triangles were written to {triangleDump}.");
            }
            menu.Draw(width, height);
            if (background && !menu.IsOpen) hud.DrawAway(width, height);
            if (_catchUp is not null) AwayPanels.DrawCatchingUp(_catchUp, width, height);
            else if (_welcome is not null) AwayPanels.DrawWelcome(_welcome, width, height);
            if (last && _options.Screenshot is { } shot && !SaveScreenshot(shot)) exitCode = 1;
            long swapStarted = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            // GL: the clear, the scene's vertex uploads and draw calls, the 3D batch's flush, then the end of the frame
            // (the last batch flush and the swap).
            if (frames < glMs.Length) glMs[frames] = (float)(frameGlMs + Stopwatch.GetElapsedTime(swapStarted).TotalMilliseconds);

            if (frames < frameMs.Length) frameMs[frames] = (float)Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            pacer.EndFrame();
            allocations.EndFrame(frames);
            frames++;
            if (fixedStep && frames == allocations.WarmUpFrames)
            {
                processAtWarm = GC.GetTotalAllocatedBytes(precise: true);
                FrameMarks.Log.MeasureStart();
            }
            if (last) break;
            if (_incompleteScene is not null)
            {
                exitCode = IncompleteSceneExit;
                break;
            }
        }

        if (fixedStep)
        {
            ReportFrameTimes(frameMs, tickMs, glMs, frames);
            ReportTriangles(triangles, frames);
            AllocationSummary summary = allocations.Summarize(frames);
            Console.WriteLine($"Varnex: allocated by the frame loop: {summary}");
            if (summary.SteadyFrames > 0 && processAtLast > 0)
            {
                long others = Math.Max(0, processAtLast - processAtWarm - summary.SteadyBytes);
                Console.WriteLine($"Varnex: allocated by other threads over the steady frames: {others} bytes");
            }
        }
        return exitCode;
    }

    /// <summary>Once the shop has started (its components have read the store): the time away since the last session, or --away.</summary>
    private void CheckAwayAtStart(Scene? scene)
    {
        if (scene is null || scene == _awayChecked || ShopScene.Of(scene) is not { } shop) return;
        _awayChecked = scene;
        AwayCatchUp? catchUp;
        if (_options.AwayHours > 0 && !_awayGiven)
        {
            _awayGiven = true;
            catchUp = AwayCatchUp.Given(shop, _options.AwayHours * 3600);
        }
        else catchUp = AwayCatchUp.AtStart(scene);
        StartCatchUp(scene, catchUp);
    }

    private void StartCatchUp(Scene scene, AwayCatchUp? catchUp)
    {
        if (catchUp is null) return;
        _input.Release(scene.Input);
        _catchUp = catchUp;
    }

    /// <summary>
    /// While catching up: as many steps as fit in the frame's share (all at once in a scripted run, so frame N is the
    /// same on any machine), Esc skips the rest. Then the welcome panel, until a click or a key.
    /// </summary>
    private void HandleAway(Scene? scene, bool fixedStep)
    {
        if (_catchUp is { } catchUp)
        {
            if (Raylib.IsKeyPressed(KeyboardKey.Escape)) catchUp.Skip();
            else if (fixedStep) catchUp.RunToEnd();
            else
            {
                long started = Stopwatch.GetTimestamp();
                while (!catchUp.AdvanceBy(4) && Stopwatch.GetElapsedTime(started).TotalMilliseconds < CatchUpFrameMs) { }
            }
            if (!catchUp.IsDone) return;
            _welcome = catchUp.Report;
            _catchUp = null;
            if (scene is not null) _input.Release(scene.Input);
            return;
        }
        // It closes once the key or button that closes it is let go, so the game does not take that press too.
        if (_closingKey is null)
        {
            int key = Raylib.GetKeyPressed();
            if (key != 0) _closingKey = (KeyboardKey)key;
            else if (Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Right)) _closingKey = KeyboardKey.Null;
            return;
        }
        bool held = _closingKey is { } k && k != KeyboardKey.Null
            ? Raylib.IsKeyDown(k)
            : Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonDown(MouseButton.Right);
        if (held) return;
        _welcome = null;
        _closingKey = null;
    }

    private KeyboardKey? _closingKey;

    private void HandleMenu(MenuRequest request, PauseMenu menu, SceneDirector director, DesktopSettings settings, SoundBoard sound)
    {
        switch (request)
        {
            case MenuRequest.VolumeChanged:
                sound.SetVolume(settings.VolumeFraction * settings.EffectsFraction);
                sound.Play(HapticKind.LightImpact);
                break;
            case MenuRequest.ResizeWindow:
                ResizeWindow(menu.ChosenWindowSize, settings);
                menu.WindowResized(menu.ChosenWindowSize.Width, menu.ChosenWindowSize.Height);
                break;
            case MenuRequest.ResetProgress:
                // The player's settings and controls stay: every reset keeps their keys by prefix.
                ProgressReset.DeleteProgressAndReload(director);
                break;
            case MenuRequest.Quit:
                _quitRequested = true;
                break;
        }
    }

    private const double NoticeSeconds = 6.0;

    /// <summary>
    /// Another copy holds the data folder: say so in the terminal, and in a window unless the run is headless, and
    /// end with exit 2 having written nothing there. The window stays until it is closed, a key is pressed, or the
    /// run's --frames have passed.
    /// </summary>
    private int RefuseSecondCopy(string message)
    {
        Console.Error.WriteLine(message);
        if (!_options.Headless)
            MessageWindow.Show("Varnex is already running", message, "Close this window or press any key.", _options.Frames, _options.Screenshot);
        return FolderInUseExit;
    }

    private bool OpenWindow(DesktopSettings settings, out DisplayProbe? display)
    {
        display = DisplayProbe.Open(out string? problem);
        if (problem is not null)
        {
            Console.Error.WriteLine($"Varnex: {problem}.");
            Console.Error.WriteLine("        Run it from a desktop session, or under a virtual screen: xvfb-run -a dotnet run --project src/Varnex.Desktop");
            return false;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        // Scripted runs skip vsync; --frames runs multisampling too: under a software renderer 4x MSAA more than doubles the frame.
        if (_options.Frames == 0) flags |= ConfigFlags.Msaa4xHint;
        if (!Scripted && settings.Vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        // --size wins over the size the window was last left at.
        (int width, int height) = _options.SizeGiven || Scripted || settings.WindowSize is not { } kept
            ? (_options.Width, _options.Height)
            : kept;
        try
        {
            Raylib.InitWindow(width, height, "Varnex");
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Console.Error.WriteLine($"Varnex: could not open a window: the window library failed to load ({ex.Message}).");
            return false;
        }
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Varnex: could not open a window. An OpenGL 3.3 desktop is needed (see the messages above).");
            return false;
        }
        Raylib.SetWindowMinSize(DesktopOptions.MinWidth, DesktopOptions.MinHeight);
        Raylib_cs.Image icon = AppIcon.Draw();
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
        // Escape belongs to the game; the window closes from its close button.
        Raylib.SetExitKey(KeyboardKey.Null);
        Rlgl.SetClipPlanes(0.1, 400.0);
        // The frame cap is the program's own pacing (FramePacer), not raylib's.
        Raylib.SetTargetFPS(0);
        if (!Scripted) PlaceWindow(settings);
        return true;
    }

    private const int BackgroundFrameRate = 10;
    private bool _background;
    private DateTimeOffset _backgroundSince;

    /// <summary>
    /// The window where it was last left, if that place is still on a monitor, and no larger than the monitor it
    /// opened on; then the fullscreen kind last chosen.
    /// </summary>
    private void PlaceWindow(DesktopSettings settings)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (mw > 0 && mh > 0 && (w > mw || h > mh)) Raylib.SetWindowSize(Math.Min(w, mw), Math.Min(h, mh));
        if (settings.WindowPlace is { } at && OnSomeMonitor(at.X, at.Y)) Raylib.SetWindowPosition(at.X, at.Y);
        if (settings.DisplayMode != DisplayMode.Windowed) SetDisplay(settings.DisplayMode, settings);
    }

    /// <summary>Whether a window whose corner is at (x, y) would show its title bar on one of the monitors.</summary>
    private static bool OnSomeMonitor(int x, int y)
    {
        int count = Raylib.GetMonitorCount();
        for (int i = 0; i < count; i++)
        {
            Vector2 p = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            if (x + 40 >= p.X && y >= p.Y && x + 40 < p.X + w && y + 20 < p.Y + h) return true;
        }
        return false;
    }

    private ((int Width, int Height) Window, (int Width, int Height) Monitor) WindowAndMonitorSizes()
    {
        int monitor = Raylib.GetCurrentMonitor();
        (int, int) window = _display == DisplayMode.Windowed ? (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) : (_windowedWidth, _windowedHeight);
        return (window, (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor)));
    }

    /// <summary>A window size chosen in the settings: at once in a window, for the way back from fullscreen otherwise.</summary>
    private void ResizeWindow((int Width, int Height) size, DesktopSettings settings)
    {
        if (_display == DisplayMode.Windowed)
        {
            Raylib.SetWindowSize(size.Width, size.Height);
            // Kept on its monitor: a window grown past the right or bottom edge is moved back onto it.
            int monitor = Raylib.GetCurrentMonitor();
            Vector2 origin = Raylib.GetMonitorPosition(monitor), at = Raylib.GetWindowPosition();
            int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
            int x = (int)Math.Clamp(at.X, origin.X, MathF.Max(origin.X, origin.X + mw - size.Width));
            int y = (int)Math.Clamp(at.Y, origin.Y, MathF.Max(origin.Y, origin.Y + mh - size.Height));
            if (x != (int)at.X || y != (int)at.Y) Raylib.SetWindowPosition(x, y);
        }
        else
        {
            _windowedWidth = size.Width;
            _windowedHeight = size.Height;
        }
        if (!Scripted && !_options.SizeGiven) settings.RememberWindow(size.Width, size.Height, (int)_windowedAt.X, (int)_windowedAt.Y);
    }

    /// <summary>The window's size and place as a window, for the next launch (not after a run that was told its size).</summary>
    private void RememberWindow(DesktopSettings settings)
    {
        if (Scripted || _options.SizeGiven) return;
        if (_display == DisplayMode.Windowed)
        {
            Vector2 at = Raylib.GetWindowPosition();
            settings.RememberWindow(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)at.X, (int)at.Y);
        }
        else settings.RememberWindow(_windowedWidth, _windowedHeight, (int)_windowedAt.X, (int)_windowedAt.Y);
    }

    /// <summary>Draws one frame up to the swap; returns the milliseconds spent in GL calls on the way.</summary>
    private static double DrawFrame(Scene? scene, SceneRenderer renderer, UiRenderer ui, PlayCues cues, TutorialCues tutorialCues,
        ColourSafeMarks marks, Hud hud, LabelLayout layout, int width, int height)
    {
        Raylib.BeginDrawing();
        long cleared = Stopwatch.GetTimestamp();
        // With a scene, the clear paints the ground: a full-screen rectangle of it would cost a pass of fill.
        Raylib.ClearBackground(scene is null ? _skyHorizon : _ground);
        double glMs = Stopwatch.GetElapsedTime(cleared).TotalMilliseconds;
        int shapes = 0;
        if (scene is not null)
        {
            CameraRig.Pose(scene, width, height, out Vector3 position, out Quaternion rotation, out float fov);
            Camera3D camera = CameraRig.ToRaylib(position, rotation, fov);
            long backdrop = Stopwatch.GetTimestamp();
            DrawBackdrop(camera, width, height);
            // The clear and the sky are filled while the scene is walked.
            GlExtra.Flush();
            glMs += Stopwatch.GetElapsedTime(backdrop).TotalMilliseconds;
            Raylib.BeginMode3D(camera);
            renderer.Draw(scene, camera, width, height);
            cues.Draw3D(scene);
            marks.Draw3D(scene);
            tutorialCues.Draw3D(scene);
            // Ending 3D draws what rlgl has queued (edges, cues); the scene is filled while the labels are laid out.
            long ended = Stopwatch.GetTimestamp();
            Raylib.EndMode3D();
            GlExtra.Flush();
            glMs += renderer.LastGlMs + Stopwatch.GetElapsedTime(ended).TotalMilliseconds;
            shapes = renderer.DrawnCount;
            // The tutorial's plate takes its place first: it is one of the screen's plates the labels keep clear of.
            tutorialCues.Layout(scene, camera, width, height);
            // The world's labels (canvases, pad words, order bubbles, the marks over the player's head) are laid out
            // together, clear of each other and of the screen's plates (money, the tutorial's line, the floor buttons).
            // The tutorial's pointer stays on top.
            layout.Clear();
            ui.Collect(scene, camera, width, height, layout);
            cues.Collect(scene, camera, width, height, layout);
            hud.Measure(width, height);
            layout.AddPlate(hud.HintPlate(height));
            layout.Solve();
            ui.DrawWorld();
            cues.Draw2D();
            ui.DrawScreen();
            tutorialCues.Draw2D(scene, camera, width, height);
        }
        hud.Draw(scene, shapes, width, height);
        return glMs;
    }

    /// <summary>Sky above the horizon, drawn flat over the ground's clear before the 3D view (2D writes no depth).</summary>
    private static void DrawBackdrop(in Camera3D camera, int width, int height)
    {
        int horizon = (int)Math.Clamp(CameraRig.HorizonRow(camera, height), -1f, height + 1f);
        if (horizon > 0) Raylib.DrawRectangleGradientV(0, 0, width, horizon, _skyTop, _skyHorizon);
    }

    internal static bool SaveScreenshot(string path)
    {
        string full = Path.GetFullPath(path);
        // Checked before the run; a folder removed since then is a message, not a stack trace.
        if (ScreenshotTarget.Problem(full) is { } problem)
        {
            Console.Error.WriteLine($"Varnex: could not save the screenshot to {full}: {problem}.");
            return false;
        }
        // Read the back buffer before the swap: after it, its contents are undefined.
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Image image = Raylib.LoadImageFromScreen();
        bool saved = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (!saved || !File.Exists(full))
        {
            Console.Error.WriteLine($"Varnex: could not save the screenshot to {full}.");
            return false;
        }
        Console.WriteLine($"Varnex: screenshot saved to {full}");
        return true;
    }

    /// <summary>F11: from a window to the fullscreen kind last chosen, and back to the window as it was.</summary>
    private void ToggleFullscreen(DesktopSettings settings)
    {
        DisplayMode target = _display == DisplayMode.Windowed ? _fullscreenKind : DisplayMode.Windowed;
        settings.SetDisplayMode(target);
        SetDisplay(target, settings);
    }

    /// <summary>Switches the window to <paramref name="target"/>, by way of a plain window.</summary>
    private void SetDisplay(DisplayMode target, DesktopSettings settings)
    {
        if (target != DisplayMode.Windowed) _fullscreenKind = target;
        if (target == _display) return;
        switch (_display)
        {
            case DisplayMode.Exclusive:
                Raylib.ToggleFullscreen();
                // Back to the size and place it came from, not the monitor's size in a window.
                Raylib.SetWindowSize(_windowedWidth, _windowedHeight);
                Raylib.SetWindowPosition((int)_windowedAt.X, (int)_windowedAt.Y);
                break;
            case DisplayMode.Borderless:
                // Raylib puts the window back as it was before.
                Raylib.ToggleBorderlessWindowed();
                break;
        }
        _display = DisplayMode.Windowed;
        if (target == DisplayMode.Windowed) return;

        _windowedWidth = Raylib.GetScreenWidth();
        _windowedHeight = Raylib.GetScreenHeight();
        _windowedAt = Raylib.GetWindowPosition();
        if (!Scripted && !_options.SizeGiven) settings.RememberWindow(_windowedWidth, _windowedHeight, (int)_windowedAt.X, (int)_windowedAt.Y);
        if (target == DisplayMode.Borderless) Raylib.ToggleBorderlessWindowed();
        else
        {
            int monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
        }
        _display = target;
    }

    /// <summary>
    /// What the settings ask of the window and the drawing, applied when they change: the display kind, vsync, the
    /// UI scale and the colour-blind look. Scripted runs keep vsync off whatever is stored.
    /// </summary>
    private sealed class AppliedLook(DesktopSettings settings, DesktopApp app)
    {
        private DisplayMode _display = settings.DisplayMode;
        private bool _vsync = settings.Vsync;

        public void Update()
        {
            UiScale.Factor = settings.UiScalePercent / 100f;
            ColourSafeMarks.Enabled = settings.ColourSafe;
            if (settings.DisplayMode != _display)
            {
                _display = settings.DisplayMode;
                app.SetDisplay(_display, settings);
            }
            if (settings.Vsync != _vsync)
            {
                _vsync = settings.Vsync;
                if (app.Scripted) return;
                if (_vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
                else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        // Runs on another thread: only ask the loop to stop, which then quits the usual way.
        context.Cancel = true;
        _quitRequested = true;
    }

    /// <summary>
    /// Median and 95th percentile of whole frames, and the medians of the tick, of the rest (input and drawing), and of
    /// the drawing split into building the draw lists on the CPU and the GL work.
    /// </summary>
    /// <summary>The median frame's mesh work: triangles from the static batches, streamed, and draw calls.</summary>
    private static void ReportTriangles((int Static, int Streamed, int Calls)[] triangles, int frames)
    {
        int n = Math.Min(frames, triangles.Length);
        if (n == 0) return;
        int[] total = [.. triangles[..n].Select(t => t.Static + t.Streamed)];
        int[] order = [.. Enumerable.Range(0, n).OrderBy(i => total[i])];
        (int st, int streamed, int calls) = triangles[order[n / 2]];
        Console.WriteLine($"Varnex: the scene's meshes drew a median {st + streamed} triangles a frame ({st} from static batches, {streamed} streamed) in {calls} draw calls");
    }

    private static void ReportFrameTimes(float[] frameMs, float[] tickMs, float[] glMs, int frames)
    {
        int n = Math.Min(frames, frameMs.Length);
        if (n == 0) return;
        var drawMs = new float[n];
        var cpuMs = new float[n];
        for (int i = 0; i < n; i++)
        {
            drawMs[i] = frameMs[i] - tickMs[i];
            cpuMs[i] = drawMs[i] - glMs[i];
        }
        float[] gl = glMs[..n];
        Array.Sort(gl);
        Array.Sort(cpuMs);
        float[] sorted = frameMs[..n];
        Array.Sort(sorted);
        float median = sorted[n / 2];
        float p95 = sorted[Math.Min(n - 1, (int)(n * 0.95f))];
        float[] ticks = tickMs[..n];
        Array.Sort(ticks);
        Array.Sort(drawMs);
        Console.WriteLine($"Varnex: {n} frames, median frame {median:F2} ms (tick {ticks[n / 2]:F2} ms, input and drawing {drawMs[n / 2]:F2} ms: draw lists on the CPU {cpuMs[n / 2]:F2} ms, GL {gl[n / 2]:F2} ms), 95th percentile {p95:F2} ms");
    }
}
