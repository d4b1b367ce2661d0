/*
 * Tests path finding on grids built from box colliders, and the agents that walk those paths. Room
 * makes the ground floor with a wall and one gap, and UpperRoom repeats it under an object that
 * can be moved. Colliders have to stand before Build or Rebuild, since a grid takes its blocked
 * cells from them at that time. The tests then ask a grid directly for paths and sight lines, or
 * tick the scene and watch where an agent goes.
 */
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Platform.Tests;

public class NavigationTests
{
    /// <summary>
    /// The floor's top lies at height 0. The wall covers X -10 to 7 and Z -0.25 to 0.25, leaving a
    /// gap from 7 to 10 with its middle at 8.5; the tests below rely on these numbers.
    /// </summary>
    private static Scene Room(out NavigationGrid grid)
    {
        var scene = new Scene("t");
        scene.CreateObject("floor", new Vector3(0, -0.5f, 0)).AddComponent(new BoxCollider { Size = new Vector3(20, 1, 20) });
        // A wall across the middle with a gap at the +X end.
        scene.CreateObject("wall", new Vector3(-1.5f, 1, 0)).AddComponent(new BoxCollider { Size = new Vector3(17, 2, 0.5f) });
        grid = scene.Navigation.Build(0f, new Vector3(-10, 0, -10), new Vector3(10, 0, 10));
        return scene;
    }

    [Fact]
    public void Agent_walks_around_an_obstacle_and_arrives()
    {
        Scene scene = Room(out NavigationGrid grid);
        Assert.False(grid.IsWalkable(new Vector3(0, 0, 0)));
        Assert.True(grid.IsWalkable(new Vector3(8.5f, 0, 0)));
        SceneObject bot = scene.CreateObject("bot", new Vector3(-2, 0, -4));
        NavigationAgent agent = bot.AddComponent<NavigationAgent>();
        var target = new Vector3(-2, 0, 4);
        Assert.True(agent.SetDestination(target));
        Assert.Equal(PathStatus.Complete, agent.Status);
        // The straight way would be 8. Round the wall's end near (7, 0) it is about twice 9.85, or
        // 19.7, so 16 tells the two apart.
        Assert.True(agent.RemainingDistance > 16f, $"path {agent.RemainingDistance} should go round the wall");
        Assert.True(agent.Corners.Count < 6, "smoothing keeps only the turning points");

        int frames = 0;
        // The limit of 600 frames is ten seconds, so an agent that is stuck fails the test instead
        // of hanging it. On arrival the counter is not raised again and holds the ticks used.
        while (!agent.ReachedDestination && frames++ < 600)
        {
            scene.Tick(1f / 60f);
            Vector3 p = bot.Transform.Position;
            // These bounds are the wall's own footprint, checked after every tick so that a brief
            // cut through it is caught too.
            Assert.False(MathF.Abs(p.Z) < 0.25f && p.X < 7f, $"walked through the wall at {p}");
        }
        Assert.True(agent.ReachedDestination);
        Assert.True(Vector3.Distance(bot.Transform.Position, target) < 0.05f);
        // The travel times of a 16 and a 24 unit path at 3.5 units a second, about 4.6 to 6.9 s.
        Assert.InRange(frames / 60f, 16f / 3.5f, 24f / 3.5f);
    }

    [Fact]
    public void Unreachable_destination_is_reported_and_the_agent_gets_as_close_as_it_can()
    {
        Scene scene = Room(out _);
        // Close the gap: the far side is cut off.
        scene.CreateObject("plug", new Vector3(8.5f, 1, 0)).AddComponent(new BoxCollider { Size = new Vector3(3.5f, 2, 0.5f) });
        scene.Navigation.Rebuild();
        SceneObject bot = scene.CreateObject("bot", new Vector3(-2, 0, -4));
        NavigationAgent agent = bot.AddComponent<NavigationAgent>();
        int reports = 0;
        // Subscribed before the destination is set, because the report is expected within that
        // call.
        agent.DestinationUnreachable += _ => reports++;
        Assert.False(agent.SetDestination(new Vector3(-2, 0, 4)));
        Assert.Equal(PathStatus.Partial, agent.Status);
        Assert.Equal(1, reports);
        for (int i = 0; i < 300; i++) scene.Tick(1f / 60f);
        Assert.False(agent.ReachedDestination);
        // The agent walks the partial path up to the wall and stays on its own side of it.
        Assert.True(bot.Transform.Position.Z < 0f && bot.Transform.Position.Z > -1f, $"{bot.Transform.Position}");

        // A target far off the floor counts as unreachable too and brings a second report.
        Assert.False(agent.SetDestination(new Vector3(50, 0, 50)));
        Assert.Equal(2, reports);
    }

