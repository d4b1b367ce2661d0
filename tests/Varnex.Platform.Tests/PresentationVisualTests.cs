/*
 * Checks how a ShapeVisual turns game state into numbers for drawing: fill fraction, stripe phase,
 * squash, walk bob and pose weight. The pure calculations are tested through static methods with
 * tables of values; the rest reads materials, blend shapes and animator parameters from a small
 * scene. Motion is time-based: either AdvanceMotion is called directly or the scene's tick steps
 * the visuals, and weights ease towards what the animator currently says. Further tests cover
 * copies, inactive objects, a scene nobody draws, and reads that must leave state untouched.
 */
using System.Numerics;

namespace Varnex.Platform.Tests;

public class PresentationVisualTests
{
    private const float Frame = 1f / 60f;

    private static Scene NewScene() => new("Test", EngineServices.ForTests(out _));

    /// <summary>
    /// The expected value is (value - min) / (max - min), held to 0..1. For the backwards range
    /// that is (2.5 - 10) / (0 - 10) = 0.75. When min equals max the division has no answer, so
    /// reaching the value counts as full and anything below it as empty.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 11f, 0f)]
    [InlineData(5.5f, 0f, 11f, 0.5f)]
    [InlineData(11f, 0f, 11f, 1f)]
    [InlineData(-3f, 0f, 11f, 0f)]
    [InlineData(20f, 0f, 11f, 1f)]
    [InlineData(3f, 2f, 4f, 0.5f)]
    // A range given full-to-empty runs backwards.
    [InlineData(2.5f, 10f, 0f, 0.75f)]
    // An empty range is a switch at its value.
    [InlineData(2f, 2f, 2f, 1f)]
    [InlineData(1.9f, 2f, 2f, 0f)]
    public void Fill_fraction_maps_the_range_and_clamps(float value, float min, float max, float expected) =>
        Assert.Equal(expected, ShapeVisual.FillFractionOf(value, min, max), 5);

    /// <summary>
    /// The factor is 1 - weight / 100 * squash: weight 50 with squash 0.6 gives 1 - 0.3 = 0.7.
    /// Weights beyond 0..100 act like the nearest end, and a squash of 2 stops at 0 so the shape
    /// never turns inside out.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.6f, 1f)]
    [InlineData(50f, 0.6f, 0.7f)]
    [InlineData(100f, 0.6f, 0.4f)]
    [InlineData(150f, 0.6f, 0.4f)]
    [InlineData(-20f, 0.6f, 1f)]
    [InlineData(100f, 1f, 0f)]
    [InlineData(100f, 2f, 0f)]
    public void Squash_factor_follows_the_weight_within_its_limits(float weight, float squash, float expected) =>
        Assert.Equal(expected, ShapeVisual.SquashFactorOf(weight, squash), 5);

    /// <summary>
    /// The phase is the offset minus the whole number below it, so it lies from 0 up to but not
    /// including 1. A remainder that keeps the sign would give -0.25 for the fourth case, where
    /// 0.75 is needed for stripes to run on smoothly.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(3.75f, 0.75f)]
    [InlineData(-0.25f, 0.75f)]
    [InlineData(-2f, 0f)]
    public void Stripe_phase_wraps_any_offset_into_one_spacing(float offset, float expected) =>
        Assert.Equal(expected, ShapeVisual.WrapPhase(offset), 5);

    [Fact]
    public void Fill_reads_the_renderers_current_material_even_after_it_is_swapped()
    {
        Scene scene = NewScene();
        SceneObject pipe = scene.CreateObject("Pipe");
        var renderer = pipe.AddComponent<Renderer>();
        var visual = pipe.AddComponent<ShapeVisual>();
        visual.Material = renderer.Material;
        Assert.Equal(1f, visual.FillFraction); // no parameter: drawn whole

        visual.FillParameter = "Fill_";
        visual.FillMax = 11f;
        // Once a parameter is named, a material without it reads as 0, which is empty. The same
        // visual was full while no parameter was asked for.
        Assert.Equal(0f, visual.FillFraction);
        // With the range from 0 to 11, a value of 2.75 is a quarter.
        renderer.Material.SetFloat("Fill_", 2.75f);
        Assert.Equal(0.25f, visual.FillFraction, 5);

        // The game gives the pipe a material of its own; the visual's link still points at the old one.
        var own = new Material(renderer.Material);
        renderer.Material = own;
        // Only the new material gets 11. A visual that still followed its old link would read 2.75
        // and report 0.25.
        own.SetFloat("Fill_", 11f);
        Assert.Equal(1f, visual.FillFraction, 5);

        // Without a renderer the linked material is the source.
        SceneObject cup = scene.CreateObject("Cup");
        var cupVisual = cup.AddComponent<ShapeVisual>();
        cupVisual.FillParameter = "Fill_";
        cupVisual.FillMax = 5f;
        // With neither a renderer nor a linked material there is nothing to read, so the fill is 0
        // and nothing throws.
        Assert.Equal(0f, cupVisual.FillFraction);
        cupVisual.Material = new Material();
        // 4 out of a range of 5 gives 0.8.
        cupVisual.Material.SetFloat("Fill_", 4f);
        Assert.Equal(0.8f, cupVisual.FillFraction, 5);
    }

