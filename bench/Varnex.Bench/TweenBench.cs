/*
 * Measures what it costs to start many tweens and to advance them. Run takes one scene through a
 * cold start, three warm-up rounds and a warm start, then times scene ticks, direct tween updates
 * and, for comparison, ticks of an empty scene. StartAll overwrites the handles that KillAll
 * walks, so a kill has to come before a restart. The phases share the scene, so their order
 * decides what the later ones measure.
 */
using System.Diagnostics;
using Varnex.Platform;

namespace Varnex.Bench;

/// <summary>
/// Starts 64,000 virtual float tweens and advances them one frame at a time through the scene's tick.
/// Reports start time, bytes per started tween (cold: pool grows; warm: pool already that big) and time per frame.
/// </summary>
internal static class TweenBench
{
    private static int _tweenCount = 64_000;
    private const int Frames = 200;
    private const float Frame = 1f / 60f;

    private static float _sink;

    /// <summary>
    /// One delegate serves all the tweens, so the byte counts hold no delegate per tween.
    /// </summary>
    private static readonly Action<float> _sharedCallback = static v => _sink += v;

    public static int Run(string[] args)
    {
        // The count is the second argument; a missing, unparsable or non-positive one leaves the
        // default in place.
        if (args.Length > 1 && int.TryParse(args[1], out int n) && n > 0) _tweenCount = n;
        var scene = new Scene("bench");
        var started = new Tween[_tweenCount];

        // Cold: the pool holds 1500 and grows to 64,000 here.
        (double coldMs, long coldBytes) = StartAll(scene, started);
        KillAll(started);

        // Warm the code paths a little, then start again from a pool of the full size.
        for (int round = 0; round < 3; round++)
        {
            StartAll(scene, started);
            for (int f = 0; f < 20; f++) scene.Tick(Frame);
            KillAll(started);
            scene.Tick(Frame);
        }
        (double warmMs, long warmBytes) = StartAll(scene, started);

        // Long enough for the runtime to finish tiering up the update path.
        for (int f = 0; f < 120; f++) scene.Tick(Frame);
        var samples = new double[Frames];
        // Read after the samples array is allocated and again before the next array is, so neither
        // counts. It covers this thread only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < Frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            scene.Tick(Frame);
            samples[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long frameBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var direct = new double[Frames];
        for (int f = 0; f < Frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            scene.Tweens.Update(TweenClock.Frame, Frame, Frame);
            direct[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        var empty = new Scene("empty");
        var idle = new double[Frames];
        for (int f = 0; f < Frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            empty.Tick(Frame);
            idle[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(direct);
        Array.Sort(idle);
        // The tweens have now run 120 + 200 + 200 = 520 frames since the last start; the idle loop
        // ticked the other scene.
        int stillActive = scene.Tweens.ActiveCount;
        Array.Sort(samples);

        Console.WriteLine($"tweens: {_tweenCount:N0} virtual float tweens, {Frames} frames of 1/60 s");
        Console.WriteLine($"start (cold, pool grows):  {coldMs,8:F3} ms  {coldBytes / (double)_tweenCount,8:F2} bytes/tween");
        Console.WriteLine($"start (warm, pool sized):  {warmMs,8:F3} ms  {warmBytes / (double)_tweenCount,8:F2} bytes/tween");
        // With 200 sorted samples, index 100 is the upper of the two middle values and index 180
        // the p90.
        Console.WriteLine($"advance per frame:  median {samples[Frames / 2]:F3} ms  min {samples[0]:F3} ms  p90 {samples[Frames * 9 / 10]:F3} ms");
        Console.WriteLine($"tween update alone:  median {direct[Frames / 2]:F3} ms  min {direct[0]:F3} ms  (empty scene tick: median {idle[Frames / 2]:F3} ms)");
        Console.WriteLine($"allocated while advancing: {frameBytes} bytes over {Frames} frames; active at end {stillActive:N0}");
        GC.KeepAlive(_sink);
        return 0;
    }

    private static (double Ms, long Bytes) StartAll(Scene scene, Tween[] into)
    {
        TweenEngine tweens = scene.Tweens;
        Action<float> cb = _sharedCallback;
        // The byte counter is read outside the timed span at both ends, which keeps its cost out
        // of the milliseconds.
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        // The second argument cycles from 1 to 8: i = 10 gives 1 + 2 = 3.
        for (int i = 0; i < into.Length; i++) into[i] = tweens.Float(0f, 1f + (i & 7), 30f, cb);
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        return (ms, bytes);
    }

    private static void KillAll(Tween[] tweens)
    {
        foreach (Tween t in tweens) t.Kill();
    }
}
