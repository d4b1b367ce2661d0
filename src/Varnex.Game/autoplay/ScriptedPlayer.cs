using System.Globalization;
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// Plays the game through the joystick: works through a list of named goals (walk to a point, stand until
/// something holds, wait, act), one at a time. A goal that overruns its timeout is logged and skipped, so a
/// playthrough always ends. Walking steers straight at the point (the player's own turn blend smooths it) and,
/// when the distance stops shrinking, side-steps around whatever is in the way. Set it on
/// <see cref="InputState.Source"/>; it writes the joystick each frame before the frame callbacks.
/// </summary>
public sealed class ScriptedPlayer : IInputSource
{
    public const float DefaultWalkTimeout = 30f;
    public const float DefaultStandTimeout = 20f;
    public const float DefaultArriveRadius = 0.35f;

    /// <summary>Seconds without the distance shrinking by <see cref="MinProgress"/> that count as stuck.</summary>
    public const float StuckSeconds = 0.6f;
    public const float MinProgress = 0.1f;
    public const float SideStepSeconds = 0.5f;

    // Within this distance the stick eases off, so the walk does not run past the point.
    private const float SlowRadius = 1f;
    private const float MinStick = 0.35f;
    private const int EpisodesPerSide = 3;

    // A player that repeats its goals keeps only the first names of what went wrong, and counts the rest.
    private const int KeptNames = 64;

    private readonly List<Goal> _goals = [];
    private readonly List<string> _timedOut = [];
    private readonly List<string> _failed = [];
    private readonly Transform _player;
    private int _index;
    private float _elapsed;
    private bool _repeats;
    private Action? _roundStarting;

    // Walk state of the current goal.
    private float _best;
    private float _windowDistance;
    private float _windowTime;
    private float _sideStepLeft;
    private int _episodes;
    private float _side = 1f;

    // A newcomer's walk: up to the point, on past it while letting go late, a stop, back at a crawl, a pause on the pad.
    private Phase _phase;
    private float _phaseLeft;
    private Vector2 _lastAhead;

    public ScriptedPlayer(Transform player) => _player = player;

    /// <summary>How the stick is handled; <see cref="ScriptedPace.Full"/> unless set.</summary>
    public ScriptedPace Pace { get; set; } = ScriptedPace.Full;

    /// <summary>While this holds the stick is let go and the current goal waits, its timeout too (a text being read).</summary>
    public Func<bool>? Hold { get; set; }

    /// <summary>Times a walk ran past its point and came back.</summary>
    public int Overshoots { get; private set; }

    /// <summary>Name of the goal being worked on; null once every goal is done.</summary>
    public string? CurrentGoal => _index < _goals.Count ? _goals[_index].Name : null;

    public int CurrentIndex => _index;

    public int GoalCount => _goals.Count;

    public bool IsFinished => _index >= _goals.Count;

    /// <summary>Times the goal list was started over (see <see cref="Repeat"/>).</summary>
    public int Rounds { get; private set; }

    /// <summary>Names of the goals that ran out of time, in order (the first 64 when the goals repeat).</summary>
    public IReadOnlyList<string> TimedOut => _timedOut;

    /// <summary>Names of the goals whose condition or action threw, in order (the first 64 when the goals repeat).</summary>
    public IReadOnlyList<string> Failed => _failed;

    public int TimeoutCount { get; private set; }

    public int FailureCount { get; private set; }

    /// <summary>True while the last walk frame was a side-step around an obstacle.</summary>
    public bool IsSideStepping => _sideStepLeft > 0f;

    /// <summary>Runs when a goal starts (name), e.g. to log the playthrough's progress.</summary>
    public Action<string>? GoalStarted { get; set; }

    /// <summary>Walks until the player stands within <paramref name="arriveRadius"/> of <paramref name="point"/> (XZ only).</summary>
    public ScriptedPlayer WalkTo(string name, Vector3 point, float timeout = DefaultWalkTimeout, float arriveRadius = DefaultArriveRadius) =>
        Add(new Goal(name, GoalKind.Walk, timeout) { Point = point, Radius = arriveRadius });

    /// <summary>Walks to a point chosen when the walk begins (<paramref name="point"/> is asked once per walk).</summary>
    public ScriptedPlayer WalkTo(string name, Func<Vector3> point, float timeout = DefaultWalkTimeout, float arriveRadius = DefaultArriveRadius) =>
        Add(new Goal(name, GoalKind.Walk, timeout) { PointOf = point, Radius = arriveRadius });

