using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// The shop's scripted playthrough, for the whole-scene test and for --autoplay: a new player's first loop on the
/// ground floor, played well. Each round takes a cartful of empty bottles at the water machine, feeds them to the
/// first loader, takes the filled water, stocks the water zone, collects the coins of the customers served
/// meanwhile and pays what it has into the Coke zone's buying zone, until the Coke zone is bought.
/// </summary>
public static partial class ShopAutoplay
{
    public const int MaxRounds = 14;

    // Goals finish within these; a goal that overruns them is logged and skipped.
    private const float StandTimeout = 25f;
    private const float ArriveRadius = 0.45f;

    /// <summary>Rounds of the loop the tutorial playthrough allows itself before it gives up on the last steps.</summary>
    public const int MaxTutorialRounds = 24;

    /// <summary>The first loop of the store: the tutorial's eight steps while it is not passed, else the Coke zone.</summary>
    public static ScriptedPlayer Create(Shop shop) =>
        shop.Scene.Preferences.GetInt(TutorialManager.TutorialKey, 0) == 1 ? Create(shop, new ShopProgress()) : CreateTutorial(shop, new TutorialTimes());

    /// <summary>
    /// The tutorial played well from a fresh store: buy the water zone, then the loop (empties, loader, filled water,
    /// the water zone, the coins) round after round, paying for the walking speed at the upgrade step and for the bot
    /// at the last, until the tutorial is passed. The same rounds as the endless player's, which knows the tutorial.
    /// </summary>
    public static ScriptedPlayer CreateTutorial(Shop shop, TutorialTimes times)
    {
        TutorialManager tutorial = shop.Tutorial?.Manager ?? throw new InvalidOperationException("The shop has no tutorial.");
        times.Watch(shop.Scene, tutorial);
        var round = new EndlessRound(shop);
        var script = new ScriptedPlayer(shop.Player.Root.Transform);
        ReadsTheSteps(script, shop);
        CoinMachine coins = shop.CoinMachine!;
        ScoreManager score = shop.Managers.ScoreManager;
        bool Passed() => !tutorial.isTutorialActive;

        script.WalkTo("walk to the water zone's sale", round.TutorialSaleSpot, arriveRadius: ArriveRadius);
        script.StandUntil("buy the water zone", round.TutorialSaleDone, StandTimeout);
        for (int i = 1; i <= MaxTutorialRounds; i++)
        {
            string r = " (round " + i + ")";
            script.Do("choose the round" + r, round.Choose);
            script.WalkTo("walk to the machine" + r, round.MachineSpot, arriveRadius: ArriveRadius);
            script.StandUntil("take empty bottles" + r, () => Passed() || round.CartReady(), StandTimeout);
            script.WalkTo("walk to the loader's intake" + r, round.IntakeSpot, arriveRadius: ArriveRadius);
            script.StandUntil("feed the loader" + r, () => Passed() || round.Fed(), StandTimeout);
            script.WalkTo("walk to the loader's output" + r, round.OutputSpot, arriveRadius: ArriveRadius);
            script.StandUntil("take the filled water" + r, () => Passed() || round.TookFilled(), StandTimeout);
            script.WalkTo("walk to the water zone" + r, round.ZoneSpot, arriveRadius: ArriveRadius);
            script.StandUntil("stock the water zone" + r, () => Passed() || round.Stocked(), StandTimeout);
            script.WalkTo("walk to the coin machine" + r, ShopLayout.CoinMachine + ShopLayout.CoinTriggerOffset, arriveRadius: ArriveRadius);
            script.StandUntil("collect the coins" + r, () => Passed() || (coins.coinList.Count == 0 && !coins.IsProducing), StandTimeout);
            script.Do("choose what to buy" + r, round.ChoosePurchase);
            script.WalkTo("walk to the sale" + r, round.SaleSpot, arriveRadius: ArriveRadius);
            script.StandUntil("pay for the purchase" + r, () => round.Bought() || score.Money == 0, StandTimeout);
        }
        script.StandUntil("the tutorial is passed", Passed, StandTimeout);
        return script;
    }

