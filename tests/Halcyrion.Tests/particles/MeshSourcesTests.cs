/*
 * Follows a mesh from the particle system's settings to the textures bound for its position and
 * velocity calculations, and checks when those textures are released. AddSystem applies the
 * settings while the object is still inactive, so the first bake happens as it wakes. Later
 * changes to the settings take effect through ForceRecreateParticles, which bakes again. The
 * system owns its baked textures: a replaced or disabled one must no longer be alive.
 */
using System.Numerics;
using Halcyrion.Engine;
using Halcyrion.Engine.Components;
using Halcyrion.Engine.Rendering;
using Halcyrion.Particles;
using static Halcyrion.Particles.ZEZUdavirezUystem;

namespace Halcyrion.Tests.Particles;

public sealed class MeshSourcesTests : IDisposable
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own player
    /// and Dispose ends it.
    /// </summary>
    private readonly TestPlayer _test = new();

    public void Dispose() => _test.Dispose();

    public static TheoryData<string, EmitterShape, string> EmitterRefusals => new()
    {
        { "no mesh", EmitterShape.Mesh, "Please assign a mesh." },
        { "no filter", EmitterShape.MeshFilter, "Please assign a mesh filter." },
        { "empty filter", EmitterShape.MeshFilter, "Mesh filter does not have a mesh." },
    };

    [Theory]
    [MemberData(nameof(EmitterRefusals))]
    public void EmitterWithoutAMesh_SaysSoAtInformationLevel_AndBakesNothing(string setup, EmitterShape shape, string message)
    {
        // Must be listening before the system is added, because the message is logged while it
        // wakes.
        using var log = new EngineLogLines();

        var system = _test.AddSystem(s =>
        {
            s.emitterShape = shape;
            // A null filter and a filter without a mesh are different cases with different
            // messages. The "no mesh" case leaves meshEmitter unset and never looks at the filter.
            s.meshFilterEmitter = setup == "empty filter" ? new SceneObject(_test.Player, "Filter").AddComponent<MeshFilter>() : null;
        });

        Assert.Contains((LogLevel.Info, message), log.Lines);
        Assert.Null(system.meshEmitterPositionTexture);
        Assert.Null(system.particleData!.calculatePosition!.GetTexture("_MeshEmitterPositions"));
    }

    [Fact]
    public void MeshFilterEmitter_BakesItsMesh_AndTheTargetCanReuseThePositions()
    {
        var filter = new SceneObject(_test.Player, "Filter").AddComponent<MeshFilter>();
        filter.SharedMesh = MeshBakeTests.TwoTriangles();
        // Moves the filter away from the origin, so that its matrix differs from the identity and
        // from the system's own transform.
        filter.Transform.Position = new Vector3(3f, 0f, 0f);

        var system = _test.AddSystem(s =>
        {
            s.emitterShape = EmitterShape.MeshFilter;
            s.meshFilterEmitter = filter;
            s.meshBakeType = MeshBakeType.Triangle;
            s.targetIsSameMeshAsEmitter = true;
        });
        _test.Player.RunFrames(1, Frame);

        var buffer = system.particleData!;
        // The filter's mesh is written into the system's own meshEmitter field.
        Assert.Same(filter.SharedMesh, system.meshEmitter);
        Assert.Same(system.meshEmitterPositionTexture, buffer.calculatePosition!.GetTexture("_MeshEmitterPositions"));
        Assert.Same(system.meshEmitterNormalTexture, buffer.calculateVelocity!.GetTexture("_MeshEmitterNormals"));
        // One texture plays both parts: the emitter's positions are bound as the target, and no
        // separate target texture is baked.
        Assert.Same(system.meshEmitterPositionTexture, buffer.calculateVelocity.GetTexture("_MeshTarget"));
        Assert.Null(system.meshTargetPositionTexture);
        Assert.Equal(filter.Transform.LocalToWorldMatrix, buffer.calculatePosition.GetMatrix("_EmitterMatrix"));
    }

    [Fact]
    public void MeshTarget_OfItsOwn_IsBaked_AndReleasedWhenTheEmittersPositionsTakeOver()
    {
        var system = _test.AddSystem(s =>
        {
            s.emitterShape = EmitterShape.Mesh;
            s.meshEmitter = MeshBakeTests.TwoTriangles();
            s.meshTarget = MeshBakeTests.TwoTriangles();
            // The target has a resolution of its own, so a width of 8 proves that this setting was
            // used.
            s.meshTargetResolution = 8;
            s.useMeshTarget = true;
        });
        var target = system.meshTargetPositionTexture!;
        Assert.Equal(8, target.Width);
        Assert.Same(target, system.particleData!.calculateVelocity!.GetTexture("_MeshTarget"));

        system.targetIsSameMeshAsEmitter = true;
        system.ForceRecreateParticles();

        // The reference was taken before the switch, since the system's field no longer leads to
        // the old texture. Binding the emitter's positions without releasing it would leak the
        // target.
        Assert.False(target.IsAlive);
        Assert.Same(system.meshEmitterPositionTexture, system.particleData.calculateVelocity.GetTexture("_MeshTarget"));
    }

    [Fact]
    public void MeshTargetFilterMissing_IsAWarning_AndTheTargetBoundBeforeStays()
    {
        var system = _test.AddSystem(s => s.meshTarget = MeshBakeTests.TwoTriangles());
        var target = system.meshTargetPositionTexture!;
        // Listening starts after the first bake, so the list holds only the two attempts below:
        // one without a filter and one whose filter has no mesh.
        using var log = new EngineLogLines();

        system.useMeshFilter = true;
        system.ForceRecreateParticles();
        var filter = new SceneObject(_test.Player, "Filter").AddComponent<MeshFilter>();
        system.meshFilterTarget = filter;
        system.ForceRecreateParticles();

        Assert.Equal([(LogLevel.Warning, "Please assign a mesh filter."), (LogLevel.Warning, "Mesh filter does not have a mesh.")], log.Lines);
        // A failed attempt must not release the earlier target, because the velocity calculation
        // still has it bound.
        Assert.True(target.IsAlive);
        Assert.Same(target, system.particleData!.calculateVelocity!.GetTexture("_MeshTarget"));
    }

    [Fact]
    public void NewBakes_AndDisabling_ReleaseTheTexturesTheyReplace()
    {
        var system = _test.AddSystem(s =>
        {
            s.emitterShape = EmitterShape.Mesh;
            s.meshEmitter = MeshBakeTests.TwoTriangles();
            s.meshTarget = MeshBakeTests.TwoTriangles();
        });
        var (positions, normals, target) = (system.meshEmitterPositionTexture!, system.meshEmitterNormalTexture!, system.meshTargetPositionTexture!);

        // Recreating bakes all three again with unchanged settings, so the old textures have to
        // go. The references are then fetched anew, to test disabling on live textures.
        system.ForceRecreateParticles();
        Assert.All(new[] { positions, normals, target }, t => Assert.False(t.IsAlive));
        (positions, normals, target) = (system.meshEmitterPositionTexture!, system.meshEmitterNormalTexture!, system.meshTargetPositionTexture!);

        system.Enabled = false;
        Assert.All(new[] { positions, normals, target }, t => Assert.False(t.IsAlive));
        Assert.Null(system.meshEmitterPositionTexture);
    }

    [Fact]
    public void EmitterMatrix_OfAMeshFilterShapeWithoutAFilter_StaysAsItWas()
    {
        var system = _test.AddSystem(s => s.emitterShape = EmitterShape.MeshFilter);
        // This translation matches no transform in the test. The system moves to (1, 1, 1), so
        // falling back to its own matrix would overwrite the marker and show.
        var marker = Matrix4x4.CreateTranslation(7f, 8f, 9f);
        system.particleData!.calculatePosition!.SetMatrix("_EmitterMatrix", marker);
        system.Transform.Position = Vector3.One;

        _test.Player.RunFrames(2, Frame);

        Assert.Equal(marker, system.particleData.calculatePosition.GetMatrix("_EmitterMatrix"));
    }
}
