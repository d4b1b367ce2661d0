/*
 * Drops flat coins on a floor, lets them settle, then disturbs them by landing, pushing, moving,
 * switching off or destroying, and checks who wakes and where each comes to lie. Coin builds the
 * bodies and Seconds runs the scene long enough for a fall plus the sleep delay. Most tests need
 * the first coin at rest before the next one is added, so the order of these waits matters.
 * Heights tell the outcome: a coin's centre is near 0.035 on the floor and near 0.105 on another
 * coin.
 */
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Platform.Tests;

/// <summary>Bodies that lie still as fixed solids once at rest, and bodies kept across switching their object off and on.</summary>
public class PhysicsRestingTests
{
    private const float Frame = 1f / 60f;

    private static void Seconds(Scene scene, float seconds)
    {
        // Adds up rounded floats, so the number of ticks can differ by one from seconds * 60; the
        // tests must not depend on an exact count.
        for (float t = 0; t < seconds; t += Frame) scene.Tick(Frame);
    }

    private static Scene FloorScene()
    {
        var scene = new Scene("t");
        scene.CreateObject("floor", new Vector3(0, -0.5f, 0)).AddComponent(new BoxCollider { Size = new Vector3(20, 1, 20) });
        return scene;
    }

    /// <summary>
    /// The half height of 0.035 is what the height ranges in the tests are built around. The
    /// half-second sleep delay sets the least time a test must wait after a landing.
    /// </summary>
    private static Rigidbody Coin(Scene scene, string name, Vector3 at, bool staysAsleep = true)
    {
        SceneObject coin = scene.CreateObject(name, at);
        coin.AddComponent(new BoxCollider { Size = new Vector3(0.32f, 0.07f, 0.32f) });
        return coin.AddComponent(new Rigidbody { Mass = 2.5f, Drag = 0.8f, AngularDrag = 0.8f, StaysAsleepOnContact = staysAsleep, SleepDelay = 0.5f });
    }

    [Fact]
    public void A_coin_landing_on_a_resting_coin_lies_on_it_without_moving_it_and_both_sleep()
    {
        Scene scene = FloorScene();
        Rigidbody below = Coin(scene, "below", new Vector3(0, 0.3f, 0));
        Seconds(scene, 2f);
        Assert.True(below.IsResting);
        Assert.True(below.IsSleeping);
        Vector3 rest = below.Transform.Position;
        Assert.InRange(rest.Y, 0.02f, 0.05f);

        Rigidbody above = Coin(scene, "above", new Vector3(0.05f, 1f, 0));
        Seconds(scene, 0.3f);
        Assert.False(above.IsSleeping);
        Assert.True(below.IsResting, "a landing coin does not wake the one it lands on");
        Seconds(scene, 2f);
        Assert.True(above.IsResting, "the coin on top settles by itself within two seconds");
        // Exact equality, not a range: a resting coin must act as a fixed solid and not shift at
        // all under the one on top.
        Assert.Equal(rest, below.Transform.Position);
        Assert.InRange(above.Transform.Position.Y, 0.08f, 0.12f);
    }

    [Theory]
    [InlineData("switched off")]
    [InlineData("moved away")]
    [InlineData("pushed")]
    public void What_lies_on_a_resting_coin_falls_when_that_coin_leaves(string how)
    {
        Scene scene = FloorScene();
        Rigidbody below = Coin(scene, "below", new Vector3(0, 0.3f, 0));
        Seconds(scene, 1.5f);
        Rigidbody above = Coin(scene, "above", new Vector3(0, 0.6f, 0));
        Seconds(scene, 2f);
        Assert.True(below.IsResting && above.IsResting);
        Assert.InRange(above.Transform.Position.Y, 0.08f, 0.12f);

        // The first two ways take the support away without any force on it; the last gives a mass
        // of 2.5 an impulse of 12, which is 4.8 units per second sideways. Position x = 5 is still
        // above the floor.
        switch (how)
        {
            case "switched off": below.SceneObject.SetActive(false); break;
            case "moved away": below.Transform.Position = new Vector3(5f, 0.3f, 0f); break;
            default: below.AddForce(new Vector3(12f, 0f, 0f), ForceMode.Impulse); break;
        }
        Seconds(scene, 2f);
        Assert.InRange(above.Transform.Position.Y, 0.02f, 0.05f);
        Assert.True(above.IsSleeping);
    }

