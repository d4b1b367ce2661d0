using System.Numerics;

namespace Varnex.Platform.Tests;

/// <summary>
/// Long frames that keep a finer step's timing: chains of waits and tweens (each link started where the last ended)
/// run as many links in a minute as at that step, where long frames by themselves lose or gain a part of a frame at each
/// link; and a small shop of walks, trigger beats, timers, tween chains and end-of-frame loops does what it does at that
/// step, at the same moments and in the same order.
/// </summary>
public class TimingStepTests
{
    private sealed class Chains : Component
    {
        public int Waits;
        public int Delays;
        public int Visits;
        private Action? _delay;
        private Action? _walked;
        private Action? _paid;

        protected internal override void OnStart()
        {
            StartRoutine(Loop());
            Delay();
            Walk();
        }

        // A routine looping on a wait that is no whole number of long frames.
        private IEnumerator<Wait> Loop()
        {
            while (true)
            {
                Waits++;
                yield return Wait.Seconds(0.25f);
            }
        }

        // A delayed call that arms the next one.
        private void Delay()
        {
            Delays++;
            Scene.Tweens.Delay(0.35f, _delay ??= Delay);
        }

        // A walk on the physics clock whose end starts a frame-clock wait, whose end starts the walk again.
        private void Walk() =>
            Scene.Tweens.Move(Transform, Transform.Position + Vector3.UnitX, 0.3f).SetClock(TweenClock.Physics).OnComplete(_walked ??= Walked);

        private void Walked() => Scene.Tweens.Delay(0.65f, _paid ??= Paid);

        private void Paid()
        {
            Visits++;
            Walk();
        }
    }

