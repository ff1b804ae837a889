using System.Numerics;
using Halcyrion.Engine;
using Halcyrion.Engine.Components;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Particles;

// The skinned-mesh emitter: a hidden copy of the skinned renderer draws its converted mesh,
// laid out by UV1, through a hidden camera into "SME Positions" once per step; each covered
// texel holds a surface point in the copy's space with alpha 1, each uncovered one stays clear
// (alpha 0) and is skipped by the spawn.
public sealed partial class ZEZUdavirezUystem
{
    private static readonly Color Uncovered = new(0f, 0f, 0f, 0f);

    /// <summary>The hidden copy "SME" that the capture draws.</summary>
    internal SceneObject? sme;

    /// <summary>The copy's transform; its local-to-world matrix is the emitter matrix.</summary>
    internal Transform? skinnedMeshEmitterTransform;

    internal SkinnedMeshRenderer? skinnedMeshEmitterSME;

    /// <summary>The converted mesh the copy draws; replaced at every preparation.</summary>
    internal Mesh? skinnedMeshEmitterConvertedMesh;

    /// <summary>The capture material, made once per component.</summary>
    internal Material? skinnedMeshEmitterMaterial;

    internal Camera? skinnedMeshEmitterCam;

    internal Transform? skinnedMeshEmitterCamTransform;

    /// <summary>The capture texture "SME Positions".</summary>
    internal RenderTexture? skinnedMeshEmitterPositionTexture;

    /// <summary>Builds the capture camera, the converted mesh and the hidden copy of <see cref="skinnedMeshEmitter"/>.</summary>
    public void PrepareSkinnedMesh()
    {
        if (skinnedMeshEmitter is not { IsAlive: true } source)
        {
            return;
        }

        SetupSkinnedMeshEmitterCamera();
        if (source.SharedMesh is not { IsAlive: true } mesh)
        {
            EngineLog.Warning("[DODU] The skinned mesh renderer [" + source.SceneObject.Name + "] has no mesh to emit from!");
            return;
        }

        if (ZEZUdavirezUystemMeshUtility.ProcessSkinnedMesh(mesh) is not { } converted)
        {
            return;
        }

        DestroySkinnedMeshCopy();
        Replace(ref skinnedMeshEmitterConvertedMesh, converted);
        particleData?.UpdateSkinnedMeshEmitterTexture(skinnedMeshEmitterPositionTexture!);
        CopySkinnedRenderer(source, converted);
    }

    /// <summary>Creates the capture camera when there is none (it needs <see cref="skinnedMeshEmitter"/>), then makes sure of the capture texture.</summary>
    public void SetupSkinnedMeshEmitterCamera()
    {
        if (skinnedMeshEmitterCam is not { IsAlive: true } && skinnedMeshEmitter is { IsAlive: true } source)
        {
            var camera = new SceneObject(Player, "SkinnedMeshEmitterCamera") { HideFlags = HideFlags.HideAndDontSave };
            skinnedMeshEmitterCamTransform = camera.Transform;
            camera.Transform.SetParent(source.Transform);
            camera.Transform.Position = Transform.Position + new Vector3(0f, 0f, 10f);
            camera.Transform.LookAt(Transform.Position);
            skinnedMeshEmitterCam = camera.AddComponent<Camera>();
            skinnedMeshEmitterCam.Enabled = false;
            UpdateSkinnedMeshEmitterCameraLayer();
            skinnedMeshEmitterCam.ClearFlags = CameraClearFlags.SolidColor;
            skinnedMeshEmitterCam.BackgroundColor = Uncovered;
        }

        UpdateskinnedMeshEmitterPositionTexture();
    }

    public void UpdateSkinnedMeshEmitterCameraLayer()
    {
        if (skinnedMeshEmitterCam is { IsAlive: true } camera)
        {
            camera.CullingMask = 1 << (smeLayer & 31);
        }
    }

