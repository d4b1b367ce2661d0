using System.Numerics;
using Varnex.Platform;

namespace Varnex.Platform.Tests;

public class TrailingChainTests
{
    // A carrier at the origin facing +z with three links nested one under the other behind it (-z), 1 apart.
    private static (TestScene T, SceneObject Carrier, TrailingChain Chain, Transform[] Links) Build(bool detach, float sway = 6f)
    {
        var t = new TestScene();
        SceneObject carrier = t.Scene.CreateObject("Carrier");
        var links = new Transform[3];
        Transform parent = carrier.Transform;
        for (int i = 0; i < links.Length; i++)
        {
            SceneObject link = t.Scene.CreateObject($"Link{i}", parent);
            link.Transform.Position = new Vector3(0, 0, -(i + 1));
            links[i] = link.Transform;
            parent = link.Transform;
        }
        TrailingChain chain = carrier.AddComponent<TrailingChain>();
        chain.DetachForOptimization = detach;
        chain.SwayAngle = sway;
        chain.SetChain(links);
        return (t, carrier, chain, links);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Links_follow_in_order_at_their_spacing_along_the_carriers_path(bool detach)
    {
        (TestScene t, SceneObject carrier, _, Transform[] links) = Build(detach, sway: 0f);
        // Walk forward 3 units, then turn right and walk 3 more.
        for (int f = 0; f < 60; f++)
        {
            carrier.Transform.Position += new Vector3(0, 0, 0.05f);
            t.Step();
        }
        for (int f = 0; f < 60; f++)
        {
            carrier.Transform.Position += new Vector3(0.05f, 0, 0);
            t.Step();
        }

        Vector3 leader = carrier.Transform.Position;
        for (int i = 0; i < links.Length; i++)
        {
            Assert.Equal(1f, Vector3.Distance(links[i].Position, leader), 3);
            leader = links[i].Position;
        }
        // The chain bends round the corner behind the carrier: each link further back along x than the one before.
        Assert.True(links[0].Position.X < carrier.Transform.Position.X);
        Assert.True(links[1].Position.X < links[0].Position.X);
        Assert.True(links[2].Position.X < links[1].Position.X);
        // Each link faces its leader.
        Vector3 toLeader = Vector3.Normalize(carrier.Transform.Position - links[0].Position);
        Assert.True(Vector3.Dot(links[0].Forward, toLeader) > 0.999f);
    }

    [Fact]
    public void A_carrier_at_rest_leaves_the_links_exactly_where_they_were_placed()
    {
        (TestScene t, _, _, Transform[] links) = Build(detach: false);
        t.Step(30);
        for (int i = 0; i < links.Length; i++)
        {
            Assert.True(MathX.Approximately(new Vector3(0, 0, -(i + 1)), links[i].Position));
            Assert.True(MathX.Angle(Quaternion.Identity, links[i].Rotation) < 0.01f);
        }
    }

    [Fact]
    public void Links_sway_gently_while_the_carrier_walks_and_settle_when_it_stops()
    {
        (TestScene t, SceneObject carrier, _, Transform[] links) = Build(detach: true, sway: 6f);
        float largest = 0f;
        for (int f = 0; f < 120; f++)
        {
            carrier.Transform.Position += new Vector3(0, 0, 0.05f); // 3 units per second
            t.Step();
            largest = MathF.Max(largest, MathX.Angle(links[1].Forward, MathX.Forward));
        }
        Assert.InRange(largest, 1f, 6.01f);

        t.Step(120);
        for (int i = 0; i < links.Length; i++) Assert.True(MathX.Angle(links[i].Forward, MathX.Forward) < 0.01f);
    }

    [Fact]
    public void Detaching_keeps_the_links_in_place_and_disabling_gives_them_back_to_their_parents()
    {
        (TestScene t, SceneObject carrier, TrailingChain chain, Transform[] links) = Build(detach: true);
        Assert.True(chain.IsDetached);
        Assert.All(links, l => Assert.Null(l.Parent));
        Assert.True(MathX.Approximately(new Vector3(0, 0, -2), links[1].Position));
        Assert.Equal(links, chain.Segments);

        carrier.SetActive(false);
        Assert.False(chain.IsDetached);
        Assert.Same(carrier.Transform, links[0].Parent);
        Assert.Same(links[0], links[1].Parent);
        Assert.Same(links[1], links[2].Parent);
        Assert.False(links[2].SceneObject.ActiveInHierarchy); // hidden with the carrier, not left lying about

        carrier.SetActive(true);
        Assert.True(chain.IsDetached);
        t.Step();
        t.Scene.Destroy(carrier);
        t.Step();
        Assert.True(links[2].SceneObject.IsDestroyed); // destroyed with the carrier, not orphaned
    }

    [Fact]
    public void A_disabled_chain_does_not_move_its_links()
    {
        (TestScene t, SceneObject carrier, TrailingChain chain, Transform[] links) = Build(detach: false);
        chain.Enabled = false;
        carrier.Transform.Position = new Vector3(5, 0, 0);
        t.Step(10);
        // Nested under the carrier, the links simply moved with it.
        Assert.True(MathX.Approximately(new Vector3(5, 0, -3), links[2].Position));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_settled_chain_leaves_its_links_alone_until_one_is_moved_and_puts_that_one_back(bool detach)
    {
        (TestScene t, SceneObject carrier, _, Transform[] links) = Build(detach);
        carrier.Transform.Position = new Vector3(0, 0, 2);
        t.Step(10);
        t.Step(120); // the sway dies down and the links come to rest
        int[] versions = Array.ConvertAll(links, l => l.Version);
        Vector3[] rest = Array.ConvertAll(links, l => l.Position);
        // The carrier set again where it stands (as a character body does every frame) is still at rest.
        for (int f = 0; f < 10; f++)
        {
            carrier.Transform.Position = carrier.Transform.Position;
            t.Step();
        }
        for (int i = 0; i < links.Length; i++)
        {
            Assert.Equal(rest[i], links[i].Position);
            if (detach) Assert.Equal(versions[i], links[i].Version);
        }

        links[1].Position += new Vector3(0.5f, 0, 0);
        t.Step();
        Assert.True(MathX.Approximately(rest[1], links[1].Position)); // the chain keeps its own pose
    }

    [Fact]
    public void Links_kept_out_of_solids_bend_round_a_post_instead_of_cutting_through_it()
    {
        (TestScene t, SceneObject carrier, TrailingChain chain, Transform[] links) = Build(detach: false, sway: 0f);
        chain.SolidRadius = 0.3f;
        chain.SolidLift = 0.4f;
        // A post on the inside of the corner the carrier walks round: a rope would be dragged across it.
        SceneObject post = t.Scene.CreateObject("Post", new Vector3(0.8f, 0f, 2.2f));
        post.AddComponent(new BoxCollider { Size = new Vector3(1f, 1f, 1f), Center = new Vector3(0f, 0.5f, 0f) });
        var inPost = new List<Collider>();
        int inside = 0;
        for (int f = 0; f < 120; f++)
        {
            carrier.Transform.Position += f < 60 ? new Vector3(0, 0, 0.05f) : new Vector3(0.05f, 0, 0);
            t.Step();
            foreach (Transform link in links) inside += t.Scene.Physics.OverlapSphere(link.Position + new Vector3(0f, 0.4f, 0f), 0.29f, inPost);
        }
        Assert.Equal(0, inside);
        // Still a chain behind its carrier.
        Assert.True(links[2].Position.X < links[0].Position.X);
    }

    [Fact]
    public void Level_links_ride_a_lift_with_their_carrier_and_a_jump_takes_them_along()
    {
        (TestScene t, SceneObject carrier, TrailingChain chain, Transform[] links) = Build(detach: true, sway: 0f);
        chain.KeepLevel = true;
        chain.JumpDistance = 2f;
        for (int f = 0; f < 60; f++)
        {
            carrier.Transform.Position += new Vector3(0, 0.1f, 0);
            t.Step();
        }
        Assert.All(links, l => Assert.Equal(6f, l.Position.Y, 3));
        Assert.Equal(3f, Vector3.Distance(links[2].Position, carrier.Transform.Position), 3);

        // Moved far at once: the chain keeps its pose at the new place instead of being dragged across.
        carrier.Transform.Position += new Vector3(0, 0, -100f);
        t.Step();
        Assert.True(MathX.Approximately(carrier.Transform.Position + new Vector3(0, 0, -3), links[2].Position));
    }

    // The links' facing comes from the level look rotation: every compass direction, the exact back one included.
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0f, -1f)]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.3f, -2f)]
    [InlineData(-1e-4f, -1f)]
    [InlineData(3f, 4f)]
    public void Level_look_rotation_is_the_look_rotation_of_a_level_direction(float x, float z)
    {
        var d = new Vector3(x, 0f, z);
        Quaternion level = MathX.LevelLookRotation(x, z, d.Length());
        Quaternion matrix = MathX.LookRotation(d);
        Assert.True(level.W >= 0f);
        Assert.True(MathF.Abs(MathF.Abs(Quaternion.Dot(level, matrix)) - 1f) < 1e-6f);
        Assert.True(MathX.Approximately(Vector3.Normalize(d), Vector3.Transform(MathX.Forward, level)));
    }
}
