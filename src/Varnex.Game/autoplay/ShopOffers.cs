using System.Globalization;
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>What an offer sells, so a player can weigh what it brings.</summary>
public enum OfferKind
{
    Zone,
    Loader,
    Area,
    Floor,
    Bot,
    WalkingSpeed,
    CartCapacity,
    Production,
    BotSpeed,
    BotCart,
    Classroom,
    Desk,
    PaperMachine,
}

/// <summary>
/// One thing the shop sells, in one or more purchases (a station's levels, a classroom's desks): how many are made,
/// what was paid into it so far (finished purchases and the one under way), the price of the next, whether it is
/// offered now and where its pad stands. Read from the shop's own objects, so it is right however it was bought.
/// </summary>
public sealed class ShopOffer
{
    private readonly Func<int> _level;
    private readonly Func<int, int> _priceAt;
    private readonly Func<int> _paidNow;
    private readonly Func<bool> _offered;
    private readonly Func<int, Vector3> _spot;
    private readonly string[] _names;

    internal ShopOffer(OfferKind kind, string name, int floor, bool inSchool, int levels, Func<int> level, Func<int, int> priceAt,
        Func<int> paidNow, Func<bool> offered, Func<int, Vector3> spot, int index = 0)
    {
        Kind = kind;
        Name = name;
        Floor = floor;
        InSchool = inSchool;
        Levels = levels;
        Index = index;
        _level = level;
        _priceAt = priceAt;
        _paidNow = paidNow;
        _offered = offered;
        _spot = spot;
        // The names of the purchases, made once: the log names each purchase without allocating while the shop plays.
        _names = new string[Math.Max(1, levels)];
        for (int i = 0; i < _names.Length; i++)
            _names[i] = levels <= 1 ? name : name + " " + (kind is OfferKind.Desk or OfferKind.PaperMachine ? "" : "Lv ") + (i + 2).ToString(CultureInfo.InvariantCulture);
    }

    public OfferKind Kind { get; }

    public string Name { get; }

    /// <summary>The floor its pad stands on (the school wing is beside the ground floor).</summary>
    public int Floor { get; }

    public bool InSchool { get; }

    /// <summary>Purchases it has in all (1 for a zone or an area; a station's levels above its first).</summary>
    public int Levels { get; }

    /// <summary>The group, room or floor it belongs to, by its kind.</summary>
    public int Index { get; }

    /// <summary>Purchases made so far.</summary>
    public int Level => _level();

    public bool IsDone => Level >= Levels;

    /// <summary>The price of purchase <paramref name="level"/> (0 is the first).</summary>
    public int PriceAt(int level) => _priceAt(level);

    /// <summary>What the next purchase still asks.</summary>
    public int Remaining => IsDone ? 0 : Math.Max(0, PriceAt(Level) - _paidNow());

    /// <summary>Money taken for it so far: every purchase made and what was paid into the next.</summary>
    public int Paid
    {
        get
        {
            int level = Level;
            // The purchases made keep their prices (only the next one is ever repriced, as the tutorial does), so
            // their sum is added up again only when the level moves: the tally asks at every coin.
            if (level != _summedLevel)
            {
                int sum = 0;
                for (int i = 0; i < level && i < Levels; i++) sum += PriceAt(i);
                _summed = sum;
                _summedLevel = level;
            }
            return level < Levels ? _summed + _paidNow() : _summed;
        }
    }

    private int _summedLevel = -1;
    private int _summed;

    /// <summary>Its next purchase can be paid for now: its pad is out and its floor, area or room is open.</summary>
    public bool Offered => !IsDone && _offered();

    /// <summary>Where the player stands to pay for the next purchase, seen from <paramref name="floor"/> (a station has a pad on each).</summary>
    public Vector3 Spot(int floor) => _spot(floor);

    /// <summary>The name of purchase <paramref name="level"/> (0 is the first), as the purchase log writes it.</summary>
    public string NameOf(int level) => _names[Math.Clamp(level, 0, _names.Length - 1)];

