/*
 * Checks the routine scheduler, its reusable bodies and pool, and the shared values that notify
 * listeners. Routines are iterators that yield waits: a start runs the code at once up to its
 * first wait, and stepping the test scene frame by frame resumes what is due. The hosts write a
 * log, often with the frame number, so the tests compare exact order and timing. Reusable bodies
 * differ from plain iterators in that each start begins at step 0 and keeps its handle while the
 * owner stays the same.
 */
using Varnex.Platform;

namespace Varnex.Platform.Tests;

public class RoutineTests
{
    private sealed class Host : Component
    {
        public readonly List<string> Log = [];

        /// <summary>
        /// Passes through one wait of each kind in turn and logs after each, so the log shows the
        /// frame or phase in which it went on.
        /// </summary>
        public IEnumerator<Wait> Sequence()
        {
            Log.Add($"begin@{Scene.Time.FrameCount}");
            yield return Wait.Seconds(1f);
            Log.Add($"after-1s@{Scene.Time.FrameCount}");
            yield return Wait.NextFrame;
            Log.Add($"next@{Scene.Time.FrameCount}");
            yield return Wait.PhysicsStep;
            Log.Add($"physics@{Scene.Time.InPhysicsStep}");
            yield return Wait.EndOfFrame;
            Log.Add("end-of-frame");
        }

        /// <summary>
        /// Endless by design. The counter lives in the iterator, which is why a stopped ticker that
        /// is started again goes on counting and does not begin at 0.
        /// </summary>
        public IEnumerator<Wait> Ticker()
        {
            for (int i = 0; ; i++)
            {
                Log.Add($"tick{i}");
                yield return Wait.Seconds(0.5f);
            }
        }

        /// <summary>
        /// Filled from the result of StartRoutine, which comes back only after the first part has
        /// run. StopsItself therefore waits a frame before it uses the handle.
        /// </summary>
        public Routine? Self;

        public IEnumerator<Wait> StopsItself()
        {
            Log.Add("a");
            yield return Wait.NextFrame;
            StopRoutine(Self);
            Log.Add("b"); // runs to the next wait, then never again
            yield return Wait.NextFrame;
            Log.Add("c");
        }

        public IEnumerator<Wait> Unscaled()
        {
            yield return Wait.SecondsUnscaled(0.5f);
            Log.Add("unscaled");
        }

        /// <summary>
        /// Logs after a single wait and then runs the action while still inside its own step, which
        /// lets a test stop another routine in the middle of a pass.
        /// </summary>
        public IEnumerator<Wait> After(string name, Wait wait, Action? then = null)
        {
            yield return wait;
            Log.Add($"{name}@{Scene.Time.FrameCount}");
            then?.Invoke();
        }

        /// <summary>
        /// Waits as long in total as a single half-second wait, but begins the second half later.
        /// That puts it behind routines that began a longer wait earlier.
        /// </summary>
        public IEnumerator<Wait> Twice(string name)
        {
            yield return Wait.Seconds(0.25f);
            yield return Wait.Seconds(0.25f);
            Log.Add($"{name}@{Scene.Time.FrameCount}");
        }
    }

    [Fact]
    public void Waits_resume_on_the_stepped_clock()
    {
        var t = new TestScene();
        Host h = t.Scene.CreateObject("H").AddComponent<Host>();
        h.StartRoutine(h.Sequence());
        Assert.Equal(["begin@0"], h.Log); // runs at once up to the first wait
        // One frame short of a second, so nothing new may be logged yet.
        t.Step(59);
        Assert.Single(h.Log);
        t.Step(); // frame 60: exactly one second
        Assert.Equal("after-1s@60", h.Log[1]);
        t.Step();
        Assert.Equal("next@61", h.Log[2]);
        // One step gives both entries: the routine goes on inside the physics step of frame 62,
        // waits for the end of that same frame and finishes there.
        t.Step();
        Assert.Equal(["physics@True", "end-of-frame"], h.Log[3..]);
    }

