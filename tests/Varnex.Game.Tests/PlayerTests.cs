/*
 * Checks the player from stick to pile: walking and turning, collecting and giving away items, the
 * sign shown at a full pile, and the flight of a single coin. Most tests build the nested Player,
 * which assembles the scene objects and steps once so that the controller has wired them together;
 * they then set the stick or call the pile and step the kit's clock. Walking tests rest on 60
 * frames a second and on two starting facts, position zero and facing +Z. Pile tests need a
 * further step after creating items, because an item becomes collectable only once it has started.
 */
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game.Tests;

public class PlayerTests
{
    /// <summary>A player as the scene builds it: controller, walk, body, contacts, pile with its max sign, a model with an animator.</summary>
    private sealed class Player
    {
        /// <summary>
        /// Builds the parts before the controller that refers to them. The animator is not handed
        /// to the movement here: the wiring has to find it in the child object, which the first
        /// test checks.
        /// </summary>
        public Player(float movementSpeed = 3f, float rotationSpeed = 2f)
        {
            Root = Kit.Scene.CreateObject("Player");
            Root.Tag = Tags.Player;
            Root.AddComponent<CharacterBody>();
            Animator = Kit.Scene.CreateObject("Model", Root.Transform).AddComponent<Animator>();
            Movement = Root.AddComponent(new PlayerMovement { movementSpeed = movementSpeed, rotationSpeed = rotationSpeed });
            Collision = Root.AddComponent<PlayerCollision>();
            SceneObject sign = Kit.Scene.CreateObject("Max", Root.Transform);
            Exclamation = Kit.Scene.CreateObject("Exclamation", sign.Transform, active: false);
            Label = Kit.Scene.CreateObject("Text", sign.Transform).AddComponent<TextLabel>();
            Max = sign.AddComponent<MaxCanvas>();
            Max.exclamation = Exclamation;
            Pile = Kit.Scene.CreateObject("Pile", Root.Transform).AddComponent(new PlayerStack { maxCanvas = Max });
            Controller = Root.AddComponent(new PlayerController
            {
                playerMovement = Movement,
                playerStack = Pile,
                playerCollision = Collision,
                playerBase = Base,
            });
            // One frame lets the components initialise, so a test can use the player as soon as
            // the constructor returns.
            Kit.Step();
        }

        /// <summary>
        /// Property initialisers run before the constructor body, so Kit and Base are ready when
        /// the body uses them.
        /// </summary>
        public CarrierKit Kit { get; } = new();

        public SharedObject Base { get; } = new();

        public SceneObject Root { get; }

        public Animator Animator { get; }

        public PlayerMovement Movement { get; }

        public PlayerCollision Collision { get; }

        public PlayerStack Pile { get; }

        public MaxCanvas Max { get; }

        public SceneObject Exclamation { get; }

        public TextLabel Label { get; }

        public PlayerController Controller { get; }

        public FloatingJoystick Stick => Kit.Scene.Input.Joystick;

        public Vector3 Position => Root.Transform.Position;

        public Vector3 Facing => Root.Transform.Forward;

        /// <summary>
        /// Items are created away from the player at the origin. They have no collider here, so
        /// tests hand them to the pile by a call and not by contact.
        /// </summary>
        public Coin Item(string name = "Paper")
        {
            Coin coin = Kit.Scene.CreateObject(name, new Vector3(5, 0, 5)).AddComponent<Coin>();
            return coin;
        }
    }

    /// <summary>Holds the stick one way for a number of frames, then lets go.</summary>
    private sealed class ScriptedStick(Vector2 direction, int frames) : IInputSource
    {
        private int _fed;

        public void Feed(Scene scene, InputState input)
        {
            // The counter is compared before it grows, so frames: 30 gives exactly 30 pushed
            // calls, and each later call releases the stick.
            if (_fed++ < frames) input.Joystick.Set(direction.X, direction.Y);
            else input.Joystick.Release();
        }
    }