    public override string ToString() => Name;
}

/// <summary>Every offer of a built shop and its school wing, in the order a player meets them.</summary>
public static class ShopOffers
{
    public static IReadOnlyList<ShopOffer> Of(Shop shop)
    {
        var offers = new List<ShopOffer>();
        bool FloorOpen(int f) => f == 0 || (f - 1 < shop.Floors.Count && shop.Floors[f - 1].NextFloorSale is { isOpen: true });
        static bool Out(Component? c) => c is not null && c.SceneObject.ActiveInHierarchy;
        static int Paid(BuyingZone? zone) => zone?.paid ?? 0;

        for (int g = 0; g < shop.Groups.Count; g++)
        {
            ShopGroup group = shop.Groups[g];
            int floor = group.Row.Floor, gi = g;
            string title = Title(group.Row.Id);
            MachineOpener? area = group.Opener;
            bool AreaOpen() => FloorOpen(floor) && (area is null || area.IsOpened);
            if (area is { } opener)
            {
                offers.Add(new ShopOffer(OfferKind.Area, title + " area", floor, false, 1, () => opener.IsOpened ? 1 : 0, _ => opener.price,
                    () => Paid(opener.buyingZone), () => FloorOpen(floor) && Out(opener.buyingZone), _ => Pos(opener.buyingZone), gi));
            }
            foreach (StackType good in group.Row.Goods)
            {
                ProductionZoneMechanic zone = group.Zones[good];
                // The first zone of the ground floor is the tutorial's, sold before the scripted player starts.
                offers.Add(new ShopOffer(OfferKind.Zone, good + " zone", floor, false, 1, () => zone.isOpen ? 1 : 0, _ => zone.price,
                    () => Paid(zone.buyingZone), () => AreaOpen() && Out(zone.buyingZone), _ => Pos(zone.buyingZone), gi));
            }
            foreach (LoaderMachine loader in group.Loaders.Skip(1))
            {
                offers.Add(new ShopOffer(OfferKind.Loader, title + " loader 2", floor, false, 1, () => loader.isOpen ? 1 : 0, _ => loader.price,
                    () => Paid(loader.buyingZone), () => AreaOpen() && Out(loader.buyingZone), _ => Pos(loader.buyingZone), gi));
            }
            BotPurhcase bot = group.BotStation;
            offers.Add(new ShopOffer(OfferKind.Bot, title + " bot", floor, false, 1, () => bot.isPurchase ? 1 : 0, _ => bot.price,
                () => Paid(bot.buyingZone), () => AreaOpen() && Out(bot.buyingZone), _ => Pos(bot.buyingZone), gi));
            if (group.BotStations is { } stations)
            {
                offers.Add(Station(OfferKind.BotCart, title + " bot cart", floor, stations.Capacity, stations.Capacity.buyingZone!,
                    () => bot.isPurchase && AreaOpen(), gi));
                offers.Add(Station(OfferKind.BotSpeed, title + " bot speed", floor, stations.Speed, stations.Speed.buyingZone!,
                    () => bot.isPurchase && AreaOpen(), gi));
            }
        }

        for (int f = 0; f < shop.Floors.Count; f++)
        {
            ShopFloor floor = shop.Floors[f];
            int fi = f;
            if (floor.Stations is { } stations)
            {
                offers.Add(Station(OfferKind.CartCapacity, "Cart +1 floor " + f, f, stations.CartCapacity, stations.CartCapacity.buyingZone!,
                    () => FloorOpen(fi), fi));
                offers.Add(Station(OfferKind.Production, "Production floor " + f, f, stations.Production, stations.Production.buyingZone!,
                    () => FloorOpen(fi), fi));
            }
            if (floor.NextFloorSale is { } sale)
            {
                offers.Add(new ShopOffer(OfferKind.Floor, "Floor " + (f + 1), f, false, 1, () => sale.isOpen ? 1 : 0, _ => sale.initialPrice,
                    () => Paid(sale.buyingZone), () => FloorOpen(fi) && Out(sale.buyingZone), _ => Pos(sale.buyingZone), fi + 1));
            }
        }

        if (shop.WalkingSpeed is { } speed)
        {
            // One station, a pad on every floor sharing one paid amount.
            PartyBuyZone?[] pads = [.. shop.Floors.Select(f => f.Stations?.WalkingSpeedZone)];
            offers.Add(new ShopOffer(OfferKind.WalkingSpeed, "Speed", 0, false, speed.LastLevel, () => speed.level, speed.PriceOfLevel,
                () => speed.buyingZones.Count > 0 ? speed.buyingZones[0]?.paid?.Value ?? 0 : 0, () => !speed.IsMaxLevel,
                at => Pos(pads[Math.Clamp(at, 0, pads.Length - 1)] ?? pads[0])));
        }

        if (SchoolWing.Of(shop.Scene) is { } school) AddSchool(offers, school);
        return offers;
    }

