/*
 * Plays the school wing in the built shop scene through SchoolKit, which ticks the scene frame by
 * frame. One test compares the camera's bounds with places in the shop and the wing. The other
 * queues a whole walk on a ScriptedPlayer, makes it the scene's input source and ticks until the
 * script ends. It then checks the money against the pieces counted on the way, and builds a second
 * kit on the same folder and preferences to see what was kept.
 */
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game.Tests;

/// <summary>
/// The shipped shop's school wing played on foot: from a store with enough money, buy a paper machine and a
/// classroom, carry papers to the teacher desk, let the teacher work, collect the money zone, restart.
/// </summary>
public class SchoolPlaythroughTests
{
    private static Vector3 V(float x, float z) => new(x, 0f, z);

    [Fact]
    public void The_follow_camera_keeps_to_a_floor_that_holds_the_shop_and_every_place_of_the_wing()
    {
        using var k = new SchoolKit();
        VirtualCamera follow = Assert.Single(k.Scene.Cameras.Cameras, c => c.Follow == k.Player);
        Assert.NotNull(follow.Bounds);
        (Vector3 min, Vector3 max) = follow.Bounds.Value;
        // Arriving back on the ground floor by the elevator gives the view the same floor.
        Assert.Equal(follow.Bounds.Value, k.Shop.Elevator!.Roofs.cameraBounds[0]);
        var places = new List<(string Name, Vector3 At)>
        {
            ("the shop's left wall", V(ShopLayout.MinX, 0f)),
            ("the shop's right wall", V(ShopLayout.MaxX, 0f)),
            ("the trivia board", SchoolWing.TriviaBoard),
            ("the left answer zone", SchoolWing.TriviaLeftZone),
        };
        // Rooms and machines are read from the built wing, so added ones are checked too.
        for (int i = 0; i < k.School.Rooms.Count; i++) places.Add(("room " + i, k.Room(i).MoneyZone.Transform.Position));
        for (int i = 0; i < k.School.Machines.Count; i++) places.Add(("paper machine " + i, k.School.Machines[i].Transform.Position));
        foreach ((string name, Vector3 at) in places)
        {
            Assert.True(at.X >= min.X && at.X <= max.X && at.Z >= min.Z, $"{name} at {at} lies outside the view's floor {min} .. {max}");
        }
    }

    [Fact]
    public void Buy_carry_teach_collect_and_find_it_all_after_a_restart()
    {
        // The store is filled before the kit builds the scene, and Restart hands the same store
        // on.
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(ScoreManager.TutorialKey, 1);
        prefs.SetInt(ScoreManager.MoneyKey, 2000);
        // This kit makes the temporary folder and deletes it when disposed. The restarted kit is
        // declared later, so it is disposed first, while the folder still exists.
        using var k = new SchoolKit(prefs: prefs);
        SchoolRoom room = k.Room(0);
        // Only the second machine is bought; the first gives papers without a purchase.
        PaperMachine first = k.School.Machines[0], second = k.School.Machines[1];
        Vector3 door = SchoolWing.RoomOrigin(0);
        Vector3 lane = door + new Vector3(-1.7f, 0f, 0.9f);
        Vector3 paperZone = room.PaperZone.Transform.Position;
        Vector3 moneyZone = room.MoneyZone.Transform.Position;
        int balanceBeforeCollecting = 0, piecesToCollect = 0;

        // StandUntil waits for game state, so the next walk starts only when the step is done or
        // its limit passes. The wait for the teacher needs both conditions, since an empty desk
        // alone could leave the last cycle running.
        var script = new ScriptedPlayer(k.Player)
            .WalkTo("to the passage", V(-10f, -0.5f))
            .WalkTo("through it", V(-15f, -0.5f))
            .WalkTo("to the second machine's sale", second.buyingZone!.Transform.Position)
            .StandUntil("the machine is bought", () => second.IsOpen, 10f)
            .WalkTo("back to the corridor", V(-19f, -2.5f))
            .WalkTo("to the classroom's sale", room.Classroom.buyingZone!.Transform.Position)
            .StandUntil("the classroom is bought", () => room.Classroom.isOpen, 10f)
            .WalkTo("to the first machine's table", first.Transform.TransformPoint(SchoolWing.MachineTriggerOffset))
            .StandUntil("the pile is full", () => k.Pile.IsInMaxCount, 30f)
            .WalkTo("to the door", door + new Vector3(0f, 0f, -0.8f))
            .WalkTo("into the room", door + new Vector3(0f, 0f, 0.8f))
            .WalkTo("along the lane", lane)
            .WalkTo("up the lane", lane with { Z = paperZone.Z })
            .WalkTo("into the paper zone", paperZone)
            .StandUntil("the papers are on the desk", () => k.Pile.moneyCount == 0, 10f)
            .WalkTo("out of the paper zone", lane with { Z = paperZone.Z })
            .StandUntil("the teacher has used every paper", () => !room.IsWorking.Value && room.TeacherDesk.deskPaperList.Count == 0, 20f)
            .StandUntil("the pieces are placed", () => !room.MoneyZone.IsProducing, 5f)
            .Do("count", () =>
            {
                // Read inside the script, after both purchases and before the money zone is
                // entered; at another moment the balance would differ.
                balanceBeforeCollecting = k.Money;
                piecesToCollect = room.MoneyZone.moneys.Count;
            })
            .WalkTo("into the money zone", moneyZone)
            .StandUntil("the money is collected", () => room.MoneyZone.moneys.Count == 0 && !room.MoneyZone.IsCollecting, 10f)
            .StandFor("the last pieces land", 1f);
        k.Scene.Input.Source = script;
        Assert.True(k.StepUntil(() => script.IsFinished, 240f), "stuck at: " + script.CurrentGoal);
        // A goal that times out or throws is skipped, so a finished script alone does not prove
        // that the steps worked.
        Assert.Empty(script.TimedOut);
        Assert.Empty(script.Failed);

        // Ten papers, a cycle every 2.2 s while they last: some pieces, each paying 2 × the stage's price per money.
        Assert.InRange(piecesToCollect, 3, 6);
        // Were the price 5, four pieces would have to add 4 × 10 = 40.
        int perPiece = 2 * room.Classroom.classroomPrices!.GetPricePerMoney(0);
        Assert.Equal(balanceBeforeCollecting + (piecesToCollect * perPiece), k.Money);
        int balance = k.Money;

        using SchoolKit again = k.Restart();
        Assert.True(again.School.Machines[1].IsOpen);
        Assert.True(again.Room(0).Classroom.isOpen);
        // The script buys no desk: the first opens with the classroom, and the second is then
        // offered for sale.
        Assert.True(again.Room(0).Classroom.desks[0].IsOpen);
        Assert.True(again.Room(0).Classroom.desks[1].buyingZone!.SceneObject.ActiveSelf);
        Assert.False(again.Room(0).Classroom.buyingZone!.SceneObject.ActiveSelf);
        Assert.Equal(balance, again.Money);
    }
}