    public static ScriptedPlayer Create(Shop shop, ShopProgress progress)
    {
        Scene scene = shop.Scene;
        CartStack cart = shop.Player.Cart;
        MachineBase waterMachine = shop.Machines[StackType.Water];
        ProductionZoneMechanic waterZone = shop.Zones[StackType.Water];
        ProductionZoneMechanic cokeZone = shop.Zones[StackType.Coke];
        CoinMachine coins = shop.CoinMachine!;
        ScoreManager score = shop.Managers.ScoreManager;

        Vector3 machineSpot = ShopLayout.WaterMachine + ShopLayout.MachineTriggerOffset;
        Vector3 intakeSpot = ShopLayout.FirstLoader + ShopLayout.LoaderIntakeOffset;
        Vector3 outputSpot = ShopLayout.FirstLoader + ShopLayout.LoaderOutputOffset;
        Vector3 zoneSpot = ShopLayout.WaterZone + ShopLayout.ZoneTriggerOffset;
        Vector3 coinSpot = ShopLayout.CoinMachine + ShopLayout.CoinTriggerOffset;
        Vector3 cokeSpot = ShopLayout.CokeZone + ShopLayout.ZoneTriggerOffset;

        var script = new ScriptedPlayer(shop.Player.Root.Transform);
        progress.Watch(shop);
        bool Done() => cokeZone.isOpen;

        for (int round = 1; round <= MaxRounds; round++)
        {
            int fed = 0;
            string r = " (round " + round + ")";
            script.WalkTo("walk to the water machine" + r, machineSpot, arriveRadius: ArriveRadius);
            script.StandUntil("take empty bottles" + r, () => Done() || cart.IsFull, StandTimeout);
            script.WalkTo("walk to the loader's intake" + r, intakeSpot, arriveRadius: ArriveRadius);
            script.Do("note the empties carried" + r, () => fed = Count(cart, StackType.EmptyWater));
            script.StandUntil("feed the loader" + r, () => Done() || !cart.Contains(StackType.EmptyWater), StandTimeout);
            script.Do("count what was fed" + r, () => fed -= Count(cart, StackType.EmptyWater));
            script.WalkTo("walk to the loader's output" + r, outputSpot, arriveRadius: ArriveRadius);
            script.StandUntil("take the filled water" + r, () => Done() || Count(cart, StackType.Water) >= fed || cart.IsFull, StandTimeout);
            script.WalkTo("walk to the water zone" + r, zoneSpot, arriveRadius: ArriveRadius);
            script.StandUntil("stock the water zone" + r, () => Done() || !cart.Contains(StackType.Water), StandTimeout);
            script.WalkTo("walk to the coin machine" + r, coinSpot, arriveRadius: ArriveRadius);
            script.StandUntil("collect the coins" + r, () => Done() || (coins.coinList.Count == 0 && !coins.IsProducing), StandTimeout);
            script.WalkTo("walk to the Coke zone's sale" + r, cokeSpot, arriveRadius: ArriveRadius);
            // The zone takes the balance in steps; with too little it empties the balance and keeps what was paid.
            script.StandUntil("pay into the Coke zone" + r, () => Done() || score.Money == 0, StandTimeout);
        }
        script.StandUntil("the Coke zone is bought", Done, StandTimeout);
        return script;
    }

    /// <summary>
    /// At a pace that reads (<see cref="ScriptedPace.ReadSeconds"/>) the player stands while a new step's text is read
    /// and while a step's camera shot has the view; the first step's text shows as the scene starts.
    /// </summary>
    private static void ReadsTheSteps(ScriptedPlayer script, Shop shop)
    {
        if (shop.Tutorial?.Manager is not { } tutorial) return;
        Scene scene = shop.Scene;
        float shownAt = scene.Time.Time;
        tutorial.StepChanged += _ => shownAt = scene.Time.Time;
        bool ShotLive()
        {
            foreach (VirtualCamera shot in tutorial.tutorialCameras)
            {
                if (shot.Priority >= TutorialManager.ShotPriority) return true;
            }
            return false;
        }
        script.Hold = () => script.Pace.ReadSeconds > 0f && tutorial.isTutorialActive &&
            (scene.Time.Time - shownAt < script.Pace.ReadSeconds || ShotLive());
    }

