/*
 * Pins down the numbers that the evaluation helper reads out of curve bundles, and the behaviour
 * of bursts and the curve preview. A typical test builds a bundle, evaluates it at a progress
 * value, then changes the mode or seed on the same object and evaluates again, so the order of the
 * assignments matters. The curves and seeds are picked so that a wrong branch gives a visibly
 * different number. The burst test is the one that depends on shared state, the engine's random
 * generator, and it sets that state before its first draw.
 */
using System.Numerics;
using Halcyrion.Engine.Rendering;
using Halcyrion.Particles;
using static Halcyrion.Particles.ZEZUdavirezUystem;
using EngineRandom = Halcyrion.Engine.Rendering.Random;

namespace Halcyrion.Tests.Particles;

public sealed class EvaluationHelperTests
{
    /// <summary>
    /// The result is 4 + seed * (8 - 4) with the seed held to 0..1. Seed 0.25 gives 5, while 1.5
    /// and -3 stop at the ends, 8 and 4.
    /// </summary>
    [Theory]
    [InlineData(0f, 4f)]
    [InlineData(1f, 8f)]
    [InlineData(0.25f, 5f)]
    [InlineData(1.5f, 8f)]
    [InlineData(-3f, 4f)]
    public void RandomTwoValues_BlendsBySeedClampedIntoUnitRange(float seed, float expected)
    {
        var bundle = new FloatCurveBundle(4f, 8f) { mode = ValueMode.RandomTwoValues, seed = seed };

        Assert.Equal(expected, ZEZUdavirezUystemEvaluationHelper.EvaluateFloatCurveBundle(bundle, 0.5f));
    }

    [Fact]
    public void FloatBundle_CurveModesEvaluateAtProgress()
    {
        // The constructor values 4 and 8 and the constant second curve are decoys here: Curve mode
        // must read curve1 alone, which gives 10 * 0.3 = 3.
        var bundle = new FloatCurveBundle(4f, 8f)
        {
            mode = ValueMode.Curve,
            curve1 = AnimationCurve.Linear(0f, 0f, 1f, 10f),
            curve2 = AnimationCurve.Constant(0f, 1f, 20f),
            seed = 0.5f,
        };
        Assert.Equal(10f * 0.3f, ZEZUdavirezUystemEvaluationHelper.EvaluateFloatCurveBundle(bundle, 0.3f), 5);

        bundle.mode = ValueMode.RandomTwoCurves;
        // At progress 0.5 the first curve gives 5 and the second 20. The seed of 0.5 blends them
        // to 5 + 0.5 * 15 = 12.5.
        Assert.Equal(12.5f, ZEZUdavirezUystemEvaluationHelper.EvaluateFloatCurveBundle(bundle, 0.5f), 5);
    }

    [Fact]
    public void ModesOutsideTheEnumeration_FallBackAsDocumented()
    {
        // 9 is cast in to reach the fallback branches. A single float falls back to its first
        // value, 4, while the combined and vector evaluations fall back to zero.
        var floats = new FloatCurveBundle(4f, 8f) { mode = (ValueMode)9 };
        var vector = new Vector3CurveBundle { mode = (ValueMode)9, value1 = Vector3.One };

        Assert.Equal(4f, ZEZUdavirezUystemEvaluationHelper.EvaluateFloatCurveBundle(floats, 0f));
        Assert.Equal(Vector4.Zero, ZEZUdavirezUystemEvaluationHelper.EvaluateLifeTimeStartSpeed(floats, floats, 0f));
        Assert.Equal(Vector4.Zero, ZEZUdavirezUystemEvaluationHelper.EvaluateStartSizeRotation(floats, floats, 0f));
        Assert.Equal(Vector3.Zero, ZEZUdavirezUystemEvaluationHelper.EvaluateVector3Bundle(vector, 0f));
    }

    [Fact]
    public void StartValues_GiveBothEndsAndRotationsInRadians()
    {
        // The seed of 0.9 must not matter. Both ends are returned unblended, 2 and 6, where a
        // blend would have given 5.6.
        var lifetime = new FloatCurveBundle(0f, 0f)
        {
            mode = ValueMode.RandomTwoCurves,
            curve1 = AnimationCurve.Constant(0f, 1f, 2f),
            curve2 = AnimationCurve.Constant(0f, 1f, 6f),
            seed = 0.9f,
        };
        var speed = new FloatCurveBundle(3f, 7f) { mode = ValueMode.RandomTwoValues };
        Assert.Equal(new Vector4(2f, 6f, 3f, 7f), ZEZUdavirezUystemEvaluationHelper.EvaluateLifeTimeStartSpeed(lifetime, speed, 0.4f));

        // No mode is set, so the second values, 9 and 0, must not appear: the first value fills
        // both ends. The rotation of 180 degrees comes out as pi radians.
        var size = new FloatCurveBundle(0.5f, 9f);
        var rotation = new FloatCurveBundle(180f, 0f);
        Assert.Equal(new Vector4(0.5f, 0.5f, 3.1415927f, 3.1415927f), ZEZUdavirezUystemEvaluationHelper.EvaluateStartSizeRotation(size, rotation, 0f));
    }

