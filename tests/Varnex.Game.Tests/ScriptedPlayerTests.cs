/*
 * Tests ScriptedPlayer, which plays a queue of named goals by moving the scene's joystick. The
 * constructor builds a bare scene with one walker whose driver calls the real PlayerMovement each
 * frame, so a script has to steer through the same turning and collisions as a player. Most tests
 * chain goals on a script installed as the input source, tick the scene, then read the walker's
 * position and the script's own records of timeouts and failures. No real time passes: game time
 * advances only with the ticks.
 */
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game.Tests;

public class ScriptedPlayerTests
{
    private const float Frame = 1f / 60f;

    /// <summary>Drives the real walk every frame, as the player's controller does.</summary>
    private sealed class WalkDriver : Component
    {
        /// <summary>
        /// Must be set before the object becomes active, because OnFrame uses it without a null
        /// check.
        /// </summary>
        public PlayerMovement? movement;

        protected internal override void OnFrame() => movement!.Move();
    }

    private readonly LogCapture _log;
    private readonly Scene _scene;
    private readonly Transform _walker;

    public ScriptedPlayerTests()
    {
        EngineServices services = EngineServices.ForTests(out _log);
        _scene = new Scene("Walk", services);
        // Stays inactive until the body, the movement and the driver are all attached, so no frame
        // runs on a half-built walker.
        SceneObject walker = _scene.CreateObject("Walker", active: false);
        walker.AddComponent<CharacterBody>();
        PlayerMovement movement = walker.AddComponent(new PlayerMovement { movementSpeed = 3f, rotationSpeed = 2f });
        walker.AddComponent(new WalkDriver { movement = movement });
        walker.SetActive(true);
        _walker = walker.Transform;
    }

    /// <summary>
    /// Installs the script while it is still empty; goals chained on the result are added to the
    /// installed script. A second call would replace the first as input source.
    /// </summary>
    private ScriptedPlayer Script()
    {
        var script = new ScriptedPlayer(_walker);
        _scene.Input.Source = script;
        return script;
    }

    /// <summary>
    /// Ticks at most 60 times per second of the limit, so 20 gives 1200 frames. It returns quietly
    /// when the limit is reached, so callers must check IsFinished themselves.
    /// </summary>
    private void Run(ScriptedPlayer script, float maxSeconds)
    {
        for (int i = 0; i < maxSeconds * 60f && !script.IsFinished; i++) _scene.Tick(Frame);
    }

    /// <summary>
    /// Height is left out, so a walker resting slightly above or below the goal still counts as
    /// there. Offsets of 3 and 4 give 5.
    /// </summary>
    private float DistanceXZ(Vector3 point)
    {
        Vector3 p = _walker.Position;
        return new Vector2(p.X - point.X, p.Z - point.Z).Length();
    }

    private void Wall(Vector3 centre, Vector3 size)
    {
        SceneObject wall = _scene.CreateObject("Wall", centre);
        wall.AddComponent<BoxCollider>().Size = size;
    }

    [Theory]
    // Ahead, behind (a full turn first), to the side, and far across.
    [InlineData(0f, 5f)]
    [InlineData(0f, -4f)]
    [InlineData(6f, 0f)]
    [InlineData(-7f, 9f)]
    public void It_walks_to_each_point_through_the_players_own_turning(float x, float z)
    {
        var goal = new Vector3(x, 0f, z);
        ScriptedPlayer script = Script().WalkTo("there", goal);

        Run(script, 20f);

        Assert.True(script.IsFinished);
        Assert.Empty(script.TimedOut);
        Assert.True(DistanceXZ(goal) <= ScriptedPlayer.DefaultArriveRadius + 0.05f);
        // The stick must be released at the end, or the walker would keep moving after its last
        // goal.
        Assert.Equal(0f, _scene.Input.Joystick.Horizontal);
        Assert.Equal(0f, _scene.Input.Joystick.Vertical);
    }

