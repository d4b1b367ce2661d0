using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

public static partial class ShopAutoplay
{
    /// <summary>
    /// A player that never stops: each round it picks a floor (where the next purchase stands once it can pay for it,
    /// else a floor whose coins lying are worth the ride, else the highest floor with an open zone), rides there by
    /// the floor buttons, stocks the least stocked open zone of that floor (empties at its machine, through an open
    /// loader of the group, the filled goods onto the display; a good without a container straight from its machine),
    /// collects the floor's coins and pays into the next purchase in the order a player meets them. One round's
    /// goals are made once and replayed, their targets chosen as each round starts, so a frame of play allocates nothing.
    /// </summary>
    public static ScriptedPlayer CreateEndless(Shop shop) => CreateEndless(shop, new ShopTally());

    public static ScriptedPlayer CreateEndless(Shop shop, ShopTally tally)
    {
        tally.Watch(shop);
        var round = new EndlessRound(shop, tally);
        var script = new ScriptedPlayer(shop.Player.Root.Transform);
        ReadsTheSteps(script, shop);
        ScoreManager score = shop.Managers.ScoreManager;
        Func<bool> schoolRound = () => round.SchoolRound;

        // On a fresh store the tutorial holds every zone but water, which is bought first; elsewhere these pass at once.
        script.WalkTo("walk to the water zone's sale", round.TutorialSaleSpot, arriveRadius: ArriveRadius);
        script.StandUntil("buy the water zone", round.TutorialSaleDone, StandTimeout);
        // The zones open a frame after the scene starts; a round chosen before would find nothing to stock.
        script.StandUntil("the shop opens", round.ShopOpen, StandTimeout);
        script.Do("choose the round", round.Choose);
        script.Do("press the floor's button", round.Ride);
        script.StandUntil("ride to the floor", round.Arrived, RideTimeout);
        script.WalkTo("walk to the machine", round.MachineSpot, () => round.SchoolRound || round.NoWork, arriveRadius: ArriveRadius);
        script.StandUntil("take empties", round.CartReady, StandTimeout);
        script.WalkTo("walk to the loader's intake", round.IntakeSpot, () => round.SchoolRound || !round.UsesLoader, arriveRadius: ArriveRadius);
        script.StandUntil("feed the loader", round.Fed, StandTimeout);
        script.WalkTo("walk to the loader's output", round.OutputSpot, () => round.SchoolRound || !round.UsesLoader, arriveRadius: ArriveRadius);
        script.StandUntil("take the filled goods", round.TookFilled, StandTimeout);
        script.WalkTo("walk to the zone", round.ZoneSpot, () => round.SchoolRound || round.NoWork, arriveRadius: ArriveRadius);
        script.StandUntil("stock the zone", round.Stocked, StandTimeout);
        script.Do("look at the trash coins", round.ChooseTrash);
        script.WalkTo("walk to the trash coins", round.TrashSpot, () => round.SchoolRound || !round.TrashChosen, arriveRadius: ArriveRadius);
        script.StandUntil("collect the trash coins", round.TrashCollected, StandTimeout);
        script.WalkTo("walk to the coin machine", round.CoinSpot, schoolRound, arriveRadius: ArriveRadius);
        script.StandUntil("collect the coins", () => round.SchoolRound || round.CoinsCollected(), StandTimeout);

        // A school round: papers from a paper machine to a teacher desk, then the money the room made since the last trip.
        SchoolTrips(script, round);

        script.Do("choose what to buy", round.ChoosePurchase);
        Walk(script, "walk to the sale", round.SaleRoute);
        script.StandUntil("pay for the purchase", () => round.Bought() || score.Money == 0, StandTimeout);
        script.Do("plan the way back", round.PlanWayBack);
        Walk(script, "walk back to the shop", round.WayBack);
        script.Do("end the round", round.EndRound);
        script.Repeat();
        return script;
    }

