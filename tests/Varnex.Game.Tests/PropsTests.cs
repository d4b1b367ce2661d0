/*
 * Checks three ways the look of an object changes at run time: a group of models shaking as it
 * appears, a dissolve material fed with a tracked position, and a shape taking over its renderer's
 * material. The small cases build their objects through Kit, which sets them up while inactive and
 * switches them on last. The two shop cases run a whole building from BuildingTests on a prepared
 * preference store. Time advances through the step calls, so how far a test steps decides whether
 * it looks at a tween during its run or after its end.
 */
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game.Tests;

/// <summary>Models that appear with a shake, and the dissolve material each object takes a copy of.</summary>
public class PropsTests
{
    /// <summary>
    /// The three axes differ, so a shake that ended at a scale of one, or at one value for the
    /// three axes, would fail the comparisons.
    /// </summary>
    private static readonly Vector3 _modelScale = new(1f, 2f, 0.5f);

    private sealed class Kit() : TestSceneBase(3)
    {
        public List<string> Enabled { get; } = [];

        /// <summary>
        /// Builds the models under an inactive root and fills the group's list before the root is
        /// switched on, so the group never wakes up with a half-filled list. With active set, the
        /// models are switched on under the inactive root and become active in the scene together
        /// with it. Without it they stay off, and Enabled stays empty until a test shows them.
        /// </summary>
        public DoModel Group(int models, bool active = false)
        {
            SceneObject root = Scene.CreateObject("Models", active: false);
            DoModel group = root.AddComponent<DoModel>();
            for (int i = 0; i < models; i++)
            {
                SceneObject model = Scene.CreateObject("Model " + i, root.Transform, active: false);
                model.Transform.LocalScale = _modelScale;
                // The recorders of one kit write to the same list, so the list holds the order in
                // which the models were enabled.
                model.AddComponent<EnableRecorder>().Seen = Enabled;
                if (active) model.SetActive(true);
                group.models.Add(model);
            }
            root.SetActive(true);
            return group;
        }

        /// <summary>
        /// The renderer has its material and the dissolve its target before the object is switched
        /// on, so both are in place when the components are enabled. A null target is allowed and
        /// stands for an object that tracks nothing.
        /// </summary>
        public DistanceTargetDisovle Dissolving(string name, Material shared, Transform? tracked)
        {
            SceneObject obj = Scene.CreateObject(name, active: false);
            obj.AddComponent<Renderer>().Material = shared;
            DistanceTargetDisovle dissolve = obj.AddComponent<DistanceTargetDisovle>();
            dissolve.m_objectToTrack = tracked;
            obj.SetActive(true);
            return dissolve;
        }
    }

    private sealed class EnableRecorder : Component
    {
        public List<string>? Seen { get; set; }

        protected internal override void OnEnabled() => Seen?.Add(Name);
    }

    [Fact]
    public void Showing_with_a_shake_activates_the_models_in_order_shakes_their_scale_and_leaves_it_as_it_was()
    {
        var k = new Kit();
        DoModel group = k.Group(3);
        group.SetActive(true, isShake: true);
        Assert.Equal(["Model 0", "Model 1", "Model 2"], k.Enabled);
        Assert.All(group.models, m => Assert.True(m.ActiveSelf));

        // Long enough for the shake to have moved the models and short enough that it has not
        // ended; the checks below need a scale in mid-shake.
        k.StepSeconds(0.15f);
        // Each model shakes, around its own scale and within the strength.
        foreach (SceneObject model in group.models)
        {
            Vector3 off = model.Transform.LocalScale - _modelScale;
            // Both bounds matter: the offset must be longer than 0.001, so there is movement,
            // while X and Y must stay within ShakeStrength plus a small rounding allowance.
            Assert.True(off.Length() > 1e-3f, $"{model.Name} did not shake");
            Assert.True(MathF.Abs(off.X) <= DoModel.ShakeStrength + 1e-4f && MathF.Abs(off.Y) <= DoModel.ShakeStrength + 1e-4f);
        }
        // Together with the 0.15 seconds before, this passes the end of the shake, after which the
        // scale must be exactly the starting one, with no tween left.
        k.StepSeconds(DoModel.ShakeSeconds);
        Assert.All(group.models, m => Assert.Equal(_modelScale, m.Transform.LocalScale));
        Assert.Equal(0, k.Scene.Tweens.ActiveCount);
    }

