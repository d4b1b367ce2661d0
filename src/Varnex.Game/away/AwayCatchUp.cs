using System.Globalization;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// Runs the shop through time away with the same simulation as play: every component, the player standing where they
/// were with no input and the tutorial held, in frames of <see cref="AwayBalance.CatchUpStep"/> that keep play's timing
/// (see <see cref="GameTime.TimingStep"/>), so that it does what play does at the same moments. Nothing is drawn and
/// information lines are held (one summary line at the end). The store's writes are batched into one event per
/// simulated minute, and each batch moves the last moment seen before it commits, so a kill loses at most the minute in
/// progress and never gives the same time twice. The host calls <see cref="AdvanceBy"/> as its frames allow.
/// </summary>
public sealed class AwayCatchUp
{
    private readonly Scene _scene;
    private readonly Shop _shop;
    private readonly LastSeenKeeper? _keeper;
    private readonly IPreferenceStore _store;
    private readonly bool _movesMoment;
    private readonly long _base;
    private readonly float _step;
    private readonly long _wholeSteps;
    private readonly float _lastStep;
    private readonly Counts[] _before;
    private readonly DateTimeOffset _wallStart;
    private readonly IInputSource? _source;
    private readonly float _timingStep;
    private readonly int _maxPhysicsSteps;
    private long _ticks;
    private double _simulated;
    private long _batches;
    private bool _eventOpen;
    private bool _released;

    private AwayCatchUp(Shop shop, double awaySeconds, long? startMoment, float step)
    {
        _shop = shop;
        _scene = shop.Scene;
        _store = _scene.Preferences;
        _keeper = _scene.FindComponent<LastSeenKeeper>(includeInactive: true);
        AwaySeconds = awaySeconds;
        TotalSeconds = AwayRules.Capped(awaySeconds);
        _step = step;
        // Whole steps, and what is left as one shorter last step (none when the time is whole steps but for rounding).
        double steps = TotalSeconds / step;
        _wholeSteps = (long)Math.Round(steps);
        if (Math.Abs(steps - _wholeSteps) > 0.01)
        {
            _wholeSteps = (long)Math.Floor(steps);
            _lastStep = (float)(TotalSeconds - (_wholeSteps * (double)step));
        }
        _before = Take(shop);
        _wallStart = _scene.Services.WallClock.Now;

        // The simulated time ends now: time beyond the cap is given up from the start, so a kill cannot offer it again.
        _movesMoment = startMoment is not null && _keeper is not null;
        _base = (startMoment ?? 0) - (long)Math.Round(TotalSeconds * 1000);
        if (_keeper is not null) _keeper.IsHeld = true;
        if (_movesMoment) _keeper!.MoveTo(_base);

        _scene.Log.InfoHeld = true;
        if (shop.Tutorial?.Manager is { } tutorial) tutorial.IsHeld = true;
        // A step longer than play's keeps play's timing, so that it does what play does.
        _timingStep = _scene.Time.TimingStep;
        _scene.Time.TimingStep = AwayBalance.PlayStep;
        // Every physics step of a long step runs: none is dropped as a slow frame's would be.
        _maxPhysicsSteps = _scene.Time.MaxPhysicsStepsPerFrame;
        _scene.Time.MaxPhysicsStepsPerFrame = Math.Max(_maxPhysicsSteps, (int)Math.Ceiling(step / _scene.Time.PhysicsStep) + 1);
        _source = _scene.Input.Source;
        _scene.Input.Source = null;
        _scene.Input.Joystick.Release();
        // The catching-up panel shades the shop, which jumps by long steps meanwhile: its walks and poses need not move.
        _scene.NobodyDraws = true;
        _store.BeginEvent();
        _eventOpen = true;
    }

    /// <summary>The away time found at start: from the last moment seen to now, or null when there is none to catch up.</summary>
    public static AwayCatchUp? AtStart(Scene scene)
    {
        if (ShopScene.Of(scene) is not { } shop || scene.FindComponent<LastSeenKeeper>(includeInactive: true) is not { } keeper) return null;
        long now = keeper.Now;
        double away = AwayRules.AtStart(keeper.AtStart, now);
        if (away <= 0)
        {
            // Unknown or short: counted from now on. A clock set back leaves the kept moment where it is.
            keeper.MoveTo(now);
            return null;
        }
        return new AwayCatchUp(shop, away, now, AwayBalance.CatchUpStep);
    }

    /// <summary>A gap inside the session (a long frame, a long pause) that ended now, or null when it is too short to count.</summary>
    public static AwayCatchUp? ForGap(Scene scene, double seconds)
    {
        if (seconds <= 0 || ShopScene.Of(scene) is not { } shop || scene.FindComponent<LastSeenKeeper>(includeInactive: true) is not { } keeper) return null;
        return new AwayCatchUp(shop, seconds, keeper.Now, AwayBalance.CatchUpStep);
    }

    /// <summary>Away time given outright (the headless runner's --away, tests): the last moment seen is not touched.</summary>
    public static AwayCatchUp Given(Shop shop, double seconds, float step = AwayBalance.CatchUpStep)
    {
        ArgumentNullException.ThrowIfNull(shop);
        return new AwayCatchUp(shop, seconds, startMoment: null, step);
    }

    /// <summary>The time away, before the cap.</summary>
    public double AwaySeconds { get; }

    /// <summary>What is caught up: the time away, at most 8 hours.</summary>
    public double TotalSeconds { get; }

    public bool Capped => AwaySeconds > TotalSeconds;

