/*
 * Checks the order and timing of component callbacks, and how transforms, activity and lookups
 * behave in a tree of objects. Most tests build a TestScene, attach a Recorder whose Journal lists
 * the callbacks it received, act on the scene and compare the journal. Step advances by frames of
 * 1/60 s and Tick by a given time, while physics runs in steps of 0.02 s, so the number of frames
 * decides whether "Physics" appears. Small private components count visits or throw where a
 * journal would not do.
 */
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Platform.Tests;

/// <summary>
/// Follows components from creation to unload; expected journals are exact lists, so an extra
/// callback fails a test as surely as a missing one.
/// </summary>
public class LifecycleTests
{
    [Fact]
    public void Callbacks_run_in_documented_order_through_a_whole_life()
    {
        var t = new TestScene();
        SceneObject obj = t.Scene.CreateObject("A");
        Recorder r = obj.AddComponent<Recorder>();
        // Adding to an active object runs these two inside AddComponent; Start waits for the first
        // tick.
        Assert.Equal(["Create", "Enabled"], r.Journal);

        t.Scene.Tick(0.02f); // one physics step and one frame
        Assert.Equal(["Create", "Enabled", "Start", "Physics", "Frame", "AfterFrame"], r.Journal);

        r.Journal.Clear();
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Equal(["Disabled", "Enabled"], r.Journal); // created and started only once

        r.Journal.Clear();
        t.Scene.Destroy(obj);
        Assert.False(obj.IsDestroyed); // takes effect at the end of the frame
        // Only 0.01 s has gathered since the last physics step, short of 0.02, so the expected
        // list has no "Physics". The object still gets its last frame before it is disabled and
        // destroyed.
        t.Scene.Tick(0.01f);
        Assert.Equal(["Frame", "AfterFrame", "Disabled", "Destroyed"], r.Journal);
        Assert.True(obj.IsDestroyed);
        Assert.DoesNotContain(obj, t.Scene.Roots);
    }

    [Fact]
    public void The_scene_names_every_object_that_goes_inactive_before_its_components_hear_of_it()
    {
        var t = new TestScene();
        SceneObject parent = t.Scene.CreateObject("Parent");
        SceneObject child = t.Scene.CreateObject("Child", parent.Transform);
        SceneObject off = t.Scene.CreateObject("Off", active: false);
        Recorder r = child.AddComponent<Recorder>();
        var told = new List<string>();
        // Looks into the journal at the moment of the event: "before" means the child's component
        // has not yet been told it is disabled.
        t.Scene.ObjectDeactivated += o => told.Add(o.Name + (r.Journal.Contains("Disabled") ? " after" : " before"));

        parent.SetActive(false);
        Assert.Equal(["Parent before", "Child before"], told);
        told.Clear();
        // The handler searches this journal for "Disabled", so an entry left from the first round
        // would turn the next answer into "after".
        r.Journal.Clear();
        parent.SetActive(true);
        Assert.Empty(told); // going active is not told
        child.Transform.SetParent(off.Transform);
        Assert.Equal(["Child before"], told);
        // "Enabled" comes from the parent's return, "Disabled" from the move under the inactive
        // object.
        Assert.Equal(["Enabled", "Disabled"], r.Journal);
    }