    /// <summary>
    /// Six shows come 0.1 seconds apart. If a new shake took the scale it found as its resting
    /// scale, a model caught at 1.05 instead of 1 would settle at 1.05, and the error could grow
    /// with each repeat.
    /// </summary>
    [Fact]
    public void Showing_again_mid_shake_finishes_the_running_shake_first_so_the_scale_never_drifts()
    {
        var k = new Kit();
        DoModel group = k.Group(2);
        for (int i = 0; i < 6; i++)
        {
            group.SetActive(true, isShake: true);
            // One shake a model at a time: the earlier one was completed, not left running beside the new one.
            Assert.Equal(group.models.Count, k.Scene.Tweens.ActiveCount);
            k.StepSeconds(0.1f);
        }
        // The last shake began 0.1 seconds ago, so this wait outlasts it with time to spare.
        k.StepSeconds(DoModel.ShakeSeconds + 0.1f);
        Assert.All(group.models, m => Assert.Equal(_modelScale, m.Transform.LocalScale));
        Assert.Equal(0, k.Scene.Tweens.ActiveCount);
    }

    /// <summary>
    /// The rows give active, isShake and the expected state. The second row hides the models with
    /// isShake set, which must start no tween: a shake belongs to showing only.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    [InlineData(false, false, false)]
    public void Without_a_shake_or_when_hiding_the_models_are_only_switched(bool active, bool isShake, bool expected)
    {
        var k = new Kit();
        // The group starts in the opposite state, so each row makes a real switch and cannot pass
        // by doing nothing.
        DoModel group = k.Group(3, active: !active);
        group.SetActive(active, isShake);
        Assert.All(group.models, m => Assert.Equal(expected, m.ActiveSelf));
        Assert.Equal(0, k.Scene.Tweens.ActiveCount);
        k.StepSeconds(0.2f);
        Assert.All(group.models, m => Assert.Equal(_modelScale, m.Transform.LocalScale));
    }

    [Fact]
    public void Each_dissolving_object_takes_a_material_of_its_own_and_only_its_own_gets_the_position()
    {
        var k = new Kit();
        var shared = new Material("Dissolve", Color.White);
        Transform player = k.Scene.CreateObject("Player", new Vector3(3f, 0f, 4f)).Transform;
        DistanceTargetDisovle a = k.Dissolving("A", shared, player);
        DistanceTargetDisovle b = k.Dissolving("B", shared, player);

        Assert.NotNull(a.MaterialRef);
        Assert.NotSame(shared, a.MaterialRef);
        Assert.NotSame(a.MaterialRef, b.MaterialRef);
        // The renderer draws with the copy, which starts as the shared one.
        Assert.Same(a.MaterialRef, a.Renderer!.Material);
        Assert.Equal(shared.Color, a.MaterialRef!.Color);

        // Only the first object is updated. That the second object's material and the shared one
        // still lack the vector proves the position went into the copy; the fourth component is 1.
        a.Uptade();
        Assert.Equal(new Vector4(3f, 0f, 4f, 1f), a.MaterialRef.GetVector(DistanceTargetDisovle.PositionProperty));
        Assert.False(b.MaterialRef!.HasVector(DistanceTargetDisovle.PositionProperty));
        Assert.False(shared.HasVector(DistanceTargetDisovle.PositionProperty));

        // A copy of a dissolving object has its own material too.
        SceneObject copy = k.Scene.Instantiate(a.SceneObject);
        DistanceTargetDisovle c = copy.GetComponent<DistanceTargetDisovle>()!;
        Assert.NotSame(a.MaterialRef, c.MaterialRef);
        Assert.Same(c.MaterialRef, copy.GetComponent<Renderer>()!.Material);
    }

