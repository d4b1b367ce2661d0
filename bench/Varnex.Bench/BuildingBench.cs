using System.Diagnostics;
using System.Globalization;
using Varnex.Game;
using Varnex.Platform;

namespace Varnex.Bench;

/// <summary>
/// The whole building open and played, headless: both floors and the three upper areas bought, every zone of the four
/// groups open and stocked, customers ordering at every counter, and a collector that plays the player's part in the
/// money: every 20 s it rides by the floor buttons to the next floor and stands on its coin machine's pad, then on
/// each trash can's, until their coins are in (the player starts on the ground floor, or with --ride on floor 2).
/// Prints the mean, p50 and p99 of a 1/60 s tick, the bytes allocated per tick, and the share of the tick taken by
/// physics, routines and tweens, timed by markers the bench puts at the ends of those phases (components, routines
/// and tweens that run first or last in them).
/// </summary>
internal static class BuildingBench
{
    private const float Frame = 1f / 60f;

    public static int Run(string[] args)
    {
        float seconds = args.Contains("--quick") ? 60f : 300f;
        bool ride = args.Contains("--ride");
        Measure(30f, ride, out _);
        Measure(seconds, ride, out Result r);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "building, {0:F0} game-seconds, all four groups open, coins collected: mean {1:F2} us/tick, p50 {2:F2} us, p99 {3:F2} us, {4:F1} B/tick",
            seconds, r.Mean, r.P50, r.P99, r.Bytes));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "  shares of the tick: physics {0:P1}, routines {1:P1} (physics-step {2:P1}, frame {3:P1}), tweens {4:P1} (physics-clock {5:P1}, frame {6:P1}), frame callbacks {7:P1}, the rest {8:P1}",
            r.Share(Phase.Physics), r.Share(Phase.PhysicsRoutines) + r.Share(Phase.FrameRoutines), r.Share(Phase.PhysicsRoutines),
            r.Share(Phase.FrameRoutines), r.Share(Phase.PhysicsTweens) + r.Share(Phase.FrameTweens), r.Share(Phase.PhysicsTweens),
            r.Share(Phase.FrameTweens), r.Share(Phase.FrameCallbacks), r.Share(Phase.Rest)));
        return 0;
    }

    private sealed class Result
    {
        public double Mean, P50, P99, Bytes;
        public long[] Phases = new long[(int)Phase.Count];

        public double Share(Phase p)
        {
            long total = Phases.Sum();
            return total == 0 ? 0 : (double)Phases[(int)p] / total;
        }
    }

    private static void Measure(float seconds, bool ride, out Result result)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(ScoreManager.MoneyKey, 100);
        store.SetInt(RoofOpener.KeyPrefix + "1", 1);
        store.SetInt(RoofOpener.KeyPrefix + "2", 1);
        for (int i = 1; i <= 3; i++) store.SetInt(MachineOpener.KeyOf(i), 1);
        foreach (GroupRow row in ShopBalance.Groups)
        {
            foreach (ZoneRow zone in row.Zones)
            {
                store.SetInt(ProductionZoneMechanic.KeyPrefix + zone.Good, 1);
                store.SetInt(ProductionZoneMechanic.KeyPrefix + zone.Good + ProductionZoneMechanic.CountKeySuffix, 6);
            }
        }
        store.SetInt(ScoreManager.TutorialKey, 1);
        EngineServices services = EngineServices.ForTests(out _);
        services.Preferences = store;
        var scene = new Scene(ShopScene.Name, services, 7);
        // The markers that must run first in their phase are made before the shop, the others after it.
        var probe = new PhaseProbe();
        scene.CreateObject("Phase Probe").AddComponent(new PhaseHead { Probe = probe });
        scene.Tweens.Float(0f, 1f, 1e9f, probe.PhysicsTweensBegin).SetClock(TweenClock.Physics);
        scene.Tweens.Float(0f, 1f, 1e9f, probe.FrameTweensBegin);
        ShopScene.Build(scene);
        scene.CreateObject("Phase Probe Tail").AddComponent(new PhaseTail { Probe = probe });
        Shop shop = ShopScene.Of(scene)!;
        var collector = new Collector(shop);
        scene.Tick(Frame);
        if (ride) shop.Elevator!.Buttons[2].Click();
        while (scene.Time.Time < 20f)
        {
            scene.Tick(Frame);
            collector.Step();
        }

        int ticks = (int)(seconds / Frame);
        var samples = new double[ticks];
        long bytes = 0;
        probe.Reset();
        BenchMarks.Log.MeasureStart();
        for (int i = 0; i < ticks; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            probe.Mark(t0, Phase.Rest);
            scene.Tick(Frame);
            long t1 = Stopwatch.GetTimestamp();
            probe.Close(t1);
            samples[i] = (t1 - t0) * 1e6 / Stopwatch.Frequency;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            // Outside the measure: the collector plays the player's part.
            collector.Step();
        }
        BenchMarks.Log.MeasureStop();
        result = new Result
        {
            Mean = samples.Average(),
            Bytes = (double)bytes / ticks,
            Phases = [.. probe.Totals],
        };
        Array.Sort(samples);
        result.P50 = samples[ticks / 2];
        result.P99 = samples[(int)(ticks * 0.99)];
        int lying = 0, trash = 0;
        foreach (ShopFloor floor in shop.Floors) lying += floor.CoinMachine.coinList.Count;
        foreach (ShopGroup group in shop.Groups) trash += group.Trash.GetComponentInChildren<CoinMachine>(true)?.coinList.Count ?? 0;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "  floor {0} at the end, {1} rides, {2} coins collected; {3} coins lying by the coin machines and {4} by the trash cans, {5} objects",
            shop.Elevator!.Roofs.currentRoof, collector.Rides, collector.Coins, lying, trash, scene.AllObjects().Count()));
        scene.Unload();
    }

    private enum Phase
    {
        Rest,
        Physics,
        PhysicsRoutines,
        PhysicsTweens,
        FrameCallbacks,
        FrameRoutines,
        FrameTweens,
        Count,
    }

    /// <summary>Adds the time since the last marker to the phase that marker opened.</summary>
    private sealed class PhaseProbe
    {
        private long _last;
        private Phase _open = Phase.Rest;
        private bool _inTick;

        public long[] Totals { get; } = new long[(int)Phase.Count];

        public Action<float> PhysicsTweensBegin { get; }

        public Action<float> FrameTweensBegin { get; }

        public PhaseProbe()
        {
            PhysicsTweensBegin = _ => Mark(Stopwatch.GetTimestamp(), Phase.PhysicsTweens);
            FrameTweensBegin = _ => Mark(Stopwatch.GetTimestamp(), Phase.FrameTweens);
        }

        public void Reset() => Array.Clear(Totals);

        public void Mark(long now, Phase opens)
        {
            if (_inTick) Totals[(int)_open] += now - _last;
            _inTick = true;
            _last = now;
            _open = opens;
        }

        public void Close(long now)
        {
            Totals[(int)_open] += now - _last;
            _inTick = false;
        }
    }

    /// <summary>
    /// Made before the shop, so it runs first: in the physics-step callbacks (what the physics tweens of the step
    /// before have left), in the frame callbacks, and in the after-frame callbacks (the frame tweens end there); and
    /// its routine is the first to resume on each physics step, just after the physics world has stepped.
    /// </summary>
    private sealed class PhaseHead : Component
    {
        public PhaseProbe? Probe { get; set; }

        protected internal override void OnCreate() => StartRoutine(AfterPhysics());

        protected internal override void OnPhysicsStep() => Probe?.Mark(Stopwatch.GetTimestamp(), Phase.Rest);

        protected internal override void OnFrame() => Probe?.Mark(Stopwatch.GetTimestamp(), Phase.FrameCallbacks);

        protected internal override void OnAfterFrame() => Probe?.Mark(Stopwatch.GetTimestamp(), Phase.Rest);

        private IEnumerator<Wait> AfterPhysics()
        {
            while (true)
            {
                yield return Wait.PhysicsStep;
                Probe?.Mark(Stopwatch.GetTimestamp(), Phase.PhysicsRoutines);
            }
        }
    }

    /// <summary>Made after the shop, so it runs last in the physics-step and frame callbacks: the physics world and the frame routines come next.</summary>
    private sealed class PhaseTail : Component
    {
        public PhaseProbe? Probe { get; set; }

        protected internal override void OnPhysicsStep() => Probe?.Mark(Stopwatch.GetTimestamp(), Phase.Physics);

        protected internal override void OnFrame() => Probe?.Mark(Stopwatch.GetTimestamp(), Phase.FrameRoutines);
    }

    /// <summary>
    /// The player's part in the money, between ticks: every <see cref="Every"/> seconds a ride to the next floor by its
    /// button, then a stand on each coin pad of that floor (its coin machine's, then its trash cans') until the coins
    /// are in or <see cref="StandSeconds"/> pass.
    /// </summary>
    private sealed class Collector
    {
        private const float Every = 20f;
        private const float StandSeconds = 8f;
        private readonly Shop _shop;
        private readonly RoofManagers _roofs;
        private readonly List<(CoinMachine Coins, Transform Pad)>[] _pads;
        private float _next = Every;
        private int _pad = -1;
        private float _padSince;
        private bool _riding;

        public Collector(Shop shop)
        {
            _shop = shop;
            _roofs = shop.Elevator!.Roofs;
            _pads = new List<(CoinMachine, Transform)>[shop.Floors.Count];
            for (int f = 0; f < shop.Floors.Count; f++)
            {
                ShopFloor floor = shop.Floors[f];
                _pads[f] = [(floor.CoinMachine, floor.CoinMachine.Transform.Find("Collect Area")!)];
                foreach (ShopGroup group in floor.Groups)
                {
                    if (group.Trash.GetComponentInChildren<CoinMachine>(true) is { } trash) _pads[f].Add((trash, trash.Transform.Find("Collect Area")!));
                }
                foreach ((CoinMachine coins, _) in _pads[f]) coins.onMoneySent!.AddListener(_ => Coins++);
            }
        }

        public int Rides { get; private set; }

        public int Coins { get; private set; }

        public void Step()
        {
            float now = _shop.Scene.Time.Time;
            if (_riding)
            {
                if (_roofs.IsMoving) return;
                _riding = false;
                _pad = 0;
                StandOn(now);
                return;
            }
            if (_pad >= 0)
            {
                (CoinMachine coins, _) = _pads[_roofs.currentRoof][_pad];
                if ((coins.coinList.Count > 0 || coins.IsProducing) && now - _padSince < StandSeconds) return;
                _pad++;
                if (_pad < _pads[_roofs.currentRoof].Count) StandOn(now);
                else
                {
                    _pad = -1;
                    _next = now + Every;
                }
                return;
            }
            if (now < _next) return;
            int floor = (_roofs.currentRoof + 1) % _shop.Floors.Count;
            _riding = _shop.Elevator!.Buttons[floor].Click();
            if (_riding) Rides++;
            else _next = now + Every;
        }

        private void StandOn(float now)
        {
            _padSince = now;
            Transform pad = _pads[_roofs.currentRoof][_pad].Pad;
            _shop.Player.Root.Transform.Position = pad.Position;
        }
    }
}
