/*
 * Builds small scenes, moves or ticks them, and compares the resulting positions, flags and query
 * results with values worked out from the sizes given. Steps advances a scene in sixtieths of a
 * second, and FloorScene builds a fresh ground for the tests that need one. Character bodies are
 * moved by direct Move calls after one tick has placed the colliders, while rigid bodies get their
 * motion from the ticks. Position checks use ranges that leave room for contact tolerance and
 * drag, but the repeatability test at the end compares exactly.
 */
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Platform.Tests;

public class PhysicsBodyTests
{
    /// <summary>
    /// Sixty frames make one simulated second, so a velocity reads straight as a distance: 2 units
    /// per second over 60 frames is about 2 units.
    /// </summary>
    private static void Steps(Scene scene, int frames)
    {
        for (int i = 0; i < frames; i++) scene.Tick(1f / 60f);
    }

    /// <summary>
    /// The box is 1 high and centred at -0.5, so its top lies at y = 0 and a resting body's height
    /// equals its half height. It reaches 10 units from the origin along X and Z.
    /// </summary>
    private static Scene FloorScene()
    {
        var scene = new Scene("t");
        scene.CreateObject("floor", new Vector3(0, -0.5f, 0)).AddComponent(new BoxCollider { Size = new Vector3(20, 1, 20) });
        return scene;
    }

    [Fact]
    public void A_collider_walking_far_leaves_no_cells_behind_and_is_found_where_it_is()
    {
        Scene scene = FloorScene();
        SceneObject walker = scene.CreateObject("walker", new Vector3(0, 1, 0));
        walker.AddComponent(new BoxCollider { Size = Vector3.One });
        SceneObject pad = scene.CreateObject("pad", new Vector3(0, 1, 0));
        pad.AddComponent(new BoxCollider { Size = Vector3.One, IsTrigger = true });
        Steps(scene, 1);
        // Taken after one tick, once the colliders are in the grid, as the baseline for the 200
        // moves below. Cells left behind on the way would pile up past the allowance of 8.
        int cells = scene.Physics.GridCellCount;

        for (int i = 1; i <= 200; i++)
        {
            // The height cycles through 1 to 7, so the walker moves vertically too: step 100 puts
            // it at (100, 3, -100) and step 200 at (200, 5, -200).
            walker.Transform.Position = new Vector3(i, 1 + (i % 7), -i);
            pad.Transform.Position = new Vector3(-i, 1, i);
            Steps(scene, 1);
        }

        Assert.InRange(scene.Physics.GridCellCount, 0, cells + 8);
        var found = new List<Collider>();
        scene.Physics.OverlapSphere(walker.Transform.Position, 0.2f, found);
        Assert.Equal([walker.GetComponent<BoxCollider>()!], found);
        found.Clear();
        scene.Physics.OverlapSphere(new Vector3(-200, 1, 200), 0.2f, found, includeTriggers: true);
        Assert.Equal([pad.GetComponent<BoxCollider>()!], found);
        found.Clear();
        // Exactly where the walker stood at step 100, so a stale entry there would be found.
        scene.Physics.OverlapSphere(new Vector3(100, 3, -100), 0.2f, found, includeTriggers: true);
        Assert.Empty(found);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(3f, -2f)]
    public void Character_moving_diagonally_into_a_wall_slides_along_it(float startX, float wallYaw)
    {
        var scene = new Scene("t");
        SceneObject wall = scene.CreateObject("wall", new Vector3(0, 1, 2));
        wall.Transform.EulerAngles = new Vector3(0, wallYaw, 0);
        wall.AddComponent(new BoxCollider { Size = new Vector3(20, 2, 0.5f) });
        SceneObject player = scene.CreateObject("player", new Vector3(startX, 1, 0));
        CharacterBody body = player.AddComponent<CharacterBody>();
        scene.Tick(1f / 60f);
        // Each Move takes a displacement and acts at once, without a tick. Unhindered, the 60
        // moves would carry the player to z = 6, far past the wall at z = 2.
        for (int i = 0; i < 60; i++) body.Move(new Vector3(0.1f, 0, 0.1f));
        Vector3 p = player.Transform.Position;
        // Measuring in the wall's own frame lets one limit serve both the straight and the turned
        // wall: its near face is at local z = -0.25, and the centre must stay 0.49 in front of
        // that.
        Vector3 local = wall.Transform.InverseTransformPoint(p);
        Assert.True(local.Z < -0.25f - 0.49f, $"went through the wall: {p}");
        // Free movement would add 6 along X, so contact may cost at most 0.5. From a start of 3
        // the player gets no further than 9, still short of the wall's end near 10.
        Assert.True(p.X > startX + 5.5f, $"did not keep sliding along the wall: {p}");
        Assert.Equal(CollisionFlags.Sides, body.CollisionFlags & CollisionFlags.Sides);
    }

