/*
 * Steps small scenes and reads back positions, flags and animator values to fix the timing and
 * motion of notes, thrown money, picked-up pieces and the robber. Each test makes its own Kit,
 * whose Note method builds a note with a body, a box and a MoneyRigid. Notes live for seven
 * seconds of scene time, so the checks sit just before and just after that limit. A note made
 * directly is destroyed when its time is up, while one thrown by FlyMoney is switched off and kept
 * for a later throw.
 */
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game.Tests;

/// <summary>Money shown flying or lying, and the robber: none of them touches the balance.</summary>
public class LooseMoneyTests
{
    private sealed class Kit() : TestSceneBase(3)
    {
        public SceneObject Note(Vector3 at, Transform? target, bool canFly)
        {
            // The note is created switched off so that MoneyRigid wakes with its target and flags
            // already set. It is returned switched on, and a test that needs an inactive template
            // has to switch it off itself.
            SceneObject note = Scene.CreateObject("Money Note", at, active: false);
            // Without gravity the note moves only when MoneyRigid pushes it, so any change of
            // height or speed can be put down to that.
            note.AddComponent<Rigidbody>().UseGravity = false;
            note.AddComponent(new BoxCollider { Size = new Vector3(0.4f, 0.05f, 0.2f) });
            note.AddComponent(new MoneyRigid { target = target, CanFly = canFly, dir = Vector3.UnitX, power = 10f });
            note.SetActive(true);
            return note;
        }
    }

    [Theory]
    [InlineData(6.9f, false)]
    [InlineData(7.1f, true)]
    public void A_note_that_never_comes_near_its_target_is_gone_seven_seconds_after_it_was_made(float seconds, bool gone)
    {
        var kit = new Kit();
        // The target is 1000 units away, so the note cannot come within the ten units at which it
        // would stop flying.
        Transform far = kit.Scene.CreateObject("Far", new Vector3(0f, 0f, 1000f)).Transform;
        SceneObject note = kit.Note(Vector3.Zero, far, canFly: true);
        kit.StepSeconds(seconds);
        Assert.Equal(gone, note.IsDestroyed);
        if (!gone) Assert.True(note.GetComponent<MoneyRigid>()!.CanFly);
    }

    [Fact]
    public void A_note_disabled_before_its_time_is_not_destroyed()
    {
        var kit = new Kit();
        SceneObject note = kit.Note(Vector3.Zero, null, canFly: false);
        kit.StepSeconds(1f);
        note.SetActive(false);
        // The note has now existed for nine seconds, two past its limit, so switching it off must
        // have cancelled the pending removal.
        kit.StepSeconds(8f);
        Assert.False(note.IsDestroyed);
    }

    [Fact]
    public void Within_ten_units_of_its_target_a_note_stops_flying_and_is_pushed_no_more()
    {
        var kit = new Kit();
        // Nine units lies just inside the limit of ten, so the note stops before it gains any
        // speed.
        Transform near = kit.Scene.CreateObject("Near", new Vector3(9f, 0f, 0f)).Transform;
        SceneObject note = kit.Note(Vector3.Zero, near, canFly: true);
        kit.Step(2);
        Assert.False(note.GetComponent<MoneyRigid>()!.CanFly);
        Assert.Equal(Vector3.Zero, note.GetComponent<Rigidbody>()!.Velocity);
    }

    [Fact]
    public void A_flying_note_is_pushed_towards_its_target_and_lifted()
    {
        var kit = new Kit();
        Transform far = kit.Scene.CreateObject("Far", new Vector3(100f, 0f, 0f)).Transform;
        SceneObject note = kit.Note(Vector3.Zero, far, canFly: true);
        kit.StepSeconds(0.5f);
        Vector3 p = note.Transform.Position;
        // Note and target are at the same height and gravity is off, so the gain in Y can only
        // come from the lift.
        Assert.True(p.X > 0.1f && p.Y > 0.01f, $"the note stood at {p}");
    }

    [Fact]
    public void FlyMoney_throws_a_note_from_three_units_above_it_a_tenth_of_the_way_to_its_target()
    {
        var kit = new Kit();
        SceneObject template = kit.Note(Vector3.Zero, null, canFly: false);
        template.SetActive(false);
        Transform to = kit.Scene.CreateObject("Target", new Vector3(20f, 3f, 0f)).Transform;
        FlyMoney fly = kit.Scene.CreateObject("Thrower", new Vector3(0f, 0f, 0f)).AddComponent(new FlyMoney { moneyTemplate = template, to = to, power = 7f });
        fly.DoIt();
        SceneObject note = fly.Last!;
        // The throw starts three units above the thrower, at (0, 3, 0), and goes a tenth of the
        // way to (20, 3, 0), which gives (2, 3, 0). Because the target is also at height 3, the
        // direction is exactly the X axis.
        Assert.Equal(new Vector3(2f, 3f, 0f), note.Transform.Position);
        MoneyRigid rigid = note.GetComponent<MoneyRigid>()!;
        // The template has power 10 and does not fly; the thrower gives its copy its own power of
        // 7 and sets it flying.
        Assert.Equal((Vector3.UnitX, 7f, true), (rigid.dir, rigid.power, rigid.CanFly));
        Assert.Same(to, rigid.target);
    }