    /// <summary>
    /// Walks to a point chosen when the walk begins, unless <paramref name="skip"/> holds then: a walk with nowhere to go
    /// is passed over at once, with no pause at its end whatever the pace.
    /// </summary>
    public ScriptedPlayer WalkTo(string name, Func<Vector3> point, Func<bool> skip, float timeout = DefaultWalkTimeout,
        float arriveRadius = DefaultArriveRadius) =>
        Add(new Goal(name, GoalKind.Walk, timeout) { PointOf = point, Radius = arriveRadius, Skip = skip });

    /// <summary>Lets go of the stick until <paramref name="condition"/> holds.</summary>
    public ScriptedPlayer StandUntil(string name, Func<bool> condition, float timeout = DefaultStandTimeout) =>
        Add(new Goal(name, GoalKind.Stand, timeout) { Condition = condition });

    /// <summary>Lets go of the stick for <paramref name="seconds"/>.</summary>
    public ScriptedPlayer StandFor(string name, float seconds) =>
        Add(new Goal(name, GoalKind.Wait, seconds + 1f) { Seconds = seconds });

    /// <summary>Runs <paramref name="action"/> once (a button click, a floor change) and moves on.</summary>
    public ScriptedPlayer Do(string name, Action action) =>
        Add(new Goal(name, GoalKind.Act, float.MaxValue) { Action = action });

    /// <summary>
    /// Plays the goals again from the first whenever the last is done, for as long as the scene runs;
    /// <paramref name="roundStarting"/> runs before each round, the first included.
    /// </summary>
    public ScriptedPlayer Repeat(Action? roundStarting = null)
    {
        _repeats = true;
        _roundStarting = roundStarting;
        return this;
    }

    public void Feed(Scene scene, InputState input)
    {
        FloatingJoystick stick = input.Joystick;
        if (_index < _goals.Count && Hold is { } hold && hold())
        {
            stick.Set(0f, 0f);
            return;
        }
        // Several instant goals may finish in one frame; a walk or a stand holds the frame.
        for (int guard = 0; guard < 64 && _index < _goals.Count; guard++)
        {
            Goal goal = _goals[_index];
            try
            {
                if (_index == 0 && _repeats && !goal.Begun) StartRound();
                if (!goal.Begun)
                {
                    if (goal.Skip is { } skip && skip())
                    {
                        Next(stick);
                        continue;
                    }
                    Begin(goal);
                }
                if (Step(scene, goal, stick)) return;
            }
            catch (Exception ex)
            {
                // A broken condition or action must not stop the frame: say so and go on with the next goal.
                FailureCount++;
                if (!_repeats || _failed.Count < KeptNames) _failed.Add(goal.Name);
                scene.ReportException(null, "scripted goal '" + goal.Name + "'", ex);
                Next(stick);
            }
        }
        if (IsFinished) stick.Release();
    }

    private ScriptedPlayer Add(Goal goal)
    {
        _goals.Add(goal);
        return this;
    }

    private void StartRound()
    {
        Rounds++;
        _roundStarting?.Invoke();
    }

    private void Begin(Goal goal)
    {
        goal.Begun = true;
        if (goal.PointOf is { } pointOf) goal.Point = pointOf();
        _best = float.MaxValue;
        _windowDistance = float.MaxValue;
        _windowTime = 0f;
        _sideStepLeft = 0f;
        _episodes = 0;
        _side = 1f;
        _phase = Phase.Approach;
        _phaseLeft = 0f;
        GoalStarted?.Invoke(goal.Name);
    }

    /// <summary>One frame of the goal; true when the goal keeps the frame (still running).</summary>
    private bool Step(Scene scene, Goal goal, FloatingJoystick stick)
    {
        if (goal.Kind == GoalKind.Act)
        {
            goal.Action!();
            Next(stick);
            return false;
        }

        float dt = scene.Time.UnscaledDeltaTime;
        bool done = goal.Kind switch
        {
            GoalKind.Walk => Walk(goal, stick, dt),
            GoalKind.Stand => Stand(goal, stick),
            _ => StandTimed(goal, stick),
        };
        if (done)
        {
            Next(stick);
            return false;
        }

        _elapsed += dt;
        if (_elapsed >= goal.Timeout)
        {
            TimeoutCount++;
            if (!_repeats || _timedOut.Count < KeptNames) _timedOut.Add(goal.Name);
            scene.Log.Warning("Scripted player: goal '" + goal.Name + "' timed out after " +
                goal.Timeout.ToString("0.##", CultureInfo.InvariantCulture) + " s; moving on");
            Next(stick);
        }
        return true;
    }

    private void Next(FloatingJoystick stick)
    {
        stick.Set(0f, 0f);
        _index++;
        _elapsed = 0f;
        // The next round starts where the goals are read again; the guard in Feed keeps an all-instant list from spinning.
        if (_repeats && _index >= _goals.Count)
        {
            _index = 0;
            foreach (Goal g in _goals) g.Begun = false;
        }
    }

