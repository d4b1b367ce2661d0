/*
 * Drives two trigger areas with simulated contacts and checks which goods end up in the player's
 * cart or on the drop spot. A Kit owns the scene, the cart and the collider that enters; Water and
 * Drop build an area wired to that cart, Enter and Leave send the contact, and StepSeconds moves
 * the scene's clock. A zone acts only after a wait, so the tests step time between an entry and
 * their assertions. Results are read from the zone's fields, the cart and the number of log lines.
 */
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game.Tests;

/// <summary>The water zone and the drop zone: single goods moved without a machine, on the player's entry.</summary>
public class SourceZoneTests
{
    private sealed class Kit
    {
        public readonly CarrierKit K = new();
        public readonly CartStack Cart;
        public readonly Collider PlayerCollider;

        public Kit(int cartSize)
        {
            (Cart, _) = K.Cart(cartSize);
            // The collider that enters the areas sits on the cart's own object, so each contact
            // carries the player tag.
            Cart.SceneObject.Tag = Tags.Player;
            PlayerCollider = Cart.SceneObject.AddComponent<SphereCollider>();
        }

        public (WaterZone Zone, SceneObject Area, SceneObject Good) Water()
        {
            // The area stays inactive until the trigger and the zone are both attached with their
            // fields set; activating it last keeps a half-wired zone from going live.
            SceneObject area = K.Scene.CreateObject("Water Zone", active: false);
            InteractiveTrigger trigger = area.AddComponent<InteractiveTrigger>();
            SceneObject good = K.Good(StackType.Water);
            WaterZone zone = area.AddComponent(new WaterZone { trigger = trigger, demoObject = good, stackType = StackType.Water, cartStack = Cart });
            area.SetActive(true);
            return (zone, area, good);
        }

        public (DemoStackGetter Zone, SceneObject Area) Drop(StackType type)
        {
            SceneObject area = K.Scene.CreateObject("Drop Zone", active: false);
            InteractiveTrigger trigger = area.AddComponent<InteractiveTrigger>();
            // The spot is a separate object away from the area, so a good under it at local
            // position zero has really been moved there.
            Transform spot = K.Scene.CreateObject("Spot", new Vector3(3f, 0f, 0f)).Transform;
            DemoStackGetter zone = area.AddComponent(new DemoStackGetter { trigger = trigger, gettingZone = spot, stackType = type, cartStack = Cart });
            area.SetActive(true);
            return (zone, area);
        }

        public void Enter(SceneObject area) => CarrierKit.Touch(area, PlayerCollider, entered: true);

        public void Leave(SceneObject area) => CarrierKit.Touch(area, PlayerCollider, entered: false);
    }

    [Fact]
    public void A_water_zone_hands_its_good_out_once_and_a_second_entry_gives_nothing()
    {
        var kit = new Kit(4);
        (WaterZone zone, SceneObject area, SceneObject good) = kit.Water();
        kit.Enter(area);
        // Leaving within the wait does not cancel the hand-out.
        kit.Leave(area);
        kit.K.StepSeconds(0.3f);
        Assert.True(zone.isSent);
        Assert.Equal(1, kit.Cart.StackSize);
        Assert.Equal(1, kit.K.Log.Count("Sending"));
        Assert.Equal(1, kit.K.Log.Count("DisableInteraction"));

        // isSent is already true here, so this entry adds neither a good nor a second "Sending"
        // line: both counts stay at 1.
        kit.Enter(area);
        kit.K.StepSeconds(0.3f);
        Assert.Equal(1, kit.Cart.StackSize);
        Assert.Equal(1, kit.K.Log.Count("Sending"));
        Assert.True(kit.Cart.Contains(StackType.Water));
        Assert.NotNull(good.Transform.Parent);
    }

    [Fact]
    public void A_full_cart_refuses_the_good_and_the_zone_keeps_it_for_the_next_visit()
    {
        var kit = new Kit(1);
        (WaterZone zone, SceneObject area, _) = kit.Water();
        // One Coke fills the cart of size 1. The refused hand-out must leave isSent false, because
        // a zone that has sent gives nothing on later entries.
        kit.Cart.AddToStack(kit.K.Good(StackType.Coke), StackType.Coke);
        kit.Enter(area);
        kit.K.StepSeconds(0.3f);
        Assert.False(zone.isSent);
        Assert.Equal(1, kit.Cart.StackSize);

        // With room in the cart, the next visit hands it out.
        Assert.NotNull(kit.Cart.RemoveFromStack(StackType.Coke));
        // No Leave comes between the two visits: the zone answers the entry contact itself.
        kit.Enter(area);
        kit.K.StepSeconds(0.3f);
        Assert.True(zone.isSent);
        Assert.True(kit.Cart.Contains(StackType.Water));
    }

