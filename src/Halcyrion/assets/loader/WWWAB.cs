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

    public bool IsDone
    {
        get
        {
            if (EngineAsset.Alive(bundle.assetBundle))
            {
                AssetLogger.LogWarning("WWWAB when checking IsDone got bundle.assetbundle != null. maybe sync loaded.", "asset");
                StopLoader();
                return true;
            }

            if (loader is null)
            {
                return true;
            }

            if (!loader.isDone)
            {
                return false;
            }

            _error = loader.error;
            if (!string.IsNullOrEmpty(_error))
            {
                AssetLogger.LogError("WWWAB load assetbundle but with error = " + _error, "asset");
                return true;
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

            return true;
        }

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

        loader = new AssetBundleAsyncLoader();
        if (AssetLogger.enableLog && PLDebuger.EnableLog)
        {
            AssetLogger.Log(LogColor.Yellow, "异步加载 >>>> " + bundle.bundleName, "asset");
        }

        loader.Load(bundle.bundleName);
    }

    public void Dispose() => StopLoader();

    private void StopLoader()
    {
        loader?.Stop();
        loader = null;
    }
}