    [Fact]
    public void Points_in_a_row_are_visited_in_order_and_the_step_can_be_read()
    {
        var seen = new List<string>();
        ScriptedPlayer script = Script()
            .WalkTo("first", new Vector3(3f, 0f, 0f))
            .WalkTo("second", new Vector3(3f, 0f, 4f))
            .WalkTo("home", Vector3.Zero);
        // Set after the goals are queued, yet "first" is still reported: a goal starts on a tick,
        // not when it is added. CurrentGoal names it before that.
        script.GoalStarted = seen.Add;

        Assert.Equal("first", script.CurrentGoal);
        // Stops on the very tick the goal changes, so the distance below shows that the script
        // moved on only after arriving. The cap of 600 frames is 10 seconds.
        for (int i = 0; i < 600 && script.CurrentGoal == "first"; i++) _scene.Tick(Frame);
        Assert.Equal("second", script.CurrentGoal);
        Assert.True(DistanceXZ(new Vector3(3f, 0f, 0f)) < 0.5f);

        Run(script, 30f);

        Assert.Equal(["first", "second", "home"], seen);
        Assert.Null(script.CurrentGoal);
        Assert.True(DistanceXZ(Vector3.Zero) <= 0.4f);
    }

    [Theory]
    // A wall square across the way, one to the left of the line, one to the right.
    [InlineData(0f)]
    [InlineData(-1.2f)]
    [InlineData(1.2f)]
    public void A_wall_in_the_way_is_walked_around(float offsetX)
    {
        // The wall is 4 wide, so each offset still blocks the straight line at x = 0: it spans -2
        // to 2, -3.2 to 0.8, or -0.8 to 3.2.
        Wall(new Vector3(offsetX, 1f, 3f), new Vector3(4f, 2f, 0.4f));
        var goal = new Vector3(0f, 0f, 6f);
        ScriptedPlayer script = Script().WalkTo("behind the wall", goal);
        // Collected over all frames, because side-stepping has ended by the time the goal is
        // reached. Without it, a wall that missed the path would go unnoticed.
        bool sideStepped = false;

        for (int i = 0; i < 40 * 60 && !script.IsFinished; i++)
        {
            _scene.Tick(Frame);
            sideStepped |= script.IsSideStepping;
        }

        Assert.True(script.IsFinished);
        Assert.Empty(script.TimedOut);
        Assert.True(sideStepped);
        Assert.True(DistanceXZ(goal) <= 0.4f);
    }

    [Fact]
    public void Standing_waits_for_the_condition_with_the_stick_let_go()
    {
        bool open = false;
        ScriptedPlayer script = Script()
            .StandUntil("wait for the door", () => open)
            .WalkTo("through", new Vector3(0f, 0f, 3f));
        // The stick is pushed on purpose, so the zero below proves that standing releases it.
        _scene.Input.Joystick.Set(1f, 1f);

        for (int i = 0; i < 120; i++) _scene.Tick(Frame);
        Assert.Equal("wait for the door", script.CurrentGoal);
        Assert.Equal(Vector2.Zero, _scene.Input.Joystick.Direction);
        Assert.True(DistanceXZ(Vector3.Zero) < 0.01f);

        open = true;
        // One tick is enough both to see the condition turn true and to start the next goal.
        _scene.Tick(Frame);
        Assert.Equal("through", script.CurrentGoal);
    }