    [Fact]
    public void Stop_then_start_again_with_the_same_iterator_resumes_where_it_stopped()
    {
        var t = new TestScene();
        Host h = t.Scene.CreateObject("H").AddComponent<Host>();
        // Kept in a variable because the same iterator object is started a second time below.
        IEnumerator<Wait> it = h.Ticker();
        Routine r = h.StartRoutine(it);
        t.StepSeconds(0.5f);
        Assert.Equal(["tick0", "tick1"], h.Log);
        h.StopRoutine(r);
        Assert.False(r.IsRunning);
        // Four more ticks would fit in here if the stop had not taken effect.
        t.StepSeconds(2f);
        Assert.Equal(2, h.Log.Count);
        // The start moves the iterator on at once, so "tick2" appears without a step and without a
        // new half-second wait.
        h.StartRoutine(it);
        Assert.Equal("tick2", h.Log[^1]); // continues after its last wait, not from the top
    }

    [Fact]
    public void A_routine_may_stop_itself_and_deactivation_stops_routines()
    {
        var t = new TestScene();
        Host h = t.Scene.CreateObject("H").AddComponent<Host>();
        h.Self = h.StartRoutine(h.StopsItself());
        // More steps than the routine needs, so "c" would have appeared if stopping itself had
        // failed.
        t.Step(5);
        Assert.Equal(["a", "b"], h.Log);
        Assert.False(h.Self.IsRunning);

        Routine ticker = h.StartRoutine(h.Ticker());
        h.SceneObject.SetActive(false);
        Assert.False(ticker.IsRunning);
        // Switching the object back on does not revive the routine: the ticker's log stays at
        // "tick0" although two seconds pass.
        h.SceneObject.SetActive(true);
        t.StepSeconds(2f);
        Assert.Equal(["a", "b", "tick0"], h.Log);
        Assert.Equal(0, t.Scene.Routines.RunningCount);
    }

    [Fact]
    public void Unscaled_waits_ignore_the_time_scale()
    {
        var t = new TestScene();
        Host h = t.Scene.CreateObject("H").AddComponent<Host>();
        // At scale 0 the scaled clock stands still. The ticker stays in its first wait, while the
        // unscaled wait ends after half a second.
        t.Scene.Time.TimeScale = 0f;
        h.StartRoutine(h.Unscaled());
        h.StartRoutine(h.Ticker());
        t.StepSeconds(0.5f);
        Assert.Equal(["tick0", "unscaled"], h.Log);
    }

    [Fact]
    public void Routines_due_in_one_frame_go_on_in_the_order_they_began_to_wait_whatever_they_wait_for()
    {
        var t = new TestScene();
        Host h = t.Scene.CreateObject("H").AddComponent<Host>();
        // Everything is due on frame 30. "f" starts first but begins its last wait at frame 15, after the others;
        // "c" stops "e" before its turn; "d" waits for "c" and goes on in the same pass, right after it ends.
        Routine? e = null;
        h.StartRoutine(h.Twice("f"));
        h.StartRoutine(h.After("a", Wait.Seconds(0.5f)));
        h.StartRoutine(h.After("b", Wait.Until(() => t.Scene.Time.FrameCount >= 30)));
        // The action reads e when "c" ends, not when it is created, so it finds the routine
        // assigned two lines further down.
        Routine c = h.StartRoutine(h.After("c", Wait.SecondsUnscaled(0.5f), () => h.StopRoutine(e)));
        h.StartRoutine(h.After("d", Wait.For(c)));
        e = h.StartRoutine(h.After("e", Wait.Seconds(0.5f)));
        t.Step(29);
        Assert.Empty(h.Log);
        t.Step();
        // The order is that of beginning to wait, across timed, conditional and routine waits
        // alike. "d" began its wait before the second wait of "f", so it comes first, and "e" is
        // missing because "c" stopped it.
        Assert.Equal(["a@30", "b@30", "c@30", "d@30", "f@30"], h.Log);
        // Another second shows that nothing is resumed twice and that "e" does not come late.
        t.Step(60);
        Assert.Equal(5, h.Log.Count);
        Assert.Equal(0, t.Scene.Routines.RunningCount);
    }