    private static void AddSchool(List<ShopOffer> offers, SchoolWingParts school)
    {
        PhotocopierController copiers = school.Photocopier;
        IReadOnlyList<PaperMachine> machines = school.Machines;
        // The first paper machine is open from the start.
        offers.Add(new ShopOffer(OfferKind.PaperMachine, "Paper machine", 0, true, machines.Count - 1, () => copiers.openMachineIndex,
            i => copiers.machinePrices!.GetPrice(i + 1),
            () => copiers.openMachineIndex + 1 < machines.Count ? machines[copiers.openMachineIndex + 1].buyingZone!.paid : 0,
            () => copiers.openMachineIndex + 1 < machines.Count && machines[copiers.openMachineIndex + 1].buyingZone!.SceneObject.ActiveInHierarchy,
            _ => copiers.openMachineIndex + 1 < machines.Count ? Pos(machines[copiers.openMachineIndex + 1].buyingZone) : Vector3.Zero));
        for (int r = 0; r < school.Rooms.Count; r++)
        {
            Classroom room = school.Rooms[r].Classroom;
            int ri = r;
            string name = "Classroom " + (r + 1);
            offers.Add(new ShopOffer(OfferKind.Classroom, name, 0, true, 1, () => room.isOpen ? 1 : 0, _ => room.classroomPrices!.price,
                () => room.buyingZone!.paid, () => room.buyingZone!.SceneObject.ActiveInHierarchy, _ => Pos(room.buyingZone), ri));
            // Desk 0 opens with the room; the others are sold one after the other.
            int desks = room.desks.Count;
            offers.Add(new ShopOffer(OfferKind.Desk, name + " desk", 0, true, desks - 1, () => room.isOpen ? room.openDeskIndex : 0,
                i => room.classroomPrices!.GetPrice(i + 1),
                () => room.openDeskIndex + 1 < desks ? room.desks[room.openDeskIndex + 1].buyingZone!.paid : 0,
                () => room.isOpen && room.openDeskIndex + 1 < desks && room.desks[room.openDeskIndex + 1].buyingZone!.SceneObject.ActiveInHierarchy,
                _ => room.openDeskIndex + 1 < desks ? Pos(room.desks[room.openDeskIndex + 1].buyingZone) : Vector3.Zero, ri));
        }
    }

    private static ShopOffer Station(OfferKind kind, string name, int floor, SingleZoneStation station, BuyingZone pad, Func<bool> open, int index) =>
        new(kind, name, floor, false, station.LastLevel, () => station.level, station.PriceOfLevel, () => station.IsMaxLevel ? 0 : pad.paid,
            () => open() && !station.IsMaxLevel && pad.SceneObject.ActiveInHierarchy, _ => Pos(pad), index);

    private static Vector3 Pos(Component? c) => c?.Transform.Position ?? Vector3.Zero;

    private static string Title(string id) => id.Length == 0 ? id : char.ToUpperInvariant(id[0]) + id[1..];
}
