using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// A group's trash can: takes every good a carrier still holds, pays one coin per good through its own coin
/// machine, and once the last good has jumped in clears the carrier's train and tells a bot to go on. Each dump
/// carries its own cart and carrier to its end, so dumps that overlap do not mix. The train's segments are free
/// from the dump's start, so a good the carrier takes meanwhile keeps its place. The delayed calls are kept and
/// reused, so a dump makes no new callbacks.
/// </summary>
public sealed class Trash : Component
{
    public const float JumpGap = 0.2f;
    public const float JumpSeconds = 0.5f;
    public const float JumpPower = 5f;

    public TailDemo_SegmentedTailGenerator? tail;
    public TailDemo_SegmentedTailGenerator? tailBot;
    [Required]
    public CoinMachine coinMachine = null!;
    [Required]
    public Transform target = null!;
    public CartStack? cartStack;
    public SceneObject? game1;

    private readonly Stack<Dump> _dumps = new();
    private readonly Stack<Landing> _landings = new();

    protected override void OnStart() => coinMachine = GetComponentInChildren<CoinMachine>(includeInactive: true) ?? coinMachine;

    /// <summary>Empties <paramref name="cart"/> into the can; <paramref name="game"/> is the carrier object that entered.</summary>
    public void ToTrashCan(CartStack cart, SceneObject game)
    {
        ArgumentNullException.ThrowIfNull(cart);
        ArgumentNullException.ThrowIfNull(game);
        cartStack = cart;
        game1 = game;
        Scene.Log.Info(cart.Name);
        if (cart.isPlayer) Scene.Haptics.Play(HapticKind.MediumImpact);

        SlotMap slots = cart.GetDictionary();
        int n = slots.Count;
        if (n > 0) Scene.Tweens.Delay(JumpGap * n, TakeDump(cart, game).Done);

        Transform into = target;
        int k = 0;
        foreach (KeyValuePair<SceneObject, SceneObject> entry in slots)
        {
            k++;
            SceneObject good = entry.Value;
            Scene.Tweens.KillAll(good);
            good.Transform.SetParent(Transform);
            Scene.Tweens.LocalJump(good.Transform, into.LocalPosition, JumpPower, 1, JumpSeconds)
                .SetDelay(JumpGap * k)
                .OnComplete(TakeLanding(good).Done);
        }
        coinMachine.MakeCoin(n);
        slots.Clear();
        Train(cart, game).FreeSegments();
        // Nothing to wait for: the train is cleared and a bot goes on at once.
        if (n == 0) DeActiveTail(cart, game);
    }

    /// <summary>The last dump's carrier: its train is cleared and a bot is told to go on.</summary>
    public void DeActiveTail()
    {
        if (cartStack is null || game1 is null) return;
        DeActiveTail(cartStack, game1);
    }

    /// <summary>Clears <paramref name="cart"/>'s train and, when <paramref name="game"/> is a bot, moves the bot on.</summary>
    public void DeActiveTail(CartStack cart, SceneObject game)
    {
        // Goods taken since the dump began stay in the cart and on their segments.
        Train(cart, game).HideFreeSegments();
        if (IsPlayerCarrier(game)) return;
        BotLogic bot = game.Transform.Parent?.GetComponent<BotLogic>()
            ?? throw new InvalidOperationException($"Carrier '{game.Name}' has no bot above it.");
        bot.Action();
    }

    private static bool IsPlayerCarrier(SceneObject game) => game.GetComponent<IsPlayer>()?.GetIsPlayer() ?? false;

    // The cart's own train first: a train field meant for another carrier must not be emptied in its name.
    private TailDemo_SegmentedTailGenerator Train(CartStack cart, SceneObject game) =>
        cart.tail ?? (IsPlayerCarrier(game) ? tail : tailBot)
        ?? throw new InvalidOperationException($"Trash '{Name}' has no train for '{cart.Name}'.");

    private Dump TakeDump(CartStack cart, SceneObject game)
    {
        Dump dump = _dumps.Count > 0 ? _dumps.Pop() : new Dump(this);
        dump.Cart = cart;
        dump.Game = game;
        return dump;
    }

    private Landing TakeLanding(SceneObject good)
    {
        Landing landing = _landings.Count > 0 ? _landings.Pop() : new Landing(this);
        landing.Good = good;
        return landing;
    }

    /// <summary>A dump's delayed end, with its own cart and carrier.</summary>
    private sealed class Dump
    {
        public CartStack? Cart;
        public SceneObject? Game;
        public readonly Action Done;

        public Dump(Trash owner) => Done = () =>
        {
            CartStack cart = Cart!;
            SceneObject game = Game!;
            Cart = null;
            Game = null;
            owner._dumps.Push(this);
            owner.DeActiveTail(cart, game);
        };
    }

    /// <summary>A thrown good landing in the can.</summary>
    private sealed class Landing
    {
        public SceneObject? Good;
        public readonly Action Done;

        public Landing(Trash owner) => Done = () =>
        {
            SceneObject good = Good!;
            Good = null;
            owner._landings.Push(this);
            good.SetActive(false);
        };
    }
}