    [Fact]
    public void A_thrower_switches_its_note_off_when_its_time_is_up_and_throws_that_note_again_from_the_start()
    {
        var kit = new Kit();
        // As in the shop: an active template under a switched-off root, so its copies come out switched on.
        SceneObject templates = kit.Scene.CreateObject("Templates", active: false);
        SceneObject template = kit.Note(Vector3.Zero, null, canFly: false);
        template.Transform.SetParent(templates.Transform);
        Transform to = kit.Scene.CreateObject("Target", new Vector3(200f, 3f, 0f)).Transform;
        FlyMoney fly = kit.Scene.CreateObject("Thrower", Vector3.Zero).AddComponent(new FlyMoney { moneyTemplate = template, to = to, power = 7f });

        fly.DoIt();
        SceneObject first = fly.Last!;
        kit.StepSeconds(3f);
        // The first note is still in flight after three seconds, so this throw needs a second one.
        fly.DoIt();
        SceneObject second = fly.Last!;
        Assert.NotSame(first, second);

        // The first note is now 3 + 4.1 = 7.1 s old and the second 4.1 s, so only the first has
        // reached its limit.
        kit.StepSeconds(4.1f);
        Assert.False(first.IsDestroyed);
        Assert.False(first.ActiveSelf);
        Assert.True(second.ActiveSelf);

        fly.DoIt();
        Assert.Same(first, fly.Last);
        // Reuse has to undo the earlier flight: the note is back at a tenth of the 200 units,
        // without speed and flying again. Any state added to a note needs the same reset.
        Assert.Equal(new Vector3(20f, 3f, 0f), first.Transform.Position);
        Assert.Equal(Vector3.Zero, first.GetComponent<Rigidbody>()!.Velocity);
        Assert.True(first.GetComponent<MoneyRigid>()!.CanFly);
        // Its seven seconds count again from this throw.
        kit.StepSeconds(6.9f);
        Assert.True(first.ActiveSelf);
        // This brings the time since the rethrow to 6.9 + 0.2 = 7.1 s.
        kit.StepSeconds(0.2f);
        Assert.False(first.ActiveSelf);
    }

    [Fact]
    public void A_money_piece_touched_by_the_player_stops_colliding_flies_to_the_player_and_is_gone()
    {
        var kit = new Kit();
        SceneObject piece = kit.Scene.CreateObject("Money", active: false);
        piece.Tag = Tags.Money;
        BoxCollider box = piece.AddComponent(new BoxCollider { IsTrigger = true });
        Money money = piece.AddComponent<Money>();
        piece.SetActive(true);
        SceneObject player = kit.Scene.CreateObject("Player", new Vector3(4f, 0f, 0f));
        player.Tag = Tags.Player;
        Collider body = player.AddComponent(new SphereCollider());
        SceneObject other = kit.Scene.CreateObject("Other");
        Collider stranger = other.AddComponent(new SphereCollider());

        // The untagged collider comes first to show that only a touch by the player's tag switches
        // the box off.
        CarrierKit.Touch(piece, stranger, entered: true);
        Assert.True(box.Enabled);
        CarrierKit.Touch(piece, body, entered: true);
        Assert.False(box.Enabled);

        // The test starts the flight itself; the piece still exists after 0.5 s and is gone by 1.1
        // s.
        money.MoveToPlayer(player.Transform);
        kit.StepSeconds(0.5f);
        Assert.False(piece.IsDestroyed);
        kit.StepSeconds(0.6f);
        Assert.True(piece.IsDestroyed);
    }

    [Fact]
    public void The_robber_s_speeds_follow_its_state_and_IdleWalk_replays_Walking_every_time()
    {
        var kit = new Kit();
        SceneObject obj = kit.Scene.CreateObject("Robber", active: false);
        Animator animator = obj.AddComponent<Animator>();
        RobberController robber = obj.AddComponent(new RobberController { _animator = animator });
        obj.SetActive(true);
        Assert.Equal(2.5f, animator.GetFloat(RobberController.WalkingSpeedMultiplierParameter), 4);
        Assert.Equal(1.5f, animator.GetFloat(RobberController.RunningWithMoneySpeedMultiplierParameter), 4);

        robber.SetState(CurrentState.IdleWalk);
        robber.SetState(CurrentState.IdleWalk);
        // The version rises with each replay, so a count of 2 shows that repeating the same state
        // is not skipped.
        Assert.Equal((RobberController.WalkingState, 2), (animator.CurrentState(), animator.StateVersion()));
        Assert.Equal(10f, robber.Speed);
        robber.SetState(CurrentState.RunningWithMoney);
        Assert.Equal((20f, true, false), (robber.Speed, animator.GetBool("RunningWithMoney"), animator.GetBool("Busted")));
        robber.SetState(CurrentState.Busted);
        Assert.Equal((0f, false, true), (robber.Speed, animator.GetBool("RunningWithMoney"), animator.GetBool("Busted")));
        // Running and being busted are shown through the animator's two flags, which exclude each
        // other here, and not by playing a state, so the version stays at 2.
        Assert.Equal(2, animator.StateVersion());
        // Agility is held to a range instead of one number, so it is read twenty times.
        for (int i = 0; i < 20; i++) Assert.InRange(RobberController.Agility, 0.66f, 1f);
    }
}
