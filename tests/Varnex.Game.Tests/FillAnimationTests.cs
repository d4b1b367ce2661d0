/*
 * Tests how a container under a pipe becomes a filled good on an output place, for the liquid,
 * milkshake, solid and iced kinds. UnderPipe prepares a loader with one recipe and a waiting
 * container, and Start begins the fill through OpenStackToFill. From there everything happens over
 * scene time: the fill copy stands in for the container, the filled good is created, the pipe is
 * freed and the good travels to its output. Times are measured from the moment of the start, so
 * the tests depend on the length of each fill stage.
 */
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game.Tests;

public class FillAnimationTests
{
    /// <summary>
    /// Seconds checked on either side of an expected moment, which leaves room for frame rounding.
    /// </summary>
    private const float Margin = 0.1f;

    /// <summary>A container standing under the first pipe, and the fill copy of its recipe there.</summary>
    private static (LoaderKit Kit, StackToFillCopy Copy, SceneObject Container) UnderPipe(FillType fill, StackType filled = StackType.Water)
    {
        var k = new LoaderKit((StackType.EmptyWater, filled, fill));
        SceneObject container = k.Kit.Good(StackType.EmptyWater);
        k.Machine.pipeTarget0.PlaceStack(container, StackType.EmptyWater);
        // The output is marked with the good to be made before the fill starts, so the recipe and
        // the output agree.
        k.Output[0].stackType = filled;
        StackToFillCopy copy = k.Machine.stackToFillCopies[0];
        // Solid and iced fills set their pour and idle triggers on this animator.
        copy.SetAnimator(k.Machine.pipe1Anim);
        return (k, copy, container);
    }

    private static void Start(LoaderKit k, StackToFillCopy copy) =>
        copy.OpenStackToFill(copy.fillType, k.Output[0], k.Machine.pipeTarget0, k.Machine.filledTemplates[0]!);

    /// <summary>
    /// The first time is when the filled good is created and the pipe freed, the second when the
    /// good lands. Liquid is therefore checked at 3.1 and 3.3 s, then at 4.35 and 4.55 s.
    /// </summary>
    [Theory]
    [InlineData(FillType.Liquid, 3.2f, 4.45f)]
    [InlineData(FillType.MilkShake, 3.2f, 4.4f)]
    [InlineData(FillType.Solid, 2.25f, 3.45f)]
    [InlineData(FillType.Iced, 1.8f, 3.0f)]
    public void Each_fill_kind_creates_its_filled_good_and_lands_it_on_its_timeline(FillType fill, float created, float lands)
    {
        (LoaderKit k, StackToFillCopy copy, SceneObject container) = UnderPipe(fill);
        float t0 = k.Now;
        Start(k, copy);
        Assert.True(k.Output[0].IsFull()); // reserved at once
        // Full but without a good: the place is taken while the fill runs, so callers must not
        // read a full output as one that holds an object.
        Assert.Null(k.Output[0].GetStack());
        Assert.False(container.ActiveSelf);
        Assert.True(copy.stack!.ActiveSelf);

        k.Until(t0 + created - Margin);
        // The container occupies the pipe until the filled good exists, even though it has been
        // hidden since the start.
        Assert.True(k.Machine.pipeTarget0.IsFull());
        k.Until(t0 + created + Margin);
        Assert.True(k.Machine.pipeTarget0.IsEmpty());
        Assert.Equal(StackType.None, k.Machine.pipeTarget0.stackType);
        Assert.False(copy.stack.ActiveSelf);

        k.Until(t0 + lands - Margin);
        Assert.Null(k.Output[0].GetStack());
        // A good still on its way does not count as a fill; the flag turns true only with the
        // landing.
        Assert.False(k.Machine.IsAnyFill);
        k.Until(t0 + lands + Margin);
        SceneObject good = k.Output[0].GetStack()!;
        Assert.True(good.ActiveSelf);
        Assert.Equal(StackType.Water, good.GetComponent<TypeofStack>()!.stack);
        // The good ends up beside the target under the same parent, not as a child of the target.
        Assert.Same(k.Output[0].stackTarget!.Parent, good.Transform.Parent);
        Assert.True(k.Machine.IsAnyFill);
        Assert.True(k.NoErrors);
    }

