using Halcyrion.Engine.Content;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Particles;

// Creation, enable and disable: the buffer and holders live from enable to disable, and disabling releases them.
public sealed partial class ZEZUdavirezUystem
{
    private static Texture2D? _noPositions;

    // The collection this system warmed up last, so enabling again does not compile it again.
    private ShaderVariantCollection? _warmedVariants;

    protected override void Awake()
    {
        ReSeed();
        if (playOnAwake)
        {
            Play();
        }
    }

    protected override void OnEnable()
    {
        // A system measures time only while enabled: without this its first step would span all
        // the time since start-up (or since it was disabled) and emit that much in one pass.
        previousFrameTime = RealTime();
        WarmUpShaderVariants();
        PrepareParticleData();
        MakeMeshes();

        // A step that throws (a broken source) ends this enable there: the player logs it, and
        // what was built stays for the frame step.
        Initialize();

        SetRenderQueue();
        if (playOnAwake)
        {
            Play();
        }

        Shader.SetGlobalTexture("_GlobalPositions", particleData!.positionBuffer_1);
    }

    protected override void OnDisable()
    {
        progress = 0f;
        state = ZEZUdavirezUystemState.Stopped;
        particleData?.Reset();
        startID = 0f;
        endID = 0f;
        ClearParticleData();
        ClearMeshes();
        ReleaseColorTexture();
        ReleaseVectorFieldFromFile();
        ReleaseMeshSources();
        ReleaseSkinnedMeshCapture();
    }

    protected override void OnDestroy() => DestroySkinnedMeshEmitterCamera();

    /// <summary>Compiles the variants of the collection content provides, when it has not been done yet; none is no error.</summary>
    private void WarmUpShaderVariants()
    {
        shaderVariantCollection ??= EngineResources.Load(ShaderVariantCollection.ResourcePath, typeof(ShaderVariantCollection)) as ShaderVariantCollection;
        if (shaderVariantCollection is not null && !ReferenceEquals(_warmedVariants, shaderVariantCollection))
        {
            shaderVariantCollection.WarmUp();
            _warmedVariants = shaderVariantCollection;
        }
    }

    /// <summary>Builds the simulation buffer, replacing (and releasing) one that was there.</summary>
    public void PrepareParticleData()
    {
        maxParticles = bufferWidth * bufferHeight;
        var format = precision == RenderTexturePrecision.Half ? RenderTextureFormat.ARGBHalf : RenderTextureFormat.ARGBFloat;
        ReleaseBuffer();
        _attractorsUploaded = false;
        particleData = new ZEZUdavirezUystemBuffer(bufferWidth, bufferHeight, format, particleType, seed);
        SetLightMode();
        SetRenderQueue();
    }

    /// <summary>Destroys the buffer's render textures, materials and random texture, and drops it.</summary>
    public void ClearParticleData() => ReleaseBuffer();

    /// <summary>Rebuilds the holders and initialises again; the buffer stays.</summary>
    public void ForceRecreateParticles()
    {
        ClearMeshes();
        MakeMeshes();
        Initialize();
    }

    public void ResetSeed() => particleData?.ResetSeed(seed, bufferWidth, bufferHeight);

    private void ReleaseBuffer()
    {
        if (particleData is not { } buffer)
        {
            return;
        }

        // The global names this system's positions until another system is enabled; once they are
        // gone it must not name a destroyed texture.
        if (ReferenceEquals(Shader.GetGlobalTexture("_GlobalPositions"), buffer.positionBuffer_1))
        {
            Shader.SetGlobalTexture("_GlobalPositions", _noPositions ??= NoPositions());
        }

        buffer.DestroyRenderTextures();
        buffer.ReleaseMaterialsAndRandomTexture();
        particleData = null;
    }

    private static Texture2D NoPositions()
    {
        var texture = new Texture2D(1, 1, TextureFormat.RGBAFloat, mipChain: false) { Name = "No Particle Positions", FilterMode = FilterMode.Point };
        texture.SetPixels([new Color(0f, 0f, 0f, 0f)]);
        texture.Apply();
        return texture;
    }
}
