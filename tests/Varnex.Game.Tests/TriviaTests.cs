/*
 * Plays the school's trivia corner: the rights a player spends on answers, the cooldown that
 * refills them, the two answer zones and the cameras that follow the player. Each scene test takes
 * a SchoolKit without data, sets Rights where it needs a certain count, and moves the player with
 * Put and Away. Standing on an answer zone spends a right, and the cooldown then gives rights back
 * one at a time until there are five. StartCo has to be called by hand where a test lowers Rights
 * directly, while an answer given in the corner starts the cooldown by itself.
 */
using Varnex.Platform;

namespace Varnex.Game.Tests;

public class TriviaTests
{
    [Fact]
    public void Two_cooldown_periods_bring_three_rights_to_five_and_the_gauge_shows_full()
    {
        using var k = new SchoolKit(withData: false);
        TriviaParts t = k.School.Trivia;
        t.Rights.Value = 3;
        t.Cooldown.StartCo();
        t.Cooldown.StartCo();
        // The countdown takes its first second off at once and waits after each.
        Assert.Equal(SchoolBalance.TriviaCooldownSeconds - 1, t.CooldownTimer.Value);
        // The extra 0.1 s puts the check just past the end of the period rather than on its edge.
        k.StepSeconds(SchoolBalance.TriviaCooldownSeconds + 0.1f);
        Assert.Equal(4, t.Rights.Value);
        // Four is still below the maximum of five, so the same cycle goes on into a second period
        // without another StartCo.
        Assert.True(t.Cooldown.isCDStarted);
        k.StepSeconds(SchoolBalance.TriviaCooldownSeconds);
        Assert.Equal(5, t.Rights.Value);
        k.Step(2);
        Assert.False(t.Cooldown.isCDStarted);
        Assert.Equal(1f, t.Left.CDImage!.FillAmount);
        // One countdown only: no third right arrives.
        k.StepSeconds(SchoolBalance.TriviaCooldownSeconds * 2f);
        Assert.Equal(5, t.Rights.Value);
    }

    /// <summary>
    /// The fill is the part of the cooldown already gone: with 45 of 60 seconds left it is 15 / 60
    /// = 0.25.
    /// </summary>
    [Theory]
    [InlineData(30, 15, 0.5f)]
    [InlineData(10, 5, 0.5f)]
    [InlineData(60, 45, 0.25f)]
    public void The_gauge_runs_full_over_one_cooldown_whatever_its_length(int cooldown, int left, float fill)
    {
        using var k = new SchoolKit(withData: false);
        TriviaParts t = k.School.Trivia;
        t.Cooldown.triviaRightsCooldown = cooldown;
        t.Rights.Value = 2;
        t.Cooldown.StartCo();
        // The first second goes at once, so the timer runs half a second ahead of this sum. With
        // 30 and 15 that is 14.5 s: seconds have gone at 0, 1 and so on to 14, fifteen in all, and
        // 15 are left.
        k.StepSeconds(cooldown - left - 0.5f);
        Assert.Equal(left, t.CooldownTimer.Value);
        Assert.Equal(fill, t.Left.CDImage!.FillAmount, 3);
    }

    [Fact]
    public void Rights_refilled_from_outside_end_the_cycle_so_a_later_spend_refills_again()
    {
        using var k = new SchoolKit(withData: false);
        TriviaParts t = k.School.Trivia;
        t.Rights.Value = 4;
        t.Cooldown.StartCo();
        // Refilled before the period is over. The cycle must notice and clear isCDStarted, or the
        // StartCo after the next spend would be taken for a repeat and ignored.
        t.Rights.Value = 5;
        k.Step(2);
        Assert.False(t.Cooldown.isCDStarted);
        t.Rights.Value = 4;
        t.Cooldown.StartCo();
        k.StepSeconds(SchoolBalance.TriviaCooldownSeconds + 0.1f);
        Assert.Equal(5, t.Rights.Value);
    }

    [Fact]
    public void A_zone_entered_without_rights_raises_nothing_and_leaving_always_raises_the_exit()
    {
        using var k = new SchoolKit(withData: false);
        TriviaParts t = k.School.Trivia;
        int lefts = 0, rights = 0, exits = 0;
        // The listeners sit on the left controller, yet visits to the right zone are counted
        // through them as well, which is why two visits without rights give two exits.
        t.Left.OnTriviaZoneEnterLeft!.AddListener(_ => lefts++);
        t.Left.OnTriviaZoneEnterRight!.AddListener(() => rights++);
        t.Left.OnTriviaZoneExit!.AddListener(() => exits++);
        t.Rights.Value = 0;
        k.Put(t.Left.Transform.Position);
        k.Away();
        k.Put(t.Right.Transform.Position);
        k.Away();
        Assert.Equal((0, 0, 2), (lefts, rights, exits));
        t.Rights.Value = 2;
        k.Put(t.Right.Transform.Position);
        Assert.Equal(1, rights);
        // The corner took that entry as an answer and spent a right.
        k.Step();
        Assert.Equal("1 / 5", t.Left._rightsText!.Text);
    }

