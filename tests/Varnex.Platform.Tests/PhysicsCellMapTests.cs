using Varnex.Platform;

namespace Varnex.Platform.Tests;

/// <summary>
/// The grid's map of cells: every cell is found, with its entries in order, until its last entry goes, whatever the
/// order of additions and removals, through growth, crowded cells (entries past those kept in place) and keys that
/// share a place in the table or a bit of the map's summary.
/// </summary>
public class PhysicsCellMapTests
{
    [Fact]
    public void Cells_keep_their_entries_in_order_through_growth_crowding_and_removal_in_any_order()
    {
        var map = new CellMap(4);
        // What the map should hold: a removed entry is replaced by the cell's last, as the grid expects.
        var model = new Dictionary<long, List<int>>();
        var random = new Random(3);
        // Keys of neighbouring cells, as the grid makes them, and some far apart: the map must cope with runs of them.
        var keys = new List<long>();
        for (int x = -6; x < 6; x++)
        {
            for (int z = -6; z < 6; z++) keys.Add(((long)(x & 0x1FFFFF) << 42) | (long)(z & 0x1FFFFF));
        }
        for (int i = 0; i < 200; i++) keys.Add(random.NextInt64());
        for (int round = 0; round < 6; round++)
        {
            for (int n = 0; n < 1500; n++)
            {
                long key = keys[random.Next(round % 2 == 0 ? keys.Count : 12)];
                List<int> entries = model.TryGetValue(key, out List<int>? known) ? known : model[key] = [];
                bool add = entries.Count == 0 || random.Next(round < 3 ? 3 : 2) != 0;
                if (add)
                {
                    int entry = random.Next(1000);
                    if (entries.Contains(entry)) continue;
                    entries.Add(entry);
                    map.Add(key, entry);
                    continue;
                }
                int at = entries[random.Next(entries.Count)];
                int i = entries.LastIndexOf(at);
                entries[i] = entries[^1];
                entries.RemoveAt(entries.Count - 1);
                map.Remove(key, at);
            }
            // Removing what a cell does not hold changes nothing.
            map.Remove(keys[0], -1);
            foreach (long key in model.Where(kv => kv.Value.Count == 0).Select(kv => kv.Key).ToList()) model.Remove(key);

            Assert.Equal(model.Count, map.Count);
            foreach (long key in keys)
            {
                ref CellMap.Cell cell = ref map.Find(key);
                List<int> expected = model.GetValueOrDefault(key) ?? [];
                Assert.Equal(expected.Count, cell.Count);
                if (expected.Count > 0) Assert.True(map.MayHold(key));
                var held = new List<int>();
                for (int i = 0; i < Math.Min(cell.Count, CellMap.InPlace); i++) held.Add(cell.First[i]);
                if (cell.Count > CellMap.InPlace) held.AddRange(map.More(in cell).Take(cell.Count - CellMap.InPlace));
                Assert.Equal(expected, held);
            }
        }
        // Emptied, the map holds nothing, and its summary says so.
        foreach ((long key, List<int> entries) in model)
        {
            foreach (int entry in entries.ToList()) map.Remove(key, entry);
        }
        Assert.Equal(0, map.Count);
        Assert.All(keys, key => Assert.False(map.MayHold(key)));
    }
}