    [Fact]
    public void Character_stands_on_the_floor_and_collision_off_passes_through()
    {
        Scene scene = FloorScene();
        SceneObject player = scene.CreateObject("player", new Vector3(0, 1.2f, 0));
        CharacterBody body = player.AddComponent<CharacterBody>();
        scene.Tick(1f / 60f);
        // The moves ask for 3 units down in total but only about 0.2 is free, so most of them
        // press against the floor and the centre settles at y = 1.
        for (int i = 0; i < 30; i++) body.Move(new Vector3(0, -0.1f, 0));
        Assert.True(body.IsGrounded);
        Assert.InRange(player.Transform.Position.Y, 0.99f, 1.01f);

        body.DetectCollisions = false;
        body.Move(new Vector3(0, -3f, 0));
        // From y = 1 the whole displacement of -3 must be applied, through the floor, giving -2.
        // The same move must also clear the grounded state.
        Assert.InRange(player.Transform.Position.Y, -2.01f, -1.99f);
        Assert.False(body.IsGrounded);
    }

    [Fact]
    public void Character_steps_up_a_low_ledge_but_not_a_high_one()
    {
        var scene = new Scene("t");
        scene.CreateObject("floor", new Vector3(0, -0.5f, 0)).AddComponent(new BoxCollider { Size = new Vector3(40, 1, 40) });
        // The ledge's top is at 0.2 and the block's at 1; both start at z = 2, so the two
        // characters walk the same course and only the height differs.
        scene.CreateObject("ledge", new Vector3(0, 0.1f, 3)).AddComponent(new BoxCollider { Size = new Vector3(4, 0.2f, 2) });
        scene.CreateObject("block", new Vector3(10, 0.5f, 3)).AddComponent(new BoxCollider { Size = new Vector3(4, 1f, 2) });
        CharacterBody low = scene.CreateObject("low", new Vector3(0, 1, 0)).AddComponent<CharacterBody>();
        CharacterBody high = scene.CreateObject("high", new Vector3(10, 1, 0)).AddComponent<CharacterBody>();
        scene.Tick(1f / 60f);
        for (int i = 0; i < 40; i++)
        {
            // The downward part keeps the characters pressed to the ground while 40 moves ask for
            // 4 units forward. The low one should end near y = 1.2, standing on the ledge.
            low.Move(new Vector3(0, -0.05f, 0.1f));
            high.Move(new Vector3(0, -0.05f, 0.1f));
        }
        Assert.True(low.Transform.Position.Z > 3f && low.Transform.Position.Y > 1.15f, $"low: {low.Transform.Position}");
        Assert.True(high.Transform.Position.Z < 2f - 0.49f, $"high: {high.Transform.Position}");
    }

