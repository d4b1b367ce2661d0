using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// Builds "VarnexReloaded", the shop. For now its ground floor, complete for group <see cref="MachineTypes.Machine1"/>
/// (drinks): the water, coke and energy zones with their producing machines, the loader line, the customer
/// counter, the floor's coin machine, the player with cart and train, the money counter and the camera; places
/// are kept for what later issues add. Numbers come from <see cref="ShopBalance"/>, positions from <see cref="ShopLayout"/>.
/// </summary>
public static class ShopScene
{
    public const string Name = StartupScenes.Main;
    public const string TemplatesName = "Templates";

    public static void Build(Scene scene) => BuildShop(scene);

    /// <summary>The shop of a scene built by <see cref="Build"/>, or null.</summary>
    public static Shop? Of(Scene scene) => scene.FindComponent<ShopHandles>(includeInactive: true)?.Shop;

    public static Shop BuildShop(Scene scene)
    {
        // Templates live under an inactive root: they are copied, never run.
        Transform templates = scene.CreateObject(TemplatesName, active: false).Transform;

        ShopManagers managers = ShopPrefabs.Managers(scene);
        SceneObject floor = ShopPrefabs.GroundFloor(scene);
        ShopPrefabs.CustomerCounter(scene, floor.Transform);
        ShopPrefabs.KeptPlaces(scene);

        ShopPlayer player = ShopPrefabs.Player(scene, templates, ShopLayout.PlayerStart, managers.GameManager,
            ShopBalance.CartSizeByFloor[0]);
        SceneWiring.ConnectCartSize(managers.CartSizeChanged, player.Cart);
        ShopPrefabs.FollowCamera(scene, player.Root.Transform);

        ShopPrefabs.FillStackTable(managers.StackStats, new Dictionary<StackType, ProductionZoneMechanic>());
        ShopPrefabs.Pool(scene, []);

        var shop = new Shop(scene, managers, player);
        SceneObject autoplay = scene.CreateObject("Autoplay");
        autoplay.AddComponent<ShopHandles>().Shop = shop;
        autoplay.AddComponent<AutoplayScript>().Create = _ => ShopAutoplay.Create(shop);
        return shop;
    }
}

/// <summary>Handles on the shop's main parts, for its scripted player and tests.</summary>
public sealed class Shop(Scene scene, ShopManagers managers, ShopPlayer player)
{
    public Scene Scene { get; } = scene;

    public ShopManagers Managers { get; } = managers;

    public ShopPlayer Player { get; } = player;
}

/// <summary>Keeps the built shop's handles in the scene, so whoever has only the scene can find them.</summary>
public sealed class ShopHandles : Component
{
    public Shop? Shop { get; set; }
}