    [Fact]
    public void Stripe_phase_and_squash_read_the_objects_own_data()
    {
        Scene scene = NewScene();
        SceneObject belt = scene.CreateObject("Belt");
        var renderer = belt.AddComponent<Renderer>();
        var visual = belt.AddComponent<ShapeVisual>();
        // The two axes hold different offsets to show which is read: by default Y, where 1.6 wraps
        // to 0.6, and X once the stripes are set to run along it.
        renderer.Material.MainTextureOffset = new Vector2(0.2f, 1.6f);
        Assert.Equal(0.6f, visual.StripePhase, 4);
        visual.StripesAlongX = true;
        Assert.Equal(0.2f, visual.StripePhase, 4);

        var shapes = belt.AddComponent<BlendShapes>();
        // The full weight is set before any squash is asked for, which shows that blend shapes
        // alone do not deform the visual. A BlendSquash of 0.5 then gives 1 - 1 * 0.5 = 0.5.
        shapes.SetBlendShapeWeight(0, 100f);
        Assert.Equal(1f, visual.SquashFactor); // squash not asked for
        visual.BlendSquash = 0.5f;
        Assert.Equal(0.5f, visual.SquashFactor, 5);
        shapes.SetBlendShapeWeight(0, 0f);
        Assert.Equal(1f, visual.SquashFactor, 5);
    }

    [Fact]
    public void Parameter_amount_reads_bools_floats_and_the_last_trigger()
    {
        Scene scene = NewScene();
        var animator = scene.CreateObject("Customer").AddComponent<Animator>();
        // A missing animator, a missing name and an unknown parameter all count as 0, so callers
        // need no check of their own.
        Assert.Equal(0f, ShapeVisual.ParameterAmount(null, "walk"));
        Assert.Equal(0f, ShapeVisual.ParameterAmount(animator, null));
        Assert.Equal(0f, ShapeVisual.ParameterAmount(animator, "walk"));

        // A trigger counts as on while it is the last one set. This is separate from whether it is
        // pending: "walk" stays set after "slotUp" and yet reads as 0.
        animator.SetTrigger("walk");
        Assert.Equal(1f, ShapeVisual.ParameterAmount(animator, "walk"));
        // A later trigger ends the walk even though nothing consumed "walk".
        animator.SetTrigger("slotUp");
        Assert.Equal(0f, ShapeVisual.ParameterAmount(animator, "walk"));
        Assert.True(animator.IsTriggerSet("walk"));

        animator.SetBool("Carry", true);
        Assert.Equal(1f, ShapeVisual.ParameterAmount(animator, "Carry"));
        animator.SetBool("Carry", false);
        Assert.Equal(0f, ShapeVisual.ParameterAmount(animator, "Carry"));

        animator.SetFloat("Move", 0.4f);
        Assert.Equal(0.4f, ShapeVisual.ParameterAmount(animator, "Move"), 5);
        // Floats are held to at most 1, so a speed such as 3 does not exaggerate the motion.
        animator.SetFloat("Move", 3f);
        Assert.Equal(1f, ShapeVisual.ParameterAmount(animator, "Move"));
    }