    [Fact]
    public void Rigid_body_falls_onto_the_floor_comes_to_rest_and_sleeps()
    {
        Scene scene = FloorScene();
        SceneObject coin = scene.CreateObject("coin", new Vector3(0, 3, 0));
        coin.AddComponent(new BoxCollider { Size = new Vector3(0.3f, 0.1f, 0.3f) });
        Rigidbody rb = coin.AddComponent<Rigidbody>();
        Steps(scene, 30);
        Assert.True(coin.Transform.Position.Y < 2.5f, "gravity moves it");
        Steps(scene, 300);
        // Half the box's height is 0.05, so that is the resting height the range surrounds.
        Assert.InRange(coin.Transform.Position.Y, 0.03f, 0.08f);
        Assert.True(rb.IsSleeping);
        Assert.True(rb.Velocity.Length() < 0.05f);

        rb.AddForce(new Vector3(0, 3, 0), ForceMode.Impulse);
        // Checked before any tick: the impulse itself must wake the body, not the next step.
        Assert.False(rb.IsSleeping);
        Steps(scene, 3);
        Assert.True(coin.Transform.Position.Y > 0.1f, "an impulse wakes it and throws it up");
    }

    [Fact]
    public void Rigid_body_without_gravity_keeps_its_velocity_and_torque_spins_it()
    {
        var scene = new Scene("t");
        SceneObject o = scene.CreateObject("o", Vector3.Zero);
        o.AddComponent(new SphereCollider());
        Rigidbody rb = o.AddComponent(new Rigidbody { UseGravity = false, AngularDrag = 0f });
        rb.AddForce(new Vector3(2, 0, 0), ForceMode.VelocityChange);
        rb.AddTorque(new Vector3(0, 1, 0), ForceMode.Impulse);
        Steps(scene, 60);
        // A velocity of 2 for one second gives 2 units; the wider margin below allows for a little
        // drag.
        Assert.InRange(o.Transform.Position.X, 1.8f, 2.1f);
        Assert.InRange(o.Transform.Position.Y, -0.01f, 0.01f);
        Assert.True(rb.AngularVelocity.Y > 0.5f);
        Assert.True(MathX.Angle(Quaternion.Identity, o.Transform.Rotation) > 10f);
    }

    [Fact]
    public void Frozen_axes_do_not_move()
    {
        var scene = new Scene("t");
        SceneObject o = scene.CreateObject("o", new Vector3(0, 5, 0));
        o.AddComponent(new BoxCollider());
        // Gravity stays on, so an unchanged height shows that the constraint holds against it. X
        // is left free to prove that the body is simulated at all.
        Rigidbody rb = o.AddComponent(new Rigidbody { Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation });
        rb.AddForce(new Vector3(1, 0, 0), ForceMode.VelocityChange);
        rb.AddTorque(new Vector3(3, 3, 3), ForceMode.VelocityChange);
        Steps(scene, 60);
        Assert.InRange(o.Transform.Position.Y, 4.999f, 5.001f);
        Assert.True(o.Transform.Position.X > 0.8f);
        Assert.True(MathX.Angle(Quaternion.Identity, o.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void Kinematic_body_ignores_gravity_and_pushes_a_dynamic_one()
    {
        Scene scene = FloorScene();
        SceneObject pusher = scene.CreateObject("pusher", new Vector3(-2, 0.5f, 0));
        pusher.AddComponent(new BoxCollider());
        Rigidbody kin = pusher.AddComponent(new Rigidbody { IsKinematic = true });
        SceneObject box = scene.CreateObject("box", new Vector3(0, 0.5f, 0));
        box.AddComponent(new BoxCollider { Size = new Vector3(0.8f, 0.8f, 0.8f) });
        box.AddComponent<Rigidbody>();
        // Lets the box drop the 0.1 between its underside and the floor before the push starts.
        Steps(scene, 30);
        for (int i = 0; i < 90; i++)
        {
            // Each target is set from the position reached so far, so the pusher travels the full
            // 90 * 0.03 = 2.7, from -2 to 0.7, only if every tick completes its move.
            kin.MovePosition(pusher.Transform.Position + new Vector3(0.03f, 0, 0));
            scene.Tick(0.02f);
        }
        Assert.InRange(pusher.Transform.Position.Y, 0.49f, 0.51f);
        Assert.InRange(pusher.Transform.Position.X, 0.6f, 0.8f);
        Assert.True(box.Transform.Position.X > 1.2f, $"box at {box.Transform.Position}");
    }

    [Fact]
    public void Raycast_and_overlap_find_colliders_in_creation_order()
    {
        Scene scene = FloorScene();
        SceneObject a = scene.CreateObject("a", new Vector3(0, 1, 5));
        a.AddComponent(new BoxCollider());
        SceneObject t = scene.CreateObject("t", new Vector3(0, 1, 2));
        t.AddComponent(new SphereCollider { IsTrigger = true });
        // No tick has run yet, so the query must see colliders that were only just added. The
        // trigger at z = 2 is passed over by default, and the hit is the box's near face at 4.5.
        Assert.True(scene.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 100f, out RaycastHit hit));
        Assert.Same(a, hit.SceneObject);
        Assert.InRange(hit.Distance, 4.49f, 4.51f);
        Assert.True(scene.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 100f, out hit, includeTriggers: true));
        Assert.Same(t, hit.SceneObject);
        Assert.False(scene.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 3f, out _));

        var found = new List<Collider>();
        // The floor's top is 0.4 below the centre, and the nearest point of box a, (0, 0.5, 4.5),
        // is about 0.32 away; both are within 0.5.
        Assert.Equal(2, scene.Physics.OverlapSphere(new Vector3(0, 0.4f, 4.2f), 0.5f, found));
        Assert.Equal(["floor", "a"], found.Select(c => c.Name));
    }

