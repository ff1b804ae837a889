using System.Numerics;
using Halcyrion.Engine;
using Halcyrion.Engine.Components;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Particles;

// The holder objects: built by particle type, placed by simulation space, drawn with the particle material.
public sealed partial class ZEZUdavirezUystem
{
    /// <summary>Rebuilds the holders for the current particle type, buffer size and material.</summary>
    public void MakeMeshes()
    {
        ClearMeshes();
        SetRenderQueue();
        SceneObject[] holders;
        switch (particleType)
        {
            case ParticleType.Point:
                holders = ZEZUdavirezUystemMeshUtility.CreateParticlesPoint(bufferWidth, bufferHeight, particleMaterial);
                break;
            case ParticleType.Triangle:
                holders = ZEZUdavirezUystemMeshUtility.CreateParticlesTriangle(bufferWidth, bufferHeight, particleMaterial);
                break;
            case ParticleType.StretchedTail:
                holders = ZEZUdavirezUystemMeshUtility.CreateParticlesDoubleQuad(bufferWidth, bufferHeight, particleMaterial);
                break;
            case ParticleType.Mesh when meshParticle is null:
                EngineLog.Warning("[DODU] No particles created, assign a Mesh!");
                holders = [];
                break;
            case ParticleType.Mesh:
                holders = ZEZUdavirezUystemMeshUtility.CreateMeshParticles(meshParticle, bufferWidth, bufferHeight, particleMaterial, false);
                break;
            case ParticleType.Trails:
                holders = ZEZUdavirezUystemMeshUtility.CreateTrails(bufferWidth, bufferHeight, particleMaterial);
                break;
            default:
                holders = ZEZUdavirezUystemMeshUtility.CreateParticlesQuad(bufferWidth, bufferHeight, particleMaterial);
                break;
        }

        particleMeshes = holders;
        particleMeshFilters = Array.ConvertAll(holders, static h => h.GetComponent<MeshFilter>());
    }

    /// <summary>Destroys the holders and their meshes now, then the skinned-mesh capture copy.</summary>
    public void ClearMeshes()
    {
        foreach (var holder in particleMeshes ?? [])
        {
            if (SceneObject.Alive(holder))
            {
                holder.GetComponent<MeshFilter>()?.SharedMesh?.Release();
                holder.Player.DestroyImmediate(holder);
            }
        }

        particleMeshes = null;
        DestroySkinnedMeshCopy();
    }

    /// <summary>Gives every holder the layer of the component's own object.</summary>
    public void SetLayer()
    {
        foreach (var holder in LiveHolders())
        {
            holder.Layer = SceneObject.Layer;
        }
    }

    /// <summary>Shadows of the holders; an unlit system neither casts nor receives them.</summary>
    public void SetShadowSettings()
    {
        foreach (var holder in LiveHolders())
        {
            if (holder.GetComponent<MeshRenderer>() is not { } renderer)
            {
                continue;
            }

            var lit = lightMode != LightMode.Off;
            renderer.ReceiveShadows = lit && receiveShadows;
            renderer.ShadowCastingMode = lit ? castShadows : ShadowCastingMode.Off;
        }
    }

    /// <summary>Shows every scene object of the application (not only the holders), for inspection.</summary>
    public void DebugOn()
    {
        foreach (var obj in Player.SceneObjects.ToArray())
        {
            obj.HideFlags = HideFlags.None;
        }
    }

    /// <summary>Hides the holders again, from the hierarchy only.</summary>
    public void DebugOff()
    {
        foreach (var holder in LiveHolders())
        {
            holder.HideFlags = HideFlags.HideInHierarchy;
        }
    }

    /// <summary>The simulation keyword, then the holders: at the world origin for world space, children of the component for local space.</summary>
    public void SetSimulationSpace()
    {
        particleData?.SimSpace(simulationSpace);
        foreach (var holder in LiveHolders())
        {
            var t = holder.Transform;
            if (simulationSpace == GPUSimulationSpace.World)
            {
                t.SetParent(null);
                t.LocalPosition = Vector3.Zero;
                t.LocalRotation = Quaternion.Identity;
                t.LocalScale = Vector3.One;
            }
            else
            {
                t.SetParent(Transform);
                t.LocalPosition = Vector3.Zero;
                t.LocalRotation = Quaternion.Identity;
                t.LocalScale = Vector3.One;
                SetBounds(holder, center);
            }
        }
    }

    /// <summary>Moves the holders' drawing bounds to the component, for world space; it runs every step, so it allocates nothing.</summary>
    public void UpdateWorldSpaceBoundingBox()
    {
        if (particleMeshFilters is null)
        {
            return;
        }

        var bounds = new Bounds(center + Transform.Position, extents * 2f);
        foreach (var filter in particleMeshFilters)
        {
            if (Component.Alive(filter) && filter!.SharedMesh is { } mesh)
            {
                mesh.Bounds = bounds;
            }
        }
    }

    private void SetBounds(SceneObject holder, Vector3 centre)
    {
        if (holder.GetComponent<MeshFilter>()?.SharedMesh is { } mesh)
        {
            mesh.Bounds = new Bounds(centre, extents * 2f);
        }
    }

    private IEnumerable<SceneObject> LiveHolders() => (particleMeshes ?? []).Where(SceneObject.Alive);
}