    private static void SchoolTrips(ScriptedPlayer script, EndlessRound round)
    {
        script.Do("plan the way to the paper machine", round.PlanToPapers);
        Walk(script, "walk to the paper machine", round.SchoolRoute);
        script.Do("stand at the paper machine", round.StartStanding);
        script.StandUntil("take papers", round.PilePicked, StandTimeout);
        script.Do("plan the way to the teacher desk", round.PlanToDesk);
        Walk(script, "walk to the paper zone", round.SchoolRoute);
        script.StandUntil("hand the papers over", round.Delivered, StandTimeout);
        script.Do("plan the way to the money zone", round.PlanToMoney);
        Walk(script, "walk to the money zone", round.SchoolRoute);
        script.Do("stand in the money zone", round.StartStanding);
        script.StandUntil("collect the money", round.MoneyCollected, StandTimeout);
    }

    /// <summary>The goals that walk a route's points, each passed over when the route has no such point.</summary>
    private static void Walk(ScriptedPlayer script, string name, Route route)
    {
        for (int i = 0; i < RouteSteps; i++)
            script.WalkTo(name + " (" + (i + 1) + ")", route.Steps[i], route.Unused[i], arriveRadius: ArriveRadius);
    }

    // The walk to the platform gives up after 5 s and the ride takes a few more.
    private const float RideTimeout = 20f;

    /// <summary>The targets of the current endless round; every goal's delegate is made once, here.</summary>
    private sealed class EndlessRound
    {
        /// <summary>Money lying on another floor that is worth riding there for (the ride both ways takes about 15 s).</summary>
        public const int RideMoney = 60;

        /// <summary>Coins lying by a trash can that are worth the walk; they come slowly, so the wait for them is short.</summary>
        public const int TrashCoinsWorth = 20;
        public const float TrashStandSeconds = 10f;

        /// <summary>Sales a minute a zone makes when it is kept stocked, for weighing what a zone brings.</summary>
        public const float SalesPerZoneMinute = 4f;

        /// <summary>Papers a minute the player brings to the school, a pile at each trip.</summary>
        public const float PapersPerMinute = 10f * 60f / SchoolTrip.TripEvery;

        private readonly Shop _shop;
        private readonly ShopTally? _tally;
        private readonly CartStack _cart;
        private readonly ScoreManager _score;
        private readonly Transform _player;
        private readonly RoofManagers? _roofs;
        private readonly FloorWork[] _floors;
        // Each group's zones in the order of its dictionary, as arrays: weighing offers walks them often, and a
        // read-only dictionary's enumerator would be a new object each walk.
        private readonly KeyValuePair<StackType, ProductionZoneMechanic>[][] _groupZones;
        private readonly ShopOffer[] _offers;
        private readonly SchoolTrip? _school;
        private readonly Route _route;
        private readonly Route _wayBack;
        private FloorWork _floor;
        private ZoneWork? _work;
        private LoaderWork? _loader;
        private int _rounds;
        private int _emptiesWanted;
        private bool _riding;
        private Func<bool>? _bought;
        private ShopOffer? _buying;
        private int _buyingLevel;
        private Vector3 _saleSpot;
        private TrashCoins? _trash;
        private ShopOffer? _target;
        private float _trashSince;

        // What came in over the last minutes, for weighing what a purchase brings against what the shop makes now.
        private readonly long[] _collectedAt = new long[IncomeMinutes + 1];
        private int _incomeMinute = -1;
        private const int IncomeMinutes = 5;

