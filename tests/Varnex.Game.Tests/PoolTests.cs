/*
 * Checks the object pool, the linear Map helper, the rigidbody freezing helpers and the hub that
 * calls frame and physics subscribers. The pool keeps one list of copies per template and hands
 * out the first that is not active in the scene, making a new one when none is free. It does not
 * switch a copy on, so a copy counts as taken only after the caller activates it under active
 * parents. The pool instance and the hub's subscriptions are static, which is why the hub test
 * cleans up after itself.
 */
using Varnex.Platform;

namespace Varnex.Game.Tests;

public class PoolTests
{
    /// <summary>
    /// Returns a pool that already holds count switched-off copies of the template. The items are
    /// set in the callback because the pool reads them while it starts up.
    /// </summary>
    private static (EconomyScene S, ObjectsPool Pool, SceneObject Good) Fixture(int count)
    {
        var s = new EconomyScene();
        SceneObject good = s.Scene.CreateObject("Good");
        ObjectsPool pool = s.Add<ObjectsPool>("Pool", p => p.poolItems = [new PoolItem(good, count)]);
        return (s, pool, good);
    }

    [Fact]
    public void Prepared_copies_are_handed_out_before_new_ones()
    {
        var (_, pool, good) = Fixture(3);
        List<SceneObject> prepared = pool.poolDictionary[good];
        Assert.Equal(3, prepared.Count);
        Assert.All(prepared, c => Assert.False(c.ActiveSelf));
        Assert.All(prepared, c => Assert.Same(pool.Transform, c.Transform.Parent));
        // A snapshot of the three prepared copies, needed because the fourth request adds a copy
        // to the pool's own list.
        SceneObject[] first = [.. prepared];

        var handed = new List<SceneObject>();
        for (int i = 0; i < 4; i++)
        {
            SceneObject copy = pool.GetFromPool(good);
            handed.Add(copy);
            // Without this the copy would still count as free and the next request would return it
            // again.
            copy.SetActive(true);
        }

        Assert.Equal(first, handed.Take(3));
        Assert.DoesNotContain(handed[3], first);
        Assert.True(handed[3].ActiveSelf);
        Assert.Equal(4, pool.poolDictionary[good].Count);
    }

    [Fact]
    public void A_deactivated_copy_is_reused_before_later_ones_even_when_reparented()
    {
        var (s, pool, good) = Fixture(3);
        SceneObject cart = s.Scene.CreateObject("Cart");
        var handed = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            SceneObject copy = pool.GetFromPool(good);
            copy.SetActive(true);
            // Copies leave the pool's hierarchy in use, so the pool must find them through its
            // list and not among its children.
            copy.Transform.SetParent(cart.Transform);
            handed.Add(copy);
        }

        handed[1].SetActive(false);