    [Fact]
    public void Stopped_or_disabled_agent_stays_put_and_the_nearest_floor_grid_is_used()
    {
        Scene scene = Room(out _);
        // No collider stands at this height, yet the grid is walkable throughout: only obstacles
        // block cells.
        scene.Navigation.Build(5f, new Vector3(-10, 0, -10), new Vector3(10, 0, 10));
        // 5.1 is not exactly a floor height; the grid at 5 is nearer than the one at 0.
        SceneObject bot = scene.CreateObject("bot", new Vector3(-2, 5.1f, -4));
        NavigationAgent agent = bot.AddComponent<NavigationAgent>();
        Assert.True(agent.SetDestination(new Vector3(-2, 5, 4)));
        Assert.InRange(agent.RemainingDistance, 7.9f, 8.1f); // upper floor has no wall

        agent.IsStopped = true;
        for (int i = 0; i < 30; i++) scene.Tick(1f / 60f);
        Assert.Equal(-4f, bot.Transform.Position.Z, 3);
        agent.IsStopped = false;
        agent.Enabled = false;
        for (int i = 0; i < 30; i++) scene.Tick(1f / 60f);
        Assert.Equal(-4f, bot.Transform.Position.Z, 3);
        agent.Enabled = true;
        for (int i = 0; i < 30; i++) scene.Tick(1f / 60f);
        // The path outlives both the stop and the disabling, as no new destination is set. Half a
        // second at 3.5 covers 1.75, from -4 to about -2.25.
        Assert.True(bot.Transform.Position.Z > -2.5f);
        // The 0.1 above the grid is kept while walking.
        Assert.Equal(5.1f, bot.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_waiting_agent_leaves_what_it_carries_alone_and_a_body_added_later_takes_over_the_walk()
    {
        Scene scene = Room(out _);
        SceneObject bot = scene.CreateObject("bot", new Vector3(-2, 0, -4));
        Transform cart = scene.CreateObject("cart", new Vector3(0, 0, -1), bot.Transform).Transform;
        NavigationAgent agent = bot.AddComponent<NavigationAgent>();
        // Without turning, the cart shifts exactly as far as the bot does, which the distance
        // check below depends on.
        agent.UpdateRotation = false;
        Assert.True(agent.SetDestination(new Vector3(-2, 0, 4)));
        agent.Speed = 0f;
        scene.Tick(1f / 60f);
        int version = cart.Version;
        for (int i = 0; i < 10; i++) scene.Tick(1f / 60f);
        // An unchanged version shows that a standing agent does not write its transform, which
        // would mark its children as moved each frame.
        Assert.Equal(version, cart.Version);
        Assert.True(agent.HasPath);

        agent.Speed = 3.5f;
        scene.Tick(1f / 60f);
        Assert.NotEqual(version, cart.Version);
        // The cart began at (-2, 0, -5), one unit behind the bot, and one frame at 3.5 units a
        // second moves it by 3.5 / 60.
        Assert.InRange(Vector3.Distance(cart.Position, new Vector3(-2, 0, -5)), 3.4f / 60f, 3.6f / 60f);

        CharacterBody body = bot.AddComponent(new CharacterBody { DetectCollisions = false });
        Vector3 before = bot.Transform.Position;
        scene.Tick(1f / 60f);
        Assert.InRange(body.Velocity.Length(), 3.4f, 3.6f);
        // Velocity over one frame equals the distance moved, so the walk went through the body and
        // was not added on top of it.
        Assert.True(MathX.Approximately(body.Velocity / 60f, bot.Transform.Position - before), "the body made the move");
    }

    [Fact]
    public void A_path_asked_for_again_is_the_one_a_fresh_search_finds_and_a_rebuild_or_a_move_is_taken_into_account()
    {
        Scene scene = Room(out NavigationGrid grid);
        Transform upper = UpperRoom(scene, out NavigationGrid moving);
        var first = new List<Vector3>();
        var again = new List<Vector3>();
        (Vector3 From, Vector3 To)[] walks =
        [
            (new Vector3(-2, 0, -4), new Vector3(-2, 0, 4)),
            (new Vector3(-2.03f, 0, -4.01f), new Vector3(-2, 0, 4)), // the same cells, other points: smoothed from them
            (new Vector3(-2, 0, 4), new Vector3(-2, 0, -4)),
            (new Vector3(-2, 0, -4), new Vector3(0, 0, 0)), // the end inside the wall
        ];
        foreach ((Vector3 from, Vector3 to) in walks)
        {
            PathStatus status = grid.FindPath(from, to, first);
            // A repeated question may be answered from what the first left behind, so the path is
            // also compared with one from a newly built grid, which has no earlier search.
            Assert.Equal(status, grid.FindPath(from, to, again));
            Assert.Equal(first, again);
            Assert.Equal(status, Fresh(scene).FindPath(from, to, again));
            Assert.Equal(first, again);
        }

        // A wall put across the gap: the same walk after a rebuild goes nowhere near the gap any more.
        Assert.Equal(PathStatus.Complete, grid.FindPath(walks[0].From, walks[0].To, first));
        scene.CreateObject("plug", new Vector3(8.5f, 1, 0)).AddComponent(new BoxCollider { Size = new Vector3(3.5f, 2, 0.5f) });
        scene.Navigation.Rebuild(grid);
        Assert.Equal(PathStatus.Partial, grid.FindPath(walks[0].From, walks[0].To, again));
        // The rebuilt grid must give the same partial path as a new one, not just the same status.
        Assert.Equal(PathStatus.Partial, Fresh(scene).FindPath(walks[0].From, walks[0].To, first));
        Assert.Equal(first, again);

        // The same points on a grid moved since: the path turns round the wall where it stands now.
        Vector3 above = new(-2, 5, -4), beyond = new(-2, 5, 4);
        Assert.Equal(PathStatus.Complete, moving.FindPath(above, beyond, first));
        upper.Position = new Vector3(0.3f, 5, 0);
        Assert.Equal(PathStatus.Complete, moving.FindPath(above, beyond, again));
        // The start did not move but entry 0 did, so the list begins with the first turning point.
        // It shifts by the floor's 0.3 in X.
        Assert.True(Vector3.Distance(first[0] + new Vector3(0.3f, 0, 0), again[0]) < 1e-4f, $"{first[0]} then {again[0]}");

        static NavigationGrid Fresh(Scene scene) => scene.Navigation.Build(0f, new Vector3(-10, 0, -10), new Vector3(10, 0, 10));
    }

    [Fact]
    public void A_sight_line_is_clear_exactly_when_each_of_its_samples_and_the_points_around_it_stand_on_walkable_cells()
    {
        Scene scene = Room(out NavigationGrid grid);
        scene.CreateObject("post", new Vector3(4, 1, 5)).AddComponent(new BoxCollider { Size = new Vector3(0.3f, 2, 0.3f) });
        scene.Navigation.Rebuild(grid);
        Transform upper = UpperRoom(scene, out NavigationGrid moved);
        // An uneven shift, so that a mistake in turning world points into cells of a moved grid
        // shows up.
        upper.Position = new Vector3(0.37f, 5, -0.11f);
        var random = new Random(5);
        int clear = 0, blocked = 0;
        foreach (NavigationGrid g in new[] { grid, moved })
        {
            var corner = new Vector3(g.Origin.X, g.FloorHeight, g.Origin.Y);
            for (int i = 0; i < 3000; i++)
            {
                // Some lines reach past the edge, some are short enough to stay within a cell or two.
                Vector3 from = corner + new Vector3(random.NextSingle() * 22f - 1f, 0, random.NextSingle() * 22f - 1f);
                Vector3 to = i % 3 == 0 ? from + new Vector3(random.NextSingle() - 0.5f, 0, random.NextSingle() - 0.5f)
                    : corner + new Vector3(random.NextSingle() * 22f - 1f, 0, random.NextSingle() * 22f - 1f);
                bool expected = SampledClear(g, from, to);
                Assert.True(expected == g.LineWalkable(from, to), $"{from} to {to}");
                if (expected) clear++;
                else blocked++;
            }
        }
        // Agreement proves little if nearly all 6000 lines give the same answer, so both kinds
        // must be well represented.
        Assert.True(clear > 300 && blocked > 300, $"{clear} clear, {blocked} blocked");

        // Every sample from one end to the other, each with the four points at a fifth of a cell around it.
        static bool SampledClear(NavigationGrid g, Vector3 from, Vector3 to)
        {
            Vector2 a = new(from.X, from.Z), b = new(to.X, to.Z);
            // Samples lie at most a quarter cell apart. A line four cells long gets 16 steps and
            // 17 samples; one of zero length still gets a step, which avoids dividing by zero.
            int steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / (g.CellSize * 0.25f)));
            float pad = g.CellSize * 0.2f;
            for (int s = 0; s <= steps; s++)
            {
                Vector2 p = Vector2.Lerp(a, b, s / (float)steps);
                if (!Free(p.X, p.Y) || !Free(p.X + pad, p.Y + pad) || !Free(p.X - pad, p.Y - pad) ||
                    !Free(p.X + pad, p.Y - pad) || !Free(p.X - pad, p.Y + pad)) return false;
            }
            return true;

            // Height is passed as 0 even for the upstairs grid, so this relies on cells being
            // found by X and Z.
            bool Free(float x, float z) => g.IsWalkable(new Vector3(x, 0, z));
        }
    }