    [Fact]
    public void A_liquid_fill_fills_the_pipe_then_the_copy_drops_the_lid_and_drains_the_pipe()
    {
        (LoaderKit k, StackToFillCopy copy, _) = UnderPipe(FillType.Liquid);
        // Read before the start, because the fill moves the lid and must bring it back to exactly
        // this position.
        Vector3 lidHome = copy.lidTransform!.LocalPosition;
        float t0 = k.Now;
        Start(k, copy);
        Assert.False(copy.lid!.ActiveSelf);
        Assert.Same(copy.pipeMaterial, copy.pipeMeshRenderer!.Material);

        // The pipe takes about a second to fill, and only then does the stream start.
        k.Until(t0 + 1.05f);
        Assert.Equal(11f, copy.pipeMaterial!.GetFloat(StackToFillCopy.FillParameter));
        Assert.True(copy.fallParticle!.ActiveSelf);
        Assert.Equal(0f, copy.stackMaterial!.GetFloat(StackToFillCopy.FillParameter)); // the stream waits 0.2 s

        // The copy is full and the stream is off, but the lid is still above its resting place.
        k.Until(t0 + 2.8f);
        Assert.Equal(copy.maxLiquidFillAmount, copy.stackMaterial.GetFloat(StackToFillCopy.FillParameter));
        Assert.True(copy.lid.ActiveSelf);
        Assert.False(copy.fallParticle.ActiveSelf);
        Assert.NotEqual(lidHome, copy.lidTransform.LocalPosition); // dropping on

        k.Until(t0 + 3.3f);
        Assert.Equal(lidHome, copy.lidTransform.LocalPosition);
        // The pipe must be back at 0 so that the next liquid fill starts from an empty one.
        Assert.Equal(0f, copy.pipeMaterial.GetFloat(StackToFillCopy.FillParameter));
    }

    [Theory]
    [InlineData(FillType.Solid)]
    [InlineData(FillType.Iced)]
    public void A_heap_fill_pours_through_the_pipe_animator_and_leaves_the_heap_empty_for_the_next(FillType fill)
    {
        (LoaderKit k, StackToFillCopy copy, _) = UnderPipe(fill);
        Animator pipe = k.Machine.pipe1Anim!;
        float t0 = k.Now;
        Start(k, copy);
        Assert.True(pipe.IsTriggerSet(StackToFillCopy.PourTrigger));
        Assert.False(pipe.IsTriggerSet(StackToFillCopy.IdleTrigger));

        k.Until(t0 + 1.7f);
        // The weight runs against the fill: 100 is an empty heap, so a value strictly between the
        // ends means it is still growing.
        float midway = copy.solidMeshRenderer!.GetBlendShapeWeight(0);
        Assert.InRange(midway, 0.01f, 99.99f); // growing

        // Later than both landings, 3.45 s for solid and 3.0 s for iced, so one time serves both
        // cases.
        k.Until(t0 + 3.6f);
        Assert.True(pipe.IsTriggerSet(StackToFillCopy.IdleTrigger));
        Assert.Equal(100f, copy.solidMeshRenderer.GetBlendShapeWeight(0));
    }

    /// <summary>
    /// Coffee and Tea have a fixed scale only as liquids, and Popcorn only as a solid; the other
    /// rows take the scale of the output target, which is 2.
    /// </summary>
    [Theory]
    [InlineData(FillType.Liquid, StackType.Coffee, 0.9f, 0.9f)]
    [InlineData(FillType.Liquid, StackType.Tea, 0.9f, 0.9f)]
    [InlineData(FillType.Liquid, StackType.Water, 2f, 2f)]
    [InlineData(FillType.MilkShake, StackType.Coffee, 2f, 2f)]
    [InlineData(FillType.Solid, StackType.Popcorn, 1f, 1.3f)]
    [InlineData(FillType.Solid, StackType.Chips, 2f, 2f)]
    [InlineData(FillType.Iced, StackType.Popcorn, 2f, 2f)]
    public void The_filled_good_lands_at_its_kind_s_scale(FillType fill, StackType filled, float xz, float y)
    {
        (LoaderKit k, StackToFillCopy copy, _) = UnderPipe(fill, filled);
        // A target scale other than 1 separates goods that copy the target from goods that merely
        // keep a default.
        k.Output[0].stackTarget!.LocalScale = new Vector3(2f);
        Start(k, copy);
        // Longer than the slowest fill, the liquid one, which lands at 4.45 s.
        k.Seconds(5f);
        Assert.Equal(new Vector3(xz, y, xz), k.Output[0].GetStack()!.Transform.LocalScale);
    }

