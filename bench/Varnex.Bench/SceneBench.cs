/*
 * Builds a synthetic scene in code, ticks it at a fixed 1/60 s and prints timing and allocation
 * figures to the console. Run warms the full scene up, samples it, hands the same scene to
 * Breakdown for per-part costs, then has TriggerOnly build and time fresh scenes holding only the
 * floor, triggers and movers. Build creates both kinds of scene, and the nested components supply
 * their load: shuttling movers, dropped coins, waking routines and spinning objects. Warm-up must
 * come before sampling, and Breakdown after the main figures, since it advances the scene further.
 */
using System.Diagnostics;
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Bench;

/// <summary>
/// A synthetic headless scene the size of a busy shop: 2,000 objects, 500 running tweens, 200 routines,
/// 300 rigid coins (resting, with one dropped again every 0.1 s as a coin machine pays out), 60 trigger volumes with 10 movers
/// crossing them. Reports the median tick, bytes allocated per tick in steady state, and how the trigger
/// cost grows when the triggers and movers double.
/// </summary>
internal static class SceneBench
{
    private const float Frame = 1f / 60f;
    private const int Ticks = 1000;

    public static int Run(string[] args)
    {
        // The optional second argument sets the coin count; a missing or unparsable one gives 300.
        int bodies = args.Length > 1 && int.TryParse(args[1], out int b) ? b : 300;
        Scene scene = Build(triggers: 60, movers: 10, bodies: bodies, withRest: true);
        // 6000 ticks are 100 s of game time, enough for CoinRain to go through 300 coins about
        // three times.
        for (int i = 0; i < 6000; i++) scene.Tick(Frame); // let the JIT, the pools and the coins settle

        List<Rigidbody> all = scene.FindComponents<Rigidbody>();
        var samples = new double[Ticks];
        long awake = 0;
        // Read after the sample array and body list exist, so their allocations stay out of the
        // per-tick figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Ticks; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            scene.Tick(Frame);
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // Ten samples (ticks 0, 100, ... 900), matching the division by Ticks / 100.0 below.
            // The walk lies outside the timed span of the tick.
            if (i % 100 == 0)
            {
                foreach (Rigidbody body in all) awake += body.IsSleeping || body.IsKinematic ? 0 : 1;
            }
        }
        // Taken before any printing, as string formatting and LINQ would add to the count.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"rigid bodies awake on average: {awake / (Ticks / 100.0):F1} of {all.Count(b => !b.IsKinematic)}");
        // Sorting turns positions into percentiles: of 1000 samples, index 500 is the median, 900
        // the p90 and the last one the maximum.
        Array.Sort(samples);
        Console.WriteLine($"objects {Count(scene)}, tweens {scene.Tweens.ActiveCount}, routines {scene.Routines.RunningCount}");
        Console.WriteLine($"tick: median {samples[Ticks / 2]:F3} ms, p90 {samples[Ticks * 9 / 10]:F3} ms, max {samples[^1]:F3} ms");
        Console.WriteLine($"allocated: {bytes} bytes over {Ticks} ticks ({(double)bytes / Ticks:F1} bytes/tick)");

        Breakdown(scene);

