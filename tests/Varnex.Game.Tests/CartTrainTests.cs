/*
 * Checks the train of segments that a cart hangs its goods on. On its first step the train copies
 * a template into nested segments and passes them to a TrailingChain; afterwards AddStack hands
 * out the slot of a free segment, and removals free segments and hide their models. Some tests
 * call the train directly, others go through the cart, because occupancy and visibility must stay
 * in step with what the cart holds.
 */
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game.Tests;

public class CartTrainTests
{
    /// <summary>
    /// Reads the two models by child index, which relies on the template's order: child 0 is the
    /// first-segment model and child 1 the one for later segments. A next segment nested below
    /// comes after them.
    /// </summary>
    private static (bool First, bool Later) Shown(TailDemo_SegmentedTailGenerator train, int i)
    {
        Transform s = train.TailWithSettings!.GetSegment(i);
        return (s.GetChild(0).SceneObject.ActiveSelf, s.GetChild(1).SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Reads the occupied flag and not the models, since a segment can be free and still shown.
    /// </summary>
    private static bool Free(TailDemo_SegmentedTailGenerator train, int i) =>
        train.TailWithSettings!.GetSegment(i).GetComponent<CarryChild>()!.isEmpty;

    [Fact]
    public void Start_builds_the_segments_nested_in_order_behind_the_train_and_hands_them_to_the_chain()
    {
        var k = new CarrierKit();
        SceneObject trainObject = k.Scene.CreateObject("Train", new Vector3(1, 0, 0));
        // The turn makes local and world axes differ, so a spacing applied along world z would
        // fail the position check.
        trainObject.Transform.Rotation = MathX.Euler(0, 90, 0);
        TailDemo_SegmentedTailGenerator train = trainObject.AddComponent(new TailDemo_SegmentedTailGenerator
        {
            SegmentModel = k.SegmentTemplate(),
            SegmentsCount = 3,
            SegmentSeparation = new Vector3(0, 0, 2),
            Cuttable = true,
        });
        k.Step();

        TrailingChain chain = train.TailWithSettings!;
        // The chain component sits on the train object itself, not on a segment.
        Assert.Same(trainObject, chain.SceneObject);
        Assert.True(chain.Enabled);
        Assert.Equal(3, chain.SegmentCount);
        Assert.Equal(new Vector3(0, 0, 2), train.referenceOffset);
        Transform parent = trainObject.Transform;
        for (int i = 0; i < 3; i++)
        {
            // Each segment must be the child of the one before it, with the train as parent of the
            // first; parent carries that link from one round to the next.
            Transform s = chain.GetSegment(i);
            Assert.Same(parent, s.Parent);
            // The template is inactive, so the copies have to be switched on when they are built.
            Assert.True(s.SceneObject.ActiveSelf);
            // (i + 0.1) separations along the train's own z, which faces +x here.
            Assert.True(MathX.Approximately(new Vector3(1 + ((i + 0.1f) * 2), 0, 0), s.Position, 1e-3f));
            // Cuttable is set above, and each segment's marker must hold its own position in the
            // chain.
            Assert.Equal(i, s.GetComponent<SegmentCutMarker>()!.index);
            Assert.True(s.GetComponent<BoxCollider>()!.IsTrigger);
            Assert.True(Free(train, i));
            parent = s;
        }
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 1.5f)]
    public void Spacing_is_the_separation_times_the_depth_of_the_templates_shape(bool withShape, float expectedZ)
    {
        var k = new CarrierKit();
        SceneObject template = k.SegmentTemplate();
        // The shape is put on the inactive second model, so its depth must be found even though
        // that object is switched off.
        if (withShape) template.Transform.GetChild(1).SceneObject.AddComponent(new ShapeVisual { Size = new Vector3(1, 1, 1.5f) });
        TailDemo_SegmentedTailGenerator train = k.Scene.CreateObject("Train").AddComponent(new TailDemo_SegmentedTailGenerator { SegmentModel = template });
        k.Step();
        Assert.Equal(new Vector3(0, 0, expectedZ), train.referenceOffset);
        // Neither count nor separation is set here, so this also pins the defaults: ten segments,
        // one unit apart before scaling.
        Assert.Equal(10, train.TailWithSettings!.SegmentCount);
        // Segment 1 lies at 1.1 spacings: 1.1 with no shape, and 1.1 * 1.5 = 1.65 with a depth of
        // 1.5.
        Assert.Equal(1.1f * expectedZ, train.TailWithSettings.GetSegment(1).Position.Z, 4);
    }

    [Fact]
    public void A_missing_template_is_logged_as_an_error_and_builds_nothing()
    {
        var k = new CarrierKit();
        TailDemo_SegmentedTailGenerator train = k.Scene.CreateObject("Train").AddComponent<TailDemo_SegmentedTailGenerator>();
        // The step must not throw: a missing template ends in an error entry and no chain, so
        // callers can find TailWithSettings null.
        k.Step();
        Assert.Contains(k.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("SegmentModel"));
        Assert.Null(train.TailWithSettings);
    }

    [Fact]
    public void The_first_segment_shows_its_own_model_and_later_ones_the_other()
    {
        var k = new CarrierKit();
        (_, TailDemo_SegmentedTailGenerator train) = k.Cart();
        SceneObject slot0 = train.AddStack();
        SceneObject slot1 = train.AddStack();
        // AddStack returns the model object it has just shown, and goods are parented to that
        // object.
        Assert.Same(train.TailWithSettings!.GetSegment(0).GetChild(0).SceneObject, slot0);
        Assert.Same(train.TailWithSettings!.GetSegment(1).GetChild(1).SceneObject, slot1);
        Assert.Equal((true, false), Shown(train, 0));
        Assert.Equal((false, true), Shown(train, 1));
        // Segment 2 has not been asked for, so neither of its models may show.
        Assert.Equal((false, false), Shown(train, 2));
    }

    [Fact]
    public void A_free_segment_in_the_middle_stays_shown_and_takes_the_next_good()
    {
        var k = new CarrierKit();
        (CartStack cart, TailDemo_SegmentedTailGenerator train) = k.Cart();
        cart.AddToStack(k.Good(StackType.Water), StackType.Water);
        SceneObject middle = k.Good(StackType.Coke);
        cart.AddToStack(middle, StackType.Coke);
        cart.AddToStack(k.Good(StackType.Water), StackType.Water);

        cart.RemoveFromStack(StackType.Coke);
        Assert.True(Free(train, 1));
        // Segment 1 is free but stays visible, because segment 2 behind it still carries a good
        // and hiding it would leave a gap in the train.
        Assert.Equal((false, true), Shown(train, 1));
        Assert.Equal((false, true), Shown(train, 2));
        Assert.True(k.Log.Contains("çağır nrni"));

        SceneObject next = k.Good(StackType.Energy);
        cart.AddToStack(next, StackType.Energy);
        // The new good goes into the free segment 1 rather than lengthening the train to segment
        // 3.
        Assert.Same(train.TailWithSettings!.GetSegment(1), next.Transform.Parent!.Parent);
    }

    [Fact]
    public void Removing_the_last_shown_good_hides_its_segment_and_the_only_good_hides_all()
    {
        var k = new CarrierKit();
        (CartStack cart, TailDemo_SegmentedTailGenerator train) = k.Cart();
        cart.AddToStack(k.Good(StackType.Water), StackType.Water);
        cart.AddToStack(k.Good(StackType.Coke), StackType.Coke);
        cart.RemoveFromStack(StackType.Coke);
        // Nothing behind segment 1 is in use, so it is hidden, unlike a free segment in the
        // middle.
        Assert.Equal((false, false), Shown(train, 1));
        Assert.Equal((true, false), Shown(train, 0));

        cart.RemoveFromStack(StackType.Water);
        // The train has more segments than the cart's capacity of 6; checking the first six covers
        // each one the cart could have filled.
        for (int i = 0; i < 6; i++) Assert.Equal((false, false), Shown(train, i));
    }

    [Fact]
    public void Emptying_at_the_trash_switches_the_goods_off_lets_them_go_and_frees_every_segment()
    {
        var k = new CarrierKit();
        (CartStack cart, TailDemo_SegmentedTailGenerator train) = k.Cart();
        SceneObject a = k.Good(StackType.Water);
        SceneObject b = k.Good(StackType.Coke);
        cart.AddToStack(a, StackType.Water);
        cart.AddToStack(b, StackType.Coke);

        // The call goes to the train but must also empty the cart passed in; otherwise the cart
        // would still list goods that are gone.
        train.RemoveAllStacks(cart);
        Assert.True(cart.IsEmpty);
        foreach (SceneObject g in new[] { a, b })
        {
            Assert.False(g.ActiveSelf);
            // Letting go of the parent matters as well as switching off, since the slot will be
            // used by later goods.
            Assert.Null(g.Transform.Parent);
        }
        for (int i = 0; i < 6; i++)
        {
            Assert.True(Free(train, i));
            Assert.Equal((false, false), Shown(train, i));
        }
        Assert.True(k.Log.Contains("Boş Değilim 1"));
        Assert.True(k.Log.Contains("Boş Değilim 0"));
        // Two goods filled segments 1 and 0, and the message appears for those alone, so free
        // segments are passed over.
        Assert.False(k.Log.Contains("Boş Değilim 2"));
    }

    [Fact]
    public void With_every_segment_occupied_a_further_slot_request_fails()
    {
        var k = new CarrierKit();
        SceneObject trainObject = k.Scene.CreateObject("Train");
        TailDemo_SegmentedTailGenerator train = trainObject.AddComponent(new TailDemo_SegmentedTailGenerator { SegmentModel = k.SegmentTemplate(), SegmentsCount = 2 });
        k.Step();
        train.AddStack();
        train.AddStack();
        // The train is used here without a cart, so no capacity check comes first, and running out
        // of segments raises an exception instead of returning null.
        Assert.Throws<InvalidOperationException>(() => train.AddStack());
    }
}
