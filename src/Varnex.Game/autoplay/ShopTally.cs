using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// What an endless run of the shop did: goods served, coins and money collected (from every coin machine, the trash
/// cans' too, and the school's money zones), purchases made and money paid for them, from the state of the shop's
/// offers, so the balance can be checked against the flows; when each floor and area opened, and every purchase
/// with its game time and price.
/// </summary>
public sealed class ShopTally
{
    private Shop? _shop;
    private ProductionZoneMechanic[] _zones = [];
    private ShopGroup[] _groups = [];
    private RoofOpener?[] _floorSales = [];
    private int[] _zoneFloor = [];
    private int[] _lastDisplayed = [];
    private ShopOffer[] _offers = [];
    private int[] _levelSeen = [];
    // The offers still on sale, in the order of _offers: a finished one stays finished (a shop sells nothing back),
    // so only these are looked at each frame.
    private int[] _unfinished = [];
    private int _unfinishedCount;
    private readonly List<ShopPurchase> _log = new(256);
    private float[] _floorOpened = [];
    private float[] _areaOpened = [];
    private int[] _servedOn = [];
    private long[] _collectedOn = [];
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

    /// <summary>Money the collected coins and the school's money pieces brought.</summary>
    public long MoneyCollected { get; private set; }

    /// <summary>Money the school's money zones paid (part of <see cref="MoneyCollected"/>).</summary>
    public long SchoolCollected { get; private set; }

    /// <summary>Money the coins of each floor brought, its trash cans' included (index = floor).</summary>
    public IReadOnlyList<long> CollectedOn => _collectedOn;

    /// <summary>Money paid into purchases since the start (finished or not).</summary>
    public int Spent => PaidSoFar() - _paidAtStart;

    /// <summary>Purchases finished since the start.</summary>
    public int Purchases => BoughtSoFar() - _boughtAtStart;

    /// <summary>Every purchase finished since the start, in order.</summary>
    public IReadOnlyList<ShopPurchase> Log => _log;

    /// <summary>Every offer of the shop watched, in the order a player meets them.</summary>
    public IReadOnlyList<ShopOffer> Offers => _offers;

    /// <summary>Game seconds at which each floor was open (index = floor; the ground floor at 0); NaN until it is.</summary>
    public IReadOnlyList<float> FloorOpened => _floorOpened;

    /// <summary>Game seconds at which each group's area was open (index = machine index); NaN until it is.</summary>
    public IReadOnlyList<float> AreaOpened => _areaOpened;

    /// <summary>Goods handed to customers on each floor.</summary>
    public IReadOnlyList<int> ServedOn => _servedOn;

    /// <summary>
    /// Start money + money collected - money paid, which the balance must equal; money that lands on a full
    /// balance adds nothing, as on the balance itself.
    /// </summary>
    public long ExpectedMoney => _started ? _expected - (PaidSoFar() - _paidSeen) : StartMoney + MoneyCollected - Spent;

