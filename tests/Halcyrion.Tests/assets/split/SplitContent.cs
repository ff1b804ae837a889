using Halcyrion.AssetManager.Assets;
using Halcyrion.Content;
using Halcyrion.Engine.Components;
using Halcyrion.Engine.Content;

namespace Halcyrion.Tests.assets.split;

/// <summary>A game's own image kind, which the split table does not list.</summary>
public sealed class FancyImage : Image
{
}

/// <summary>A more specific controller kind, as content may hand an animator.</summary>
public sealed class OverrideController : AnimatorController
{
}

/// <summary>The type names the split fixtures' content uses, registered as a game would register them.</summary>
internal static class SplitContent
{
    private static int _tables;

    public static readonly (Type Component, Type Processer)[] AllProcessers =
    [
        (typeof(Animation), typeof(SplitAnimation)),
        (typeof(Animator), typeof(SplitAnimator)),
        (typeof(AudioSource), typeof(SplitAudioSource)),
        (typeof(Image), typeof(SplitImage)),
        (typeof(MeshFilter), typeof(SplitMeshFilter)),
        (typeof(RawImage), typeof(SplitRawImage)),
        (typeof(SkinnedMeshRenderer), typeof(SplitSkinnedMeshRenderer)),
    ];

    public static void RegisterTypes()
    {
        ComponentTypeRegistry.Register<SplitController>(nameof(SplitController));
        ComponentTypeRegistry.Register<Animation>(nameof(Animation));
        ComponentTypeRegistry.Register<Animator>(nameof(Animator));
        ComponentTypeRegistry.Register<AudioSource>(nameof(AudioSource));
        ComponentTypeRegistry.Register<FancyImage>(nameof(FancyImage));
        ComponentTypeRegistry.Register<MeshFilter>(nameof(MeshFilter));
        DataAssetTypeRegistry.Register<SplitProcesserConfig>(nameof(SplitProcesserConfig));
        DataAssetTypeRegistry.Register<AnimationClip>(nameof(AnimationClip));
        DataAssetTypeRegistry.Register<AnimatorController>(nameof(AnimatorController));
        DataAssetTypeRegistry.Register<OverrideController>(nameof(OverrideController));
        DataAssetTypeRegistry.Register<Avatar>(nameof(Avatar));
    }

    /// <summary>
    /// Packs the split type table into an engine bundle, loads it and makes it the table's
    /// resource, as the game's start-up does. Answers the engine bundle, which the caller unloads.
    /// </summary>
    public static EngineBundle PublishTable(params (Type Component, Type Processer)[] entries)
    {
        // Each table in a bundle of its own name: the engine refuses a second live bundle of one name.
        var bytes = new EngineBundleWriter("split_table_" + Interlocked.Increment(ref _tables) + ".ab").AddDataAsset("table", SplitTypeTable.Describe(entries)).ToArray();
        var bundle = EngineBundle.LoadFromMemory(bytes)!;
        EngineResources.Register(SplitProcesserConfig.SAVE_ASSET_NAME, bundle.LoadAsset<SplitProcesserConfig>("table")!);
        return bundle;
    }
}
