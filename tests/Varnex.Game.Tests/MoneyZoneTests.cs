/*
 * Checks money zones, from stacking demanded pieces to paying the player who collects them, and
 * the desks whose work orders those pieces. The stacking tests use the small Zone rig, while tests
 * needing a classroom, prices and a player use SchoolKit. There a desk with paper works and orders
 * money on a cycle, the zone places it piece by piece, and the pieces pay when they reach the
 * player. Waits are given in steps or seconds and must leave room for pieces still being placed or
 * flying.
 */
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game.Tests;

public class MoneyZoneTests
{
    /// <summary>A money zone with the component's own spacing, a pool and a money owner.</summary>
    private sealed class Zone
    {
        public Zone()
        {
            Money = Kit.AddMoney().Score;
            SceneObject template = Kit.Scene.CreateObject("Money", active: false);
            Kit.Add<ObjectsPool>("Pool");
            // Away from the origin, so positions measured from the world centre instead of the
            // spawn point would fail.
            Spawn = Kit.Scene.CreateObject("Spawn", new Vector3(2f, 0f, 3f)).Transform;
            MoneyZone = Kit.Add<MoneyZone>("Money Zone", z =>
            {
                z.moneyTemplate = template;
                z.moneySpawnPoint = Spawn;
                z.insideTransform = z.Transform;
            });
            Kit.Step();
        }

        public EconomyScene Kit { get; } = new();

        public ScoreManager Money { get; }

        public Transform Spawn { get; }

        public MoneyZone MoneyZone { get; }
    }

    /// <summary>
    /// With n = piece - 1, the column is n % 4, the layer n / 4 % 6 and the row n / 24. Piece 24
    /// has n = 23, so column 3, layer 5, row 0; piece 25 starts row 1.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0)]
    [InlineData(4, 3, 0, 0)]
    [InlineData(5, 0, 1, 0)]
    [InlineData(24, 3, 5, 0)]
    [InlineData(25, 0, 0, 1)]
    [InlineData(144, 3, 5, 5)]
    public void Pieces_fill_columns_then_layers_then_rows_behind(int piece, int column, int layer, int row)
    {
        var z = new Zone();
        z.MoneyZone.DemandMoney(piece);
        // Allows three steps for each piece and a few to spare.
        z.Kit.Step(piece * 3 + 5);
        Assert.Equal(piece, z.MoneyZone.moneys.Count);
        Vector3 expected = z.Spawn.Position + new Vector3(1.5f * column, 0.2f * layer, -0.5f * row);
        Vector3 seen = z.MoneyZone.moneys[piece - 1].Transform.Position;
        Assert.True(Vector3.Distance(expected, seen) < 1e-3f, $"piece {piece} at {seen}, expected {expected}");
    }

    /// <summary>
    /// Six rows of 4 * 6 pieces make 144 places. Of 150 demanded, the last 6 are dropped and not
    /// kept waiting, so production ends with no demand left over.
    /// </summary>
    [Fact]
    public void The_145th_piece_is_never_placed_and_the_rest_of_the_demand_is_dropped()
    {
        var z = new Zone();
        z.MoneyZone.DemandMoney(150);
        z.Kit.Step(600);
        Assert.Equal(144, z.MoneyZone.moneys.Count);
        Assert.Equal(0, z.MoneyZone.demandedMoney);
        Assert.False(z.MoneyZone.IsProducing);
    }

    /// <summary>
    /// The cycle is 2 seconds times the multiplier, so 1.1 gives 2.2. The test looks 0.05 seconds
    /// before that moment and again 0.05 seconds after it.
    /// </summary>
    [Theory]
    [InlineData(1.1f, 2.2f)]
    [InlineData(0.4f, 0.8f)]
    [InlineData(1f, 2f)]
    public void A_working_desk_orders_its_stage_count_every_two_times_the_multiplier(float multiplier, float cycle)
    {
        using var k = new SchoolKit();
        SchoolRoom room = k.Room(0);
        room.Classroom.openDeskIndex = 3;
        room.Multiplier.Value = multiplier;
        int perCycle = room.Classroom.classroomPrices!.GetMoneyCount(3);
        room.IsWorking.Value = true;
        k.StepSeconds(cycle - 0.05f);
        // Adds placed and still demanded pieces, so an early order is noticed even if no piece has
        // been placed yet.
        Assert.Equal(0, room.MoneyZone.moneys.Count + room.MoneyZone.demandedMoney);
        k.StepSeconds(0.1f);
        k.Step(perCycle * 3 + 3);
        Assert.Equal(perCycle, room.MoneyZone.moneys.Count);
    }