    [Fact]
    public void A_goal_that_overruns_its_timeout_is_logged_and_skipped()
    {
        // Boxed in: the point lies beyond walls on every side.
        Wall(new Vector3(0f, 1f, 1.5f), new Vector3(4f, 2f, 0.3f));
        // The walls are longer than their distance apart, so they overlap at the corners and leave
        // no gap.
        Wall(new Vector3(0f, 1f, -1.5f), new Vector3(4f, 2f, 0.3f));
        Wall(new Vector3(1.5f, 1f, 0f), new Vector3(0.3f, 2f, 4f));
        Wall(new Vector3(-1.5f, 1f, 0f), new Vector3(0.3f, 2f, 4f));
        bool acted = false;
        ScriptedPlayer script = Script()
            .WalkTo("out of the box", new Vector3(0f, 0f, 5f), timeout: 4f)
            .StandUntil("never", () => false, timeout: 1f)
            .Do("after", () => acted = true);

        // Three seconds is still inside the 4 second timeout, so the goal must not have been given
        // up yet. The two timeouts add up to 5 seconds, which the later run of 10 covers.
        for (int i = 0; i < 3 * 60; i++) _scene.Tick(Frame);
        Assert.Equal("out of the box", script.CurrentGoal);

        Run(script, 10f);

        Assert.True(script.IsFinished);
        Assert.True(acted);
        // Skipped goals are listed in queue order, and the action after them still runs.
        Assert.Equal(["out of the box", "never"], script.TimedOut);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'out of the box' timed out"));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'never' timed out"));
    }

    [Fact]
    public void A_throwing_condition_is_reported_and_the_script_goes_on()
    {
        int after = 0;
        ScriptedPlayer script = Script()
            .StandUntil("broken", () => throw new InvalidOperationException("no such zone"))
            .StandFor("pause", 0.5f)
            .Do("count", () => after++);

        // The exception ends the goal on its first tick. It is recorded under Failed and not under
        // TimedOut, and is logged as an error rather than a warning.
        _scene.Tick(Frame);
        Assert.Equal("pause", script.CurrentGoal);
        Run(script, 2f);

        Assert.Equal(1, after);
        Assert.Equal(["broken"], script.Failed);
        Assert.Empty(script.TimedOut);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("no such zone"));
    }

    [Fact]
    public void The_autoplay_hook_puts_the_scripted_player_on_the_scene()
    {
        // With no AutoplayScript in the scene there is nothing to install, and the call reports
        // that with false.
        Assert.False(AutoplayScript.TryInstall(_scene));

        _scene.CreateObject("Autoplay").AddComponent<AutoplayScript>().Create =
            scene => new ScriptedPlayer(_walker).WalkTo("ahead", new Vector3(0f, 0f, 2f));

        Assert.True(AutoplayScript.TryInstall(_scene));
        var script = Assert.IsType<ScriptedPlayer>(_scene.Input.Source);
        Run(script, 10f);
        Assert.True(script.IsFinished);
    }

    [Fact]
    public void Repeated_goals_start_over_with_points_chosen_as_each_round_starts_and_never_finish()
    {
        Vector3[] corners = [new(3f, 0f, 0f), new(3f, 0f, 3f), new(0f, 0f, 3f)];
        // Repeat's callback also runs before the first round, so the rounds count from 1 and the
        // first corner is corners[1]. Round 3 wraps to corners[0].
        int round = 0, asked = 0, acted = 0;
        var reached = new List<int>();
        ScriptedPlayer script = Script()
            .WalkTo("walk to this round's corner", () =>
            {
                asked++;
                return corners[round % corners.Length];
            })
            .Do("note the round", () =>
            {
                acted++;
                reached.Add(round);
                // Uses the same round as the point's callback, so the round must not advance
                // between the walk and this action.
                Assert.True(DistanceXZ(corners[round % corners.Length]) <= ScriptedPlayer.DefaultArriveRadius + 0.01f);
            })
            .Repeat(() => round++);

        for (int i = 0; i < 60 * 20; i++) _scene.Tick(Frame);

        Assert.False(script.IsFinished);
        Assert.True(script.Rounds >= 4, $"{script.Rounds} rounds");
        // Each round asked its point once and reached it before the next began.
        Assert.InRange(asked, script.Rounds - 1, script.Rounds);
        // The last round may be cut off by the end of the loop: with 5 rounds started, 4 or 5
        // actions have run.
        Assert.InRange(acted, script.Rounds - 1, script.Rounds);
        Assert.Equal(Enumerable.Range(1, reached.Count), reached);
        Assert.Empty(script.TimedOut);
        Assert.Empty(script.Failed);
    }

    [Fact]
    public void Repeated_instant_goals_do_not_hold_a_frame_for_ever()
    {
        int acted = 0;
        ScriptedPlayer script = Script().Do("act", () => acted++).Repeat();

        _scene.Tick(Frame);
        _scene.Tick(Frame);

        // At least one action per tick shows that the script keeps going; the upper limit covers
        // both ticks together.
        Assert.False(script.IsFinished);
        // The per-frame guard bounds a list of instant goals.
        Assert.InRange(acted, 2, 128);
    }
}
