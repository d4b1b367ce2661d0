/*
 * Checks the tween engine of a scene: easing curves, clocks, delays and loops, the lifetime of
 * tweens and their pooled objects, and the values written to transforms and callbacks. The tests
 * create tweens through scene.Tweens, advance time only by ticking the scene, and then read the
 * result. TweenTestKit supplies the scene, the fixed frame length and the comparisons with
 * tolerance. Plain Assert.Equal on a float or vector is used where a tween must land exactly on
 * its end value, and Near or a precision where a value is read on the way. Each test owns its
 * scene, so engine counters such as ActiveCount start fresh.
 */
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Platform.Tests;

/// <summary>
/// Shared helpers that keep time deterministic: nothing here reads a real clock, and a test
/// advances only by the ticks it asks for.
/// </summary>
internal static class TweenTestKit
{
    /// <summary>
    /// Length of one tick in seconds. Run has the same rate written as 60, so the two must change
    /// together.
    /// </summary>
    public const float Frame = 1f / 60f;

    /// <summary>
    /// Hands out the log so that a test can assert that nothing was logged, or find an expected
    /// message. The seed only needs choosing where random motion is compared, as in the shake
    /// tests.
    /// </summary>
    public static Scene NewScene(out LogCapture log, int seed = 1) => new("tweens", EngineServices.ForTests(out log), seed);

    /// <summary>
    /// Converts seconds to whole ticks, so 0.25 s is 15 ticks. Spans that are not a multiple of
    /// 1/60 s are rounded to the nearest tick.
    /// </summary>
    public static void Run(Scene scene, float seconds)
    {
        // Rounding matters because a product such as 1.65 * 60 may come out just under 99, and a
        // bare cast would then lose a tick.
        int ticks = (int)MathF.Round(seconds * 60f);
        for (int i = 0; i < ticks; i++) scene.Tick(Frame);
    }

    /// <summary>
    /// Yaw in degrees. The rotation tests expect readings such as 265 and 355, so near zero a tiny
    /// error can show up as almost 360.
    /// </summary>
    public static float Yaw(Transform t) => t.EulerAngles.Y;

    /// <summary>
    /// Compares by distance, so the tolerance covers the whole vector and not each component on its
    /// own.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares by the angle between the two rotations in degrees rather than by components, and
    /// reports that angle on failure.
    /// </summary>
    public static void Near(Quaternion expected, Quaternion actual, float degrees = 0.05f) =>
        Assert.True(MathX.Angle(expected, actual) <= degrees, $"expected {expected}, got {actual} ({MathX.Angle(expected, actual)} degrees apart)");
}

/// <summary>
/// Tests the curves directly through Easing.Evaluate, then how a tween picks its curve.
/// </summary>
public class TweenEaseTests
{
    /// <summary>
    /// Lists the enum at run time, so an ease added later is tested at both ends without touching
    /// this class.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (Ease e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void every_ease_is_exact_at_both_ends(Ease ease)
    {
        // There is no tolerance here on purpose: an ease that ended at 0.9999 would leave tweens
        // short of their target.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    /// <summary>
    /// Samples each curve at a point that tells it from its neighbours, to five decimals. Most
    /// in-out curves are the in curve at half size in their first half: InCubic at 0.5 is 0.125, so
    /// InOutCubic at 0.25 is 0.0625. InOutBack and InOutElastic do not follow this halving;
    /// InOutBack gives -0.0996818 at 0.25, not half of -0.0876975. Back and elastic values may
    /// leave the range 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.75f, 0.96875f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.25f, 0.015625f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.InCirc, 0.5f, 0.1339746f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.InOutCirc, 0.25f, 0.0669873f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.0996818f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InOutElastic, 0.75f, 0.9880306f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.8f, 0.94f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    public void eases_follow_the_standard_formulas(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    /// <summary>
    /// At half time the default OutQuad gives 0.75, hence 7.5 of 10, and the custom cube gives
    /// 0.125, hence 1.25. SetEase therefore accepts a function as well as an enum value.
    /// </summary>
    [Fact]
    public void tweens_default_to_out_quad_and_take_a_custom_curve()
    {
        Scene scene = TweenTestKit.NewScene(out _);
        float plain = 0f, custom = 0f;
        scene.Tweens.Float(0f, 10f, 1f, v => plain = v);
        scene.Tweens.Float(0f, 10f, 1f, v => custom = v).SetEase(t => t * t * t);
        TweenTestKit.Run(scene, 0.5f);
        Assert.Equal(7.5f, plain, 3);
        Assert.Equal(1.25f, custom, 3);
    }
}

/// <summary>
/// Tests what moves a tween through time: delay, loops, clock, time scale and pause.
/// </summary>
public class TweenTimingTests
{
    /// <summary>
    /// Sixty float additions of 1/60 need not sum to exactly 1, and start plus difference need not
    /// give exactly the target. The tween must still finish on the last tick and write the end
    /// value itself, so these comparisons are exact. The physics clock has to arrive in the same
    /// sixty frames although it advances in steps of another length.
    /// </summary>
    [Theory]
    [InlineData(TweenClock.Frame)]
    [InlineData(TweenClock.Physics)]
    public void a_one_second_tween_lands_exactly_on_its_target_after_sixty_frames(TweenClock clock)
    {
        Scene scene = TweenTestKit.NewScene(out _);
        SceneObject obj = scene.CreateObject("box", new Vector3(0.1f, 0.2f, 0.3f));
        var to = new Vector3(1.3f, -2.7f, 0.7f);
        float value = 0f;
        int completed = 0;
        scene.Tweens.Move(obj.Transform, to, 1f).SetClock(clock).OnComplete(() => completed++);
        scene.Tweens.Float(0.1f, 0.7f, 1f, v => value = v).SetClock(clock).SetEase(Ease.InOutElastic);
        for (int i = 0; i < 60; i++) scene.Tick(TweenTestKit.Frame);
        Assert.Equal(to, obj.Transform.Position);
        Assert.Equal(0.7f, value);
        Assert.Equal(1, completed);
        Assert.Equal(0, scene.Tweens.ActiveCount);
    }

