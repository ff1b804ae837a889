/*
 * Checks how a particle system prepares to emit from a skinned mesh: it copies the renderer onto a
 * hidden object, gives the copy a converted mesh, and aims a camera of its own at it, whose target
 * texture is bound to the position and velocity materials. SkinnedQuad builds the source, and
 * AddSkinnedSystem puts a system on the same object, where activation runs the preparation. The
 * tests then resize, disable, deactivate or destroy and check which of copy, camera, texture and
 * mesh survive. They take references before such a step, because the system may replace or clear
 * its fields.
 */
using System.Numerics;
using Halcyrion.Engine;
using Halcyrion.Engine.Components;
using Halcyrion.Engine.Rendering;
using Halcyrion.Particles;
using static Halcyrion.Particles.ZEZUdavirezUystem;

namespace Halcyrion.Tests.Particles;

public sealed class SkinnedMeshCaptureTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly TestPlayer _test = new();

    public void Dispose() => _test.Dispose();

    [Fact]
    public void Preparation_CopiesOnlyTheRenderer_HiddenOnTheCaptureLayer_WithACameraThatSeesOnlyThatLayer()
    {
        // The particle system sits on the skinned model itself: a copy of the whole object would copy it too.
        var source = SkinnedQuad(_test.Player);
        source.Transform.Position = new Vector3(1f, 2f, 3f);
        var system = AddSkinnedSystem(source, s => s.Transform.Position = new Vector3(1f, 2f, 3f));
        _test.Player.RunFrames(1, Frame);

        var copy = system.sme!;
        Assert.Equal(("SME", HideFlags.HideAndDontSave, 8), (copy.Name, copy.HideFlags, copy.Layer));
        var renderer = Assert.IsType<SkinnedMeshRenderer>(Assert.Single(copy.Components));
        Assert.Single(_test.Player.SceneObjects.SelectMany(o => o.Components).OfType<ZEZUdavirezUystem>());
        Assert.False(renderer.Enabled);
        Assert.Same(system.skinnedMeshEmitterConvertedMesh, renderer.SharedMesh);
        Assert.Equal("Quad sme", renderer.SharedMesh!.Name);
        Assert.Equal((source.RootBone, source.Bones), (renderer.RootBone, renderer.Bones));
        Assert.All(renderer.SharedMaterials, m => Assert.Equal("Hidden/SkinnedMeshPosition", m!.ShaderName));
        Assert.Equal(source.Transform.LocalToWorldMatrix, copy.Transform.LocalToWorldMatrix);

        var camera = system.skinnedMeshEmitterCam!;
        Assert.Equal(("SkinnedMeshEmitterCamera", HideFlags.HideAndDontSave), (camera.SceneObject.Name, camera.SceneObject.HideFlags));
        // 256 is 1 << 8, the bit of layer 8 on which the copy sits, so the camera's mask leaves
        // out every other layer.
        Assert.Equal((false, 256, CameraClearFlags.SolidColor), (camera.Enabled, camera.CullingMask, camera.ClearFlags));
        Assert.Same(source.Transform, camera.Transform.Parent);
        // The camera stands ten units along +Z from the source at (1, 2, 3) and looks back along
        // -Z. Comparing distances with a tolerance absorbs rounding from the parent transform.
        Assert.True(Vector3.Distance(new Vector3(1f, 2f, 13f), camera.Transform.Position) < 1e-5f);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, camera.Transform.Forward) < 1e-5f);

        var texture = system.skinnedMeshEmitterPositionTexture!;
        Assert.Same(texture, camera.TargetTexture);
        Assert.Equal(("SME Positions", 128, 128, 16, RenderTextureFormat.ARGBFloat), (texture.Name, texture.Width, texture.Height, texture.Depth, texture.Format));
        Assert.Equal((FilterMode.Point, TextureWrapMode.Clamp, false), (texture.FilterMode, texture.WrapMode, texture.UseMipMap));
        var buffer = system.particleData!;
        Assert.Same(texture, buffer.calculatePosition!.GetTexture("_MeshEmitterPositions"));
        Assert.Same(texture, buffer.calculateVelocity!.GetTexture("_MeshEmitterPositions"));
        Assert.True(buffer.calculatePosition.IsKeywordEnabled("MESH") && buffer.calculatePosition.IsKeywordEnabled("SKINNEDMESH"));
        Assert.Equal(copy.Transform.LocalToWorldMatrix, buffer.calculatePosition.GetMatrix("_EmitterMatrix"));
    }

    [Fact]
    public void CaptureTexture_IsKeptAtTheSameSize_AndReplacedAtANewOne()
    {
        var system = AddSkinnedSystem(SkinnedQuad(_test.Player), s => s.precision = RenderTexturePrecision.Half);
        var (texture, mesh) = (system.skinnedMeshEmitterPositionTexture!, system.skinnedMeshEmitterConvertedMesh!);
        Assert.Equal(RenderTextureFormat.ARGBHalf, texture.Format);

        system.ForceRecreateParticles();
        // With an unchanged resolution the texture object survives the rebuild, while the
        // converted mesh held before it is destroyed.
        Assert.Same(texture, system.skinnedMeshEmitterPositionTexture);
        Assert.False(mesh.IsAlive);

        system.skinnedMeshEmitterResolution = 64;
        system.ForceRecreateParticles();
        Assert.False(texture.IsAlive);
        Assert.Equal(64, system.skinnedMeshEmitterPositionTexture!.Width);
        // A new texture means new bindings: the camera target and the material input must both
        // move, or they would refer to the destroyed one.
        Assert.Same(system.skinnedMeshEmitterPositionTexture, system.skinnedMeshEmitterCam!.TargetTexture);
        Assert.Same(system.skinnedMeshEmitterPositionTexture, system.particleData!.calculatePosition!.GetTexture("_MeshEmitterPositions"));
    }

    [Fact]
    public void Disabling_DestroysTheCopyAndReleasesTextureAndMesh_DestroyingRemovesTheCamera()
    {
        var system = AddSkinnedSystem(SkinnedQuad(_test.Player), null);
        var (copy, texture, mesh, camera) = (system.sme!, system.skinnedMeshEmitterPositionTexture!, system.skinnedMeshEmitterConvertedMesh!, system.skinnedMeshEmitterCam!);

        system.Enabled = false;

        Assert.False(copy.IsAlive || texture.IsAlive || mesh.IsAlive);
        // Disabling leaves the camera alive, and enabling again reuses it; it goes with the system
        // itself.
        Assert.True(camera.IsAlive);
        system.Enabled = true;
        Assert.True(system.sme!.IsAlive && system.skinnedMeshEmitterPositionTexture!.IsAlive);
        Assert.Same(camera, system.skinnedMeshEmitterCam);

        _test.Player.Destroy(system);
        // The camera is checked a frame after Destroy, so destruction put off to the end of the
        // frame passes too.
        _test.Player.RunFrames(1, Frame);
        Assert.False(camera.SceneObject.IsAlive);
    }

    [Fact]
    public void Deactivation_ReleasesCameraTextureAndMesh_AndTheNextStepRendersNothingWithoutACopy()
    {
        var system = AddSkinnedSystem(SkinnedQuad(_test.Player), null);
        var (camera, texture) = (system.skinnedMeshEmitterCam!, system.skinnedMeshEmitterPositionTexture!);

        // Unlike disabling, this call takes the camera as well but leaves the copy.
        system.DeactivateSkinnedMeshEmitter();

        Assert.False(camera.SceneObject.IsAlive || texture.IsAlive || system.skinnedMeshEmitterConvertedMesh is not null);

        // The copy is still there, so the step builds a camera (and texture) again to render it.
        _test.Player.RunFrames(1, Frame);
        Assert.True(system.skinnedMeshEmitterCam!.IsAlive);
        // The copy's renderer must be off between steps, or another camera that sees layer 8 could
        // draw it.
        Assert.False(system.skinnedMeshEmitterSME!.Enabled);
    }

    [Fact]
    public void SkinnedRendererWithoutAMesh_IsAWarning_AndNoCopy()
    {
        var source = SkinnedQuad(_test.Player);
        // The mesh is cleared before the system is added, since activation already does the
        // preparation; the log listener must be open by then for the same reason.
        source.SharedMesh = null;
        using var log = new EngineLogLines();

        var system = AddSkinnedSystem(source, null);

        Assert.Contains((LogLevel.Warning, "[DODU] The skinned mesh renderer [Model] has no mesh to emit from!"), log.Lines);
        Assert.Null(system.sme);
    }

    /// <summary>A unit quad in the XY plane on one bone whose bind pose is the identity.</summary>
    internal static SkinnedMeshRenderer SkinnedQuad(Player player)
    {
        var model = new SceneObject(player, "Model");
        var bone = new SceneObject(player, "Bone").Transform;
        bone.SetParent(model.Transform);
        var mesh = new Mesh { Name = "Quad", Vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)] };
        // Weight 1 on bone 0 and 0 on the other three influences: with the identity bind pose and
        // the bone at the model's origin, skinning leaves the vertices where the mesh has them.
        mesh.BoneWeights = Enumerable.Repeat(new BoneWeight(0, 1f, 0, 0f, 0, 0f, 0, 0f), 4).ToArray();
        mesh.BindPoses = [Matrix4x4.Identity];
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        var renderer = model.AddComponent<SkinnedMeshRenderer>();
        (renderer.SharedMesh, renderer.Bones, renderer.RootBone) = (mesh, [bone], bone);
        return renderer;
    }

    private ZEZUdavirezUystem AddSkinnedSystem(SkinnedMeshRenderer source, Action<ZEZUdavirezUystem>? configure)
    {
        var holder = source.SceneObject;
        // The holder is inactive while the fields are set, so the preparation on activation sees
        // all of them; tests read its results straight after this method, without running a frame.
        holder.SetActive(false);
        var system = holder.AddComponent<ZEZUdavirezUystem>();
        (system.bufferWidth, system.bufferHeight) = (16, 16);
        system.emitterShape = EmitterShape.SkinnedMeshRenderer;
        system.skinnedMeshEmitter = source;
        // Runs after the defaults and before activation, so a test can override the sizes or the
        // emitter.
        configure?.Invoke(system);
        holder.SetActive(true);
        return system;
    }
}