    [Fact]
    public void The_controller_wires_the_player_together_and_publishes_it()
    {
        // No stepping is needed here, as the constructor has already run the frame in which the
        // wiring takes place.
        var p = new Player();
        Assert.Same(p.Root, p.Base.Value);
        Assert.Equal(60, p.Kit.Scene.Time.TargetFrameRate);
        Assert.True(p.Controller.IsGameStarted);
        Assert.Same(p.Animator, p.Movement.animator);
        Assert.Same(p.Controller, p.Collision.GetPlayer());
        Assert.Same(p.Controller, p.Pile.playerController);
        Assert.Same(p.Pile, PlayerStack.Instance);
        Assert.Same(p.Pile, p.Controller.PlayerStack);
        Assert.False(p.Label.Enabled); // the sign's text is switched off at initialisation
    }

    [Fact]
    public void The_player_walks_along_its_facing_and_turns_towards_the_stick_until_it_follows_it()
    {
        var p = new Player(movementSpeed: 3f, rotationSpeed: 2f);
        p.Stick.Set(1f, 0f);
        p.Kit.Step();
        Assert.Equal(1f, p.Animator.GetFloat("Move"));
        // A speed of 3 over a frame of 1/60 s gives 0.05 units, all on Z, since the move uses the
        // facing from before the turn.
        Assert.Equal(3f / 60f, p.Position.Z, 4); // along the old facing, not along the stick
        Assert.Equal(0f, p.Position.X, 4);
        float firstTurn = MathX.Angle(MathX.Forward, p.Facing);
        Assert.InRange(firstTurn, 0.5f, 5f); // a gentle start

        // With a rotation speed of 2 the blend takes 1 / 2 = 0.5 s, so after this the facing
        // equals the stick's direction.
        p.Kit.StepSeconds(0.5f); // the blend reaches 1 after 1 / rotationSpeed seconds
        Assert.True(Vector3.Dot(p.Facing, MathX.Right) > 0.9999f);
        Vector3 before = p.Position;
        p.Kit.Step();
        Assert.True(MathX.Approximately(before + new Vector3(3f / 60f, 0, 0), p.Position, 1e-4f));
    }

    [Fact]
    public void Letting_go_resets_the_turn_so_the_next_push_turns_gently_again()
    {
        var p = new Player(rotationSpeed: 2f);
        p.Stick.Set(1f, 0f);
        p.Kit.StepSeconds(0.3f);
        p.Stick.Release();
        // Taken after the release but before the next frame, so the exact comparison below proves
        // that no movement is left over.
        Vector3 rest = p.Position;
        p.Kit.Step();
        Assert.Equal(0f, p.Animator.GetFloat("Move"));
        Assert.Equal(rest, p.Position);

        // Push at right angles to the present facing: the first frame turns as little as a fresh start does.
        Vector3 f = p.Facing;
        // For a facing (x, z) the stick (z, -x) has a dot product of zero with it, so this is a
        // quarter turn whatever direction the first 0.3 s led to. Facing +Z, for instance, gives a
        // push to +X.
        p.Stick.Set(f.Z, -f.X);
        p.Kit.Step();
        Assert.InRange(MathX.Angle(f, p.Facing), 0.5f, 5f);
    }

    [Fact]
    public void A_stick_held_against_the_facing_first_walks_forward_rather_than_reversing()
    {
        // A blend of 1 s is only a quarter done after 0.25 s. The stick points exactly backwards,
        // yet the player is still facing and walking along +Z.
        var p = new Player(rotationSpeed: 1f);
        p.Stick.Set(0f, -1f);
        p.Kit.StepSeconds(0.25f);
        Assert.True(p.Position.Z > 0.2f);
        Assert.True(Vector3.Dot(p.Facing, MathX.Forward) > 0.99f);
    }

    [Fact]
    public void With_no_speed_the_deflection_shows_but_the_player_neither_walks_nor_turns()
    {
        var p = new Player(movementSpeed: 0f);
        // The vector (0.6, 0.8) has length 1, so the walk parameter must read 1 although neither
        // axis does.
        p.Stick.Set(0.6f, 0.8f);
        p.Kit.StepSeconds(1f);
        Assert.Equal(1f, p.Animator.GetFloat("Move"), 4);
        Assert.Equal(Vector3.Zero, p.Position);
        Assert.True(Vector3.Dot(p.Facing, MathX.Forward) > 0.9999f);

        // The stick is still held from before, so the changed speed alone must set the player
        // moving on the next frame.
        p.Movement.ChangeSpeed(2f); // the speed upgrade's listener
        p.Kit.Step();
        Assert.True(p.Position.Length() > 0f);
    }

