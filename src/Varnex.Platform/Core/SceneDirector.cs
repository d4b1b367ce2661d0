namespace Varnex.Platform;

/// <summary>A scene load running over several frames; the new scene replaces the current one when done.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string name) => SceneName = name;

    public string SceneName { get; }

    /// <summary>0 to 1.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>While false, the load stops at 0.9 and waits.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    internal Scene? Built;
    internal int Stage;

    public event Action<SceneLoadOperation>? Completed;

    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>
/// Knows the scenes by name and build index, runs the current one and switches between them.
/// A switch takes effect between two ticks, never inside one.
/// </summary>
public sealed class SceneDirector
{
    private readonly List<(string Name, Action<Scene> Build)> _registry = [];
    private readonly EngineServices _services;
    private string? _pendingLoad;
    private SceneLoadOperation? _background;
    private int _nextSeed;

    public SceneDirector(EngineServices services, int seed = 1)
    {
        _services = services;
        _nextSeed = seed;
    }

    public Scene? Current { get; private set; }

    /// <summary>Nothing draws the scenes (no window, a bench, catching up): see <see cref="Scene.NobodyDraws"/>.</summary>
    public bool NobodyDraws { get; set; }

    public EngineServices Services => _services;

    public event Action<Scene>? SceneLoaded;

    public int SceneCount => _registry.Count;

    /// <summary>Registers a scene builder; the build index is the order of registration.</summary>
    public int Register(string name, Action<Scene> build)
    {
        if (IndexOf(name) >= 0) throw new ArgumentException($"Scene '{name}' is registered already.", nameof(name));
        _registry.Add((name, build));
        return _registry.Count - 1;
    }

    public int IndexOf(string name) => _registry.FindIndex(e => e.Name == name);

    public string NameOf(int buildIndex) => _registry[buildIndex].Name;

    /// <summary>Replaces the current scene before the next tick.</summary>
    public void LoadScene(string name)
    {
        EnsureKnown(name);
        _pendingLoad = name;
    }

    public void LoadScene(int buildIndex) => LoadScene(NameOf(buildIndex));

    /// <summary>Builds the scene over the following frames, reporting progress, then switches to it.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        EnsureKnown(name);
        _background = new SceneLoadOperation(name);
        return _background;
    }

    /// <summary>Builds and shows a scene at once (start-up and tests).</summary>
    public Scene Start(string name)
    {
        EnsureKnown(name);
        SwitchTo(Build(name));
        return Current!;
    }

    public void Tick(float frameSeconds)
    {
        if (_pendingLoad is { } name)
        {
            _pendingLoad = null;
            SwitchTo(Build(name));
        }
        Current?.Tick(frameSeconds);
        AdvanceBackground();
        _services.Upkeep(frameSeconds);
    }

    /// <summary>The application quits: quit callbacks of the current scene run.</summary>
    public void Quit() => Current?.Quit();

    private void AdvanceBackground()
    {
        SceneLoadOperation? op = _background;
        if (op is null) return;
        switch (op.Stage)
        {
            case 0:
                op.Progress = 0.1f;
                op.Stage = 1;
                break;
            case 1:
                // Built as part of the running scene's frame, which stays the thread's scene until the switch.
                Scene? running = Current;
                Scene? outer = running?.Enter();
                try
                {
                    op.Built = Build(op.SceneName, activate: false);
                }
                finally
                {
                    if (running is not null) Scene.Leave(outer);
                }
                op.Progress = 0.9f;
                op.Stage = 2;
                break;
            default:
                if (!op.AllowSceneActivation) break;
                _background = null;
                SwitchTo(op.Built!);
                op.Progress = 1f;
                op.IsDone = true;
                op.RaiseCompleted();
                break;
        }
    }

    private Scene Build(string name, bool activate = true)
    {
        int index = IndexOf(name);
        var scene = new Scene(name, _services, _nextSeed++) { BuildIndex = index, Director = this };
        _ = activate;
        _registry[index].Build(scene);
        return scene;
    }

    private void SwitchTo(Scene scene)
    {
        Scene? old = Current;
        Current = scene;
        old?.Unload();
        scene.BecomeLastHere();
        SceneLoaded?.Invoke(scene);
    }

    private void EnsureKnown(string name)
    {
        if (IndexOf(name) < 0) throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
    }
}
