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
        Assert.Same(text, EngineResources.Load<EngineAsset>("tips/update"));
        Assert.Null(EngineResources.Load<TextAsset>("tips/missing"));
        Assert.Throws<ArgumentException>(() => EngineResources.Load<TextAsset>("../outside"));
    }

    [Fact]
    public void Registrations_BelongToTheirPlayer()
    {
        var words = new TextAsset("words");
        EngineResources.Register("shared", words);
        Assert.Same(words, EngineResources.Load<TextAsset>("shared"));

        using var next = new TestPlayer();

        Assert.Null(EngineResources.Load<TextAsset>("shared"));
    }
}
