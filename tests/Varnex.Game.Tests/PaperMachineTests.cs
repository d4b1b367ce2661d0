/*
 * Drives the first paper machine of a SchoolKit through simulated time and checks where printed
 * papers land, when printing stops and how papers pass to the player's pile. Its last test instead
 * checks which machines a save file opens and which one it puts up for sale. Each test builds its
 * own kit, moves the clock with StepSeconds and then reads the machine's state, so the durations
 * passed in decide how many papers exist at each check.
 */
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game.Tests;

public class PaperMachineTests
{
    /// <summary>
    /// With index = paper - 1, column is index % 4, layer is index / 4 % 6 and block is index / 24.
    /// Paper 24 has index 23, giving column 3, layer 5, block 0; paper 25 starts again at the
    /// bottom of block 1.
    /// </summary>
    [Theory]
    [InlineData(4, 3, 0, 0)]
    [InlineData(24, 3, 5, 0)]
    [InlineData(25, 0, 0, 1)]
    [InlineData(48, 3, 5, 1)]
    public void Papers_fill_two_blocks_of_columns_and_layers(int paper, int column, int layer, int block)
    {
        using var k = new SchoolKit(withData: false);
        PaperMachine m = k.School.Machines[0];
        // The extra 1.5 s lets the wanted paper come to rest; more papers may be printed
        // meanwhile, hence the >= below.
        k.StepSeconds(paper * m.productionTimeGap + 1.5f);
        Assert.True(m.paperList.Count >= paper);
        Vector3 expected = m.firstPaperHeapsTransform!.Position + (m.Transform.Forward * m.nextHeapInterval * column) +
            (Vector3.UnitY * PaperMachine.YGap * layer) + (m.Transform.Right * m.behindHeapInterval * block);
        Vector3 seen = m.paperList[paper - 1].Transform.Position;
        // Jitter is off in the shop; randomRotation only turns papers.
        Assert.True(Vector3.Distance(expected, seen) < 1e-3f, $"paper {paper} at {seen}, expected {expected}");
    }

    [Fact]
    public void The_49th_paper_is_never_printed_while_48_lie_on_the_table()
    {
        using var k = new SchoolKit(withData: false);
        PaperMachine m = k.School.Machines[0];
        k.StepSeconds(60f);
        Assert.Equal(48, m.PaperCount);
        int jiggles = m.jigle!.PlayCount;
        k.StepSeconds(5f);
        Assert.Equal(48, m.PaperCount);
        Assert.Equal(jiggles, m.jigle.PlayCount);
    }

    [Fact]
    public void Papers_go_to_the_pile_until_it_is_full_then_the_max_sign_shows()
    {
        using var k = new SchoolKit(withData: false);
        PaperMachine m = k.School.Machines[0];
        k.StepSeconds(20f);
        int onTable = m.PaperCount;
        k.Put(m.Transform.TransformPoint(SchoolWing.MachineTriggerOffset));
        k.StepSeconds(1.5f);
        Assert.Equal(k.Pile.maxMoneyCount, k.Pile.moneyCount);
        Assert.True(k.Pile.IsInMaxCount);
        Assert.True(k.Pile.maxCanvas!.exclamation!.ActiveSelf);
        Assert.Contains("Count is in max", k.Log.Messages);
        // The machine keeps printing while the pile takes its papers, so up to two new ones may
        // lie on the table.
        Assert.InRange(m.PaperCount, onTable - k.Pile.maxMoneyCount, onTable - k.Pile.maxMoneyCount + 2);
        k.Away();
        Assert.Contains("Player exited trigger", k.Log.Messages);
        Assert.False(m.IsSending);
    }

    [Theory]
    [InlineData(1, new[] { true, true, false, false }, 2)]
    [InlineData(3, new[] { true, true, true, true }, -1)]
    [InlineData(9, new[] { true, true, true, true }, -1)]
    public void Loading_opens_machines_up_to_the_index_and_offers_the_next(int index, bool[] open, int offered)
    {
        // The save must exist before the scene is built, since the machines are already open or
        // closed once the constructor returns. An offered value of -1 matches no i, so every
        // buying zone must be off.
        using var k = new SchoolKit(beforeBuild: dir => File.WriteAllText(Path.Combine(dir, SaveAndLoadManager.DefaultFileName),
            "{\"money\":0,\"openMachineIndex\":" + index + ",\"classroomDatas\":[]}"));
        Assert.Equal(open, k.School.Machines.Select(m => m.IsOpen));
        for (int i = 0; i < 4; i++) Assert.Equal(i == offered, k.School.Machines[i].buyingZone!.SceneObject.ActiveSelf);
        if (offered >= 0) Assert.Equal(SchoolBalance.PaperMachinePrice[offered], k.School.Machines[offered].buyingZone!.price);
    }
}
