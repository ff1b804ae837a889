using Halcyrion.Engine;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Particles;

// The mesh emitter and mesh target: their meshes baked into textures at each initialisation and
// handed to the simulation. The textures are this component's own: a new bake releases the one
// it replaces, and disabling releases them all.
public sealed partial class ZEZUdavirezUystem
{
    /// <summary>Baked positions of the emitter mesh.</summary>
    internal Texture2D? meshEmitterPositionTexture;

    /// <summary>Baked normals of the emitter mesh.</summary>
    internal Texture2D? meshEmitterNormalTexture;

    /// <summary>Baked positions of the target mesh; none while the emitter's positions serve as the target.</summary>
    internal Texture2D? meshTargetPositionTexture;

    /// <summary>Bakes the emitter textures for the mesh shapes and hands them to the simulation; the skinned shape hands its capture texture.</summary>
    public void UpdateEmitterTexture()
    {
        switch (emitterShape)
        {
            case EmitterShape.SkinnedMeshRenderer:
                UpdateskinnedMeshEmitterPositionTexture();
                particleData?.UpdateSkinnedMeshEmitterTexture(skinnedMeshEmitterPositionTexture!);
                return;
            case EmitterShape.MeshFilter:
                if (meshFilterEmitter is not { IsAlive: true } filter)
                {
                    EngineLog.Info("Please assign a mesh filter.");
                    return;
                }

                meshEmitter = filter.SharedMesh;
                if (!EngineAsset.Alive(meshEmitter))
                {
                    EngineLog.Info("Mesh filter does not have a mesh.");
                    return;
                }

                BakeEmitterMesh();
                return;
            case EmitterShape.Mesh:
                BakeEmitterMesh();
                return;
        }
    }

    /// <summary>Bakes the target texture, or lets the emitter's positions serve as the target, and hands it to the simulation.</summary>
    public void UpdateMeshTargetTexture()
    {
        if (emitterShape is (EmitterShape.Mesh or EmitterShape.MeshFilter) && targetIsSameMeshAsEmitter)
        {
            Replace(ref meshTargetPositionTexture, null);
            if (meshEmitterPositionTexture is not null)
            {
                particleData?.UpdateMeshTargetTexture(meshEmitterPositionTexture);
            }

            return;
        }

        if (useMeshFilter)
        {
            if (meshFilterTarget is not { IsAlive: true } filter)
            {
                EngineLog.Warning("Please assign a mesh filter.");
                return;
            }

            meshTarget = filter.SharedMesh;
            if (!EngineAsset.Alive(meshTarget))
            {
                EngineLog.Warning("Mesh filter does not have a mesh.");
                return;
            }
        }
        else if (!EngineAsset.Alive(meshTarget))
        {
            // Nothing to bake: the target bound before stays.
            return;
        }

        if (ZEZUdavirezUystemMeshUtility.MeshToPosition(meshTarget!, targetBakeType, meshTargetResolution) is { } positions)
        {
            Replace(ref meshTargetPositionTexture, positions);
            particleData?.UpdateMeshTargetTexture(positions);
        }
    }

    private void BakeEmitterMesh()
    {
        if (!EngineAsset.Alive(meshEmitter))
        {
            EngineLog.Info("Please assign a mesh.");
            return;
        }

        // Baked into fresh references, so a refused mesh leaves the textures bound before in place.
        Texture2D? positions = null;
        Texture2D? normals = null;
        ZEZUdavirezUystemMeshUtility.MeshToPositionNormals(ref positions, ref normals, meshEmitter!, meshBakeType, meshEmitterResolution);
        if (positions is null || normals is null)
        {
            return;
        }

        Replace(ref meshEmitterPositionTexture, positions);
        Replace(ref meshEmitterNormalTexture, normals);
        particleData?.UpdateMeshEmitterTexture(positions, normals);
    }

    /// <summary>Releases the baked textures; the buffer that read them is gone once the component is disabled.</summary>
    private void ReleaseMeshSources()
    {
        Replace(ref meshEmitterPositionTexture, null);
        Replace(ref meshEmitterNormalTexture, null);
        Replace(ref meshTargetPositionTexture, null);
    }

    private static void Replace<T>(ref T? field, T? value)
        where T : EngineAsset
    {
        if (field is not null && !ReferenceEquals(field, value))
        {
            field.Release();
        }

        field = value;
    }
}
