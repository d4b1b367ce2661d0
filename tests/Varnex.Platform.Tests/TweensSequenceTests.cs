/*
 * Checks tween sequences: how items are placed on one timeline, how the timeline loops, completes,
 * is killed or nests, and which tweens it accepts. Each test builds its own scene through
 * TweenTestKit, composes a sequence from scene.Tweens, then ticks the scene by hand in frames of
 * 1/60 s and compares transforms, callback counts and engine counters. Nothing is shared between
 * tests, so the order they run in does not matter. Expected values are worked out from the item
 * lengths, so changing a duration means recalculating the probes after it.
 */
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Platform.Tests;

public class TweenSequenceTests
{
    /// <summary>
    /// The timeline is move 0 to 1 s, second move and joined scale 1 to 2 s, interval to 2.5 s,
    /// then the callback. Join starts with the item appended before it, so it adds nothing to the
    /// duration.
    /// </summary>
    [Fact]
    public void append_join_intervals_and_callbacks_play_in_timeline_order()
    {
        Scene scene = TweenTestKit.NewScene(out _);
        SceneObject obj = scene.CreateObject("box");
        TweenEngine tw = scene.Tweens;
        var events = new List<string>();
        Sequence seq = tw.Sequence()
            .Append(tw.Move(obj.Transform, new Vector3(2, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => events.Add("first")))
            .Append(tw.Move(obj.Transform, new Vector3(2, 4, 0), 1f).SetEase(Ease.Linear))
            .Join(tw.Scale(obj.Transform, 3f, 1f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => events.Add("callback"));
        seq.OnComplete(() => events.Add("done"));
        Assert.Equal(2.5f, seq.Duration);
        // The three children are driven by the sequence and are not counted as active themselves.
        Assert.Equal(1, tw.ActiveCount);

        TweenTestKit.Run(scene, 0.5f);
        TweenTestKit.Near(new Vector3(1, 0, 0), obj.Transform.Position);
        // The scale is still untouched at 0.5 s because the joined tween waits for its place at 1
        // s.
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
        TweenTestKit.Run(scene, 1f);
        // At 1.5 s the second move is halfway from where the first one ended, (2, 0, 0), which
        // shows that start values are read when a child begins. The scale is halfway from 1 to 3.
        TweenTestKit.Near(new Vector3(2, 2, 0), obj.Transform.Position);
        TweenTestKit.Near(new Vector3(2f), obj.Transform.LocalScale);
        Assert.Equal(["first"], events);
        // This stops at 2.4 s, inside the closing interval, so neither the callback nor the
        // completion may have fired yet.
        TweenTestKit.Run(scene, 0.9f);
        Assert.Equal(["first"], events);
        TweenTestKit.Run(scene, 0.1f);
        Assert.Equal(["first", "callback", "done"], events);
        Assert.Equal(new Vector3(2, 4, 0), obj.Transform.Position);
        Assert.False(seq.IsActive);
        Assert.Equal(0, tw.ActiveCount);
    }

    /// <summary>
    /// Insert uses absolute times on the timeline as it stands at that call, and each prepend
    /// shifts what is already there. The inserted delay ends at 0.25 + 0.25 = 0.5 s, then moves by
    /// 0.5 s twice to 1.5 s; the callback goes from 0.75 to 1.75 s and the appended delay from 1 to
    /// 2 s.
    /// </summary>
    [Fact]
    public void insert_prepend_and_prepend_interval_place_items_in_time()
    {
        Scene scene = TweenTestKit.NewScene(out _);
        TweenEngine tw = scene.Tweens;
        var fired = new List<(string, float)>();
        void Mark(string what) => fired.Add((what, scene.Time.Time));
        Sequence seq = tw.Sequence()
            .Append(tw.Delay(1f, () => Mark("appended")))
            .Insert(0.25f, tw.Delay(0.25f, () => Mark("inserted")))
            .InsertCallback(0.75f, () => Mark("callback"))
            .Prepend(tw.Delay(0.5f, () => Mark("prepended")))
            .PrependInterval(0.5f);
        Assert.Equal(2f, seq.Duration);
        TweenTestKit.Run(scene, 2f);
        Assert.Equal(["prepended", "inserted", "callback", "appended"], fired.Select(f => f.Item1));
        float[] at = [.. fired.Select(f => f.Item2)];
        Assert.Equal(1f, at[0], 1);
        Assert.Equal(1.5f, at[1], 1);
        Assert.Equal(1.75f, at[2], 1);
        Assert.Equal(2f, at[3], 1);
    }

    /// <summary>
    /// One pass lasts 1 s, so 1.25 s is a quarter into the second. Restart is then halfway through
    /// the first move again, while Yoyo plays backwards and is halfway through the second move.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart)]
    [InlineData(LoopType.Yoyo)]
    public void sequence_loops_rewind_or_play_back(LoopType type)
    {
        Scene scene = TweenTestKit.NewScene(out _);
        SceneObject obj = scene.CreateObject("box");
        TweenEngine tw = scene.Tweens;
        int callbacks = 0, completes = 0;
        Sequence seq = tw.Sequence()
            .Append(tw.Move(obj.Transform, new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear))
            .Append(tw.Move(obj.Transform, new Vector3(1, 1, 0), 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => callbacks++);
        seq.SetLoops(2, type).OnComplete(() => completes++);
        TweenTestKit.Run(scene, 1.25f);
        TweenTestKit.Near(type == LoopType.Restart ? new Vector3(0.5f, 0, 0) : new Vector3(1, 0.5f, 0), obj.Transform.Position);
        Assert.Equal(1, seq.CompletedLoops);
        TweenTestKit.Run(scene, 0.75f);
        Assert.Equal(1, completes);
        // The callback sits at the end of the pass. Restart reaches it twice, but the backward
        // pass of Yoyo does not fire it again.
        Assert.Equal(type == LoopType.Restart ? 2 : 1, callbacks);
        TweenTestKit.Near(type == LoopType.Restart ? new Vector3(1, 1, 0) : Vector3.Zero, obj.Transform.Position);
    }

    [Fact]
    public void killing_a_sequence_frees_its_children_and_complete_runs_it_to_the_end()
    {
        Scene scene = TweenTestKit.NewScene(out _);
        SceneObject obj = scene.CreateObject("box");
        TweenEngine tw = scene.Tweens;
        int callbacks = 0, childKills = 0;
        Tween child = tw.Move(obj.Transform, new Vector3(3, 0, 0), 1f).OnKill(() => childKills++);
        TweenHandle childHandle = child;
        Sequence seq = tw.Sequence().Append(child).AppendCallback(() => callbacks++).Append(tw.Scale(obj.Transform, 2f, 1f));
        TweenTestKit.Run(scene, 0.5f);
        // Once a tween belongs to a sequence, killing it directly has no effect; only the sequence
        // ends it.
        child.Kill();
        Assert.True(childHandle.IsActive);
        // Completing halfway through the first child still runs the callback and the scale that
        // had not started, and releases the child with a single OnKill.
        seq.Complete();
        Assert.Equal(1, callbacks);
        Assert.Equal(new Vector3(3, 0, 0), obj.Transform.Position);
        Assert.Equal(new Vector3(2f), obj.Transform.LocalScale);
        Assert.False(childHandle.IsActive);
        Assert.Equal(1, childKills);
        Assert.False(tw.IsTweening(obj));

        // The pool count is taken before the second sequence borrows a tween, so equality after
        // the kill proves the child was returned. The kill comes at 0.5 s, before the callback at
        // 1 s, which therefore stays unfired.
        int before = tw.PooledTweens;
        Sequence other = tw.Sequence().Append(tw.Float(0f, 1f, 1f, _ => { })).AppendCallback(() => callbacks++);
        TweenTestKit.Run(scene, 0.5f);
        other.Kill();
        Assert.Equal(before, tw.PooledTweens);
        Assert.Equal(1, callbacks);
        Assert.Equal(0, tw.ActiveCount);
    }

    /// <summary>
    /// The destroyed object's move keeps its slot in the timeline, so the callback and completion
    /// still arrive at 1 s and the joined move lands. The empty log shows that nothing threw on the
    /// way.
    /// </summary>
    [Fact]
    public void a_child_whose_object_goes_away_stops_writing_but_the_sequence_goes_on()
    {
        Scene scene = TweenTestKit.NewScene(out LogCapture log);
        SceneObject doomed = scene.CreateObject("doomed");
        SceneObject kept = scene.CreateObject("kept");
        TweenEngine tw = scene.Tweens;
        int completes = 0;
        bool after = false;
        Sequence seq = tw.Sequence()
            .Append(tw.Move(doomed.Transform, new Vector3(5, 0, 0), 1f))
            .Join(tw.Move(kept.Transform, new Vector3(0, 5, 0), 1f))
            .AppendCallback(() => after = true);
        seq.OnComplete(() => completes++);
        TweenTestKit.Run(scene, 0.25f);
        scene.Destroy(doomed);
        TweenTestKit.Run(scene, 1f);
        Assert.True(after);
        Assert.Equal(1, completes);
        Assert.Equal(new Vector3(0, 5, 0), kept.Transform.Position);
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// The inner sequence starts after the 0.5 s interval, so at 1.25 s it is 0.75 s in, halfway
    /// through its second move.
    /// </summary>
    [Fact]
    public void sequences_nest_and_a_sequence_bound_to_an_object_is_dropped_with_it()
    {
        Scene scene = TweenTestKit.NewScene(out _);
        SceneObject obj = scene.CreateObject("box");
        TweenEngine tw = scene.Tweens;
        Sequence inner = tw.Sequence()
            .Append(tw.LocalMove(obj.Transform, new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear))
            .Append(tw.LocalMove(obj.Transform, new Vector3(1, 1, 0), 0.5f).SetEase(Ease.Linear));
        Sequence outer = tw.Sequence().AppendInterval(0.5f).Append(inner);
        TweenTestKit.Run(scene, 1.25f);
        TweenTestKit.Near(new Vector3(1, 0.5f, 0), obj.Transform.LocalPosition);
        TweenTestKit.Run(scene, 0.25f);
        Assert.False(outer.IsActive);

        int completes = 0;
        Sequence bound = tw.Sequence().AppendInterval(1f).AppendCallback(() => completes++);
        bound.SetTarget(obj).OnComplete(() => completes++);
        // Deactivating the target drops the whole sequence: the 1.5 s run passes its 1 s end, yet
        // neither the callback nor OnComplete counts.
        obj.SetActive(false);
        TweenTestKit.Run(scene, 1.5f);
        Assert.False(bound.IsActive);
        Assert.Equal(0, completes);
    }

    [Fact]
    public void only_fresh_tweens_can_be_added()
    {
        Scene scene = TweenTestKit.NewScene(out _);
        TweenEngine tw = scene.Tweens;
        Tween started = tw.Float(0f, 1f, 1f, _ => { });
        // One tick is enough to start the first tween, which makes it unfit for a sequence.
        scene.Tick(TweenTestKit.Frame);
        Tween killed = tw.Float(0f, 1f, 1f, _ => { });
        killed.Kill();
        Sequence seq = tw.Sequence();
        Tween nested = tw.Float(0f, 1f, 1f, _ => { });
        seq.Append(nested);
        Assert.Throws<InvalidOperationException>(() => seq.Append(started));
        Assert.Throws<InvalidOperationException>(() => seq.Append(killed));
        // This tween already belongs to the first sequence, so a second one must refuse it. The
        // next line covers a sequence added to itself.
        Assert.Throws<InvalidOperationException>(() => tw.Sequence().Append(nested));
        Assert.Throws<InvalidOperationException>(() => seq.Append(seq));
    }
}
