/*
 * Checks the seeded generator for repeatability, range and spread, and the scripted one for
 * handing out queued values and refusing those that do not fit. Fixed seeds make the statistical
 * checks give the same result on each run.
 */
namespace Tidehold.Platform.Tests.Services;

public class RandomTests
{
    [Fact]
    public void SameSeed_GivesTheSameSequence_OtherSeedsDiffer()
    {
        // Mixes float and int draws from one generator, so the comparison also covers how the two
        // kinds share its sequence.
        static (float, int)[] Draw(int seed)
        {
            var random = new SeededRandom(seed);
            var draws = new (float, int)[50];
            for (int i = 0; i < draws.Length; i++)
            {
                draws[i] = (random.Range(-3f, 3f), random.Range(0, 100));
            }

            return draws;
        }

        Assert.Equal(Draw(42), Draw(42));
        Assert.NotEqual(Draw(42), Draw(43));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-5f, 5f)]
    [InlineData(0.1f, 0.3f)]
    [InlineData(1000f, 1000.5f)]
    [InlineData(3f, -3f)]
    public void FloatSteps_RunFromMinToMaxInclusive_NeverLeavingTheRange(float min, float max)
    {
        Assert.Equal(min, SeededRandom.FloatAt(min, max, 0));
        Assert.Equal(max, SeededRandom.FloatAt(min, max, SeededRandom.FloatSteps));
        // The case from 3 to -3 runs downwards, while InRange needs its bounds in ascending order.
        float low = Math.Min(min, max), high = Math.Max(min, max);
        foreach (int step in new[] { 1, SeededRandom.FloatSteps / 2, SeededRandom.FloatSteps - 1 })
        {
            Assert.InRange(SeededRandom.FloatAt(min, max, step), low, high);
        }

        var random = new SeededRandom(5);
        for (int i = 0; i < 1000; i++)
        {
            Assert.InRange(random.Range(min, max), low, high);
        }
    }

    [Fact]
    public void FloatDraws_CoverTheWholeRange()
    {
        var random = new SeededRandom(9);
        var buckets = new int[10];
        for (int i = 0; i < 10_000; i++)
        {
            // Buckets are 1 wide. The upper end is inclusive, so a draw of exactly 10 is possible
            // and is counted in bucket 9 instead of overrunning the array.
            buckets[Math.Min(9, (int)(random.Range(0f, 10f)))]++;
        }

        // An even spread gives 1000 per bucket; 20 percent either way is accepted.
        Assert.All(buckets, count => Assert.InRange(count, 800, 1200));
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(5, 6)]
    public void IntDraws_StayInTheHalfOpenRange_AndReachBothEnds(int min, int maxExclusive)
    {
        var random = new SeededRandom(3);
        var seen = new HashSet<int>();
        for (int i = 0; i < 500; i++)
        {
            seen.Add(random.Range(min, maxExclusive));
        }

        // For -2 and 2 the expected set is -2, -1, 0, 1: the upper bound is missing, and 500 draws
        // suffice to hit the rest.
        Assert.Equal(Enumerable.Range(min, maxExclusive - min), seen.Order());
    }

    [Theory]
    [InlineData(4, 4)]
    [InlineData(4, 1)]
    public void EmptyIntRange_GivesMin(int min, int maxExclusive) =>
        Assert.Equal(min, new SeededRandom(1).Range(min, maxExclusive));

    [Fact]
    public void ScriptedRandom_ReturnsQueuedValuesInOrder()
    {
        var random = new ScriptedRandom().EnqueueFloats(0.5f, 2f).EnqueueInts(1, 0, 7);

        // Ints and floats wait in separate queues: this int comes first although the floats were
        // queued before it.
        Assert.Equal(1, random.Range(0, 3));
        Assert.Equal(0.5f, random.Range(0f, 2f));
        Assert.Equal(2f, random.Range(0f, 2f));
        Assert.Equal(0, random.Range(0, 3));
        // An empty range accepts its own minimum, as the seeded generator returns it.
        Assert.Equal(7, random.Range(7, 7));
        Assert.Equal(5, random.Draws);
    }

    [Fact]
    public void ScriptedRandom_RefusesUnscriptedOrOutOfRangeDraws_UnlessGivenAFallback()
    {
        // Refused in turn: nothing queued, 3 at the exclusive upper bound, and 2.5 above the
        // inclusive one.
        Assert.Throws<InvalidOperationException>(() => new ScriptedRandom().Range(0, 3));
        Assert.Throws<InvalidOperationException>(() => new ScriptedRandom().EnqueueInts(3).Range(0, 3));
        Assert.Throws<InvalidOperationException>(() => new ScriptedRandom().EnqueueFloats(2.5f).Range(0f, 2f));

        var withFallback = new ScriptedRandom(new SeededRandom(1));
        Assert.InRange(withFallback.Range(0, 3), 0, 2);
    }
}
