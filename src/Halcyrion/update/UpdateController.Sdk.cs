using System.Collections;
using System.Reflection;
using Halcyrion.Core;
using Halcyrion.Engine;

namespace Halcyrion.Update;

public sealed partial class UpdateController
{
    /// <summary>How long the SDK may take to report that it is ready, in seconds of game time.</summary>
    private const float SdkTimeout = 60f;

    private const string NoSdkChannel = "none";

    /// <summary>
    /// One attempt to start the SDK through the class "SDKManager" and its static "Init", found by
    /// name (so this module needs no reference to the SDK module): true once the SDK is ready or
    /// its start-up was called, false in the editor or when the class or operation is missing.
    /// </summary>
    public bool InitSDK()
    {
        if (Player.IsEditor)
        {
            return false;
        }

        if (isSDKInit)
        {
            return true;
        }

        var type = FindType(SDK_MANAGER_CLASS_NAME);
        if (type is null)
        {
            return false;
        }

        var init = type.GetMethod("Init", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (init is null)
        {
            AssetLogger.LogError("找不到SDKManager.Init", "Net");
            return false;
        }

        init.Invoke(null, null);
        return true;
    }

    /// <summary>
    /// A class by full name or, failing that, by its name alone: in the framework's module, then
    /// by the runtime's own lookup, then in the entry module, then in every loaded module. None,
    /// with an error line, when no module has it.
    /// </summary>
    public Type? FindType(string typeFullName)
    {
        ArgumentNullException.ThrowIfNull(typeFullName);
        var found = FindIn(typeof(UpdateController).Assembly, typeFullName) ?? LookUp(() => Type.GetType(typeFullName));
        found ??= LookUp(() => Assembly.GetEntryAssembly() is { } entry ? FindIn(entry, typeFullName) : null);
        found ??= LookUp(() =>
        {
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (LookUp(() => FindIn(assembly, typeFullName)) is { } type)
                {
                    return type;
                }
            }

            return null;
        });

        if (found is null)
        {
            AssetLogger.LogError("Cant found right type in dlls,Type = " + typeFullName, "Net");
        }

        return found;
    }

    private static Type? FindIn(Assembly assembly, string name)
    {
        if (assembly.GetType(name) is { } exact)
        {
            return exact;
        }

        // The framework's classes live in namespaces; a bare class name names the one class of that name.
        Type? match = null;
        foreach (var type in assembly.GetTypes())
        {
            if (type.Name == name && !type.IsNested)
            {
                if (match is not null)
                {
                    return null;
                }

                match = type;
            }
        }

        return match;
    }

    // A module that fails to load or list its classes counts as not having the class.
    private static Type? LookUp(Func<Type?> lookup)
    {
        try
        {
            return lookup();
        }
        catch (Exception exception) when (exception is ReflectionTypeLoadException or TypeLoadException or FileNotFoundException or FileLoadException or BadImageFormatException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>
    /// The SDK phase of an update run. Unless the channel is "none", it calls the SDK start-up
    /// every frame until the SDK reports it is ready (the start-up acts on its first call only);
    /// a missing start-up, or no answer within 60 seconds, ends the run with a popup that quits.
    /// </summary>
    private IEnumerator WaitForSdk(SdkPhase phase)
    {
        var channel = appPreference!.channel;
        if (channel == NoSdkChannel)
        {
            AssetLogger.LogWarning("没有SDK的需要初始化.", "Net");
            phase.Ready = true;
            yield break;
        }

        AssetLogger.Log("等待SDK=" + channel + "初始化......", "Net");
        RefreshProcessTip(tipContent.SDK_INIT);
        var waited = 0f;
        while (true)
        {
            if (isSDKInit)
            {
                phase.Ready = true;
                yield break;
            }

            if (!InitSDK())
            {
                PopUpQuit(tipContent.SDK_INIT_ERROR);
                yield break;
            }

            yield return null;
            waited += Player.Time.DeltaTime;
            if (waited >= SdkTimeout)
            {
                AssetLogger.LogError("timeout sdk init", "Net");
                PopUpQuit(tipContent.SDK_INIT_ERROR);
                yield break;
            }
        }
    }

    /// <summary>What the SDK phase tells the run: whether it may go on.</summary>
    private sealed class SdkPhase
    {
        public bool Ready { get; set; }
    }
}