    /// <summary>
    /// The delay is 0.5 s, or 30 ticks. The object is moved to x = 2 after tick 29, so when the
    /// tween starts on tick 30 it runs from 2 to 10 and is at 6 half a second later.
    /// </summary>
    [Fact]
    public void the_start_delay_holds_the_tween_and_on_start_fires_once_after_it()
    {
        Scene scene = TweenTestKit.NewScene(out _);
        SceneObject obj = scene.CreateObject("box");
        int starts = 0, completes = 0;
        Tween tw = scene.Tweens.Move(obj.Transform, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f)
            .OnStart(() => starts++).OnComplete(() => completes++);
        for (int i = 0; i < 29; i++) scene.Tick(TweenTestKit.Frame);
        Assert.Equal(0, starts);
        // Start values are read when the delay ends, not when the tween was made.
        obj.Transform.Position = new Vector3(2, 0, 0);
        scene.Tick(TweenTestKit.Frame);
        Assert.Equal(1, starts);
        TweenTestKit.Run(scene, 0.5f);
        TweenTestKit.Near(new Vector3(6, 0, 0), obj.Transform.Position);
        // Elapsed leaves out the delay: a full second has passed since creation, but only half of
        // it counts.
        Assert.Equal(0.5f, tw.Elapsed, 3);
        TweenTestKit.Run(scene, 0.5f);
        Assert.Equal(1, starts);
        Assert.Equal(1, completes);
        Assert.Equal(new Vector3(10, 0, 0), obj.Transform.Position);
    }

    /// <summary>
    /// Each case gives the loop count, a probe time, the value there and the final value. At 1.25 s
    /// Restart is at 0.25 again, Yoyo is coming back at 0.75, and Incremental continues from 1 to
    /// 1.25. An even number of Yoyo loops ends at the start value, an odd number at the target.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, 1.25f, 0.25f, 1f)]
    [InlineData(LoopType.Yoyo, 2, 1.25f, 0.75f, 0f)]
    [InlineData(LoopType.Yoyo, 3, 2.25f, 0.25f, 1f)]
    [InlineData(LoopType.Incremental, 2, 1.25f, 1.25f, 2f)]
    public void loops_play_again_and_complete_after_the_last(LoopType type, int loops, float probeAt, float probeValue, float endValue)
    {
        Scene scene = TweenTestKit.NewScene(out _);
        float value = -1f;
        int completes = 0;
        Tween tw = scene.Tweens.Float(0f, 1f, 1f, v => value = v).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnComplete(() => completes++);
        TweenTestKit.Run(scene, probeAt);
        Assert.Equal(probeValue, value, 3);
        // One pass takes 1 s, so the whole seconds of the probe time equal the finished loops.
        Assert.Equal((int)probeAt, tw.CompletedLoops);
        // Runs to 0.1 s before the end, to prove that OnComplete waits for the last loop and does
        // not fire after each one.
        TweenTestKit.Run(scene, loops - probeAt - 0.1f);
        Assert.Equal(0, completes);
        TweenTestKit.Run(scene, 0.1f);
        Assert.Equal(1, completes);
        Assert.Equal(endValue, value);
        Assert.False(tw.IsActive);
    }

    /// <summary>
    /// A loop count of -1 repeats without end. A minute holds 120 passes of 0.5 s; the range below
    /// 120 leaves room for rounding over 3600 ticks.
    /// </summary>
    [Fact]
    public void endless_loops_never_complete()
    {
        Scene scene = TweenTestKit.NewScene(out _);
        int completes = 0;
        Tween tw = scene.Tweens.Float(0f, 1f, 0.5f, _ => { }).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completes++);
        TweenTestKit.Run(scene, 60f);
        Assert.True(tw.IsActive);
        Assert.Equal(0, completes);
        Assert.InRange(tw.CompletedLoops, 118, 120);
    }