        Console.WriteLine("trigger cost (triggers and movers only, per tick):");
        double baseline = 0;
        // The 1 must come first, because its result is the baseline the other ratios divide by.
        // Triggers and movers grow together, so each lane keeps 6 triggers and a cost linear in
        // size would print about 2x and 4x.
        foreach (int k in new[] { 1, 2, 4 })
        {
            double ms = TriggerOnly(60 * k, 10 * k);
            if (k == 1) baseline = ms;
            Console.WriteLine($"  {60 * k} triggers, {10 * k} movers: median {ms * 1000:F1} µs ({ms / baseline:F2}x)");
        }
        return 0;
    }

    /// <summary>Median cost of the tick's big parts, each run on its own on the same scene.</summary>
    private static void Breakdown(Scene scene)
    {
        // Each part runs 400 times in a row before the next starts, so later parts see the scene
        // as the earlier ones left it.
        double physics = Median(() => scene.Physics.Step(0.02f));
        double tweens = Median(() => scene.Tweens.Update(TweenClock.Frame, Frame, Frame));
        double routines = Median(() => scene.Routines.RunFrame());
        var spinners = scene.FindComponents<Spinner>();
        double spin = Median(() => { foreach (Spinner sp in spinners) sp.Spin(); });
        double whole = Median(() => scene.Tick(Frame));
        Console.WriteLine($"parts: one physics step (coins left to settle) {physics * 1000:F1} µs, frame tweens {tweens * 1000:F1} µs, routines {routines * 1000:F1} µs, {spinners.Count} frame callbacks {spin * 1000:F1} µs, whole tick {whole * 1000:F1} µs");
    }

    /// <summary>
    /// Times 400 calls one by one and returns the middle time in milliseconds; a few slow calls,
    /// such as a first one still being compiled, hardly move it.
    /// </summary>
    private static double Median(Action run)
    {
        var samples = new double[400];
        for (int i = 0; i < samples.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            run();
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(samples);
        return samples[samples.Length / 2];
    }

    private static double TriggerOnly(int triggers, int movers)
    {
        Scene scene = Build(triggers, movers, bodies: 0, withRest: false);
        // 50 s of warm-up; the slowest mover needs 8 s for its 48 units at speed 6, so the movers
        // have crossed the triggers several times.
        for (int i = 0; i < 3000; i++) scene.Tick(Frame);
        var samples = new double[Ticks];
        for (int i = 0; i < Ticks; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            scene.Tick(Frame);
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(samples);
        return samples[Ticks / 2];
    }

    private static int Count(Scene scene)
    {
        int n = 0;
        foreach (SceneObject _ in scene.AllObjects()) n++;
        return n;
    }

    private static Scene Build(int triggers, int movers, int bodies, bool withRest)
    {
        // The fixed seed makes CoinRain's random pushes repeat from run to run.
        var scene = new Scene("bench", new EngineServices(), seed: 7);
        SceneObject floor = scene.CreateObject("Floor", new Vector3(0, -0.5f, 0));
        floor.AddComponent(new BoxCollider { Size = new Vector3(400, 1, 400) });

        // Trigger volumes laid out in a row of lanes; movers walk back and forth across them.
        int lanes = Math.Max(1, movers);
        for (int i = 0; i < triggers; i++)
        {
            int lane = i % lanes;
            // Integer division gives the column. With 10 lanes, trigger 25 is in lane 5, column 2,
            // at x = -12 and z = 30. Centres 4 apart leave gaps of 2, wider than a mover's 0.8, so
            // a mover leaves one trigger before it enters the next.
            float x = (i / lanes * 4f) - 20f;
            SceneObject t = scene.CreateObject($"Trigger{i}", new Vector3(x, 0.5f, lane * 6f));
            t.AddComponent(new BoxCollider { Size = new Vector3(2, 1, 2), IsTrigger = true });
            t.AddComponent<TriggerCounter>();
        }
        for (int i = 0; i < movers; i++)
        {
            SceneObject m = scene.CreateObject($"Mover{i}", new Vector3(-24f, 0.5f, i * 6f));
            m.AddComponent(new SphereCollider { Radius = 0.4f });
            m.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
            // Slightly different speeds keep the movers from crossing their triggers in step.
            m.AddComponent(new Shuttle { Speed = 6f + i * 0.1f, From = -24f, To = 24f });
        }
        if (!withRest) return scene;

        // Rigid coins resting on the floor; a coin machine's worth of them is in the air at any time: one coin
        // is dropped again every 0.1 s, as a machine pays out, and takes about 1.4 s to settle.
        SceneObject coins = scene.CreateObject("Coins");
        var bodyList = new List<Rigidbody>(bodies);
        for (int i = 0; i < bodies; i++)
        {
            // Rows of 20, starting at x = 60, well clear of the movers' range of -24 to 24. At y =
            // 0.05 a coin 0.1 high starts exactly on the floor's top at 0.
            float x = 60f + (i % 20) * 0.6f;
            float z = (i / 20) * 0.6f;
            SceneObject c = scene.CreateObject($"Coin{i}", new Vector3(x, 0.05f, z), coins.Transform);
            c.AddComponent(new BoxCollider { Size = new Vector3(0.3f, 0.1f, 0.3f) });
            bodyList.Add(c.AddComponent(new Rigidbody { Mass = 0.1f }));
        }
        // CoinRain indexes its list and takes a remainder by its count, so it must not run on an
        // empty one.
        if (bodies > 0) coins.AddComponent(new CoinRain { Bodies = bodyList });

        // Objects with tweens: 500 looping moves and scales.
        SceneObject props = scene.CreateObject("Props");
        for (int i = 0; i < 500; i++)
        {
            SceneObject p = scene.CreateObject($"Prop{i}", new Vector3(-60f + (i % 25), 0, (i / 25) * 1.5f), props.Transform);
            Vector3 start = p.Transform.LocalPosition;
            if (i % 2 == 0) scene.Tweens.LocalMove(p.Transform, start + new Vector3(0, 1, 0), 1f + (i % 5) * 0.1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
            else scene.Tweens.Scale(p.Transform, 1.3f, 0.8f).SetLoops(-1, LoopType.Yoyo);
        }

        // Objects running routines: 200 that wake a few times a second.
        for (int i = 0; i < 200; i++)
        {
            SceneObject r = scene.CreateObject($"Routine{i}", new Vector3(0, 0, -10 - i * 0.1f), props.Transform);
            // Intervals run from 0.1 to 0.55 s, which spreads the wake-ups over different frames.
            r.AddComponent(new Ticker { Interval = 0.1f + (i % 10) * 0.05f });
        }

        // The rest of the 2,000: plain objects in a hierarchy, a quarter with a frame callback.
        int have = 1 + triggers + movers + 1 + bodies + 1 + 500 + 200;
        SceneObject filler = scene.CreateObject("Filler");
        have++;
        Transform parent = filler.Transform;
        // With the default counts, have starts at 1074, so 926 fillers follow; from 1226 coins up
        // there are none and the scene may exceed 2,000.
        for (int i = 0; have < 2000; i++, have++)
        {
            // Each object hangs under the one before it, and every tenth starts again at Filler,
            // giving chains ten deep.
            SceneObject f = scene.CreateObject($"Filler{i}", new Vector3(i % 30, 0, -40 - i / 30), i % 10 == 0 ? filler.Transform : parent);
            if (i % 4 == 0) f.AddComponent<Spinner>();
            parent = f.Transform;
            if (i % 10 == 9) parent = filler.Transform;
        }
        return scene;
    }

    private sealed class TriggerCounter : Component
    {
        /// <summary>
        /// Colliders now inside; it returns to zero only if each enter is matched by an exit.
        /// </summary>
        public int Inside;

        protected internal override void OnTriggerEntered(Collider other) => Inside++;

        protected internal override void OnTriggerExited(Collider other) => Inside--;
    }

    private sealed class Shuttle : Component
    {
        public float Speed;
        public float From;
        public float To;
        private float _dir = 1f;

        protected internal override void OnPhysicsStep()
        {
            Vector3 p = Transform.Position;
            p.X += _dir * Speed * Scene.Time.DeltaTime;
            // Clamping to the end drops any overshoot, and the strict comparison keeps a mover
            // standing exactly on the end from turning twice.
            if (p.X > To) { p.X = To; _dir = -1f; }
            if (p.X < From) { p.X = From; _dir = 1f; }
            Transform.Position = p;
        }
    }

    private sealed class CoinRain : Component
    {
        public List<Rigidbody> Bodies = [];
        private int _next;

        protected internal override void OnStart() => StartRoutine(Rain());

        private IEnumerator<Wait> Rain()
        {
            while (true)
            {
                yield return Wait.Seconds(0.1f);
                Rigidbody b = Bodies[_next];
                // Round robin: with 300 coins at one per 0.1 s, each coin is dropped again every
                // 30 s.
                _next = (_next + 1) % Bodies.Count;
                Vector3 p = b.Transform.Position;
                b.Transform.Position = new Vector3(p.X, 2.5f, p.Z);
                // A coin that has come to rest may be asleep, so it is woken to fall from its new
                // height.
                b.WakeUp();
                b.AddForce(new Vector3(Scene.Random.Range(-0.01f, 0.01f), 0, Scene.Random.Range(-0.01f, 0.01f)), ForceMode.Impulse);
            }
        }
    }

    private sealed class Ticker : Component
    {
        public float Interval;
        public int Count;

        protected internal override void OnStart() => StartRoutine(Loop());

        private IEnumerator<Wait> Loop()
        {
            while (true)
            {
                // Counts before waiting, so the first pass counts without a delay.
                Count++;
                yield return Wait.Seconds(Interval);
            }
        }
    }

    private sealed class Spinner : Component
    {
        protected internal override void OnFrame() => Spin();

        /// <summary>
        /// Separate from OnFrame so that Breakdown can time this work by calling it directly,
        /// outside the scene's tick.
        /// </summary>
        public void Spin() => Transform.Rotate(new Vector3(0, 90f * Scene.Time.DeltaTime, 0));
    }
}