    [Fact]
    public void Walk_bob_eases_in_while_the_parameter_is_on_and_settles_to_rest_after()
    {
        Scene scene = NewScene();
        SceneObject customer = scene.CreateObject("Customer");
        var animator = customer.AddComponent<Animator>();
        // The visual sits on a child: the animator is found up the parents.
        var body = scene.CreateObject("Body", customer.Transform).AddComponent<ShapeVisual>();
        body.BobParameter = "walk";

        // Without the trigger, half a second of steps must leave the body at rest.
        for (int i = 0; i < 30; i++) body.AdvanceMotion(Frame);
        Assert.Equal(0f, body.BobLift);
        Assert.Equal(0f, body.BobSway);

        animator.SetTrigger("walk");
        // The first step is measured by itself, since a bob without easing could jump at once; the
        // later frames are for the peaks.
        body.AdvanceMotion(Frame);
        float firstLift = body.BobLift;
        float maxLift = 0f, minSway = 0f, maxSway = 0f;
        // One second of frames has to be enough for the walk to ease in and pass through its
        // highest lift and both sides of its sway.
        for (int i = 0; i < 60; i++)
        {
            body.AdvanceMotion(Frame);
            maxLift = MathF.Max(maxLift, body.BobLift);
            minSway = MathF.Min(minSway, body.BobSway);
            maxSway = MathF.Max(maxSway, body.BobSway);
            // The small margin allows for float rounding at the peak; apart from that the lift
            // stays between the ground and BobHeight.
            Assert.InRange(body.BobLift, 0f, body.BobHeight + 1e-6f);
        }
        // It starts softly, reaches full height, and leans both ways.
        Assert.True(firstLift < 0.01f * body.BobHeight, $"first lift {firstLift}");
        Assert.True(maxLift > 0.95f * body.BobHeight, $"max lift {maxLift}");
        Assert.True(minSway < -0.9f * body.BobSwayDegrees && maxSway > 0.9f * body.BobSwayDegrees);

        // Nothing consumes "walk"; setting another trigger is what ends it.
        animator.SetTrigger("idle");
        // Whole frames needed to cover the ease time, plus one so that rounding cannot leave a
        // rest of weight behind. After that many steps lift and sway must be exactly 0.
        int frames = (int)MathF.Ceiling(body.BobEaseSeconds / Frame) + 1;
        bool movedWhileSettling = false;
        for (int i = 0; i < frames; i++)
        {
            body.AdvanceMotion(Frame);
            // Only the first half of the settling time counts: a lift seen there proves that the
            // motion fades out and was not cut off.
            if (i < frames / 2 && body.BobLift > 0f) movedWhileSettling = true;
        }
        Assert.True(movedWhileSettling, "the walk stopped dead instead of settling");
        Assert.Equal(0f, body.BobLift);
        Assert.Equal(0f, body.BobSway);
    }

    [Fact]
    public void Pose_follows_its_bool_with_an_eased_weight()
    {
        Scene scene = NewScene();
        SceneObject player = scene.CreateObject("Player");
        var animator = player.AddComponent<Animator>();
        var visual = player.AddComponent<ShapeVisual>();
        visual.PoseParameter = "Carry";
        visual.PoseOffset = new Vector3(0, 0, 0.2f);

        animator.SetBool("Carry", true);
        // The weight moves evenly with time, so half the ease time brings it to 0.5.
        visual.AdvanceMotion(visual.BobEaseSeconds / 2f);
        Assert.Equal(0.5f, visual.PoseWeight, 4);
        // A full ease time on top of the half would overshoot to 1.5; the weight has to stop at
        // exactly 1.
        visual.AdvanceMotion(visual.BobEaseSeconds);
        Assert.Equal(1f, visual.PoseWeight);
        Assert.Equal(0f, visual.BobLift); // a pose alone never bobs

        animator.SetBool("Carry", false);
        visual.AdvanceMotion(visual.BobEaseSeconds);
        Assert.Equal(0f, visual.PoseWeight);
    }