        public EndlessRound(Shop shop, ShopTally? tally = null)
        {
            _shop = shop;
            _tally = tally;
            _cart = shop.Player.Cart;
            _score = shop.Managers.ScoreManager;
            _player = shop.Player.Root.Transform;
            _roofs = shop.Elevator?.Roofs;
            _floors = [.. shop.Floors.Select(f => new FloorWork(f))];
            _floor = _floors[0];
            _groupZones = [.. shop.Groups.Select(g => g.Zones.ToArray())];
            _offers = [.. ShopOffers.Of(shop)];
            _route = new Route(_player);
            _wayBack = new Route(_player);
            if (SchoolWing.Of(shop.Scene) is { } school) _school = new SchoolTrip(shop.Scene, school, shop.Player.Pile);
            MachineSpot = () => _work is { } w ? w.MachinePad.Position : _player.Position;
            IntakeSpot = () => _work is { Container: true } && _loader is { } l ? l.Intake.Position : _player.Position;
            OutputSpot = () => _work is { Container: true } && _loader is { } l ? l.Output.Position : _player.Position;
            ZoneSpot = () => _work is { } w ? w.Delivery.Position : _player.Position;
            CoinSpot = () => _floor.CoinPad.Position;
            TrashSpot = () => _trash is { } t ? t.Pad.Position : _player.Position;
            ChooseTrash = () =>
            {
                _trash = SchoolRound ? null : _floor.RichestTrash(TrashCoinsWorth);
                _trashSince = _shop.Scene.Time.Time;
            };
            TrashCollected = () => _trash is not { } t || (t.Coins.coinList.Count == 0 && !t.Coins.IsProducing) ||
                _shop.Scene.Time.Time - _trashSince > TrashStandSeconds;
            SaleSpot = () => _saleSpot;
            Choose = ChooseRound;
            ChoosePurchase = ChooseSale;
            Ride = PressFloorButton;
            ShopOpen = () => _tutorial is { isTutorialActive: true } || _floors[0].AnyZoneOpen();
            Arrived = () => !_riding || (_roofs is { IsMoving: false } r && r.currentRoof == _floor.Index);
            CartReady = () => _work is not { } w || _cart.IsFull || Count(_cart, w.Taken) >= _emptiesWanted;
            Fed = () => _work is not { Container: true } || _loader is null || !CarriesEmpties() || !_loader.Machine.IsAnyEmptySpace();
            // Everything fed comes out before the round moves on, so the loader never stands full between rounds.
            TookFilled = () => _work is not { Container: true } || _loader is null || _cart.IsFull || IsLoaderEmpty();
            Stocked = () => _work is not { } w || !_cart.Contains(w.Good) || w.Zone.IsMax();
            CoinsCollected = () => _floor.Coins.coinList.Count == 0 && !_floor.Coins.IsProducing;
            TutorialSaleSpot = () => WaterHeld() ? _shop.Zones[StackType.Water].buyingZone!.Transform.Position : _player.Position;
            TutorialSaleDone = () => !WaterHeld() || _score.Money == 0;
            _tutorialStepDone = () => _tutorial is not { isTutorialActive: true } t || t.Index != _tutorialStep;
            _tutorial = shop.Tutorial?.Manager;
            _offerBought = () => _buying is not { } b || b.Level > _buyingLevel;
            PlanToPapers = () =>
            {
                _route.Clear();
                if (SchoolRound && _school is { } trip)
                {
                    trip.Begin();
                    if (trip.Active) _route.To(trip.MachinePad);
                    else trip.End();
                }
            };
            PlanToDesk = () =>
            {
                _route.Clear();
                if (_school is { Active: true } trip) _route.To(trip.PaperZone);
            };
            PlanToMoney = () =>
            {
                _route.Clear();
                if (_school is { Active: true } trip) _route.To(trip.MoneyZone);
            };
            StartStanding = () => _school?.StartStanding();
            PilePicked = () => _school is not { Active: true } trip || trip.PilePicked();
            Delivered = () => _school is not { Active: true } trip || trip.Delivered();
            MoneyCollected = () => _school is not { Active: true } trip || trip.Collected();
            PlanWayBack = () =>
            {
                _wayBack.Clear();
                Vector3 p = _player.Position;
                // Back to the shop's side of the passage when the round ends in the wing.
                if (p.X < ShopLayout.MinX) _wayBack.To(Route.ShopSide);
            };
            EndRound = () =>
            {
                _school?.End();
                SchoolRound = false;
            };
        }

        private readonly TutorialManager? _tutorial;
        private readonly Func<bool> _tutorialStepDone;
        private readonly Func<bool> _offerBought;
        private int _tutorialStep;

        /// <summary>Where the tutorial's first purchase is made while it is due, else where the player stands.</summary>
        public Func<Vector3> TutorialSaleSpot { get; }

        public Func<bool> TutorialSaleDone { get; }

        private bool WaterHeld() => _tutorial is { isTutorialActive: true, Index: 0 } && !_shop.Zones[StackType.Water].isOpen;

        /// <summary>This round goes to the school wing instead of stocking a zone.</summary>
        public bool SchoolRound { get; private set; }

