using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

public static partial class ShopAutoplay
{
    /// <summary>
    /// A player that never stops: each round it stocks the least stocked open zone (empties at its machine, through
    /// an open loader, the filled goods onto the display), collects the coins and pays into the next purchase it can
    /// afford (the Coke zone, the second loader, the Energy zone), for as long as the scene runs. One round's goals
    /// are made once and replayed, their targets chosen as each round starts, so a frame of play allocates nothing.
    /// </summary>
    public static ScriptedPlayer CreateEndless(Shop shop) => CreateEndless(shop, new ShopTally());

    public static ScriptedPlayer CreateEndless(Shop shop, ShopTally tally)
    {
        tally.Watch(shop);
        var round = new EndlessRound(shop);
        var script = new ScriptedPlayer(shop.Player.Root.Transform);
        CoinMachine coins = shop.CoinMachine!;
        ScoreManager score = shop.Managers.ScoreManager;

        // On a fresh store the tutorial holds every zone but water, which is bought first; elsewhere these pass at once.
        script.WalkTo("walk to the water zone's sale", round.TutorialSaleSpot, arriveRadius: ArriveRadius);
        script.StandUntil("buy the water zone", round.TutorialSaleDone, StandTimeout);
        script.WalkTo("walk to the machine", round.MachineSpot, arriveRadius: ArriveRadius);
        script.StandUntil("take empty bottles", round.CartReady, StandTimeout);
        script.WalkTo("walk to the loader's intake", round.IntakeSpot, arriveRadius: ArriveRadius);
        script.StandUntil("feed the loader", round.Fed, StandTimeout);
        script.WalkTo("walk to the loader's output", round.OutputSpot, arriveRadius: ArriveRadius);
        script.StandUntil("take the filled goods", round.TookFilled, StandTimeout);
        script.WalkTo("walk to the zone", round.ZoneSpot, arriveRadius: ArriveRadius);
        script.StandUntil("stock the zone", round.Stocked, StandTimeout);
        script.WalkTo("walk to the coin machine", ShopLayout.CoinMachine + ShopLayout.CoinTriggerOffset, arriveRadius: ArriveRadius);
        script.StandUntil("collect the coins", () => coins.coinList.Count == 0 && !coins.IsProducing, StandTimeout);
        script.Do("choose what to buy", round.ChoosePurchase);
        script.WalkTo("walk to the sale", round.SaleSpot, arriveRadius: ArriveRadius);
        script.StandUntil("pay for the purchase", () => round.Bought() || score.Money == 0, StandTimeout);
        script.Repeat(round.Choose);
        return script;
    }

    /// <summary>The targets of the current endless round; every goal's delegate is made once, here.</summary>
    private sealed class EndlessRound
    {
        private readonly Shop _shop;
        private readonly CartStack _cart;
        private readonly ScoreManager _score;
        private readonly Transform _player;
        private StackType _good = StackType.Water;
        private LoaderMachine _loader;
        private int _rounds;
        private int _emptiesWanted;
        private Func<bool>? _bought;
        private Vector3 _saleSpot;

