/*
 * Checks how Gradient reads its colour keys and alpha keys, which are separate lists with their
 * own times, both when it blends and in fixed mode.
 */
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Tests.Rendering;

public sealed class GradientTests
{
    private static readonly Color Red = new(1f, 0f, 0f, 1f);
    private static readonly Color Blue = new(0f, 0f, 1f, 1f);

    [Fact]
    public void NewGradient_IsOpaqueWhite()
    {
        var gradient = new Gradient();

        Assert.Equal(Color.White, gradient.Evaluate(0f));
        Assert.Equal(Color.White, gradient.Evaluate(0.7f));
    }

    [Fact]
    public void Evaluate_BlendsColourAndAlphaKeysEachOnTheirOwnTimes()
    {
        var gradient = new Gradient();
        // The colour keys are passed in reverse, so the gradient has to order them by time itself.
        gradient.SetKeys([new(Blue, 1f), new(Red, 0f)], [new(0f, 0.5f), new(1f, 1f)]);

        var quarter = gradient.Evaluate(0.25f);
        Assert.Equal(0.75f, quarter.R, 5);
        Assert.Equal(0.25f, quarter.B, 5);
        // 0.25 lies before the first alpha key at 0.5, so alpha holds at 0. At 0.75 it is halfway
        // from 0 to 1.
        Assert.Equal(0f, quarter.A, 5);
        Assert.Equal(0.5f, gradient.Evaluate(0.75f).A, 5);
        Assert.Equal(Blue, gradient.Evaluate(5f));
        Assert.Equal(Red with { A = 0f }, gradient.Evaluate(-1f));
    }

    [Fact]
    public void FixedMode_TakesTheFirstKeyAtOrAfterTheTime()
    {
        var gradient = new Gradient { Mode = GradientMode.Fixed };
        gradient.SetKeys([new(Red, 0.5f), new(Blue, 1f)], [new(1f, 0f)]);

        Assert.Equal(Red, gradient.Evaluate(0.2f));
        // A key's own time still belongs to it; just past it, at 0.51, the next key takes over.
        Assert.Equal(Red, gradient.Evaluate(0.5f));
        Assert.Equal(Blue, gradient.Evaluate(0.51f));
    }
}