    [Fact]
    public void A_pose_follows_every_change_of_what_it_reads()
    {
        Scene scene = NewScene();
        SceneObject worker = scene.CreateObject("Worker");
        var animator = worker.AddComponent<Animator>();
        var visual = worker.AddComponent<ShapeVisual>();
        visual.PoseParameter = "Move";
        var other = scene.CreateObject("Other").AddComponent<Animator>();
        other.SetBool("Carry", true);
        // One step as long as the ease time carries the weight from any value to its goal, so each
        // Settle shows what the visual is reading now.
        float ease = visual.BobEaseSeconds;
        void Settle() => visual.AdvanceMotion(ease);

        animator.SetFloat("Move", 1f);
        Settle();
        Assert.Equal(1f, visual.PoseWeight);
        // Writing an unchanged value must not disturb the pose. This matters if the visual
        // remembers what it read and looks again only after a change.
        animator.SetFloat("Move", 1f); // the same value again
        Settle();
        Assert.Equal(1f, visual.PoseWeight);
        animator.SetFloat("Move", 0f);
        Settle();
        Assert.Equal(0f, visual.PoseWeight);
        // Another parameter, another animator, the parameters of another copied in: each is read at once.
        animator.SetBool("Carry", true);
        // "Carry" is set on the animator before the visual is pointed at it, so the change of name
        // alone must cause a new read. The weight starts from 0 here, so a stale "Move" would keep
        // it there.
        visual.PoseParameter = "Carry";
        Settle();
        Assert.Equal(1f, visual.PoseWeight);
        // Copying from a blank animator takes "Carry" away without any setter being called for it,
        // and the pose must notice this too.
        animator.CopyFrom(scene.CreateObject("Blank").AddComponent<Animator>());
        Settle();
        Assert.Equal(0f, visual.PoseWeight);
        // An animator given by hand goes before the one on the object. Setting it back to null
        // returns to the object's own, which is blank by now, so the weight falls to 0.
        visual.BobAnimator = other;
        Settle();
        Assert.Equal(1f, visual.PoseWeight);
        visual.BobAnimator = null;
        Settle();
        Assert.Equal(0f, visual.PoseWeight);
    }

    [Fact]
    public void Copies_of_a_walker_read_their_own_animator()
    {
        Scene scene = NewScene();
        SceneObject template = scene.CreateObject("Customer", active: false);
        var templateAnimator = template.AddComponent<Animator>();
        var visual = template.AddComponent<ShapeVisual>();
        // The link is set explicitly so that instantiating has to redirect it; left alone, both
        // copies would walk to the template's animator.
        visual.BobAnimator = templateAnimator;
        visual.BobParameter = "walk";
        visual.FillParameter = "Fill_";

        SceneObject a = scene.Instantiate(template);
        SceneObject b = scene.Instantiate(template);
        ShapeVisual va = a.GetComponent<ShapeVisual>()!, vb = b.GetComponent<ShapeVisual>()!;
        Assert.Same(a.GetComponent<Animator>(), va.FindAnimator());
        Assert.Equal("walk", vb.BobParameter);
        Assert.Equal("Fill_", vb.FillParameter);

        // Only copy a is told to walk. Movement in b or in the template would mean that they read
        // a shared animator.
        a.GetComponent<Animator>()!.SetTrigger("walk");
        for (int i = 0; i < 30; i++)
        {
            va.AdvanceMotion(Frame);
            vb.AdvanceMotion(Frame);
        }
        // Either value may pass through zero at a given moment of the walk, so one of them being
        // off rest is enough.
        Assert.True(va.BobLift > 0f || va.BobSway != 0f);
        Assert.Equal(0f, vb.BobLift);
        Assert.Equal(0f, vb.BobSway);
        Assert.Equal(0f, visual.BobLift);
    }

    [Fact]
    public void The_tick_steps_walks_and_poses_of_active_visuals_only()
    {
        Scene scene = NewScene();
        SceneObject customer = scene.CreateObject("Customer");
        var animator = customer.AddComponent<Animator>();
        var walker = customer.AddComponent<ShapeVisual>();
        walker.BobParameter = "walk";
        // A pose given after the visual has started still joins the step.
        var carrier = scene.CreateObject("Carrier", customer.Transform).AddComponent<ShapeVisual>();
        // This tick comes before the pose is named, so the carrier is already in the scene's run
        // without anything to animate.
        scene.Tick(Frame);
        carrier.PoseParameter = "Carry";
        // This visual is no child of the customer, so it gets the animator by hand. It could walk
        // just like the others; being inactive is the one thing that holds it still.
        var idle = scene.CreateObject("Hidden").AddComponent<ShapeVisual>();
        idle.BobParameter = "walk";
        idle.BobAnimator = animator;
        idle.SceneObject.SetActive(false);

        animator.SetTrigger("walk");
        animator.SetBool("Carry", true);
        float maxLift = 0f;
        for (int i = 0; i < 30; i++)
        {
            // The scene's tick does the stepping here; no call to AdvanceMotion is made by the
            // test.
            scene.Tick(Frame);
            maxLift = MathF.Max(maxLift, walker.BobLift);
        }
        Assert.True(maxLift > 0.5f * walker.BobHeight, $"max lift {maxLift}");
        Assert.Equal(1f, carrier.PoseWeight);
        Assert.Equal(0f, idle.BobLift);
        Assert.Equal(0f, idle.BobSway);

        // Without a walk parameter the visual leaves the step and keeps what it last showed.
        float lift = walker.BobLift;
        walker.BobParameter = null;
        for (int i = 0; i < 5; i++) scene.Tick(Frame);
        Assert.Equal(lift, walker.BobLift);
    }

