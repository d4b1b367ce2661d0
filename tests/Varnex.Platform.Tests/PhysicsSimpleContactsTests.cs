/*
 * Checks how bodies with SimpleContacts set fall, land, stack, come to rest and wake in a Scene.
 * The tests each build their own scene, mostly the floor from FloorScene with bodies from Coin,
 * advance it in 1/60 s ticks through Seconds, then read positions and sleep flags. Forces and
 * gravity show their effect once the scene is ticked, so the order of setup, ticking and assertion
 * matters. Expected heights follow from the shapes: the floor's top is at y = 0 and a coin is 0.07
 * thick, so changing either size moves the asserted ranges.
 */
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Platform.Tests;

/// <summary>Bodies with simple contacts (coins): they fly, land, lie flat and rest without the rigid-body solver.</summary>
public class PhysicsSimpleContactsTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Ticks while the summed float time is below the target, so the count is the length times 60,
    /// give or take one tick from rounding: 0.05 s is about 3 ticks. Zero or a negative length
    /// ticks nothing.
    /// </summary>
    private static void Seconds(Scene scene, float seconds)
    {
        for (float t = 0; t < seconds; t += Frame) scene.Tick(Frame);
    }

    /// <summary>
    /// The box is 1 thick and centred at y = -0.5, which puts its top face at y = 0. It reaches 10
    /// units from the origin in x and z, so a body sent further would drop past its edge.
    /// </summary>
    private static Scene FloorScene()
    {
        var scene = new Scene("t");
        scene.CreateObject("floor", new Vector3(0, -0.5f, 0)).AddComponent(new BoxCollider { Size = new Vector3(20, 1, 20) });
        return scene;
    }

    /// <summary>
    /// A flat coin has its centre half its thickness above what it lies on: 0.035 on the floor,
    /// hence the range 0.03 to 0.045, and 0.105 on another coin, hence 0.09 to 0.12. With mass 2.5
    /// an impulse of 20 gives 8 units per second. SimpleContacts goes in the initialiser because a
    /// later change can throw, as Simple_bodies_keep_the_body_api shows.
    /// </summary>
    private static Rigidbody Coin(Scene scene, string name, Vector3 at)
    {
        SceneObject coin = scene.CreateObject(name, at);
        coin.AddComponent(new BoxCollider { Size = new Vector3(0.32f, 0.07f, 0.32f) });
        return coin.AddComponent(new Rigidbody { Mass = 2.5f, Drag = 0.8f, AngularDrag = 0.8f, SimpleContacts = true, StaysAsleepOnContact = true, SleepDelay = 0.3f });
    }

    /// <summary>
    /// Turns the local Y axis into world space and measures its angle from the vertical in degrees.
    /// The absolute value makes a coin lying upside down count as flat, and the clamp stops a
    /// length just above 1 from turning Acos into NaN.
    /// </summary>
    private static float TiltFromUp(Transform t)
    {
        Vector3 up = Vector3.Transform(Vector3.UnitY, t.Rotation);
        return MathF.Acos(Math.Clamp(MathF.Abs(up.Y), 0f, 1f)) * 180f / MathF.PI;
    }

    [Theory]
    // Dropped flat, dropped on its edge spinning, thrown sideways.
    [InlineData(0f, 0f, 0f)]
    [InlineData(80f, 12f, 0f)]
    [InlineData(30f, 6f, 2.5f)]
    public void A_coin_lands_lies_flat_on_the_floor_and_rests_without_the_solver(float tiltDegrees, float spin, float throwSpeed)
    {
        Scene scene = FloorScene();
        Rigidbody coin = Coin(scene, "coin", new Vector3(0, 1.2f, 0));
        coin.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, tiltDegrees * MathF.PI / 180f);
        // The factor 2.5 is the coin's mass, so throwSpeed ends up as the launch speed itself: 2.5
        // becomes an impulse of 6.25 and a speed of 2.5.
        coin.AddForce(new Vector3(throwSpeed * 2.5f, 0, 0), ForceMode.Impulse);
        coin.AddTorque(new Vector3(0, 0, spin * 0.04f), ForceMode.Impulse);
        // A short first stretch catches the coin while it is still moving; the sleep flag would
        // tell nothing about falling if it were read after landing.
        Seconds(scene, 0.2f);
        Assert.True(coin.Transform.Position.Y < 1.1f, "gravity moves it");
        Assert.False(coin.IsSleeping);

        Seconds(scene, 2.8f);
        Assert.True(coin.IsResting);
        Assert.True(coin.IsSleeping);
        Assert.InRange(coin.Transform.Position.Y, 0.03f, 0.045f);
        Assert.InRange(TiltFromUp(coin.Transform), 0f, 2f);
        // The window scales with the throw: 0 to 0.3 without one, 0.5 to 4.05 at speed 2.5. The
        // lower end proves the throw carried it, the upper end that drag and the floor stopped it.
        Assert.InRange(coin.Transform.Position.X, throwSpeed * 0.2f, (throwSpeed * 1.5f) + 0.3f);
        Assert.Equal(Vector3.Zero, coin.Velocity);
        // The step counter of the rigid-body solver has to stay at zero for the whole run, which
        // proves that the landing was handled without it.
        Assert.Equal(0, scene.Physics.JitterSteps);
    }

    /// <summary>
    /// The lower coin is at rest before the upper one exists, so a later change in its position can
    /// come only from the landing. The position is compared exactly, with no tolerance for a small
    /// nudge.
    /// </summary>
    [Fact]
    public void A_coin_landing_on_a_resting_coin_lies_on_it_without_moving_it()
    {
        Scene scene = FloorScene();
        Rigidbody below = Coin(scene, "below", new Vector3(0, 0.3f, 0));
        Seconds(scene, 2f);
        Assert.True(below.IsResting);
        Vector3 rest = below.Transform.Position;

        // The 0.05 sideways offset is well under the coin's width of 0.32, so the upper coin lands
        // off centre but still mostly supported.
        Rigidbody above = Coin(scene, "above", new Vector3(0.05f, 1f, 0));
        Seconds(scene, 0.3f);
        Assert.False(above.IsSleeping);
        Assert.True(below.IsResting, "a landing coin does not wake the one it lands on");
        Seconds(scene, 2f);
        Assert.True(above.IsResting, "the coin on top settles within two seconds");
        Assert.Equal(rest, below.Transform.Position);
        Assert.InRange(above.Transform.Position.Y, 0.09f, 0.12f);
    }

    /// <summary>
    /// Covers five ways for a support to vanish. The upper coin has to notice the loss by itself,
    /// drop from about 0.105 to 0.035 and fall asleep again.
    /// </summary>
    [Theory]
    [InlineData("switched off")]
    [InlineData("moved away")]
    [InlineData("pushed")]
    [InlineData("woken")]
    [InlineData("destroyed")]
    public void What_lies_on_a_resting_coin_falls_when_that_coin_leaves(string how)
    {
        Scene scene = FloorScene();
        Rigidbody below = Coin(scene, "below", new Vector3(0, 0.3f, 0));
        Seconds(scene, 1.5f);
        Rigidbody above = Coin(scene, "above", new Vector3(0, 0.6f, 0));
        // Lies 2 units away, clear of the stack, as a control: it shows that waking is limited to
        // what the change concerns.
        Rigidbody aside = Coin(scene, "aside", new Vector3(2f, 0.3f, 0));
        Seconds(scene, 2f);
        Assert.True(below.IsResting && above.IsResting && aside.IsResting);
        Assert.InRange(above.Transform.Position.Y, 0.09f, 0.12f);

        switch (how)
        {
            case "switched off": below.SceneObject.SetActive(false); break;
            case "moved away": below.Transform.Position = new Vector3(5f, 0.3f, 0f); break;
            // An impulse of 12 on mass 2.5 is a speed of 4.8, enough to slide the coin out from
            // under the upper one.
            case "pushed": below.AddForce(new Vector3(12f, 0f, 0f), ForceMode.Impulse); break;
            case "destroyed": scene.Destroy(below.SceneObject); break;
            // Handles "woken". Waking alone would leave the support in place, so the coin is also
            // shifted by 0.5, more than its width of 0.32, and the upper coin has nothing beneath
            // it.
            default: below.WakeUp(); below.Transform.Position += new Vector3(0.5f, 0f, 0f); break;
        }
        // Read before the next tick, so it covers what the change itself does at once, not what a
        // later step might do.
        Assert.True(aside.IsResting, "a coin that lay beside it keeps its rest");
        Seconds(scene, 2f);
        Assert.InRange(above.Transform.Position.Y, 0.03f, 0.045f);
        Assert.True(above.IsSleeping);
    }

    /// <summary>
    /// A body takes its shape from colliders on child objects too, and that link has to follow a
    /// change of parent. Neither body has a collider of its own, so whichever holds the part lands
    /// and the other drops through the floor.
    /// </summary>
    [Fact]
    public void A_collider_moved_to_another_body_becomes_part_of_that_body()
    {
        Scene scene = FloorScene();
        SceneObject a = scene.CreateObject("a", new Vector3(-2f, 0.3f, 0f));
        Rigidbody bodyA = a.AddComponent(new Rigidbody { SimpleContacts = true, StaysAsleepOnContact = true, SleepDelay = 0.3f });
        SceneObject part = scene.CreateObject("part", Vector3.Zero, a.Transform);
        // The part is 0.1 high and sits at its parent's origin, so the body that carries it rests
        // at about y = 0.05.
        part.AddComponent(new BoxCollider { Size = new Vector3(0.4f, 0.1f, 0.4f) });
        SceneObject b = scene.CreateObject("b", new Vector3(2f, 0.3f, 0f));
        Rigidbody bodyB = b.AddComponent(new Rigidbody { SimpleContacts = true, StaysAsleepOnContact = true, SleepDelay = 0.3f });
        Seconds(scene, 1.5f);
        Assert.True(bodyA.IsResting);
        Assert.InRange(a.Transform.Position.Y, 0.04f, 0.06f);
        Assert.True(b.Transform.Position.Y < -5f, "a body without colliders meets nothing");

        b.Transform.Position = new Vector3(2f, 0.3f, 0f);
        // B has been falling for 1.5 s; without this reset it would keep that speed from its new
        // position.
        bodyB.Velocity = Vector3.Zero;
        // As a pooled part moves: switched off, handed over, switched on again.
        part.SetActive(false);
        // Keeping the local placement puts the part at B's origin. Keeping its world placement
        // would leave it about 4 units to the side, where A lies.
        part.Transform.SetParent(b.Transform, keepWorldPlacement: false);
        part.SetActive(true);
        // A is woken by hand, so its fall does not depend on the hand-over waking it.
        bodyA.WakeUp();
        Seconds(scene, 1.5f);
        Assert.True(bodyB.IsResting, "the part now carries the body it was moved to");
        Assert.InRange(part.Transform.Position.Y, 0.04f, 0.06f);
        Assert.True(a.Transform.Position.Y < -5f, "the body it left has nothing to lie on the floor with");
    }

    /// <summary>
    /// The wall's near face is at x = 1.4 and a coin is 0.16 from centre to side, so a stopped coin
    /// stays below about 1.24; the bound of 1.25 leaves a little room.
    /// </summary>
    [Fact]
    public void A_wall_stops_a_thrown_coin_and_a_character_does_not()
    {
        Scene scene = FloorScene();
        scene.CreateObject("wall", new Vector3(1.5f, 1f, 0)).AddComponent(new BoxCollider { Size = new Vector3(0.2f, 2f, 4f) });
        SceneObject walker = scene.CreateObject("walker", new Vector3(-1.5f, 0f, 0));
        walker.AddComponent(new CharacterBody { Radius = 0.4f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0) });
        Rigidbody coin = Coin(scene, "coin", new Vector3(0, 0.5f, 0));
        // This is a speed of 8, about 0.13 per tick, against a wall 0.2 thick.
        coin.AddForce(new Vector3(20f, 0f, 0f), ForceMode.Impulse);
        Rigidbody back = Coin(scene, "back", new Vector3(-0.5f, 0.5f, 0));
        back.AddForce(new Vector3(-8f, 0f, 0f), ForceMode.Impulse);
        Seconds(scene, 3f);
        Assert.InRange(coin.Transform.Position.X, 0f, 1.4f - 0.15f);
        Assert.True(coin.IsResting);
        // The capsule spans x from -1.9 to -1.1, so a blocked coin would stop near -0.94. Passing
        // -1.6 means it went beyond the capsule's centre.
        Assert.True(back.Transform.Position.X < -1.6f, $"the character's capsule does not stop it: {back.Transform.Position}");
    }

    /// <summary>
    /// Runs one body through forces, constraints, kinematic moves and sleep in turn. Later stages
    /// build on the velocity and rotation left by earlier ones, so their order matters.
    /// </summary>
    [Fact]
    public void Simple_bodies_keep_the_body_api()
    {
        var scene = new Scene("t");
        SceneObject o = scene.CreateObject("o", Vector3.Zero);
        o.AddComponent(new BoxCollider());
        Rigidbody rb = o.AddComponent(new Rigidbody { UseGravity = false, AngularDrag = 0f, SimpleContacts = true });
        rb.AddForce(new Vector3(2, 0, 0), ForceMode.VelocityChange);
        rb.AddTorque(new Vector3(0, 1, 0), ForceMode.Impulse);
        Seconds(scene, 1f);
        // A speed of 2 for 1 s covers about 2 units; the range leaves room for the tick count and
        // the step length.
        Assert.InRange(o.Transform.Position.X, 1.8f, 2.1f);
        Assert.InRange(o.Transform.Position.Y, -0.01f, 0.01f);
        Assert.True(rb.AngularVelocity.Y > 0.5f);
        Assert.True(MathX.Angle(Quaternion.Identity, o.Transform.Rotation) > 10f);

        rb.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotation;
        Vector3 at = o.Transform.Position;
        Quaternion turned = o.Transform.Rotation;
        rb.AddForce(new Vector3(0, 0, 1), ForceMode.VelocityChange);
        Seconds(scene, 0.5f);
        // Exact equality is meant: the body still had speed in x and spin when the constraints
        // were set, and a frozen axis must not drift at all. Movement in z stays free, about 0.5
        // in half a second.
        Assert.Equal(at.X, o.Transform.Position.X);
        Assert.True(o.Transform.Position.Z > 0.4f);
        Assert.Equal(turned, o.Transform.Rotation);

        rb.IsKinematic = true;
        // Gravity is switched on to show that a kinematic body ignores it, along with the speed it
        // had left in z.
        rb.UseGravity = true;
        Vector3 held = o.Transform.Position;
        Seconds(scene, 0.5f);
        Assert.Equal(held, o.Transform.Position);
        rb.MovePosition(held + Vector3.UnitY);
        // MovePosition is carried out by a physics step, so a few ticks are needed before the
        // target can be read back.
        Seconds(scene, 0.05f);
        Assert.Equal(held + Vector3.UnitY, o.Transform.Position);

        rb.Sleep();
        Assert.True(rb.IsSleeping);
        Assert.Throws<InvalidOperationException>(() => rb.SimpleContacts = false);
    }

    /// <summary>
    /// Repeats the cycle three times so that sleep or rest left over from one round would show in
    /// the next. The body leaves the physics count while it is off and has to start awake when it
    /// returns.
    /// </summary>
    [Fact]
    public void A_coin_switched_off_and_on_falls_again_from_where_it_is_put()
    {
        Scene scene = FloorScene();
        Rigidbody coin = Coin(scene, "coin", new Vector3(0, 0.3f, 0));
        Seconds(scene, 1.5f);
        for (int round = 0; round < 3; round++)
        {
            coin.SceneObject.SetActive(false);
            Seconds(scene, 0.5f);
            Assert.Equal(0, scene.Physics.RigidbodyCount);
            coin.Transform.Position = new Vector3(round, 2f, 0);
            coin.SceneObject.SetActive(true);
            Seconds(scene, 0.2f);
            Assert.True(coin.Transform.Position.Y < 1.9f, "gravity moves it again");
            Assert.False(coin.IsSleeping);
            Seconds(scene, 2.5f);
            Assert.InRange(coin.Transform.Position.Y, 0.03f, 0.045f);
            Assert.InRange(coin.Transform.Position.X, round - 0.5f, round + 0.5f);
            Assert.True(coin.IsResting);
        }

        // A switched-off coin does not collide: another falls through where it lay.
        coin.SceneObject.SetActive(false);
        Rigidbody other = Coin(scene, "other", coin.Transform.Position + new Vector3(0, 0.5f, 0));
        Seconds(scene, 2f);
        // One coin's height, not two: had the switched-off coin still collided, the other would
        // lie at about 0.105.
        Assert.InRange(other.Transform.Position.Y, 0.03f, 0.045f);
    }

    /// <summary>
    /// Two runs with the same seed must agree exactly, position by position. That relies on the
    /// order of the random draws and of the launches, so adding or moving a draw changes the whole
    /// pile.
    /// </summary>
    [Fact]
    public void The_same_burst_gives_the_same_pile_and_it_sleeps_within_two_seconds()
    {
        static (List<Vector3> Where, float Settled) Run()
        {
            Scene scene = FloorScene();
            var coins = new List<Rigidbody>();
            var random = new Random(3);
            float last = 0f;
            for (int i = 0; i < 30; i++)
            {
                Rigidbody c = Coin(scene, "c" + i, new Vector3(0, 1.1f, 0));
                // The draw gives an impulse of 3 to 9 towards negative x, a speed of 1.2 to 3.6,
                // with a lift of 0.6.
                c.AddForce(new Vector3(-(float)(3 + (random.NextDouble() * 6)), 1.5f, 0), ForceMode.Impulse);
                c.AddTorque(new Vector3((float)(random.NextDouble() * 8) - 4f, (float)(random.NextDouble() * 6) - 5f, (float)(random.NextDouble() * 8) - 4f), ForceMode.Impulse);
                coins.Add(c);
                Seconds(scene, 0.1f);
                last = scene.Time.Time;
            }
            while (coins.Any(c => !c.IsSleeping) && scene.Time.Time < last + 10f) scene.Tick(Frame);
            return ([.. coins.Select(c => c.Transform.Position)], scene.Time.Time - last);
        }
        (List<Vector3> a, float settledA) = Run();
        (List<Vector3> b, _) = Run();
        Assert.Equal(a, b);
        Assert.InRange(settledA, 0f, 2f);
        // They scatter ahead of where they leave and lie low, not in a tower.
        Assert.InRange(a.Max(p => p.Y), 0.03f, 0.5f);
        Assert.True(a.Select(p => p.X).Distinct().Count() > 20);
        Assert.All(a, p => Assert.InRange(p.X, -4f, 0.3f));
    }

    /// <summary>
    /// Drops 60 coins per seed with random tilt into a 0.8 by 0.8 area, one about every 0.05 s.
    /// Coins still awake are gathered across the eight seeds, so a failure lists them together
    /// instead of stopping at the first.
    /// </summary>
    [Fact]
    public void Every_coin_of_a_tall_pile_comes_to_rest()
    {
        // A coin pushed off a tilted neighbour used to hang free for a step, land, and start its stillness again, for ever.
        var awake = new List<string>();
        for (int seed = 1; seed <= 8; seed++)
        {
            Scene scene = FloorScene();
            var coins = new List<Rigidbody>();
            var random = new Random(seed);
            for (int i = 0; i < 60; i++)
            {
                var at = new Vector3((float)(random.NextDouble() * 0.8) - 0.4f, 1.2f, (float)(random.NextDouble() * 0.8) - 0.4f);
                Rigidbody c = Coin(scene, "c" + i, at);
                c.Transform.Rotation = Quaternion.CreateFromYawPitchRoll((float)random.NextDouble() * 6f, (float)random.NextDouble() * 3f, 0f);
                coins.Add(c);
                Seconds(scene, 0.05f);
            }
            Seconds(scene, 20f);
            awake.AddRange(coins.Where(c => !c.IsResting).Select(c => $"seed {seed}: {c.SceneObject.Name} at {c.Transform.Position}"));
        }
        Assert.Empty(awake);
    }

    /// <summary>
    /// The crate's near face is at x = 1.5 and its far face at 2.5. With a radius of 0.4 a blocked
    /// walker stops at about 1.1, while one past 2.9 has cleared the crate completely.
    /// </summary>
    [Fact]
    public void A_walker_passes_through_a_loose_piece_and_is_stopped_by_a_held_one()
    {
        Scene scene = FloorScene();
        SceneObject crate = scene.CreateObject("crate", new Vector3(2f, 0.5f, 0f));
        crate.AddComponent(new BoxCollider { Size = Vector3.One });
        Rigidbody rb = crate.AddComponent(new Rigidbody { SimpleContacts = true });
        SceneObject walker = scene.CreateObject("walker", new Vector3(0f, 0f, 0f));
        CharacterBody body = walker.AddComponent(new CharacterBody { Radius = 0.4f, Height = 1.8f, Center = new Vector3(0f, 0.9f, 0f) });
        Seconds(scene, 1f);

        // Sixty moves of 0.05 cover at most 3 units, so from 0 the walker ends near 3, short of
        // the target 4. The scene is not ticked between moves, so the result comes from Move
        // alone.
        float WalkTo(float x)
        {
            for (int i = 0; i < 60; i++) body.Move(new Vector3(MathF.Sign(x - walker.Transform.Position.X) * 0.05f, 0f, 0f));
            return walker.Transform.Position.X;
        }

        Assert.True(WalkTo(4f) > 2.9f, "a loose piece does not block");
        walker.Transform.Position = Vector3.Zero;
        rb.IsKinematic = true;
        Assert.InRange(WalkTo(4f), 1.05f, 1.15f);
        Assert.True((body.CollisionFlags & CollisionFlags.Sides) != 0);
        rb.IsKinematic = false;
        Assert.True(WalkTo(4f) > 2.9f, "loose again");
    }
}