    /// <summary>The room of <see cref="Room"/> again, built under a floor object standing at height 5 (a floor upstairs).</summary>
    private static Transform UpperRoom(Scene scene, out NavigationGrid grid)
    {
        // The boxes below are placed relative to this object, while the corners given to Build are
        // world positions and so carry the height of 5. The anchor ties the grid to the object's
        // later moves.
        Transform upper = scene.CreateObject("upper", new Vector3(0, 5, 0)).Transform;
        scene.CreateObject("upper floor", new Vector3(0, -0.5f, 0), parent: upper).AddComponent(new BoxCollider { Size = new Vector3(20, 1, 20) });
        scene.CreateObject("upper wall", new Vector3(-1.5f, 1, 0), parent: upper).AddComponent(new BoxCollider { Size = new Vector3(17, 2, 0.5f) });
        grid = scene.Navigation.Build(5f, new Vector3(-10, 5, -10), new Vector3(10, 5, 10), anchor: upper);
        return upper;
    }

    [Fact]
    public void A_grid_built_on_a_floor_moves_with_it_and_an_agent_carried_along_walks_on_to_where_it_was_going()
    {
        Scene scene = Room(out NavigationGrid ground);
        Transform upper = UpperRoom(scene, out NavigationGrid grid);
        SceneObject bot = scene.CreateObject("bot", new Vector3(-2, 0, -4), parent: upper);
        NavigationAgent agent = bot.AddComponent<NavigationAgent>();
        Assert.True(agent.SetDestination(new Vector3(-2, 5, 4)));
        Assert.True(agent.RemainingDistance > 16f, "the path goes round the upper wall");
        // One second of walking, so the floor moves while the agent is under way.
        for (int i = 0; i < 60; i++) scene.Tick(1f / 60f);
        Vector3 onFloor = upper.InverseTransformPoint(bot.Transform.Position);

        // Moved far away at the ground floor's height, beside it: the floor's grid goes too, the ground's stays.
        var parked = new Vector3(0, 0, -500);
        upper.Position = parked;
        // The offset counts from where the grid was built: the floor went from (0, 5, 0) to (0, 0,
        // -500), which gives (0, -5, -500).
        Assert.Equal(parked - new Vector3(0, 5, 0), grid.Offset);
        Assert.Equal(0f, grid.FloorHeight);
        Assert.False(grid.IsWalkable(parked + new Vector3(0, 0, 0)));
        Assert.True(grid.IsWalkable(parked + new Vector3(8.5f, 0, 0)));
        Assert.False(ground.IsWalkable(parked + new Vector3(8.5f, 0, 0)));
        // Both grids now have floor height 0, so only the horizontal position can tell them apart.
        Assert.Same(grid, scene.Navigation.GridFor(bot.Transform.Position));
        Assert.Same(ground, scene.Navigation.GridFor(new Vector3(8.5f, 0, 0)));

        int frames = 0;
        while (!agent.ReachedDestination && frames++ < 600)
        {
            scene.Tick(1f / 60f);
            // Measured relative to the floor, where the wall still has its old bounds. No new
            // destination was set, so the old one has to travel along.
            Vector3 p = upper.InverseTransformPoint(bot.Transform.Position);
            Assert.False(MathF.Abs(p.Z) < 0.25f && p.X < 7f, $"walked through the wall at {p} on the floor");
        }
        Assert.True(agent.ReachedDestination, $"stopped at {bot.Transform.Position}, {onFloor} on the floor before the move");
        Assert.True(Vector3.Distance(bot.Transform.Position, parked + new Vector3(-2, 0, 4)) < 0.05f, $"{bot.Transform.Position}");

        // Planned afresh where it stands now, and rebuilt there from the colliders that moved with it.
        scene.Navigation.Rebuild();
        Assert.False(grid.IsWalkable(parked));
        Assert.True(agent.SetDestination(parked + new Vector3(-2, 0, -4)));
        Assert.True(agent.RemainingDistance > 16f, "the path still goes round the wall");
    }