    /// <summary>
    /// A physics step is 0.02 s, longer than the 0.0167 s frame. The first tick therefore runs no
    /// step and the value stays 0; after the second, 0.0333 s have built up, enough for one step,
    /// and a linear one-second tween reads 0.02.
    /// </summary>
    [Fact]
    public void physics_clock_tweens_advance_by_whole_steps_inside_the_physics_step()
    {
        Scene scene = TweenTestKit.NewScene(out _);
        float value = 0f;
        bool inStep = false;
        // The flag is sampled inside OnUpdate, because after the tick the physics step is already
        // over.
        scene.Tweens.Float(0f, 1f, 1f, v => value = v).SetEase(Ease.Linear).SetClock(TweenClock.Physics)
            .OnUpdate(() => inStep = scene.Time.InPhysicsStep);
        scene.Tick(TweenTestKit.Frame);
        Assert.Equal(0f, value);
        scene.Tick(TweenTestKit.Frame);
        Assert.Equal(0.02f, value, 5);
        Assert.True(inStep);
    }

    /// <summary>
    /// Float tweens follow the scene's time scale unless told otherwise, while Delay ignores it
    /// unless ignoreTimeScale is false.
    /// </summary>
    [Fact]
    public void time_scale_slows_scaled_tweens_but_not_unscaled_ones_or_delayed_calls()
    {
        Scene scene = TweenTestKit.NewScene(out _);
        float scaled = 0f, unscaled = 0f;
        bool fired = false, scaledCallFired = false;
        scene.Tweens.Float(0f, 1f, 1f, v => scaled = v).SetEase(Ease.Linear);
        scene.Tweens.Float(0f, 1f, 1f, v => unscaled = v).SetEase(Ease.Linear).SetIgnoreTimeScale();
        scene.Tweens.Delay(0.5f, () => fired = true);
        scene.Tweens.Delay(0.5f, () => scaledCallFired = true, ignoreTimeScale: false);
        // Set after the tweens were made, so the scale must act on tweens already running. Half a
        // second at half speed brings the scaled tween to 0.25.
        scene.Time.TimeScale = 0.5f;
        TweenTestKit.Run(scene, 0.5f);
        Assert.Equal(0.25f, scaled, 3);
        Assert.Equal(0.5f, unscaled, 3);
        // At scale 0 the scaled tween freezes at 0.25 and the scaled call stays at 0.25 s of its
        // 0.5 s, while the unscaled tween goes on to its end.
        scene.Time.TimeScale = 0f;
        TweenTestKit.Run(scene, 0.5f);
        Assert.Equal(0.25f, scaled, 3);
        Assert.Equal(1f, unscaled);
        Assert.True(fired);
        Assert.False(scaledCallFired);
    }

    /// <summary>
    /// Time spent paused is not caught up: 0.25 s before the pause and 0.25 s after Play give 0.5,
    /// although a full second has passed.
    /// </summary>
    [Fact]
    public void pause_holds_a_tween_until_play()
    {
        Scene scene = TweenTestKit.NewScene(out _);
        float value = 0f;
        Tween tw = scene.Tweens.Float(0f, 1f, 1f, v => value = v).SetEase(Ease.Linear);
        TweenTestKit.Run(scene, 0.25f);
        tw.Pause();
        Assert.False(tw.IsPlaying);
        TweenTestKit.Run(scene, 0.5f);
        Assert.Equal(0.25f, value, 3);
        tw.Play();
        TweenTestKit.Run(scene, 0.25f);
        Assert.Equal(0.5f, value, 3);
        Assert.True(tw.IsPlaying);
    }
}

/// <summary>
/// Tests how tweens end, what happens when their object goes away, and the reuse of pooled tween
/// objects.
/// </summary>
public class TweenLifetimeTests
{
    /// <summary>
    /// Both ways of ending fire OnKill once, but only Complete writes the end value and fires
    /// OnComplete.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void kill_leaves_the_target_where_it_is_and_complete_jumps_to_the_end(bool complete)
    {
        Scene scene = TweenTestKit.NewScene(out _);
        SceneObject obj = scene.CreateObject("box");
        int completes = 0, kills = 0;
        Tween tw = scene.Tweens.Move(obj.Transform, new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear)
            .OnComplete(() => completes++).OnKill(() => kills++);
        TweenTestKit.Run(scene, 0.5f);
        if (complete) tw.Complete();
        else tw.Kill();
        Assert.False(tw.IsActive);
        Assert.Equal(1, kills);
        Assert.Equal(complete ? 1 : 0, completes);
        TweenTestKit.Near(complete ? new Vector3(4, 0, 0) : new Vector3(2, 0, 0), obj.Transform.Position);
        // Runs past the natural end to show that an ended tween writes nothing more and does not
        // complete a second time.
        TweenTestKit.Run(scene, 1f);
        TweenTestKit.Near(complete ? new Vector3(4, 0, 0) : new Vector3(2, 0, 0), obj.Transform.Position);
        Assert.Equal(complete ? 1 : 0, completes);
    }

