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

    public DesktopApp(DesktopOptions options) => _options = options;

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
        string Stamp() => string.Create(CultureInfo.InvariantCulture,
            $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} game {director?.Current?.Time.Time ?? 0f:F2}s");
        EngineServices services = Composition.CreateServices(_options.DataDir is { } dir ? Path.GetFullPath(dir) : null, errors, Stamp);
        director = new SceneDirector(services, _options.Seed);
        Composition.RegisterScenes(director);
        director.SceneLoaded += CheckReferences;
        // Nothing reads back what was played: a recorder would only grow.
        services.Haptics = new SilentHaptics();
        if (_options.Headless) return new HeadlessRunner(_options, services, director, errors).Run(first);
        // Each scene whose builder brings an autoplay script is played by it; the others keep the devices.
        if (_options.Autoplay) director.SceneLoaded += InstallAutoplay;

        if (!OpenWindow(out DisplayProbe? display))
        {
            display?.Dispose();
            services.Dispose();
            return 1;
        }
        var settings = new DesktopSettings(services.Preferences);
        _input.Settings = settings;
        using var sound = new SoundBoard(services.Log);
        if (sound.Open(settings.VolumeFraction)) services.Haptics = sound;
        int exitCode;
        try
        {
            using PosixSignalRegistration sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
            using PosixSignalRegistration sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
            exitCode = Loop(director, first, settings, sound);
            // Closing the window is the application's quit: quit callbacks run (the save is written there).
            director.Quit();
            director.Current?.Unload();
        }
        finally
        {
            services.Dispose();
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
        using var menu = new PauseMenu(settings);
        var ui = new UiRenderer();
        // GPU buffers: made once the window has its GL context, released before it closes.
        using var renderer = new SceneRenderer();
        bool fixedStep = _options.Frames > 0;
        float[] frameMs = new float[fixedStep ? _options.Frames : 0];
        float[] tickMs = new float[frameMs.Length];
        float[] glMs = new float[frameMs.Length];
        // The first half is the warm-up: start-up, the scenes' loading, the JIT's first code, collections growing.
        var allocations = new FrameAllocations(frameMs.Length, _options.Frames / 2);
        // Every thread's bytes over the steady frames: work handed to the thread pool counts too.
        long processAtWarm = 0, processAtLast = 0;
        int frames = 0;
        int exitCode = 0;

        director.Start(first);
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
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
            int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();

            bool wasOpen = menu.IsOpen;
            if (!wasOpen && PauseMenu.OpenPressed())
            {
                menu.Open();
                if (director.Current is { } paused) _input.Release(paused.Input);
            }
            else if (wasOpen) HandleMenu(menu.Update(), director, settings, sound);

            // A scripted run steps a fixed 1/60 s, so frame N shows the same moment on any machine.
            float dt = fixedStep ? FixedStep : Math.Min(Raylib.GetFrameTime(), MaxFrameSeconds);
            long tickStarted = Stopwatch.GetTimestamp();
            if (!menu.IsOpen && !wasOpen)
            {
                // A press on a button is a click, not the start of a joystick drag.
                bool clicked = Raylib.IsMouseButtonPressed(MouseButton.Left) && ui.TryClick(Raylib.GetMousePosition());
                if (director.Current is { } current) _input.Feed(current.Input, width, height, clicked);
                // The game's time stands still while the menu is open: the scene is simply not ticked.
                director.Tick(dt);
            }
            if (frames < tickMs.Length) tickMs[frames] = (float)Stopwatch.GetElapsedTime(tickStarted).TotalMilliseconds;
            if (!fixedStep) ApplyTargetFrameRate(director.Current);

            bool last = fixedStep && frames + 1 >= _options.Frames;
            if (Raylib.IsKeyPressed(KeyboardKey.F3)) hud.ShowDebug = !hud.ShowDebug;
            double frameGlMs = DrawFrame(director.Current, renderer, ui, cues, tutorialCues, hud, width, height);
            menu.Draw(width, height);
            if (last && _options.Screenshot is { } shot && !SaveScreenshot(shot)) exitCode = 1;
            long swapStarted = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            // GL: the clear, the scene's vertex uploads and draw calls, the 3D batch's flush, then the end of the frame
            // (the last batch flush and the swap).
            if (frames < glMs.Length) glMs[frames] = (float)(frameGlMs + Stopwatch.GetElapsedTime(swapStarted).TotalMilliseconds);

            if (frames < frameMs.Length) frameMs[frames] = (float)Stopwatch.GetElapsedTime(started).TotalMilliseconds;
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

    private void HandleMenu(MenuRequest request, SceneDirector director, DesktopSettings settings, SoundBoard sound)
    {
        switch (request)
        {
            case MenuRequest.VolumeChanged:
                sound.SetVolume(settings.VolumeFraction);
                sound.Play(HapticKind.LightImpact);
                break;
            case MenuRequest.ResetProgress:
                ProgressReset.DeleteProgressAndReload(director, DesktopSettings.KeptKeys);
                break;
            case MenuRequest.Quit:
                _quitRequested = true;
                break;
        }
    }

    private int _appliedFrameRate = -1;

    /// <summary>A scene may ask for a frame rate; -1 leaves it to the display's refresh rate.</summary>
    private void ApplyTargetFrameRate(Scene? scene)
    {
        int wanted = scene?.Time.TargetFrameRate ?? -1;
        if (wanted == _appliedFrameRate) return;
        _appliedFrameRate = wanted;
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(wanted > 0 ? wanted : refresh > 0 ? refresh : 60);
    }

    private bool OpenWindow(out DisplayProbe? display)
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
        // Scripted runs skip vsync and multisampling: under a software renderer 4x MSAA more than doubles the frame.
        if (_options.Frames == 0) flags |= ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        try
        {
            Raylib.InitWindow(_options.Width, _options.Height, "Varnex");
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
        // Escape belongs to the game; the window closes from its close button.
        Raylib.SetExitKey(KeyboardKey.Null);
        Rlgl.SetClipPlanes(0.1, 400.0);
        if (_options.Frames == 0)
        {
            int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            Raylib.SetTargetFPS(refresh > 0 ? refresh : 60);
        }
        return true;
    }

    /// <summary>Draws one frame up to the swap; returns the milliseconds spent in GL calls on the way.</summary>
    private static double DrawFrame(Scene? scene, SceneRenderer renderer, UiRenderer ui, PlayCues cues, TutorialCues tutorialCues, Hud hud,
        int width, int height)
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
            DrawBackdrop(camera, width, height);
            Raylib.BeginMode3D(camera);
            renderer.Draw(scene, camera, width, height);
            cues.Draw3D(scene);
            tutorialCues.Draw3D(scene);
            // Ending 3D draws what rlgl has queued (edges, cues).
            long ended = Stopwatch.GetTimestamp();
            Raylib.EndMode3D();
            glMs += renderer.LastGlMs + Stopwatch.GetElapsedTime(ended).TotalMilliseconds;
            shapes = renderer.DrawnCount;
            ui.DrawWorld(scene, camera, width, height);
            // Pad words, order bubbles and the count over the player's head belong to the world: the screen's
            // plates (money, the tutorial's line, the floor buttons) cover them. The tutorial's pointer stays on top.
            cues.Draw2D(scene, camera, width, height);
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

    private static bool SaveScreenshot(string path)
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

    private void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            _windowedWidth = Raylib.GetScreenWidth();
            _windowedHeight = Raylib.GetScreenHeight();
            _windowedAt = Raylib.GetWindowPosition();
            int monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            // Back to the size and place it came from, not the monitor's size in a window.
            Raylib.SetWindowSize(_windowedWidth, _windowedHeight);
            Raylib.SetWindowPosition((int)_windowedAt.X, (int)_windowedAt.Y);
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