    [Fact]
    public void An_agent_left_behind_when_its_grid_moves_plans_again_on_the_grid_it_stands_on()
    {
        Scene scene = Room(out NavigationGrid ground);
        Transform upper = UpperRoom(scene, out _);
        // A root object, unlike the bot in the test above, so moving the upper floor leaves it
        // where it is.
        SceneObject walker = scene.CreateObject("walker", new Vector3(-2, 0, -4));
        NavigationAgent agent = walker.AddComponent<NavigationAgent>();
        // Standing on the ground floor under the upper one: the grid under it and closest in height is the ground's.
        Assert.True(agent.SetDestination(new Vector3(-2, 0, 4)));
        upper.Position = new Vector3(0, 0, -500);
        for (int i = 0; i < 600 && !agent.ReachedDestination; i++) scene.Tick(1f / 60f);
        Assert.True(agent.ReachedDestination, $"{walker.Transform.Position}");
        Assert.Same(ground, scene.Navigation.GridFor(walker.Transform.Position));

        // One standing on the upper floor without being part of it is not carried off with it.
        SceneObject visitor = scene.CreateObject("visitor", new Vector3(8.5f, 5, -4));
        upper.Position = new Vector3(0, 5, 0);
        NavigationAgent guest = visitor.AddComponent<NavigationAgent>();
        Assert.True(guest.SetDestination(new Vector3(8.5f, 5, 4)));
        Assert.InRange(guest.RemainingDistance, 7.9f, 8.1f);
        upper.Position = new Vector3(0, 0, -500);
        for (int i = 0; i < 300; i++) scene.Tick(1f / 60f);
        // The floor reaches to 10. Chasing it for five seconds at 3.5 units a second would bring
        // the visitor to about -21.5, well past this bound.
        Assert.True(MathF.Abs(visitor.Transform.Position.Z) < 11f, $"walked off after its floor to {visitor.Transform.Position}");
    }
}
