using Varnex.Game;
using Varnex.Platform;

namespace Varnex.Desktop;

/// <summary>
/// The shop's figures since the game started, per floor and for the school: money earned, the income per minute
/// over the last five game minutes, customers served; and the game time played. Read from the scene each frame
/// it is ticked, never written to it. A floor's money is what its coin machines pay (its trash can's included);
/// the school's what its money zones pay.
/// </summary>
internal sealed class ShopFigures
{
    /// <summary>The span the income per minute is taken over, in game seconds.</summary>
    public const int WindowSeconds = 300;

    private readonly List<Area> _areas = new(4);
    private readonly List<(CustomerManager Manager, Area Area, int Waiting)> _counters = new(8);
    private MoneyZone[] _moneyZones = [];
    private Area? _school;
    private Scene? _scene;
    private float _played;
    private float _untilSample;
    // One entry per game second sampled so far, capped at the window.
    private int _samples;
    private int _head;

    /// <summary>The areas in the order they are shown: the floors from the ground up, then the school.</summary>
    public IReadOnlyList<Area> Areas => _areas;

    /// <summary>Game seconds played since the shop was opened.</summary>
    public float Played => _played;

    /// <summary>Call once per ticked frame, after the tick.</summary>
    public void Update(Scene? scene)
    {
        if (!ReferenceEquals(scene, _scene)) Attach(scene);
        if (scene is null || _areas.Count == 0) return;
        float dt = scene.Time.DeltaTime;
        _played += dt;

        for (int i = 0; i < _counters.Count; i++)
        {
            (CustomerManager manager, Area area, int waiting) = _counters[i];
            int now = manager.requestedStacks.Count;
            // An order is done when its last good was handed over.
            if (waiting > 0 && now == 0) area.Served++;
            _counters[i] = (manager, area, now);
        }
        if (_school is { } school)
        {
            long paid = 0;
            foreach (MoneyZone zone in _moneyZones) paid += zone.paidOut;
            school.Earned = paid;
        }

        _untilSample -= dt;
        while (_untilSample <= 0f)
        {
            _untilSample += 1f;
            _head = (_head + 1) % (WindowSeconds + 1);
            if (_samples < WindowSeconds + 1) _samples++;
            foreach (Area area in _areas) area.History[_head] = area.Earned;
        }
    }

    /// <summary>Money per game minute over the last <see cref="WindowSeconds"/> (or as long as there is).</summary>
    public double PerMinute(Area area)
    {
        if (_samples < 2) return 0;
        int back = _samples - 1;
        long then = area.History[(_head - back + WindowSeconds + 1) % (WindowSeconds + 1)];
        return (area.Earned - then) * 60.0 / back;
    }

    private void Attach(Scene? scene)
    {
        _scene = scene;
        _areas.Clear();
        _counters.Clear();
        _moneyZones = [];
        _school = null;
        _played = 0f;
        _untilSample = 0f;
        _samples = 0;
        _head = 0;
        if (scene is null || ShopScene.Of(scene) is not { } shop) return;
        for (int f = 0; f < shop.Floors.Count; f++)
        {
            ShopFloor floor = shop.Floors[f];
            var area = new Area(f == 0 ? "Ground floor" : $"Floor {f}");
            _areas.Add(area);
            // The floor's coin machines (its trash cans' too) share one money event.
            floor.CoinMachine.onMoneySent?.AddListener(value => area.Earned += value);
            foreach (ShopGroup group in floor.Groups) _counters.Add((group.Customers, area, 0));
        }
        _moneyZones = [.. scene.FindComponents<MoneyZone>(includeInactive: true)];
        if (_moneyZones.Length > 0)
        {
            _school = new Area("School") { HasCustomers = false };
            _areas.Add(_school);
        }
    }

    internal sealed class Area(string name)
    {
        public string Name { get; } = name;

        public long Earned { get; set; }

        public int Served { get; set; }

        /// <summary>False for the school, which has students, not customers.</summary>
        public bool HasCustomers { get; init; } = true;

        internal readonly long[] History = new long[WindowSeconds + 1];
    }
}