    /// <summary>Starts counting on <paramref name="shop"/>; watching the same shop again changes nothing.</summary>
    public void Watch(Shop shop)
    {
        ArgumentNullException.ThrowIfNull(shop);
        if (_shop == shop) return;
        _shop = shop;
        _zones = [.. shop.Groups.SelectMany(g => g.Zones.Values)];
        _groups = [.. shop.Groups];
        _floorSales = [.. shop.Floors.Select(f => f.NextFloorSale)];
        _zoneFloor = [.. shop.Groups.SelectMany(g => g.Zones.Values.Select(_ => g.Row.Floor))];
        _lastDisplayed = new int[_zones.Length];
        _floorOpened = [.. Enumerable.Repeat(float.NaN, Math.Max(1, shop.Floors.Count))];
        _areaOpened = [.. Enumerable.Repeat(float.NaN, shop.Groups.Count)];
        _servedOn = new int[_floorOpened.Length];
        _collectedOn = new long[_floorOpened.Length];
        _offers = [.. ShopOffers.Of(shop)];
        _levelSeen = new int[_offers.Length];
        shop.Scene.CreateObject("Tally Watcher").AddComponent<TallyWatcher>().Tally = this;
        // Every coin machine pays into the balance: the floors' and the trash cans'.
        var floorOf = new Dictionary<CoinMachine, int>();
        for (int f = 0; f < shop.Floors.Count; f++) floorOf[shop.Floors[f].CoinMachine] = f;
        foreach (ShopGroup group in shop.Groups)
        {
            if (group.Trash.GetComponentInChildren<CoinMachine>(includeInactive: true) is { } trash) floorOf[trash] = group.Row.Floor;
        }
        var events = new HashSet<SharedEvent>();
        foreach (CoinMachine machine in shop.Scene.FindComponents<CoinMachine>(includeInactive: true))
        {
            if (machine.onMoneySent is not { } sent || !events.Add(sent)) continue;
            CoinMachine paying = machine;
            int floor = Math.Clamp(floorOf.GetValueOrDefault(machine), 0, _collectedOn.Length - 1);
            sent.AddListener(value =>
            {
                // A bank is paid in one raise: it counts as the coins it holds.
                CoinsCollected += Math.Max(1, value / paying.CoinWorth);
                _collectedOn[floor] += value;
                Collect(value);
            });
        }
        // The school's money pieces pay the balance straight from its money zones.
        if (SchoolWing.Of(shop.Scene) is { } school)
        {
            foreach (SchoolRoom room in school.Rooms)
            {
                room.MoneyZone.Paid += value =>
                {
                    SchoolCollected += value;
                    Collect(value);
                };
            }
        }
    }

    private void Collect(int value)
    {
        MoneyCollected += value;
        // What was paid since the last look needs taking off first only where the sum could reach the top: money
        // paid in is never negative, so while the sum with all of it given back stays below the top, the balance
        // saturates neither way and the order changes nothing.
        if (_expected + value + _paidSeen >= int.MaxValue) Fold();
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
            for (int i = 0; i < _zones.Length; i++) _lastDisplayed[i] = _zones[i].products.Count;
            _unfinished = new int[_offers.Length];
            for (int i = 0; i < _offers.Length; i++)
            {
                _levelSeen[i] = _offers[i].Level;
                if (_levelSeen[i] < _offers[i].Levels) _unfinished[_unfinishedCount++] = i;
            }
        }
        float now = shop.Scene.Time.Time;
        int kept = 0;
        for (int k = 0; k < _unfinishedCount; k++)
        {
            int i = _unfinished[k];
            ShopOffer offer = _offers[i];
            int level = offer.Level;
            // A station can go up more than one level in a frame only when bought outside its pads; each is logged.
            for (int l = _levelSeen[i]; l < level; l++) _log.Add(new ShopPurchase(now, offer.NameOf(l), offer.PriceAt(l)));
            _levelSeen[i] = level;
            if (level < offer.Levels) _unfinished[kept++] = i;
        }
        _unfinishedCount = kept;
        for (int i = 0; i < _zones.Length; i++)
        {
            int displayed = _zones[i].products.Count;
            // Only serving takes goods off a zone's display.
            if (displayed < _lastDisplayed[i])
            {
                Served += _lastDisplayed[i] - displayed;
                _servedOn[_zoneFloor[i]] += _lastDisplayed[i] - displayed;
            }
            _lastDisplayed[i] = displayed;
        }
        for (int f = 0; f < _floorOpened.Length; f++)
        {
            if (!float.IsNaN(_floorOpened[f])) continue;
            if (f == 0 || _floorSales[f - 1] is { isOpen: true }) _floorOpened[f] = now;
        }
        for (int i = 0; i < _groups.Length; i++)
        {
            ShopGroup group = _groups[i];
            if (float.IsNaN(_areaOpened[i]) && (group.Opener is null || group.Opener.IsOpened)) _areaOpened[i] = now;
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
        int paid = 0;
        foreach (ShopOffer offer in _offers) paid += offer.Paid;
        return paid;
    }

    private int BoughtSoFar()
    {
        int bought = 0;
        foreach (ShopOffer offer in _offers) bought += offer.Level;
        return bought;
    }

    private sealed class TallyWatcher : Component
    {
        public ShopTally? Tally { get; set; }

        protected override void OnAfterFrame() => Tally?.Observe();
    }
}

/// <summary>One finished purchase: when (game seconds), what, and its price.</summary>
public readonly record struct ShopPurchase(float At, string What, int Price);