        /// <summary>The round has no zone to stock.</summary>
        public bool NoWork => _work is null;

        /// <summary>The round's good goes through a loader.</summary>
        public bool UsesLoader => _work is { Container: true } && _loader is not null;

        public bool TrashChosen => _trash is not null;

        public Func<Vector3> MachineSpot { get; }

        public Func<Vector3> IntakeSpot { get; }

        public Func<Vector3> OutputSpot { get; }

        public Func<Vector3> ZoneSpot { get; }

        public Func<Vector3> CoinSpot { get; }

        public Func<Vector3> TrashSpot { get; }

        /// <summary>Picks the trash can of the round's floor whose coins are worth the walk, if any.</summary>
        public Action ChooseTrash { get; }

        public Func<bool> TrashCollected { get; }

        public Func<Vector3> SaleSpot { get; }

        /// <summary>The way to the chosen purchase's pad (none when nothing is bought this round).</summary>
        public Route SaleRoute => _route;

        /// <summary>The way back to the shop after a round that ended in the wing.</summary>
        public Route WayBack => _wayBack;

        /// <summary>The way of the school round's current leg.</summary>
        public Route SchoolRoute => _route;

        public Action Choose { get; }

        public Action ChoosePurchase { get; }

        /// <summary>Presses the round's floor button when the round is on another floor.</summary>
        public Action Ride { get; }

        public Func<bool> Arrived { get; }

        public Func<bool> ShopOpen { get; }

        public Func<bool> CartReady { get; }

        public Func<bool> Fed { get; }

        public Func<bool> TookFilled { get; }

        public Func<bool> Stocked { get; }

        public Func<bool> CoinsCollected { get; }

        public Action PlanToPapers { get; }

        public Action PlanToDesk { get; }

        public Action PlanToMoney { get; }

        public Action StartStanding { get; }

        public Func<bool> PilePicked { get; }

        public Func<bool> Delivered { get; }

        public Func<bool> MoneyCollected { get; }

        public Action PlanWayBack { get; }

        public Action EndRound { get; }

        private int CurrentFloor => _roofs?.currentRoof ?? 0;

        private bool CarriesEmpties()
        {
            foreach (StackType good in _loader!.Goods)
            {
                if (ShopScene.HasContainer(good) && _cart.Contains(ShopScene.EmptyOf(good))) return true;
            }
            return false;
        }

        private bool IsLoaderEmpty()
        {
            LoaderMachine l = _loader!.Machine;
            if (!l.pipeTarget0.IsEmpty() || !l.pipeTarget1.IsEmpty()) return false;
            foreach (StackPlace place in l.stackTargetToGet)
            {
                if (place.IsFull()) return false;
            }
            // An output place reserved by a running fill counts as full.
            foreach (StackPlace place in l.stackTargetToPut)
            {
                if (place.IsFull()) return false;
            }
            return true;
        }

        /// <summary>True when nothing is being bought this round or the purchase went through.</summary>
        public bool Bought() => _bought is null || _bought();

        // ---- what to buy: what pays back soonest, counting the wait to afford it ----

        /// <summary>Money a minute the shop brought over the last few minutes (at least a little, so nothing divides by 0).</summary>
        private float Income()
        {
            if (_tally is null) return 30f;
            int minute = (int)(_shop.Scene.Time.Time / 60f);
            if (minute != _incomeMinute)
            {
                // One slot a minute, so the mean is over whole minutes.
                if (_incomeMinute < 0) Array.Fill(_collectedAt, _tally.MoneyCollected);
                else for (int m = _incomeMinute + 1; m <= minute; m++) _collectedAt[m % _collectedAt.Length] = _tally.MoneyCollected;
                _incomeMinute = minute;
            }
            long oldest = _collectedAt[(minute + 1) % _collectedAt.Length];
            float span = Math.Clamp(_shop.Scene.Time.Time / 60f, 1f, IncomeMinutes);
            return Math.Max(30f, (_tally.MoneyCollected - oldest) / span);
        }

        private static float ZoneValue(ProductionZoneMechanic zone, StackType good) => ShopContent.Current.Good(good).Price * ShopBalance.CoinValue;

