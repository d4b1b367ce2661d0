/*
 * Times physics stepping on scenes built in code, calling the physics world's step directly so
 * that the measured loops leave out the rest of the scene's frame. The entry point runs the
 * scenarios one after another, and each builds its own world, so no state passes between them.
 * Steady figures are per-step averages taken after untimed warm-up steps. Within the coin scenario
 * the phases share one pile and depend on their order: it settles, is measured at rest, then is
 * measured while kept awake.
 */
using System.Diagnostics;
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Bench;

/// <summary>Physics step cost and allocation: resting coins, settling coins, characters among triggers, raw Jitter floor.</summary>
public static class PhysicsBench
{
    /// <summary>
    /// Results are only printed, never compared with a limit, so a slow run still returns 0.
    /// </summary>
    public static int Run(string[] args)
    {
        _ = args;
        Coins(300);
        Triggers(50, 500);
        JitterFloor();
        return 0;
    }

    private static Scene CoinScene(int count, out List<Rigidbody> bodies)
    {
        var scene = new Scene("bench");
        // Centred at -0.5 and 1 thick, so the floor's top face is at y = 0.
        scene.CreateObject("floor", new Vector3(0, -0.5f, 0)).AddComponent(new BoxCollider { Size = new Vector3(60, 1, 60) });
        bodies = [];
        for (int i = 0; i < count; i++)
        {
            // Twenty coins to a row, 0.6 apart and 0.3 wide, so neighbours start clear of each
            // other: coin 45 is in column 5, row 2, at x = -3, z = -3.3.
            SceneObject c = scene.CreateObject("coin", new Vector3(((i % 20) * 0.6f) - 6f, 0.3f + ((i % 7) * 0.05f), ((i / 20) * 0.6f) - 4.5f));
            // Tilt and heading come from the index, not from random numbers, so each run drops the
            // same pile.
            c.Transform.EulerAngles = new Vector3(i * 7 % 20, i * 37 % 360, 0);
            c.AddComponent(new BoxCollider { Size = new Vector3(0.3f, 0.06f, 0.3f) });
            bodies.Add(c.AddComponent<Rigidbody>());
        }
        return scene;
    }

    /// <summary>
    /// The count must be at least 1, because the nudge loop takes an index modulo it.
    /// </summary>
    private static void Coins(int count)
    {
        Scene scene = CoinScene(count, out List<Rigidbody> bodies);
        PhysicsWorld physics = scene.Physics;
        const float Dt = 0.02f;
        scene.Tick(0f);

        // Settling: every coin awake, falling and touching the floor.
        var sw = Stopwatch.StartNew();
        int settleSteps = 0;
        // A pile that never sleeps stops at 1000 steps, which is 20 s of simulated time.
        while (settleSteps < 1000)
        {
            physics.Step(Dt);
            settleSteps++;
            if (AllAsleep(bodies)) break;
        }
        sw.Stop();
        Console.WriteLine($"coins={count} settle: {settleSteps} steps until all asleep, {sw.Elapsed.TotalMicroseconds / settleSteps:F1} us/step average");

        // Long enough for tiered compilation to reach optimised code.
        for (int i = 0; i < 30000; i++) physics.Step(Dt);
        const int N = 20000;
        // This counter covers the calling thread alone; allocations on other threads would not
        // show.
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (int i = 0; i < N; i++) physics.Step(Dt);
        sw.Stop();
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        Console.WriteLine($"coins={count} resting: {sw.Elapsed.TotalMicroseconds / N:F2} us/step, {(a1 - a0) / (double)N:F1} B/step, asleep={AllAsleep(bodies)}");

        // Awake but resting: a nudge every step keeps Jitter stepping the whole pile.
        for (int i = 0; i < 20; i++) { bodies[i % count].WakeUp(); physics.Step(Dt); }
        const int M = 500;
        a0 = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (int i = 0; i < M; i++)
        {
            // All bodies are woken before each step, since one left alone could fall asleep and
            // make the step cheaper; the wake calls are part of the timed cost.
            foreach (Rigidbody rb in bodies) rb.WakeUp();
            physics.Step(Dt);
        }
        sw.Stop();
        a1 = GC.GetAllocatedBytesForCurrentThread();
        Console.WriteLine($"coins={count} awake on the floor: {sw.Elapsed.TotalMicroseconds / M:F1} us/step, {(a1 - a0) / (double)M:F1} B/step");
    }

    private static bool AllAsleep(List<Rigidbody> bodies)
    {
        foreach (Rigidbody rb in bodies)
        {
            if (!rb.IsSleeping) return false;
        }
        return true;
    }

    private sealed class Counter : Component
    {
        public int Count;

        protected internal override void OnTriggerEntered(Collider other) => Count++;
    }

    private static void Triggers(int characters, int zones)
    {
        var scene = new Scene("bench");
        // The fixed seed repeats the layout, provided the draws keep their order: zones first,
        // then walkers.
        var rnd = new SceneRandom(7);
        for (int i = 0; i < zones; i++)
        {
            SceneObject z = scene.CreateObject("zone", new Vector3(rnd.Range(-50f, 50f), 0.5f, rnd.Range(-50f, 50f)));
            z.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2, 1, 2) });
        }
        var bodies = new List<CharacterBody>();
        Counter counter = scene.CreateObject("counter").AddComponent<Counter>();
        for (int i = 0; i < characters; i++)
        {
            SceneObject c = scene.CreateObject("walker", new Vector3(rnd.Range(-50f, 50f), 1f, rnd.Range(-50f, 50f)));
            bodies.Add(c.AddComponent(new CharacterBody { DetectCollisions = false }));
        }
        scene.Tick(0f);
        const int N = 5000;
        long a0 = 0;
        var sw = new Stopwatch();
        for (int s = 0; s < N + 20000; s++)
        {
            // Warm-up and measurement share one loop so the walkers' motion continues unbroken;
            // the last 5000 of 25000 steps are timed.
            if (s == 20000) { a0 = GC.GetAllocatedBytesForCurrentThread(); sw.Start(); }
            float t = s * 0.02f;
            for (int i = 0; i < bodies.Count; i++)
            {
                // Adding the index gives each walker its own phase. The requested x moves sum to a
                // swing of about 4 units either way (0.08 / 0.02), so walkers keep moving without
                // drifting off.
                bodies[i].Move(new Vector3(MathF.Cos(t + i) * 0.08f, 0, MathF.Sin((t * 0.7f) + i) * 0.08f));
            }
            scene.Physics.Step(0.02f);
        }
        sw.Stop();
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        Console.WriteLine($"triggers: {characters} moving characters, {zones} trigger zones: {sw.Elapsed.TotalMicroseconds / N:F2} us/step (moves included), {(a1 - a0) / (double)N:F1} B/step, pairs now {scene.Physics.ActiveTriggerPairs}");
        _ = counter;
    }

    private static void JitterFloor()
    {
        var world = new Jitter2.World();
        // Passing false keeps the step single-threaded.
        for (int i = 0; i < 20000; i++) world.Step(0.02f, false);
        const int N = 5000;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < N; i++) world.Step(0.02f, false);
        sw.Stop();
        Console.WriteLine($"reference: an empty Jitter2 world costs {sw.Elapsed.TotalMicroseconds / N:F2} us/step (why the world skips Jitter when every body sleeps)");
    }
}
