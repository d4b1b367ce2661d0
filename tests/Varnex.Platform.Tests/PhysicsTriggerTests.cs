/*
 * Checks when trigger colliders report entries and exits, and to which components. Recorder logs
 * the callbacks in order for tests with a fixed script, while PairTracker keeps the current set of
 * contacts for the randomised test. MakeZone supplies a trigger without a body and Mover a
 * kinematic ball that stays where it is put, so contacts change when a test edits an object and
 * then ticks through Steps. Besides the logs, the tests compare ActiveTriggerPairs, which counts a
 * pair once even when both sides are told.
 */
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Platform.Tests;

public class PhysicsTriggerTests
{
    private sealed class Recorder : Component
    {
        public List<string> Log { get; } = [];
        public Action<Collider>? OnEnter;

        /// <summary>
        /// Logs before calling OnEnter, so the entry is on record even if the callback destroys or
        /// switches off the objects involved. OnEnter may stay null.
        /// </summary>
        protected internal override void OnTriggerEntered(Collider other)
        {
            Log.Add("enter " + other.Name);
            OnEnter?.Invoke(other);
        }

        protected internal override void OnTriggerExited(Collider other) => Log.Add("exit " + other.Name);
    }

    /// <summary>
    /// The zone reaches 1 unit from its centre along each axis. It has no Rigidbody, so it needs a
    /// partner with a body or a character to form a pair.
    /// </summary>
    private static (Scene scene, SceneObject zone, Recorder zoneLog) MakeZone(Vector3 at)
    {
        var scene = new Scene("t");
        SceneObject zone = scene.CreateObject("zone", at);
        zone.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2, 2, 2) });
        Recorder rec = zone.AddComponent<Recorder>();
        return (scene, zone, rec);
    }

    /// <summary>
    /// Being kinematic and free of gravity, the ball moves only when a test sets its position. Its
    /// radius of 0.25 enters the overlap sums of the tests.
    /// </summary>
    private static SceneObject Mover(Scene scene, string name, Vector3 at)
    {
        SceneObject o = scene.CreateObject(name, at);
        o.AddComponent(new SphereCollider { Radius = 0.25f });
        o.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        return o;
    }

    /// <summary>
    /// Counts rendered frames, not physics steps; callers pass at least two so that a fixed step
    /// falls within them.
    /// </summary>
    private static void Steps(Scene scene, int frames)
    {
        for (int i = 0; i < frames; i++) scene.Tick(1f / 60f);
    }

    /// <summary>
    /// Both objects carry a Recorder, and each hears the other's name. Moving within the zone adds
    /// nothing, and leaving gives one exit per side.
    /// </summary>
    [Fact]
    public void Entry_and_exit_fire_once_each_on_both_sides()
    {
        (Scene scene, _, Recorder zoneLog) = MakeZone(Vector3.Zero);
        SceneObject ball = Mover(scene, "ball", new Vector3(5, 0, 0));
        Recorder ballLog = ball.AddComponent<Recorder>();
        Steps(scene, 5);
        Assert.Empty(zoneLog.Log);

        ball.Transform.Position = Vector3.Zero;
        Steps(scene, 10);
        ball.Transform.Position = new Vector3(0.3f, 0, 0); // still inside: no repeat
        Steps(scene, 10);
        Assert.Equal(["enter ball"], zoneLog.Log);
        Assert.Equal(["enter zone"], ballLog.Log);
        // One pair, although two recorders were told about it.
        Assert.Equal(1, scene.Physics.ActiveTriggerPairs);

        ball.Transform.Position = new Vector3(5, 0, 0);
        Steps(scene, 10);
        Assert.Equal(["enter ball", "exit ball"], zoneLog.Log);
        Assert.Equal(["enter zone", "exit zone"], ballLog.Log);
        Assert.Equal(0, scene.Physics.ActiveTriggerPairs);
    }

    /// <summary>
    /// Object b is created first, but a comes first by name and is moved first. The expected log
    /// therefore proves that creation order decides, not names or the order of moves.
    /// </summary>
    [Fact]
    public void Pairs_are_reported_in_creation_order()
    {
        (Scene scene, SceneObject _, Recorder zoneLog) = MakeZone(Vector3.Zero);
        SceneObject b = Mover(scene, "b", new Vector3(9, 0, 0));
        SceneObject a = Mover(scene, "a", new Vector3(9, 0, 3));
        Steps(scene, 2);
        a.Transform.Position = Vector3.Zero;
        b.Transform.Position = Vector3.Zero;
        Steps(scene, 2);
        Assert.Equal(["enter b", "enter a"], zoneLog.Log);
    }

    /// <summary>
    /// The wall overlaps the zone from the start, but neither object has a body or a character, so
    /// no entry is reported.
    /// </summary>
    [Fact]
    public void Static_colliders_never_pair()
    {
        (Scene scene, _, Recorder zoneLog) = MakeZone(Vector3.Zero);
        scene.CreateObject("wall", Vector3.Zero).AddComponent(new BoxCollider());
        Steps(scene, 5);
        Assert.Empty(zoneLog.Log);
    }

    /// <summary>
    /// The hand has no Recorder of its own, so the entry has to climb to the parent that holds the
    /// CharacterBody. The zone, in turn, is told the name of the collider that touched it, not the
    /// character's.
    /// </summary>
    [Fact]
    public void Child_collider_of_a_character_reports_to_the_character_object()
    {
        (Scene scene, _, Recorder zoneLog) = MakeZone(Vector3.Zero);
        SceneObject player = scene.CreateObject("player", new Vector3(6, 0, 0));
        player.AddComponent<CharacterBody>();
        Recorder playerLog = player.AddComponent<Recorder>();
        SceneObject hand = scene.CreateObject("hand", new Vector3(0, 0, 0), player.Transform);
        hand.AddComponent(new SphereCollider { Radius = 0.1f, IsTrigger = true });
        Steps(scene, 2);
        player.Transform.Position = new Vector3(0, 3, 0); // capsule clear of the zone; only the hand is in
        // Has to follow the player's move: the hand is a child, so placing it first would let that
        // move carry it out of the zone again.
        hand.Transform.Position = Vector3.Zero;
        Steps(scene, 2);
        Assert.Equal(["enter hand"], zoneLog.Log);
        Assert.Equal(["enter zone"], playerLog.Log);
    }

    /// <summary>
    /// Switching off differs from moving away: the pair is dropped without an exit call. Code that
    /// tracks contents from these events has to remove such objects itself, as the randomised test
    /// does.
    /// </summary>
    [Theory]
    [InlineData("deactivate")]
    [InlineData("disable collider")]
    public void Ending_a_contact_by_switching_off_is_silent_and_reactivation_enters_again(string how)
    {
        (Scene scene, _, Recorder zoneLog) = MakeZone(Vector3.Zero);
        SceneObject ball = Mover(scene, "ball", Vector3.Zero);
        Steps(scene, 3);
        Assert.Equal(["enter ball"], zoneLog.Log);

        // Puts both ways of switching off behind one delegate, so the steps and expectations below
        // are shared.
        Action<bool> set = how == "deactivate" ? ball.SetActive : on => ball.GetComponent<SphereCollider>()!.Enabled = on;
        set(false);
        Steps(scene, 5);
        Assert.Equal(["enter ball"], zoneLog.Log);
        Assert.Equal(0, scene.Physics.ActiveTriggerPairs);

        set(true);
        Steps(scene, 3);
        Assert.Equal(["enter ball", "enter ball"], zoneLog.Log);
        Assert.Equal(1, scene.Physics.ActiveTriggerPairs);
    }

    /// <summary>
    /// The bodies stand still and the zone changes, so the contact has to be found from the zone's
    /// side. In the four cases it starts inactive, far away, too small or not a trigger.
    /// </summary>
    [Theory]
    [InlineData("switched on")]
    [InlineData("moved over")]
    [InlineData("grown")]
    [InlineData("made a trigger")]
    public void A_zone_that_comes_over_bodies_standing_still_enters_them_and_exits_when_it_leaves(string how)
    {
        var scene = new Scene("t");
        scene.CreateObject("floor", new Vector3(0, -0.5f, 0)).AddComponent(new BoxCollider { Size = new Vector3(20, 1, 20) });
        SceneObject ball = Mover(scene, "ball", new Vector3(0.5f, 0.3f, 0));
        SceneObject coin = scene.CreateObject("coin", new Vector3(-0.5f, 0.2f, 0));
        coin.AddComponent(new BoxCollider { Size = new Vector3(0.32f, 0.07f, 0.32f) });
        Rigidbody lying = coin.AddComponent(new Rigidbody { SimpleContacts = true, SleepDelay = 0.2f });
        SceneObject zone = scene.CreateObject("zone", how == "moved over" ? new Vector3(8, 0, 0) : Vector3.Zero, active: how != "switched on");
        // The small box reaches 0.05 from the origin, while the ball starts at x = 0.25 and the
        // coin ends at -0.34, so neither touches it. At full size it reaches 1.5 in x and covers
        // both.
        var box = zone.AddComponent(new BoxCollider { IsTrigger = how != "made a trigger", Size = how == "grown" ? new Vector3(0.1f, 0.1f, 0.1f) : new Vector3(3, 2, 3) });
        Recorder zoneLog = zone.AddComponent<Recorder>();
        // At 1.5 s this gives the coin time to land and pass its 0.2 s sleep delay, so it is truly
        // at rest before the zone changes.
        Steps(scene, 90);
        Assert.True(lying.IsResting);
        Assert.Empty(zoneLog.Log);

        switch (how)
        {
            case "switched on": zone.SetActive(true); break;
            case "moved over": zone.Transform.Position = Vector3.Zero; break;
            case "grown": box.Size = new Vector3(3, 2, 3); break;
            default: box.IsTrigger = true; break;
        }
        Steps(scene, 3);
        // The ball was created before the coin, which fixes the order here and for the exits
        // below. The floor is absent because it has no body.
        Assert.Equal(["enter ball", "enter coin"], zoneLog.Log);
        Assert.True(lying.IsResting, "a zone passing over does not wake what lies in it");

        zone.Transform.Position = new Vector3(8, 0, 0);
        Steps(scene, 3);
        Assert.Equal(["enter ball", "enter coin", "exit ball", "exit coin"], zoneLog.Log);
        Assert.Equal(0, scene.Physics.ActiveTriggerPairs);
    }

    /// <summary>
    /// Both balls enter in the same step, and the first one's callback removes both. The second
    /// entry is still due at that point and has to be dropped on both sides.
    /// </summary>
    [Fact]
    public void Destroying_and_deactivating_from_inside_a_callback_is_safe_and_silences_the_rest()
    {
        (Scene scene, _, Recorder zoneLog) = MakeZone(Vector3.Zero);
        SceneObject first = Mover(scene, "first", new Vector3(9, 0, 0));
        SceneObject second = Mover(scene, "second", new Vector3(9, 0, 2));
        Recorder secondLog = second.AddComponent<Recorder>();
        zoneLog.OnEnter = other =>
        {
            if (other.Name != "first") return;
            scene.Destroy(other.SceneObject);
            second.SetActive(false);
        };
        Steps(scene, 2);
        first.Transform.Position = Vector3.Zero;
        second.Transform.Position = Vector3.Zero;
        Steps(scene, 10);
        Assert.Equal(["enter first"], zoneLog.Log);
        Assert.Empty(secondLog.Log);
        Assert.True(first.IsDestroyed);
        Assert.Equal(0, scene.Physics.ActiveTriggerPairs);
    }

    /// <summary>
    /// Add and Remove return false when the name was already in or not there, which turns a
    /// repeated entry or a stray exit into a fault. Names serve as keys, so objects in the test
    /// need distinct ones.
    /// </summary>
    private sealed class PairTracker : Component
    {
        public HashSet<string> Inside { get; } = [];
        public List<string> Faults { get; } = [];

        protected internal override void OnTriggerEntered(Collider other)
        {
            if (!Inside.Add(other.Name)) Faults.Add("entered twice " + other.Name);
        }

        protected internal override void OnTriggerExited(Collider other)
        {
            if (!Inside.Remove(other.Name)) Faults.Add("exit without entry " + other.Name);
        }
    }

    /// <summary>
    /// Makes random changes for 400 rounds and compares the tracked pairs with overlaps worked out
    /// directly from positions. The fixed seeds make a failing round repeatable.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void Pairs_follow_what_overlaps_while_a_few_things_move_each_step(int seed)
    {
        // Everything sits on a 0.4 m lattice, so no contact is a touch within rounding.
        var rng = new Random(seed);
        // Next excludes its upper bound, so x and z run from -3.2 to 3.2 and y from -0.8 to 0.8 in
        // steps of 0.4.
        Vector3 Cell() => new Vector3(rng.Next(-8, 9), rng.Next(-2, 3), rng.Next(-8, 9)) * 0.4f;
        var scene = new Scene("t");
        SceneObject box = scene.CreateObject("box", Vector3.Zero);
        box.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2, 2, 2) });
        PairTracker boxPairs = box.AddComponent<PairTracker>();
        SceneObject ball = scene.CreateObject("ball", Cell());
        ball.AddComponent(new SphereCollider { IsTrigger = true, Radius = 0.7f });
        ball.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        PairTracker ballPairs = ball.AddComponent<PairTracker>();
        var movers = new List<SceneObject>();
        for (int i = 0; i < 24; i++) movers.Add(Mover(scene, "m" + i, Cell()));

        // Sphere against box: takes how far p lies outside the half size of 1 along each axis,
        // then compares the length with the radius. For a radius of 0.25, an offset of 1.2 in x
        // leaves 0.2 and overlaps; 1.2 in both x and z leaves about 0.28 and does not.
        static bool InBox(Vector3 boxAt, Vector3 p, float r)
        {
            Vector3 d = Vector3.Max(Vector3.Abs(p - boxAt) - Vector3.One, Vector3.Zero);
            return d.Length() <= r;
        }

        Steps(scene, 2);
        for (int step = 0; step < 400; step++)
        {
            for (int k = rng.Next(0, 4); k > 0; k--)
            {
                SceneObject m = movers[rng.Next(movers.Count)];
                if (rng.Next(8) == 0)
                {
                    // Switching off sends no exit, so the names are taken out by hand; otherwise
                    // the next entry would be counted as a fault.
                    if (m.ActiveSelf)
                    {
                        boxPairs.Inside.Remove(m.Name);
                        ballPairs.Inside.Remove(m.Name);
                    }
                    m.SetActive(!m.ActiveSelf);
                }
                else m.Transform.Position = Cell();
            }
            if (rng.Next(10) == 0) ball.Transform.Position = Cell();
            if (rng.Next(25) == 0) box.Transform.Position = Cell();
            Steps(scene, 2); // at least one fixed step

            Vector3 boxAt = box.Transform.Position, ballAt = ball.Transform.Position;
            var inBox = new HashSet<string>();
            var inBall = new HashSet<string>();
            foreach (SceneObject m in movers)
            {
                if (!m.ActiveSelf) continue;
                if (InBox(boxAt, m.Transform.Position, 0.25f)) inBox.Add(m.Name);
                // The limit is the sum of the radii, 0.7 and 0.25. The nearest lattice distances
                // are about 0.89 and 0.98, so rounding cannot tip the result.
                if (Vector3.Distance(ballAt, m.Transform.Position) <= 0.95f) inBall.Add(m.Name);
            }
            if (InBox(boxAt, ballAt, 0.7f)) { inBox.Add("ball"); inBall.Add("box"); }
            Assert.Empty(boxPairs.Faults);
            Assert.Empty(ballPairs.Faults);
            Assert.True(inBox.SetEquals(boxPairs.Inside), $"step {step}: box has {string.Join(",", boxPairs.Inside.Order())}, overlaps {string.Join(",", inBox.Order())}");
            Assert.True(inBall.SetEquals(ballPairs.Inside), $"step {step}: ball has {string.Join(",", ballPairs.Inside.Order())}, overlaps {string.Join(",", inBall.Order())}");
            // The box and the ball list each other, so their shared pair is in both sets and one
            // is taken off. With m1 and the ball in the box and only the box in the ball, that is
            // 2 + 1 - 1 = 2.
            Assert.Equal(inBox.Count + inBall.Count - (inBall.Contains("box") ? 1 : 0), scene.Physics.ActiveTriggerPairs);
        }
    }
}
