/*
 * Checks which source UpdateTip takes its texts from and how it stores them: a file in the
 * download folder wins, then the JSON handed to Load, then the update_tip resource, and the
 * defaults of a new record stand when none is found. Several tests compare whole records through
 * ToJson(false), so a text changed by accident shows even where no assertion names it. Files and
 * log lines are real, read back through AssetPath and the helpers of the base class.
 */
using Halcyrion.Content;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Content;
using Halcyrion.Update;

namespace Halcyrion.Tests.update.screen;

public sealed class UpdateTipTests : UpdateTestBase
{
    /// <summary>
    /// The baseline of an untouched record: JSON equal to it means that Load changed no text.
    /// </summary>
    private static readonly string BuiltIn = new UpdateTip().ToJson(false);

    [Theory]
    [InlineData(true, "{\"BTN_RESTART\":\"handed\"}", true, "downloaded")]
    [InlineData(false, "{\"BTN_RESTART\":\"handed\"}", true, "handed")]
    [InlineData(false, "", true, "resource")]
    [InlineData(false, null, true, "resource")]
    [InlineData(false, "", false, "重试")]
    public void Load_TakesTheFirstTextFound_DownloadFolderThenHandedInThenResource(bool downloaded, string? handed, bool resource, string expected)
    {
        if (downloaded)
        {
            Directory.CreateDirectory(AssetPath.DownloadAssetBundlesPath);
            File.WriteAllText(AssetPath.DownloadAssetBundlesPath + "update_tip.json", "{\"BTN_RESTART\":\"downloaded\"}");
        }

        if (resource)
        {
            EngineResources.Register("update_tip", new TextAsset("{\"BTN_RESTART\":\"resource\"}"));
        }

        try
        {
            var tip = new UpdateTip();
            tip.Load(handed);

            Assert.Equal(expected, tip.BTN_RESTART);
            // Null and "" both count as nothing handed in, so of the five rows the last alone
            // expects the log line.
            Assert.Equal(!downloaded && !resource && string.IsNullOrEmpty(handed), Logged("asset", "读取不到解压路径 | Resources的update_tip.json文件，将用默认提示。"));
        }
        finally
        {
            // The registry is static, so the entry is removed even when an assertion fails;
            // otherwise a later test would find it.
            EngineResources.Unregister("update_tip");
        }
    }

    [Fact]
    public void Load_OfAFileWithOneKey_ChangesThatTextAndKeepsTheOther22()
    {
        var tip = new UpdateTip();

        tip.Load("{\"BTN_RESTART\":\"再来一次\"}");

        var expected = new UpdateTip { BTN_RESTART = "再来一次" };
        Assert.Equal(expected.ToJson(false), tip.ToJson(false));
        Assert.NotEqual(BuiltIn, tip.ToJson(false));
    }

    [Theory]
    [InlineData("{\"TITLE\":\"新标题\",")]
    [InlineData("{\"TITLE\":\"新标题\",\"BTN_RESTART\":5}")]
    [InlineData("not json")]
    public void Load_OfTextThatIsNotTheRecord_KeepsAll23Texts_AndLogsTheParseError(string text)
    {
        var tip = new UpdateTip();

        tip.Load(text);

        // In the second row a valid TITLE comes before the wrongly typed BTN_RESTART, so this also
        // shows that a failed parse leaves no half-applied record.
        Assert.Equal(BuiltIn, tip.ToJson(false));
        Assert.Contains(Lines("asset"), static l => l.Type == MessageType.ERROR && l.Text.StartsWith("读取更新tip时候，解析出错:", StringComparison.Ordinal));
    }

    [Fact]
    public void TheTextsFileOfThePacker_SetsEveryOneOfThe23Texts()
    {
        var fields = typeof(UpdateTip).GetFields().Where(static f => f.FieldType == typeof(string)).ToArray();
        var set = new ContentSetBuilder().Bundle("comm.ab", static b => b.Text("comm/hello.txt", "hello"));
        foreach (var field in fields)
        {
            // Each text contains its field's name, so two fields filled the wrong way round would
            // fail the comparison below.
            set.UpdateTip(field.Name, "文字 " + field.Name);
        }

        var tip = new UpdateTip();
        tip.Load(System.Text.Encoding.UTF8.GetString(set.Build().UpdateTipFile!));

        Assert.Equal(23, fields.Length);
        Assert.All(fields, f => Assert.Equal("文字 " + f.Name, f.GetValue(tip)));
    }

    [Fact]
    public void Save_WritesTheTextsBesideTheProject_AsAFileThatLoadReadsBack()
    {
        var tip = new UpdateTip { TITLE = "标题" };

        tip.Save();
        var read = new UpdateTip();
        read.Load(File.ReadAllText(AssetPath.ProjectRoot + "update_tip.json"));

        Assert.Equal(tip.ToJson(false), read.ToJson(false));
        Assert.True(Logged("asset", "save 保存输出一份更新tip的文件:" + AssetPath.ProjectRoot + "update_tip.json"));
    }
}
