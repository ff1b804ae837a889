using Halcyrion.Core;
using Halcyrion.Engine.Content;

namespace Halcyrion.Content.Tests;

/// <summary>
/// A player for the framework's readers and a scratch folder for outputs. Undoes on dispose
/// what the readers change process-wide: bundle switches, the key salt, loaded engine bundles.
/// </summary>
internal sealed class PackFixture : IDisposable
{
    public const string PreferencePassword = "preference-password";
    public const string BundlePassword = "bundle-password";

    private static readonly byte[] DefaultSalt = AES.SaltSetting;

    public PackFixture()
    {
        Test = new TestPlayer();
        Output = Path.Combine(Test.Root, "out");
    }

    public TestPlayer Test { get; }

    /// <summary>A folder that does not exist yet, for the pack to create.</summary>
    public string Output { get; }

    /// <summary>The first asset of an engine bundle as text; the bundle is unloaded again.</summary>
    public static string FirstText(byte[] engineBundle)
    {
        var bundle = EngineBundle.LoadFromMemory(engineBundle) ?? throw new InvalidOperationException("Not an engine bundle.");
        try
        {
            return ((TextAsset)bundle.LoadAllAssets()[0]).Text;
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    public void Dispose()
    {
        EngineBundle.UnloadAllAssetBundles(true);
        AssetPreference.ENCRYPT_AB_SIMPLE = false;
        AssetPreference.ENCRYPT_AB_SIMPLE_ONLYAPP = false;
        AssetPreference.ENCRYPT_AB_AES = false;
        AssetPreference.ENCRYPT_AB_AES_KEY = string.Empty;
        AssetPreference.PACK_STREAM_AB_IN_APP = false;
        AES.SaltSetting = DefaultSalt;
        Service.ResetAll();
        Test.Dispose();
    }
}
