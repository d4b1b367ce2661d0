using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game.Tests;

using StackPlace = Varnex.Game.StackPlace;

/// <summary>A bot state that only counts how often the controller started it.</summary>
internal sealed class CountingState : IBotState
{
    public int Actions { get; private set; }

    public void Action() => Actions++;

    public IBotState DetermineState() => this;

    public void SetBotLogic(BotLogic botLogic) => _ = botLogic;

    public void Alert()
    {
    }

    public void SpecificAction(ProductionZoneMechanic productionZone) => _ = productionZone;
}

/// <summary>
/// A loader machine from the shop's builder: four intake places, two pipes, four output places and one fill copy
/// per recipe and pipe; with a pool, the player's cart and a bot whose cart hangs below it.
/// </summary>
internal sealed class LoaderKit
{
    public LoaderKit(params (StackType Empty, StackType Filled, FillType Fill)[] recipes)
        : this(new FillStats(), recipes)
    {
    }

    public LoaderKit(FillStats fillStats, params (StackType Empty, StackType Filled, FillType Fill)[] recipes)
    {
        Scene scene = Kit.Scene;
        SceneObject pool = scene.CreateObject("Pool", active: false);
        pool.AddComponent<ObjectsPool>();
        pool.SetActive(true);

        (PlayerCart, _) = Kit.Cart(maxStackSize: 6);
        Bot = BotWithCart(out CartStack botCart);
        BotCart = botCart;

        Transform templates = scene.CreateObject("Good Templates", active: false).Transform;
        var rows = new List<LoaderRecipe>();
        foreach ((StackType empty, StackType filled, FillType fill) in recipes)
            rows.Add(new LoaderRecipe(empty, filled, ShopPrefabs.GoodTemplate(scene, filled, templates), fill));
        PlayerCart.SceneObject.Tag = Tags.Player;
        PlayerBody = PlayerCart.SceneObject.AddComponent<BoxCollider>();
        // The player stands between the gauges, touching none: the tests touch them.
        Machine = ShopPrefabs.Loader(scene, null, "Loader", Vector3.Zero, rows, PlayerCart, fillStats, price: 0, tutorialLoader: false,
            ShopLayout.Loader, BotCart);
        // Turned, so a container is seen to take the place's orientation on its way.
        Machine.pipeTarget1.stackTarget!.Rotation = MathX.Euler(0, 90, 0);
        Kit.Step();
    }

    public CarrierKit Kit { get; } = new();

    public Scene Scene => Kit.Scene;

    public LoaderMachine Machine { get; }

    public CartStack PlayerCart { get; }

    public Collider PlayerBody { get; }

    public BotLogic Bot { get; }

    public CartStack BotCart { get; }

    public StackPlace[] Intake => Machine.stackTargetToGet;

    public StackPlace[] Output => Machine.stackTargetToPut;

    public void Seconds(float seconds) => Kit.StepSeconds(seconds);

    public float Now => Scene.Time.Time;

    /// <summary>Steps until the clock reads at least <paramref name="time"/>.</summary>
    public void Until(float time)
    {
        while (Scene.Time.Time < time) Kit.Step();
    }

    public void Touch(Component trigger, bool entered) => CarrierKit.Touch(trigger.SceneObject, PlayerBody, entered);

    public bool NoErrors => Kit.Log.Entries.All(e => e.Level != LogLevel.Error);

    /// <summary>Puts goods of these types into a cart, as a producing machine would.</summary>
    public void Load(CartStack cart, params StackType[] types)
    {
        foreach (StackType type in types) cart.AddToStack(Kit.Good(type), type);
        Kit.StepSeconds(0.6f); // they land in the train
    }

    /// <summary>Sets landed filled goods straight onto the first output places.</summary>
    public void FillOutputs(int count, StackType type = StackType.Water)
    {
        for (int i = 0; i < count; i++) Output[i].PlaceStack(Kit.Good(type), type);
    }

    public int OccupiedPipes => (Machine.pipeTarget0.IsFull() ? 1 : 0) + (Machine.pipeTarget1.IsFull() ? 1 : 0);

    public static int Count(StackPlace[] places) => places.Count(p => p.IsFull());

    /// <summary>Switches the bot's controller to a counting state, past its first-time start.</summary>
    public CountingState CountBotActions()
    {
        var state = new CountingState();
        Bot.isFirstTime = false;
        Bot.botState = state;
        return state;
    }

    private BotLogic BotWithCart(out CartStack cart)
    {
        Scene scene = Kit.Scene;
        SceneObject bot = scene.CreateObject("Bot", active: false);
        bot.Tag = Tags.Bot;
        ProductionZoneState fetch = bot.AddComponent<ProductionZoneState>();
        DropProductState drop = bot.AddComponent<DropProductState>();
        TrashState trash = bot.AddComponent<TrashState>();
        SceneObject cartObject = scene.CreateObject("BotCart", bot.Transform);
        SceneObject trainObject = scene.CreateObject("Train", cartObject.Transform);
        TailDemo_SegmentedTailGenerator train = trainObject.AddComponent(new TailDemo_SegmentedTailGenerator { SegmentModel = Kit.SegmentTemplate() });
        cart = cartObject.AddComponent(new CartStack { isPlayer = false, maxStackSize = 4, tail = train });
        drop.trashState = trash;
        drop.productionZoneState = fetch;
        drop.cartStack = cart;
        BotLogic logic = bot.AddComponent(new BotLogic { trashState = trash, cartStack = cart });
        bot.SetActive(true);
        Kit.Step();
        return logic;
    }
}