        public EndlessRound(Shop shop)
        {
            _shop = shop;
            _cart = shop.Player.Cart;
            _score = shop.Managers.ScoreManager;
            _player = shop.Player.Root.Transform;
            _loader = shop.FirstLoader!;
            MachineSpot = () => MachineAt(_good) + ShopLayout.MachineTriggerOffset;
            IntakeSpot = () => LoaderAt() + ShopLayout.LoaderIntakeOffset;
            OutputSpot = () => LoaderAt() + ShopLayout.LoaderOutputOffset;
            ZoneSpot = () => ZoneAt(_good) + ShopLayout.ZoneTriggerOffset;
            SaleSpot = () => _saleSpot;
            Choose = ChooseRound;
            ChoosePurchase = ChooseSale;
            CartReady = () => _cart.IsFull || Count(_cart, ShopScene.EmptyOf(_good)) >= _emptiesWanted;
            Fed = () => !CarriesEmpties() || !_loader.IsAnyEmptySpace();
            // Everything fed comes out before the round moves on, so the loader never stands full between rounds.
            TookFilled = () => _cart.IsFull || IsLoaderEmpty();
            Stocked = () => !_cart.Contains(_good) || _shop.Zones[_good].IsMax();
            _zoneBought = [.. ShopScene.GroundFloorGoods.Select(t => (Func<bool>)(() => _shop.Zones[t].isOpen))];
            _loaderBought = () => _shop.SecondLoader!.isOpen;
            TutorialSaleSpot = () => WaterHeld() ? _shop.Zones[StackType.Water].buyingZone!.Transform.Position : _player.Position;
            TutorialSaleDone = () => !WaterHeld() || _score.Money == 0;
            _tutorialStepDone = () => _tutorial is not { isTutorialActive: true } t || t.Index != _tutorialStep;
            _tutorial = shop.Tutorial?.Manager;
        }

        private readonly TutorialManager? _tutorial;
        private readonly Func<bool> _tutorialStepDone;
        private int _tutorialStep;

        /// <summary>Where the tutorial's first purchase is made while it is due, else where the player stands.</summary>
        public Func<Vector3> TutorialSaleSpot { get; }

        public Func<bool> TutorialSaleDone { get; }

        private bool WaterHeld() => _tutorial is { isTutorialActive: true, Index: 0 } && !_shop.Zones[StackType.Water].isOpen;

        private readonly Func<bool>[] _zoneBought;
        private readonly Func<bool> _loaderBought;

        public Func<Vector3> MachineSpot { get; }

        public Func<Vector3> IntakeSpot { get; }

        public Func<Vector3> OutputSpot { get; }

        public Func<Vector3> ZoneSpot { get; }

        public Func<Vector3> SaleSpot { get; }

        public Action Choose { get; }

        public Action ChoosePurchase { get; }

        public Func<bool> CartReady { get; }

        public Func<bool> Fed { get; }

        public Func<bool> TookFilled { get; }

        public Func<bool> Stocked { get; }

        private bool CarriesEmpties()
        {
            foreach (StackType good in ShopScene.GroundFloorGoods)
            {
                if (_cart.Contains(ShopScene.EmptyOf(good))) return true;
            }
            return false;
        }

