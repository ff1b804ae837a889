/*
 * Checks the engine's seeded random generator: repeatable sequences per seed, the spread of float
 * draws, and the bounds of integer and float ranges. The generator is driven through static calls
 * on shared state, so InitState comes before the draws wherever a test depends on the sequence.
 */
using EngineRandom = Halcyrion.Engine.Rendering.Random;

namespace Halcyrion.Engine.Tests.Rendering;

public sealed class RandomTests
{
    [Fact]
    public void SameSeed_GivesTheSameDraws_AndAnotherSeedOthers()
    {
        // ToArray takes all 64 draws at once, before the next call can reseed the shared state.
        static float[] Draws(int seed)
        {
            EngineRandom.InitState(seed);
            return Enumerable.Range(0, 64).Select(_ => EngineRandom.Value()).ToArray();
        }

        Assert.Equal(Draws(123456789), Draws(123456789));
        Assert.NotEqual(Draws(1234), Draws(1235));
    }

    [Fact]
    public void Value_StaysWithinZeroAndOne_AndSpreadsOverThem()
    {
        EngineRandom.InitState(7);
        var draws = Enumerable.Range(0, 20000).Select(_ => EngineRandom.Value()).ToArray();

        Assert.All(draws, v => Assert.InRange(v, 0f, 1f));
        Assert.InRange(draws.Average(), 0.48, 0.52);
        Assert.True(draws.Min() < 0.001f && draws.Max() > 0.999f);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-5, 5)]
    [InlineData(10, 11)]
    public void IntRange_CoversMinToJustBelowMax(int min, int max)
    {
        EngineRandom.InitState(42);
        // Ranges of at most ten values make 2000 draws enough to meet each one; set equality fails
        // on a missing value as well as on max itself.
        var seen = Enumerable.Range(0, 2000).Select(_ => EngineRandom.Range(min, max)).ToHashSet();

        Assert.Equal(Enumerable.Range(min, max - min).ToHashSet(), seen);
    }

    [Fact]
    public void IntRange_OfEqualBounds_IsThatValue_AndReversedBoundsStayAboveMax()
    {
        Assert.Equal(4, EngineRandom.Range(4, 4));
        EngineRandom.InitState(3);
        // Max stays exclusive when it is the lower bound: Range(5, 2) may give 5, 4 or 3, but not
        // 2.
        Assert.All(Enumerable.Range(0, 500).Select(_ => EngineRandom.Range(5, 2)), v => Assert.InRange(v, 3, 5));
        Assert.All(Enumerable.Range(0, 500).Select(_ => EngineRandom.Range(-2f, 2f)), v => Assert.InRange(v, -2f, 2f));
    }
}