    [Fact]
    public void A_routine_stopped_or_started_anew_while_it_waits_goes_on_only_after_its_new_wait()
    {
        var t = new TestScene();
        Host h = t.Scene.CreateObject("H").AddComponent<Host>();
        IEnumerator<Wait> first = h.After("first", Wait.Seconds(0.5f));
        Routine stopped = h.StartRoutine(first);
        Routine waiting = h.StartRoutine(h.After("kept", Wait.Seconds(0.5f)));
        Routine restarted = h.StartRoutine(h.After("late", Wait.Seconds(0.25f)));
        t.Step(10);
        h.StopRoutine(stopped);
        h.StopRoutine(restarted);
        // A new iterator with a wait of 30 frames begun at frame 10, so it is due at 40. The
        // stopped run was due at 15; an entry left over from it would log too early.
        h.StartRoutine(h.After("late", Wait.Seconds(0.5f)));
        t.Step(20); // frame 30
        Assert.Equal(["kept@30"], h.Log);
        t.Step(10); // frame 40: the new run of "late" waits from frame 10
        Assert.Equal(["kept@30", "late@40"], h.Log);
        Assert.False(waiting.IsRunning);
        // The stopped iterator resumes after its wait when started again.
        h.StartRoutine(first);
        Assert.Equal("first@40", h.Log[^1]);
    }

    [Fact]
    public void Many_timed_waits_go_on_at_the_first_frame_their_time_has_come_in_the_order_they_began()
    {
        var t = new TestScene();
        Host h = t.Scene.CreateObject("H").AddComponent<Host>();
        // A fixed seed gives the same waits and stops on each run, so a failure can be repeated.
        var random = new Random(5);
        var waits = new float[300];
        var routines = new Routine[waits.Length];
        var stoppedAt = new int[waits.Length];
        for (int i = 0; i < waits.Length; i++)
        {
            // Each wait is 0 to 119 frames long, stretched or shortened by up to a tenth, so that
            // many end between frames. The longest is about 2.18 s or 131 frames, which fits into
            // the 150 frames stepped below.
            waits[i] = random.Next(0, 120) / 60f * (float)(0.9 + (random.NextDouble() * 0.2));
            // Every third wait uses the unscaled clock. The time scale is left alone, so both
            // kinds fall due by the same sum and must mix in starting order.
            routines[i] = h.StartRoutine(h.After(i.ToString(System.Globalization.CultureInfo.InvariantCulture),
                i % 3 == 0 ? Wait.SecondsUnscaled(waits[i]) : Wait.Seconds(waits[i])));
            // About a quarter of the routines get a frame from 1 to 149 after which they are
            // stopped; int.MaxValue marks those left alone.
            stoppedAt[i] = random.Next(4) == 0 ? random.Next(1, 150) : int.MaxValue;
        }
        var expected = new List<string>();
        for (int frame = 1; frame <= 150; frame++)
        {
            for (int i = 0; i < waits.Length; i++)
            {
                // Stops happen before the step, so a routine stopped after frame 29 must not go on
                // in frame 30.
                if (stoppedAt[i] == frame - 1) h.StopRoutine(routines[i]);
            }
            // The time the clock will show after the coming step, worked out ahead because the
            // expected list is filled before the step is made.
            double now = t.Scene.Time.TimeExact + (1f / 60f);
            for (int i = 0; i < waits.Length; i++)
            {
                // Due when the time is reached in this frame but was not in the one before, with a
                // small margin for rounding. A wait of 0.5 s is met at frame 30, where now is 0.5
                // and the previous time about 0.483. The frame count check lets a wait of 0 fall
                // due in frame 1, although time 0 already meets it.
                bool dueNow = now + 1e-5 >= waits[i] && !(t.Scene.Time.TimeExact + 1e-5 >= waits[i] && t.Scene.Time.FrameCount > 0);
                // All routines began to wait in frame 0 by index, so going through the indexes
                // gives the order expected within a frame.
                if (dueNow && stoppedAt[i] > frame - 1) expected.Add($"{i}@{frame}");
            }
            t.Step();
        }
        Assert.Equal(expected, h.Log);
    }

