using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game.Tests;

/// <summary>The trash can, its two areas, and how overlapping carriers are kept apart.</summary>
public class TrashTests
{
    private sealed class Kit
    {
        public readonly CarrierKit C = new();
        public readonly Trash Trash;
        public readonly TrashCollider Area;
        public readonly CoinMachine Coins;

        public Kit()
        {
            Scene s = C.Scene;
            SceneObject root = s.CreateObject("Trash", active: false);
            s.CreateObject("Target", new Vector3(0, 1, 0), root.Transform);
            SceneObject coinTemplate = s.CreateObject("Coin", active: false);
            coinTemplate.AddComponent<Rigidbody>();
            coinTemplate.AddComponent(new Coin { renderer = coinTemplate.AddComponent<Renderer>() });
            SceneObject pool = s.CreateObject("Pool", active: false);
            pool.AddComponent<ObjectsPool>();
            pool.SetActive(true);
            SceneObject coinObject = s.CreateObject("CoinMachine", root.Transform, active: false);
            Coins = coinObject.AddComponent(new CoinMachine
            {
                isTrash = true,
                coinTemplate = coinTemplate,
                coinSpawnPointTransform = s.CreateObject("Spawn", coinObject.Transform).Transform,
                floor = s.CreateObject("Floor").Transform,
            });
            coinObject.SetActive(true);
            Trash = root.AddComponent(new Trash { target = root.Transform.Find("Target")! });
            Area = s.CreateObject("Area", root.Transform).AddComponent(new TrashCollider { trash = Trash });
            root.SetActive(true);
            C.Step();
        }

        /// <summary>A player (collider on its root) or a bot (controller on the root, collider and cart on a child).</summary>
        public (Collider Contact, CartStack Cart, CountingState? State) Carrier(bool player, int goods, int segments = 10)
        {
            Scene s = C.Scene;
            SceneObject root = s.CreateObject(player ? "Player" : "Bot", active: false);
            SceneObject contact = player ? root : s.CreateObject("Bot Body", root.Transform);
            contact.Tag = player ? Tags.Player : Tags.Bot;
            contact.AddComponent<IsPlayer>().isPlayer = player;
            Collider collider = contact.AddComponent<SphereCollider>();
            SceneObject train = s.CreateObject("Train", root.Transform);
            var tail = train.AddComponent(new TailDemo_SegmentedTailGenerator { SegmentModel = C.SegmentTemplate(), SegmentsCount = segments });
            CartStack cart = contact.AddComponent(new CartStack { isPlayer = player, maxStackSize = 6, tail = tail });
            CountingState? state = null;
            if (!player)
            {
                BotLogic logic = root.AddComponent<BotLogic>();
                state = new CountingState();
                root.SetActive(true);
                C.Step();
                logic.botState = state;
                logic.isFirstTime = false;
            }
            root.SetActive(true);
            C.Step();
            for (int i = 0; i < goods; i++) cart.AddToStack(C.Good(StackType.EmptyWater), StackType.EmptyWater);
            C.StepSeconds(0.6f);
            return (collider, cart, state);
        }

        public void Touch(Collider who, bool entered) => CarrierKit.Touch(Area.SceneObject, who, entered);

        public static int Occupied(CartStack cart) =>
            cart.tail!.TailWithSettings!.SegmentCount == 0 ? 0 :
            Enumerable.Range(0, cart.tail.TailWithSettings.SegmentCount).Count(i => !cart.tail.TailWithSettings.GetSegment(i).GetComponent<CarryChild>()!.GetEmpty());
    }

