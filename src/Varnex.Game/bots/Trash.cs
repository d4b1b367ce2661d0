using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// A group's trash can: takes every good a carrier still holds, pays one coin per good through its own coin
/// machine, and once the last good has jumped in clears the carrier's train and tells a bot to go on. Each dump
/// carries its own cart and carrier to its end, so dumps that overlap do not mix.
/// </summary>
public sealed class Trash : Component
{
    public const float JumpGap = 0.2f;
    public const float JumpSeconds = 0.5f;
    public const float JumpPower = 5f;

    public TailDemo_SegmentedTailGenerator? tail;
    public TailDemo_SegmentedTailGenerator? tailBot;
    public CoinMachine? coinMachine;
    public Transform? target;
    public CartStack? cartStack;
    public SceneObject? game1;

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
        if (n > 0) Scene.Tweens.Delay(JumpGap * n, () => DeActiveTail(cart, game));

        Transform into = target ?? throw new InvalidOperationException($"Trash '{Name}' has no target.");
        int k = 0;
        foreach (KeyValuePair<SceneObject, SceneObject> entry in slots)
        {
            k++;
            SceneObject good = entry.Value;
            Scene.Tweens.KillAll(good);
            good.Transform.SetParent(Transform);
            Scene.Tweens.LocalJump(good.Transform, into.LocalPosition, JumpPower, 1, JumpSeconds)
                .SetDelay(JumpGap * k)
                .OnComplete(() => good.SetActive(false));
        }
        (coinMachine ?? throw new InvalidOperationException($"Trash '{Name}' has no coin machine.")).MakeCoin(n);
        slots.Clear();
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
        bool isPlayer = game.GetComponent<IsPlayer>()?.GetIsPlayer() ?? false;
        // The cart's own train first: a train field meant for another carrier must not be emptied in its name.
        TailDemo_SegmentedTailGenerator train = cart.tail ?? (isPlayer ? tail : tailBot)
            ?? throw new InvalidOperationException($"Trash '{Name}' has no train for '{cart.Name}'.");
        train.RemoveAllStacks(cart);
        if (isPlayer) return;
        BotLogic bot = game.Transform.Parent?.GetComponent<BotLogic>()
            ?? throw new InvalidOperationException($"Carrier '{game.Name}' has no bot above it.");
        bot.Action();
    }
}
