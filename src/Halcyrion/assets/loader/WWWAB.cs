using Halcyrion.AssetManager.Assets;
using Halcyrion.Core;
using Halcyrion.Engine.Content;

namespace Halcyrion.AssetManager.Loader;

/// <summary>The processor of one asynchronous bundle load: drives one <see cref="AssetBundleAsyncLoader"/> and hands its engine bundle to the bundle.</summary>
internal sealed class WWWAB : IWWWAsset
{
    private readonly Bundle bundle;
    private AssetBundleAsyncLoader? loader;
    private string? _error;

    public WWWAB(Bundle bundle)
    {
        this.bundle = bundle ?? throw new ArgumentNullException(nameof(bundle));
    }

    /// <summary>Whether the load has ended: the bundle has its engine bundle, no loader runs, or the loader is done. Only a read.</summary>
    public bool IsDone
    {
        get => EngineAsset.Alive(bundle.assetBundle) || loader is null || loader.isDone;
        set => throw new NotImplementedException();
    }

    public string? error
    {
        get => _error;
        set => throw new NotImplementedException();
    }

    public bool IsDispose
    {
        get => loader is null;
        set => throw new NotImplementedException();
    }

    public void Start()
    {
        if (EngineAsset.Alive(bundle.assetBundle))
        {
            bundle.isLoaded = true;
            return;
        }

        // A load that timed out left its loader working; the next load goes on with it.
        if (loader is not null)
        {
            return;
        }

        loader = new AssetBundleAsyncLoader();
        if (AssetLogger.enableLog && PLDebuger.EnableLog)
        {
            AssetLogger.Log(LogColor.Yellow, "异步加载 >>>> " + bundle.bundleName, "asset");
        }

        loader.Load(bundle.bundleName);
    }

    public void Dispose() => StopLoader();

    /// <summary>The step of a processor that has one; the load's tick calls it once per frame before asking <see cref="IWWWAsset.IsDone"/>.</summary>
    internal static void Advance(IWWWAsset processor)
    {
        if (processor is WWWAB www)
        {
            www.Advance();
        }
    }

    /// <summary>
    /// Moves the load on: takes the engine's answer, and once the loader is done hands its
    /// engine bundle to the bundle, or records why there is none.
    /// </summary>
    internal void Advance()
    {
        if (EngineAsset.Alive(bundle.assetBundle))
        {
            AssetLogger.LogWarning("WWWAB when checking IsDone got bundle.assetbundle != null. maybe sync loaded.", "asset");
            StopLoader();
            return;
        }

        if (loader is null)
        {
            return;
        }

        loader.Advance();
        if (!loader.isDone)
        {
            return;
        }

        _error = loader.error;
        if (!string.IsNullOrEmpty(_error))
        {
            AssetLogger.LogError("WWWAB load assetbundle but with error = " + _error, "asset");
            return;
        }

        try
        {
            bundle.assetBundle = loader.Require();
        }
        catch (Exception exception)
        {
            AssetLogger.LogError("WWWAB load assetbundle with loader.Require() " + bundle.bundleName + " exception=" + exception.Message, "asset");
            bundle.assetBundle = null;
        }

        if (!EngineAsset.Alive(bundle.assetBundle))
        {
            _error = "WWWAB " + bundle.bundleName + " Async Processor got null assetbundle when done!";
        }
        else
        {
            bundle.isLoaded = true;
            loader = null;
        }
    }

    private void StopLoader()
    {
        loader?.Stop();
        loader = null;
    }
}
