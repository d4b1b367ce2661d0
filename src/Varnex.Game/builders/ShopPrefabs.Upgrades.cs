using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>A floor's upgrade stations: its cart capacity and production speed, and its place of the shop-wide walking speed.</summary>
public sealed record FloorStations(CarryingCapacityIncrease CartCapacity, ProductionSpeedIncreaseZoneController Production, PartyBuyZone WalkingSpeedZone);

/// <summary>A group's two bot stations, under one object that is shown while the group's bot is owned.</summary>
public sealed record BotStations(SceneObject Root, CarryingCapacityBot Capacity, ProductionZoneSpeedBot Speed);

public static partial class ShopPrefabs
{
    public const string CartCapacityTitle = "Cart +1";
    public const string WalkingSpeedTitle = "Speed";
    public const string ProductionTitle = "Production";
    public const string BotCartTitle = "Bot Cart";
    public const string BotSpeedTitle = "Bot Speed";

    private static readonly Color _cartTint = Hex("#4FC3F7");
    private static readonly Color _speedTint = Hex("#FFB300");
    private static readonly Color _productionTint = Hex("#AB47BC");
    private static readonly Color _botTint = Hex("#26A69A");

    /// <summary>
    /// A floor's stations at its kept places: cart capacity (its floor's capacity variable, raised to the player's
    /// cart), production speed (the floor's multiplier), and a pad of the walking speed, whose station the shop
    /// makes once every floor's pad exists.
    /// </summary>
    public static FloorStations FloorStations(ShopParts parts, Transform floor, FloorLayout layout, SharedFloat multiplier)
    {
        Scene scene = parts.Scene;
        int stationFloor = ShopBalance.StationFloor(layout.Index);
        bool initial = layout.Index == 0;

        SceneObject cartRoot = scene.CreateObject("Upgrade Cart Capacity", layout.UpgradeCartCapacity, floor, active: false);
        CarryingCapacityIncrease cart = cartRoot.AddComponent<CarryingCapacityIncrease>();
        cart.buyingZone = StationZone(scene, cartRoot.Transform, CartCapacityTitle, _cartTint, out TextLabel cartLevel);
        cart.levelTexts.Add(cartLevel);
        cart.speedSettings = [.. ShopBalance.CartCapacityLevels(layout.Index).Select(l => new CarrySettings(l.Price, (int)l.Value))];
        cart.maxLevelUp = cart.speedSettings.Count - 1;
        cart.floor = stationFloor;
        cart.initialFloor = initial;
        // The cart sizes are listed top floor first; a floor above the list shares the top floor's.
        cart.cartValue = parts.Managers.CartCounts[Math.Max(0, parts.Managers.CartCounts.Length - 1 - layout.Index)];
        cart.onCartValueChanged = parts.Managers.CartSizeChanged;
        cartRoot.SetActive(true);

        SceneObject productionRoot = scene.CreateObject("Upgrade Production", layout.UpgradeProduction, floor, active: false);
        ProductionSpeedIncreaseZoneController production = productionRoot.AddComponent<ProductionSpeedIncreaseZoneController>();
        production.buyingZone = StationZone(scene, productionRoot.Transform, ProductionTitle, _productionTint, out TextLabel productionLevel);
        production.levelTexts.Add(productionLevel);
        production.speedSettings = [.. ShopBalance.ProductionSpeedLevels.Select(l => new SpeedSettings(l.Value, l.Price))];
        production.maxLevelUp = production.speedSettings.Count - 1;
        production.floor = stationFloor;
        production.initialFloor = initial;
        production.productionSpeedMultiplier = multiplier;
        productionRoot.SetActive(true);

        SceneObject speedPlace = scene.CreateObject("Upgrade Speed", layout.UpgradeSpeed, floor);
        PartyBuyZone speed = StationPartyZone(scene, speedPlace.Transform, WalkingSpeedTitle, _speedTint);
        return new FloorStations(cart, production, speed);
    }

    /// <summary>
    /// The walking speed station: one for the shop, offered at every floor's pad, which share one price and paid
    /// amount. It counts as the ground floor's (floor 1) and sets the player-speed variable.
    /// </summary>
    public static PlayerSpeedIncreaseZoneController WalkingSpeedStation(Scene scene, IReadOnlyList<PartyBuyZone> zones, SharedFloat playerSpeed)
    {
        var price = new SharedInt { Name = "WalkingSpeed Price" };
        var paid = new SharedInt { Name = "WalkingSpeed Paid" };
        foreach (PartyBuyZone zone in zones)
        {
            zone.price = price;
            zone.paid = paid;
        }
        SceneObject root = scene.CreateObject("Walking Speed", active: false);
        PlayerSpeedIncreaseZoneController station = root.AddComponent<PlayerSpeedIncreaseZoneController>();
        station.buyingZones = [.. zones];
        station.speedSettings = [.. ShopBalance.WalkingSpeedLevels.Select(l => new PlayerSpeedIncreaseZoneController.SpeedSettings(l.Price, l.Value))];
        station.maxLevelUp = station.speedSettings.Count - 1;
        station.floor = ShopBalance.StationFloor(0);
        station.initialFloor = true;
        station.playerSpeed = playerSpeed;
        foreach (PartyBuyZone zone in zones) station.levelTexts.Add(LevelLabelOf(zone.SceneObject));
        root.SetActive(true);
        return station;
    }

