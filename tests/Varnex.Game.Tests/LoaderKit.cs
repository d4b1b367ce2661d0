using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game.Tests;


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
/// A loader machine as a scene would set it up: four intake places, two pipes, four output places, a pool, the
/// player's cart and a bot whose cart hangs below it, and one fill copy per recipe and pipe.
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

        SceneObject root = scene.CreateObject("Loader", active: false);
        Machine = root.AddComponent<LoaderMachine>();
        Machine.fillStats = fillStats;
        Machine.playerCartStack = PlayerCart;
        Machine.botCartStack = BotCart;
        Array.Fill(Machine.availableStacksToGet, StackType.None);
        Array.Fill(Machine.stacksToPut, StackType.None);
        Machine.putterTimerTrigger = scene.CreateObject("Putter", root.Transform).AddComponent(new TimerTrigger { isRepeatable = true, isLoad = true });
        Machine.loaderTrigger = scene.CreateObject("Sender", root.Transform).AddComponent(new LoaderTrigger { isRepeatable = true });
        Machine.putterBot = scene.CreateObject("BotPutter", root.Transform).AddComponent<TimerTrigger2>();
        PlayerCart.SceneObject.Tag = Tags.Player;
        PlayerBody = PlayerCart.SceneObject.AddComponent<BoxCollider>();
        for (int i = 0; i < 4; i++)
        {
            Machine.stackTargetToGet[i].stackTarget = Place(root, "In" + i, new Vector3(i - 2, 0, 2));
            Machine.stackTargetToPut[i].stackTarget = Place(root, "Out" + i, new Vector3(i - 2, 0, -2));
        }
        Machine.pipeTarget0.stackTarget = Place(root, "PipePlace0", new Vector3(-1, 1, 0));
        Machine.pipeTarget1.stackTarget = Place(root, "PipePlace1", new Vector3(1, 1, 0));
        Machine.pipeTarget1.stackTarget.Rotation = MathX.Euler(0, 90, 0);

        SceneObject pipe0 = scene.CreateObject("Pipe0", root.Transform);
        SceneObject pipe1 = scene.CreateObject("Pipe1", root.Transform);
        Machine.pipe0 = pipe0;
        Machine.pipe1 = pipe1;
        Machine.pipe1Anim = pipe0.AddComponent<Animator>();
        Machine.pipe2Anim = pipe1.AddComponent<Animator>();
        Renderer pipe0Liquid = pipe0.AddComponent<Renderer>();
        Renderer pipe1Liquid = pipe1.AddComponent<Renderer>();

        for (int i = 0; i < recipes.Length; i++)
        {
            (StackType empty, StackType filled, FillType fill) = recipes[i];
            Machine.availableStacksToGet[i] = empty;
            Machine.stacksToPut[i] = filled;
            SceneObject template = scene.CreateObject("Filled" + filled, active: false);
            template.AddComponent(new TypeofStack { stack = filled });
            Machine.filledTemplates[i] = template;
            Machine.stackToFillCopies[i] = Copy(pipe0, pipe0Liquid, empty, fill);
            Machine.stackToFillCopies2[i] = Copy(pipe1, pipe1Liquid, empty, fill);
        }
        root.SetActive(true);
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
        bot.AddComponent<ProductionZoneState>();
        bot.AddComponent<DropProductState>();
        TrashState trash = bot.AddComponent<TrashState>();
        SceneObject cartObject = scene.CreateObject("BotCart", bot.Transform);
        SceneObject trainObject = scene.CreateObject("Train", cartObject.Transform);
        TailDemo_SegmentedTailGenerator train = trainObject.AddComponent(new TailDemo_SegmentedTailGenerator { SegmentModel = Kit.SegmentTemplate() });
        cart = cartObject.AddComponent(new CartStack { isPlayer = false, maxStackSize = 4, tail = train });
        BotLogic logic = bot.AddComponent(new BotLogic { trashState = trash, cartStack = cart });
        bot.SetActive(true);
        Kit.Step();
        return logic;
    }

    private Transform Place(SceneObject root, string name, Vector3 position) =>
        Kit.Scene.CreateObject(name, position, root.Transform).Transform;

    private StackToFillCopy Copy(SceneObject pipe, Renderer pipeLiquid, StackType type, FillType fill)
    {
        Scene scene = Kit.Scene;
        SceneObject display = scene.CreateObject("Copy" + type, pipe.Transform, active: false);
        SceneObject lid = scene.CreateObject("Lid", display.Transform);
        lid.Transform.LocalPosition = new Vector3(0, 0.4f, 0);
        SceneObject liquid = scene.CreateObject("Liquid", display.Transform);
        SceneObject stream = scene.CreateObject("Stream", pipe.Transform, active: false);
        SceneObject spiral = scene.CreateObject("Spiral", pipe.Transform);
        return new StackToFillCopy
        {
            stack = display,
            lid = lid,
            stackType = type,
            liquidMeshRenderer = liquid.AddComponent<Renderer>(),
            pipeMeshRenderer = pipeLiquid,
            fallParticle = stream,
            fillType = fill,
            solidMeshRenderer = display.AddComponent<BlendShapes>(),
            spriral = spiral.Transform,
        };
    }
}
