using System.Collections;

namespace Varnex.Platform;

/// <summary>
/// A routine written as explicit steps, started any number of times without allocating: it is its own iterator
/// and keeps its handle from run to run. A run begins at step 0; <see cref="Next"/> does the work up to the next
/// wait and returns true with that wait, or false when the run is over.
/// </summary>
public abstract class ReusableRoutine : IEnumerator<Wait>
{
    private int _stepping;

    /// <summary>Where the current run stands; 0 when a run starts.</summary>
    protected int Step { get; set; }

    public Wait Current { get; private set; }

    object IEnumerator.Current => Current;

    internal Routine? Handle { get; set; }

    /// <summary>A run is going (waiting, or inside its step).</summary>
    public bool IsRunning => Handle is { IsRunning: true };

    /// <summary>Neither running nor inside a step, so a new run may start.</summary>
    public bool IsFree => !IsRunning && _stepping == 0;

    internal bool IsStepping => _stepping > 0;

    /// <summary>The next piece of the run: true with the wait before the piece after it, false when the run ends.</summary>
    protected abstract bool Next(out Wait wait);

    internal void Begin()
    {
        Step = 0;
        Current = default;
    }

    public bool MoveNext()
    {
        _stepping++;
        try
        {
            if (!Next(out Wait wait)) return false;
            Current = wait;
            return true;
        }
        finally
        {
            _stepping--;
        }
    }

    public void Reset() => Begin();

    public void Dispose()
    {
    }
}

/// <summary>A run that waits <paramref name="seconds"/> of game time and then calls <paramref name="then"/> once.</summary>
public sealed class DelayedCall(float seconds, Action then) : ReusableRoutine
{
    protected override bool Next(out Wait wait)
    {
        wait = default;
        if (Step != 0)
        {
            then();
            return false;
        }
        Step = 1;
        wait = Wait.Seconds(seconds);
        return true;
    }
}

/// <summary>
/// Reusable routines of one kind for one owner, as many as run at once: <see cref="Free"/> hands out one that
/// is not running, making a new one only when all are busy.
/// </summary>
public sealed class RoutinePool<T> : IRoutinePool where T : ReusableRoutine
{
    private readonly List<T> _all = [];
    private readonly Func<T> _make;

    public RoutinePool(Func<T> make) => _make = make ?? throw new ArgumentNullException(nameof(make));

    public int Count => _all.Count;

    // A copied component gets a pool of its own, whose routines are made for the copy.
    object IRoutinePool.EmptyCopy(Func<Delegate, Delegate> remap) => new RoutinePool<T>((Func<T>)remap(_make));

    public T Free()
    {
        foreach (T r in _all)
        {
            if (r.IsFree) return r;
        }
        T made = _make();
        _all.Add(made);
        return made;
    }
}

internal interface IRoutinePool
{
    object EmptyCopy(Func<Delegate, Delegate> remap);
}
