/*
 * Checks the cart that carries goods and the slot map that keeps their order. CarrierKit builds a
 * carrier with a train and a cart; goods then go in through AddToStack and come out through
 * RemoveFromStack, and the tests look at parents, counts and order. Each good hangs on a slot
 * object inside a train segment, and the slot is also its key in the cart's dictionary. Landing is
 * animated, so tests on position, rotation or haptics must step the scene after adding.
 */
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game.Tests;

public class CartStackTests
{
    /// <summary>
    /// Lists the goods in the order the dictionary yields them, which is by place, so a test can
    /// see which freed place a new good took.
    /// </summary>
    private static List<SceneObject> Goods(CartStack cart)
    {
        var goods = new List<SceneObject>();
        foreach (KeyValuePair<SceneObject, SceneObject> e in cart.GetDictionary()) goods.Add(e.Value);
        return goods;
    }

    [Fact]
    public void Slot_map_refills_the_most_recently_freed_place_and_walks_places_in_order()
    {
        var k = new CarrierKit();
        var map = new SlotMap();
        SceneObject[] s = [.. Enumerable.Range(0, 4).Select(i => k.Scene.CreateObject($"s{i}"))];
        SceneObject[] g = [.. Enumerable.Range(0, 4).Select(i => k.Scene.CreateObject($"g{i}"))];
        map.Add(s[0], g[0]);
        map.Add(s[1], g[1]);
        map.Add(s[2], g[2]);
        // Place 0 is freed first and place 2 second, so 2 is the next to be reused.
        Assert.True(map.Remove(s[0]));
        Assert.True(map.Remove(s[2]));
        map.Add(s[3], g[3]); // takes place 2, the most recently freed
        // Its place now belongs to s[3], so removing the old key must return false and leave the
        // new entry alone.
        Assert.False(map.Remove(s[2]));

        var order = new List<SceneObject>();
        foreach (KeyValuePair<SceneObject, SceneObject> e in map) order.Add(e.Value);
        // Place 0 is empty and skipped; place 1 holds g[1] and place 2 holds g[3].
        Assert.Equal([g[1], g[3]], order);
        Assert.Equal(2, map.Count);
        // A key may be present only once, even when the good offered with it differs.
        Assert.Throws<ArgumentException>(() => map.Add(s[1], g[0]));

        map.Add(s[0], g[0]); // place 0, the one still free
        order.Clear();
        foreach (KeyValuePair<SceneObject, SceneObject> e in map) order.Add(e.Value);
        // Order follows places and not the time of adding: g[0] came last but sits in place 0, so
        // it is walked first.
        Assert.Equal([g[0], g[1], g[3]], order);
    }

    [Fact]
    public void A_cart_of_capacity_zero_is_full_and_leaves_a_good_where_it_was()
    {
        var k = new CarrierKit();
        (CartStack cart, _) = k.Cart(maxStackSize: 0);
        SceneObject good = k.Good(StackType.Water, new Vector3(3, 0, 0));
        // With capacity zero, a count of 0 already reaches the limit, so the cart is full and
        // empty at once.
        Assert.True(cart.IsFull);
        Assert.True(cart.IsEmpty);
        cart.AddToStack(good, StackType.Water);
        Assert.Equal(0, cart.valueCount);
        // A refused good is not touched: it gets no parent and keeps its position, and the caller
        // sees no exception.
        Assert.Null(good.Transform.Parent);
        Assert.Equal(new Vector3(3, 0, 0), good.Transform.Position);
    }

    [Fact]
    public void Adding_parents_the_good_to_a_slot_of_an_occupied_segment_and_counts_it()
    {
        var k = new CarrierKit();
        (CartStack cart, _) = k.Cart(maxStackSize: 2);
        SceneObject a = k.Good(StackType.Water, new Vector3(0, 0, 5));
        cart.AddToStack(a, StackType.Water);
        // Parenting keeps the world position, so the jump starts where the good stood and there is
        // no visible snap.
        Assert.Equal(new Vector3(0, 0, 5), a.Transform.Position); // jumps from where it was
        Transform slot = a.Transform.Parent!;
        // The good's parent is the slot, and the slot's parent is the segment, which holds the
        // CarryChild with the occupied flag.
        Assert.False(slot.Parent!.GetComponent<CarryChild>()!.isEmpty);
        Assert.Equal(1, cart.StackSize);
        Assert.True(cart.Contains(StackType.Water));
        Assert.False(cart.Contains(StackType.Coke));

        cart.AddToStack(k.Good(StackType.Coke), StackType.Coke);
        Assert.True(cart.IsFull);
        SceneObject refused = k.Good(StackType.Coke);
        cart.AddToStack(refused, StackType.Coke);
        Assert.Null(refused.Transform.Parent);
        Assert.Equal(2, cart.valueCount);
    }

