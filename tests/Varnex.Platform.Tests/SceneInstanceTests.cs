/*
 * Checks the one-per-scene slot that a component type claims through Scene.RegisterInstance, and
 * the static lookup that goes through the thread's current scene. Add builds a Single on an
 * inactive object, sets its rule and activates it, which runs OnCreate and so registers it.
 * InstanceWatcher records what Single.Instance returns from inside a running scene. Destruction
 * lands at the end of a frame, so tests step the scene before checking it. Building or stepping a
 * scene also changes which one is current, so the order of those calls matters.
 */
using Varnex.Platform;

namespace Varnex.Platform.Tests;

/// <summary>Registers itself at creation under the rule it is given.</summary>
internal sealed class Single : Component
{
    /// <summary>
    /// OnCreate reads this, so it must be set before the object is first activated.
    /// </summary>
    public DuplicateRule Rule;
    /// <summary>
    /// Holds the answer from registration time only. A holder later displaced by TakeOver still
    /// shows true here.
    /// </summary>
    public bool Registered;

    public static Single? Instance => Scene.CurrentInstance<Single>();

    protected internal override void OnCreate() => Registered = Scene.RegisterInstance(this, Rule);
}

/// <summary>Notes which single instance the static property shows while its scene runs.</summary>
internal sealed class InstanceWatcher : Component
{
    public Single? SeenAtStart;
    public Single? SeenInFrame;

    protected internal override void OnStart() => SeenAtStart = Single.Instance;

    protected internal override void OnFrame() => SeenInFrame = Single.Instance;
}

public class SceneInstanceTests
{
    private static Single Add(Scene scene, string name, DuplicateRule rule)
    {
        // The object starts inactive so that OnCreate waits for SetActive(true). On an active
        // object it could register before Rule is assigned.
        SceneObject obj = scene.CreateObject(name, active: false);
        Single single = obj.AddComponent<Single>();
        single.Rule = rule;
        obj.SetActive(true);
        return single;
    }