    private static int Count(CartStack cart, StackType type)
    {
        int n = 0;
        foreach (KeyValuePair<SceneObject, SceneObject> entry in cart.GetDictionary())
        {
            if (entry.Value.GetComponent<TypeofStack>()?.stack == type) n++;
        }
        return n;
    }
}

/// <summary>When the tutorial reached each step, in game seconds (NaN until it has); index 8 is the pass.</summary>
public sealed class TutorialTimes
{
    private readonly float[] _at = [.. Enumerable.Repeat(float.NaN, TutorialManager.PassedIndex + 1)];
    private readonly List<int> _order = [];

    /// <summary>Game time at which the step of each index began (0 is the start, 8 the pass).</summary>
    public IReadOnlyList<float> At => _at;

    /// <summary>Every index the tutorial entered, in order.</summary>
    public IReadOnlyList<int> Order => _order;

    public float Passed => _at[TutorialManager.PassedIndex];

    public void Watch(Scene scene, TutorialManager tutorial) => tutorial.StepChanged += index =>
    {
        _order.Add(index);
        if (index >= 0 && index < _at.Length && float.IsNaN(_at[index])) _at[index] = scene.Time.Time;
    };
}

/// <summary>When each milestone of the first loop first happened, in game seconds (NaN until it has).</summary>
public sealed class ShopProgress
{
    private Shop? _shop;
    private int _lastDisplayed;

    public float TookEmpties { get; private set; } = float.NaN;

    public float FedLoader { get; private set; } = float.NaN;

    public float TookFilled { get; private set; } = float.NaN;

    public float Delivered { get; private set; } = float.NaN;

    public float CustomerServed { get; private set; } = float.NaN;

    public float CoinCollected { get; private set; } = float.NaN;

    public float CokeBought { get; private set; } = float.NaN;

    /// <summary>Water goods handed to customers so far.</summary>
    public int Served { get; private set; }

    /// <summary>Coins that reached the player so far.</summary>
    public int CoinsCollected { get; private set; }

    internal void Watch(Shop shop)
    {
        _shop = shop;
        SceneObject watcher = shop.Scene.CreateObject("Playthrough Watcher");
        watcher.AddComponent<ProgressWatcher>().Progress = this;
        shop.CoinMachine!.onMoneySent!.AddListener(_ =>
        {
            CoinsCollected++;
            if (float.IsNaN(CoinCollected)) CoinCollected = shop.Scene.Time.Time;
        });
    }

    /// <summary>Looks at the shop once a frame and notes what changed.</summary>
    internal void Observe()
    {
        if (_shop is not { } shop) return;
        float now = shop.Scene.Time.Time;
        CartStack cart = shop.Player.Cart;
        if (float.IsNaN(TookEmpties) && cart.Contains(StackType.EmptyWater)) TookEmpties = now;
        if (float.IsNaN(TookFilled) && cart.Contains(StackType.Water)) TookFilled = now;

        if (float.IsNaN(FedLoader))
        {
            foreach (StackPlace place in shop.FirstLoader!.stackTargetToGet)
            {
                if (place.IsFull()) FedLoader = now;
            }
        }

        ProductionZoneMechanic water = shop.Zones[StackType.Water];
        int displayed = water.products.Count;
        if (displayed > _lastDisplayed && float.IsNaN(Delivered)) Delivered = now;
        // Only serving takes goods off a zone's display.
        if (displayed < _lastDisplayed)
        {
            Served += _lastDisplayed - displayed;
            if (float.IsNaN(CustomerServed)) CustomerServed = now;
        }
        _lastDisplayed = displayed;

        if (float.IsNaN(CokeBought) && shop.Zones[StackType.Coke].isOpen) CokeBought = now;
    }

    private sealed class ProgressWatcher : Component
    {
        public ShopProgress? Progress { get; set; }

        protected override void OnAfterFrame() => Progress?.Observe();
    }
}
