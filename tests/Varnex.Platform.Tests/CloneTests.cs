/*
 * Checks what Scene.Instantiate does with the fields of components when it copies an object tree,
 * and, at the end, how SceneDirector changes scenes. The copy tests build a template in a fresh
 * TestScene, copy it and compare the two sides: references and delegates that lead into the
 * template must lead to the matching part of the copy, while those that lead outside stay shared.
 * Holder carries plain fields, Caller carries delegates and Runner a routine pool. ArmedCopy
 * prepares the template, copy and outside object for the three delegate tests.
 */
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Platform.Tests;

public class CloneTests
{
    private sealed class Holder : Component
    {
        public SceneObject? inside;
        public Transform? outside;
        public Holder? peer;
        public List<Transform> slots = [];
        public int[] numbers = [1, 2];
        public Dictionary<string, int> runtime = [];
        public HashSet<int> seen = [];
        public SharedInt? shared;
        /// <summary>
        /// Tells a component that woke from one that never did: 1 on the activated copy, 0 on the
        /// template, which stays inactive.
        /// </summary>
        public int created;

        protected internal override void OnCreate() => created++;
    }

    [Fact]
    public void A_copy_gets_its_own_components_and_children_with_inner_references_remapped()
    {
        var t = new TestScene();
        SceneObject elsewhere = t.Scene.CreateObject("Elsewhere");
        SceneObject template = t.Scene.CreateObject("Template", active: false);
        template.Tag = "Money";
        SceneObject slot = t.Scene.CreateObject("Slot", new Vector3(0, 1, 0), template.Transform);
        // The fields point to a child, to an object outside the template and to a plain shared
        // object, so each kind of reference has its own check below.
        var h = template.AddComponent(new Holder { inside = slot, outside = elsewhere.Transform, shared = new SharedInt(3) });
        h.slots.Add(slot.Transform);
        h.peer = slot.AddComponent<Holder>();
        // Both collections are filled so that finding them empty in the copy shows their contents
        // were left behind, not that there was nothing to copy.
        h.runtime["x"] = 1;
        h.seen.Add(4);

        SceneObject parent = t.Scene.CreateObject("Parent", new Vector3(10, 0, 0));
        SceneObject copy = t.Scene.Instantiate(template, parent.Transform);
        // The template was made inactive, so the copy is activated here to have OnCreate run
        // before created is read.
        copy.SetActive(true);

        var c = copy.GetComponent<Holder>()!;
        Assert.NotSame(h, c);
        Assert.Equal("Money", copy.Tag);
        Assert.Same(copy.Transform.GetChild(0).SceneObject, c.inside);
        Assert.Same(copy.Transform.GetChild(0), c.slots[0]);
        // The list is a new one as well as its element being remapped; a shared list would let a
        // change in the copy reach the template.
        Assert.NotSame(h.slots, c.slots);
        Assert.Same(copy.Transform.GetChild(0).SceneObject.GetComponent<Holder>(), c.peer);
        Assert.Same(elsewhere.Transform, c.outside); // outside the template: shared
        Assert.Same(h.shared, c.shared);
        Assert.NotSame(h.numbers, c.numbers);
        Assert.Empty(c.runtime);
        Assert.Empty(c.seen);
        Assert.NotSame(h.seen, c.seen);
        Assert.Equal(1, c.created);
        Assert.Equal(0, h.created); // the template itself never woke
        // The slot sits at (0, 1, 0) under a template at the origin, so below a parent at (10, 0,
        // 0) its copy lands at (10, 1, 0).
        Assert.True(MathX.Approximately(copy.Transform.GetChild(0).Position, new Vector3(10, 1, 0)));
    }

    private sealed class Caller : Component
    {
        public int count;
        /// <summary>
        /// Differs from the 1 that Bump adds, so a total shows which delegates ran.
        /// </summary>
        public int weight = 10;
        public Action? ownMethod;
        public Action? childMethod;
        public Action? thisLambda;
        public Action? closure;
        public Func<int>? readClosure;
        public Action? childClosure;
        public Action? outsideMethod;
        public Action? outsideAndOwn;
        public Func<int>? staticLambda;
        public List<Action> listed = [];