        /// <summary>What the open zones of a group (or of every group, for -1) would make a minute kept stocked.</summary>
        private float OpenValue(int group = -1, int floor = -1)
        {
            float sum = 0f;
            for (int g = 0; g < _shop.Groups.Count; g++)
            {
                ShopGroup row = _shop.Groups[g];
                if ((group >= 0 && g != group) || (floor >= 0 && row.Row.Floor != floor)) continue;
                foreach (KeyValuePair<StackType, ProductionZoneMechanic> z in _groupZones[g])
                {
                    if (z.Value.isOpen) sum += ZoneValue(z.Value, z.Key) * SalesPerZoneMinute;
                }
            }
            return sum;
        }

        /// <summary>Money a minute the next purchase of <paramref name="offer"/> would add, as a player would guess it.</summary>
        private float Gain(ShopOffer offer, float income)
        {
            float all = Math.Max(1f, OpenValue());
            // How much of what the open zones could make the shop makes: the player and the bots are the limit.
            float reach = Math.Clamp(income / all, 0.05f, 1f);
            int level = offer.Level;
            switch (offer.Kind)
            {
                case OfferKind.Zone:
                {
                    foreach (KeyValuePair<StackType, ProductionZoneMechanic> z in _groupZones[offer.Index])
                    {
                        if (!z.Value.isOpen && offer.Name.StartsWith(z.Key.ToString(), StringComparison.Ordinal))
                            return ZoneValue(z.Value, z.Key) * SalesPerZoneMinute * reach;
                    }
                    return 1f;
                }
                case OfferKind.Area:
                case OfferKind.Floor:
                {
                    // A new group brings customers of its own: what its first zone makes, counted once for the floor and once for the area.
                    int group = offer.Kind == OfferKind.Area ? offer.Index : FirstGroupOn(offer.Index);
                    if (group < 0) return 1f;
                    ShopGroup g = _shop.Groups[group];
                    StackType first = g.Row.Goods.First();
                    return 0.5f * ZoneValue(g.Zones[first], first) * SalesPerZoneMinute;
                }
                case OfferKind.Loader:
                    return 0.1f * income * Share(offer.Index, all);
                case OfferKind.Bot:
                    return 10f + (0.3f * income * Share(offer.Index, all));
                case OfferKind.BotCart:
                    return 0.3f * income * Share(offer.Index, all) * Ratio(ShopBalance.BotCartLevels, level);
                case OfferKind.BotSpeed:
                    return 0.3f * income * Share(offer.Index, all) * Ratio(ShopBalance.BotSpeedLevels, level);
                case OfferKind.WalkingSpeed:
                    return 0.5f * income * Ratio(ShopBalance.WalkingSpeedLevels, level);
                case OfferKind.CartCapacity:
                    return 0.4f * income * FloorShare(offer.Index, all) * Ratio(ShopBalance.CartCapacityLevels(offer.Index), level);
                case OfferKind.Production:
                    return 0.3f * income * FloorShare(offer.Index, all) * InverseRatio(ShopBalance.ProductionSpeedLevels, level);
                case OfferKind.Classroom:
                {
                    if (SchoolWing.Of(_shop.Scene) is not { } wing) return 0f;
                    // The papers go to one room a trip, the best paying: a new room adds what it pays over the best open one.
                    float best = 0f;
                    for (int i = 0; i < wing.Rooms.Count; i++)
                    {
                        Classroom r = wing.Rooms[i].Classroom;
                        if (r.isOpen) best = Math.Max(best, SchoolTrip.PerPaper(r));
                    }
                    return Math.Max(0.5f, (SchoolTrip.PerPaper(wing.Rooms[offer.Index].Classroom, 0) - best) * PapersPerMinute);
                }
                case OfferKind.Desk:
                {
                    Classroom room = SchoolWing.Of(_shop.Scene)!.Rooms[offer.Index].Classroom;
                    return Math.Max(0.5f, (SchoolTrip.PerPaper(room, level + 1) - SchoolTrip.PerPaper(room, level)) * PapersPerMinute);
                }
                default:
                    // A paper machine keeps more papers ready; one keeps a classroom busy, so it brings little.
                    return 2f;
            }
        }

