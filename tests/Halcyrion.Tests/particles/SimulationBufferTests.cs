/*
 * Checks how a particle simulation buffer sets up its render textures, random texture and
 * materials, and how later calls change them. Each test builds its own buffer, calls it, and reads
 * textures, uniforms and keywords back from the materials; no test looks at a simulated particle.
 * The engine's random generator is static state, and building a buffer reseeds it, so the order of
 * draws matters in the random texture test.
 */
using System.Numerics;
using Halcyrion.Engine;
using Halcyrion.Engine.Rendering;
using Halcyrion.Particles;
using static Halcyrion.Particles.ZEZUdavirezUystem;
using EngineRandom = Halcyrion.Engine.Rendering.Random;

namespace Halcyrion.Tests.Particles;

public sealed class SimulationBufferTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case has its own
    /// player, disposed when it ends. The attractor and vector field tests place scene objects in
    /// it.
    /// </summary>
    private readonly TestPlayer _player = new();

    public void Dispose() => _player.Dispose();

    [Theory]
    [InlineData(RenderTextureFormat.ARGBFloat)]
    [InlineData(RenderTextureFormat.ARGBHalf)]
    public void NewBuffer_MakesSevenPointFilteredTargetsAndSixMaterials(RenderTextureFormat format)
    {
        var buffer = new ZEZUdavirezUystemBuffer(256, 256, format, ParticleType.Triangle, 7);
        RenderTexture[] state = [buffer.metaBuffer_1, buffer.positionBuffer_1, buffer.velocityBuffer_1, buffer.metaBuffer_2, buffer.positionBuffer_2, buffer.velocityBuffer_2];

        Assert.Equal(["Meta 1", "Position 1", "Velocity 1", "Meta 2", "Position 2", "Velocity 2"], state.Select(t => t.Name));
        Assert.All(state, t => Assert.Equal((format, 256, 256, 0), (t.Format, t.Width, t.Height, t.Depth)));
        Assert.Equal("Random Buffer", buffer.newParticleBuffer.Name);
        Assert.Equal(RenderTextureFormat.R8, buffer.newParticleBuffer.Format);
        Assert.All(state.Append(buffer.newParticleBuffer), t =>
        {
            Assert.Equal(FilterMode.Point, t.FilterMode);
            Assert.False(t.AutoGenerateMips);
            Assert.True(t.IsCreated());
        });
        Material?[] materials = [buffer.calculateSpawn, buffer.calculateMeta, buffer.calculateVelocity, buffer.calculatePosition, buffer.resetMeta, buffer.resetPosition];
        Assert.Equal(
            ["ZEZUdavirezu/Internal/Spawner", "ZEZUdavirezu/Internal/Meta", "ZEZUdavirezu/Internal/Velocity", "ZEZUdavirezu/Internal/Position", "ZEZUdavirezu/Internal/ResetMetaBuffer", "ZEZUdavirezu/Internal/ResetPositionBuffer"],
            materials.Select(m => m!.ShaderName));
        // Same compares references, so another texture of equal size and format would not pass.
        // The state inputs bound at construction are those of set 1.
        Assert.Same(buffer.metaBuffer_1, buffer.calculateVelocity!.GetTexture("_Meta"));
        Assert.Same(buffer.positionBuffer_1, buffer.calculatePosition!.GetTexture("_Position"));
        Assert.Same(buffer.newParticleBuffer, buffer.calculateMeta!.GetTexture("_NewParticle"));
        Assert.Same(buffer.positionBuffer_1, buffer.resetPosition!.GetTexture("_Position"));
        Assert.Same(buffer.randomBuffer, buffer.resetPosition.GetTexture("_RandomValues"));
        Assert.Equal((256, 256), (buffer.calculateSpawn!.GetInt("_MapWidth"), buffer.calculateSpawn.GetInt("_MapHeight")));
    }

    [Fact]
    public void RandomTexture_HoldsTheSeededDrawsRowByRow_AndReseedsTheEngineGenerator()
    {
        var first = new ZEZUdavirezUystemBuffer(8, 4, RenderTextureFormat.ARGBFloat, ParticleType.Point, 99);
        // Construction seeds with 99 and draws 8 * 4 = 32 values, so this is the 33rd draw. It has
        // to be taken before the second buffer reseeds the generator.
        var after = EngineRandom.Value();
        var second = new ZEZUdavirezUystemBuffer(8, 4, RenderTextureFormat.ARGBFloat, ParticleType.Point, 99);

        EngineRandom.InitState(99);
        // ToArray runs the 32 draws now. Left lazy, they would happen after the next Value call,
        // and the comparison with the 33rd draw would fail.
        var draws = Enumerable.Range(0, 32).Select(_ => EngineRandom.Value()).ToArray();
        Assert.Equal(after, EngineRandom.Value());
        Assert.Equal(TextureFormat.RFloat, first.randomBuffer!.Format);
        Assert.Equal(FilterMode.Point, first.randomBuffer.FilterMode);
        // Texel (5, 2) holds draw 2 * 8 + 5 = 21, counted from zero. Width and height differ, so
        // filling by columns would not match.
        Assert.Equal(draws[(2 * 8) + 5], first.randomBuffer.GetPixel(5, 2).R);
        Assert.Equal(first.randomBuffer.GetPixels(), second.randomBuffer!.GetPixels());
    }

    [Fact]
    public void ResetSeed_ReplacesAndReleasesTheRandomTexture()
    {
        var buffer = new ZEZUdavirezUystemBuffer(4, 4, RenderTextureFormat.ARGBFloat, ParticleType.Point, 1);
        var old = buffer.randomBuffer!;

        buffer.ResetSeed(2, 4, 4);

        Assert.False(old.IsAlive);
        Assert.NotSame(old, buffer.randomBuffer);
        // The reset material must be bound again, or it would still refer to the released texture.
        Assert.Same(buffer.randomBuffer, buffer.resetPosition!.GetTexture("_RandomValues"));
    }

    /// <summary>
    /// 10.7 tells rounding down from rounding to nearest, which gives 11, and 15.2 tells it from
    /// rounding up, which gives 16.
    /// </summary>
    [Theory]
    [InlineData(10.7f, 15.2f, 10f, 15f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void Emit_UploadsTheRangeRoundedDown(float start, float end, float startUpload, float endUpload)
    {
        var buffer = new ZEZUdavirezUystemBuffer(4, 4, RenderTextureFormat.ARGBFloat, ParticleType.Point, 1);

        buffer.Emit(start, end);

        Assert.Equal((startUpload, endUpload), (buffer.calculateSpawn!.GetFloat("_StartID"), buffer.calculateSpawn.GetFloat("_EndID")));
    }

    [Fact]
    public void Attractors_FillFourSlots_TheEmptyOnesWithoutStrength()
    {
        var buffer = new ZEZUdavirezUystemBuffer(4, 4, RenderTextureFormat.ARGBFloat, ParticleType.Point, 1);
        var target = new SceneObject(_player.Player, "Target");
        target.Transform.Position = new Vector3(4, 5, 6);

        // The first attractor has no transform, so its position comes from the fallback vector (1,
        // 2, 3); the second uses its target's position. Each third constructor argument ends up in
        // W and each second one in the strength array.
        buffer.UpdateAttractors([new Attractor(null, 2f, 0.5f), new Attractor(target.Transform, 3f, 0.25f)], new Vector3(1, 2, 3));

        // The two unused slots are filled too, with W and strength 0, so the arrays stay four long
        // for a list of two.
        Assert.Equal(
            [new(1, 2, 3, 0.5f), new(4, 5, 6, 0.25f), new(1, 1, 1, 0), new(1, 1, 1, 0)],
            buffer.calculateVelocity!.GetVectorArray("_Attractor"));
        Assert.Equal([2f, 3f, 0f, 0f], buffer.calculateVelocity.GetFloatArray("_Strength"));
    }

    [Fact]
    public void Trails_SetTheFollowSegmentAtSetUpAndHalveItWhenReKeyed()
    {
        // Set-up gives 1 / 64 = 0.015625, taken from the first size, 64, not from 8.
        var buffer = new ZEZUdavirezUystemBuffer(64, 8, RenderTextureFormat.ARGBFloat, ParticleType.Trails, 1);
        Assert.Equal(0.015625f, buffer.calculatePosition!.GetFloat("_FollowSegment"));
        Assert.Equal(0.015625f, buffer.calculateVelocity!.GetFloat("_FollowSegment"));
        Assert.All(new[] { buffer.calculateSpawn, buffer.calculateVelocity, buffer.calculatePosition, buffer.resetPosition }, m => Assert.True(m!.IsKeywordEnabled("TRAILS")));

        // The same type and size now give 0.5 / 64 = 0.0078125, so the value depends on whether
        // set-up or this method wrote it last.
        buffer.UpdateParticleTypeKeywords(ParticleType.Trails, 64);
        Assert.Equal(0.0078125f, buffer.calculateVelocity.GetFloat("_FollowSegment"));

        buffer.UpdateParticleTypeKeywords(ParticleType.Billboard, 64);
        Assert.DoesNotContain("TRAILS", buffer.GetVelocityKeywords());
        Assert.DoesNotContain("TRAILS", buffer.GetPositionKeywords());
        // Re-keying to another type takes TRAILS off the velocity and position materials, but the
        // spawn material keeps the keyword it got at construction.
        Assert.True(buffer.calculateSpawn!.IsKeywordEnabled("TRAILS"));
    }

    /// <summary>
    /// Both mesh shapes share one keyword. A value that has no keyword, here 42, must still clear
    /// the one set before it.
    /// </summary>
    [Theory]
    [InlineData(EmitterShape.MeshFilter, "MESH")]
    [InlineData(EmitterShape.SkinnedMeshRenderer, "MESH")]
    [InlineData(EmitterShape.Texture, "TEXTUREEMITTER")]
    [InlineData(EmitterShape.HemiSphere, "HEMISPHERE")]
    [InlineData((EmitterShape)42, null)]
    public void EmitterShape_LeavesExactlyTheShapeKeyword(EmitterShape shape, string? keyword)
    {
        var buffer = new ZEZUdavirezUystemBuffer(4, 4, RenderTextureFormat.ARGBFloat, ParticleType.Point, 1);
        // Cone is set first so there is a keyword to remove; without it, a method that only adds
        // keywords would pass.
        buffer.EmitterShape(EmitterShape.Cone);

        buffer.EmitterShape(shape);

        string[] shapes = ["POINT", "EDGE", "CIRCLE", "BOX", "HEMISPHERE", "SPHERE", "CONE", "TEXTUREEMITTER", "MESH"];
        Assert.Equal(keyword is null ? [] : [keyword], buffer.GetVelocityKeywords().Intersect(shapes));
        Assert.Equal(keyword is null ? [] : [keyword], buffer.GetPositionKeywords().Intersect(shapes));
    }

    [Fact]
    public void KeywordSwitches_FollowTheirSettings()
    {
        var buffer = new ZEZUdavirezUystemBuffer(4, 4, RenderTextureFormat.ARGBFloat, ParticleType.Point, 1);

        buffer.SimSpace(GPUSimulationSpace.Local);
        buffer.SetCollisionType(CollisionType.Depth);
        buffer.Turbulence(TurbulenceType.VectorField);
        buffer.Attractors(true);
        Assert.Superset(new HashSet<string>(["LOCALSIM", "DEPTH", "VECTORFIELDS", "ATTRACTORS"]), new HashSet<string>(buffer.GetVelocityKeywords()));

        // Moving these three settings to another value shows that the earlier keyword is removed;
        // a material holding both DEPTH and PLANES would fail.
        buffer.SimSpace(GPUSimulationSpace.World);
        buffer.SetCollisionType(CollisionType.Planes);
        buffer.Turbulence(TurbulenceType.Texture);
        Assert.Contains("PLANES", buffer.GetVelocityKeywords());
        Assert.Contains("TEXTURE", buffer.GetVelocityKeywords());
        Assert.DoesNotContain("DEPTH", buffer.GetVelocityKeywords());
        Assert.DoesNotContain("VECTORFIELDS", buffer.GetVelocityKeywords());
        Assert.DoesNotContain("LOCALSIM", buffer.GetPositionKeywords());
    }

    [Fact]
    public void VectorFieldMatrix_ScalesAndTurnsTheObjectAboutItsOwnAxes()
    {
        var buffer = new ZEZUdavirezUystemBuffer(4, 4, RenderTextureFormat.ARGBFloat, ParticleType.Point, 1);
        var field = new SceneObject(_player.Player, "Field").Transform;

        buffer.UpdateVectorFieldMatrix(field, new Vector3CurveBundle { value1 = new Vector3(0, 90, 0) }, new Vector3CurveBundle { value1 = new Vector3(2, 2, 2) }, 0f, 1f);

        Assert.Equal(new Vector3(2, 2, 2), field.LocalScale);
        // A quarter turn about Y carries +Z onto +X, so X is 1; without the rotation it would be
        // 0.
        var forward = Vector3.Transform(Vector3.UnitZ, field.LocalRotation);
        Assert.Equal(1f, forward.X, 4);
        // Holds only if the matrix is uploaded after scale and rotation are set, since both change
        // it.
        Assert.Equal(field.WorldToLocalMatrix, buffer.calculateVelocity!.GetMatrix("_TurbulenceMatrix"));
    }
}