        public void Bump() => count++;

        /// <summary>
        /// Gives each field a delegate with a different kind of target: this component, the
        /// child's, one outside the tree, a closure over locals, or none.
        /// </summary>
        public void Arm(Caller child, Caller outside, SceneObject childObject)
        {
            ownMethod = Bump;
            childMethod = child.Bump;
            thisLambda = () => count += weight;
            int calls = 0;
            // This lambda and the next capture the same local, and the next also reads weight
            // through this. Two calls here must therefore make readClosure return 2 * 10 = 20.
            closure = () => calls++;
            readClosure = () => calls * weight;
            childClosure = () => childObject.SetActive(false);
            outsideMethod = outside.Bump;
            outsideAndOwn = outside.Bump;
            // The chain now has two targets, outside first and then this component, so a copy has
            // to treat its entries one by one.
            outsideAndOwn += Bump;
            staticLambda = static () => 7;
            listed.Add(Bump);
        }
    }

    /// <summary>
    /// The child and its Caller must exist before Arm, and Arm must come before Instantiate: it
    /// never runs on the copy, whose delegates can only stem from the template's.
    /// </summary>
    private static (Caller Template, Caller Copy, Caller Outside) ArmedCopy()
    {
        var t = new TestScene();
        Caller outside = t.Scene.CreateObject("Outside").AddComponent<Caller>();
        SceneObject template = t.Scene.CreateObject("Template", active: false);
        Caller h = template.AddComponent<Caller>();
        SceneObject child = t.Scene.CreateObject("Child", template.Transform);
        h.Arm(child.AddComponent<Caller>(), outside, child);
        SceneObject copy = t.Scene.Instantiate(template);
        copy.SetActive(true);
        return (h, copy.GetComponent<Caller>()!, outside);
    }

    [Fact]
    public void A_copys_delegates_bound_to_the_template_call_the_copy()
    {
        (Caller h, Caller c, Caller outside) = ArmedCopy();
        // Found through the copy's own tree rather than through a delegate, so it is an
        // independent witness of where childMethod went.
        Caller copyChild = c.Transform.GetChild(0).SceneObject.GetComponent<Caller>()!;
        Caller templateChild = h.Transform.GetChild(0).SceneObject.GetComponent<Caller>()!;

        c.ownMethod!();
        c.listed[0]();
        c.childMethod!();
        c.thisLambda!();
        c.outsideAndOwn!();

        // Bump ran through ownMethod and listed for 2, thisLambda added the weight of 10, and the
        // chain's own half added 1. The childMethod call counts on the child instead.
        Assert.Equal(2 + 10 + 1, c.count);
        Assert.Equal(1, copyChild.count);
        Assert.Equal(1, outside.count); // the part of the chain bound outside stays bound outside
        Assert.Equal(0, h.count);
        Assert.Equal(0, templateChild.count);
        Assert.Same(c, c.ownMethod.Target);
        // The method is unchanged and only the target differs.
        Assert.Equal(h.ownMethod!.Method, c.ownMethod.Method);
    }

    [Fact]
    public void A_copys_closures_over_template_objects_get_their_own_captures()
    {
        (Caller h, Caller c, _) = ArmedCopy();

        c.closure!();
        c.closure();
        c.childClosure!();

        // Both lambdas of one scope still share their captured variable, in the copy's own closure.
        Assert.Equal(20, c.readClosure!());
        // The template's captured calls is still 0, so 0 * 10 gives 0 although the copy's closure
        // ran twice.
        Assert.Equal(0, h.readClosure!());
        Assert.False(c.Transform.GetChild(0).SceneObject.ActiveSelf);
        Assert.True(h.Transform.GetChild(0).SceneObject.ActiveSelf);
    }

