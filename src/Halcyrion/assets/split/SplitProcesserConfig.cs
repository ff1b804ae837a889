using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Content;

namespace Halcyrion.AssetManager.Assets;

/// <summary>
/// The content's table of split processors: entry i of the four parallel lists maps one
/// component type to the processor that restores it. Loaded from the resources on first use;
/// components of unlisted types use the processor of their nearest listed base type.
/// </summary>
public sealed class SplitProcesserConfig : DataAsset
{
    public const string SAVE_ASSET_NAME = "asset_split_type_config";

    private static SplitProcesserConfig? m_instance;

    public List<string>? assetCompontAssemblys;
    public List<string>? assetCompontTypes;
    public List<string>? assetCompontProcesserAssemblys;
    public List<string>? assetCompontProcesserTypes;

    // Both caches keep a type's first answer, none included, for the life of the loaded table.
    private Dictionary<Type, object?> m_processers = new();
    private Dictionary<Type, ISplitAssetProcessor<Component>?> m_commonProcessers = new();

    // Told once per absence: every split prefab asks, and one line says what is missing.
    private static bool _absenceLogged;

    // The content's table names this type; it must be known before the resource is read.
    static SplitProcesserConfig() => DataAssetTypeRegistry.Register<SplitProcesserConfig>(nameof(SplitProcesserConfig));

    /// <summary>
    /// The loaded table. It is published only once its set-up has succeeded: a table that fails
    /// to set up reaches the caller as the failure, and the next use loads it again. A missing
    /// table answers none and is logged once until it is found.
    /// </summary>
    public static SplitProcesserConfig? Instance
    {
        get
        {
            if (!Alive(m_instance))
            {
                var loaded = EngineResources.Load<SplitProcesserConfig>(SAVE_ASSET_NAME);
                loaded?.SetUp();
                m_instance = loaded;
                if (loaded is null && !_absenceLogged)
                {
                    AssetLogger.LogError("[SplitProcesserConfig] no split type table at the resource path \"" + SAVE_ASSET_NAME + "\": split components are not restored.", "asset");
                }

                _absenceLogged = loaded is null;
            }

            return m_instance;
        }
    }

    /// <summary>The processor for exactly the component type <paramref name="t"/>, taking it as any component; none when there is none.</summary>
    public ISplitAssetProcessor<Component>? GetProcesser(Type t)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (!m_commonProcessers.TryGetValue(t, out var common))
        {
            common = GetProcesserInternal(t) is { } processer
                ? (ISplitAssetProcessor<Component>)Activator.CreateInstance(typeof(MiddleProcesser<>).MakeGenericType(t), processer)!
                : null;
            m_commonProcessers[t] = common;
        }

        return common;
    }

    public ISplitAssetProcessor<T>? GetProcesser<T>()
        where T : Component => GetProcesserInternal(typeof(T)) as ISplitAssetProcessor<T>;

    /// <summary>The processor registered for <paramref name="t"/>, or an adapter to that of its nearest registered base type; none when neither exists.</summary>
    public object? GetProcesserInternal(Type t)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (m_processers.TryGetValue(t, out var known))
        {
            return known;
        }

        var found = t.BaseType;
        while (found is not null && !m_processers.ContainsKey(found))
        {
            found = found.BaseType;
        }

        // A base that answers none has no processor through its own bases either.
        object? processer = found is not null && m_processers[found] is { } baseProcesser
            ? Activator.CreateInstance(typeof(MiddleProcesser<,>).MakeGenericType(t, found), baseProcesser)
            : null;
        m_processers[t] = processer;
        return processer;
    }

    /// <summary>The component types the table holds now, listed and looked up alike.</summary>
    public IEnumerator<Type> GetAssetTypeEnumerator() => m_processers.Keys.GetEnumerator();

    private static bool Alive(SplitProcesserConfig? config) => config is not null && config.IsAlive;

    private void SetUp()
    {
        var processers = new Dictionary<Type, object?>();
        var types = assetCompontTypes ?? [];
        for (var i = 0; i < types.Count; i++)
        {
            var module = Entry(assetCompontAssemblys, i);
            var type = SplitTypeRegistry.FindComponentType(module, types[i])
                ?? throw new InvalidOperationException("The split type table names the component type " + types[i] + " of " + module + ", which is not registered.");
            var processerModule = Entry(assetCompontProcesserAssemblys, i);
            var processerName = Entry(assetCompontProcesserTypes, i);
            var processer = SplitTypeRegistry.CreateProcesser(processerModule, processerName)
                ?? throw new InvalidOperationException("The split type table names the processor type " + processerName + " of " + processerModule + ", which is not registered.");
            if (!typeof(ISplitAssetProcessor<>).MakeGenericType(type).IsInstanceOfType(processer))
            {
                throw new InvalidOperationException("The split processor " + processerName + " does not restore components of type " + type.FullName + ".");
            }

            // Add, not set: a component type listed twice fails the set-up.
            processers.Add(type, processer);
        }

        m_processers = processers;
        m_commonProcessers = new Dictionary<Type, ISplitAssetProcessor<Component>?>();
    }

    private static string Entry(List<string>? list, int index) => list is not null && index < list.Count ? list[index] : string.Empty;
}