    [Fact]
    public void While_the_elevator_holds_the_player_nothing_moves_and_the_walk_parameter_keeps_its_value()
    {
        var p = new Player();
        p.Stick.Set(0.5f, 0f);
        p.Kit.Step();
        // Clearing animCheck suspends the walk and the animator update alike: the parameter stays
        // at 0.5 from the frame before, though the stick is then pushed to 1.
        p.Movement.animCheck = false;
        Vector3 at = p.Position;
        p.Stick.Set(1f, 0f);
        p.Kit.StepSeconds(0.5f);
        Assert.Equal(at, p.Position);
        Assert.Equal(0.5f, p.Animator.GetFloat("Move"), 4);
    }

    [Fact]
    public void Game_over_stops_the_walk()
    {
        var p = new Player();
        // Only the controller's flag is set; the movement has to respect it while the stick is
        // fully pushed.
        p.Controller.IsGameOver = true;
        p.Stick.Set(0f, 1f);
        p.Kit.StepSeconds(0.5f);
        Assert.Equal(Vector3.Zero, p.Position);
    }

    [Fact]
    public void A_scripted_input_source_walks_the_player_and_lets_go()
    {
        // A rotation speed of 100 finishes the blend in 0.01 s, less than one frame. Thirty frames
        // at 6 / 60 = 0.1 units make at most 3 units, and the lower bound of 2.5 leaves room for
        // the first frames, which still go along the old facing.
        var p = new Player(movementSpeed: 6f, rotationSpeed: 100f);
        p.Kit.Scene.Input.Source = new ScriptedStick(new Vector2(-1f, 0f), frames: 30);
        p.Kit.StepSeconds(1f);
        // Turned to -x almost at once, walked for half a second, then stood still.
        Assert.True(Vector3.Dot(p.Facing, -MathX.Right) > 0.9999f);
        Assert.InRange(p.Position.X, -3f, -2.5f);
        Assert.Equal(0f, p.Animator.GetFloat("Move"));
    }

    private sealed class Counter : ITimerTrigger
    {
        public int PlayerFirings { get; private set; }

        /// <summary>
        /// Counts firings made for the player only; a firing with isPlayer false adds nothing.
        /// </summary>
        public void FireTimerInteract(bool isPlayer) => PlayerFirings += isPlayer ? 1 : 0;
    }