        private float Share(int group, float all) => Math.Max(0.05f, OpenValue(group) / all);

        private float FloorShare(int floor, float all) => Math.Max(0.05f, OpenValue(floor: floor) / all);

        private int FirstGroupOn(int floor)
        {
            for (int g = 0; g < _shop.Groups.Count; g++)
            {
                if (_shop.Groups[g].Row.Floor == floor) return g;
            }
            return -1;
        }

        private static float Ratio(UpgradeLevel[] levels, int level) =>
            level + 1 < levels.Length && levels[level].Value > 0f ? Math.Max(0f, (levels[level + 1].Value / levels[level].Value) - 1f) : 0f;

        private static float InverseRatio(UpgradeLevel[] levels, int level) =>
            level + 1 < levels.Length && levels[level + 1].Value > 0f ? Math.Max(0f, (levels[level].Value / levels[level + 1].Value) - 1f) : 0f;

        /// <summary>
        /// The offer that pays back soonest: the minutes to save up for it at the present income plus the minutes its
        /// gain takes to earn its price back. Null while nothing is offered.
        /// </summary>
        private ShopOffer? Best()
        {
            float income = Income();
            int money = _score.Money;
            ShopOffer? best = null;
            float soonest = float.MaxValue;
            foreach (ShopOffer offer in _offers)
            {
                if (!offer.Offered) continue;
                int remaining = offer.Remaining;
                float wait = Math.Max(0, remaining - money) / income;
                float payback = remaining / Math.Max(0.01f, Gain(offer, income));
                if (wait + payback < soonest)
                {
                    soonest = wait + payback;
                    best = offer;
                }
            }
            return best;
        }

        private void ChooseRound()
        {
            _rounds++;
            _riding = false;
            SchoolRound = false;
            if (_tutorial is not { isTutorialActive: true } && _school is { Due: true })
            {
                SchoolRound = true;
                _floor = _floors[0];
                _work = null;
                _loader = null;
                return;
            }
            _floor = _floors[ChooseFloor()];
            ChooseWork();
        }

        /// <summary>
        /// Where the round goes: during the tutorial the ground floor; else the best purchase's floor once it can be
        /// paid; else a floor whose coins lying are worth the ride; else the highest floor with an open zone.
        /// </summary>
        private int ChooseFloor()
        {
            int current = CurrentFloor;
            if (_tutorial is { isTutorialActive: true } || _roofs is null) return current;
            _target = Best() is { } next && _score.Money >= next.Remaining ? next : null;
            if (_target is { } chosen) return chosen.Floor;
            int home = 0;
            for (int f = 0; f < _floors.Length; f++)
            {
                if (FloorOpen(f) && _floors[f].AnyZoneOpen()) home = f;
            }
            int best = home, most = Math.Max(RideMoney - 1, _floors[home].MoneyLying());
            for (int f = 0; f < _floors.Length; f++)
            {
                if (f == home || !FloorOpen(f)) continue;
                int lying = _floors[f].MoneyLying();
                if (lying > most)
                {
                    most = lying;
                    best = f;
                }
            }
            return best;
        }

        private bool FloorOpen(int floor) => floor == 0 || (floor - 1 < _floors.Length && _floors[floor - 1].Floor.NextFloorSale is { isOpen: true });

