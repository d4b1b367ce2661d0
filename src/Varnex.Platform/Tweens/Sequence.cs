namespace Varnex.Platform;

/// <summary>
/// A timeline of tweens and callbacks played as one tween. Tweens put in a sequence belong to it: they no longer run
/// by themselves, their own clock and pause are ignored, and they go away with the sequence. Children are applied in
/// order of their start time, so where two write the same property the later one wins. Callbacks fire when the
/// playhead passes them going forwards. Set a tween up (delay, loops) before adding it: its span is taken when added.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Tween> _children = new(16);
    private readonly TweenEngine _owner;
    private double _playhead = -1;
    private double _lastAppendStart;

    internal Sequence(TweenEngine engine) : base(engine) => _owner = engine;

    /// <summary>Adds a tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        double start = DurationValue;
        Adopt(tween, start);
        _lastAppendStart = start;
        return this;
    }

    /// <summary>Adds a tween that starts together with the last appended one.</summary>
    public Sequence Join(Tween tween)
    {
        Adopt(tween, _lastAppendStart);
        return this;
    }

    public Sequence Insert(float atTime, Tween tween)
    {
        Adopt(tween, Math.Max(0f, atTime));
        return this;
    }

    /// <summary>Puts a tween before everything else, pushing the rest later.</summary>
    public Sequence Prepend(Tween tween)
    {
        Check(tween);
        double span = tween.ComputeSpan();
        Shift(span);
        Adopt(tween, 0);
        _lastAppendStart = 0;
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (Alive && seconds > 0f) SetLength(DurationValue + seconds);
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        if (Alive && seconds > 0f) Shift(seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(DurationValue, callback);

    public Sequence InsertCallback(float atTime, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!Alive) return this;
        Tween c = _owner.SpawnCallback(callback);
        Adopt(c, Math.Max(0f, atTime));
        return this;
    }

    internal int ChildCount => _children.Count;

    internal void ResetPlayhead() => _playhead = -1;

    /// <summary>Back to the start for the next restart loop: children rewound latest first, callbacks armed again.</summary>
    internal void Rewind()
    {
        MoveTo(0);
        _playhead = -1;
    }

    internal void MoveTo(double p)
    {
        double prev = _playhead;
        if (p == prev) return;
        _playhead = p;
        int v = Version;
        List<Tween> children = _children;
        if (p > prev)
        {
            for (int i = 0; i < children.Count; i++)
            {
                Tween c = children[i];
                double cs = c.StartTime;
                if (p < cs) break;
                double prevLocal = prev - cs;
                if (prevLocal >= c.Span) continue;
                c.NestedGoto(Math.Min(p - cs, c.Span), prevLocal);
                if (Version != v) return;
            }
        }
        else
        {
            for (int i = children.Count - 1; i >= 0; i--)
            {
                Tween c = children[i];
                double cs = c.StartTime;
                if (prev < cs) continue;
                double prevLocal = Math.Min(prev - cs, c.Span);
                double local = Math.Clamp(p - cs, 0, c.Span);
                if (prevLocal <= 0 && local <= 0) continue;
                c.NestedGoto(local, prevLocal);
                if (Version != v) return;
            }
        }
    }

    /// <summary>Stops children bound to an object from writing to it; the timeline goes on.</summary>
    internal void MuteTarget(SceneObject obj)
    {
        foreach (Tween c in _children)
        {
            if (c.Target == obj) c.Mute();
            if (c is Sequence s) s.MuteTarget(obj);
        }
    }

    internal void ReleaseChildren()
    {
        // Children go back to the pool with the sequence; the list keeps its capacity for the next use.
        for (int i = 0; i < _children.Count; i++) _owner.Release(_children[i]);
        _children.Clear();
        _playhead = -1;
        _lastAppendStart = 0;
    }

    private void Check(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!Alive) throw new InvalidOperationException("The sequence is no longer active.");
        if (!tween.Alive) throw new InvalidOperationException("Cannot add a tween that has completed or was killed.");
        if (tween.Parent is not null) throw new InvalidOperationException("The tween already belongs to a sequence.");
        if (tween.Started) throw new InvalidOperationException("Cannot add a tween that has already started.");
        for (Tween? s = this; s is not null; s = s.Parent)
        {
            if (s == tween) throw new InvalidOperationException("A sequence cannot contain itself.");
        }
    }

    private void Adopt(Tween tween, double start)
    {
        if (tween.Kind != TweenKind.Callback) Check(tween);
        _owner.Nest(tween, this);
        tween.StartTime = start;
        tween.Span = tween.ComputeSpan();
        int at = _children.Count;
        while (at > 0 && _children[at - 1].StartTime > start) at--;
        _children.Insert(at, tween);
        double end = start + tween.Span;
        if (end > DurationValue) SetLength((float)end);
    }

    private void Shift(double by)
    {
        foreach (Tween c in _children) c.StartTime += by;
        _lastAppendStart += by;
        SetLength(DurationValue + (float)by);
    }
}