    [Fact]
    public void Walking_into_a_machine_area_runs_its_gauge_and_walking_on_leaves_it()
    {
        var p = new Player(movementSpeed: 3f);
        // The zone reaches from z = 2 to z = 4. At speed 3 the first 0.8 s bring the player to
        // about 2.4, inside it, and the later 1.2 s add 3.6 and end near 6, beyond it.
        SceneObject zone = p.Kit.Scene.CreateObject("Zone", new Vector3(0, 0, 3));
        zone.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2, 2, 2) });
        TimerTrigger trigger = zone.AddComponent<TimerTrigger>();
        var counter = new Counter();
        // The trigger gets the counter as the object to fire, so the test sees firings without a
        // working machine; the bare MachineBase only fills the second argument.
        trigger.Inject(counter, p.Kit.Scene.CreateObject("Machine").AddComponent<MachineBase>());

        p.Stick.Set(0f, 1f);
        p.Kit.StepSeconds(0.8f);
        p.Stick.Release();
        Assert.True(trigger.isInCollider);
        // Standing still inside the area lets the gauge fill. It must fire once in this time and
        // not again.
        p.Kit.StepSeconds(1.2f);
        Assert.Equal(1, counter.PlayerFirings);

        p.Stick.Set(0f, 1f);
        p.Kit.StepSeconds(1.2f);
        Assert.False(trigger.isInCollider);
    }

    [Fact]
    public void Ten_items_pile_up_0_6_apart_and_the_eleventh_is_refused_with_the_sign_above_the_pile()
    {
        var p = new Player();
        var items = Enumerable.Range(0, 11).Select(i => p.Item($"Paper{i}")).ToList();
        // Without this frame the items would not be collectable yet when they are handed over.
        p.Kit.Step(); // items become collectable at start
        foreach (Coin c in items.Take(10)) p.Collision.CollectStack(c);
        p.Kit.StepSeconds(0.5f);
        for (int i = 0; i < 10; i++)
        {
            Assert.Same(p.Pile.Transform, items[i].Transform.Parent);
            // Heights are local to the pile: item 0 lies at 0 and item 9 at 5.4.
            Assert.True(MathX.Approximately(new Vector3(0, 0.6f * i, 0), items[i].Transform.LocalPosition, 1e-3f));
            Assert.True(items[i].IsCollectable);
        }
        Assert.True(p.Pile.IsInMaxCount);
        Assert.True(p.Animator.GetBool("Carry"));

        // The refused item goes in through the controller and the others through the collision.
        // The log count of 11 below shows that both ways reach SetCollectStack, which logs even
        // when it refuses.
        p.Controller.CollectablePaper(items[10]);
        Assert.Null(items[10].Transform.Parent);
        Assert.Equal(10, p.Pile.moneyCount);
        Assert.True(p.Exclamation.ActiveSelf);
        // The sign stands 0.9 above the next free height: 10 * 0.6 + 0.9 = 6.9.
        Assert.Equal(6.9f, p.Max.Transform.LocalPosition.Y, 4);
        Assert.Equal(11, p.Kit.Log.Count("SetCollectStack girdim"));
    }

    [Fact]
    public void A_picked_up_piece_leaves_the_game_managers_loose_money_and_a_refused_one_stays()
    {
        var p = new Player();
        GameManager manager = p.Kit.Scene.CreateObject("GameManager").AddComponent<GameManager>();
        p.Pile.gameManager = manager;
        // A limit of one makes the second item the refused one without filling a whole pile.
        p.Pile.maxMoneyCount = 1;
        Coin kept = p.Item("kept"), refused = p.Item("refused");
        manager.AddMoney(kept.Transform);
        manager.AddMoney(refused.Transform);
        p.Kit.Step();
        p.Pile.SetCollectStack(kept);
        p.Pile.SetCollectStack(refused);
        // The manager's list must lose a piece only when the pile really takes it; otherwise a
        // refused piece would vanish from the loose money while still lying in the scene.
        Assert.Equal([refused.Transform], manager.Money);
    }

    [Fact]
    public void Giving_away_takes_the_top_item_and_a_new_one_lands_at_the_freed_height()
    {
        var p = new Player();
        Coin a = p.Item("a"), b = p.Item("b"), c = p.Item("c");
        p.Kit.Step();
        p.Pile.SetCollectStack(a);
        p.Pile.SetCollectStack(b);
        // A repeated item must not count twice or raise the next free height, or the giving away
        // below would return it twice.
        p.Pile.SetCollectStack(b); // already in the pile
        Assert.Equal(2, p.Pile.moneyCount);
        p.Kit.StepSeconds(0.5f);

        Assert.Same(b, p.Pile.GiveMoney());
        Assert.Null(b.Transform.Parent);
        Assert.True(b.IsCollectable);
        // Giving b away frees height 0.6, so c must land there and not at 1.2.
        p.Pile.SetCollectStack(c);
        p.Kit.StepSeconds(0.5f);
        Assert.Equal(0.6f, c.Transform.LocalPosition.Y, 3);

        Assert.Same(c, p.Pile.GiveMoney());
        Assert.Same(a, p.Pile.GiveMoney());
        Assert.False(p.Animator.GetBool("Carry"));
        Assert.False(p.Pile.HowMoney());
        // An empty pile answers null and false instead of failing, and these calls must not push
        // the next free height below zero.
        Assert.Null(p.Pile.GiveMoney());
        Assert.False(p.Pile.RemoveMoney(a));
        Assert.Equal(0f, p.Pile.yPosition, 4);
    }

    [Fact]
    public void A_second_show_within_two_seconds_restarts_them_and_the_sign_hides_once()
    {
        var p = new Player();
        // ShowMaxCanvas leaves the sign at its place, while ShowMaxOnActive lifts it to 0.9 above
        // the empty pile.
        p.Pile.ShowMaxCanvas();
        Assert.True(p.Exclamation.ActiveSelf);
        Assert.Equal(Vector3.Zero, p.Max.Transform.LocalPosition);
        p.Kit.StepSeconds(1f);
        // The second show comes at 1 s, so the sign is due to hide at 3 s: still on at 2.5 s and
        // off at 3.1 s.
        p.Pile.ShowMaxOnActive();
        Assert.Equal(0.9f, p.Max.Transform.LocalPosition.Y, 4);
        p.Kit.StepSeconds(1.5f); // 2.5 s after the first show
        Assert.True(p.Exclamation.ActiveSelf);
        p.Kit.StepSeconds(0.6f);
        Assert.False(p.Exclamation.ActiveSelf);
        Assert.False(p.Label.Enabled);
    }

    [Fact]
    public void The_sign_turns_its_front_to_the_live_camera_while_it_shows()
    {
        var p = new Player();
        p.Kit.Scene.CreateObject("Camera", new Vector3(0, 10, -10)).AddComponent<VirtualCamera>();
        p.Kit.Step(2);
        Transform sign = p.Max.Transform;
        // Read while the sign is hidden, to prove below that showing it is what makes it turn.
        Quaternion hidden = sign.Rotation;
        p.Max.OnActive(true, sign.LocalPosition);
        p.Kit.Step();
        Assert.NotEqual(hidden, sign.Rotation);
        Vector3 toCamera = Vector3.Normalize(p.Kit.Scene.Cameras.Current.Position - sign.Position);
        // The sign's forward axis points away from the camera when its front is seen, so the dot
        // product must be close to -1 and not +1.
        Assert.True(Vector3.Dot(sign.Forward, toCamera) < -0.999f);
    }

    [Fact]
    public void A_coin_in_flight_ignores_a_second_move_and_lands_collectable_and_still()
    {
        var k = new CarrierKit();
        SceneObject obj = k.Scene.CreateObject("Coin", new Vector3(3, 1, 0));
        Rigidbody rb = obj.AddComponent<Rigidbody>();
        SphereCollider col = obj.AddComponent<SphereCollider>();
        Coin coin = obj.AddComponent(new Coin { value = 2 });
        SceneObject pile = k.Scene.CreateObject("Pile");
        SceneObject other = k.Scene.CreateObject("Other");
        k.Step();
        Assert.True(coin.IsCreated && coin.IsCollectable);
        Assert.Same(rb, coin.rb);
        Assert.Equal(2, coin.Value);

        // During the flight the coin is not collectable and its collider is off, so nothing else
        // can pick it up before it lands.
        coin.DoMove(new Vector3(0, 1.2f, 0), pile.Transform, true, randomRotation: false);
        Assert.False(coin.IsCollectable);
        Assert.False(col.Enabled);
        // If this second call were obeyed, the coin would change parent in mid-air and the pile
        // would hold an item that lies elsewhere.
        coin.DoMove(Vector3.Zero, other.Transform, true, false);
        Assert.Same(pile.Transform, obj.Transform.Parent);

        k.StepSeconds(0.45f);
        Assert.True(MathX.Approximately(new Vector3(0, 1.2f, 0), obj.Transform.LocalPosition, 1e-3f));
        // The coin makes one and a half turns on its way; 540 degrees is the same orientation as
        // 180, and Angle compares orientations.
        Assert.True(MathX.Angle(MathX.Euler(0, 540, 0), obj.Transform.LocalRotation) < 0.1f);
        Assert.True(coin.IsCollectable);
        Assert.True(rb.IsKinematic);
        // Exactly one haptic is played for both calls, so the ignored move leaves no trace here
        // either.
        Assert.Equal([HapticKind.LightImpact], k.Haptics.Played);
    }

    [Fact]
    public void Followers_keep_over_or_beside_what_they_follow()
    {
        var k = new CarrierKit();
        SceneObject person = k.Scene.CreateObject("Person", new Vector3(1, 0, 1));
        Animator marker = person.AddComponent<Animator>();
        // Takes x and z from the person but keeps its own height of 4, even when the person rises
        // to 1.
        FollowPerson over = k.Scene.CreateObject("Over", new Vector3(0, 4, 0)).AddComponent(new FollowPerson { charac = marker });
        // Keeps its starting offset on all axes: (3, 2, 1) - (1, 0, 1) = (2, 2, 0), so a person at
        // (-2, 1, 5) puts it at (0, 3, 5).
        ObjectAttacher beside = k.Scene.CreateObject("Beside", new Vector3(3, 2, 1)).AddComponent(new ObjectAttacher { _target = person.Transform });
        k.Step();
        person.Transform.Position = new Vector3(-2, 1, 5);
        k.Step();
        Assert.Equal(new Vector3(-2, 4, 5), over.Transform.Position);
        Assert.True(MathX.Approximately(new Vector3(0, 3, 5), beside.Transform.Position));
    }
}