    [Fact]
    public void Collected_pieces_pay_twice_the_price_per_money_of_the_stage_when_they_land()
    {
        using var k = new SchoolKit();
        SchoolRoom room = k.Room(0);
        room.Classroom.openDeskIndex = 2;
        room.MoneyZone.DemandMoney(3);
        k.Step(12);
        int before = k.Money;
        k.Put(room.MoneyZone.Transform.Position);
        // The stage changes while the pieces fly: the stage when they land counts.
        room.Classroom.openDeskIndex = 5;
        k.StepSeconds(1f);
        Assert.Empty(room.MoneyZone.moneys);
        // Three pieces pay twice the price of stage 5. Stage 2, current when they were demanded,
        // plays no part.
        Assert.Equal(before + (3 * 2 * room.Classroom.classroomPrices!.GetPricePerMoney(5)), k.Money);
        Assert.Contains("All money collected", k.Log.Messages);
    }

    [Fact]
    public void Leaving_mid_way_keeps_the_rest_and_coming_back_collects_it()
    {
        using var k = new SchoolKit();
        SchoolRoom room = k.Room(0);
        room.MoneyZone.DemandMoney(20);
        k.Step(70);
        k.Put(room.MoneyZone.Transform.Position);
        k.Away();
        int left = room.MoneyZone.moneys.Count;
        // Leaving must stop the collecting partway: at least one of the 20 pieces was taken and at
        // least one remains.
        Assert.InRange(left, 1, 19);
        Assert.Contains("Player exit money zone", k.Log.Messages);
        k.Put(room.MoneyZone.Transform.Position);
        k.Step(30);
        Assert.Empty(room.MoneyZone.moneys);
    }

    /// <summary>
    /// The pieces arrive after the player has entered, so collecting must go on without a new
    /// entry. The two deliveries, 2 + 1, pay for three pieces.
    /// </summary>
    [Fact]
    public void A_player_waiting_in_the_zone_collects_the_pieces_placed_while_standing_there()
    {
        using var k = new SchoolKit();
        SchoolRoom room = k.Room(0);
        k.Put(room.MoneyZone.Transform.Position);
        k.StepSeconds(1f);
        int before = k.Money;
        // The teacher's cycles come in while the player stands and waits.
        room.MoneyZone.DemandMoney(2);
        k.StepSeconds(1f);
        room.MoneyZone.DemandMoney(1);
        k.StepSeconds(1f);
        Assert.Empty(room.MoneyZone.moneys);
        Assert.Equal(before + (3 * 2 * room.Classroom.classroomPrices!.GetPricePerMoney(room.Classroom.openDeskIndex)), k.Money);
    }

    /// <summary>
    /// Hands the player papers taken straight from the pool, then waits for them to settle on the
    /// pile. Callers stop the paper machine first, so its own output cannot change the count.
    /// </summary>
    private static void Papers(SchoolKit k, int count)
    {
        SceneObject template = k.School.Machines[0].paperTemplate!;
        for (int i = 0; i < count; i++)
        {
            SceneObject paper = k.Shop.Pool!.GetFromPool(template);
            paper.SetActive(true);
            k.Shop.Player.Collision.CollectStack(paper.GetComponent<Coin>()!);
        }
        k.StepSeconds(0.6f);
    }

    [Fact]
    public void Re_entering_the_paper_zone_never_uses_two_papers_a_second()
    {
        using var k = new SchoolKit();
        SchoolRoom room = k.Room(0);
        k.School.Machines[0].StopProduction();
        Papers(k, 10);
        Assert.Equal(10, k.Pile.moneyCount);
        Vector3 zone = room.PaperZone.Transform.Position;
        k.Put(zone);
        k.StepSeconds(0.9f);
        Assert.Equal(10, room.TeacherDesk.deskPaperList.Count);
        k.Away();
        k.Put(zone);
        k.Away();
        k.Put(zone);
        // Three entries within the first second, then four seconds: four papers used, not eight or twelve.
        k.StepSeconds(4f);
        // About 4.9 seconds pass after the first entry, so at one paper a second four or five of
        // the 10 are used. Re-entering must not start a second consumer beside the first.
        Assert.InRange(room.TeacherDesk.deskPaperList.Count, 5, 6);
        Assert.True(room.IsWorking.Value);
    }

    [Fact]
    public void The_working_flag_tells_its_listeners_only_when_it_changes()
    {
        using var k = new SchoolKit();
        SchoolRoom room = k.Room(0);
        k.School.Machines[0].StopProduction();
        var changes = new List<bool>();
        room.IsWorking.AddListener(changes.Add);
        Papers(k, 5);
        k.Put(room.PaperZone.Transform.Position);
        k.StepSeconds(8f);
        Assert.Empty(room.TeacherDesk.deskPaperList);
        // Five papers run out within the 8 seconds. The flag may report its rise and its fall once
        // each, with no repeat for every paper used.
        Assert.Equal([true, false], changes);
    }
}
