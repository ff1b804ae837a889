using Halcyrion.Engine;
using Halcyrion.Engine.Components;

namespace Halcyrion.AssetManager.Assets;

/// <summary>
/// The component and processor types that the split type table may name, by module and full
/// type name. Content never names an arbitrary type of a loaded module: only the engine's
/// components and the framework's processors are known from the start, and the game adds its own.
/// </summary>
public static class SplitTypeRegistry
{
    private static readonly Dictionary<(string Module, string Name), Type> Components = new();
    private static readonly Dictionary<(string Module, string Name), Func<object>> Processers = new();

    static SplitTypeRegistry()
    {
        RegisterComponentType<Animation>();
        RegisterComponentType<Animator>();
        RegisterComponentType<AudioSource>();
        RegisterComponentType<Image>();
        RegisterComponentType<MeshFilter>();
        RegisterComponentType<RawImage>();
        RegisterComponentType<SkinnedMeshRenderer>();
        RegisterProcesserType<SplitAnimation>();
        RegisterProcesserType<SplitAnimator>();
        RegisterProcesserType<SplitAudioSource>();
        RegisterProcesserType<SplitImage>();
        RegisterProcesserType<SplitMeshFilter>();
        RegisterProcesserType<SplitRawImage>();
        RegisterProcesserType<SplitSkinnedMeshRenderer>();
    }

    public static void RegisterComponentType<T>()
        where T : Component => Components[KeyOf(typeof(T))] = typeof(T);

    public static void RegisterProcesserType<T>()
        where T : class, new() => Processers[KeyOf(typeof(T))] = static () => new T();

    internal static Type? FindComponentType(string module, string fullName) =>
        Components.GetValueOrDefault((module, fullName));

    internal static object? CreateProcesser(string module, string fullName) =>
        Processers.TryGetValue((module, fullName), out var create) ? create() : null;

    private static (string, string) KeyOf(Type type) => (type.Assembly.GetName().Name!, type.FullName!);
}
