/*
 * Follows a teacher between their seat and the board as a room's work starts and stops. Setting
 * IsWorking on a SchoolRoom drives the teacher's animation controller and the writing controller,
 * and the tests step the kit's clock to land before, during or after a walk. The last test stands
 * apart and checks which teacher model a level shows.
 */
using Varnex.Platform;

namespace Varnex.Game.Tests;

public class TeacherTests
{
    [Theory]
    [InlineData(0.4f, 0.8f)]
    [InlineData(1.1f, 2.2f)]
    public void The_walk_to_the_board_takes_two_times_the_multiplier(float m, float walk)
    {
        using var k = new SchoolKit(withData: false);
        SchoolRoom room = k.Room(0);
        room.Multiplier.Value = m;
        TeacherAnimController teacher = room.Teacher;
        room.IsWorking.Value = true;
        // Turn (M × 0.5), walk (M × 2), turn (M × 0.5), then writing starts.
        float total = (m * 0.5f) + walk + (m * 0.5f);
        // With M = 0.4 the total is 0.2 + 0.8 + 0.2 = 1.2 s, so the teacher is checked at 1.1 s,
        // still on the way, and at 1.3 s, arrived.
        k.StepSeconds(total - 0.1f);
        Assert.False(teacher.IsAtBoard);
        k.StepSeconds(0.2f);
        Assert.True(teacher.IsAtBoard);
        Assert.Equal(1f, teacher.animator!.GetLayerWeight(TeacherAnimController.WritingLayer));
        Assert.Contains("WritingOn", k.Log.Messages);
    }

    [Fact]
    public void Work_stopping_and_restarting_on_the_walk_back_seats_the_teacher_then_sends_them_back()
    {
        using var k = new SchoolKit(withData: false);
        SchoolRoom room = k.Room(0);
        TeacherAnimController teacher = room.Teacher;
        room.IsWorking.Value = true;
        k.StepSeconds(4f);
        Assert.True(teacher.IsAtBoard);
        room.IsWorking.Value = false;
        k.StepSeconds(1f);
        Assert.True(teacher.onGoingBack);
        // Work restarts while the teacher is walking back. isBack is set at once, but the teacher
        // still sits down before leaving again.
        room.IsWorking.Value = true;
        Assert.True(teacher.isBack);
        bool sat = false;
        for (int f = 0; f < 180; f++)
        {
            k.Step();
            // LastTrigger holds only the latest trigger, so it is sampled on each frame; one look
            // after the loop could miss the sitting down.
            sat |= teacher.animator!.LastTrigger == TeacherAnimController.SitBackTrigger;
        }
        Assert.True(sat);
        k.StepSeconds(4f);
        Assert.True(teacher.IsAtBoard);
    }

    [Fact]
    public void Work_stopping_on_the_way_to_the_board_brings_the_teacher_back_once_there()
    {
        using var k = new SchoolKit(withData: false);
        SchoolRoom room = k.Room(0);
        TeacherAnimController teacher = room.Teacher;
        room.IsWorking.Value = true;
        k.StepSeconds(1f);
        room.IsWorking.Value = false;
        // Work stopped after 1 s, in mid-walk. The 8 s cover the rest of the way to the board and
        // the whole way back.
        k.StepSeconds(8f);
        Assert.False(teacher.IsAtBoard);
        Assert.False(teacher.isProgress);
        Assert.Equal(TeacherAnimController.SitBackTrigger, teacher.animator!.LastTrigger);
        Assert.False(room.Writing.IsWriting);
        Assert.True(System.Numerics.Vector3.Distance(teacher.firstTeacherPos, teacher.Transform.Position) < 0.01f);
    }

    [Fact]
    public void Writing_on_twice_runs_one_walk_and_writing_off_cancels_a_pending_one()
    {
        using var k = new SchoolKit(withData: false);
        TeacherWritingController writing = k.Room(0).Writing;
        writing.WritingOn();
        k.StepSeconds(0.3f);
        writing.WritingOn();
        k.StepSeconds(0.3f);
        writing.WritingOff();
        // The position is taken right after the cancel and compared exactly, so a walk left over
        // from either WritingOn call would show.
        System.Numerics.Vector3 at = writing.teachers!.Position;
        k.StepSeconds(2f);
        Assert.False(writing.IsWriting);
        Assert.Equal(at, writing.teachers.Position);
    }

    [Theory]
    [InlineData(2, new[] { false, true, false, false })]
    [InlineData(0, new[] { false, false, false, false })]
    [InlineData(4, new[] { false, false, false, true })]
    public void The_teacher_level_shows_its_own_model(int level, bool[] shown)
    {
        using var k = new SchoolKit(withData: false);
        TeacherController models = k.Room(0).Classroom.teacherController!;
        // Levels count from 1: level 2 shows the model at index 1, and level 0 shows none.
        models.OpenTeacher(level);
        Assert.Equal(shown, models.teachers.Select(t => t.hips!.ActiveSelf && t.render!.ActiveSelf));
    }
}
