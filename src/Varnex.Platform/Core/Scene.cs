using System.Numerics;

namespace Varnex.Platform;

/// <summary>
/// Owns everything that lives in it: objects, clock, routines, tweens, physics and services.
/// One <see cref="Tick"/>: fixed physics steps by accumulator (physics-step callbacks, rigid bodies and
/// trigger contacts, routines waiting for the step, physics-clock tweens), then frame callbacks, routines
/// waiting on time, frame-clock tweens, after-frame callbacks, the presentation step (walks and poses of
/// <see cref="ShapeVisual"/>s), cameras, end-of-frame routines, and last the destruction of whatever was
/// destroyed during the frame. Drawing only reads what the tick left. A frame longer than the clock's
/// <see cref="GameTime.TimingStep"/> runs that step's ticks inside it where their timing shows (see TickTimed).
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];
    private readonly ComponentSet _frame = new();
    private readonly ComponentSet _physicsStep = new();
    private readonly ComponentSet _afterFrame = new();
    private readonly ComponentSet _motion = new();
    private readonly ComponentSet _fineFrame = new();
    private readonly List<Component> _pendingStart = [];
    private readonly List<Component> _startScratch = [];
    private readonly List<SceneObject> _destroyQueue = [];
    private readonly List<Component> _componentDestroyQueue = [];
    private readonly Stack<List<SceneObject>> _objectLists = new();
    private readonly Stack<List<Component>> _componentLists = new();
    private readonly List<Component> _quitScratch = [];
    private readonly SceneInstances _instances;
    private double _accumulator;
    private bool _unloaded;

    // The scene whose tick or callback runs on this thread, and the last one that ran or was made here:
    // scenes on other threads (tests run in parallel) never see each other.
    [ThreadStatic] private static Scene? _runningHere;
    [ThreadStatic] private static Scene? _lastHere;

    public Scene(string name, EngineServices? services = null, int seed = 1)
    {
        Name = name;
        Services = services ?? new EngineServices();
        Random = new SceneRandom(seed);
        Routines = new RoutineScheduler(this);
        Tweens = new TweenEngine(this);
        Physics = new PhysicsWorld(this);
        Cameras = new CameraSystem(this);
        _instances = new SceneInstances(this);
        if (_runningHere is null) _lastHere = this;
    }

    public string Name { get; }

    public int BuildIndex { get; internal set; } = -1;

    public EngineServices Services { get; }

    public Log Log => Services.Log;

    public IPreferenceStore Preferences => Services.Preferences;

    public DataFolder? Data => Services.Data;

    public IHaptics Haptics => Services.Haptics;

    public IAnalytics Analytics => Services.Analytics;

    /// <summary>Set when the scene runs under a director that can load other scenes.</summary>
    public SceneDirector? Director { get; internal set; }

    public GameTime Time { get; } = new();

    /// <summary>
    /// Nothing draws this scene (a run without a window, a bench, catching up time away): the presentation step, which
    /// only the drawing reads, is left out. On when set here or on the director.
    /// </summary>
    public bool NobodyDraws
    {
        get => field || Director is { NobodyDraws: true };
        set => field = value;
    }

    public SceneRandom Random { get; }

    public RoutineScheduler Routines { get; }

    public TweenEngine Tweens { get; }

    public PhysicsWorld Physics { get; }

    public NavigationSystem Navigation => field ??= new NavigationSystem(this);

    public CameraSystem Cameras { get; }

    public InputState Input { get; } = new();

    public IReadOnlyList<SceneObject> Roots => _roots;

    public bool IsUnloaded => _unloaded;

    /// <summary>Raised once when the scene unloads, after its single instances are gone.</summary>
    public event Action<Scene>? Unloading;

    /// <summary>
    /// Raised for every object that stops being active in the hierarchy (switched off itself or under a parent that
    /// was, or moved under one), before its components are disabled. A listener only takes note: it must not switch
    /// objects on or off.
    /// </summary>
    public event Action<SceneObject>? ObjectDeactivated;

    /// <summary>
    /// The scene whose code runs on this thread: the one whose tick or callback is under way, else the one
    /// that last ran or was made here. The static <c>Instance</c> of a component reads this scene's slot.
    /// </summary>
    public static Scene? Current => _runningHere ?? (_lastHere is { _unloaded: false } last ? last : null);

    // ---- single instances ----

    /// <summary>
    /// Gives <paramref name="component"/> the scene's slot for <typeparamref name="T"/>, or applies
    /// <paramref name="rule"/> when another holds it. True when the component holds the slot afterwards.
    /// </summary>
    public bool RegisterInstance<T>(T component, DuplicateRule rule) where T : Component => _instances.Register(component, rule);

    /// <summary>The component holding this scene's slot for <typeparamref name="T"/>, if any.</summary>
    public T? Instance<T>() where T : Component => _instances.Get<T>();

    /// <summary>The slot for <typeparamref name="T"/> of the <see cref="Current"/> scene.</summary>
    public static T? CurrentInstance<T>() where T : Component => Current?.Instance<T>();

    internal Scene? Enter()
    {
        Scene? outer = _runningHere;
        _runningHere = this;
        if (outer is null) _lastHere = this;
        return outer;
    }

    internal static void Leave(Scene? outer) => _runningHere = outer;

    /// <summary>Makes this the thread's scene outside any tick, as when the director switches to it.</summary>
    internal void BecomeLastHere()
    {
        if (_runningHere is null) _lastHere = this;
    }

    // ---- objects ----

    public SceneObject CreateObject(string name, Transform? parent = null, bool active = true)
    {
        var obj = new SceneObject(this, name, active);
        obj.Transform.AttachInitial(parent);
        return obj;
    }

    public SceneObject CreateObject(string name, Vector3 position, Transform? parent = null, bool active = true)
    {
        SceneObject obj = CreateObject(name, parent, active);
        obj.Transform.LocalPosition = position;
        return obj;
    }

    /// <summary>Copies a template with its children and components; the copy keeps the template's local placement under <paramref name="parent"/>.</summary>
    public SceneObject Instantiate(SceneObject template, Transform? parent = null) =>
        SceneCloner.Clone(this, template, parent, null, null);

    /// <summary>Copies a template and places the copy at a world position and rotation.</summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        SceneCloner.Clone(this, template, parent, position, rotation);

    public T Instantiate<T>(T templateComponent, Transform? parent = null) where T : Component
    {
        SceneObject copy = Instantiate(templateComponent.SceneObject, parent);
        int index = templateComponent.SceneObject.ComponentList.IndexOf(templateComponent);
        return (T)copy.ComponentList[index];
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.DestroyPending) return;
        obj.DestroyPending = true;
        _destroyQueue.Add(obj);
    }

    public void Destroy(Component component)
    {
        if (component.IsDestroyed || _componentDestroyQueue.Contains(component)) return;
        _componentDestroyQueue.Add(component);
    }

    public SceneObject? Find(string name)
    {
        foreach (SceneObject root in _roots)
        {
            SceneObject? found = FindIn(root, name);
            if (found is not null) return found;
        }
        return null;
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (SceneObject root in _roots)
        {
            T? found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (SceneObject root in _roots) root.GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Every object in hierarchy order (depth first).</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<SceneObject>();
        for (int i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i]);
        while (stack.Count > 0)
        {
            SceneObject o = stack.Pop();
            yield return o;
            for (int i = o.Transform.ChildCount - 1; i >= 0; i--) stack.Push(o.Transform.GetChild(i).SceneObject);
        }
    }

    // ---- the tick ----

    /// <summary>Advances the scene by one frame of <paramref name="frameSeconds"/> real seconds.</summary>
    public void Tick(float frameSeconds)
    {
        if (_unloaded) return;
        Scene? outer = Enter();
        try
        {
            TickInside(frameSeconds);
        }
        finally
        {
            Leave(outer);
        }
    }

    private void TickInside(float frameSeconds)
    {
        if (frameSeconds < 0f) frameSeconds = 0f;
        GameTime time = Time;
        float scaled = frameSeconds * time.TimeScale;

        RunPendingStarts();

        // A frame longer than the timing step keeps that step's timing (see GameTime.TimingStep).
        if (time.TimingStep > 0f && scaled > time.TimingStep * 1.5f)
        {
            TickTimed(time.Timing, scaled, frameSeconds);
            return;
        }

        _accumulator += scaled;
        float step = time.PhysicsStep;
        int steps = 0;
        while (_accumulator + 1e-9 >= step && steps < time.MaxPhysicsStepsPerFrame)
        {
            _accumulator -= step;
            steps++;
            PhysicsStepOnce(step);
        }
        if (steps == time.MaxPhysicsStepsPerFrame && _accumulator > step) _accumulator = 0;

        time.FrameCount++;
        time.DeltaTime = scaled;
        time.UnscaledDeltaTime = frameSeconds;
        time.TimeExact += scaled;
        time.UnscaledTimeExact += frameSeconds;

        Input.BeginFrame(this);
        RunPendingStarts();
        Visit(_frame, CallbackMask.Frame);
        Routines.RunFrame();
        Tweens.Update(TweenClock.Frame, scaled, frameSeconds);
        Visit(_afterFrame, CallbackMask.AfterFrame);
        AdvanceMotion(scaled);
        Cameras.Update(frameSeconds);
        Routines.RunEndOfFrame();
        Input.EndFrame();
        ProcessDestroys();
    }

    /// <summary>
    /// A long frame that keeps the timing step's timing, run fine frame by fine frame wherever play's timing shows: the
    /// frame-clock tweens move on to the frame's end first (their ends, and their starts that call back, wait for their
    /// moments); then each fine frame starts what was made, runs its physics steps, its frame timers (the walkers among
    /// them), the routines and tween starts and ends due then, its end-of-frame routines and its destructions, as a
    /// tick at the finer step would, each reading that tick's time. The other frame callbacks and the after-frame
    /// callbacks (drawing's upkeep) run once, at the frame's end.
    /// </summary>
    private void TickTimed(FrameTiming timing, float scaled, float frameSeconds)
    {
        GameTime time = Time;
        timing.Begin(time.FrameTimeExact, scaled, time.TimingStep, _accumulator, time.PhysicsStep);
        timing.Phase = TimingPhase.Tweens;
        Tweens.ClearEnds();
        Tweens.Update(TweenClock.Frame, scaled, frameSeconds);
        timing.PassDone = true;
        Tweens.SortEnds();
        Routines.CollectFrameDue();

        // Inside the fine frames a frame lasts a fine frame.
        time.DeltaTime = (float)timing.Grid;
        time.UnscaledDeltaTime = scaled > 0f ? (float)(timing.Grid * (frameSeconds / scaled)) : frameSeconds;
        _accumulator += scaled;
        float step = time.PhysicsStep;
        int steps = 0;
        for (int fine = 1; fine <= timing.Grids; fine++)
        {
            // As each tick at the finer step: what was made starts, the physics steps that tick would run, then its
            // frame; each reads the time that tick would show then.
            double before = timing.Start + ((fine - 1) * timing.Grid), at = before + timing.Grid;
            timing.Phase = TimingPhase.Physics;
            if (fine > 1) StartPendingAt(timing, before);
            while (_accumulator + 1e-9 >= step && steps < time.MaxPhysicsStepsPerFrame
                && timing.FineIndexAt(timing.PhysicsSeen(steps + 1)) < fine)
            {
                _accumulator -= step;
                steps++;
                timing.Phase = TimingPhase.Physics;
                timing.SeenAt = timing.PhysicsSeen(steps);
                PhysicsStepOnce(step);
                timing.SeenAt = double.NaN;
                timing.LastStepAt = timing.StepAt(steps);
            }
            timing.Phase = TimingPhase.BeforeTweens;
            StartPendingAt(timing, at);
            RunFineFrame(timing, fine, at);
            if (fine == timing.Grids) break;
            // The last fine frame ends with the frame's own end.
            Routines.RunEndOfFineFrame(at);
            timing.SeenAt = at;
            ProcessDestroys();
            timing.SeenAt = double.NaN;
        }
        if (steps == time.MaxPhysicsStepsPerFrame && _accumulator > step) _accumulator = 0;
        Routines.EndFrameDue();

        time.FrameCount++;
        time.DeltaTime = scaled;
        time.UnscaledDeltaTime = frameSeconds;
        time.TimeExact += scaled;
        time.UnscaledTimeExact += frameSeconds;

        timing.Phase = TimingPhase.BeforeTweens;
        Input.BeginFrame(this);
        RunPendingStarts();
        VisitFrameOnce();
        // Whatever waits for no moment of its own (a condition, another routine) goes on at the frame's end.
        Routines.RunFrame();
        timing.Phase = TimingPhase.After;
        Visit(_afterFrame, CallbackMask.AfterFrame);
        AdvanceMotion(scaled);
        Cameras.Update(frameSeconds);
        Routines.RunEndOfFineFrame(timing.End);
        Input.EndFrame();
        ProcessDestroys();
        timing.Finish();
    }

    // One fine frame of a long frame, after its physics steps: the frame callbacks that keep time (the walkers among
    // them), then the routines and then the frame-clock tween ends due by then, each reading the fine frame's moment
    // as the time.
    private void RunFineFrame(FrameTiming timing, int index, double at)
    {
        timing.Phase = TimingPhase.BeforeTweens;
        timing.SeenAt = at;
        Visit(_fineFrame, CallbackMask.Frame);
        timing.SeenAt = double.NaN;
        while (Routines.PeekFrameDue(out double r) && r <= at + 1e-9) Routines.RunNextFrameDue();
        timing.Phase = TimingPhase.Tweens;
        // The tweens that end now, then those made by now (they come after them in play's pass): placed, one that
        // ends in this frame ends at its moment.
        do
        {
            while (Tweens.PeekEnd(out double t) && t <= at + 1e-9) Tweens.EndNext();
            Tweens.DrainTimed();
        }
        while (Tweens.PeekEnd(out double next) && next <= at + 1e-9);
    }

    private void PhysicsStepOnce(float step)
    {
        GameTime time = Time;
        time.PhysicsStepCount++;
        time.PhysicsTimeExact += step;
        float frameDelta = time.DeltaTime;
        time.DeltaTime = step;
        time.InPhysicsStep = true;
        Visit(_physicsStep, CallbackMask.PhysicsStep);
        Physics.Step(step);
        Routines.RunPhysicsStep();
        Tweens.Update(TweenClock.Physics, step, step);
        time.InPhysicsStep = false;
        time.DeltaTime = frameDelta;
    }

    // What was made in a long frame starts at the fine frame a run at the finer step would start it in.
    private void StartPendingAt(FrameTiming timing, double moment)
    {
        if (_pendingStart.Count == 0) return;
        timing.SeenAt = moment;
        RunPendingStarts();
        timing.SeenAt = double.NaN;
    }

    // A long frame's frame callbacks, but for those that ran at every fine frame.
    private void VisitFrameOnce()
    {
        int n = _frame.PassLength;
        for (int i = 0; i < n; i++)
        {
            Component? c = _frame[i];
            if (c is null || (c.Mask & CallbackMask.FineFrame) != 0) continue;
            try
            {
                c.OnFrame();
            }
            catch (Exception ex)
            {
                ReportException(c, nameof(CallbackMask.Frame), ex);
            }
        }
        _frame.Compact();
    }

    private void Visit(ComponentSet set, CallbackMask which)
    {
        int n = set.PassLength;
        for (int i = 0; i < n; i++)
        {
            Component? c = set[i];
            if (c is null) continue;
            try
            {
                switch (which)
                {
                    case CallbackMask.Frame: c.OnFrame(); break;
                    case CallbackMask.PhysicsStep: c.OnPhysicsStep(); break;
                    case CallbackMask.AfterFrame: c.OnAfterFrame(); break;
                }
            }
            catch (Exception ex)
            {
                ReportException(c, which.ToString(), ex);
            }
        }
        set.Compact();
    }

    // The presentation step: the visuals that walk or pose move once a tick, after everything that sets their parameters.
    private void AdvanceMotion(float deltaSeconds)
    {
        if (NobodyDraws)
        {
            _motion.Compact();
            return;
        }
        int n = _motion.PassLength;
        for (int i = 0; i < n; i++)
        {
            if (_motion[i] is not ShapeVisual visual) continue;
            try
            {
                visual.AdvanceMotion(deltaSeconds);
            }
            catch (Exception ex)
            {
                ReportException(visual, "Motion", ex);
            }
        }
        _motion.Compact();
    }

    /// <summary>A visual gained or lost its walk or pose: it joins or leaves the presentation step.</summary>
    internal void MotionChanged(ShapeVisual visual)
    {
        if (visual.HasMotion && visual.Started && visual.EnabledCalled) _motion.Add(visual);
        else _motion.Remove(visual);
    }

    private void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        _startScratch.Clear();
        _startScratch.AddRange(_pendingStart);
        _pendingStart.Clear();
        foreach (Component c in _startScratch)
        {
            if (c.IsDestroyed || c.Started) { c.StartQueued = false; continue; }
            if (!c.IsActiveAndEnabled)
            {
                // Started later, when enabled again.
                c.StartQueued = false;
                continue;
            }
            c.StartQueued = false;
            c.Started = true;
            if ((c.Mask & CallbackMask.Start) != 0) Call(c, CallbackMask.Start);
            if (c.IsActiveAndEnabled) JoinUpdateLists(c);
        }
        _startScratch.Clear();
    }

    /// <summary>Calls the application-quit callback of every live component.</summary>
    public void Quit()
    {
        Scene? outer = Enter();
        try
        {
            QuitInside();
        }
        finally
        {
            Leave(outer);
        }
    }

    private void QuitInside()
    {
        _quitScratch.Clear();
        foreach (SceneObject o in AllObjects())
        {
            foreach (Component c in o.ComponentList)
            {
                if (!c.IsDestroyed && c.Created && (c.Mask & CallbackMask.Quit) != 0) _quitScratch.Add(c);
            }
        }
        foreach (Component c in _quitScratch) Call(c, CallbackMask.Quit);
        _quitScratch.Clear();
    }

    /// <summary>Destroys everything at once and tells listeners the scene is gone.</summary>
    public void Unload()
    {
        if (_unloaded) return;
        // Unloading does not make this the thread's last scene: the one replacing it is.
        Scene? outer = _runningHere;
        _runningHere = this;
        try
        {
            foreach (SceneObject root in _roots.ToArray()) DestroyNow(root);
        }
        finally
        {
            _runningHere = outer;
        }
        _unloaded = true;
        _instances.Clear();
        if (_lastHere == this) _lastHere = null;
        Unloading?.Invoke(this);
    }

    // ---- lifecycle plumbing ----

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => ReferenceLists.Remove(_roots, obj);

    internal int RootIndexOf(SceneObject obj) => ReferenceLists.IndexOf(_roots, obj);

    internal void OnComponentAdded(Component c)
    {
        CountMember(c, 1);
        if (c.SceneObject.ActiveInHierarchy) ActivateComponent(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy || !c.Created) return;
        if (c.Enabled) EnableComponent(c);
        else DisableComponent(c);
    }

    /// <summary>Called after an object's own flag or its parent changed.</summary>
    internal void OnHierarchyActiveChanged(SceneObject obj, bool wasActive)
    {
        bool now = obj.ActiveInHierarchy;
        if (now == wasActive) return;
        // Callbacks may switch other objects on or off from inside this walk, so each walk takes its own lists
        // from a small pool: pooled copies come and go all the time and should not allocate.
        List<SceneObject> objects = RentObjects();
        List<Component> components = RentComponents();
        try
        {
            CollectActiveSubtree(obj, objects, skipRootCheck: true);
            // Told before any component hears of it: they are off from this moment, whatever a callback does next.
            if (!now && ObjectDeactivated is { } deactivated)
            {
                try
                {
                    foreach (SceneObject o in objects) deactivated(o);
                }
                catch (Exception ex)
                {
                    // A listener that fails must not keep the components from hearing that they are off.
                    ReportException(null, "object deactivated", ex);
                }
            }
            foreach (SceneObject o in objects)
            {
                // A callback above may have switched things off again.
                if (now && !o.ActiveInHierarchy) continue;
                components.Clear();
                components.AddRange(o.ComponentList);
                foreach (Component c in components)
                {
                    if (now) ActivateComponent(c);
                    else DisableComponent(c);
                }
                if (now) continue;
                Routines.StopAllOfObject(o);
                Tweens.OnObjectDeactivated(o);
                Physics.OnObjectDeactivated(o);
            }
        }
        finally
        {
            objects.Clear();
            components.Clear();
            _objectLists.Push(objects);
            _componentLists.Push(components);
        }
    }

    private List<SceneObject> RentObjects() => _objectLists.Count > 0 ? _objectLists.Pop() : new List<SceneObject>(16);

    private List<Component> RentComponents() => _componentLists.Count > 0 ? _componentLists.Pop() : new List<Component>(8);

    private static void CollectActiveSubtree(SceneObject obj, List<SceneObject> into, bool skipRootCheck)
    {
        if (!skipRootCheck && !obj.ActiveSelf) return;
        into.Add(obj);
        for (int i = 0; i < obj.Transform.Children.Count; i++) CollectActiveSubtree(obj.Transform.Children[i].SceneObject, into, false);
    }

    private void ActivateComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Created)
        {
            c.Created = true;
            if ((c.Mask & CallbackMask.Create) != 0) Call(c, CallbackMask.Create);
        }
        if (c.Enabled && c.SceneObject.ActiveInHierarchy && !c.IsDestroyed) EnableComponent(c);
    }

    private void EnableComponent(Component c)
    {
        if (c.EnabledCalled) return;
        c.EnabledCalled = true;
        if ((c.Mask & CallbackMask.Enabled) != 0) Call(c, CallbackMask.Enabled);
        if (!c.EnabledCalled) return; // switched off again from inside OnEnabled
        Physics.OnComponentEnabled(c);
        if (!c.Started)
        {
            if (!c.StartQueued)
            {
                c.StartQueued = true;
                _pendingStart.Add(c);
            }
        }
        else JoinUpdateLists(c);
    }

    private void DisableComponent(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        LeaveUpdateLists(c);
        Physics.OnComponentDisabled(c);
        if ((c.Mask & CallbackMask.Disabled) != 0) Call(c, CallbackMask.Disabled);
    }

    /// <summary>A component made (1) or destroyed (-1): the sets it may join keep room for it.</summary>
    internal void CountMember(Component c, int delta)
    {
        if ((c.Mask & CallbackMask.Frame) != 0) _frame.CountMember(delta);
        if ((c.Mask & CallbackMask.PhysicsStep) != 0) _physicsStep.CountMember(delta);
        if ((c.Mask & CallbackMask.AfterFrame) != 0) _afterFrame.CountMember(delta);
        if (c is ShapeVisual) _motion.CountMember(delta);
        if ((c.Mask & CallbackMask.FineFrame) != 0) _fineFrame.CountMember(delta);
    }

    private void JoinUpdateLists(Component c)
    {
        if ((c.Mask & CallbackMask.Frame) != 0) _frame.Add(c);
        if ((c.Mask & CallbackMask.PhysicsStep) != 0) _physicsStep.Add(c);
        if ((c.Mask & CallbackMask.AfterFrame) != 0) _afterFrame.Add(c);
        if (c is ShapeVisual { HasMotion: true }) _motion.Add(c);
        if ((c.Mask & CallbackMask.FineFrame) != 0) _fineFrame.Add(c);
    }

    internal void SleepAfterFrame(Component c) => _afterFrame.Remove(c);

    internal void WakeAfterFrame(Component c)
    {
        // Only one that is in the visits when awake: the others join them when started or enabled.
        if (c.Started && c.EnabledCalled && !c.IsDestroyed && (c.Mask & CallbackMask.AfterFrame) != 0) _afterFrame.Add(c);
    }

    private void LeaveUpdateLists(Component c)
    {
        _frame.Remove(c);
        _physicsStep.Remove(c);
        _afterFrame.Remove(c);
        _motion.Remove(c);
        _fineFrame.Remove(c);
    }

    private void ProcessDestroys()
    {
        if (_componentDestroyQueue.Count > 0)
        {
            Component[] comps = [.. _componentDestroyQueue];
            _componentDestroyQueue.Clear();
            foreach (Component c in comps) DestroyComponentNow(c);
        }
        if (_destroyQueue.Count == 0) return;
        SceneObject[] objs = [.. _destroyQueue];
        _destroyQueue.Clear();
        foreach (SceneObject o in objs) DestroyNow(o);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        DisableComponent(c);
        if (c.Created && (c.Mask & CallbackMask.Destroyed) != 0) Call(c, CallbackMask.Destroyed);
        c.IsDestroyed = true;
        CountMember(c, -1);
        _instances.Forget(c);
        Routines.ForgetOwner(c);
        Physics.OnComponentDisabled(c);
        c.SceneObject.ComponentList.Remove(c);
        c.SceneObject.ComponentsWereChanged();
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        if (obj.ActiveInHierarchy)
        {
            // Disable the whole subtree first, so every OnDisabled runs before any OnDestroyed.
            bool was = true;
            obj.IsDestroyed = true;
            OnHierarchyActiveChanged(obj, was);
            obj.IsDestroyed = false;
        }
        var all = new List<SceneObject>();
        CollectAll(obj, all);
        foreach (SceneObject o in all)
        {
            foreach (Component c in o.ComponentList.ToArray())
            {
                if (c.Created && !c.IsDestroyed && (c.Mask & CallbackMask.Destroyed) != 0) Call(c, CallbackMask.Destroyed);
                if (!c.IsDestroyed) CountMember(c, -1);
                c.IsDestroyed = true;
                _instances.Forget(c);
                Routines.ForgetOwner(c);
                Physics.OnComponentDisabled(c);
            }
            Tweens.OnObjectDeactivated(o);
            o.IsDestroyed = true;
        }
        obj.Transform.DetachForDestroy();
    }

    private static void CollectAll(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        for (int i = 0; i < obj.Transform.Children.Count; i++) CollectAll(obj.Transform.Children[i].SceneObject, into);
    }

    private static SceneObject? FindIn(SceneObject obj, string name)
    {
        if (obj.Name == name) return obj;
        for (int ci = 0; ci < obj.Transform.Children.Count; ci++)
        {
            Transform child = obj.Transform.Children[ci];
            SceneObject? found = FindIn(child.SceneObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    private void Call(Component c, CallbackMask which)
    {
        // Builders create components outside any tick; their callbacks still run as this scene's code.
        Scene? outer = Enter();
        try
        {
            CallInside(c, which);
        }
        finally
        {
            Leave(outer);
        }
    }

    private void CallInside(Component c, CallbackMask which)
    {
        try
        {
            switch (which)
            {
                case CallbackMask.Create: c.OnCreate(); break;
                case CallbackMask.Enabled: c.OnEnabled(); break;
                case CallbackMask.Start: c.OnStart(); break;
                case CallbackMask.Disabled: c.OnDisabled(); break;
                case CallbackMask.Destroyed: c.OnDestroyed(); break;
                case CallbackMask.Quit: c.OnApplicationQuit(); break;
            }
        }
        catch (Exception ex)
        {
            ReportException(c, which.ToString(), ex);
        }
    }

    /// <summary>Delivers a trigger or visibility callback to every enabled component of an object that has one.</summary>
    internal void SendTrigger(SceneObject target, Collider other, bool entered)
    {
        CallbackMask bit = entered ? CallbackMask.TriggerEntered : CallbackMask.TriggerExited;
        List<Component> list = target.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if ((c.Mask & bit) == 0 || !c.IsActiveAndEnabled) continue;
            try
            {
                if (entered) c.OnTriggerEntered(other);
                else c.OnTriggerExited(other);
            }
            catch (Exception ex)
            {
                ReportException(c, entered ? "TriggerEntered" : "TriggerExited", ex);
            }
        }
    }

    internal void SendVisibility(SceneObject target, bool visible)
    {
        CallbackMask bit = visible ? CallbackMask.Visible : CallbackMask.Invisible;
        List<Component> list = target.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if ((c.Mask & bit) == 0 || c.IsDestroyed) continue;
            try
            {
                if (visible) c.OnBecameVisible();
                else c.OnBecameInvisible();
            }
            catch (Exception ex)
            {
                ReportException(c, visible ? "BecameVisible" : "BecameInvisible", ex);
            }
        }
    }

    /// <summary>Logs an exception from a callback with the object it came from; the frame goes on.</summary>
    public void ReportException(Component? source, string callback, Exception ex)
    {
        string where = source?.SceneObjectOrNull is { } o ? $"'{o.Name}' ({source.GetType().Name})" : "scene";
        Log.Error($"Exception in {callback} of {where}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
    }
}
