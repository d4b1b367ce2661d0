using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game.Tests;

/// <summary>What a player sees of the shipped shop: customers arrive and leave inside the building, goods hop.</summary>
public class ShopSceneFaultTests
{
    private const float Frame = 1f / 60f;
    private const float CustomerRadius = 0.375f;

    private static (Scene Scene, Shop Shop) BuildShop(bool autoplay)
    {
        EngineServices services = EngineServices.ForTests(out _);
        services.Preferences.SetInt(ScoreManager.TutorialKey, 1); // past the tutorial
        var scene = new Scene(ShopScene.Name, services, 7);
        ShopScene.Build(scene);
        Shop shop = ShopScene.Of(scene) ?? throw new InvalidOperationException("The shop keeps no handles.");
        if (autoplay) scene.Input.Source = ShopAutoplay.Create(shop);
        return (scene, shop);
    }

    /// <summary>Customers in play: copies of the shop's own templates, which stay under the inactive templates root.</summary>
    private static IEnumerable<SceneObject> VisibleCustomers(Scene scene) =>
        scene.FindComponents<CustomerAnimation>().Select(c => c.SceneObject).Where(o => o.ActiveInHierarchy);

    [Fact]
    public void The_first_customer_is_not_seen_at_the_spawn_point_while_it_waits_to_walk_in()
    {
        (Scene scene, Shop shop) = BuildShop(autoplay: false);
        Vector3 spawn = shop.Queue!.customerSpawnPoint!.Position;
        float standing = 0f;
        bool arrived = false;
        while (scene.Time.Time < 8f)
        {
            scene.Tick(Frame);
            foreach (SceneObject customer in VisibleCustomers(scene))
            {
                float d = Vector3.Distance(customer.Transform.Position, spawn);
                if (d < 0.01f) standing += Frame;
                if (Vector3.Distance(customer.Transform.Position, shop.Queue.movePoint!.Position) < 0.05f) arrived = true;
            }
        }
        Assert.True(arrived, "no customer reached the counter");
        // One frame at the spawn point is the step it starts walking in; two seconds there is the fault.
        Assert.True(standing <= 2f * Frame, $"a customer stood visible at the spawn point for {standing:F2} s");
    }

    [Fact]
    public void Customers_come_in_and_leave_inside_the_building()
    {
        (Scene scene, Shop shop) = BuildShop(autoplay: true);
        CustomerIndexManager queue = shop.Queue!;
        foreach (Transform point in new[] { queue.customerSpawnPoint!, queue.movePoint!, queue.endPoint! })
            Assert.True(Inside(point.Position), $"{point.SceneObject.Name} at {point.Position} is outside the room");

        // A customer who has left is switched off (and kept for a later visit) or destroyed: either way no longer seen.
        int left = 0;
        var visible = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        while (scene.Time.Time < 150f)
        {
            scene.Tick(Frame);
            var now = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
            foreach (SceneObject customer in VisibleCustomers(scene))
            {
                now.Add(customer);
                Vector3 p = customer.Transform.Position;
                Assert.True(Inside(p), $"at {scene.Time.Time:F1} s a customer stands at {p}, outside the room");
            }
            foreach (SceneObject customer in visible) if (!now.Contains(customer)) left++;
            visible = now;
        }
        Assert.True(left >= 2, $"only {left} customers were served and left");
    }

    [Fact]
    public void Goods_hop_from_hand_to_hand_and_none_is_left_hanging_in_the_air()
    {
        (Scene scene, _) = BuildShop(autoplay: true);
        var rest = new Dictionary<SceneObject, (Vector3 At, float Since)>(ReferenceEqualityComparer.Instance);
        float highest = 0f;
        int moved = 0;
        while (scene.Time.Time < 150f)
        {
            scene.Tick(Frame);
            float now = scene.Time.Time;
            foreach (TypeofStack good in scene.FindComponents<TypeofStack>())
            {
                SceneObject o = good.SceneObject;
                if (!o.ActiveInHierarchy) continue;
                Vector3 p = o.Transform.Position;
                highest = MathF.Max(highest, p.Y);
                if (!rest.TryGetValue(o, out (Vector3 At, float Since) r) || Vector3.Distance(r.At, p) > 1e-3f)
                {
                    rest[o] = (p, now);
                    moved++;
                    continue;
                }
                // A good at rest is held by something: a machine place, a cart slot, a loader place, a table slot.
                if (now - r.Since > 1f)
                    Assert.False(o.Transform.Parent is null, $"{o.Name} rests at {p} held by nothing");
            }
        }
        Assert.True(moved > 100, "the goods hardly moved: the loop did not run");
        // Just over the player's head (1.8 m): a hop, not a throw over the roof.
        Assert.True(highest < 2.8f, $"a good flew up to {highest:F2} m");
    }

    private static bool Inside(Vector3 p) =>
        p.X >= ShopLayout.MinX + CustomerRadius && p.X <= ShopLayout.MaxX - CustomerRadius
        && p.Z >= ShopLayout.MinZ + CustomerRadius && p.Z <= ShopLayout.MaxZ - CustomerRadius;
}
