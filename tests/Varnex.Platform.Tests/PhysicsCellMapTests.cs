using Varnex.Platform;

namespace Varnex.Platform.Tests;

/// <summary>The grid's map of cells: every cell added is found until removed, whatever the order of removals.</summary>
public class PhysicsCellMapTests
{
    [Fact]
    public void Cells_are_found_until_removed_through_growth_and_removal_in_any_order()
    {
        var map = new CellMap(4);
        var known = new Dictionary<long, List<ColliderProxy>>();
        var random = new Random(3);
        // Keys of neighbouring cells, as the grid makes them, and some far apart: the map must cope with runs of them.
        var keys = new List<long>();
        for (int x = -6; x < 6; x++)
        {
            for (int z = -6; z < 6; z++) keys.Add(((long)(x & 0x1FFFFF) << 42) | (long)(z & 0x1FFFFF));
        }
        for (int i = 0; i < 200; i++) keys.Add(random.NextInt64());
        for (int round = 0; round < 4; round++)
        {
            foreach (long key in keys.OrderBy(_ => random.Next()))
            {
                if (known.ContainsKey(key) || random.Next(3) == 0) continue;
                var list = new List<ColliderProxy>();
                map.Add(key, list);
                known.Add(key, list);
            }
            foreach (long key in keys.OrderBy(_ => random.Next()).Take(keys.Count / 2))
            {
                if (!known.Remove(key)) continue;
                map.Remove(key);
                Assert.Null(map.Get(key));
            }
            Assert.Equal(known.Count, map.Count);
            foreach (long key in keys) Assert.Same(known.GetValueOrDefault(key), map.Get(key));
        }
    }
}