    /// <summary>Makes a new capture texture when there is none or its size is not the resolution (releasing the old), and targets the camera at it.</summary>
    public void UpdateskinnedMeshEmitterPositionTexture()
    {
        var side = skinnedMeshEmitterResolution;
        if (skinnedMeshEmitterPositionTexture is not { IsAlive: true } texture || texture.Width != side || texture.Height != side)
        {
            var format = precision == RenderTexturePrecision.Float ? RenderTextureFormat.ARGBFloat : RenderTextureFormat.ARGBHalf;
            texture = new RenderTexture(side, side, 16, format)
            {
                Name = "SME Positions",
                UseMipMap = false,
                FilterMode = FilterMode.Point,
                WrapMode = TextureWrapMode.Clamp,
            };
            texture.Create();
            Replace(ref skinnedMeshEmitterPositionTexture, texture);
        }

        if (skinnedMeshEmitterCam is { IsAlive: true } camera)
        {
            camera.TargetTexture = texture;
        }
    }

    /// <summary>Captures the copy's surface once; its renderer shows only for this render, never in the game's cameras.</summary>
    public void RenderSkinnedMeshEmitterPositions()
    {
        if (!SceneObject.Alive(sme) || skinnedMeshEmitterSME is not { IsAlive: true } renderer)
        {
            return;
        }

        if (skinnedMeshEmitterCam is not { IsAlive: true })
        {
            SetupSkinnedMeshEmitterCamera();
        }

        if (skinnedMeshEmitterCam is not { IsAlive: true } camera)
        {
            return;
        }

        renderer.Enabled = true;
        camera.Render();
        renderer.Enabled = false;
    }

    /// <summary>Releases the capture camera, the capture texture and the converted mesh.</summary>
    public void DeactivateSkinnedMeshEmitter()
    {
        DestroySkinnedMeshEmitterCamera();
        Replace(ref skinnedMeshEmitterPositionTexture, null);
        Replace(ref skinnedMeshEmitterConvertedMesh, null);
    }

    /// <summary>
    /// A copy of the skinned renderer alone, never of its object's other components: copying the
    /// whole object would copy a particle system that sits on it (or under it) too, and that
    /// copy would build a capture of its own. The copy hangs under the source at its origin, so
    /// it stands where the source stands, and it poses the mesh by the source's own bones.
    /// </summary>
    private void CopySkinnedRenderer(SkinnedMeshRenderer source, Mesh converted)
    {
        var copy = new SceneObject(Player, "SME") { HideFlags = HideFlags.HideAndDontSave, Layer = smeLayer & 31 };
        copy.Transform.SetParent(source.Transform);
        var renderer = copy.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = converted;
        renderer.RootBone = source.RootBone;
        renderer.Bones = source.Bones;
        skinnedMeshEmitterMaterial ??= ParticleShaders.NewMaterial(ParticleShaders.SkinnedMeshPosition);
        renderer.SharedMaterials = Enumerable.Repeat(skinnedMeshEmitterMaterial, Math.Max(1, source.SharedMaterials.Length)).ToArray();
        renderer.Enabled = false;
        (sme, skinnedMeshEmitterTransform, skinnedMeshEmitterSME) = (copy, copy.Transform, renderer);
    }

    /// <summary>Destroys the hidden copy at once; the holders' clearing calls it.</summary>
    internal void DestroySkinnedMeshCopy()
    {
        if (SceneObject.Alive(sme))
        {
            Player.DestroyImmediate(sme);
        }

        (sme, skinnedMeshEmitterTransform, skinnedMeshEmitterSME) = (null, null, null);
    }

    internal void DestroySkinnedMeshEmitterCamera()
    {
        if (skinnedMeshEmitterCamTransform is { } camera && SceneObject.Alive(camera.SceneObject))
        {
            Player.DestroyImmediate(camera.SceneObject);
        }

        (skinnedMeshEmitterCam, skinnedMeshEmitterCamTransform) = (null, null);
    }

    /// <summary>Disabling releases the capture texture and the converted mesh; the camera stays until the component goes.</summary>
    private void ReleaseSkinnedMeshCapture()
    {
        if (skinnedMeshEmitterCam is { IsAlive: true } camera)
        {
            camera.TargetTexture = null;
        }

        Replace(ref skinnedMeshEmitterPositionTexture, null);
        Replace(ref skinnedMeshEmitterConvertedMesh, null);
    }
}
