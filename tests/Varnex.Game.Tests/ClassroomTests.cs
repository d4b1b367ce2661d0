/*
 * Checks classrooms as a whole: teacher level, buying rooms, desks and paper machines, saving, and
 * the students' reaction to a working teacher. SchoolKit sets up the school; tests put the player
 * on a buying zone, step until the purchase shows, and read the result. Rooms and desks depend on
 * order, since a desk can be bought only once its room is open and the desks before it are open.
 * The restart test carries state from one kit to another through the saved data.
 */
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game.Tests;

public class ClassroomTests
{
    /// <summary>
    /// Level n shows model n, and levels above 4 count as 4, as the row for 7 shows.
    /// </summary>
    [Theory]
    [InlineData(1, 1.1f, 1)]
    [InlineData(2, 0.8f, 2)]
    [InlineData(3, 0.6f, 3)]
    [InlineData(4, 0.4f, 4)]
    [InlineData(7, 0.4f, 4)]
    public void Teacher_level_sets_the_multiplier_its_reciprocal_and_the_model(int level, float multiplier, int model)
    {
        using var k = new SchoolKit();
        SchoolRoom room = k.Room(0);
        room.Classroom.SetProgressBar(level, 0);
        Assert.Equal(multiplier, room.Multiplier.Value, 5);
        // The animation value is the reciprocal, so a shorter multiplier means a faster animation:
        // 0.8 gives 1 / 0.8 = 1.25.
        Assert.Equal(1f / multiplier, room.AnimationMultiplier.Value, 5);
        List<TeachersObjects> models = room.Classroom.teacherController!.teachers;
        for (int i = 0; i < models.Count; i++) Assert.Equal(i + 1 == model, models[i].hips!.ActiveSelf);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    public void Level_zero_keeps_the_multiplier_and_one_that_is_not_positive_counts_as_one(float stored)
    {
        using var k = new SchoolKit();
        SchoolRoom room = k.Room(0);
        // Level 2 runs first to leave 0.8 behind, so the next call shows that level 0 keeps the
        // value and does not reset it.
        room.Classroom.SetProgressBar(2, 0);
        room.Classroom.SetProgressBar(0, 0);
        Assert.Equal(0.8f, room.Multiplier.Value, 5);
        Assert.All(room.Classroom.teacherController!.teachers, t => Assert.False(t.hips!.ActiveSelf));
        // These values have no usable reciprocal: zero would give infinity and NaN stays NaN. NaN
        // also fails every ordered comparison, so a check for "zero or less" would not catch it.
        room.Multiplier.Value = stored;
        room.Classroom.SetProgressBar(0, 0);
        Assert.Equal(1f, room.Multiplier.Value);
        Assert.Equal(1f, room.AnimationMultiplier.Value);
    }

    [Fact]
    public void Scene_data_holds_per_room_flags_and_multipliers_prices_for_every_desk_and_no_offer_before_it_is_made()
    {
        using var k = new SchoolKit(withData: false);
        // Four distinct objects are needed because each room sets its own; if two rooms shared a
        // flag, one teacher at work would wake the students in both.
        Assert.Equal(4, k.School.Rooms.Select(r => r.IsWorking).Distinct().Count());
        Assert.Equal(4, k.School.Rooms.Select(r => r.Multiplier).Distinct().Count());
        foreach (SchoolRoom room in k.School.Rooms)
        {
            Assert.True(room.Multiplier.Value > 0f);
            // The price list must reach as far as the desks do, since desk prices are looked up by
            // desk index.
            Assert.True(room.Classroom.classroomPrices!.Covers(room.Classroom.desks.Count));
            // Only desk 1 of an open room is ever offered; of a closed room, none.
            Assert.All(room.Classroom.desks, d => Assert.False(d.buyingZone!.SceneObject.ActiveSelf));
        }
        Assert.False(k.School.Machines[2].buyingZone!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Buying_a_room_then_its_desks_opens_them_in_turn_and_saves_each_time()
    {
        using var k = new SchoolKit();
        int saves = 0;
        k.School.SaveSignal.AddListener(() => saves++);
        k.Give(100000);
        Classroom room = k.Room(0).Classroom;
        // The log is cleared so that the order below is judged on this purchase alone.
        k.Log.Clear();
        Assert.True(k.Buy(room.buyingZone!, () => room.isOpen));
        string[] lines = [.. k.Log.Messages];
        Assert.True(Array.IndexOf(lines, "Open Desk") < Array.IndexOf(lines, "Classroom opened0"));
        // Desk 0 comes with the room and is not bought separately, which is why the loop below
        // starts at 1.
        Assert.True(room.desks[0].IsOpen);
        Assert.False(room.buyingZone!.SceneObject.ActiveSelf);
        Assert.True(((DoorController)room.doorController!).IsOpen);
        // Opening the room puts desk 1 on offer at once, priced by its own index.
        Assert.Equal(room.classroomPrices!.GetPrice(1), room.desks[1].buyingZone!.price);
        for (int d = 1; d < room.desks.Count; d++)
        {
            StudentDesk desk = room.desks[d];
            // openDeskIndex moves up one desk at a time, so reaching d proves that the desks open
            // in order.
            Assert.True(k.Buy(desk.buyingZone!, () => room.openDeskIndex == d), "desk " + d);
            Assert.True(desk.IsOpen);
            Assert.Contains("OpenNextDesk: " + d, k.Log.Messages);
        }
        Assert.All(room.desks, d => Assert.False(d.buyingZone!.SceneObject.ActiveSelf));
        // The room purchase, which includes desk 0, saves once and each further desk saves once,
        // so the total equals the number of desks.
        Assert.Equal(room.desks.Count, saves);
    }

    public static TheoryData<string> Offers => new() { "classroom", "desk", "paper machine" };

    [Theory]
    [MemberData(nameof(Offers))]
    public void A_half_paid_school_offer_is_offered_again_with_what_was_paid(string what)
    {
        // Past the tutorial, so the balance itself is restored too.
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(ScoreManager.TutorialKey, 1);
        using var k = new SchoolKit(prefs: prefs);
        k.Give(100000);
        Classroom room = k.Room(0).Classroom;
        // Desk 1 is offered only in an open room, so the room has to be bought before the half
        // payment can begin.
        if (what == "desk") Assert.True(k.Buy(room.buyingZone!, () => room.isOpen));
        // The zone is found through a function of the kit because the second kit builds its own
        // objects; the same lookup must work in both.
        Func<SchoolKit, BuyingZone> zoneOf = what switch
        {
            "classroom" => s => s.Room(0).Classroom.buyingZone!,
            "desk" => s => s.Room(0).Classroom.desks[1].buyingZone!,
            _ => s => s.School.Machines[1].buyingZone!,
        };
        BuyingZone zone = zoneOf(k);
        k.Put(zone.Transform.Position);
        // Stepping stops at half the price, and the player then leaves, so part of it stays
        // unpaid.
        Assert.True(k.StepUntil(() => zone.paid >= zone.price / 2, 5f));
        k.Away();
        int paid = zone.paid;
        int balance = k.Money;
        // Guards the set-up: the payment must really be partial, or the restored offer would prove
        // nothing.
        Assert.InRange(paid, 1, zone.price - 1);

        using SchoolKit again = k.Crash();
        BuyingZone offered = zoneOf(again);
        Assert.Equal(paid, offered.paid);
        Assert.Equal(offered.price - paid, offered.ReaminingPrice);
        // Finishing takes only the rest.
        Assert.Equal(balance, again.Money);
        again.Put(offered.Transform.Position);
        Assert.True(again.StepUntil(() => !offered.SceneObject.ActiveSelf, 5f));
        // Only the open part may be charged: with 40 of 100 paid before, the balance drops by 60
        // and not by 100.
        Assert.Equal(balance - (offered.price - paid), again.Money);
    }

    [Fact]
    public void After_a_desk_the_player_stands_in_front_of_it_at_their_own_height()
    {
        using var k = new SchoolKit();
        k.Give(100000);
        Classroom room = k.Room(0).Classroom;
        Assert.True(k.Buy(room.buyingZone!, () => room.isOpen));
        StudentDesk desk = room.desks[1];
        k.Put(desk.buyingZone!.Transform.Position);
        // The height is read after the player has been put on the zone, as it is this value that
        // the move must preserve.
        float height = k.Player.Position.Y;
        Assert.True(k.StepUntil(() => room.openDeskIndex == 1, 5f));
        // The target lies onBuyDistance ahead of the desk along its forward direction. Its height
        // is not used, so only X and Z are compared with it.
        Vector3 expected = desk.Transform.Position + (desk.onBuyDistance * desk.Transform.Forward);
        Assert.Equal(expected.X, k.Player.Position.X, 2);
        Assert.Equal(expected.Z, k.Player.Position.Z, 2);
        Assert.Equal(height, k.Player.Position.Y, 2);
    }

    [Fact]
    public void After_a_paper_machine_the_player_goes_to_its_set_place_or_stays_without_one()
    {
        using var k = new SchoolKit();
        k.Give(100000);
        PaperMachine second = k.School.Machines[1];
        k.Put(second.buyingZone!.Transform.Position);
        Assert.True(k.StepUntil(() => second.IsOpen, 5f));
        Vector3 target = second.onBuyPlayerPositionTransform!.Position;
        Assert.Equal(target.X, k.Player.Position.X, 2);
        Assert.Equal(target.Z, k.Player.Position.Z, 2);

        PaperMachine third = k.School.Machines[2];
        // Without a target the purchase must still complete and simply leave the player in place.
        third.onBuyPlayerPositionTransform = null;
        k.Put(third.buyingZone!.Transform.Position);
        // Read after Put, so it holds where the player really stands and not the zone's own
        // position.
        Vector3 standing = k.Player.Position;
        Assert.True(k.StepUntil(() => third.IsOpen, 5f));
        Assert.Equal(standing.X, k.Player.Position.X, 2);
        Assert.Equal(standing.Z, k.Player.Position.Z, 2);
    }

    [Fact]
    public void Opening_a_desk_while_the_teacher_works_shows_the_student_at_work()
    {
        using var k = new SchoolKit();
        k.Give(100000);
        SchoolRoom room = k.Room(0);
        Assert.True(k.Buy(room.Classroom.buyingZone!, () => room.Classroom.isOpen));
        StudentDesk first = room.Classroom.desks[0];
        Animator student = first.student!.GetComponent<Animator>()!;
        Assert.True(first.sleepingParticle!.ActiveSelf);
        room.IsWorking.Value = true;
        // Setting the flag reaches an open desk directly, with no frame stepped in between.
        Assert.Equal(StudentDesk.ImmediatelyWorkTrigger, student.LastTrigger);
        Assert.False(first.sleepingParticle.ActiveSelf);
        Assert.True(k.Buy(room.Classroom.desks[1].buyingZone!, () => room.Classroom.openDeskIndex == 1));
        // This desk opened after the flag was set and saw no change of it, so opening must read
        // the current value as well as react to changes.
        Assert.False(room.Classroom.desks[1].sleepingParticle!.ActiveSelf);
        room.IsWorking.Value = false;
        Assert.Equal(StudentDesk.SleepTrigger, student.LastTrigger);
        Assert.True(first.sleepingParticle.ActiveSelf);
    }
}
