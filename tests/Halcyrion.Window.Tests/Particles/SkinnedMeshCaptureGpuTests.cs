/*
 * Checks that a skinned mesh is captured in its current pose into a position texture and that
 * particles are born on that captured surface. FlatModel poses a flat mesh with a single bone so
 * that the expected positions can be worked out by hand, and AddSkinnedSystem makes a system that
 * emits from it. The first test reads the capture texture itself, the second the particles born
 * from it. In the capture, alpha 1 marks a texel covered by a triangle.
 */
using System.Numerics;
using Halcyrion.Engine;
using Halcyrion.Engine.Components;
using Halcyrion.Engine.Rendering;
using Halcyrion.Particles;
using Halcyrion.Window.Tests.Rendering;
using static Halcyrion.Particles.ZEZUdavirezUystem;

namespace Halcyrion.Window.Tests.Particles;

public sealed class SkinnedMeshCaptureGpuTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void CapturedFlatMesh_CoversTexelsOnItsPosedPlane_AndLeavesTheRestClear()
    {
        using var window = new GpuWindow();
        using var log = new LogLines();
        var source = FlatModel(window.Player, Grid());
        var system = AddSkinnedSystem(window.Player, source, null);

        window.Player.RunFrames(2, Frame);

        // The bone lifts the plane z = 0 of the mesh to y = 2 and turns it flat: y = 2 in the copy's space.
        var texels = system.skinnedMeshEmitterPositionTexture!.GetPixels();
        var covered = texels.Where(t => t.A == 1f).ToArray();
        Assert.True(covered.Length > texels.Length / 2, covered.Length + " of " + texels.Length + " texels covered");
        // The pose maps (x, y, 0) to (x, 2, y), so red and blue each span the grid's 0 to 3 while
        // green stays at 2. The margins absorb float rounding.
        Assert.All(covered, t => Assert.True(MathF.Abs(t.G - 2f) < 1e-4f && t.R is >= -1e-4f and <= 3.0001f && t.B is >= -1e-4f and <= 3.0001f, "texel at " + t));
        Assert.All(texels.Where(t => t.A != 1f), t => Assert.Equal(new Color(0f, 0f, 0f, 0f), t));
        Assert.True(log.Lines.Count == 0, string.Join("\n", log.Lines));
    }

    [Fact]
    public void SkinnedEmitter_BirthsParticlesOnTheMovedSurfaceOnly_NeverWhereNoTriangleIsCaptured()
    {
        using var window = new GpuWindow();
        using var log = new LogLines();

        // One triangle leaves a quarter of the capture uncovered.
        var triangle = new Mesh { Name = "Triangle", Vertices = [new(0, 0, 0), new(3, 0, 0), new(0, 3, 0)] };
        var source = FlatModel(window.Player, triangle);
        // Moves the surface away from the origin, so a particle born from an uncovered, all-zero
        // texel would miss the expected plane. Vertex (3, 0, 0) goes to (3, 2, 0) by the bone and
        // to (8, 3, 0) in the world.
        source.Transform.Position = new Vector3(5f, 1f, 0f);
        var system = AddSkinnedSystem(window.Player, source, s =>
        {
            // With neither speed nor gravity a particle stays where it was born, so its position
            // after three frames still shows its birthplace.
            s.startSpeed = new FloatCurveBundle(0f, 0f);
            s.gravity.value = 0f;
            s.useFixedDeltaTime = true;
            s.fixedDeltaTime = Frame;
            s.AddBurst(250, 251, 0f, 1f, false);
        });

        window.Player.RunFrames(3, Frame);

        var buffer = system.particleData!;
        // The three textures share one texel layout, so zipping them joins the state of each
        // particle. Dead texels are dropped, since their positions say nothing about births.
        var alive = buffer.positionBuffer_1.GetPixels()
            .Zip(buffer.velocityBuffer_1.GetPixels(), buffer.metaBuffer_1.GetPixels())
            .Where(p => p.Second.A < p.Third.R)
            .Select(p => new Vector3(p.First.R, p.First.G, p.First.B))
            .ToArray();
        Assert.True(alive.Length > 100, alive.Length + " particles alive");

        // World: the model at (5, 1, 0), the bone lifting the plane to y = 2 above it.
        Assert.All(alive, p => Assert.True(MathF.Abs(p.Y - 3f) < 1e-3f && p.X is >= 4.999f and <= 8.001f && p.Z is >= -0.001f and <= 3.001f, "particle at " + p));
        Assert.True(log.Lines.Count == 0, string.Join("\n", log.Lines));
    }

    // A 3 × 3 grid in the plane z = 0 whose cells are split unevenly, so the layout has
    // triangles of many sizes.
    private static Mesh Grid()
    {
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                // Only the inner columns shift: x = 1 moves to 1.2 and x = 2 to 2.4, while 0 and 3
                // stay put. The outline remains a 3 × 3 square with cells 1.2, 1.2 and 0.6 wide.
                vertices.Add(new Vector3(x + (((x * 7) + (y * 3)) % 3 * 0.2f * (x % 3 == 0 ? 0f : 1f)), y, 0f));
            }
        }

        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 3; x++)
            {
                var a = (y * 4) + x;
                // Rows hold four vertices, so a + 4 lies above a. The last cell has a = 10 and
                // uses 10, 11, 15 and 10, 15, 14.
                indices.AddRange([a, a + 1, a + 5, a, a + 5, a + 4]);
            }
        }

        var mesh = new Mesh { Name = "Grid", Vertices = vertices.ToArray() };
        mesh.SetTriangles(indices.ToArray());
        return mesh;
    }

    /// <summary>A model whose one bone lifts the mesh by 2 along y and turns its plane z = 0 onto y = const.</summary>
    private static SkinnedMeshRenderer FlatModel(Player player, Mesh mesh)
    {
        var model = new SceneObject(player, "Model");
        var bone = new SceneObject(player, "Bone").Transform;
        bone.SetParent(model.Transform);
        bone.LocalPosition = new Vector3(0f, 2f, 0f);
        // A quarter turn about X sends (x, y, 0) to (x, 0, y); with the lift, (1.2, 3, 0) ends at
        // (1.2, 2, 3).
        bone.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        // Every vertex follows bone 0 with full weight, so the whole mesh moves rigidly.
        mesh.BoneWeights = Enumerable.Repeat(new BoneWeight(0, 1f, 0, 0f, 0, 0f, 0, 0f), mesh.VertexCount).ToArray();
        // An identity bind pose leaves the bone's own transform as the entire deformation.
        mesh.BindPoses = [Matrix4x4.Identity];
        // A mesh passed without indices gets one triangle per three vertices in order; Grid sets
        // its own, which are kept.
        if (mesh.GetIndices().Length == 0)
        {
            mesh.SetTriangles(Enumerable.Range(0, mesh.VertexCount).ToArray());
        }

        var renderer = model.AddComponent<SkinnedMeshRenderer>();
        (renderer.SharedMesh, renderer.Bones, renderer.RootBone) = (mesh, [bone], bone);
        return renderer;
    }

    /// <summary>
    /// Assigns the emitter before configure, so a test can override it, and activates the object
    /// last so that the system starts with the complete setup.
    /// </summary>
    private static ZEZUdavirezUystem AddSkinnedSystem(Player player, SkinnedMeshRenderer source, Action<ZEZUdavirezUystem>? configure)
    {
        var obj = new SceneObject(player, "Effect");
        obj.SetActive(false);
        var system = obj.AddComponent<ZEZUdavirezUystem>();
        (system.bufferWidth, system.bufferHeight) = (32, 16);
        system.emitterShape = EmitterShape.SkinnedMeshRenderer;
        system.skinnedMeshEmitter = source;
        system.skinnedMeshEmitterResolution = 32;
        configure?.Invoke(system);
        obj.SetActive(true);
        return system;
    }
}