    [Fact]
    public void A_freed_place_is_refilled_first_and_removal_picks_the_highest_place()
    {
        var k = new CarrierKit();
        (CartStack cart, _) = k.Cart();
        SceneObject a = k.Good(StackType.EmptyWater);
        SceneObject b = k.Good(StackType.Coke);
        SceneObject c = k.Good(StackType.Water);
        SceneObject d = k.Good(StackType.EmptyWater);
        cart.AddToStack(a, StackType.EmptyWater);
        cart.AddToStack(b, StackType.Coke);
        cart.AddToStack(c, StackType.Water);
        // This frees place 1, between a in place 0 and c in place 2.
        Assert.Same(b, cart.RemoveFromStack(StackType.Coke));
        cart.AddToStack(d, StackType.EmptyWater);

        // d took over place 1, so it comes before c although it was added later.
        Assert.Equal([a, d, c], Goods(cart));
        Assert.False(cart.HasEmptyStack()); // judges c, the good in the highest place
        // Both a and d match. The search goes from the highest place down, so d in place 1 leaves
        // before a in place 0.
        Assert.Same(d, cart.RemoveFromStack(StackType.EmptyWater));
        Assert.Same(a, cart.RemoveFromStack(StackType.EmptyWater));
        // When no good of the type is left, the result is null and the cart stays as it is.
        Assert.Null(cart.RemoveFromStack(StackType.EmptyWater));
        Assert.Equal([c], Goods(cart));
    }

    [Fact]
    public void Removal_frees_the_segment_and_reads_the_goods_own_type()
    {
        var k = new CarrierKit();
        (CartStack cart, _) = k.Cart();
        SceneObject good = k.Good(StackType.Chips);
        cart.AddToStack(good, StackType.Water); // passed as Water, but it is Chips
        // Matching goes by the TypeofStack component on the good, so the type passed to AddToStack
        // does not make it findable as Water.
        Assert.Null(cart.RemoveFromStack(StackType.Water));
        Transform slot = good.Transform.Parent!;
        Assert.Same(good, cart.RemoveFromStack(StackType.Chips));
        Assert.True(slot.Parent!.GetComponent<CarryChild>()!.isEmpty);
        // The segment is already free while the good still hangs on its slot, so whoever takes a
        // good has to give it a new parent before the slot is used again.
        Assert.Same(slot, good.Transform.Parent); // still on its slot: the taker re-parents it
        Assert.True(cart.IsEmpty);
        Assert.Null(cart.RemoveFromStack(StackType.Chips));
    }

    /// <summary>
    /// The first two rows hold the same goods in opposite order and give opposite answers, since
    /// only the last place counts. An empty cart answers false.
    /// </summary>
    [Theory]
    [InlineData(new[] { StackType.EmptyWater, StackType.Water }, false)]
    [InlineData(new[] { StackType.Water, StackType.EmptyWater }, true)]
    [InlineData(new StackType[0], false)]
    [InlineData(new[] { StackType.EmptyChocolate }, true)]
    public void HasEmptyStack_judges_only_the_good_in_the_highest_place(StackType[] goods, bool expected)
    {
        var k = new CarrierKit();
        (CartStack cart, _) = k.Cart();
        foreach (StackType t in goods) cart.AddToStack(k.Good(t), t);
        Assert.Equal(expected, cart.HasEmptyStack());
    }