    [Fact]
    public void While_nobody_draws_the_tick_leaves_walks_and_poses_where_they_stand()
    {
        Scene scene = NewScene();
        SceneObject customer = scene.CreateObject("Customer");
        var animator = customer.AddComponent<Animator>();
        var walker = customer.AddComponent<ShapeVisual>();
        walker.BobParameter = "walk";
        walker.PoseParameter = "Carry";
        // The switch is made before the trigger and the bool are set, so all 30 ticks run with
        // something to animate and still must not move it.
        scene.NobodyDraws = true;
        animator.SetTrigger("walk");
        animator.SetBool("Carry", true);
        for (int i = 0; i < 30; i++) scene.Tick(Frame);
        Assert.Equal(0f, walker.BobLift);
        Assert.Equal(0f, walker.PoseWeight);

        // Drawn again: the walk and pose ease in from there.
        scene.NobodyDraws = false;
        // The animator is not touched again. The visual has to pick up the walk and the pose from
        // the state set while nobody was drawing.
        for (int i = 0; i < 30; i++) scene.Tick(Frame);
        Assert.Equal(1f, walker.PoseWeight);
        Assert.True(walker.BobLift > 0f || walker.BobSway != 0f);
    }

    [Fact]
    public void Reading_what_the_desktop_draws_changes_nothing()
    {
        Scene scene = NewScene();
        SceneObject belt = scene.CreateObject("Belt");
        var animator = belt.AddComponent<Animator>();
        var renderer = belt.AddComponent<Renderer>();
        // Left empty on purpose: a read that created a material on demand would change the length
        // recorded in the snapshot.
        renderer.Materials = [];
        var shapes = belt.AddComponent<BlendShapes>();
        shapes.SetBlendShapeWeight(0, 40f);
        // Nearly every feature is switched on, so that the reads below go through the fill,
        // stripe, squash, walk and pose paths and do not stop at a default.
        var visual = belt.AddComponent(new ShapeVisual
        {
            Material = new Material(),
            FillParameter = "Fill_",
            Stripes = true,
            BlendSquash = 0.5f,
            BobParameter = "walk",
            PoseParameter = "Carry",
            PoseOffset = new Vector3(0, 0, 0.2f),
        });
        visual.Material!.SetFloat("Fill_", 0.3f);
        visual.Material.MainTextureOffset = new Vector2(0f, 1.25f);
        animator.SetTrigger("walk");
        animator.SetBool("Carry", true);
        // A few ticks get the walk and the pose under way, so the snapshot holds more than resting
        // values.
        for (int i = 0; i < 7; i++) scene.Tick(Frame);

        // Gathers what a drawer would read, plus the source data behind it. The tuple is compared
        // element by element, so one changed value is enough to fail.
        object Snapshot() => (visual.BobLift, visual.BobSway, visual.PoseWeight, visual.FillFraction, visual.StripePhase,
            visual.SquashFactor, visual.DrawColor, visual.HasMotion, visual.FindAnimator(), visual.ParameterMaterial,
            renderer.Materials.Length, visual.Material.GetFloat("Fill_"), shapes.GetBlendShapeWeight(0));
        object before = Snapshot();
        // Repeated because a read that advances or caches something might show only in a later
        // one.
        for (int i = 0; i < 3; i++) Assert.Equal(before, Snapshot());
        // An empty renderer is read through, not given a material.
        Assert.Empty(renderer.Materials);
        // With no material in the renderer, the linked one is the source of the parameters.
        Assert.Same(visual.Material, visual.ParameterMaterial);
    }
}