    private bool Stand(Goal goal, FloatingJoystick stick)
    {
        stick.Set(0f, 0f);
        return goal.Condition!();
    }

    private bool StandTimed(Goal goal, FloatingJoystick stick)
    {
        stick.Set(0f, 0f);
        return _elapsed >= goal.Seconds;
    }

    private bool Walk(Goal goal, FloatingJoystick stick, float dt)
    {
        if (_player.SceneObject.IsDestroyed) return true;
        Vector3 p = _player.Position;
        var toGoal = new Vector2(goal.Point.X - p.X, goal.Point.Z - p.Z);
        float distance = toGoal.Length();
        if (_phase != Phase.Approach) return Finish(goal, stick, dt, toGoal, distance);
        if (distance <= goal.Radius)
        {
            // A newcomer lets go of the stick a moment late; at full pace the walk ends here.
            _phase = Pace.Reaction > 0f ? Phase.Overrun : Phase.Settle;
            _phaseLeft = Pace.Reaction > 0f ? Pace.Reaction : Pace.PadPause;
            return Finish(goal, stick, 0f, toGoal, distance);
        }
        Vector2 ahead = toGoal / distance;
        _lastAhead = ahead;

        if (_sideStepLeft > 0f)
        {
            _sideStepLeft -= dt;
            // Across the line to the goal, and a little away from what blocked it.
            Vector2 across = new Vector2(-ahead.Y, ahead.X) * _side;
            stick.Set(across.X - (0.3f * ahead.X), across.Y - (0.3f * ahead.Y));
            if (_sideStepLeft <= 0f) RestartWindow(distance);
            return false;
        }

        if (distance < _best - MinProgress)
        {
            // Real headway: whatever blocked the way is behind; the next obstacle starts from the first try again.
            _best = distance;
            _episodes = 0;
        }
        if (distance < _windowDistance - MinProgress) RestartWindow(distance);
        else
        {
            _windowTime += dt;
            if (_windowTime >= StuckSeconds)
            {
                _episodes++;
                // Keep to one side for a few tries (going round a wall), then try the other.
                if (_episodes > EpisodesPerSide)
                {
                    _side = -_side;
                    _episodes = 1;
                }
                _sideStepLeft = SideStepSeconds * _episodes;
            }
        }

        // At full pace the stick eases off near the point; a newcomer holds it where it is.
        float push = Pace.Reaction > 0f ? Pace.Stick : Math.Clamp(distance / SlowRadius, MinStick, 1f) * Pace.Stick;
        stick.Set(ahead.X * push, ahead.Y * push);
        return false;
    }

    /// <summary>The end of a walk at a newcomer's pace: the late let-go, the stop and the way back after an overshoot, the pause.</summary>
    private bool Finish(Goal goal, FloatingJoystick stick, float dt, Vector2 toGoal, float distance)
    {
        _phaseLeft -= dt;
        switch (_phase)
        {
            case Phase.Overrun:
                stick.Set(_lastAhead.X * Pace.Stick, _lastAhead.Y * Pace.Stick);
                if (_phaseLeft > 0f) return false;
                stick.Set(0f, 0f);
                bool over = distance > goal.Radius;
                if (over) Overshoots++;
                _phase = over ? Phase.Stop : Phase.Settle;
                _phaseLeft = over ? Pace.Reaction : Pace.PadPause;
                return false;
            case Phase.Stop:
                stick.Set(0f, 0f);
                if (_phaseLeft <= 0f) _phase = Phase.Correct;
                return false;
            case Phase.Correct:
                if (distance <= goal.Radius)
                {
                    stick.Set(0f, 0f);
                    _phase = Phase.Settle;
                    _phaseLeft = Pace.PadPause;
                    return false;
                }
                Vector2 back = toGoal / distance;
                stick.Set(back.X * MinStick, back.Y * MinStick);
                return false;
            default:
                stick.Set(0f, 0f);
                return _phaseLeft <= 0f;
        }
    }

    private void RestartWindow(float distance)
    {
        _windowDistance = distance;
        _windowTime = 0f;
    }

    private enum Phase
    {
        Approach,
        Overrun,
        Stop,
        Correct,
        Settle,
    }

    private enum GoalKind
    {
        Walk,
        Stand,
        Wait,
        Act,
    }

    private sealed class Goal(string name, GoalKind kind, float timeout)
    {
        public string Name { get; } = name;

        public GoalKind Kind { get; } = kind;

        public float Timeout { get; } = timeout;

        public Vector3 Point { get; set; }

        public Func<Vector3>? PointOf { get; init; }

        public float Radius { get; init; }

        public Func<bool>? Condition { get; init; }

        public Func<bool>? Skip { get; init; }

        public float Seconds { get; init; }

        public Action? Action { get; init; }

        public bool Begun { get; set; }
    }
}