    [Fact]
    public void Delegates_bound_outside_the_template_or_to_nothing_are_kept()
    {
        (Caller h, Caller c, Caller outside) = ArmedCopy();

        // Same asks for the very same delegate object, not just one that compares equal.
        Assert.Same(h.outsideMethod, c.outsideMethod);
        Assert.Same(h.staticLambda, c.staticLambda);
        c.outsideMethod!();
        Assert.Equal(1, outside.count);
        Assert.Equal(7, c.staticLambda!());
    }

    private sealed class Runner : Component
    {
        public int steps;
        /// <summary>
        /// The factory lambda captures the Runner under construction, so a pool shared with the
        /// template would hand the copy routines that count steps on the template.
        /// </summary>
        public readonly RoutinePool<Tick> runs;

        public Runner() => runs = new RoutinePool<Tick>(() => new Tick(this));

        public sealed class Tick(Runner owner) : ReusableRoutine
        {
            /// <summary>
            /// Counts one step on the owner and ends the routine at once by returning false; wait
            /// is set only because an out parameter must be.
            /// </summary>
            protected override bool Next(out Wait wait)
            {
                owner.steps++;
                wait = Wait.NextFrame;
                return false;
            }
        }
    }

    [Fact]
    public void A_copys_routine_pool_is_its_own_and_its_routines_work_for_the_copy()
    {
        var t = new TestScene();
        SceneObject template = t.Scene.CreateObject("T");
        Runner original = template.AddComponent<Runner>();
        // Puts the original's pool to use before the copy is made, so a Count of 0 in the copy
        // shows that no routine came along.
        original.StartRoutine(original.runs.Free());
        Runner copy = t.Scene.Instantiate(template).GetComponent<Runner>()!;

        Assert.NotSame(original.runs, copy.runs);
        Assert.Equal(0, copy.runs.Count);
        // Starts from zero so that the total covers just the copy's two runs, whatever value
        // Instantiate carried over.
        copy.steps = 0;
        copy.StartRoutine(copy.runs.Free());
        copy.StartRoutine(copy.runs.Free());
        Assert.Equal(1, original.steps);
        Assert.Equal(2, copy.steps);
        // Two runs needed one routine: the first had ended within StartRoutine, so the second Free
        // could hand it out again.
        Assert.Equal(1, copy.runs.Count);
    }

    [Fact]
    public void An_active_template_copy_is_created_at_once_and_placed_in_world_space()
    {
        var t = new TestScene();
        SceneObject template = t.Scene.CreateObject("T", active: false);
        template.AddComponent<Recorder>();
        template.SetActive(true);
        // Drops the entries from the template's own activation so they can't pass for the copy's.
        template.GetComponent<Recorder>()!.Journal.Clear();
        SceneObject copy = t.Scene.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal(["Create", "Enabled"], copy.GetComponent<Recorder>()!.Journal);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
    }
}

public class SceneDirectorTests
{
    [Fact]
    public void Scenes_load_by_name_at_once_and_in_the_background_with_progress()
    {
        var services = EngineServices.ForTests(out _);
        var director = new SceneDirector(services);
        director.Register("First", s => s.CreateObject("first"));
        int second = director.Register("Second", s => s.CreateObject("second"));
        // Indexes follow the order of registration from 0, which is why LoadScene(0) below brings
        // back First.
        Assert.Equal(1, second);
        Assert.Throws<ArgumentException>(() => director.LoadScene("Nope"));

        Scene first = director.Start("First");
        SceneLoadOperation op = director.LoadSceneAsync("Second");
        var progress = new List<float>();
        // The limit of ten ticks turns a load that never finishes into a failed assertion instead
        // of an endless loop.
        for (int i = 0; i < 10 && !op.IsDone; i++)
        {
            director.Tick(1f / 60f);
            progress.Add(op.Progress);
        }
        Assert.True(op.IsDone);
        Assert.Equal(1f, progress[^1]);
        // Equal to its own sorted form, the list shows that progress never went backwards.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.True(first.IsUnloaded);
        Assert.Equal("Second", director.Current!.Name);
        Assert.Equal(1, director.Current.BuildIndex);

        director.LoadScene(0);
        director.Tick(1f / 60f);
        Assert.Equal("First", director.Current.Name);
    }
}
