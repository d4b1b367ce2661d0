namespace Varnex.Desktop;

/// <summary>
/// Holds the frame rate at a cap: each frame ends on a grid of 1/cap seconds by waiting out what is left. A frame
/// late by less than a period keeps the grid (the next one waits less); one late by more starts the grid afresh,
/// so a stall is not followed by a burst of unwaited frames. The clock and the wait come from outside, so a test
/// steps a clock of its own.
/// </summary>
internal sealed class FramePacer(Func<double> now, Action<double> wait)
{
    private int _cap;
    private double _next = double.NaN;

    /// <summary>Frames per second at most; 0 or less is no cap.</summary>
    public int Cap
    {
        get => _cap;
        set
        {
            if (value == _cap) return;
            _cap = value;
            _next = double.NaN;
        }
    }

    /// <summary>Call once per frame, after the frame is shown: waits until the frame's slot ends.</summary>
    public void EndFrame()
    {
        if (_cap <= 0) return;
        double period = 1.0 / _cap;
        double t = now();
        if (double.IsNaN(_next) || t > _next + period)
        {
            _next = t + period;
            return;
        }
        if (t < _next) wait(_next - t);
        _next += period;
    }
}