    /// <summary>
    /// A group's bot stations beside its bot's purchase place: the bot's cart capacity and walking speed, each with
    /// its level label. They act on the bot and its cart when the group has them.
    /// </summary>
    public static BotStations BotStations(Scene scene, Transform parent, Vector3 at, GroupRow group, bool initial, BotLogic? bot, CartStack? botCart)
    {
        int stationFloor = group.BotStationKey;
        SceneObject root = scene.CreateObject("Bot Upgrades " + group.Type, at, parent, active: false);

        SceneObject capacityRoot = scene.CreateObject("Bot Cart Capacity", ShopLayout.BotCartStationOffset, root.Transform);
        CarryingCapacityBot capacity = capacityRoot.AddComponent<CarryingCapacityBot>();
        capacity.buyingZone = StationZone(scene, capacityRoot.Transform, BotCartTitle, _botTint, out TextLabel capacityLevel);
        capacityLevel.SceneObject.AddComponent<LevelUpgradeScript>().text = capacityLevel;
        capacity.speedSettings = [.. ShopBalance.BotCartLevels.Select(l => new CarrySettings(l.Price, (int)l.Value))];
        capacity.maxLevelUp = capacity.speedSettings.Count - 1;
        capacity.floor = stationFloor;
        capacity.initialFloor = initial;
        capacity.cartStack = botCart;

        SceneObject speedRoot = scene.CreateObject("Bot Speed", ShopLayout.BotSpeedStationOffset, root.Transform);
        ProductionZoneSpeedBot speed = speedRoot.AddComponent<ProductionZoneSpeedBot>();
        speed.buyingZone = StationZone(scene, speedRoot.Transform, BotSpeedTitle, _botTint, out TextLabel speedLevel);
        speedLevel.SceneObject.AddComponent<LevelUpgradeScript>().text = speedLevel;
        speed.speedSettings = [.. ShopBalance.BotSpeedLevels.Select(l => new SpeedSettings(l.Value, l.Price))];
        speed.maxLevelUp = speed.speedSettings.Count - 1;
        speed.floor = stationFloor;
        speed.initialFloor = initial;
        speed.botLogic = bot;

        root.SetActive(true);
        return new BotStations(root, capacity, speed);
    }

    /// <summary>A station's buying zone: its pad, fill ring and price, with the station's word and level label above.</summary>
    public static BuyingZone StationZone(Scene scene, Transform parent, string title, Color tint, out TextLabel level)
    {
        SceneObject area = StationArea(scene, parent, title, tint, out Canvas canvas, out level);
        BuyingZone zone = area.AddComponent<BuyingZone>();
        zone.fillImage = Gauge(scene, "Fill", canvas.Transform, new Vector2(100f, 100f), _saleFill);
        zone.remainingText = Label(scene, "Price", canvas.Transform, new Vector2(0f, -80f), "", 40f, Color.White);
        zone.remainingText.AmountPrefix = "$";
        return zone;
    }

    /// <summary>A party zone of a station offered at several places; its price and paid variables are the station's.</summary>
    public static PartyBuyZone StationPartyZone(Scene scene, Transform parent, string title, Color tint)
    {
        SceneObject area = StationArea(scene, parent, title, tint, out Canvas canvas, out TextLabel level);
        PartyBuyZone zone = area.AddComponent<PartyBuyZone>();
        zone.fillImage = Gauge(scene, "Fill", canvas.Transform, new Vector2(100f, 100f), _saleFill);
        zone.remainingText = Label(scene, "Price", canvas.Transform, new Vector2(0f, -80f), "", 40f, Color.White);
        zone.remainingText.AmountPrefix = "$";
        return zone;
    }

    /// <summary>The level label of a station's zone.</summary>
    public static TextLabel LevelLabelOf(SceneObject zone) =>
        zone.Transform.Find("Station Canvas")?.Find("Level")?.SceneObject.GetComponent<TextLabel>()
        ?? throw new InvalidOperationException($"Zone '{zone.Name}' has no level label.");

    private static SceneObject StationArea(Scene scene, Transform parent, string title, Color tint, out Canvas canvas, out TextLabel level)
    {
        SceneObject area = scene.CreateObject("Buying Zone", parent, active: false);
        TriggerBox(area, new Vector3(1.8f, 2f, 1.4f));
        FloorMark(scene, "Rim", area.Transform, Vector3.Zero, new Vector2(1.8f, 1.4f), tint);
        FloorMark(scene, "Pad", area.Transform, new Vector3(0f, 0.005f, 0f), new Vector2(1.5f, 1.1f), Pale(tint, 0.9f));
        canvas = WorldCanvas(scene, "Station Canvas", area.Transform, new Vector3(0f, 1.2f, 0f));
        Label(scene, "Title", canvas.Transform, new Vector2(0f, -150f), title, 30f, tint);
        level = Label(scene, "Level", canvas.Transform, new Vector2(0f, -118f), UpgradeStation.LevelText(0), 28f, Color.White);
        return area;
    }
}