    [Fact]
    public void Starting_on_an_inactive_object_is_refused_with_a_warning()
    {
        var t = new TestScene();
        Host h = t.Scene.CreateObject("H", active: false).AddComponent<Host>();
        // The caller still gets a handle, but one that is not running. Not even the part before
        // the first wait is run, so the log stays empty.
        Routine r = h.StartRoutine(h.Ticker());
        Assert.False(r.IsRunning);
        Assert.Empty(h.Log);
        Assert.Contains(t.Log.Entries, e => e.Level == LogLevel.Warning);
    }
}

public class ReusableRoutineTests
{
    /// <summary>Counts <see cref="Runs"/> times, a second apart; may restart itself or its twin from inside its last step.</summary>
    private sealed class Countdown(Host host, string name) : ReusableRoutine
    {
        public int Runs = 3;
        /// <summary>
        /// Called from inside the last step, while the body does not yet count as free.
        /// </summary>
        public Action? AtEnd;

        /// <summary>
        /// Returning true waits and then calls again; returning false ends the run, and the wait is
        /// not used. With Runs = 3 it logs steps 0, 1 and 2 with two waits between them, so a run
        /// takes two seconds.
        /// </summary>
        protected override bool Next(out Wait wait)
        {
            wait = Wait.Seconds(1f);
            host.Log.Add($"{name}{Step}");
            if (Step == Runs - 1)
            {
                AtEnd?.Invoke();
                return false;
            }
            // Only this moves the run on. Without it each call would see the same step and the
            // countdown would not end.
            Step++;
            return true;
        }
    }

    private sealed class Host : Component
    {
        public readonly List<string> Log = [];
    }

    [Fact]
    public void Each_start_runs_from_the_first_step_and_keeps_its_handle()
    {
        var t = new TestScene();
        Host h = t.Scene.CreateObject("H").AddComponent<Host>();
        var body = new Countdown(h, "c");
        Routine first = h.StartRoutine(body);
        t.StepSeconds(1f);
        Assert.Equal(["c0", "c1"], h.Log);

        // Started again while running: the old run stops, the new one begins at step 0, on the same handle.
        Routine again = h.StartRoutine(body);
        Assert.Same(first, again);
        Assert.Equal(["c0", "c1", "c0"], h.Log);
        // Had the old run been left in the scheduler, the count would be 2 and steps would be
        // logged twice.
        Assert.Equal(1, t.Scene.Routines.RunningCount);
        // Steps 1 and 2 come after one and two seconds; the third second shows that nothing
        // follows the end.
        t.StepSeconds(3f);
        Assert.Equal(["c0", "c1", "c0", "c1", "c2"], h.Log);
        Assert.False(body.IsRunning);
        Assert.True(body.IsFree);
        Assert.Equal(0, t.Scene.Routines.RunningCount);

        // Stopped half-way, the next start still begins at the top (unlike a plain iterator).
        h.Log.Clear();
        h.StartRoutine(body);
        t.StepSeconds(1f);
        // The handle from the very first start still controls the current run, since each start
        // for this owner gives the same one.
        h.StopRoutine(first);
        Assert.False(body.IsRunning);
        h.StartRoutine(body);
        Assert.Equal(["c0", "c1", "c0"], h.Log);

        // Switching the object off ends the run like any routine's.
        h.SceneObject.SetActive(false);
        Assert.False(body.IsRunning);
        Assert.Equal(0, t.Scene.Routines.RunningCount);
    }

