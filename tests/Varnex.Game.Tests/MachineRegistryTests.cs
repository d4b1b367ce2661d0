/*
 * Checks how MachineManager answers questions about a machine group from the MachineInfo record
 * registered for it. The Fixture registers one record, for Machine2, by activating the registry
 * and stepping the scene once. Tests then add zones and loaders to that same record, which works
 * because the lookups read its lists at the time of the call. Apart from the registry, the
 * components built through Inert stay on inactive objects, so only their field values matter and
 * no behaviour of their own interferes.
 */
using Varnex.Platform;

namespace Varnex.Game.Tests;

public class MachineRegistryTests
{
    private sealed class Fixture
    {
        /// <summary>
        /// Property initialisers run before this body, so Kit and its scene already exist here.
        /// Only the registry is activated at the end; the group record stays inactive.
        /// </summary>
        public Fixture()
        {
            Customers = ProductionKit.AddQueue(Kit.Scene, Inert<CustomerManager>("Customers"));
            Info = Inert<MachineInfo>("Group");
            Info.machineType = MachineTypes.Machine2;
            Info.customerIndexManager = Customers;
            Registry = Kit.Scene.CreateObject("Registry", active: false).AddComponent<MachineManager>();
            // Assigned before activation, because the registry reads its records when it starts; a
            // record put in the array later would not be registered by that start.
            Registry.machineInfos = [Info];
            Registry.SceneObject.SetActive(true);
            Kit.Step();
        }

        public CarrierKit Kit { get; } = new();

        public MachineInfo Info { get; }

        public MachineManager Registry { get; }

        public CustomerIndexManager Customers { get; }

        /// <summary>A component on an object that never becomes active: its fields are what the lookups read.</summary>
        public T Inert<T>(string name) where T : Component, new() => Kit.Scene.CreateObject(name, active: false).AddComponent<T>();

        /// <summary>
        /// Adds the zone to the record in call order, which is the scene order the sorting test
        /// relies on. The goods are added whether or not the zone is open.
        /// </summary>
        public ProductionZoneMechanic Zone(StackType type, bool open, int goods)
        {
            ProductionZoneMechanic zone = Inert<ProductionZoneMechanic>("Zone" + type);
            zone.stackType = type;
            zone.isOpen = open;
            for (int i = 0; i < goods; i++) zone.products.Add(Kit.Good(type));
            Info.productionZones.Add(zone);
            return zone;
        }

        /// <summary>A loader with the given intake places taken and output places holding filled goods.</summary>
        public LoaderMachine Loader(bool open, int intakeTaken, int filled = 0)
        {
            LoaderMachine loader = Inert<LoaderMachine>("Loader");
            loader.isOpen = open;
            // Places fill from index 0 upwards. A count of 4 takes the whole intake, while 3
            // leaves index 3 free for a test to fill later.
            for (int i = 0; i < intakeTaken; i++) loader.stackTargetToGet[i].PlaceStack(Kit.Good(StackType.EmptyChips), StackType.EmptyChips);
            // Output places get Chips where the intake gets EmptyChips, so the two sides hold
            // different goods.
            for (int i = 0; i < filled; i++) loader.stackTargetToPut[i].PlaceStack(Kit.Good(StackType.Chips), StackType.Chips);
            Info.loaderMachines.Add(loader);
            return loader;
        }
    }

    /// <summary>
    /// The open zones hold 3, 1 and 1 goods, giving second, third, first: the tie at 1 keeps the
    /// order in which they were added. The closed zone holds 0 and would come first if it were not
    /// left out.
    /// </summary>
    [Fact]
    public void Open_zones_sort_by_goods_on_display_fewest_first_keeping_scene_order_and_leaving_closed_ones_out()
    {
        var f = new Fixture();
        ProductionZoneMechanic first = f.Zone(StackType.Chips, open: true, goods: 3);
        f.Zone(StackType.Popcorn, open: false, goods: 0);
        ProductionZoneMechanic second = f.Zone(StackType.NAndN, open: true, goods: 1);
        ProductionZoneMechanic third = f.Zone(StackType.Coffee, open: true, goods: 1);

        Assert.Equal([second, third, first], f.Registry.CriticalProductionZoneMechanicItself(MachineTypes.Machine2));
        Assert.Equal([StackType.NAndN, StackType.Coffee, StackType.Chips], f.Registry.CriticalProductionZoneMechanic(MachineTypes.Machine2));
        // This list leaves out closed zones too but is not sorted, so it also shows that sorting
        // has not reordered the record.
        Assert.Equal([first, second, third], f.Info.PurchasedProductZones());

        // Counts are read at each call.
        second.products.Add(f.Kit.Good(StackType.NAndN));
        second.products.Add(f.Kit.Good(StackType.NAndN));
        third.products.Clear();
        Assert.Equal([third, first, second], f.Registry.CriticalProductionZoneMechanicItself(MachineTypes.Machine2));
    }

    /// <summary>
    /// Lookup by type ignores whether a zone is open and gives null when the group has no zone of
    /// that type. The need lists come back empty, not null.
    /// </summary>
    [Fact]
    public void With_no_zone_open_the_need_lists_are_empty_and_a_zone_is_still_found_by_type()
    {
        var f = new Fixture();
        ProductionZoneMechanic closed = f.Zone(StackType.Popcorn, open: false, goods: 2);
        Assert.Empty(f.Registry.CriticalProductionZoneMechanic(MachineTypes.Machine2));
        Assert.Empty(f.Registry.CriticalProductionZoneMechanicItself(MachineTypes.Machine2));
        Assert.Same(closed, f.Registry.GetProductionZone(MachineTypes.Machine2, StackType.Popcorn));
        Assert.Null(f.Registry.GetProductionZone(MachineTypes.Machine2, StackType.Chips));
    }

