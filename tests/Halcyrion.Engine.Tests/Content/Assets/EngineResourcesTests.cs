/*
 * Checks how EngineResources finds assets by path, both objects registered in code and files under
 * the player's Resources folder. The file tests write into the data folder of the player that
 * ContentTestBase sets up, then load by a path without its extension. An asset read from a file is
 * kept, so a second load of that path gives the same object, and a test that wants a fresh read
 * must use a fresh name.
 */
using Halcyrion.Content;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Tests.Content;

public sealed class EngineResourcesTests : ContentTestBase
{
    [Fact]
    public void RegisteredAsset_IsFoundByPathIgnoringCase_WhileAliveAndOfTheTypeAsked()
    {
        var config = new Config { level = 2 };
        EngineResources.Register("asset_split_type_config", config);

        Assert.Same(config, EngineResources.Load<Config>("Asset_Split_Type_Config"));
        Assert.Null(EngineResources.Load<Texture2D>("asset_split_type_config"));

        config.Release();
        // Release leaves the registration in place: Load gives null because the object is no
        // longer alive, yet Unregister below still finds an entry to remove.
        Assert.Null(EngineResources.Load<Config>("asset_split_type_config"));
        Assert.True(EngineResources.Unregister("asset_split_type_config"));
    }

    [Fact]
    public void TextFile_InTheResourcesFolder_LoadsAsATextAssetOnce()
    {
        var folder = Path.Combine(Player.Application.DataPath, "Resources", "tips");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "update.json"), "{\"a\":1}");

        var text = EngineResources.Load<TextAsset>("tips/update");

        Assert.Equal("{\"a\":1}", text!.Text);
        Assert.Equal("update", text.Name);
        // Asking by the base type must find the object already loaded as a TextAsset, not read the
        // file again.
        Assert.Same(text, EngineResources.Load<EngineAsset>("tips/update"));
        Assert.Null(EngineResources.Load<TextAsset>("tips/missing"));
        Assert.Throws<ArgumentException>(() => EngineResources.Load<TextAsset>("../outside"));
    }

    [Fact]
    public void AssetFile_InTheResourcesFolder_LoadsAsTheFirstAssetOfTheTypeAsked_Once()
    {
        var folder = Path.Combine(Player.Application.DataPath, "Resources");
        Directory.CreateDirectory(folder);
        var data = new DataAssetDescription(TestContent.ConfigType);
        data.Fields["level"] = 7;
        // The text entry comes first, so the Config is found only if entries are matched by type.
        File.WriteAllBytes(Path.Combine(folder, "settings.asset"), new EngineBundleWriter("settings").AddText("note", "n").AddDataAsset("settings", data).ToArray());

        var config = EngineResources.Load<Config>("settings");

        Assert.Equal(7, config!.level);
        Assert.Same(config, EngineResources.Load<Config>("Settings"));
        // The file has the bundle format, but reading it must leave nothing in the process-wide
        // list of loaded bundles.
        Assert.Empty(EngineBundle.GetAllLoadedBundles());
        Assert.Null(EngineResources.Load<Texture2D>("settings"));
    }

    [Fact]
    public void AMutatedAssetFile_AnswersNoneOrTheAsset_NeverAnException()
    {
        var folder = Path.Combine(Player.Application.DataPath, "Resources");
        Directory.CreateDirectory(folder);
        var data = new DataAssetDescription(TestContent.ConfigType);
        data.Fields["names"] = FieldValue.Array(["a", "b"]);
        var valid = new EngineBundleWriter("settings").AddDataAsset("settings", data).ToArray();
        var path = 0;
        foreach (var value in new byte[] { 0x00, 0xFF, 0x7F })
        {
            for (var at = 0; at < valid.Length; at += 2)
            {
                var hostile = (byte[])valid.Clone();
                hostile[at] = value;
                // Loads are remembered by path, so each mutation gets its own file name; a reused
                // name could answer from an earlier load.
                var name = "m" + path++;
                File.WriteAllBytes(Path.Combine(folder, name + ".asset"), hostile);
                // The result is not checked, since some changed bytes still leave a readable
                // asset. An exception here fails the test.
                EngineResources.Load<Config>(name);
                Assert.Empty(EngineBundle.GetAllLoadedBundles());
            }
        }
    }

    [Fact]
    public void Registrations_BelongToTheirPlayer()
    {
        var words = new TextAsset("words");
        EngineResources.Register("shared", words);
        Assert.Same(words, EngineResources.Load<TextAsset>("shared"));

        // The new player becomes the current one, so the static Load looks in its registrations,
        // which are empty.
        using var next = new TestPlayer();

        Assert.Null(EngineResources.Load<TextAsset>("shared"));
    }
}
