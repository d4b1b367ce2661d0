using System.Globalization;
using System.Numerics;
using Varnex.Platform;
using Xunit.Abstractions;

namespace Varnex.Game.Tests;

/// <summary>
/// Nothing walks or trails through the shop's solids: on a late store (every floor, group, zone, second loader and
/// bot bought), played by the endless scripted player, no character's centre and no shown cart segment's centre is
/// ever inside a solid collider.
/// </summary>
public class SolidsTests(ITestOutputHelper output)
{
    private const float Frame = 1f / 60f;
    private const int SampleEvery = 4;
    private const float Minutes = 10f;
    private const float KneeHeight = 0.25f;

    [Fact]
    public void Over_ten_game_minutes_of_a_late_shop_no_character_or_cart_segment_stands_inside_a_solid()
    {
        EngineServices services = EngineServices.ForTests(out LogCapture log);
        LateStore(services.Preferences);
        var scene = new Scene(ShopScene.Name, services, 7);
        ShopScene.Build(scene);
        Shop shop = ShopScene.Of(scene)!;
        var tally = new ShopTally();
        ScriptedPlayer script = ShopAutoplay.CreateEndless(shop, tally);
        scene.Input.Source = script;

        var watched = new List<(Transform Transform, string What, float Rise, CarryChild? Segment)>();
        var hits = new List<Collider>();
        var found = new Dictionary<string, string>();
        int samples = 0, frames = (int)(Minutes * 60f / Frame);
        for (int frame = 0; frame < frames; frame++)
        {
            scene.Tick(Frame);
            if (frame % SampleEvery != 0) continue;
            // Customers and bots come and go: the watch list is taken again now and then.
            if (frame % 600 == 0) Watch(scene, watched);
            foreach ((Transform t, string what, float rise, CarryChild? segment) in watched)
            {
                if (!t.SceneObject.ActiveInHierarchy || t.SceneObject.IsDestroyed) continue;
                if (segment is not null && !Shown(t)) continue;
                samples++;
                // A character's centre line from the knee to its middle: a low shelf does not reach a walker's middle.
                for (int k = 0; k < (segment is null ? 2 : 1); k++)
                {
                    Vector3 centre = segment is not null ? CartCentre(t) : t.Position + new Vector3(0f, k == 0 ? rise : KneeHeight, 0f);
                    foreach (Collider solid in SolidsAt(scene, centre, t, hits))
                    {
                        string key = what + " in " + Path(solid.Transform);
                        if (!found.ContainsKey(key))
                            found[key] = string.Create(CultureInfo.InvariantCulture, $"{key} at {centre:F2}, t={scene.Time.Time:F1}s ({Path(t)})");
                    }
                }
            }
        }
        foreach (string line in found.Values) output.WriteLine(line);
        output.WriteLine($"{samples} samples, {watched.Count} watched, served {tally.Served}");
        Assert.True(tally.Served > 20, $"only {tally.Served} served: the late shop did not play");
        Assert.Empty(found.Values);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    private static string Path(Transform t) => t.Parent is null ? t.SceneObject.Name : Path(t.Parent) + "/" + t.SceneObject.Name;

    /// <summary>The middle of the cart drawn on a segment.</summary>
    private static Vector3 CartCentre(Transform segment)
    {
        for (int i = 0; i < segment.ChildCount && i < 2; i++)
        {
            Transform cart = segment.GetChild(i);
            if (cart.SceneObject.ActiveSelf && cart.SceneObject.GetComponent<ShapeVisual>() is { } shape) return cart.TransformPoint(shape.Offset);
        }
        return segment.Position;
    }

    private static bool Shown(Transform segment)
    {
        for (int i = 0; i < segment.ChildCount && i < 2; i++)
        {
            if (segment.GetChild(i).SceneObject.ActiveSelf) return true;
        }
        return false;
    }

    /// <summary>The player, bots, customers and cart segments, each with the height of its centre above its feet.</summary>
    private static void Watch(Scene scene, List<(Transform, string, float, CarryChild?)> watched)
    {
        watched.Clear();
        foreach (CharacterBody body in scene.FindComponents<CharacterBody>())
            watched.Add((body.Transform, body.SceneObject.Name, body.Center.Y, null));
        foreach (CustomerAnimation customer in scene.FindComponents<CustomerAnimation>())
            watched.Add((customer.Transform, "customer " + customer.SceneObject.Name, 0.9f, null));
        foreach (CarryChild segment in scene.FindComponents<CarryChild>())
            watched.Add((segment.Transform, "segment of " + Path(segment.Transform).Split('/')[0], 0f, segment));
    }

    /// <summary>Fixed solids at a point: not triggers, not coins or other bodies that move, not the watched object's own.</summary>
    private static IEnumerable<Collider> SolidsAt(Scene scene, Vector3 point, Transform self, List<Collider> hits)
    {
        scene.Physics.OverlapSphere(point, 0.01f, hits);
        foreach (Collider c in hits)
        {
            if (c.Transform.IsChildOf(self)) continue;
            if (c.SceneObject.GetComponentInParent<Rigidbody>() is not null) continue;
            if (c.SceneObject.GetComponentInParent<CharacterBody>() is not null) continue;
            yield return c;
        }
    }

    /// <summary>The late player's store: everything bought, upgrade stations at mid level, tutorial passed.</summary>
    private static void LateStore(IPreferenceStore store)
    {
        var scratch = new Scene(ShopScene.Name, new EngineServices(), 7);
        ShopScene.Build(scratch);
        store.SetInt(ScoreManager.MoneyKey, 20_000);
        store.SetInt(ScoreManager.TutorialKey, 1);
        store.SetInt(TutorialManager.StepKey, TutorialManager.PassedIndex);
        foreach (ProductionZoneMechanic zone in scratch.FindComponents<ProductionZoneMechanic>(includeInactive: true))
        {
            string good = zone.stackType.ToString();
            store.SetInt(ProductionZoneMechanic.KeyPrefix + good, 1);
            store.SetInt(ProductionZoneMechanic.KeyPrefix + good + ProductionZoneMechanic.CountKeySuffix, zone.stackTarget.Length / 2);
        }
        foreach (LoadersParent line in scratch.FindComponents<LoadersParent>(includeInactive: true))
        {
            store.SetInt(LoadersParent.KeyPrefix + line.machineIndex.ToString(CultureInfo.InvariantCulture),
                Math.Max(0, Array.FindLastIndex(line.loaders, l => l is not null)));
        }
        int lastArea = 0;
        foreach (MachineOpener area in scratch.FindComponents<MachineOpener>(includeInactive: true))
        {
            store.SetInt(MachineOpener.KeyOf(area.machineIndex), 1);
            lastArea = Math.Max(lastArea, area.machineIndex);
        }
        store.SetInt(MachineOpener.MaxLevelKey, lastArea);
        foreach (BotPurhcase bot in scratch.FindComponents<BotPurhcase>(includeInactive: true)) store.SetInt(bot.SaveKey, 1);
        foreach (RoofOpener floor in scratch.FindComponents<RoofOpener>(includeInactive: true))
            store.SetInt(RoofOpener.KeyPrefix + floor.floor.ToString(CultureInfo.InvariantCulture), 1);
        foreach (UpgradeStation station in scratch.FindComponents<UpgradeStation>(includeInactive: true))
            store.SetInt(station.LevelKey, station.LastLevel / 2);
        scratch.Unload();
    }
}