    /// <summary>
    /// A move is bound to its object by its transform, a delayed call only through SetTarget.
    /// Disabling a parent counts as well, since the child is then inactive in the hierarchy.
    /// </summary>
    [Theory]
    [InlineData("disable")]
    [InlineData("disable parent")]
    [InlineData("destroy")]
    public void tweens_and_delayed_calls_bound_to_an_object_are_dropped_when_it_goes(string how)
    {
        Scene scene = TweenTestKit.NewScene(out LogCapture log);
        SceneObject parent = scene.CreateObject("parent");
        SceneObject obj = scene.CreateObject("box", parent.Transform);
        SceneObject other = scene.CreateObject("other");
        int completes = 0;
        bool called = false;
        Tween move = scene.Tweens.Move(obj.Transform, new Vector3(4, 0, 0), 1f).OnComplete(() => completes++);
        Tween call = scene.Tweens.Delay(0.5f, () => called = true).SetTarget(obj);
        Tween unrelated = scene.Tweens.Move(other.Transform, Vector3.One, 1f);
        TweenTestKit.Run(scene, 0.25f);
        Assert.True(scene.Tweens.IsTweening(obj));
        // Remembers where the object had got to, because a dropped tween must leave it there and
        // not jump to the end.
        Vector3 at = obj.Transform.Position;
        switch (how)
        {
            case "disable": obj.SetActive(false); break;
            case "disable parent": parent.SetActive(false); break;
            default: scene.Destroy(obj); break;
        }
        TweenTestKit.Run(scene, 1f);
        // Reading these references is valid only because no tween was created since; a new one
        // could take over the same pooled object.
        Assert.False(move.IsActive);
        Assert.False(call.IsActive);
        Assert.False(scene.Tweens.IsTweening(obj));
        Assert.Equal(0, completes);
        Assert.False(called);
        // The position is compared only while the object still exists.
        if (how != "destroy") Assert.Equal(at, obj.Transform.Position);
        // The unrelated move shows that the drop is limited to the one object: it reaches its
        // target and ends normally.
        Assert.Equal(Vector3.One, other.Transform.Position);
        Assert.False(unrelated.IsActive);
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// A target can be given as a transform or as its scene object; both find the same tweens. With
    /// complete set to true the tweens jump to their ends and fire OnComplete, otherwise they just
    /// stop.
    /// </summary>
    [Fact]
    public void kill_all_of_a_target_kills_or_completes_its_tweens_only()
    {
        Scene scene = TweenTestKit.NewScene(out _);
        SceneObject a = scene.CreateObject("a");
        SceneObject b = scene.CreateObject("b");
        int completes = 0;
        scene.Tweens.Move(a.Transform, new Vector3(1, 0, 0), 1f).OnComplete(() => completes++);
        scene.Tweens.Scale(a.Transform, 3f, 1f).OnComplete(() => completes++);
        Tween onB = scene.Tweens.Move(b.Transform, new Vector3(1, 0, 0), 1f);
        scene.Tweens.KillAll(a.Transform, complete: true);
        Assert.Equal(2, completes);
        Assert.Equal(new Vector3(1, 0, 0), a.Transform.Position);
        Assert.Equal(new Vector3(3f), a.Transform.LocalScale);
        Assert.False(scene.Tweens.IsTweening(a));
        Assert.True(onB.IsActive);
        scene.Tweens.KillAll(b);
        Assert.False(onB.IsActive);
        Assert.Equal(0, scene.Tweens.ActiveCount);
    }

    /// <summary>
    /// The engine does not replace an earlier tween on the same property. Code that wants only the
    /// newer one has to kill the older itself.
    /// </summary>
    [Fact]
    public void a_new_tween_on_the_same_property_leaves_the_old_one_running()
    {
        Scene scene = TweenTestKit.NewScene(out _);
        SceneObject obj = scene.CreateObject("box");
        Tween first = scene.Tweens.Move(obj.Transform, new Vector3(1, 0, 0), 1f);
        Tween second = scene.Tweens.Move(obj.Transform, new Vector3(0, 1, 0), 2f);
        TweenTestKit.Run(scene, 0.5f);
        Assert.True(first.IsActive);
        Assert.True(second.IsActive);
        Assert.Equal(2, scene.Tweens.ActiveCount);
    }

    /// <summary>
    /// A killed tween goes back to the pool and the next request returns the same object, so a kept
    /// Tween reference may come to mean another tween. A TweenHandle still knows which use it was
    /// made for, and its calls do nothing once that use is over. Code that keeps a tween beyond its
    /// end should hold the handle.
    /// </summary>
    [Fact]
    public void a_stale_handle_does_nothing_to_the_tween_that_reuses_its_object()
    {
        Scene scene = TweenTestKit.NewScene(out _);
        Tween a = scene.Tweens.Float(0f, 1f, 1f, _ => { });
        TweenHandle handle = a;
        Assert.True(handle.IsActive);
        a.Kill();
        Tween b = scene.Tweens.Float(0f, 1f, 1f, _ => { });
        Assert.Same(a, b);
        Assert.False(handle.IsActive);
        handle.Kill();
        handle.Complete();
        Assert.True(b.IsActive);
        TweenHandle fresh = b;
        fresh.Complete();
        Assert.False(b.IsActive);
        Assert.False(default(TweenHandle).IsActive);
    }

    /// <summary>
    /// The requested counts end up as the pool sizes, so they must stay at or above the starting
    /// sizes for the last two checks to hold.
    /// </summary>
    [Fact]
    public void pools_start_at_their_sizes_and_grow_without_failing()
    {
        Scene scene = TweenTestKit.NewScene(out _);
        Assert.Equal(TweenEngine.TweenPoolSize, scene.Tweens.PooledTweens);
        Assert.Equal(TweenEngine.SequencePoolSize, scene.Tweens.PooledSequences);
        int done = 0;
        for (int i = 0; i < 1600; i++) scene.Tweens.Float(0f, 1f, 0.1f, _ => { }).OnComplete(() => done++);
        for (int i = 0; i < 70; i++) scene.Tweens.Sequence().AppendInterval(0.1f);
        // Active sequences count along with the tweens: 1600 + 70.
        Assert.Equal(1670, scene.Tweens.ActiveCount);
        TweenTestKit.Run(scene, 0.2f);
        Assert.Equal(1600, done);
        Assert.Equal(0, scene.Tweens.ActiveCount);
        // The pool keeps what it grew by. Exactly 1600 also shows that the 70 intervals took no
        // pooled tween.
        Assert.Equal(1600, scene.Tweens.PooledTweens);
        Assert.Equal(70, scene.Tweens.PooledSequences);
    }

    /// <summary>
    /// Covers the value setter, OnUpdate and a delayed call. The first tween throws on its updates
    /// and must still run to its completion, and its neighbour must reach its end undisturbed.
    /// </summary>
    [Fact]
    public void callback_exceptions_are_logged_and_tweens_go_on()
    {
        Scene scene = TweenTestKit.NewScene(out LogCapture log);
        int completes = 0;
        float other = 0f;
        scene.Tweens.Float(0f, 1f, 0.5f, _ => throw new InvalidOperationException("value boom"))
            .OnUpdate(() => throw new InvalidOperationException("update boom"))
            .OnComplete(() => completes++);
        scene.Tweens.Float(0f, 1f, 0.5f, v => other = v);
        scene.Tweens.Delay(0.1f, () => throw new InvalidOperationException("call boom"));
        TweenTestKit.Run(scene, 0.5f);
        Assert.Equal(1, completes);
        Assert.Equal(1f, other);
        Assert.Contains(log.Messages, m => m.Contains("tween") && m.Contains("value boom"));
        Assert.Contains(log.Messages, m => m.Contains("update boom"));
        Assert.Contains(log.Messages, m => m.Contains("call boom"));
        Assert.Equal(0, scene.Tweens.ActiveCount);
    }

    /// <summary>
    /// The second tween is created during the tick that completes the first. It must not advance in
    /// that same tick, so the marker -1 survives until the next one, which writes 1/60.
    /// </summary>
    [Fact]
    public void tweens_started_by_a_completion_callback_run_from_the_next_update()
    {
        Scene scene = TweenTestKit.NewScene(out _);
        float second = -1f;
        int chained = 0;
        scene.Tweens.Float(0f, 1f, 0.5f, _ => { }).OnComplete(() =>
        {
            scene.Tweens.Float(0f, 1f, 1f, v => second = v).SetEase(Ease.Linear).OnComplete(() => chained++);
        });
        TweenTestKit.Run(scene, 0.5f);
        Assert.Equal(-1f, second);
        scene.Tick(TweenTestKit.Frame);
        Assert.Equal(1f / 60f, second, 4);
        TweenTestKit.Run(scene, 1f);
        Assert.Equal(1, chained);
    }

    /// <summary>
    /// The object is destroyed from inside a tween callback, while three kinds of tween on it are
    /// still under way. They must be dropped without touching it, so the log stays empty and the
    /// count returns to zero.
    /// </summary>
    [Fact]
    public void a_tween_whose_object_is_destroyed_mid_way_does_not_throw()
    {
        Scene scene = TweenTestKit.NewScene(out LogCapture log);
        SceneObject obj = scene.CreateObject("box");
        scene.Tweens.ShakePosition(obj.Transform, 1f);
        scene.Tweens.Jump(obj.Transform, Vector3.One, 1f, 2, 1f);
        scene.Tweens.LookAt(obj.Transform, new Vector3(0, 0, 5), 1f);
        scene.Tweens.Delay(0.3f, () => scene.Destroy(obj)).SetIgnoreTimeScale(false);
        TweenTestKit.Run(scene, 1.5f);
        Assert.Empty(log.Entries);
        Assert.Equal(0, scene.Tweens.ActiveCount);
    }
}

/// <summary>
/// Tests what each kind of tween writes: spaces, arcs, rotation modes, punches, shakes and plain
/// numbers.
/// </summary>
public class TweenValueTests
{
    /// <summary>
    /// The parent sits at x = 10 with scale 2, so the spaces differ. World x = 12 is local (12 -
    /// 10) / 2 = 1, and local x = 1 is world 10 + 2 * 1 = 12. MoveBy adds a world offset, so its 4
    /// is not doubled.
    /// </summary>
    [Fact]
    public void move_and_local_move_work_in_their_own_spaces()
    {
        Scene scene = TweenTestKit.NewScene(out _);
        SceneObject parent = scene.CreateObject("parent", new Vector3(10, 0, 0));
        parent.Transform.LocalScale = new Vector3(2f);
        SceneObject world = scene.CreateObject("world", parent.Transform);
        SceneObject local = scene.CreateObject("local", parent.Transform);
        SceneObject by = scene.CreateObject("by", parent.Transform);
        scene.Tweens.Move(world.Transform, new Vector3(12, 0, 0), 1f);
        scene.Tweens.LocalMove(local.Transform, new Vector3(1, 0, 0), 1f);
        scene.Tweens.MoveBy(by.Transform, new Vector3(0, 4, 0), 1f);
        TweenTestKit.Run(scene, 1f);
        TweenTestKit.Near(new Vector3(1, 0, 0), world.Transform.LocalPosition);
        TweenTestKit.Near(new Vector3(12, 0, 0), local.Transform.Position);
        TweenTestKit.Near(new Vector3(10, 4, 0), by.Transform.Position);
    }