    [Fact]
    public void Vector3Bundle_EvaluatesEachModeAndKeepsItsStoredSeed()
    {
        var bundle = new Vector3CurveBundle
        {
            mode = ValueMode.Curve,
            curve1_1 = AnimationCurve.Constant(0f, 1f, 1f),
            curve1_2 = AnimationCurve.Constant(0f, 1f, 2f),
            curve1_3 = AnimationCurve.Constant(0f, 1f, 3f),
        };
        Assert.Equal(new Vector3(1, 2, 3), ZEZUdavirezUystemEvaluationHelper.EvaluateVector3Bundle(bundle, 0.7f));

        // The first curves still give (1, 2, 3), so an expected one on every axis shows that
        // nothing of them is left in the blend at seed 1.
        bundle.mode = ValueMode.RandomTwoCurves;
        bundle.seed = 1f;
        Assert.Equal(Vector3.One, ZEZUdavirezUystemEvaluationHelper.EvaluateVector3Bundle(bundle, 0.7f));

        bundle.mode = ValueMode.RandomTwoValues;
        bundle.value1 = new Vector3(2, 2, 2);
        bundle.value2 = new Vector3(4, 6, 8);
        bundle.seed = 0f;
        Assert.Equal(bundle.value1, ZEZUdavirezUystemEvaluationHelper.EvaluateVector3Bundle(bundle, 0f));
        // Halfway between (2, 2, 2) and (4, 6, 8) is (3, 4, 5), so one seed serves all three axes.
        bundle.seed = 0.5f;
        Assert.Equal(new Vector3(3, 4, 5), ZEZUdavirezUystemEvaluationHelper.EvaluateVector3Bundle(bundle, 0f));
    }

    [Fact]
    public void SingleFloatBundle_IsItsValueUnlessInCurveMode()
    {
        var bundle = new SingleFloatCurveBundle(7f) { curve = AnimationCurve.Linear(0f, 0f, 1f, 2f) };
        Assert.Equal(7f, ZEZUdavirezUystemEvaluationHelper.EvaluateSingleFloatCurveBundle(bundle, 0.5f));

        bundle.mode = SimpleValueMode.Curve;
        Assert.Equal(1f, ZEZUdavirezUystemEvaluationHelper.EvaluateSingleFloatCurveBundle(bundle, 0.5f), 5);
    }

    /// <summary>
    /// The position inside the first range is carried over to the second. 5 is halfway through
    /// 0..10 and gives 50; 2 is halfway through 1..3 and gives 0 in -1..1.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 10f, 0f, 100f, 50f)]
    [InlineData(2f, 1f, 3f, -1f, 1f, 0f)]
    public void Remap_MapsOneRangeOntoAnother(float value, float from1, float to1, float from2, float to2, float expected)
    {
        Assert.Equal(expected, ZEZUdavirezUystemEvaluationHelper.Remap(value, from1, to1, from2, to2));
    }

    [Fact]
    public void Burst_AddsWithinItsRangeWhenItsDrawSucceeds()
    {
        // The draws come from the shared generator. Fixing its state makes the counts below the
        // same on every run.
        EngineRandom.InitState(42);
        Assert.All(Enumerable.Range(0, 50), _ => Assert.Equal(150, new ZEZUdavirezUystemBurst().GetBurst()));

        var ranged = new ZEZUdavirezUystemBurst { minBurst = 10, maxBurst = 20 };
        // The upper bound is exclusive, so 20 never comes out. 500 draws over ten values are
        // enough for both 10 and 19 to turn up.
        var counts = Enumerable.Range(0, 500).Select(_ => ranged.GetBurst()).ToArray();
        Assert.All(counts, c => Assert.InRange(c, 10, 19));
        Assert.Contains(10, counts);
        Assert.Contains(19, counts);

        // A probability below zero behaves like zero: the draw never succeeds and the burst adds
        // nothing.
        var never = new ZEZUdavirezUystemBurst { burstProbability = -0.5f };
        Assert.All(Enumerable.Range(0, 50), _ => Assert.Equal(0, never.GetBurst()));

        var half = new ZEZUdavirezUystemBurst { burstProbability = 0.5f };
        // About 500 of 1000 draws should succeed. The bounds leave 100 on either side, over six
        // standard deviations.
        var fired = Enumerable.Range(0, 1000).Count(_ => half.GetBurst() > 0);
        Assert.InRange(fired, 400, 600);
    }

    [Fact]
    public void CurvePreview_IsMadeOnceAndApplyPushesTheBundle()
    {
        var bundle = new ShaderCurveBundle { mode = CurveMode.Linear, skew = 3f, multiplier = 2f, invert = true };
        // Apply must do nothing without a preview. Reading the curvePreview property makes the
        // material, whereas the preview field only shows whether one exists.
        bundle.Apply();
        Assert.Null(bundle.preview);

        var material = bundle.curvePreview;
        Assert.Same(material, bundle.curvePreview);
        Assert.Equal("ZEZUdavirezu/Debug/DrawCurve", material.ShaderName);
        bundle.Apply();
        Assert.True(material.IsKeywordEnabled("LINEAR"));
        Assert.Equal((3f, 2f, 1f), (material.GetFloat("_Skew"), material.GetFloat("_Multiplier"), material.GetFloat("_Invert")));

        // A material keeps its keywords until they are disabled, so changing the mode has to
        // switch LINEAR off as well.
        bundle.mode = CurveMode.Smooth;
        bundle.invert = false;
        bundle.Apply();
        Assert.False(material.IsKeywordEnabled("LINEAR"));
        Assert.Equal(0f, material.GetFloat("_Invert"));
    }
}