    [Fact]
    public void An_impulse_wakes_a_resting_coin_and_throws_it()
    {
        Scene scene = FloorScene();
        Rigidbody coin = Coin(scene, "coin", new Vector3(0, 0.3f, 0));
        Seconds(scene, 1.5f);
        Assert.True(coin.IsResting);
        // An impulse of 8 on a mass of 2.5 gives 3.2 units per second upwards, roughly 0.3 units
        // in the 0.1 seconds before the height is checked.
        coin.AddForce(new Vector3(0, 8, 0), ForceMode.Impulse);
        Assert.False(coin.IsSleeping);
        Seconds(scene, 0.1f);
        Assert.True(coin.Transform.Position.Y > 0.2f, "thrown up");
        Seconds(scene, 3f);
        Assert.True(coin.IsResting);
    }

    [Fact]
    public void Without_the_option_a_pile_of_touching_bodies_sleeps_as_one()
    {
        Scene scene = FloorScene();
        Rigidbody below = Coin(scene, "below", new Vector3(0, 0.3f, 0), staysAsleep: false);
        Seconds(scene, 3f);
        Assert.True(below.IsSleeping);
        // Sleeping and resting are separate states: without the option a body sleeps but never
        // becomes a fixed solid.
        Assert.False(below.IsResting);
        Vector3 rest = below.Transform.Position;
        Coin(scene, "above", new Vector3(0.1f, 1f, 0), staysAsleep: false);
        // Long enough to fall from height 1 and land, about 0.43 seconds, but too short after that
        // for the half-second sleep delay to pass again.
        Seconds(scene, 0.6f);
        Assert.False(below.IsSleeping, "a plain sleeping body is woken by what lands on it");
        Seconds(scene, 5f);
        Assert.True(below.IsSleeping);
        // Here the lower coin takes part in the contact, so a small shift is allowed.
        Assert.InRange(Vector3.Distance(rest, below.Transform.Position), 0f, 0.2f);
    }

    [Fact]
    public void A_body_switched_off_and_on_keeps_its_physics_body_and_falls_again_from_where_it_is_put()
    {
        Scene scene = FloorScene();
        Rigidbody coin = Coin(scene, "coin", new Vector3(0, 0.3f, 0));
        Seconds(scene, 1.5f);
        // This instance and the world's body count are the references for each round: switching
        // back on must reuse the body, neither replacing it nor adding a second.
        var body = coin.Body;
        int bodies = scene.Physics.Jitter.RigidBodies.Count;
        Assert.NotNull(body);

        for (int round = 0; round < 3; round++)
        {
            coin.SceneObject.SetActive(false);
            Seconds(scene, 0.5f);
            Assert.Equal(0, scene.Physics.RigidbodyCount);
            // Set while the object is off, so switching on must take up the new place rather than
            // the one where the body last lay.
            coin.Transform.Position = new Vector3(round, 2f, 0);
            coin.SceneObject.SetActive(true);
            Seconds(scene, 0.2f);
            Assert.True(coin.Transform.Position.Y < 1.9f, "gravity moves it again");
            Assert.False(coin.IsSleeping);
            Seconds(scene, 2.5f);
            Assert.InRange(coin.Transform.Position.Y, 0.02f, 0.05f);
            Assert.InRange(coin.Transform.Position.X, round - 0.5f, round + 0.5f);
            Assert.True(coin.IsResting);
            Assert.Same(body, coin.Body);
            Assert.Equal(bodies, scene.Physics.Jitter.RigidBodies.Count);
        }

        // A switched-off body does not collide: another body falls through where it lay.
        coin.SceneObject.SetActive(false);
        Seconds(scene, 0.1f);
        // Dropped right over the switched-off coin: if that still collided, this one would stop
        // near 0.105 instead of reaching the floor.
        Rigidbody other = Coin(scene, "other", coin.Transform.Position + new Vector3(0, 0.5f, 0));
        Seconds(scene, 2f);
        Assert.InRange(other.Transform.Position.Y, 0.02f, 0.05f);

        // Destroyed, the kept body leaves the physics world for good.
        int before = scene.Physics.Jitter.RigidBodies.Count;
        // The coin is still switched off here, so the count falling by one shows that its body had
        // stayed in the world's list until now.
        scene.Destroy(coin.SceneObject);
        scene.Tick(Frame);
        Assert.Equal(before - 1, scene.Physics.Jitter.RigidBodies.Count);
    }
}
