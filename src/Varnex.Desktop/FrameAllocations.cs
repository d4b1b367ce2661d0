using System.Globalization;

namespace Varnex.Desktop;

/// <summary>
/// What each frame of a --frames run allocated on the frame loop's thread, told apart as the warm-up (the scenes'
/// loading, first calls, collections growing to their working size) and the steady state after it, where a frame
/// that allocates at all is worth finding. The last frame, which may save the picture, is left out.
/// </summary>
internal sealed class FrameAllocations
{
    private readonly long[] _bytes;
    private long _frameStarted;

    public FrameAllocations(int frames, int warmUpFrames)
    {
        _bytes = new long[Math.Max(frames, 0)];
        WarmUpFrames = Math.Clamp(warmUpFrames, 0, _bytes.Length);
    }

    public int WarmUpFrames { get; }

    public void BeginFrame() => _frameStarted = GC.GetAllocatedBytesForCurrentThread();

    public void EndFrame(int frame)
    {
        if ((uint)frame < (uint)_bytes.Length) _bytes[frame] = GC.GetAllocatedBytesForCurrentThread() - _frameStarted;
    }

    /// <summary>The two parts of the first <paramref name="frames"/> frames, the last of them left out.</summary>
    public AllocationSummary Summarize(int frames) =>
        Summarize(_bytes.AsSpan(0, Math.Clamp(frames - 1, 0, _bytes.Length)), WarmUpFrames);

    /// <summary>The first <paramref name="warmUpFrames"/> of <paramref name="bytes"/> (one count a frame) are the warm-up.</summary>
    public static AllocationSummary Summarize(ReadOnlySpan<long> bytes, int warmUpFrames)
    {
        int warm = Math.Clamp(warmUpFrames, 0, bytes.Length);
        long warmBytes = 0, steadyBytes = 0, largest = 0;
        int allocating = 0, largestAt = -1;
        for (int i = 0; i < warm; i++) warmBytes += bytes[i];
        for (int i = warm; i < bytes.Length; i++)
        {
            long b = bytes[i];
            steadyBytes += b;
            if (b == 0) continue;
            allocating++;
            if (b > largest)
            {
                largest = b;
                largestAt = i;
            }
        }
        return new AllocationSummary(warm, warmBytes, bytes.Length - warm, steadyBytes, allocating, largest, largestAt);
    }
}

/// <summary>Bytes allocated in the warm-up and in the steady frames after it; frame numbers count from 1 when told.</summary>
internal readonly record struct AllocationSummary(
    int WarmUpFrames, long WarmUpBytes, int SteadyFrames, long SteadyBytes, int AllocatingFrames, long LargestFrame, int LargestAt)
{
    public long SteadyPerFrame => SteadyFrames > 0 ? SteadyBytes / SteadyFrames : 0;

    public override string ToString()
    {
        var c = CultureInfo.InvariantCulture;
        string warm = string.Create(c, $"warm-up (frames 1-{WarmUpFrames}) {WarmUpBytes} bytes, {(WarmUpFrames > 0 ? WarmUpBytes / WarmUpFrames : 0)} per frame");
        if (SteadyFrames == 0) return warm;
        string steady = string.Create(c,
            $"steady state (frames {WarmUpFrames + 1}-{WarmUpFrames + SteadyFrames}) {SteadyPerFrame} bytes per frame, {SteadyBytes} in all");
        string which = AllocatingFrames == 0
            ? "no frame allocated"
            : string.Create(c, $"{AllocatingFrames} of {SteadyFrames} frames allocated, the largest {LargestFrame} bytes (frame {LargestAt + 1})");
        return $"{warm}; {steady}: {which}";
    }
}