        /// <summary>What is stocked on the round's floor, and through which loader.</summary>
        private void ChooseWork()
        {
            FloorWork floor = _floor;
            // Filled goods left in the cart are delivered first, then empties are fed.
            ZoneWork? filled = null, empty = null;
            foreach (KeyValuePair<SceneObject, SceneObject> entry in _cart.GetDictionary())
            {
                if (entry.Value.GetComponent<TypeofStack>() is not { } mark) continue;
                bool isEmpty = mark.stack.IsEmptyContainer();
                ZoneWork? z = floor.Of(isEmpty ? mark.stack - 1 : mark.stack);
                if (z is null || !z.Zone.isOpen) continue;
                if (isEmpty) empty ??= z;
                else if (!z.Zone.IsMax()) filled ??= z;
            }
            _work = filled ?? empty ?? floor.LeastStocked();
            _loader = null;
            if (_work is not { } work) return;
            // Nothing can be thrown away, so no more is taken than the zone has room for: a cart full of goods
            // for a full zone would leave a customer who orders another good waiting for ever.
            ProductionZoneMechanic zone = work.Zone;
            int carried = Count(_cart, work.Good) + (work.Container ? Count(_cart, work.Taken) : 0);
            int room = Math.Max(0, zone.stackTarget.Length - zone.products.Count - carried);
            _emptiesWanted = (work.Container ? Count(_cart, work.Taken) : 0) + Math.Min(room, _cart.maxStackSize - _cart.StackSize);
            if (!work.Container) _emptiesWanted = Count(_cart, work.Good) + Math.Min(room, _cart.maxStackSize - _cart.StackSize);
            // With both loaders open the rounds take turns, so one fills while the other is fed.
            LoaderWork[] loaders = work.Loaders;
            _loader = loaders.Length > 1 && loaders[1].Machine.isOpen && _rounds % 2 == 0 ? loaders[1] : loaders[0];
        }

        private void PressFloorButton()
        {
            if (_roofs is not { } roofs || _floor.Index == roofs.currentRoof) return;
            IReadOnlyList<Button> buttons = _shop.Elevator!.Buttons;
            // Pressed as a player would, through the button's click action; a button that cannot be pressed keeps the round here.
            _riding = _floor.Index < buttons.Count && buttons[_floor.Index].Click();
            if (_riding) return;
            _floor = _floors[roofs.currentRoof];
            if (!SchoolRound) ChooseWork();
            // The wing is beside the ground floor only.
            SchoolRound = false;
        }

        /// <summary>The best purchase when it stands on this floor and the balance covers it, and the way to its pad.</summary>
        private void ChooseSale()
        {
            _bought = null;
            _buying = null;
            _saleSpot = _player.Position;
            _route.Clear();
            if (_tutorial is { isTutorialActive: true } tutorial)
            {
                ChooseTutorialSale(tutorial);
                if (_bought is not null) _route.To(_saleSpot);
                return;
            }
            // The purchase the round rode here for is made even when another now looks a little better, so two
            // offers on different floors that take turns at the top do not keep the player riding between them.
            ShopOffer? next = _target is { Offered: true } t && t.Floor == CurrentFloor && _score.Money >= t.Remaining ? t : Best();
            _target = null;
            if (next is not null && next.Floor == CurrentFloor && _score.Money >= next.Remaining)
            {
                _buying = next;
                _buyingLevel = next.Level;
                _bought = _offerBought;
                _saleSpot = next.Spot(CurrentFloor);
                _route.To(_saleSpot);
            }
        }

        /// <summary>During the tutorial only its own purchases are made: the walking speed (the cheaper pad) at the upgrade step, the bot at the last.</summary>
        private void ChooseTutorialSale(TutorialManager tutorial)
        {
            _tutorialStep = tutorial.Index;
            if (tutorial.Index == TutorialManager.UpgradeStep && _shop.Floors[0].Stations is { } stations)
            {
                PartyBuyZone pad = stations.WalkingSpeedZone;
                if (pad.SceneObject.ActiveInHierarchy && _score.Money >= pad.RemainingPrice)
                {
                    _bought = _tutorialStepDone;
                    _saleSpot = pad.Transform.Position;
                }
            }
            else if (tutorial.Index == TutorialManager.BotStep && tutorial.aiHıreBuyZone is { } station &&
                station.GetComponent<BotPurhcase>() is { } bot && BotSale(bot) is { } sale)
            {
                Offer(sale, _tutorialStepDone);
            }
        }

        /// <summary>The bot's sale while the bot is not owned.</summary>
        private static BuyingZone? BotSale(BotPurhcase bot) => bot.isPurchase ? null : bot.buyingZone;

        private void Offer(BuyingZone sale, Func<bool> bought)
        {
            if (!sale.SceneObject.ActiveInHierarchy || _score.Money < sale.ReaminingPrice) return;
            _bought = bought;
            _saleSpot = sale.Transform.Position;
        }
    }

    /// <summary>A loader of a group with its two pads and the goods it fills.</summary>
    private sealed class LoaderWork(LoaderMachine machine, StackType[] goods)
    {
        public LoaderMachine Machine { get; } = machine;

