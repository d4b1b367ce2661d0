/*
 * Pins down the contract of SceneRandom by drawing many values from fixed seeds: integer ranges
 * exclude their upper end, float ranges accept their ends in either order, and a seed determines
 * the sequence. Fixed seeds make each outcome repeatable, so the checks over many draws cannot
 * pass on one run and fail on the next.
 */
namespace Varnex.Platform.Tests;

public class ServicesRandomTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 2)]
    [InlineData(-3, 4)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(10, 13)]
    public void Integer_range_covers_min_and_never_reaches_max(int min, int max)
    {
        var r = new SceneRandom(7);
        bool sawMin = false;
        for (int i = 0; i < 20_000; i++)
        {
            int v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
            sawMin |= v == min;
        }
        // Only narrow ranges can be expected to hit min. The long cast matters: int.MaxValue -
        // int.MinValue wraps to -1 in int arithmetic, which would pass as narrow, while in long it
        // is 4294967295.
        if ((long)max - min <= 10) Assert.True(sawMin);
    }

    [Fact]
    public void Empty_integer_range_returns_min()
    {
        var r = new SceneRandom(1);
        Assert.Equal(5, r.Range(5, 5));
        Assert.Equal(5, r.Range(5, 2));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2.5f, 2.5f)]
    [InlineData(3f, 3f)]
    [InlineData(10f, -10f)]
    public void Float_range_stays_within_both_ends(float a, float b)
    {
        var r = new SceneRandom(99);
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        for (int i = 0; i < 20_000; i++)
        {
            Assert.InRange(r.Range(a, b), lo, hi);
            Assert.InRange(r.Value, 0f, 1f);
        }
    }

    [Fact]
    public void A_seed_reproduces_its_sequence_and_seeds_differ()
    {
        static uint[] Take(SceneRandom r) => Enumerable.Range(0, 16).Select(_ => r.NextUInt()).ToArray();
        var a = new SceneRandom(1234);
        var b = new SceneRandom(1234);
        uint[] first = Take(a);
        Assert.Equal(first, Take(b));
        Assert.NotEqual(first, Take(new SceneRandom(1235)));
        // By now a has drawn 16 values, so equality below shows that Reseed restarts the state.
        a.Reseed(1234);
        Assert.Equal(first, Take(a));
    }

    [Fact]
    public void The_generator_is_xoshiro128_starstar_seeded_by_splitmix64()
    {
        // Reference values from an independent implementation of both algorithms, so a seed plays the same on every machine.
        var r = new SceneRandom(1234);
        Assert.Equal([2699275346u, 202982494u, 3263587400u, 3352045696u], new[] { r.NextUInt(), r.NextUInt(), r.NextUInt(), r.NextUInt() });
    }
}