    [Fact]
    public void Creation_waits_until_the_object_is_first_active_in_the_hierarchy()
    {
        var t = new TestScene();
        SceneObject parent = t.Scene.CreateObject("Parent", active: false);
        SceneObject child = t.Scene.CreateObject("Child", parent.Transform);
        Recorder r = child.AddComponent<Recorder>();
        // This frame reaches no callback, yet its 1/60 s still counts towards the first physics
        // step.
        t.Step();
        Assert.Empty(r.Journal);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["Create", "Enabled"], r.Journal);
        t.Step(); // the second 1/60 frame completes the first 0.02 s physics step
        Assert.Equal(["Create", "Enabled", "Start", "Physics", "Frame", "AfterFrame"], r.Journal);
    }

    [Fact]
    public void Disabling_a_component_stops_its_frames_but_not_its_creation()
    {
        var t = new TestScene();
        SceneObject obj = t.Scene.CreateObject("A");
        // Switched off before it is added: creation depends on the object being active, while
        // Enabled and Start depend on this switch as well.
        var r = new Recorder { Enabled = false };
        obj.AddComponent(r);
        t.Step();
        Assert.Equal(["Create"], r.Journal);
        r.Enabled = true;
        t.Step();
        Assert.Equal(["Create", "Enabled", "Start", "Physics", "Frame", "AfterFrame"], r.Journal);
    }

    [Fact]
    public void Only_overriding_components_are_visited_and_an_exception_is_logged_and_the_frame_goes_on()
    {
        var t = new TestScene();
        SceneObject a = t.Scene.CreateObject("Faulty");
        a.AddComponent<Thrower>();
        Recorder r = t.Scene.CreateObject("Fine").AddComponent<Recorder>();
        t.Step();
        Assert.Contains("Frame", r.Journal);
        Assert.Contains(t.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("'Faulty'") && e.Message.Contains("boom"));
        // Thrower overrides OnFrame and nothing else, so its mask holds that single flag; another
        // override there would break this line.
        Assert.Equal(CallbackMask.Frame, CallbackMasks.For(typeof(Thrower)));
    }

    [Fact]
    public void Physics_steps_follow_the_accumulator_and_the_time_scale()
    {
        var t = new TestScene();
        var counter = t.Scene.CreateObject("C").AddComponent<StepCounter>();
        t.Step(60); // one second
        // 60 frames of 1/60 s make 1 s, and 1 / 0.02 gives 50 steps.
        Assert.Equal(50, counter.Steps);
        Assert.Equal(1.0, t.Scene.Time.TimeExact, 6);

        // Scale 0 freezes game time and physics, while the unscaled clock runs on to 2 s.
        t.Scene.Time.TimeScale = 0f;
        t.Step(60);
        Assert.Equal(50, counter.Steps);
        Assert.Equal(1.0, t.Scene.Time.TimeExact, 6);
        Assert.Equal(2.0, t.Scene.Time.UnscaledTimeExact, 6);

        t.Scene.Time.TimeScale = 1f;
        t.Scene.Tick(5f); // a long stall runs at most the capped number of steps
        // Five seconds would ask for 250 steps; the count grows by the cap alone, so the rest is
        // not caught up in this tick.
        Assert.Equal(50 + t.Scene.Time.MaxPhysicsStepsPerFrame, counter.Steps);
    }

    [Fact]
    public void Quit_reaches_live_components_and_unload_destroys_everything()
    {
        var t = new TestScene();
        Recorder r = t.Scene.CreateObject("A").AddComponent<Recorder>();
        bool unloaded = false;
        t.Scene.Unloading += _ => unloaded = true;
        t.Scene.Quit();
        Assert.Contains("Quit", r.Journal);
        t.Scene.Unload();
        Assert.True(unloaded);
        // Checks the last entry only, since unloading may journal other callbacks ahead of it.
        Assert.Equal("Destroyed", r.Journal[^1]);
        Assert.Empty(t.Scene.Roots);
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("boom");
    }

    private sealed class StepCounter : Component
    {
        public int Steps;

        protected internal override void OnPhysicsStep() => Steps++;
    }
}

