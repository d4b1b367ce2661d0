/*
 * Builds shops from chosen floor and group rows and checks that the objects, positions and
 * cross-references follow from those rows. One test takes the shipped rows; the other pairs the
 * shipped ground floor with a made-up floor 1 and snacks group, both copied from shipped rows with
 * a few values replaced. Built holds the scene and the shop for a test, and Kept looks up the slot
 * that marks a floor which got no row.
 */
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game.Tests;

/// <summary>The shop is built from its rows: the shipped rows make the ground floor, and a new row makes a new group.</summary>
public class ShopRowsTests
{
    private static readonly Vector3 _upstairs = new(0f, ShopLayout.FloorHeight, 0f);

    /// <summary>
    /// Shares the ground floor's whole layout except index and origin, which is why the test below
    /// can expect each upstairs position to be _upstairs plus the ground floor's position.
    /// </summary>
    private static readonly FloorLayout _floor1 = ShopLayout.Floors[0] with { Index = 1, Origin = _upstairs };

    /// <summary>
    /// Whatever is not replaced here, such as the loaders' settings, comes from the shipped drinks
    /// group. The order of the zones matters: zone i is expected at the layout's place i.
    /// </summary>
    private static readonly GroupRow _snacks = ShopBalance.Groups[0] with
    {
        Type = MachineTypes.Machine2,
        Id = "snacks",
        BotStationKey = 2,
        Floor = 1,
        Zones =
        [
            new ZoneRow(StackType.Chips, 0, FillType.Solid),
            new ZoneRow(StackType.Popcorn, 200, FillType.Solid),
            new ZoneRow(StackType.NAndN, 500, FillType.Solid),
        ],
    };

    private sealed class Built : TestSceneBase
    {
        public Built(IReadOnlyList<FloorLayout> floors, IReadOnlyList<GroupRow> groups)
            : base(7)
        {
            // Must come before BuildShop, so that the shop already finds the tutorial finished
            // while it is being built.
            Services.Preferences.SetInt(ScoreManager.TutorialKey, 1); // past the tutorial
            Shop = ShopScene.BuildShop(Scene, floors, groups);
        }

        public Shop Shop { get; }

        /// <summary>
        /// Gives null when there is no slot of that name, which the tests read as the floor having
        /// been built. The "Kept Places" object itself must exist, or the lookup throws.
        /// </summary>
        public SceneObject? Kept(string what) => Scene.Find("Kept Places")!.Transform.Find("Slot: " + what)?.SceneObject;
    }

    [Fact]
    public void The_shipped_rows_make_three_floors_with_the_four_groups_and_keep_no_floor()
    {
        var b = new Built(ShopLayout.Floors, ShopBalance.Groups);
        Assert.Equal([0, 1, 2], b.Shop.Floors.Select(f => f.Layout.Index));
        ShopFloor floor = b.Shop.Floors[0];
        ShopGroup drinks = Assert.Single(floor.Groups);
        Assert.Equal(("Floor 0", "Production Machine1"), (floor.Root.Name, drinks.Root.Name));
        Assert.Equal(ShopScene.GroundFloorGoods, drinks.Zones.Keys);
        // The shop's direct handles, such as Zones, SecondLoader and CoinMachine, must be the very
        // objects of the ground floor's group, not equal copies.
        Assert.Same(drinks.Zones[StackType.Water], b.Shop.Zones[StackType.Water]);
        Assert.Same(drinks.Loaders[1], b.Shop.SecondLoader);
        Assert.Same(floor.CoinMachine, b.Shop.CoinMachine);
        Assert.Equal([MachineTypes.Machine2], b.Shop.Floors[1].Groups.Select(g => g.Row.Type));
        Assert.Equal([MachineTypes.Machine3, MachineTypes.Machine4], b.Shop.Floors[2].Groups.Select(g => g.Row.Type));
        // Floors 0 and 1 each sell the floor above; the top floor sells none.
        Assert.Equal([1, 2], b.Shop.Floors.Where(f => f.NextFloorSale is not null).Select(f => f.NextFloorSale!.floor));
        Assert.Null(b.Kept("Floor 1"));
        Assert.Null(b.Kept("Floor 2"));
    }