    [Fact]
    public void Loader_lookups_need_an_open_machine_with_room_or_with_a_filled_good()
    {
        var f = new Fixture();
        // Closed, yet with a free intake and two filled goods: it would win both lookups if the
        // open flag were not checked.
        f.Loader(open: false, intakeTaken: 0, filled: 2);
        LoaderMachine fullIntake = f.Loader(open: true, intakeTaken: 4, filled: 1);
        LoaderMachine withRoom = f.Loader(open: true, intakeTaken: 3);

        Assert.Same(withRoom, f.Registry.GetLoaderMachine(MachineTypes.Machine2));
        Assert.True(f.Registry.FullLoaderMachineGet(MachineTypes.Machine2));
        Assert.Same(fullIntake, f.Registry.JustTakeFill(MachineTypes.Machine2));

        // Takes the last free intake place. With both open loaders full and the third closed, the
        // lookup gives null and the matching yes-or-no question turns false.
        withRoom.stackTargetToGet[3].PlaceStack(f.Kit.Good(StackType.EmptyChips), StackType.EmptyChips);
        Assert.Null(f.Registry.GetLoaderMachine(MachineTypes.Machine2));
        Assert.False(f.Registry.FullLoaderMachineGet(MachineTypes.Machine2));

        // A reserved output place (full, no good yet) is no filled good.
        fullIntake.stackTargetToPut[0].RemoveStack();
        // Placing null marks the place as taken while no good lies there, so the lookup has to
        // test the good itself and not just whether the place is full.
        fullIntake.stackTargetToPut[1].PlaceStack(null, StackType.Chips);
        Assert.Null(f.Registry.JustTakeFill(MachineTypes.Machine2));
    }

    /// <summary>
    /// Three zones are made and the first ones, as many as the open value says, are open. Only the
    /// count of exactly one brings a customer; none or two bring nobody.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 0)]
    public void Calling_customers_brings_the_first_one_only_while_exactly_one_zone_is_open(int open, int calls)
    {
        var f = new Fixture();
        for (int i = 0; i < 3; i++) f.Zone(StackType.Chips, open: i < open, goods: 0);
        f.Registry.CustomerCall(MachineTypes.Machine2);
        Assert.Equal(calls, ProductionKit.CustomersCalled(f.Kit.Scene));
    }

    [Fact]
    public void The_records_answer_for_their_own_group_and_an_unknown_group_is_an_error()
    {
        var f = new Fixture();
        f.Info.bot = f.Kit.Scene.CreateObject("Bot");
        f.Info.trash = f.Kit.Scene.CreateObject("Trash");
        // A different CustomerManager from the one behind Customers, so the two customer lookups
        // cannot pass by returning each other's object.
        f.Info.customerManager = f.Inert<CustomerManager>("Customers");

        Assert.Same(f.Info.bot, f.Registry.GetBot(MachineTypes.Machine2));
        Assert.Same(f.Info.trash, f.Registry.Trash(MachineTypes.Machine2));
        Assert.Same(f.Info.customerManager, f.Registry.GetCustomerMachiner(MachineTypes.Machine2));
        Assert.Same(f.Customers, f.Registry.GetCustomerIndexManager(MachineTypes.Machine2));
        Assert.Equal(MachineTypes.Machine2, f.Info.GetMachineTypes());
        // Only Machine2 is registered. Asking for another group throws and does not return null,
        // so callers need a registered type.
        Assert.Throws<KeyNotFoundException>(() => f.Registry.GetBot(MachineTypes.Machine1));
        Assert.Throws<KeyNotFoundException>(() => f.Registry.CustomerCall(MachineTypes.Machine3));
    }

    /// <summary>
    /// The error ends registration at the duplicate: the first record keeps its key, and the later
    /// Machine2 record is never reached although it is valid.
    /// </summary>
    [Fact]
    public void A_second_record_for_a_group_is_an_error_at_start_and_the_first_one_stays()
    {
        var kit = new CarrierKit();
        MachineInfo Record(MachineTypes type)
        {
            MachineInfo info = kit.Scene.CreateObject("Group", active: false).AddComponent<MachineInfo>();
            info.machineType = type;
            return info;
        }
        MachineInfo first = Record(MachineTypes.Machine1);
        MachineInfo duplicate = Record(MachineTypes.Machine1);
        MachineInfo later = Record(MachineTypes.Machine2);
        MachineManager registry = kit.Scene.CreateObject("Registry", active: false).AddComponent<MachineManager>();
        registry.machineInfos = [first, duplicate, later];
        registry.SceneObject.SetActive(true);
        // The exception does not escape from the step; it ends up as an error entry in the log,
        // which is where the test looks for it.
        kit.Step();

        Assert.Contains(kit.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Machine1"));
        Assert.Same(first, registry.realMachine[MachineTypes.Machine1]);
        Assert.False(registry.realMachine.ContainsKey(MachineTypes.Machine2));
        // The shared instance is set even though registration was cut short.
        Assert.Same(registry, MachineManager.Instance);
    }
}