    [Fact]
    public void Lowering_the_capacity_keeps_the_goods_and_refuses_more()
    {
        var k = new CarrierKit();
        (CartStack cart, _) = k.Cart(maxStackSize: 3);
        for (int i = 0; i < 3; i++) cart.AddToStack(k.Good(StackType.Water), StackType.Water);
        // The limit is lowered below the current count of 3. Nothing is thrown out, and IsFull has
        // to hold for any count at or above the limit.
        cart.ChangeMaxStackSize(1);
        Assert.Equal(3, cart.valueCount);
        Assert.True(cart.IsFull);
        cart.RemoveFromStack(StackType.Water);
        cart.RemoveFromStack(StackType.Water);
        // One good is left against a limit of 1, so the cart is still full; only the third removal
        // makes room.
        Assert.True(cart.IsFull);
        cart.RemoveFromStack(StackType.Water);
        Assert.False(cart.IsFull);
    }

    /// <summary>
    /// A null yaw means the good keeps the rotation it had. Negative angles are given as their
    /// positive equal, such as -160 + 360 = 200.
    /// </summary>
    [Theory]
    [InlineData(StackType.Water, 0f, 0.3f, null)]
    [InlineData(StackType.Sandwich, 0.5f, 0.3f, null)]
    [InlineData(StackType.Banana, 0.5f, 0.3f, 0f)]
    [InlineData(StackType.Croissant, 0.5f, 0.3f, 0f)]
    [InlineData(StackType.EmptyChips, 0f, 0.3f, 200f)] // -160 degrees
    [InlineData(StackType.EmptyNAndN, 0f, 0.3f, 220f)] // -140 degrees
    public void A_good_jumps_onto_its_landing_in_half_a_second_and_turns_as_its_type_says(StackType type, float y, float z, float? yaw)
    {
        var k = new CarrierKit();
        (CartStack cart, _) = k.Cart();
        SceneObject good = k.Good(type, new Vector3(4, 0, 4));
        // The start has both a turn and a roll, so a good with a set yaw must lose the 10 degree
        // roll too, and one without must keep both.
        Quaternion tilted = MathX.Euler(0, 30, 10);
        good.Transform.Rotation = tilted;
        cart.AddToStack(good, type);
        k.StepSeconds(0.25f);
        Assert.True(good.Transform.LocalPosition.Y > y + 1f); // the jump arcs high on the way
        // Together with the first 0.25 s this makes 0.55 s, just past the half-second jump, so the
        // good has come to rest.
        k.StepSeconds(0.3f);
        Assert.True(MathX.Approximately(new Vector3(0, y, z), good.Transform.LocalPosition, 1e-3f));
        if (yaw is { } expected) Assert.True(MathX.Angle(MathX.Euler(0, expected, 0), good.Transform.LocalRotation) < 0.1f);
        else Assert.True(MathX.Angle(tilted, good.Transform.Rotation) < 0.1f); // keeps its rotation
    }

    [Fact]
    public void The_rotation_runs_through_each_angle_straight_rather_than_the_short_way()
    {
        var k = new CarrierKit();
        (CartStack cart, _) = k.Cart();
        SceneObject good = k.Good(StackType.EmptyChips);
        good.Transform.Rotation = MathX.Euler(0, 170, 0);
        cart.AddToStack(good, StackType.EmptyChips); // 170 to -160 straight: through 0, not across 180
        k.StepSeconds(0.25f);
        // Going straight, the turn covers 330 degrees and is near 5 halfway. The short way covers
        // 30 degrees and would be near 185, which DeltaAngle gives as -175, so the limit of 150
        // separates the two.
        float mid = MathX.DeltaAngle(0, good.Transform.LocalEulerAngles.Y);
        Assert.True(MathF.Abs(mid) < 150f);
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    public void Landing_plays_a_medium_haptic_per_good_on_the_players_cart_only(bool isPlayer, int expected)
    {
        var k = new CarrierKit();
        (CartStack cart, _) = k.Cart(isPlayer: isPlayer);
        cart.AddToStack(k.Good(StackType.Water), StackType.Water);
        cart.AddToStack(k.Good(StackType.Coke), StackType.Coke);
        // No frame has run since the goods were added, so a haptic played on adding instead of on
        // landing would show up here.
        Assert.Empty(k.Haptics.Played); // not before landing
        k.StepSeconds(0.6f);
        // Both goods land in the same stretch of time, and each one counts: two goods give two
        // haptics, not one shared one.
        Assert.Equal(expected, k.Haptics.Played.Count(h => h == HapticKind.MediumImpact));
    }
}