        private bool IsLoaderEmpty()
        {
            LoaderMachine l = _loader;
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

        private Vector3 LoaderAt() => _loader == _shop.SecondLoader ? ShopLayout.SecondLoader : ShopLayout.FirstLoader;

        private static Vector3 MachineAt(StackType good) => good switch
        {
            StackType.Coke => ShopLayout.CokeMachine,
            StackType.Energy => ShopLayout.EnergyMachine,
            _ => ShopLayout.WaterMachine,
        };

        private static Vector3 ZoneAt(StackType good) => good switch
        {
            StackType.Coke => ShopLayout.CokeZone,
            StackType.Energy => ShopLayout.EnergyZone,
            _ => ShopLayout.WaterZone,
        };

        /// <summary>True when nothing is being bought this round or the purchase went through.</summary>
        public bool Bought() => _bought is null || _bought();

        private void ChooseRound()
        {
            _rounds++;
            // Filled goods left in the cart are delivered first, then empties are fed.
            StackType? filled = null, empty = null;
            foreach (KeyValuePair<SceneObject, SceneObject> entry in _cart.GetDictionary())
            {
                if (entry.Value.GetComponent<TypeofStack>() is not { } mark) continue;
                bool isEmpty = mark.stack.IsEmptyContainer();
                StackType good = isEmpty ? mark.stack - 1 : mark.stack;
                if (!_shop.Zones.TryGetValue(good, out ProductionZoneMechanic? z) || !z.isOpen) continue;
                if (isEmpty) empty ??= good;
                else if (!z.IsMax()) filled ??= good;
            }
            _good = filled ?? empty ?? LeastStocked();
            // Nothing can be thrown away, so no more is taken than the zone has room for: a cart full of goods
            // for a full zone would leave a customer who orders another good waiting for ever.
            ProductionZoneMechanic zone = _shop.Zones[_good];
            int carried = Count(_cart, _good) + Count(_cart, ShopScene.EmptyOf(_good));
            int room = Math.Max(0, zone.stackTarget.Length - zone.products.Count - carried);
            _emptiesWanted = Count(_cart, ShopScene.EmptyOf(_good)) + Math.Min(room, _cart.maxStackSize - _cart.StackSize);
            LoaderMachine second = _shop.SecondLoader!;
            // With both loaders open the rounds take turns, so one fills while the other is fed.
            _loader = second.isOpen && _rounds % 2 == 0 ? second : _shop.FirstLoader!;
        }

        private StackType LeastStocked()
        {
            StackType best = StackType.Water;
            int fewest = int.MaxValue;
            foreach (StackType type in ShopScene.GroundFloorGoods)
            {
                ProductionZoneMechanic zone = _shop.Zones[type];
                if (!zone.isOpen || zone.products.Count >= fewest) continue;
                fewest = zone.products.Count;
                best = type;
            }
            return best;
        }

        /// <summary>The first purchase still on sale, in the order a player meets them, when the balance covers it.</summary>
        private void ChooseSale()
        {
            _bought = null;
            _saleSpot = _player.Position;
            if (_tutorial is { isTutorialActive: true } tutorial)
            {
                ChooseTutorialSale(tutorial);
                return;
            }
            for (int i = 0; i < ShopScene.GroundFloorGoods.Length; i++)
            {
                StackType type = ShopScene.GroundFloorGoods[i];
                ProductionZoneMechanic zone = _shop.Zones[type];
                if (!zone.isOpen && zone.buyingZone is { } sale)
                {
                    Offer(sale, _zoneBought[i]);
                    return;
                }
                if (type == StackType.Coke && !_shop.SecondLoader!.isOpen && _shop.SecondLoader.buyingZone is { } loaderSale)
                {
                    Offer(loaderSale, _loaderBought);
                    return;
                }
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
}

/// <summary>
/// What an endless run of the shop did: goods served, coins and money collected, purchases made and money paid for
/// them, from the state of the shop's buying zones, so the balance can be checked against the flows.
/// </summary>
public sealed class ShopTally
{
    private Shop? _shop;
    private readonly int[] _lastDisplayed = new int[ShopScene.GroundFloorGoods.Length];
    private int _paidAtStart;
    private int _boughtAtStart;
    private bool _started;
    // The balance as it must be, coin by coin; it saturates at the top as the balance does.
    private long _expected;
    private int _paidSeen;

    /// <summary>The balance when the tally started.</summary>
    public int StartMoney { get; private set; }

    /// <summary>Goods handed to customers.</summary>
    public int Served { get; private set; }

    public int CoinsCollected { get; private set; }

    /// <summary>Money the collected coins brought.</summary>
    public long MoneyCollected { get; private set; }

    /// <summary>Money paid into purchases since the start (finished or not).</summary>
    public int Spent => PaidSoFar() - _paidAtStart;

    /// <summary>Purchases finished since the start.</summary>
    public int Purchases => BoughtSoFar() - _boughtAtStart;

    /// <summary>
    /// Start money + coins collected - money paid, which the balance must equal; a coin that lands on a full
    /// balance adds nothing, as on the balance itself.
    /// </summary>
    public long ExpectedMoney => _started ? _expected - (PaidSoFar() - _paidSeen) : StartMoney + MoneyCollected - Spent;

    internal void Watch(Shop shop)
    {
        _shop = shop;
        shop.Scene.CreateObject("Tally Watcher").AddComponent<TallyWatcher>().Tally = this;
        // Every coin machine pays into the one balance: the floors' and the trash cans' (a coin per thrown good).
        var machines = new List<CoinMachine?> { shop.CoinMachine };
        foreach (ShopFloor floor in shop.Floors) machines.Add(floor.CoinMachine);
        foreach (ShopGroup group in shop.Groups) machines.Add(group.Trash.coinMachine);
        var events = new List<SharedEvent>();
        foreach (CoinMachine? machine in machines)
        {
            if (machine?.onMoneySent is { } e && !events.Contains(e)) events.Add(e);
        }
        foreach (SharedEvent e in events) e.AddListener(OnCoin);
    }

    private void OnCoin(int value)
    {
        CoinsCollected++;
        MoneyCollected += value;
        Fold();
        _expected = Math.Min(_expected + value, int.MaxValue);
    }

    private void Observe()
    {
        if (_shop is not { } shop) return;
        if (!_started)
        {
            // The shop reads its store as its components start, so the starting point is taken after the first frame.
            _started = true;
            StartMoney = shop.Managers.ScoreManager.Money - (int)MoneyCollected;
            _paidAtStart = PaidSoFar();
            _boughtAtStart = BoughtSoFar();
            _expected = shop.Managers.ScoreManager.Money;
            _paidSeen = _paidAtStart;
            for (int i = 0; i < _lastDisplayed.Length; i++) _lastDisplayed[i] = shop.Zones[ShopScene.GroundFloorGoods[i]].products.Count;
            return;
        }
        for (int i = 0; i < _lastDisplayed.Length; i++)
        {
            int displayed = shop.Zones[ShopScene.GroundFloorGoods[i]].products.Count;
            // Only serving takes goods off a zone's display.
            if (displayed < _lastDisplayed[i]) Served += _lastDisplayed[i] - displayed;
            _lastDisplayed[i] = displayed;
        }
    }

    /// <summary>Takes what was paid since the last look off the expected balance.</summary>
    private void Fold()
    {
        if (!_started) return;
        int paid = PaidSoFar();
        _expected -= paid - _paidSeen;
        _paidSeen = paid;
    }

    private int PaidSoFar()
    {
        if (_shop is not { } shop) return 0;
        int paid = 0;
        foreach (StackType type in ShopScene.GroundFloorGoods)
        {
            ProductionZoneMechanic zone = shop.Zones[type];
            paid += zone.isOpen ? zone.price : zone.buyingZone?.paid ?? 0;
        }
        LoaderMachine second = shop.SecondLoader!;
        paid += second.isOpen ? second.price : second.buyingZone?.paid ?? 0;
        // The tutorial's own purchases: walking speed levels and the ground floor's bot.
        if (shop.WalkingSpeed is { } speed)
        {
            for (int i = 0; i < speed.level && i < speed.speedSettings.Count; i++) paid += speed.speedSettings[i].nextLevelBuyingPrice;
            // Its pads share one paid amount.
            if (!speed.IsMaxLevel) paid += speed.buyingZones.Count > 0 ? speed.buyingZones[0]?.paid?.Value ?? 0 : 0;
        }
        if (GroundBot(shop) is { } bot) paid += bot.isPurchase ? bot.price : bot.buyingZone?.paid ?? 0;
        return paid;
    }

    private static BotPurhcase? GroundBot(Shop shop) => shop.Tutorial?.Manager.aiHıreBuyZone?.GetComponent<BotPurhcase>();

    private int BoughtSoFar()
    {
        if (_shop is not { } shop) return 0;
        int bought = (shop.SecondLoader!.isOpen ? 1 : 0) + (shop.WalkingSpeed?.level ?? 0) + (GroundBot(shop) is { isPurchase: true } ? 1 : 0);
        foreach (StackType type in ShopScene.GroundFloorGoods) bought += shop.Zones[type].isOpen ? 1 : 0;
        return bought;
    }

    private sealed class TallyWatcher : Component
    {
        public ShopTally? Tally { get; set; }

        protected override void OnAfterFrame() => Tally?.Observe();
    }
}
