using System.Numerics;

namespace Varnex.Platform.Tests;

/// <summary>
/// Long frames that keep a finer step's timing: chains of waits and tweens (each link started where the last ended)
/// run as many links in a minute as at that step, where long frames by themselves lose or gain a part of a frame at each link.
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
}