    public double SimulatedSeconds => _simulated;

    /// <summary>0 to 1.</summary>
    public float Progress => TotalSeconds <= 0 ? 1f : (float)Math.Min(1, _simulated / TotalSeconds);

    /// <summary>"2 h 10 min of 8 h".</summary>
    public string ProgressText => AwayRules.Progress(SimulatedSeconds, TotalSeconds);

    public bool IsDone { get; private set; }

    /// <summary>Set when the catch-up ended; what the welcome panel shows.</summary>
    public AwayReport? Report { get; private set; }

    /// <summary>Simulates up to <paramref name="maxTicks"/> steps; true once the whole time is caught up.</summary>
    public bool Advance(int maxTicks)
    {
        for (int i = 0; i < maxTicks && !IsDone; i++)
        {
            if (Finished)
            {
                End(skipped: false);
                break;
            }
            float step = _ticks < _wholeSteps ? _step : _lastStep;
            _scene.Tick(step);
            _ticks++;
            _simulated += step;
            long batches = (long)Math.Floor((_simulated / AwayBalance.BatchSeconds) + 1e-9);
            if (batches > _batches)
            {
                _batches = batches;
                EndBatch(reopen: true);
            }
        }
        if (!IsDone && Finished) End(skipped: false);
        return IsDone;
    }

    private bool Finished => _ticks >= _wholeSteps + (_lastStep > 0f ? 1 : 0);

    /// <summary>Simulates about <paramref name="seconds"/> (whole steps, at least one); true once the whole time is caught up.</summary>
    public bool AdvanceBy(double seconds) => Advance((int)Math.Clamp(Math.Round(seconds / _step), 1, int.MaxValue));

    /// <summary>Runs to the end.</summary>
    public AwayReport RunToEnd()
    {
        while (!Advance(int.MaxValue)) { }
        return Report!;
    }

    /// <summary>Keeps what was simulated and gives up the rest: it is not offered again.</summary>
    public AwayReport Skip()
    {
        if (!IsDone) End(skipped: !Finished);
        return Report!;
    }

    /// <summary>
    /// The session ends in the middle (the window closed): what was simulated is committed, and the last moment seen
    /// stays where the simulation reached, so the next start offers the rest.
    /// </summary>
    public void Interrupt()
    {
        if (IsDone) return;
        EndBatch(reopen: false);
        IsDone = true;
        Release();
    }

    private void EndBatch(bool reopen)
    {
        // The moment first: a kill before the commit loses this minute rather than giving it twice.
        if (_movesMoment) _keeper!.MoveTo(_base + (long)Math.Round(SimulatedSeconds * 1000));
        if (_eventOpen) _store.EndEvent();
        _eventOpen = reopen;
        if (reopen) _store.BeginEvent();
    }

    private void End(bool skipped)
    {
        EndBatch(reopen: false);
        IsDone = true;
        if (_keeper is not null)
        {
            _keeper.IsHeld = false;
            // The time beyond the cap and the skipped time are given up.
            if (_movesMoment) _keeper.MoveTo(_keeper.Now);
        }
        Counts[] after = Take(_shop);
        var floors = new List<AwayFloor>(after.Length);
        for (int i = 0; i < after.Length; i++)
        {
            floors.Add(new AwayFloor(after[i].Floor, after[i].Waiting, after[i].Waiting - _before[i].Waiting,
                after[i].Served - _before[i].Served, after[i].Made - _before[i].Made));
        }
        double wall = (_scene.Services.WallClock.Now - _wallStart).TotalSeconds;
        Report = new AwayReport(AwaySeconds, SimulatedSeconds, Capped, skipped, wall, _shop.Groups.Any(g => g.BotStation.isPurchase), floors);
        Release();
        // The end of a catch-up is a checkpoint: the coins lying are counted into the stored banks.
        _scene.Services.RunCheckpoint();
        _scene.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Away: {AwayRules.Duration(SimulatedSeconds)} of {AwayRules.Duration(AwaySeconds)} caught up{(Capped ? " (capped at 8 h)" : "")}{(skipped ? ", the rest skipped" : "")} in {wall:F1} s: {Report.Earned} earned, {Report.Served} customers served, {Report.Made} goods made."));
    }

    private void Release()
    {
        if (_released) return;
        _released = true;
        _scene.Log.InfoHeld = false;
        if (_shop.Tutorial?.Manager is { } tutorial) tutorial.IsHeld = false;
        _scene.Input.Source = _source;
        _scene.NobodyDraws = false;
        _scene.Time.TimingStep = _timingStep;
        _scene.Time.MaxPhysicsStepsPerFrame = _maxPhysicsSteps;
    }

    private readonly record struct Counts(int Floor, int Waiting, int Served, int Made);

    private static Counts[] Take(Shop shop)
    {
        var counts = new Counts[shop.Floors.Count];
        for (int i = 0; i < counts.Length; i++)
        {
            ShopFloor floor = shop.Floors[i];
            int waiting = floor.CoinMachine.Waiting, served = 0, made = 0;
            foreach (ShopGroup group in floor.Groups)
            {
                if (group.Trash.coinMachine is { } trash) waiting = MathX.SaturatingAdd(waiting, trash.Waiting);
                served += group.Customers.Served;
                foreach (MachineBase machine in group.Machines.Values) made += machine.Made;
                foreach (LoaderMachine loader in group.Loaders) made += loader.Made;
            }
            counts[i] = new Counts(floor.Layout.Index, waiting, served, made);
        }
        return counts;
    }
}
