/*
 * Checks how animation curves are turned into Bezier tables for the particle material.
 * CurveToBezier turns two neighbouring keys into two vectors, each holding a key's time and value
 * in X and Y and its inner control point in Z and W. AnimationCurveToBezier lays these pairs out
 * in a table of ten, enough for five segments or six keys, and cuts longer curves with a warning.
 * The last test follows the tables and segment counts through a system's update methods into the
 * material.
 */
using System.Numerics;
using Halcyrion.Engine;
using Halcyrion.Engine.Rendering;
using Halcyrion.Particles;
using static Halcyrion.Particles.ZEZUdavirezUystem;
using static Halcyrion.Particles.ZEZUdavirezUystemMeshUtility;

namespace Halcyrion.Tests.Particles;

public sealed class CurveBakingTests : IDisposable
{
    private const string Truncated = "[KVR] Due to Shader optimizations, no more than 6 keyframes are allowed!";
    private readonly TestPlayer _test = new();
    private readonly List<string> _warnings = new();

    /// <summary>
    /// LogReceived is static, so the handler must be removed in Dispose; otherwise the event would
    /// keep this instance alive and go on feeding its list.
    /// </summary>
    public CurveBakingTests() => EngineLog.LogReceived += Capture;

    public void Dispose()
    {
        EngineLog.LogReceived -= Capture;
        _test.Dispose();
    }

    [Fact]
    public void Segment_PutsEachInnerControlPointAThirdOfTheSpanIn_AlongTheKeysTangent()
    {
        Vector4 first = default, second = default;

        CurveToBezier(new Keyframe(0f, 0f, 0f, 1f), new Keyframe(1f, 1f, 1f, 0f), ref first, ref second);

        // The span is 1 and both facing tangents are 1, so the control points lie a third in from
        // each key, along time and value alike.
        Assert.Equal(new Vector4(0f, 0f, 0.333333f, 0.333333f), first);
        Assert.Equal(new Vector4(1f, 1f, 1f - 0.333333f, 1f - 0.333333f), second);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void CurveOfAtMostOneKey_GivesTenZeroVectors(int keys)
    {
        var curve = new AnimationCurve(Enumerable.Range(0, keys).Select(k => new Keyframe(k, 1f)).ToArray());

        var table = AnimationCurveToBezier(curve);

        Assert.Equal(new Vector4[10], table);
    }

    [Fact]
    public void CurveOfEightKeys_IsCutToSix_WarningOnce_AndFillsAllTenEntries()
    {
        var curve = new AnimationCurve(Enumerable.Range(0, 8).Select(k => new Keyframe(k / 7f, k, 0.5f, 2f, 0.1f, 0.9f)).ToArray());
        // Taken before baking, because the bake shortens the curve itself.
        var kept = curve.Keys[..6];

        var table = AnimationCurveToBezier(curve);
        // The second bake meets a curve already cut to six keys, so it adds no warning and gives
        // the same table.
        var again = AnimationCurveToBezier(curve);

        Assert.Equal(kept, curve.Keys);
        Assert.Single(_warnings, Truncated);
        Assert.Equal(table, again);
        Assert.All(table, v => Assert.NotEqual(Vector4.Zero, v));
        // The last entry belongs to key 5, reached from key 4 over 1/7: time 0.714 - 0.048 = 0.667
        // and value 5 - 0.5 * 0.048 = 4.976. The weights 0.1 and 0.9 play no part.
        Assert.Equal(new Vector4(kept[5].Time, 5f, kept[5].Time - (MathF.Abs(kept[4].Time - kept[5].Time) * 0.333333f), 5f - (0.5f * MathF.Abs(kept[4].Time - kept[5].Time) * 0.333333f)), table[9]);
    }

    [Fact]
    public void CurveOfThreeKeys_FillsFourEntries_ThenZeros()
    {
        var table = AnimationCurveToBezier(new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f)));

        // Entry 2 opens the second segment at the middle key, whose flat tangent keeps the control
        // point's value at 1.
        Assert.Equal(new Vector4(0.5f, 1f, 0.5f + (0.5f * 0.333333f), 1f), table[2]);
        Assert.All(table[4..], v => Assert.Equal(Vector4.Zero, v));
        Assert.Empty(_warnings);
    }

    [Theory]
    [InlineData(CurveMode.Curve)]
    [InlineData(CurveMode.RandomTwoCurves)]
    public void CurveModes_UploadTheTablesAndTheFirstCurvesSegments_AfterTheCut(CurveMode mode)
    {
        var seven = new AnimationCurve(Enumerable.Range(0, 7).Select(k => new Keyframe(k, k)).ToArray());
        var system = _test.AddSystem(s =>
        {
            s.sizeOverLifetime.mode = mode;
            s.sizeOverLifetime.curve1 = seven;
            s.sizeOverLifetime.curve2 = AnimationCurve.Linear(0f, 0f, 1f, 1f);
            s.rotationOverLifetime.mode = mode;
            s.rotationOverLifetime.curve1 = AnimationCurve.Linear(0f, 2f, 1f, 3f);
        });

        system.UpdateSizeOverLifetime();
        system.UpdateRotationOverLifetime();

        var material = system.particleMaterial!;
        // Seven keys would make six segments; 5 shows that the count is taken after the cut to six
        // keys.
        Assert.Equal(5, material.GetInt("_SOLNumSegments"));
        Assert.Equal(1, material.GetInt("_ROLNumSegments"));
        Assert.Equal(system.sizeOverLifetime.bezier1, material.GetVectorArray("_SizeOverLifetimeBezierC1"));
        Assert.Equal(new Vector4(0f, 2f, 0.333333f, 2.333333f), material.GetVectorArray("_RotationOverLifetimeBezierC1")[0]);
        var two = mode == CurveMode.RandomTwoCurves;
        // curve2 is set in both modes, so a missing second table comes from the mode and not from
        // a missing curve.
        Assert.Equal(two, system.sizeOverLifetime.bezier2 is not null);
        Assert.Equal(two ? 10 : 0, material.GetVectorArray("_SizeOverLifetimeBezierC2").Length);
    }

    private void Capture(string message, string stack, LogLevel level)
    {
        if (level == LogLevel.Warning && message.StartsWith("[KVR]", StringComparison.Ordinal))
        {
            lock (_warnings)
            {
                _warnings.Add(message);
            }
        }
    }
}