    [Fact]
    public void A_drop_zone_takes_one_good_of_its_type_per_entry_and_jumps_it_onto_its_spot()
    {
        var kit = new Kit(4);
        (DemoStackGetter zone, SceneObject area) = kit.Drop(StackType.Chips);
        kit.Cart.AddToStack(kit.K.Good(StackType.Chips), StackType.Chips);
        // The Water between the two Chips makes the zone choose by type. After one Chips is taken,
        // the other still has to be found in a cart that also holds Water.
        kit.Cart.AddToStack(kit.K.Good(StackType.Water), StackType.Water);
        kit.Cart.AddToStack(kit.K.Good(StackType.Chips), StackType.Chips);
        kit.K.StepSeconds(0.5f);

        kit.Enter(area);
        kit.Leave(area);
        // Leaving at once does not cancel the take. The 1.5 s cover both the wait and the jump, so
        // the good is at rest under the spot when its local position is compared.
        kit.K.StepSeconds(1.5f);
        Assert.Equal(2, kit.Cart.StackSize);
        Assert.NotNull(zone.gettingObj);
        Assert.Same(zone.gettingZone, zone.gettingObj!.Transform.Parent);
        Assert.Equal(Vector3.Zero, zone.gettingObj.Transform.LocalPosition);

        kit.Enter(area);
        kit.K.StepSeconds(1f);
        Assert.False(kit.Cart.Contains(StackType.Chips));
        Assert.Equal(2, kit.K.Log.Count("Getting"));
    }

    [Fact]
    public void Two_entries_within_the_wait_each_take_a_good_and_later_entries_still_work()
    {
        var kit = new Kit(4);
        (_, SceneObject area) = kit.Drop(StackType.Chips);
        for (int i = 0; i < 3; i++) kit.Cart.AddToStack(kit.K.Good(StackType.Chips), StackType.Chips);
        kit.K.StepSeconds(0.5f);

        kit.Enter(area);
        kit.Leave(area);
        // The second entry comes 0.3 s after the first, while that one still waits, so two takes
        // are pending together: 3 goods less 2 leaves 1.
        kit.K.StepSeconds(0.3f);
        kit.Enter(area);
        kit.K.StepSeconds(1f);
        Assert.Equal(1, kit.Cart.StackSize);
        Assert.Equal(2, kit.K.Log.Count("Getting"));

        kit.Leave(area);
        kit.Enter(area);
        kit.K.StepSeconds(1f);
        Assert.Equal(0, kit.Cart.StackSize);
        Assert.Equal(3, kit.K.Log.Count("Getting"));
    }

    [Fact]
    public void A_drop_zone_with_nothing_of_its_type_in_the_cart_takes_nothing_and_still_logs_Getting()
    {
        var kit = new Kit(4);
        (DemoStackGetter zone, SceneObject area) = kit.Drop(StackType.Popcorn);
        kit.Cart.AddToStack(kit.K.Good(StackType.Water), StackType.Water);
        kit.Enter(area);
        kit.K.StepSeconds(1f);
        Assert.Null(zone.gettingObj);
        Assert.Equal(1, kit.Cart.StackSize);
        // "Getting" counts entries that ran their wait, not goods taken, so it reads 1 although
        // gettingObj stays null.
        Assert.Equal(1, kit.K.Log.Count("Getting"));
    }

    [Fact]
    public void Neither_zone_takes_a_trigger_from_a_caller()
    {
        var kit = new Kit(4);
        // Assert.Throws accepts only this exact exception type, so an ArgumentNullException for
        // the null would fail the test. The zones get their trigger from the field set in Water
        // and Drop.
        Assert.Throws<NotImplementedException>(() => kit.Water().Zone.InjectTrigger(null!));
        Assert.Throws<NotImplementedException>(() => kit.Drop(StackType.Chips).Zone.InjectTrigger(null!));
    }
}