        Assert.Same(handed[1], pool.GetFromPool(good));
    }

    [Fact]
    public void A_copy_switched_on_under_a_switched_off_parent_is_free_whatever_its_neighbours_lie_under()
    {
        var (s, pool, good) = Fixture(12);
        SceneObject room = s.Scene.CreateObject("Room");
        // More parents than the pool remembers in one look, the copies spread over them in turn.
        var shelves = new List<SceneObject>();
        // Twelve copies on ten shelves put copies 10 and 11 on shelves 0 and 1 again, so
        // neighbours in the list lie under different parents.
        for (int i = 0; i < 10; i++) shelves.Add(s.Scene.CreateObject("Shelf " + i, System.Numerics.Vector3.Zero, room.Transform));
        List<SceneObject> copies = [.. pool.poolDictionary[good]];
        for (int i = 0; i < copies.Count; i++)
        {
            SceneObject copy = pool.GetFromPool(good);
            Assert.Same(copies[i], copy);
            copy.SetActive(true);
            copy.Transform.SetParent(shelves[i % shelves.Count].Transform);
        }

        // Copy 11 lies on shelf 1, which goes off: the copies on shelves 0 and 1 before it stay taken.
        shelves[1].SetActive(false);
        // Copies 1 and 11 are both free now, and the earlier one wins. It is not moved or switched
        // on here, so turning the shelf back on makes it taken again.
        Assert.Same(copies[1], pool.GetFromPool(good));
        shelves[1].SetActive(true);
        // Switching off the room frees all copies at once through their grandparent, so the first
        // in the list is returned.
        room.SetActive(false);
        Assert.Same(copies[0], pool.GetFromPool(good));
        room.SetActive(true);
        shelves[9].SetActive(false);
        Assert.Same(copies[9], pool.GetFromPool(good));
        shelves[9].SetActive(true);
        // All in use again: a new copy is made.
        Assert.DoesNotContain(pool.GetFromPool(good), copies);

        // Moved under an object that is switched off, a copy is free without being switched off itself.
        SceneObject stored = s.Scene.CreateObject("Stored", active: false);
        copies[4].Transform.SetParent(stored.Transform);
        Assert.True(copies[4].ActiveSelf);
        // The new copy made just above was never switched on and is free as well, but copy 4 comes
        // earlier in the list.
        Assert.Same(copies[4], pool.GetFromPool(good));
    }

    [Fact]
    public void A_destroyed_copy_is_never_handed_out()
    {
        var (s, pool, good) = Fixture(1);
        SceneObject only = pool.poolDictionary[good][0];
        s.Scene.Destroy(only);
        // Gives the destruction a frame to take effect. The pool still has the dead copy in its
        // history and must answer with a live one.
        s.Step();

        SceneObject copy = pool.GetFromPool(good);

        Assert.NotSame(only, copy);
        Assert.False(copy.IsDestroyed);
    }

    [Fact]
    public void An_unlisted_template_gets_its_list_on_first_use()
    {
        var (s, pool, _) = Fixture(0);
        SceneObject coin = s.Scene.CreateObject("Coin", active: false);

        // The template is not among the pool's items. Its first request creates the list and one
        // copy, which stays switched off and is returned again until someone activates it.
        SceneObject first = pool.GetFromPool(coin);
        Assert.False(first.ActiveSelf);
        Assert.Same(first, pool.GetFromPool(coin));
        first.SetActive(true);
        SceneObject second = pool.GetFromPool(coin);

        Assert.NotSame(first, second);
        Assert.Equal([first, second], pool.poolDictionary[coin]);
    }

    [Fact]
    public void A_second_pool_removes_itself_and_makes_nothing()
    {
        var (s, pool, good) = Fixture(2);
        // Asks for five copies, so the empty dictionary below shows that the second pool gave up
        // before preparing any.
        ObjectsPool second = s.Add<ObjectsPool>("Pool2", p => p.poolItems = [new PoolItem(good, 5)]);
        s.Step();

        Assert.Same(pool, ObjectsPool.Instance);
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Empty(second.poolDictionary);
    }

    /// <summary>
    /// The result is from2 + (value - from1) / (to1 - from1) * (to2 - from2). For the last row that
    /// is 10 + (1 / 2) * (0 - 10) = 5, so a falling target range works; 15 in a range of 0 to 10
    /// gives 150, beyond the end.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 10f, 0f, 100f, 50f)]
    [InlineData(15f, 0f, 10f, 0f, 100f, 150f)]
    [InlineData(-5f, 0f, 10f, 100f, 200f, 50f)]
    [InlineData(2f, 1f, 3f, 10f, 0f, 5f)]
    public void Map_re_maps_linearly_without_clamping(float value, float from1, float to1, float from2, float to2, float expected)
    {
        Assert.Equal(expected, value.Map(from1, to1, from2, to2), 4);
    }

    [Fact]
    public void Freezing_leaves_only_the_named_axes_free()
    {
        var s = new EconomyScene();
        SceneObject coin = s.Scene.CreateObject("Coin");
        Rigidbody body = coin.AddComponent<Rigidbody>();
        Transform t = coin.Transform;

        // Each call writes the whole set of constraints instead of changing one axis. That is why
        // SetFreezeX(true) further down also freezes Y, which the call before it had freed.
        t.SetFreezeX(false);
        Assert.Equal(RigidbodyConstraints.FreezeAll & ~RigidbodyConstraints.FreezePositionX, body.Constraints);
        t.SetFreezeXY(false);
        Assert.Equal(RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation, body.Constraints);
        t.SetFreezeX(true);
        Assert.Equal(RigidbodyConstraints.FreezeAll, body.Constraints);
        // Gravity needs a free Y axis to have an effect, so switching it on frees Y alone and
        // switching it off freezes everything again.
        t.SetGravity(true);
        Assert.True(body.UseGravity);
        Assert.Equal(RigidbodyConstraints.FreezeAll & ~RigidbodyConstraints.FreezePositionY, body.Constraints);
        t.SetGravity(false);
        Assert.False(body.UseGravity);
        Assert.Equal(RigidbodyConstraints.FreezeAll, body.Constraints);
    }

    [Fact]
    public void A_transform_without_a_body_warns_and_is_left_alone()
    {
        var s = new EconomyScene();
        Transform t = s.Scene.CreateObject("Plain").Transform;

        Assert.Null(t.GetRigidbody());
        t.SetFreezeY(true);

        // One warning comes from the lookup itself and one from SetFreezeY, which looks the body
        // up the same way and then does nothing.
        Assert.Equal(2, s.Log.Count("Rigidbody not found on target Plain!"));
        Assert.Contains(s.Log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void The_hub_calls_subscribers_in_order_each_frame_and_physics_step()
    {
        var s = new EconomyScene();
        s.Add<LifeCycleManager>("Hub");
        var calls = new List<string>();
        // The delegates are kept in variables so that the very same ones can be passed to
        // unsubscribe.
        Action a = () => calls.Add("a");
        Action b = () => calls.Add("b");
        Action p = () => calls.Add("p");
        LifeCycleManager.SubscribeFrame(a);
        LifeCycleManager.SubscribeFrame(b);
        LifeCycleManager.SubscribePhysicsStep(p);
        try
        {
            // One frame of 0.02 s contains one physics step, which runs before the frame's
            // subscribers.
            s.Step(1, 0.02f);
            Assert.Equal(["p", "a", "b"], calls);

            LifeCycleManager.UnsubscribeFrame(a);
            LifeCycleManager.UnsubscribePhysicsStep(p);
            calls.Clear();
            s.Step(1, 0.02f);
            Assert.Equal(["b"], calls);
        }
        finally
        {
            // After a passing run a and p are already gone. Removing them again matters when an
            // assertion fails early, since the static hub would otherwise carry them into other
            // tests.
            LifeCycleManager.UnsubscribeFrame(a);
            LifeCycleManager.UnsubscribeFrame(b);
            LifeCycleManager.UnsubscribePhysicsStep(p);
        }
        Assert.Equal(0, LifeCycleManager.FrameSubscriberCount);
    }
}