    /// <summary>
    /// The path is split into equal arcs, each peaking at its own middle. With two jumps the peaks
    /// are at 0.25 and 0.75 s, and at 0.5 s the object touches down halfway. With five, the first
    /// peak is at 0.1 s, where x is 0.4.
    /// </summary>
    [Theory]
    [InlineData(1, 0.5f, 2f, 2f)]
    [InlineData(2, 0.25f, 1f, 2f)]
    [InlineData(2, 0.5f, 2f, 0f)]
    [InlineData(5, 0.1f, 0.4f, 2f)]
    public void jump_arcs_rise_by_power_at_the_middle_of_each_jump(int jumps, float at, float expectedX, float expectedY)
    {
        Scene scene = TweenTestKit.NewScene(out _);
        SceneObject obj = scene.CreateObject("box");
        scene.Tweens.Jump(obj.Transform, new Vector3(4, 0, 0), 2f, jumps, 1f).SetEase(Ease.Linear);
        TweenTestKit.Run(scene, at);
        TweenTestKit.Near(new Vector3(expectedX, expectedY, 0), obj.Transform.Position);
        TweenTestKit.Run(scene, 1f - at);
        Assert.Equal(new Vector3(4, 0, 0), obj.Transform.Position);
    }

    [Fact]
    public void jump_height_adds_to_the_eased_lerp_and_local_jump_stays_in_local_space()
    {
        Scene scene = TweenTestKit.NewScene(out _);
        SceneObject parent = scene.CreateObject("parent", new Vector3(0, 5, 0));
        SceneObject world = scene.CreateObject("world");
        SceneObject local = scene.CreateObject("local", parent.Transform);
        scene.Tweens.Jump(world.Transform, new Vector3(0, 1, 2), 3f, 1, 1f);
        scene.Tweens.LocalJump(local.Transform, new Vector3(0, 1, 0), 3f, 1, 1f, snapping: true);
        TweenTestKit.Run(scene, 0.5f);
        // OutQuad at the half is 0.75 along X/Z and the base height; the arc is at its apex.
        TweenTestKit.Near(new Vector3(0, 0.75f + 3f, 1.5f), world.Transform.Position);
        // Snapping rounds to whole units: the same 0.75 + 3 = 3.75 becomes 4. The parent's height
        // of 5 does not enter until the world position is read below.
        Assert.Equal(new Vector3(0, 4, 0), local.Transform.LocalPosition);
        TweenTestKit.Run(scene, 0.5f);
        Assert.Equal(new Vector3(0, 6, 0), local.Transform.Position);
    }