    [Fact]
    public void A_prepared_body_runs_on_the_handle_made_ahead_and_one_prepared_for_another_owner_gets_its_own()
    {
        var t = new TestScene();
        Host h = t.Scene.CreateObject("H").AddComponent<Host>();
        Host other = t.Scene.CreateObject("O").AddComponent<Host>();
        var body = new Countdown(h, "c") { Runs = 2 };
        t.Scene.Routines.Prepare(h, body);
        // Preparing twice for the same owner must do no harm: the starts below still share one
        // handle.
        t.Scene.Routines.Prepare(h, body);
        Routine run = h.StartRoutine(body);
        Assert.Same(run, h.StartRoutine(body));
        t.StepSeconds(2f);
        // "c0" appears twice because of the two starts, and "c1" once because the first run was
        // stopped by the second.
        Assert.Equal(["c0", "c0", "c1"], h.Log);
        Assert.False(body.IsRunning);

        // Made ready for another owner, the body runs as that owner's: switching its first owner off leaves it going.
        t.Scene.Routines.Prepare(other, body);
        // The owner belongs to the handle, so a body that moves to another owner needs a new one.
        // The old handle would tie it to the wrong object's active state.
        Routine moved = other.StartRoutine(body);
        Assert.NotSame(run, moved);
        Assert.Same(other, moved.Owner);
        h.SceneObject.SetActive(false);
        Assert.True(body.IsRunning);
        other.SceneObject.SetActive(false);
        Assert.False(body.IsRunning);
    }

    [Fact]
    public void A_pool_hands_out_a_second_body_while_the_first_runs_or_is_inside_its_step()
    {
        var t = new TestScene();
        Host h = t.Scene.CreateObject("H").AddComponent<Host>();
        int made = 0;
        // The number in the name rises with each body made, so the log tells which body ran and
        // whether the pool made a new one.
        var pool = new RoutinePool<Countdown>(() => new Countdown(h, $"p{made++}:") { Runs = 2 });
        Countdown a = pool.Free();
        h.StartRoutine(a);
        // The first body is running, so the pool has to make a second. That one is not started yet
        // and stays free for the call in AtEnd.
        Countdown b = pool.Free();
        Assert.NotSame(a, b);

        // At its last step the first body starts another run through the pool: it is not free yet, so the second serves.
        a.AtEnd = () => h.StartRoutine(pool.Free());
        t.StepSeconds(1f);
        // "p1:0" follows at once because starting the second body runs its first step inside the
        // last step of the first. No third body is made.
        Assert.Equal(["p0:0", "p0:1", "p1:0"], h.Log);
        Assert.Equal(2, pool.Count);
        Assert.True(b.IsRunning);
        Assert.True(a.IsFree);
        // The second body is now running and the first has finished, so the first is handed out
        // again.
        Assert.Same(a, pool.Free());

        // Starting a body from inside its own step is refused, and reported, not run twice at once.
        var self = new Countdown(h, "s") { Runs = 1 };
        self.AtEnd = () => h.StartRoutine(self);
        h.StartRoutine(self);
        Assert.Contains(t.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("inside its own step", StringComparison.Ordinal));
        Assert.False(self.IsRunning);
    }
}

public class SharedVariableTests
{
    [Fact]
    public void Listeners_hear_sets_and_raises_and_may_remove_themselves()
    {
        var money = new SharedInt(5);
        var heard = new List<int>();
        // Logs the negative value, to be told apart from the other listener, and removes itself
        // while listeners are being called. That must neither upset the round under way nor let it
        // hear the next value.
        void Once(int v)
        {
            heard.Add(-v);
            money.RemoveListener(Once);
        }
        money.AddListener(heard.Add);
        money.AddListener(Once);
        // Listeners are called in the order they were added, giving 7 and then -7. By the time 8
        // is set, only the first is left.
        money.Value = 7;
        money.Value = 8;
        Assert.Equal([7, -7, 8], heard);
        // The value changes, but no listener hears of it, so the list stays at three entries.
        money.SetSilently(9);
        Assert.Equal(9, money.Value);
        Assert.Equal(3, heard.Count);

        var ev = new SharedEvent();
        int sum = 0;
        // An event hands the raised number to its listeners, so the two raises add up to 5; the
        // signal below carries no value.
        ev.AddListener(v => sum += v);
        ev.Raise(2);
        ev.Raise(3);
        Assert.Equal(5, sum);

        var signal = new SharedSignal();
        int count = 0;
        signal.AddListener(() => count++);
        signal.Raise();
        Assert.Equal(1, count);
    }
}