    [Fact]
    public void A_question_with_an_empty_uuid_never_reads_as_completed()
    {
        var store = new MemoryPreferenceStore();
        var q = new QuestionData { uuid = "", preferences = store };
        q.IsCompleted = true;
        Assert.False(q.IsCompleted);
        // Setting the flag must not write anything: under an empty key, all questions without a
        // uuid would share one completed state.
        Assert.Empty(store.Values);
        var named = new QuestionData { uuid = "q-1", preferences = store };
        named.IsCompleted = true;
        Assert.True(named.IsCompleted);
        Assert.Equal(1, store.GetInt("q-1"));
        var db = new QuestionDatabase();
        // A database without questions counts as fully asked.
        Assert.True(db.CheckIfAllAsked());
    }

    [Fact]
    public void Answering_in_the_corner_switches_the_view_spends_a_right_and_marks_a_right_answer_done()
    {
        using var k = new SchoolKit(withData: false);
        TriviaParts t = k.School.Trivia;
        TriviaCorner corner = t.Corner;
        QuestionData first = corner.Current!;
        k.Put(SchoolWing.TriviaBoard + new System.Numerics.Vector3(0f, 0f, -4.2f));
        Assert.True(t.Cams.mainCam!.IsLive);
        // The side of the right answer belongs to the current question, so it is read before the
        // player steps on a zone.
        TriviaZoneController rightZone = corner.RightIsLeft ? t.Left : t.Right;
        k.Put(rightZone.Transform.Position);
        k.Step(2);
        Assert.True((corner.RightIsLeft ? t.Cams.answerCamLeft : t.Cams.answerCamRight)!.IsLive);
        Assert.Equal(4, t.Rights.Value);
        Assert.True(first.IsCompleted);
        Assert.True(k.Prefs.HasKey(first.uuid));
        Assert.True(t.Cooldown.isCDStarted);
        // Stepping out brings the next question and the board's view back; leaving the corner, the player's.
        k.Put(SchoolWing.TriviaBoard + new System.Numerics.Vector3(0f, 0f, -4.2f));
        k.Step(2);
        // The answered question stays current while the player stands on the zone; the next one
        // comes only after stepping off.
        Assert.NotSame(first, corner.Current);
        Assert.True(t.Cams.mainCam.IsLive);
        k.Away();
        k.Step(2);
        Assert.False(t.Cams.mainCam.IsLive);
    }

    [Fact]
    public void Jostled_off_and_on_a_zone_the_player_does_not_answer_the_next_question_and_a_right_answer_says_what_was_won()
    {
        using var k = new SchoolKit(withData: false);
        TriviaParts t = k.School.Trivia;
        TriviaCorner corner = t.Corner;
        var board = SchoolWing.TriviaBoard + new System.Numerics.Vector3(0f, 0f, -4.2f);
        k.Put(board);
        k.Step(2);
        TriviaZoneController rightZone = corner.RightIsLeft ? t.Left : t.Right;
        k.Put(rightZone.Transform.Position);
        k.Step(2);
        Assert.Equal(4, t.Rights.Value);
        Assert.StartsWith("Right! Solved: 1 of ", t.Corner.resultText!.Text);

        // Off and straight back on: the next question stands, no right is spent.
        k.Put(board);
        // A single frame on the board is too short for the new question to accept an answer; the
        // 60 frames further down are enough.
        k.Step(1);
        QuestionData next = corner.Current!;
        k.Put(rightZone.Transform.Position);
        k.Step(2);
        Assert.Same(next, corner.Current);
        Assert.Equal(4, t.Rights.Value);
        // Stepping off and on again, once the question has stood a moment, answers it.
        k.Put(board);
        k.Step(60);
        k.Put(rightZone.Transform.Position);
        k.Step(2);
        // The zone was chosen for the first question and may be the wrong side for this one. The
        // check is therefore only that an answer was taken: no question stands any more and a
        // right is gone.
        Assert.Null(corner.Current);
        Assert.Equal(3, t.Rights.Value);
    }
}
