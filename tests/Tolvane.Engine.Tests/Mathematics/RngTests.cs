/*
 * Checks the seeded generator Rng: repeatable draws, the bounds of integer and float ranges,
 * rounding and list shuffling. Repeatability is tested by giving two generators the same seed and
 * comparing results, which works only while both make the same calls in the same order.
 */
using Tolvane.Engine.Mathematics;

namespace Tolvane.Engine.Tests.Mathematics;

public class RngTests
{
    [Fact]
    public void Same_seed_same_draws_and_bounds_hold()
    {
        var a = new Rng(42);
        var b = new Rng(42);
        var seen = new HashSet<int>();
        for (int i = 0; i < 20000; i++)
        {
            int x = a.Range(3, 7);
            Assert.Equal(x, b.Range(3, 7));
            Assert.InRange(x, 3, 6);                // upper bound excluded
            seen.Add(x);
            float f = a.Range(-1f, 1f);
            // The result is dropped, but b has to make this draw as well to stay in step with a
            // for the Value comparison below.
            b.Range(-1f, 1f);
            Assert.InRange(f, -1f, 1f);
            Assert.Equal(a.Value, b.Value);
        }
        Assert.Equal(4, seen.Count);
        // An empty range returns its lower bound instead of failing.
        Assert.Equal(5, a.Range(5, 5));
        Assert.NotEqual(new Rng(1).NextUInt(), new Rng(2).NextUInt());
    }

    [Theory]
    [InlineData(4647590, 1f, 5f)]     // seeds found by search whose first draw is the top of the range
    [InlineData(23123202, 0f, -3f)]   // ... and the bottom
    public void Float_draws_include_both_ends(int seed, float value, float inRange)
    {
        Assert.Equal(value, new Rng(seed).Value);
        // A new generator makes this the seed's first draw again, the one that lands on an end:
        // Value 1 gives 5 and Value 0 gives -3.
        Assert.Equal(inRange, new Rng(seed).Range(-3f, 5f));
    }

    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(2.6f, 3)]
    public void Rounding_sends_halves_to_even(float f, int expected) => Assert.Equal(expected, Rng.RoundToInt(f));

    [Fact]
    public void Shuffle_is_a_permutation_and_reproducible()
    {
        var list = Enumerable.Range(0, 50).ToList();
        var copy = list.ToList();
        new Rng(9).Shuffle(list);
        new Rng(9).Shuffle(copy);
        Assert.Equal(list, copy);
        Assert.Equal(Enumerable.Range(0, 50), list.OrderBy(x => x));
        Assert.NotEqual(Enumerable.Range(0, 50), list);
        // copy keeps the shuffled order, so it shows what list held before the swap.
        Rng.Swap(list, 0, 1);
        Assert.Equal(copy[1], list[0]);
    }
}