    [Fact]
    public void Fill_heights_come_from_the_table_with_five_by_default_and_iced_copies_keep_their_own()
    {
        // The shop's fill copies look their height up by the good they make.
        var table = new FillStats();
        table._fillStats.Add(new FillStat(StackType.Water, 3.5f));
        table._fillStats.Add(new FillStat(StackType.IceCream, 2.5f));
        table._fillStats.Add(new FillStat(StackType.Popcorn, 4f));
        var k = new LoaderKit(
            table,
            (StackType.EmptyWater, StackType.Water, FillType.Liquid),
            (StackType.EmptyCoke, StackType.Coke, FillType.Liquid),
            (StackType.EmptyIceCream, StackType.IceCream, FillType.Iced),
            (StackType.EmptyPopcorn, StackType.Popcorn, FillType.Solid));
        // Coke is missing from the table and gets the default. The iced recipe yields 0 although
        // the table lists 2.5 for its good, because iced copies do not take their height from
        // there.
        float[] expected = [3.5f, FillStats.DefaultMaxFillAmount, 0f, 4f];
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(expected[i], k.Machine.stackToFillCopies[i].maxLiquidFillAmount);
            // The second set of copies must follow the same recipe order and heights as the first.
            Assert.Equal(expected[i], k.Machine.stackToFillCopies2[i].maxLiquidFillAmount);
        }
        Assert.Equal(FillStats.DefaultMaxFillAmount, new FillStats().GetMaxFillAmount(StackType.EmptyWater));

        // Liquid copies own their material and make a separate, empty one for the pipe they share.
        StackToFillCopy liquid = k.Machine.stackToFillCopies[0];
        Assert.Same(liquid.liquidMeshRenderer!.Material, liquid.stackMaterial);
        // With a shared material, draining the pipe would drain the drink as well.
        Assert.NotSame(liquid.stackMaterial, liquid.pipeMaterial);
        Assert.Equal(0f, liquid.pipeMaterial!.GetFloat(StackToFillCopy.FillParameter));
        // Index 3 is the solid Popcorn recipe, which has no liquid in the pipe and so no pipe
        // material.
        Assert.Null(k.Machine.stackToFillCopies[3].pipeMaterial);
    }

    [Fact]
    public void The_next_fill_of_a_copy_may_start_before_the_last_good_has_landed()
    {
        (LoaderKit k, StackToFillCopy copy, _) = UnderPipe(FillType.Iced);
        float t0 = k.Now;
        Start(k, copy);
        // An iced good is created at 1.8 s and lands at 3.0 s, so 1.9 s falls between the two.
        k.Until(t0 + 1.9f); // the first good is on its way, the pipe is free
        k.Machine.pipeTarget0.PlaceStack(k.Kit.Good(StackType.EmptyWater), StackType.EmptyWater);
        // The same copy now serves a second output while the first good is in flight, so it must
        // not overwrite what the first flight still needs.
        copy.OpenStackToFill(copy.fillType, k.Output[1], k.Machine.pipeTarget0, k.Machine.filledTemplates[0]!);

        k.Seconds(4f);
        SceneObject first = k.Output[0].GetStack()!;
        SceneObject second = k.Output[1].GetStack()!;
        Assert.NotSame(first, second);
        // Each good must reach its own target; a mix-up between the two flights would show in
        // these positions.
        Assert.Equal(k.Output[0].stackTarget!.Position, first.Transform.Position);
        Assert.Equal(k.Output[1].stackTarget!.Position, second.Transform.Position);
    }
}
