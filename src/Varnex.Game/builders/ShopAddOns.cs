using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// A part of the shop that stands on its own: installed on a built shop, in the order of the list it comes in. A shop
/// without one of them is built from a shorter list.
/// </summary>
public sealed record ShopAddOn(string Name, Action<ShopBuild> Install);

/// <summary>What an add-on is installed on: the shop as built so far, and the pool items it may add to.</summary>
public sealed class ShopBuild(Shop shop, Transform templates, VirtualCamera camera, ShopFloor ground, ShopGroup firstGroup, SceneObject schoolSlot)
{
    public Shop Shop { get; } = shop;

    public Scene Scene => Shop.Scene;

    /// <summary>The inactive root every template goes under.</summary>
    public Transform Templates { get; } = templates;

    /// <summary>The camera that follows the player.</summary>
    public VirtualCamera Camera { get; } = camera;

    /// <summary>The ground floor and its first group, where the tutorial plays.</summary>
    public ShopFloor Ground { get; } = ground;

    public ShopGroup FirstGroup { get; } = firstGroup;

    /// <summary>The kept place the school wing stands at.</summary>
    public SceneObject SchoolSlot { get; } = schoolSlot;

    /// <summary>What the object pool prepares once every add-on is in.</summary>
    public List<PoolItem> PoolItems { get; } = [];

    /// <summary>The street behind the ground floor, once its add-on is in.</summary>
    public SceneObject? Street { get; set; }
}

/// <summary>The shop's add-ons, and the list a shipped shop is built with.</summary>
public static class ShopAddOns
{
    /// <summary>The street behind the ground floor's back wall.</summary>
    public static readonly ShopAddOn Street = new("street", b => b.Street = ShopPrefabs.Street(b.Scene, b.Ground.Root.Transform));

    /// <summary>The robber who strolls the street and throws a note as he runs: scenery, no one's money.</summary>
    public static readonly ShopAddOn Robber = new("robber", b =>
    {
        if (b.Street is not null) ShopPrefabs.Robber(b.Scene, b.Templates, b.Ground.Root.Transform, b.Street);
    });

    /// <summary>A free water sample on the ground floor and the chips show stand on floor 1.</summary>
    public static readonly ShopAddOn Samples = new("samples", b =>
    {
        IReadOnlyList<ShopFloor> floors = b.Shop.Floors;
        ShopPrefabs.FreeSample(b.Scene, floors[0].Root.Transform, ShopLayout.FreeSample, StackType.Water, b.Templates, b.Shop.Player.Cart);
        if (floors.Count > 1)
            ShopPrefabs.ShowStand(b.Scene, floors[1].Root.Transform, ShopLayout.ShowStand, StackType.Chips, b.Shop.Player.Cart);
    });

    /// <summary>The school wing through the passage in the ground floor's left wall; the view follows the player into it.</summary>
    public static readonly ShopAddOn School = new("school", b =>
    {
        SchoolWingParts school = SchoolWing.Build(b.Scene, b.SchoolSlot.Transform, b.Templates, b.Ground.Root, b.Shop.Player, b.Shop.Managers);
        b.Shop.School = school;
        b.Camera.Bounds = SchoolWing.CameraBounds;
        b.Shop.Elevator!.Roofs.cameraBounds[0] = SchoolWing.CameraBounds;
        b.PoolItems.AddRange(school.PoolItems);
    });

    /// <summary>The tutorial's eight steps on the ground floor.</summary>
    public static readonly ShopAddOn Tutorial = new("tutorial", b =>
    {
        ShopGroup first = b.FirstGroup;
        b.Shop.Tutorial = ShopPrefabs.Tutorial(b.Scene, b.Shop.Managers, b.Shop.Player, new TutorialParts(
            [.. b.Shop.Groups.SelectMany(g => g.Zones.Values)],
            [.. first.Loaders.Skip(1).Select(l => l.SceneObject), b.Ground.Stations.Production.SceneObject],
            ShopPrefabs.TutorialUpgradePads(b.Scene, b.Ground),
            first.Info.bot?.Transform.Parent?.SceneObject));
    });

    /// <summary>The scripted player that drives the shop for --autoplay.</summary>
    public static readonly ShopAddOn Autoplay = new("autoplay", b =>
    {
        Shop shop = b.Shop;
        b.Scene.CreateObject("Autoplay").AddComponent<AutoplayScript>().Create = _ => ShopAutoplay.Create(shop);
    });

    /// <summary>Every add-on, in the order a shipped shop installs them.</summary>
    public static IReadOnlyList<ShopAddOn> All { get; } = [Street, Robber, Samples, School, Tutorial, Autoplay];

    /// <summary>The list without the named add-ons.</summary>
    public static IReadOnlyList<ShopAddOn> Without(params string[] names) => [.. All.Where(a => !names.Contains(a.Name))];
}
