/*
 * Supplies the components, data asset, ids and image that content tests build on. Holder and
 * Config offer fields of many kinds for content to fill, and Register ties each id constant to its
 * type in the component or data asset registry. The sample image is encoded once by TestPng, when
 * the static fields are initialised.
 */
using System.Numerics;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Tests.Content;

/// <summary>
/// The values start at 1 and leave a gap, so neither a zeroed field nor a member's position passes
/// for its value.
/// </summary>
public enum Mood
{
    Calm = 1,
    Angry = 7,
}

/// <summary>A record on a component, as content tools leave on templates.</summary>
[Serializable]
public sealed class Linker
{
    public Component? component;
    public List<string> linkAssets = new();
}

/// <summary>A component with a member of every kind content can fill.</summary>
public sealed class Holder : Component
{
    public int count;
    public float speed;
    public long big;
    public string label = string.Empty;
    public bool flag;
    public Mood mood = Mood.Calm;
    public Vector3 offset;
    public Color tint;
    public Texture2D? texture;
    public Sprite? icon;
    public TextAsset? note;
    public Material? material;
    public SceneObject? target;
    public Transform? anchor;
    public Holder? partner;
    public List<int> numbers = new();
    public string[] names = [];
    public List<Linker> linkers = new();

    /// <summary>What <see cref="count"/> held when the component awoke; -1 before.</summary>
    public int countOnAwake = -1;

    /// <summary>
    /// A property among fields, so tests can check that copying or filling covers properties too.
    /// </summary>
    public int Level { get; set; }

    protected internal override void Awake() => countOnAwake = count;
}

public sealed class Plain : Component
{
}

public sealed class Config : DataAsset
{
    public int level;
    public List<string> names = new();
    public Texture2D? lightmap;
    public Config? next;
}

internal static class TestContent
{
    public const string HolderType = "test.holder";
    public const string PlainType = "test.plain";
    public const string ConfigType = "test.config";

    /// <summary>
    /// Static fields initialise in textual order, so the colours must stay above Image; below it,
    /// they would still be zero when it is encoded.
    /// </summary>
    public static readonly Color32 Red = new(255, 0, 0, 255);
    public static readonly Color32 Green = new(0, 255, 0, 255);
    public static readonly Color32 Blue = new(0, 0, 255, 255);
    /// <summary>
    /// Alpha is 128, so losing the alpha channel changes this pixel.
    /// </summary>
    public static readonly Color32 White = new(255, 255, 255, 128);

    /// <summary>A 2 x 2 image: red, green on top; blue, white below.</summary>
    public static readonly byte[] Image = TestPng.Encode(2, 2, Red, Green, Blue, White);

    public static void Register()
    {
        ComponentTypeRegistry.Register<Holder>(HolderType);
        ComponentTypeRegistry.Register<Plain>(PlainType);
        DataAssetTypeRegistry.Register<Config>(ConfigType);
    }
}