    [Fact]
    public void The_position_is_the_tracked_object_s_world_position_at_each_update_and_nothing_is_written_without_one()
    {
        var k = new Kit();
        // The parent's offset makes local and world positions differ: (0, 6, -500) plus (1, 0, 2)
        // gives (1, 6, -498), the value expected below.
        SceneObject parent = k.Scene.CreateObject("Floor", new Vector3(0f, 6f, -500f));
        Transform tracked = k.Scene.CreateObject("Player", new Vector3(1f, 0f, 2f), parent.Transform).Transform;
        DistanceTargetDisovle d = k.Dissolving("Shutter", new Material(), tracked);

        d.Uptade();
        Assert.Equal(new Vector4(1f, 6f, -498f, 1f), d.MaterialRef!.GetVector(DistanceTargetDisovle.PositionProperty));
        // Moving the target alone changes nothing in the material. The position is sampled when
        // Uptade runs, so the old value stands until the next call.
        tracked.Position = new Vector3(-4f, 6f, 3f);
        Assert.Equal(new Vector4(1f, 6f, -498f, 1f), d.MaterialRef.GetVector(DistanceTargetDisovle.PositionProperty));
        d.Uptade();
        Assert.Equal(new Vector4(-4f, 6f, 3f, 1f), d.MaterialRef.GetVector(DistanceTargetDisovle.PositionProperty));

        // With no target the vector is left unset, not written as zero, which would place the
        // effect at the world's origin.
        DistanceTargetDisovle untracked = k.Dissolving("Untracked", new Material(), null);
        untracked.Uptade();
        Assert.False(untracked.MaterialRef!.HasVector(DistanceTargetDisovle.PositionProperty));

        // An object with nothing drawn has no material to copy: the update does nothing.
        DistanceTargetDisovle bare = k.Scene.CreateObject("Bare").AddComponent<DistanceTargetDisovle>();
        bare.m_objectToTrack = tracked;
        bare.Uptade();
        Assert.Null(bare.MaterialRef);
        Assert.DoesNotContain(k.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// The opener of the first group on floor 1; the forced non-null makes a shop without one fail
    /// in the tests that use it.
    /// </summary>
    private static MachineOpener SnacksOpener(BuildingTests.Run run) => run.Shop.Floors[1].Groups[0].Opener!;

    [Fact]
    public void In_the_shop_a_closed_area_s_shutters_fade_as_the_player_comes_near_each_on_its_own_material()
    {
        var run = new BuildingTests.Run(BuildingTests.StoreWith((RoofOpener.KeyPrefix + "1", 1)));
        List<SceneObject> doors = SnacksOpener(run).doorsToClose;
        // Reads the material anew at each call, so the assertions see the state after the latest
        // step.
        Material Of(SceneObject door) => door.GetComponent<ShapeVisual>()!.Material!;
        Assert.Equal(doors.Count, doors.Select(Of).Distinct().Count());

        // On the ground floor, at the spot below the first shutter, nothing fades: floor 1 is parked away.
        Transform floor1 = run.Shop.Floors[1].Root.Transform;
        // The shutter's place is turned into floor 1's local coordinates and used as a world
        // position with Y at 0. A fade that compared local positions would wrongly trigger here.
        run.Player.Position = floor1.InverseTransformPoint(doors[0].Transform.Position) with { Y = 0f };
        run.Step(0.1f);
        Assert.All(doors, d => Assert.Equal(1f, Of(d).Color.A));

        Assert.True(run.Ride(1));
        SceneObject near = doors[0];
        // The shutter furthest from the first is taken, so that standing at one leaves the other
        // out of the fade's reach.
        SceneObject far = doors.MaxBy(d => Vector3.Distance(d.Transform.Position, near.Transform.Position))!;
        run.Player.Position = near.Transform.Position + new Vector3(0f, 0f, -0.9f);
        run.Step(0.1f);
        Assert.True(Of(near).Color.A < 0.5f, $"the shutter beside the player has alpha {Of(near).Color.A}");
        Assert.Equal(1f, Of(far).Color.A);
        // The shutter's colour is kept; only its alpha follows the distance.
        Assert.Equal(near.GetComponent<ShapeVisual>()!.Color with { A = Of(near).Color.A }, Of(near).Color);

        // Walking over to the other shutter must bring the first back to full alpha: the fade
        // follows the present distance and does not stick.
        run.Player.Position = far.Transform.Position + new Vector3(0f, 0f, -0.9f);
        run.Step(0.1f);
        Assert.Equal(1f, Of(near).Color.A);
        Assert.True(Of(far).Color.A < 0.5f);
    }

    [Fact]
    public void Opening_an_area_pops_up_its_sign_and_balloons_with_a_shake_and_a_restart_shows_them_still()
    {
        var store = BuildingTests.StoreWith((RoofOpener.KeyPrefix + "1", 1), (ScoreManager.MoneyKey, 5000));
        var run = new BuildingTests.Run(store);
        Assert.True(run.Ride(1));
        MachineOpener opener = SnacksOpener(run);
        DoModel models = opener.machinesToOpen[0].GetComponent<DoModel>()!;
        Assert.Equal(3, models.models.Count);
        Assert.All(models.models, m => Assert.False(m.ActiveSelf));
        // Taken while the models are still hidden, so these are the resting scales that both the
        // shake and the restart have to give back.
        Vector3[] scales = [.. models.models.Select(m => m.Transform.LocalScale)];

        run.StandOn(opener.buyingZone!.Transform);
        // The wait ends as soon as the area opens, so the 0.15 seconds after it fall inside the
        // shake.
        Assert.True(run.StepUntil(() => opener.IsOpened, 10f));
        Assert.All(models.models, m => Assert.True(m.ActiveSelf));
        run.Step(0.15f);
        Assert.Contains(models.models, m => m.Transform.LocalScale != scales[models.models.IndexOf(m)]);
        run.Step(DoModel.ShakeSeconds);
        Assert.Equal(scales, models.models.Select(m => m.Transform.LocalScale));

        // A second run on the same store finds the area already bought. Its models are compared
        // with the resting scales without a step in between, so a shake played on restoring would
        // not go unseen for long.
        var again = new BuildingTests.Run(store);
        DoModel restored = SnacksOpener(again).machinesToOpen[0].GetComponent<DoModel>()!;
        Assert.All(restored.models, m => Assert.True(m.ActiveInHierarchy));
        Assert.Equal(scales, restored.models.Select(m => m.Transform.LocalScale));
        Assert.DoesNotContain(again.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_linked_shape_takes_each_material_its_renderer_is_given_after_the_frame_and_only_while_the_link_is_on()
    {
        var kit = new Kit();
        SceneObject pipe = kit.Scene.CreateObject("Pipe", active: false);
        Renderer renderer = pipe.AddComponent<Renderer>();
        ShapeVisual visual = pipe.AddComponent<ShapeVisual>();
        RendererLink link = pipe.AddComponent<RendererLink>();
        var water = new Material("Water", Color.White);
        var juice = new Material("Juice", Color.White);
        renderer.Material = water;
        pipe.SetActive(true);
        kit.Step();
        Assert.Same(water, visual.Material);

        // Swapped inside the frame: the shape follows once the frame's updates are done.
        renderer.Material = juice;
        Assert.Same(water, visual.Material);
        kit.Step();
        Assert.Same(juice, visual.Material);
        // Assigning the whole array must reach the shape just as assigning the single material
        // does.
        renderer.Materials = [water];
        kit.Step();
        Assert.Same(water, visual.Material);

        // A swap made while the link is off is not lost: the shape keeps water, and one step after
        // the link is back on it takes juice, with no new assignment to the renderer.
        link.Enabled = false;
        renderer.Material = juice;
        kit.Step();
        Assert.Same(water, visual.Material);
        link.Enabled = true;
        kit.Step();
        Assert.Same(juice, visual.Material);

        // A copy follows its own renderer, and the original does not hear of the copy's swaps.
        SceneObject copy = kit.Scene.Instantiate(pipe);
        kit.Step();
        Renderer copyRenderer = copy.GetComponent<Renderer>()!;
        ShapeVisual copyVisual = copy.GetComponent<ShapeVisual>()!;
        Assert.Same(copyRenderer.Material, copyVisual.Material);
        var milk = new Material("Milk", Color.White);
        copyRenderer.Material = milk;
        kit.Step();
        Assert.Same(milk, copyVisual.Material);
        Assert.Same(juice, visual.Material);
        renderer.Material = water;
        kit.Step();
        Assert.Same(water, visual.Material);
        Assert.Same(milk, copyVisual.Material);
    }
}