    [Fact]
    public void A_group_row_on_floor_1_builds_a_second_group_upstairs_beside_the_ground_floor()
    {
        var b = new Built([ShopLayout.Floors[0], _floor1], [ShopBalance.Groups[0], _snacks]);
        b.Step(3);
        // Floors above the player's stand parked until a ride brings them in: bring floor 1 in as a ride up would.
        Assert.Equal(new Vector3(0f, 0f, -500f), b.Shop.Floors[1].Root.Transform.Position);
        // Despite its name, this call brings floor 1 to its place. Without it the floor would
        // still stand at Z -500, and the world positions compared below would all be off by the
        // parking offset.
        b.Shop.Elevator!.Roofs.DeActiveRoof(1);

        Assert.Equal(2, b.Shop.Floors.Count);
        ShopGroup snacks = Assert.Single(b.Shop.Floors[1].Groups);
        Assert.Equal(MachineTypes.Machine2, snacks.Row.Type);
        Assert.Equal("Production Machine2", snacks.Root.Name);
        Assert.Equal([StackType.Chips, StackType.Popcorn, StackType.NAndN], snacks.Zones.Keys);
        for (int i = 0; i < snacks.Row.Zones.Length; i++)
        {
            StackType good = snacks.Row.Zones[i].Good;
            // For zone 1, Popcorn, this expects the ground floor's second zone place raised by
            // FloorHeight; the machine follows the same rule.
            Assert.Equal(_upstairs + ShopLayout.Drinks.Zones[i], snacks.Zones[good].Transform.Position);
            Assert.Equal(_upstairs + ShopLayout.Drinks.Machines[i], snacks.Machines[good].Transform.Position);
            Assert.Equal(MachineTypes.Machine2, snacks.Zones[good].machineTypes);
            Assert.Same(snacks.Zones[good], b.Shop.Managers.StackStats.GetProductionZoneMechanic(good));
        }
        // The loaders fill the group's own containers with its fill kind.
        LoaderMachine loader = snacks.Loaders[0];
        // The loader has four places and the group three goods, so the last place stays None. The
        // containers come from the group's own goods, in row order.
        Assert.Equal([StackType.EmptyChips, StackType.EmptyPopcorn, StackType.EmptyNAndN, StackType.None], loader.availableStacksToGet);
        // Only the first three copies are checked, one for each good in the row.
        Assert.All(loader.stackToFillCopies.Take(3), c => Assert.Equal(FillType.Solid, c.fillType));
        Assert.Equal(_upstairs + ShopLayout.FirstLoader, loader.Transform.Position);
        Assert.Equal(1, snacks.Line.machineIndex);
        Assert.True(loader.isOpen);
        Assert.False(snacks.Loaders[1].isOpen);
        Assert.False(loader.isFirstToTutorial);

        // Its floor's coin machine pays into the same money owner; the registry knows both groups.
        CoinMachine coins = b.Shop.Floors[1].CoinMachine;
        // The coin machine is registered under its floor's index, 1, and must be the same object
        // the floor holds.
        Assert.Same(coins, b.Shop.Managers.GameManager.coinMachines[1]);
        Assert.Equal(_upstairs + ShopLayout.CoinMachine, coins.Transform.Position);
        Assert.False(coins.firstMachine);
        Assert.Same(snacks.Info, b.Shop.Registry!.realMachine[MachineTypes.Machine2]);
        Assert.Same(snacks.Queue, snacks.Info.customerIndexManager);
        Assert.Equal(_upstairs + ShopLayout.CustomerSpawn, snacks.Queue.customerSpawnPoint!.Position);

        // The ground floor is as before, and only the floor without a row stays a kept place.
        Assert.Same(b.Shop.Floors[0].Groups[0].Zones[StackType.Water], b.Shop.Zones[StackType.Water]);
        Assert.True(b.Shop.Zones[StackType.Water].isOpen);
        Assert.Null(b.Kept("Floor 1"));
        // Only floors 0 and 1 were given rows, so floor 2 keeps its slot; with the shipped rows,
        // which include floor 2, the same lookup gives null.
        Assert.NotNull(b.Kept("Floor 2"));
        Assert.DoesNotContain(b.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
