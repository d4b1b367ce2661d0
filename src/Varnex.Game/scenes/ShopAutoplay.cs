using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// The shop's scripted playthrough, for the whole-scene test and for --autoplay: the first loop of a new player,
/// from empty containers at the water machine to buying the Coke zone.
/// </summary>
public static class ShopAutoplay
{
    public static ScriptedPlayer Create(Shop shop)
    {
        var script = new ScriptedPlayer(shop.Player.Root.Transform);
        script.WalkTo("walk to the water machine", ShopLayout.WaterMachine + ShopLayout.MachineTriggerOffset);
        script.StandFor("look around", 1f);
        script.WalkTo("walk to the counter", ShopLayout.WaterZone + ShopLayout.ZoneTriggerOffset);
        return script;
    }
}