/// <summary>
/// Covers placement under parents, activity in the hierarchy, after-frame sleeping and component
/// lookup. Expected positions are worked out by hand, while the random forest test compares against
/// a plain walk up the parents.
/// </summary>
public class TransformTests
{
    [Fact]
    public void World_placement_composes_parent_rotation_scale_and_position()
    {
        var t = new TestScene();
        SceneObject parent = t.Scene.CreateObject("P", new Vector3(10, 0, 0));
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        // The position given with a parent is local to it.
        SceneObject child = t.Scene.CreateObject("C", new Vector3(0, 0, 1), parent.Transform);

        // Yaw 90 turns forward (+Z) to the right (+X).
        Assert.True(MathX.Approximately(parent.Transform.Forward, new Vector3(1, 0, 0)));
        // Local (0, 0, 1) is scaled to (0, 0, 2), turned to (2, 0, 0) and moved by the parent's
        // (10, 0, 0), which gives 12.
        Assert.True(MathX.Approximately(child.Transform.Position, new Vector3(12, 0, 0)));
        Assert.True(MathX.Approximately(child.Transform.LossyScale, new Vector3(2, 2, 2)));

        child.Transform.Position = new Vector3(10, 4, 0);
        // The way back: (10, 4, 0) less the parent's position is (0, 4, 0), the yaw leaves Y
        // alone, and halving gives 2.
        Assert.True(MathX.Approximately(child.Transform.LocalPosition, new Vector3(0, 2, 0)));

        parent.Transform.LocalPosition = Vector3.Zero; // children follow
        Assert.True(MathX.Approximately(child.Transform.Position, new Vector3(0, 4, 0)));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 10, 20)]
    [InlineData(-20, 100, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        Vector3 e = MathX.ToEuler(MathX.Euler(x, y, z));
        // Compares rotations rather than angles, because different triples can describe the same
        // rotation.
        Assert.True(MathX.Angle(MathX.Euler(e), MathX.Euler(x, y, z)) < 0.01f);
        // Yaw is checked directly too. The second test covers the seam at 0 and 360, where 359.999
        // and 0 are nearly the same angle but far apart as numbers.
        Assert.True(MathX.Approximately(MathX.Repeat360(y), e.Y, 0.01f) || MathX.Approximately(MathX.DeltaAngle(e.Y, y), 0, 0.01f));
    }

    [Fact]
    public void Reparenting_keeps_or_resets_the_world_placement()
    {
        var t = new TestScene();
        SceneObject a = t.Scene.CreateObject("A", new Vector3(5, 0, 0));
        SceneObject b = t.Scene.CreateObject("B", new Vector3(1, 1, 1));
        b.Transform.SetParent(a.Transform);
        Assert.True(MathX.Approximately(b.Transform.Position, new Vector3(1, 1, 1)));
        // The world place is kept by default, so the local one becomes 1 - 5 = -4 in X.
        Assert.True(MathX.Approximately(b.Transform.LocalPosition, new Vector3(-4, 1, 1)));

        // Keeps the local (-4, 1, 1) instead, which without a parent is also the world position.
        b.Transform.SetParent(null, keepWorldPlacement: false);
        Assert.True(MathX.Approximately(b.Transform.Position, new Vector3(-4, 1, 1)));
        // The parent of b is null by now, so this asks a to become its own parent, which must
        // throw.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform.Parent ?? a.Transform));
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_disables_and_back_enables()
    {
        var t = new TestScene();
        SceneObject off = t.Scene.CreateObject("Off", active: false);
        SceneObject obj = t.Scene.CreateObject("Obj");
        Recorder r = obj.AddComponent<Recorder>();
        obj.Transform.SetParent(off.Transform);
        obj.Transform.SetParent(null);
        Assert.Equal(["Create", "Enabled", "Disabled", "Enabled"], r.Journal);
    }

    [Fact]
    public void Activity_in_the_hierarchy_follows_switches_reparenting_copies_and_destruction()
    {
        // Random switches, moves, copies and destructions on a small forest; after each, every object's answer is
        // checked against its chain of parents.
        var t = new TestScene();
        // A fixed seed makes a failing round repeatable.
        var random = new Random(5);
        var objects = new List<SceneObject>();
        for (int i = 0; i < 12; i++)
        {
            // The first object is a root; each later one has two chances in three of going under
            // an object made before it.
            Transform? parent = i > 0 && random.Next(3) > 0 ? objects[random.Next(objects.Count)].Transform : null;
            objects.Add(t.Scene.CreateObject($"O{i}", parent, active: random.Next(4) > 0));
        }
        for (int round = 0; round < 400; round++)
        {
            SceneObject o = objects[random.Next(objects.Count)];
            switch (random.Next(5))
            {
                case 0:
                case 1:
                    o.SetActive(!o.ActiveSelf);
                    break;
                case 2:
                    SceneObject to = objects[random.Next(objects.Count)];
                    if (to.IsDestroyed || o.IsDestroyed) break;
                    // Putting an object under its own descendant would close a loop of parents, so
                    // it becomes a root instead.
                    if (to.Transform.IsChildOf(o.Transform)) o.Transform.SetParent(null);
                    else o.Transform.SetParent(to.Transform, keepWorldPlacement: random.Next(2) == 0);
                    break;
                case 3:
                    // Copying stops once the list passes 60. One copy can bring a whole subtree,
                    // so the list may end somewhat above that.
                    if (o.IsDestroyed || objects.Count > 60) break;
                    t.Scene.Instantiate(o, random.Next(2) == 0 ? null : objects[random.Next(objects.Count)].Transform);
                    // Instantiate also copies children, so the whole scene is searched for objects
                    // not yet in the list.
                    objects.AddRange(t.Scene.AllObjects().Where(c => !objects.Contains(c)).ToList());
                    break;
                default:
                    if (random.Next(4) == 0) t.Scene.Destroy(o);
                    // Destruction takes effect at the end of a frame, so the step makes it final
                    // before the check below.
                    t.Step();
                    break;
            }
            foreach (SceneObject x in objects)
            {
                // Destroyed objects stay in the list and must answer inactive. For the others, one
                // switched-off link in the chain, their own included, is enough.
                bool expected = !x.IsDestroyed;
                for (Transform? p = x.Transform; p is not null; p = p.Parent) expected &= p.SceneObject.ActiveSelf;
                Assert.True(expected == x.ActiveInHierarchy, $"round {round}: {x.Name}");
            }
        }
    }

    private sealed class Napper : Component
    {
        public int Visits;

        public void Wake() => WakeAfterFrame();

        protected internal override void OnAfterFrame()
        {
            Visits++;
            // Goes back to sleep on every visit, so Visits counts wake-ups rather than frames.
            SleepAfterFrame();
        }
    }

    [Fact]
    public void A_sleeping_component_is_left_out_of_the_after_frame_visits_until_woken_or_enabled_again()
    {
        var t = new TestScene();
        SceneObject obj = t.Scene.CreateObject("A");
        Napper napper = obj.AddComponent<Napper>();
        // Woken before it started: it starts as every component does, and sleeps after its first visit.
        napper.Wake();
        t.Step(3);
        Assert.Equal(1, napper.Visits);

        napper.Wake();
        // Two wakes before a frame still earn one visit: the count goes from 1 to 2.
        napper.Wake();
        t.Step(3);
        Assert.Equal(2, napper.Visits);

        napper.Enabled = false;
        // Waking does not override a disabled component. Enabling it brings the third visit, and
        // only one over two frames.
        napper.Wake();
        t.Step();
        Assert.Equal(2, napper.Visits);
        napper.Enabled = true;
        t.Step(2);
        Assert.Equal(3, napper.Visits);

        obj.SetActive(false);
        napper.Wake();
        t.Step();
        Assert.Equal(3, napper.Visits);
        t.Scene.Destroy(obj);
        t.Step();
        // Waking a component whose object is destroyed must neither throw nor bring a visit.
        napper.Wake();
        t.Step();
        Assert.Equal(3, napper.Visits);
    }

    [Fact]
    public void Component_lookup_walks_self_children_and_parents_in_order()
    {
        var t = new TestScene();
        SceneObject root = t.Scene.CreateObject("Root");
        SceneObject mid = t.Scene.CreateObject("Mid", root.Transform);
        SceneObject leaf = t.Scene.CreateObject("Leaf", mid.Transform);
        var deep = leaf.AddComponent(new Recorder { Label = "leaf" });
        var hidden = t.Scene.CreateObject("Hidden", root.Transform, active: false).AddComponent(new Recorder { Label = "hidden" });

        Assert.Same(deep, root.GetComponentInChildren<Recorder>());
        Assert.Single(root.GetComponentsInChildren<Recorder>());
        Assert.Equal(2, root.GetComponentsInChildren<Recorder>(includeInactive: true).Length);
        // The search goes up through Mid and Root and never down to Leaf, while the next line
        // shows it starts at the object itself.
        Assert.Null(mid.GetComponentInParent<Recorder>());
        Assert.Same(deep, leaf.GetComponentInParent<Recorder>());
        Assert.Same(deep, t.Scene.FindComponent<Recorder>());
        // Find by name reaches the inactive child that the component searches above skip by
        // default.
        Assert.Same(hidden, mid.Transform.Parent!.Find("Hidden")!.GetComponent<Recorder>());
        Assert.Equal("Leaf", t.Scene.Find("Leaf")!.Name);
    }
}