        public StackType[] Goods { get; } = goods;

        public Transform Intake { get; } = Pad(machine, "Intake Gauge");

        public Transform Output { get; } = Pad(machine, "Output Gauge");
    }

    /// <summary>A zone with its producing machine's pad, its delivery pad and its group's loaders.</summary>
    private sealed class ZoneWork
    {
        public ZoneWork(ShopGroup group, StackType good, LoaderWork[] loaders)
        {
            Good = good;
            Zone = group.Zones[good];
            Container = ShopScene.HasContainer(good);
            Taken = Container ? ShopScene.EmptyOf(good) : good;
            MachinePad = Pad(group.Machines[good], "Player Gauge");
            Delivery = Pad(Zone, "Delivery");
            Loaders = loaders;
        }

        public StackType Good { get; }

        /// <summary>What the machine hands out: the empty container, or the good itself when it has none.</summary>
        public StackType Taken { get; }

        public bool Container { get; }

        public ProductionZoneMechanic Zone { get; }

        public Transform MachinePad { get; }

        public Transform Delivery { get; }

        public LoaderWork[] Loaders { get; }
    }

    /// <summary>A trash can's coin machine and the pad its coins are collected on.</summary>
    private sealed class TrashCoins(CoinMachine coins)
    {
        public CoinMachine Coins { get; } = coins;

        public Transform Pad { get; } = ShopAutoplay.Pad(coins, "Collect Area");
    }

    /// <summary>A floor's zones, coin machine and trash cans' coins.</summary>
    private sealed class FloorWork
    {
        private readonly ZoneWork[] _zones;
        private readonly TrashCoins[] _trash;

        public FloorWork(ShopFloor floor)
        {
            Floor = floor;
            Index = floor.Layout.Index;
            Coins = floor.CoinMachine;
            CoinPad = Pad(floor.CoinMachine, "Collect Area");
            var zones = new List<ZoneWork>();
            foreach (ShopGroup group in floor.Groups)
            {
                StackType[] goods = [.. group.Row.Goods];
                LoaderWork[] loaders = [.. group.Loaders.Select(l => new LoaderWork(l, goods))];
                foreach (StackType good in goods) zones.Add(new ZoneWork(group, good, loaders));
            }
            _zones = [.. zones];
            _trash = [.. floor.Groups.Select(g => g.Trash.GetComponentInChildren<CoinMachine>(includeInactive: true))
                .OfType<CoinMachine>().Select(c => new TrashCoins(c))];
        }

        /// <summary>What the coins lying on the floor and the banks bring, its trash cans' included.</summary>
        public int MoneyLying()
        {
            int money = Coins.Waiting;
            foreach (TrashCoins t in _trash) money += t.Coins.Waiting;
            return money;
        }

        public TrashCoins? RichestTrash(int atLeast)
        {
            TrashCoins? best = null;
            foreach (TrashCoins t in _trash)
            {
                if (t.Coins.Waiting >= atLeast && (best is null || t.Coins.Waiting > best.Coins.Waiting)) best = t;
            }
            return best;
        }

        public ShopFloor Floor { get; }

        public int Index { get; }

        public CoinMachine Coins { get; }

        public Transform CoinPad { get; }

        public ZoneWork? Of(StackType good)
        {
            foreach (ZoneWork z in _zones)
            {
                if (z.Good == good) return z;
            }
            return null;
        }

        public bool AnyZoneOpen()
        {
            foreach (ZoneWork z in _zones)
            {
                if (z.Zone.isOpen) return true;
            }
            return false;
        }

        public ZoneWork? LeastStocked()
        {
            ZoneWork? best = null;
            int fewest = int.MaxValue;
            foreach (ZoneWork z in _zones)
            {
                if (!z.Zone.isOpen || z.Zone.products.Count >= fewest) continue;
                fewest = z.Zone.products.Count;
                best = z;
            }
            return best;
        }
    }

    private static Transform Pad(Component owner, string name) =>
        owner.Transform.Find(name) ?? throw new InvalidOperationException($"'{owner.Name}' has no {name}.");
}