    [Theory]
    [InlineData(true, 3, 2f, true)]     // the player stays 2 s: emptied
    [InlineData(true, 3, 1.9f, false)]  // leaves before: keeps everything
    [InlineData(false, 3, 2f, true)]    // a bot, the same gauge
    [InlineData(false, 0, 2f, true)]    // an empty cart: nothing jumps, the bot still goes on at once
    [InlineData(false, 2, 1.5f, false)] // a bot leaving early keeps its goods and is not moved on
    public void A_carrier_standing_long_enough_is_emptied_once(bool player, int goods, float stay, bool emptied)
    {
        var k = new Kit();
        (Collider who, CartStack cart, CountingState? state) = k.Carrier(player, goods);
        k.Touch(who, entered: true);
        k.C.StepSeconds(stay + 0.02f);
        if (stay < 2f) k.Touch(who, entered: false);
        k.C.StepSeconds(0.2f * goods + 0.7f);

        Assert.Equal(emptied ? 0 : goods, cart.StackSize);
        Assert.Equal(emptied ? 0 : goods, Kit.Occupied(cart));
        Assert.Equal(0f, k.Area.fillImage?.FillAmount ?? 0f);
        if (state is not null) Assert.Equal(emptied ? 1 : 0, state.Actions);
        k.C.StepSeconds(4f);
        if (state is not null) Assert.Equal(emptied ? 1 : 0, state.Actions); // once per entry
        Assert.Equal(emptied ? goods : 0, k.C.Scene.FindComponents<Coin>().Count(c => c.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_player_leaving_while_a_bot_waits_stops_only_the_players_gauge()
    {
        var k = new Kit();
        (Collider player, CartStack playerCart, _) = k.Carrier(true, 2);
        (Collider bot, CartStack botCart, CountingState? state) = k.Carrier(false, 3);
        k.Touch(player, entered: true);
        k.C.StepSeconds(0.5f);
        k.Touch(bot, entered: true);
        k.C.StepSeconds(0.5f);
        k.Touch(player, entered: false); // before the player's 2 s
        k.C.StepSeconds(3f);

        Assert.Equal(2, playerCart.StackSize); // not dumped after leaving
        Assert.Equal(0, botCart.StackSize);    // the bot's own gauge ran on
        Assert.Equal(1, state!.Actions);
    }

    [Theory]
    [InlineData(true, 4, 1, 0.3f)]  // the player takes a good while the dumped ones still fly
    [InlineData(true, 6, 2, 0.5f)]  // a full cart dumped: the new goods still find segments
    [InlineData(false, 6, 1, 1.1f)] // a bot, just before the end of its dump
    [InlineData(true, 3, 1, 0.7f)]  // after the end: nothing left to clear
    public void Goods_taken_while_a_dump_ends_stay_in_the_cart_and_on_the_train(bool player, int dumped, int taken, float after)
    {
        var k = new Kit();
        // As long a train as the shop's carriers have.
        (Collider who, CartStack cart, CountingState? state) = k.Carrier(player, dumped, ShopBalance.TrainSegments);
        k.Trash.ToTrashCan(cart, who.SceneObject); // the train is cleared 0.2 s a good later
        k.C.StepSeconds(after);
        var goods = new List<SceneObject>();
        for (int i = 0; i < taken; i++)
        {
            SceneObject good = k.C.Good(StackType.Water);
            goods.Add(good);
            cart.AddToStack(good, StackType.Water);
        }
        k.C.StepSeconds(0.2f * dumped + 1f);

        Assert.Equal(taken, cart.StackSize);
        Assert.Equal(taken, Kit.Occupied(cart));
        Assert.All(goods, g => Assert.True(g.ActiveInHierarchy));
        Assert.All(goods, g => Assert.True(g.Transform.Parent!.SceneObject.ActiveInHierarchy)); // on a shown segment
        if (state is not null) Assert.Equal(1, state.Actions);
    }

    [Fact]
    public void Overlapping_dumps_each_clear_their_own_train_and_move_only_the_bot_on()
    {
        var k = new Kit();
        (Collider player, CartStack playerCart, _) = k.Carrier(true, 4);
        (Collider bot, CartStack botCart, CountingState? state) = k.Carrier(false, 2);
        k.Trash.ToTrashCan(playerCart, player.SceneObject); // its tail clears 0.8 s later
        k.C.StepSeconds(0.1f);
        k.Trash.ToTrashCan(botCart, bot.SceneObject);       // 0.4 s later, inside the player's wait
        k.C.StepSeconds(2f);

        Assert.Equal(1, state!.Actions);
        Assert.Equal(0, Kit.Occupied(playerCart)); // the player's segments are free again
        Assert.Equal(0, Kit.Occupied(botCart));
    }

    [Fact]
    public void The_bots_only_area_empties_a_bot_after_a_short_wait_and_leaving_cancels_it()
    {
        var k = new Kit();
        TrashBotCollider quick = k.C.Scene.CreateObject("Quick", k.Trash.Transform).AddComponent(new TrashBotCollider { trash = k.Trash });
        (Collider bot, CartStack cart, CountingState? state) = k.Carrier(false, 2);
        CarrierKit.Touch(quick.SceneObject, bot, entered: true);
        k.C.StepSeconds(0.1f);
        CarrierKit.Touch(quick.SceneObject, bot, entered: false);
        k.C.StepSeconds(1f);
        Assert.Equal(2, cart.StackSize);

        CarrierKit.Touch(quick.SceneObject, bot, entered: true);
        k.C.StepSeconds(0.25f);
        Assert.Equal(0, cart.StackSize);
        k.C.StepSeconds(0.6f);
        Assert.Equal(1, state!.Actions);
    }
}