    private static Chains RunFor(float frame, float timingStep, float seconds = 60f)
    {
        var t = new TestScene();
        t.Scene.Tick(1f / 60f);
        Chains chains = t.Scene.CreateObject("Chains").AddComponent<Chains>();
        t.Scene.Time.TimingStep = timingStep;
        // Every physics step of a long frame runs, as in catching up.
        t.Scene.Time.MaxPhysicsStepsPerFrame = 16;
        int frames = (int)Math.Round(seconds / frame);
        for (int i = 0; i < frames; i++) t.Scene.Tick(frame);
        return chains;
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.1f)]
    [InlineData(0.2f)]
    public void Chains_of_waits_and_tweens_run_as_at_the_timing_step(float frame)
    {
        Chains fine = RunFor(1f / 60f, 0f);
        Chains coarse = RunFor(frame, 1f / 60f);

        Assert.InRange(coarse.Waits, fine.Waits - 1, fine.Waits + 1);
        Assert.InRange(coarse.Delays, fine.Delays - 1, fine.Delays + 1);
        Assert.InRange(coarse.Visits, fine.Visits - 1, fine.Visits + 1);
    }

    [Fact]
    public void Without_a_timing_step_long_frames_lose_time_at_each_link()
    {
        Chains fine = RunFor(1f / 60f, 0f);
        Chains coarse = RunFor(0.2f, 0f);

        Assert.True(coarse.Waits < fine.Waits - 10, $"{coarse.Waits} waits at 0.2 s, {fine.Waits} at 1/60 s");
        Assert.True(coarse.Delays < fine.Delays - 10, $"{coarse.Delays} delays at 0.2 s, {fine.Delays} at 1/60 s");
    }

    [Fact]
    public void Frames_of_the_timing_step_itself_are_left_as_they_are()
    {
        Chains plain = RunFor(1f / 60f, 0f, 20f);
        Chains timed = RunFor(1f / 60f, 1f / 60f, 20f);

        Assert.Equal((plain.Waits, plain.Delays, plain.Visits), (timed.Waits, timed.Delays, timed.Visits));
    }

    // ---- a small shop's worth of timing, logged ----

    private sealed class Journal
    {
        public readonly List<string> Lines = [];
        public Scene? Scene;

        public void Note(string what) => Lines.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Scene!.Time.TimeExact:F3} {what}"));
    }

    // Walks between two ends through a gate, checks its arrival each physics step as the bots do, rests a moment at each end.
    private sealed class Courier(Journal journal) : Component
    {
        private static readonly Vector3 _west = new(-4, 0, 0), _east = new(4, 0, 0);
        private bool _eastward = true;

        protected internal override void OnStart() => StartRoutine(Walk());

        private IEnumerator<Wait> Walk()
        {
            NavigationAgent agent = GetComponent<NavigationAgent>()!;
            while (true)
            {
                Vector3 to = _eastward ? _east : _west;
                agent.SetDestination(to);
                while (Vector3.Distance(Transform.Position, to) > 0.5f) yield return Wait.PhysicsStep;
                journal.Note(_eastward ? "east" : "west");
                _eastward = !_eastward;
                yield return Wait.Seconds(0.3f);
            }
        }
    }

    // The gate beats while the courier is inside, as a machine serves a bot standing in its gauge.
    private sealed class Gate(Journal journal) : Component
    {
        private Routine? _beat;

        protected internal override void OnTriggerEntered(Collider other)
        {
            journal.Note("enter");
            _beat = StartRoutine(Beat());
        }

        protected internal override void OnTriggerExited(Collider other)
        {
            journal.Note("exit");
            StopRoutine(_beat);
        }

        private IEnumerator<Wait> Beat()
        {
            while (true)
            {
                yield return Wait.Seconds(0.15f);
                journal.Note("beat");
            }
        }
    }

    // A frame timer, as a teacher's production.
    [FrameTimer]
    private sealed class Desk(Journal journal) : Component
    {
        private float _timer;

        protected internal override void OnFrame()
        {
            _timer += Scene.Time.DeltaTime;
            if (_timer < 0.7f) return;
            _timer = 0f;
            journal.Note("desk");
        }
    }

    // A loader's chain: a delayed call, a short wait, a delayed tween with a start callback, a landing a carrier's
    // steps look for, and a loop that runs at the end of every frame.
    private sealed class Loader(Journal journal) : Component
    {
        private bool _landed;
        private int _frames;
        private Action? _delayed;

        protected internal override void OnStart()
        {
            Chain();
            StartRoutine(Carrier());
            StartRoutine(Frames());
        }

        private void Chain() => Scene.Tweens.Delay(0.3f, _delayed ??= () => StartRoutine(Short()));

        private IEnumerator<Wait> Short()
        {
            journal.Note("delay");
            yield return Wait.Seconds(0.05f);
            journal.Note("short");
            Scene.Tweens.Jump(Transform, Transform.Position + Vector3.UnitZ, 1f, 1, 0.12f)
                .SetDelay(0.1f)
                .OnStart(() => journal.Note("start"))
                .OnComplete(() =>
                {
                    journal.Note("landed");
                    _landed = true;
                    Chain();
                });
        }

        private IEnumerator<Wait> Carrier()
        {
            while (true)
            {
                yield return Wait.Seconds(0.25f);
                if (!_landed) continue;
                _landed = false;
                journal.Note("took");
            }
        }

        private IEnumerator<Wait> Frames()
        {
            while (true)
            {
                if (++_frames % 45 == 0) journal.Note("frames " + _frames);
                yield return Wait.EndOfFrame;
            }
        }
    }

    private static List<string> ShopFor(float frame, float seconds)
    {
        var scene = new Scene("t");
        var journal = new Journal { Scene = scene };
        scene.CreateObject("floor", new Vector3(0, -0.5f, 0)).AddComponent(new BoxCollider { Size = new Vector3(20, 1, 20) });
        scene.Navigation.Build(0f, new Vector3(-10, 0, -10), new Vector3(10, 0, 10));
        SceneObject gate = scene.CreateObject("gate", new Vector3(0.3f, 0, 0));
        gate.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(1.5f, 2, 2) });
        gate.AddComponent(new Gate(journal));
        SceneObject courier = scene.CreateObject("courier", new Vector3(-4, 0, 0));
        courier.AddComponent(new SphereCollider { Radius = 0.25f });
        courier.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        courier.AddComponent(new NavigationAgent { Speed = 3.1f });
        courier.AddComponent(new Courier(journal));
        scene.CreateObject("desk").AddComponent(new Desk(journal));
        scene.CreateObject("loader", new Vector3(0, 0, 5)).AddComponent(new Loader(journal));
        scene.Time.TimingStep = 1f / 60f;
        scene.Time.MaxPhysicsStepsPerFrame = (int)Math.Ceiling(frame / scene.Time.PhysicsStep) + 1;
        int frames = (int)Math.Round(seconds / frame);
        for (int i = 0; i < frames; i++) scene.Tick(frame);
        return journal.Lines;
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void A_shop_of_walks_beats_timers_and_tween_chains_does_the_same_things_at_the_same_moments_as_at_the_timing_step(float frame)
    {
        List<string> fine = ShopFor(1f / 60f, 30f);
        List<string> coarse = ShopFor(frame, 30f);

        foreach (string what in new[] { "east", "west", "enter", "exit", "beat", "desk", "delay", "short", "start", "landed", "took", "frames" })
            Assert.Contains(fine, l => l.Split(' ')[1] == what);
        Assert.Equal(fine, coarse);
    }
}