    /// <summary>
    /// The second one is refused and destroyed under DestroySecond, refused but left alive under
    /// KeepFirst, and given the slot under TakeOver. The first object survives in each case, even
    /// when it loses the slot.
    /// </summary>
    [Theory]
    [InlineData(DuplicateRule.DestroySecond, false, true, false)]
    [InlineData(DuplicateRule.KeepFirst, false, false, false)]
    [InlineData(DuplicateRule.TakeOver, true, false, true)]
    public void A_second_instance_follows_its_rule(DuplicateRule rule, bool secondHolds, bool secondDestroyed, bool secondRegistered)
    {
        var t = new TestScene();
        Single first = Add(t.Scene, "First", rule);
        Single second = Add(t.Scene, "Second", rule);
        // A refused duplicate is destroyed at the end of the frame, so IsDestroyed is only
        // meaningful after this step.
        t.Step();

        Assert.True(first.Registered);
        Assert.Equal(secondRegistered, second.Registered);
        Assert.Same(secondHolds ? second : first, t.Scene.Instance<Single>());
        Assert.Same(secondHolds ? second : first, Single.Instance);
        Assert.Equal(secondDestroyed, second.SceneObject.IsDestroyed);
        Assert.False(first.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// The slot has to empty both when the whole object goes and when the component alone is
    /// removed from an object that lives on.
    /// </summary>
    [Theory]
    [InlineData(DuplicateRule.DestroySecond, true)]
    [InlineData(DuplicateRule.DestroySecond, false)]
    [InlineData(DuplicateRule.KeepFirst, true)]
    [InlineData(DuplicateRule.TakeOver, false)]
    public void The_slot_empties_when_its_component_is_destroyed_and_a_later_one_can_take_it(DuplicateRule rule, bool wholeObject)
    {
        var t = new TestScene();
        Single first = Add(t.Scene, "First", rule);
        t.Step();

        if (wholeObject) t.Scene.Destroy(first.SceneObject);
        else t.Scene.Destroy(first);
        Assert.Same(first, t.Scene.Instance<Single>()); // until the end of the frame
        t.Step();
        Assert.Null(t.Scene.Instance<Single>());
        Assert.Null(Single.Instance);

        // Under DestroySecond or KeepFirst a stale holder would make this registration fail, so
        // success shows that the slot was really free.
        Single next = Add(t.Scene, "Next", rule);
        t.Step();
        Assert.True(next.Registered);
        Assert.Same(next, t.Scene.Instance<Single>());
        Assert.False(next.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Destroying_one_that_lost_the_slot_leaves_the_holder_in_place()
    {
        var t = new TestScene();
        Single first = Add(t.Scene, "First", DuplicateRule.TakeOver);
        Single second = Add(t.Scene, "Second", DuplicateRule.TakeOver);
        // First gave up the slot when Second took it over. Its destruction must release the slot
        // only if it is still the holder; clearing by type alone would drop Second.
        t.Scene.Destroy(first.SceneObject);
        t.Step();

        Assert.Same(second, t.Scene.Instance<Single>());
    }

    [Fact]
    public void Unloading_empties_every_slot_before_the_listeners_hear_of_it()
    {
        var t = new TestScene();
        Add(t.Scene, "First", DuplicateRule.DestroySecond);
        t.Step();
        Single? seenByListener = null;
        // The listener queries the scene it is handed while the event is being raised, which tests
        // the order inside Unload and not just the state afterwards.
        t.Scene.Unloading += s => seenByListener = s.Instance<Single>();

        t.Scene.Unload();

        Assert.Null(seenByListener);
        Assert.Null(t.Scene.Instance<Single>());
        Assert.Null(Single.Instance);
        Assert.Null(Scene.Current);
    }

    [Fact]
    public void Two_scenes_keep_their_own_instances()
    {
        var a = new TestScene();
        var b = new TestScene();
        // DestroySecond makes a shared slot visible: if the scenes used one slot between them, B
        // would be refused here and destroyed by its step.
        Single inA = Add(a.Scene, "A", DuplicateRule.DestroySecond);
        Single inB = Add(b.Scene, "B", DuplicateRule.DestroySecond);
        a.Step();
        b.Step();

        // Neither is a duplicate of the other.
        Assert.True(inA.Registered);
        Assert.True(inB.Registered);
        Assert.False(inB.SceneObject.IsDestroyed);
        Assert.Same(inA, a.Scene.Instance<Single>());
        Assert.Same(inB, b.Scene.Instance<Single>());

        a.Scene.Unload();
        Assert.Same(inB, b.Scene.Instance<Single>());
    }

    [Fact]
    public void The_static_instance_reads_the_scene_whose_code_runs()
    {
        var a = new TestScene();
        Single inA = Add(a.Scene, "A", DuplicateRule.DestroySecond);
        // The watcher sits in A, so both of its readings are taken by A's code during a.Step().
        InstanceWatcher watcher = a.Scene.CreateObject("Watcher").AddComponent<InstanceWatcher>();
        var b = new TestScene();
        Single inB = Add(b.Scene, "B", DuplicateRule.DestroySecond);

        // B was made last, but A's tick runs A's code.
        Assert.Same(inB, Single.Instance);
        a.Step();
        Assert.Same(inA, watcher.SeenAtStart);
        Assert.Same(inA, watcher.SeenInFrame);
        Assert.Same(inA, Single.Instance); // the last scene that ran here

        b.Step();
        Assert.Same(inB, Single.Instance);
    }

    [Fact]
    public void A_scene_built_from_inside_another_scenes_frame_hands_the_thread_back()
    {
        var a = new TestScene();
        Single inA = Add(a.Scene, "A", DuplicateRule.DestroySecond);
        // Building B last leaves it as the thread's scene, so A becomes current again only when
        // its own step begins.
        var b = new TestScene();
        Single? seenAfterBuild = null;
        Single? inB = null;
        a.Scene.Tweens.Delay(0f, () =>
        {
            // Activating the object runs B's OnCreate in the middle of A's frame, so B must be
            // current for that call and A again as soon as it returns.
            inB = Add(b.Scene, "B", DuplicateRule.DestroySecond);
            // Read while A's callback is still running, so a hand-back that waited for the end of
            // the frame would be caught.
            seenAfterBuild = Single.Instance;
        });

        a.Step();

        Assert.NotNull(inB);
        Assert.True(inB.Registered);
        Assert.Same(inA, seenAfterBuild);
        Assert.Same(inA, Single.Instance);
    }

    [Fact]
    public void Scenes_on_two_threads_at_once_see_only_their_own()
    {
        // Holds both threads until each has built its scene, so the steps run with two scenes
        // alive. A current scene shared by the process could then show one thread the other's
        // instance.
        using var bothBuilt = new Barrier(2);
        var seen = new (Single Own, Single? Seen, Single? SeenInFrame)[2];
        var threads = new Thread[2];
        for (int i = 0; i < 2; i++)
        {
            // The lambda captures variables, not values, and i goes on changing. The copy gives
            // each thread its own index.
            int n = i;
            threads[i] = new Thread(() =>
            {
                var t = new TestScene();
                Single own = Add(t.Scene, $"Single{n}", DuplicateRule.DestroySecond);
                InstanceWatcher watcher = t.Scene.CreateObject("Watcher").AddComponent<InstanceWatcher>();
                bothBuilt.SignalAndWait();
                t.Step();
                // Each thread writes only its own element, and the assertions wait until after the
                // joins. An exception thrown on a raw thread would end the test process instead of
                // failing the test.
                seen[n] = (own, Single.Instance, watcher.SeenInFrame);
            });
            threads[i].Start();
        }
        foreach (Thread thread in threads) thread.Join();

        Assert.NotSame(seen[0].Own, seen[1].Own);
        foreach (var (own, staticSeen, frameSeen) in seen)
        {
            Assert.Same(own, staticSeen);
            Assert.Same(own, frameSeen);
            Assert.True(own.Registered);
        }
    }

    [Fact]
    public void The_director_switch_makes_the_new_scene_the_threads_scene()
    {
        var director = new SceneDirector(EngineServices.ForTests(out _));
        director.Register("One", s => Add(s, "One", DuplicateRule.DestroySecond));
        director.Register("Two", s => Add(s, "Two", DuplicateRule.DestroySecond));
        Scene one = director.Start("One");
        director.Tick(TestScene.Frame);

        SceneLoadOperation load = director.LoadSceneAsync("Two");
        // Lets the load build scene Two but holds back the switch, so the three ticks below cannot
        // activate it.
        load.AllowSceneActivation = false;
        for (int i = 0; i < 3; i++) director.Tick(TestScene.Frame);
        // Built and waiting: the running scene is still the thread's scene.
        Assert.Equal("One", Single.Instance!.Name);

        load.AllowSceneActivation = true;
        // One tick is enough for the whole switch: the old scene is unloaded and the new one
        // becomes current.
        director.Tick(TestScene.Frame);
        Assert.True(one.IsUnloaded);
        Assert.Equal("Two", Single.Instance!.Name);
    }

    [Fact]
    public void A_component_of_another_scene_cannot_take_a_slot()
    {
        var a = new TestScene();
        var b = new TestScene();
        Single inB = Add(b.Scene, "B", DuplicateRule.DestroySecond);

        // TakeOver is the rule that wins against a holder, and A's slot is empty, so only the
        // component's foreign scene can cause the refusal. The slot must also stay empty after the
        // throw.
        Assert.Throws<ArgumentException>(() => a.Scene.RegisterInstance(inB, DuplicateRule.TakeOver));
        Assert.Null(a.Scene.Instance<Single>());
    }
}