    [Theory]
    // One or two fixed colliders set in a new place since the step, by less than half a metre, or by more.
    [InlineData(1, 0.45f)]
    [InlineData(2, 0.45f)]
    [InlineData(1, 4f)]
    [InlineData(2, 4f)]
    public void Fixed_colliders_moved_since_the_step_are_met_where_they_are_when_within_half_a_metre(int moved, float by)
    {
        var scene = new Scene("t");
        SceneObject a = scene.CreateObject("a", new Vector3(0, 1, 0));
        a.AddComponent(new BoxCollider());
        SceneObject b = scene.CreateObject("b", new Vector3(0, 1, 3));
        b.AddComponent(new BoxCollider());
        Steps(scene, 1);
        a.Transform.Position += new Vector3(by, 0, 0);
        if (moved == 2) b.Transform.Position += new Vector3(by, 0, 0);

        // Around where they are now (b, if it stayed, is within reach only from close by).
        var found = new List<Collider>();
        scene.Physics.OverlapSphere(new Vector3(by, 1, 1.5f), 2f, found);
        // A move of 4 must stay unseen until the next step. A move of 0.45 is found at once, and b
        // is then in reach whether it moved or not, its near face 1 unit away.
        Assert.Equal(by < 0.5f ? ["a", "b"] : [], found.Select(c => c.Name));

        // The step places them all.
        Steps(scene, 1);
        // The list is passed on uncleared, so the expected names hold only if the query replaces
        // its contents.
        scene.Physics.OverlapSphere(new Vector3(by, 1, 1.5f), 2f, found);
        Assert.Equal(moved == 2 || by < 0.5f ? ["a", "b"] : ["a"], found.Select(c => c.Name));
    }

    [Fact]
    public void Same_script_gives_the_same_pile()
    {
        static float Run()
        {
            Scene scene = FloorScene();
            var bodies = new List<SceneObject>();
            for (int i = 0; i < 20; i++)
            {
                SceneObject c = scene.CreateObject("c" + i, new Vector3((i % 3) * 0.1f, 1 + (i * 0.15f), 0));
                c.Transform.EulerAngles = new Vector3(i * 17, i * 31, 0);
                c.AddComponent(new BoxCollider { Size = new Vector3(0.3f, 0.1f, 0.3f) });
                c.AddComponent<Rigidbody>();
                bodies.Add(c);
            }
            for (int i = 0; i < 120; i++) scene.Tick(1f / 60f);
            float sum = 0;
            // The axes carry different weights, so a shift from one axis to another changes the
            // sum instead of cancelling out.
            foreach (SceneObject c in bodies) sum += (c.Transform.Position.X * 7) + c.Transform.Position.Y + (c.Transform.Position.Z * 3);
            return sum;
        }
        // An exact comparison: the slightest difference in the order or rounding of the contact
        // work that reaches the sum fails it.
        Assert.Equal(Run(), Run());
    }
}