    /// <summary>
    /// The factor applies to the jump power alone, 4 * 0.3 = 1.2, so the path along the ground and
    /// the end point stay as they were.
    /// </summary>
    [Theory]
    [InlineData(1f, 4f)]
    [InlineData(0.3f, 1.2f)]
    public void the_scene_jump_height_scale_lowers_the_apex_and_keeps_the_landing(float scale, float apex)
    {
        Scene scene = TweenTestKit.NewScene(out _);
        scene.Tweens.JumpHeightScale = scale;
        SceneObject obj = scene.CreateObject("good");
        scene.Tweens.Jump(obj.Transform, new Vector3(2, 0, 0), 4f, 1, 1f).SetEase(Ease.Linear);
        TweenTestKit.Run(scene, 0.5f);
        TweenTestKit.Near(new Vector3(1, apex, 0), obj.Transform.Position);
        TweenTestKit.Run(scene, 0.5f);
        Assert.Equal(new Vector3(2, 0, 0), obj.Transform.Position);
    }

    /// <summary>
    /// From 350 to 10 degrees the default mode takes the short way, +20, and is at 355 after a
    /// quarter. FastBeyond360 takes the numbers as given, -340, and is at 350 - 85 = 265.
    /// LocalAxisAdd adds the full 720, so a quarter is 180 and the end is the starting rotation.
    /// </summary>
    [Fact]
    public void rotate_modes_take_their_own_way()
    {
        Scene scene = TweenTestKit.NewScene(out _);
        SceneObject fast = scene.CreateObject("fast");
        SceneObject beyond = scene.CreateObject("beyond");
        SceneObject spin = scene.CreateObject("spin");
        fast.Transform.EulerAngles = new Vector3(0, 350, 0);
        beyond.Transform.EulerAngles = new Vector3(0, 350, 0);
        scene.Tweens.Rotate(fast.Transform, new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        scene.Tweens.Rotate(beyond.Transform, new Vector3(0, 10, 0), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        scene.Tweens.LocalRotate(spin.Transform, new Vector3(0, 720, 0), 1f, RotateMode.LocalAxisAdd).SetEase(Ease.Linear);
        TweenTestKit.Run(scene, 0.25f);
        Assert.Equal(355f, TweenTestKit.Yaw(fast.Transform), 1);
        Assert.Equal(265f, TweenTestKit.Yaw(beyond.Transform), 1);
        Assert.Equal(180f, TweenTestKit.Yaw(spin.Transform), 1);
        TweenTestKit.Run(scene, 0.25f);
        // Half of +20 lands on 360, which may be read as just above 0 or just below 360; the
        // wrapped difference accepts both.
        Assert.True(MathX.DeltaAngle(TweenTestKit.Yaw(fast.Transform), 0f) is > -0.1f and < 0.1f);
        Assert.Equal(180f, TweenTestKit.Yaw(beyond.Transform), 1);
        TweenTestKit.Run(scene, 0.5f);
        TweenTestKit.Near(MathX.Euler(0, 10, 0), fast.Transform.Rotation);
        TweenTestKit.Near(MathX.Euler(0, 10, 0), beyond.Transform.Rotation);
        TweenTestKit.Near(Quaternion.Identity, spin.Transform.Rotation);
    }

    /// <summary>
    /// The two modes differ only in the side on which the turn is multiplied: on the right it acts
    /// about the object's own axes, on the left about the world's. The starting yaw of 90 degrees
    /// is needed to tell them apart.
    /// </summary>
    [Fact]
    public void axis_add_modes_turn_about_local_or_world_axes()
    {
        Scene scene = TweenTestKit.NewScene(out _);
        SceneObject local = scene.CreateObject("local");
        SceneObject world = scene.CreateObject("world");
        Quaternion start = MathX.Euler(0, 90, 0);
        local.Transform.Rotation = start;
        world.Transform.Rotation = start;
        scene.Tweens.Rotate(local.Transform, new Vector3(90, 0, 0), 1f, RotateMode.LocalAxisAdd);
        scene.Tweens.Rotate(world.Transform, new Vector3(90, 0, 0), 1f, RotateMode.WorldAxisAdd);
        TweenTestKit.Run(scene, 1f);
        TweenTestKit.Near(start * MathX.Euler(90, 0, 0), local.Transform.Rotation);
        TweenTestKit.Near(MathX.Euler(90, 0, 0) * start, world.Transform.Rotation);
        // Pitching about its own right axis tips the forward down; about world X it rolls instead.
        TweenTestKit.Near(new Vector3(0, -1, 0), local.Transform.Forward);
        TweenTestKit.Near(new Vector3(1, 0, 0), world.Transform.Forward);
    }

    /// <summary>
    /// The parent's 45 degree yaw makes world and local rotation differ, so a tween writing in the
    /// wrong space would miss its target.
    /// </summary>
    [Fact]
    public void quaternion_rotate_look_at_and_scale_reach_their_targets()
    {
        Scene scene = TweenTestKit.NewScene(out _);
        SceneObject parent = scene.CreateObject("parent");
        parent.Transform.Rotation = MathX.Euler(0, 45, 0);
        SceneObject a = scene.CreateObject("a", parent.Transform);
        SceneObject b = scene.CreateObject("b", parent.Transform);
        SceneObject c = scene.CreateObject("c", new Vector3(1, 0, 1));
        Quaternion target = MathX.Euler(20, 30, 40);
        scene.Tweens.RotateQuaternion(a.Transform, target, 1f);
        scene.Tweens.LocalRotateQuaternion(b.Transform, target, 1f);
        // LookAt takes a point, not a direction: from (1, 0, 1) to (1, 0, -4) is straight along
        // -z, a half turn from the start.
        scene.Tweens.LookAt(c.Transform, new Vector3(1, 0, -4), 1f);
        scene.Tweens.Scale(c.Transform, new Vector3(1, 2, 3), 1f);
        TweenTestKit.Run(scene, 1f);
        TweenTestKit.Near(target, a.Transform.Rotation);
        TweenTestKit.Near(target, b.Transform.LocalRotation);
        TweenTestKit.Near(new Vector3(0, 0, -1), c.Transform.Forward);
        Assert.Equal(new Vector3(1, 2, 3), c.Transform.LocalScale);
    }

    /// <summary>
    /// Elasticity decides whether the swing passes the start. At 1 it also goes to the opposite
    /// side, at 0 it stays on the side of the punch.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void punch_swings_back_to_the_start_and_dies_down(float elasticity)
    {
        Scene scene = TweenTestKit.NewScene(out _);
        SceneObject obj = scene.CreateObject("box", new Vector3(1, 1, 1));
        SceneObject scaled = scene.CreateObject("scaled");
        scene.Tweens.PunchPosition(obj.Transform, new Vector3(0, 1, 0), 1f, 10, elasticity).SetEase(Ease.Linear);
        scene.Tweens.PunchScale(scaled.Transform, new Vector3(0.5f), 1f, 10, elasticity);
        // The minimum begins at 0, so it stays there only if the object never drops below its
        // starting height.
        float maxEarly = 0f, maxLate = 0f, min = 0f;
        for (int i = 0; i < 60; i++)
        {
            scene.Tick(TweenTestKit.Frame);
            float y = obj.Transform.Position.Y - 1f;
            if (i < 20) maxEarly = MathF.Max(maxEarly, MathF.Abs(y));
            else if (i >= 40 && i < 59) maxLate = MathF.Max(maxLate, MathF.Abs(y));
            min = MathF.Min(min, y);
        }
        Assert.True(maxEarly > 0.5f);
        Assert.True(maxLate < maxEarly * 0.5f && maxLate > 0f);
        if (elasticity > 0f) Assert.True(min < -0.3f);
        else Assert.True(min >= 0f);
        Assert.Equal(new Vector3(1, 1, 1), obj.Transform.Position);
        Assert.Equal(Vector3.One, scaled.Transform.LocalScale);
    }

    /// <summary>
    /// Records the offset from the start after each of 60 ticks. Every call builds a new scene, so
    /// two traces with equal arguments start from the same random state.
    /// </summary>
    private static List<Vector3> ShakeTrace(int seed, Vector3 strength, bool fadeOut)
    {
        Scene scene = TweenTestKit.NewScene(out _, seed);
        SceneObject obj = scene.CreateObject("box", new Vector3(5, 5, 5));
        scene.Tweens.ShakePosition(obj.Transform, 1f, strength, 10, 90f, fadeOut).SetEase(Ease.Linear);
        var trace = new List<Vector3>();
        for (int i = 0; i < 60; i++)
        {
            scene.Tick(TweenTestKit.Frame);
            trace.Add(obj.Transform.Position - new Vector3(5, 5, 5));
        }
        return trace;
    }

    [Fact]
    public void shake_is_seeded_by_the_scene_fades_out_and_ends_at_the_start()
    {
        List<Vector3> a = ShakeTrace(7, new Vector3(1f), true);
        List<Vector3> again = ShakeTrace(7, new Vector3(1f), true);
        List<Vector3> other = ShakeTrace(8, new Vector3(1f), true);
        // An exact comparison of whole traces: the shake may draw its randomness only from the
        // scene's seed.
        Assert.Equal(a, again);
        Assert.NotEqual(a, other);
        Assert.Equal(Vector3.Zero, a[^1]);
        float early = a.Take(12).Max(v => v.Length());
        // Takes ticks 49 to 59 and leaves out the last, whose offset is zero and would say nothing
        // about the fade.
        float late = a.Skip(48).Take(11).Max(v => v.Length());
        // The strength of 1 on each axis limits the length of the offset to 1, not each component
        // separately.
        Assert.True(early > 0.3f && early <= 1.0001f);
        Assert.True(late < early * 0.5f);

        // An axis with strength 0 must stay exactly still. With the fade off, the shake is still
        // strong in the last ticks before the end.
        List<Vector3> flat = ShakeTrace(7, new Vector3(2f, 0f, 0f), false);
        Assert.All(flat, v => Assert.True(v.Y == 0f && v.Z == 0f));
        Assert.True(flat.Skip(48).Take(11).Max(v => MathF.Abs(v.X)) > 0.5f);
    }

    /// <summary>
    /// Probes at 0.2 s of 0.5 s, while the scale is being shaken, then runs to the end, where it
    /// must be back at exactly one.
    /// </summary>
    [Fact]
    public void shake_scale_moves_the_scale_and_restores_it()
    {
        Scene scene = TweenTestKit.NewScene(out _);
        SceneObject obj = scene.CreateObject("box");
        scene.Tweens.ShakeScale(obj.Transform, 0.5f, 0.3f);
        TweenTestKit.Run(scene, 0.2f);
        Assert.NotEqual(Vector3.One, obj.Transform.LocalScale);
        TweenTestKit.Run(scene, 0.3f);
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
    }

    /// <summary>
    /// Int tweens hand over whole numbers. On a rising linear tween they may repeat but not go
    /// back, which the comparison with the sorted list proves.
    /// </summary>
    [Fact]
    public void float_and_int_tweens_hand_their_values_to_the_callback()
    {
        Scene scene = TweenTestKit.NewScene(out _);
        var ints = new List<int>();
        float f = 0f;
        scene.Tweens.Int(0, 10, 1f, ints.Add).SetEase(Ease.Linear);
        scene.Tweens.Float(5f, -5f, 1f, v => f = v).SetEase(Ease.Linear);
        TweenTestKit.Run(scene, 0.5f);
        Assert.Equal(5, ints[^1]);
        Assert.Equal(0f, f, 3);
        TweenTestKit.Run(scene, 0.5f);
        Assert.Equal(10, ints[^1]);
        Assert.Equal(-5f, f);
        Assert.Equal(ints.OrderBy(i => i), ints);
    }
}
