using System.Diagnostics;
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Bench;

/// <summary>
/// A synthetic headless scene the size of a busy shop: 2,000 objects, 500 running tweens, 200 routines,
/// 300 rigid bodies (half resting, half falling and dropped again), 60 trigger volumes with 10 movers
/// crossing them. Reports the median tick, bytes allocated per tick in steady state, and how the trigger
/// cost grows when the triggers and movers double.
/// </summary>
internal static class SceneBench
{
    private const float Frame = 1f / 60f;
    private const int Ticks = 1000;

    public static int Run(string[] args)
    {
        int bodies = args.Length > 1 && int.TryParse(args[1], out int b) ? b : 300;
        Scene scene = Build(triggers: 60, movers: 10, bodies: bodies, withRest: true);
        for (int i = 0; i < 600; i++) scene.Tick(Frame); // let JIT and pools settle, bodies come to rest

        var samples = new double[Ticks];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Ticks; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            scene.Tick(Frame);
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(samples);
        Console.WriteLine($"objects {Count(scene)}, tweens {scene.Tweens.ActiveCount}, routines {scene.Routines.RunningCount}");
        Console.WriteLine($"tick: median {samples[Ticks / 2]:F3} ms, p90 {samples[Ticks * 9 / 10]:F3} ms, max {samples[^1]:F3} ms");
        Console.WriteLine($"allocated: {bytes} bytes over {Ticks} ticks ({(double)bytes / Ticks:F1} bytes/tick)");

        Console.WriteLine("trigger cost (triggers and movers only, per tick):");
        double baseline = 0;
        foreach (int k in new[] { 1, 2, 4 })
        {
            double ms = TriggerOnly(60 * k, 10 * k);
            if (k == 1) baseline = ms;
            Console.WriteLine($"  {60 * k} triggers, {10 * k} movers: median {ms * 1000:F1} µs ({ms / baseline:F2}x)");
        }
        return 0;
    }

    private static double TriggerOnly(int triggers, int movers)
    {
        Scene scene = Build(triggers, movers, bodies: 0, withRest: false);
        for (int i = 0; i < 300; i++) scene.Tick(Frame);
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
        var scene = new Scene("bench", new EngineServices(), seed: 7);
        SceneObject floor = scene.CreateObject("Floor", new Vector3(0, -0.5f, 0));
        floor.AddComponent(new BoxCollider { Size = new Vector3(400, 1, 400) });

        // Trigger volumes laid out in a row of lanes; movers walk back and forth across them.
        int lanes = Math.Max(1, movers);
        for (int i = 0; i < triggers; i++)
        {
            int lane = i % lanes;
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
            m.AddComponent(new Shuttle { Speed = 6f + i * 0.1f, From = -24f, To = 24f });
        }
        if (!withRest) return scene;

        // Rigid coins: half rest on the floor, half fall from a height and are dropped again when they settle.
        SceneObject coins = scene.CreateObject("Coins");
        for (int i = 0; i < bodies; i++)
        {
            bool falling = i % 2 == 1;
            float x = 60f + (i % 20) * 0.6f;
            float z = (i / 20) * 0.6f;
            SceneObject c = scene.CreateObject($"Coin{i}", new Vector3(x, falling ? 3f + (i % 7) : 0.05f, z), coins.Transform);
            c.AddComponent(new BoxCollider { Size = new Vector3(0.3f, 0.1f, 0.3f) });
            c.AddComponent(new Rigidbody { Mass = 0.1f });
            if (falling) c.AddComponent<Redropper>();
        }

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
            r.AddComponent(new Ticker { Interval = 0.1f + (i % 10) * 0.05f });
        }

        // The rest of the 2,000: plain objects in a hierarchy, a quarter with a frame callback.
        int have = 1 + triggers + movers + 1 + bodies + 1 + 500 + 200;
        SceneObject filler = scene.CreateObject("Filler");
        have++;
        Transform parent = filler.Transform;
        for (int i = 0; have < 2000; i++, have++)
        {
            SceneObject f = scene.CreateObject($"Filler{i}", new Vector3(i % 30, 0, -40 - i / 30), i % 10 == 0 ? filler.Transform : parent);
            if (i % 4 == 0) f.AddComponent<Spinner>();
            parent = f.Transform;
            if (i % 10 == 9) parent = filler.Transform;
        }
        return scene;
    }

    private sealed class TriggerCounter : Component
    {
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
            if (p.X > To) { p.X = To; _dir = -1f; }
            if (p.X < From) { p.X = From; _dir = 1f; }
            Transform.Position = p;
        }
    }

    private sealed class Redropper : Component
    {
        private Rigidbody? _body;
        private Vector3 _home;

        protected internal override void OnStart()
        {
            _body = GetComponent<Rigidbody>();
            _home = Transform.Position;
        }

        protected internal override void OnFrame()
        {
            if (_body is { IsSleeping: true } b && Scene.Random.Value < 0.02f)
            {
                Transform.Position = _home;
                b.WakeUp();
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
                Count++;
                yield return Wait.Seconds(Interval);
            }
        }
    }

    private sealed class Spinner : Component
    {
        protected internal override void OnFrame() => Transform.Rotate(new Vector3(0, 90f * Scene.Time.DeltaTime, 0));
    }
}
