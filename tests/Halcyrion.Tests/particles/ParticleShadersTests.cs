/*
 * Checks the particle shaders that ParticleShaders hands out and how their sources are embedded in
 * the particle assembly. The tests look shaders up by name and compare pass counts and keywords,
 * then read the assembly's manifest for resource names. They share no state and can run in any
 * order.
 */
using Halcyrion.Engine.Rendering;
using Halcyrion.Particles;

namespace Halcyrion.Tests.Particles;

public sealed class ParticleShadersTests
{
    /// <summary>
    /// Each row is an exact lookup name with its pass count. The expected count is one throughout,
    /// so a second pass added to a listed shader needs its row changed too.
    /// </summary>
    [Theory]
    [InlineData("ZEZUdavirezu/Internal/Spawner", 1)]
    [InlineData("ZEZUdavirezu/Internal/Meta", 1)]
    [InlineData("ZEZUdavirezu/Internal/Velocity", 1)]
    [InlineData("ZEZUdavirezu/Internal/Position", 1)]
    [InlineData("ZEZUdavirezu/Internal/ResetMetaBuffer", 1)]
    [InlineData("ZEZUdavirezu/Internal/ResetPositionBuffer", 1)]
    [InlineData("ZEZUdavirezu/ZEZUdavirezu", 1)]
    [InlineData("ZEZUdavirezu/ParticleStandard", 1)]
    [InlineData("ZEZUdavirezu/ZEZUdavirezuRefraction", 1)]
    [InlineData("Hidden/SkinnedMeshPosition", 1)]
    public void EveryShaderOfTheInterface_IsInTheLibrary(string name, int passes)
    {
        var shader = ParticleShaders.Find(name);

        Assert.NotNull(shader);
        Assert.Equal(passes, shader.PassCount);
    }

    [Fact]
    public void ShaderFiles_AreHiddenFromTheLibrarysOwnScan()
    {
        // The library reads every assembly's ".shader" resources as they stand; ours need their
        // shared GLSL put in first, and a raw copy read later would replace the assembled one.
        var resources = typeof(ZEZUdavirezUystem).Assembly.GetManifestResourceNames();

        Assert.DoesNotContain(resources, r => r.EndsWith(".shader", StringComparison.Ordinal));
        // Keeps the check above from passing on an assembly with no shader resources at all. The
        // name ends in ".txt", so it escapes the ".shader" filter.
        Assert.Contains("particles/shaders/Velocity.shader.txt", resources);
    }

    [Fact]
    public void ShaderKeywords_CoverEveryKeywordTheSystemSwitches()
    {
        // Assert.Superset takes the required set first: a missing keyword fails, while extra ones
        // in the shader pass. Spelling counts, so H_BILLBORD below must match letter for letter.
        Assert.Superset(
            new HashSet<string>(["TRAILS", "LOCALSIM", "POINT", "EDGE", "CIRCLE", "BOX", "HEMISPHERE", "SPHERE", "CONE", "TEXTUREEMITTER", "MESH", "SKINNEDMESH", "LIMITVELOCITY", "CIRCULAR_FORCE", "ATTRACTORS", "MESHTARGET", "PLANES", "DEPTH", "TEXTURE", "VECTORFIELDS"]),
            new HashSet<string>(ParticleShaders.Find("ZEZUdavirezu/Internal/Velocity")!.Keywords));
        Assert.Superset(
            new HashSet<string>(["EMITFROMSHELL", "EMITFROMBASE", "CONE", "MESH", "SKINNEDMESH", "LOCALSIM", "TRAILS"]),
            new HashSet<string>(ParticleShaders.Find("ZEZUdavirezu/Internal/Position")!.Keywords));
        Assert.Superset(
            new HashSet<string>(["TRAILS", "POINT", "TRIANGLE", "BILLBOARD", "H_BILLBORD", "V_BILLBOARD", "TS_BILLBOARD", "S_BILLBOARD", "MESH", "TEXTURESHEET", "RANDOMINDEX", "ROTATION", "TEXTUREEMITTER", "MAINTEX", "LINEAR_SIZE", "SMOOTH_ROTATION"]),
            new HashSet<string>(ParticleShaders.Find("ZEZUdavirezu/ZEZUdavirezu")!.Keywords));
    }
}
