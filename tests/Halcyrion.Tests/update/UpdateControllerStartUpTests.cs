/*
 * Exercises the update controller's start-up against a headless player, from reading the app
 * package to the point where the update check begins. Each test packs a package first and then
 * calls MakeScreen, because the controller wakes as soon as the screen is activated. RunUntil then
 * steps frames until a log line, a popup or a preference key shows how far start-up got, and the
 * asserts read static settings, logs and popups. Those statics are process-wide, and
 * UpdateTestBase.Dispose puts them back after each test.
 */
using System.Text;
using Halcyrion.AssetManager.Package;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Platform;
using Halcyrion.Update;

namespace Halcyrion.Tests.update;

public sealed class UpdateControllerStartUpTests
{
    /// <summary>
    /// Marks that start-up got as far as the update check. Logged compares whole lines, so this
    /// must equal the controller's text exactly.
    /// </summary>
    private const string CheckLine = "开始检查更新...";

    public sealed class OnAndroid : UpdateTestBase
    {
        public OnAndroid()
            : base(PlatformKind.Android)
        {
        }

        [Fact]
        public void Start_ReadsBothFilesFromThePackage_AppliesTheSwitches_AndStartsTheRunThreeFramesAfterTheRating()
        {
            PackApp(
                static p =>
                {
                    Plain(p);
                    p.server = "10.0.0.7:9000";
                },
                static set => set.UpdateTip("CHECK_RESOURCES", "正在检查").EncryptBundles("bundle-Secret-77").JunkPrefixInApp());
            Player.Preferences.SetInt("APP_IS_RV", 0);
            var calls = 0;
            // Set before MakeScreen, since the controller wakes inside that call.
            UpdateController.callSdkInit = () => calls++;
            var logic = MakeScreen();
            var controller = logic.SceneObject.GetComponent<UpdateController>()!;

            RunUntil(static () => Logged("Net", CheckLine));

            Assert.Equal(new System.Numerics.Vector3(9999f, 0f, 0f), controller.Transform.Position);
            Assert.Same(controller.appPreference, AppPreference.runtime);
            Assert.Same(controller.tipContent, logic.current_tip);
            Assert.Equal("正在检查", controller.tipContent.CHECK_RESOURCES);
            Assert.Equal("10.0.0.7:9000", Player.Preferences.GetString("LOGIN_SERVER"));
            Assert.True(Player.Preferences.HasKey("GPU_LEVEL"));
            // Dispose leaves these statics false or empty, so the values seen here were carried
            // over from the packed preference by start-up.
            Assert.Equal((true, "bundle-Secret-77", true), (AssetPreference.ENCRYPT_AB_AES, AssetPreference.ENCRYPT_AB_AES_KEY, AssetPreference.ENCRYPT_AB_SIMPLE_ONLYAPP));
            Assert.True(Service.IsSet<Halcyrion.Core.Android>());
            Assert.Equal(1, calls);
            Assert.True(Logged("Net", "没有SDK的需要初始化."));
            // Three whole frames lie between the two lines: a rating logged in frame 10 needs the
            // SDK line in frame 14, with 11, 12 and 13 in between.
            Assert.Equal(FrameOf("Net", "初始更新界面,优化Device显示性能,可能缩放分辨率") + 4, FrameOf("Net", "没有SDK的需要初始化."));
            Assert.Empty(Popups);

            // Neither password, nor the decrypted preference, is ever written anywhere a log reaches.
            var everything = Log.Select(static l => l.Text).Concat(Lines("Net").Concat(Lines("asset")).Concat(Lines(null)).Select(static l => l.Text));
            Assert.DoesNotContain(everything, static t => t.Contains("bundle-Secret-77", StringComparison.Ordinal) || t.Contains(Password, StringComparison.Ordinal));
        }

        [Fact]
        public void AMissingVersionFile_PopsUpTheAppErrorWithItsMark_AndQuitsOnConfirm_WithoutAnUpdateRun()
        {
            // A null fill still builds a package with one bundle; only version.txt is left out.
            PackApp(fill: null);
            MakeScreen();

            RunUntil(() => Popups.Count > 0);
            // Ten further frames give a second popup or a late update run the chance to appear
            // before the asserts rule them out.
            Player.RunFrames(10);

            var popup = Assert.Single(Popups);
            Assert.Equal(("程式版本异常，请重新安装![no_ap_file]", "确定"), (Text(popup, "lb_tip"), Text(popup, "btn_confim/Text")));
            // Only the start and end are compared, because the package path between them depends
            // on the test's folder.
            Assert.Contains(Log, static l => l.Level == LogLevel.Error && l.Text.StartsWith("加载不到appPreference文件:jar:file://", StringComparison.Ordinal) && l.Text.EndsWith("!/assets/version.txt", StringComparison.Ordinal));
            Assert.Null(AppPreference.runtime);
            Assert.False(Logged("Net", CheckLine));
            Assert.False(Player.Preferences.HasKey("GPU_LEVEL"));

            ButtonOf(popup, "btn_confim").Click();
            Assert.True(Player.IsQuitting);
        }
    }

    public sealed class OnDesktop : UpdateTestBase
    {
        /// <summary>
        /// Each row breaks a different step: decrypting plain bytes, decrypting with the wrong key,
        /// finding streamingAssets, and parsing the decrypted text. The label names the row when an
        /// assert fails.
        /// </summary>
        public static TheoryData<string, Func<byte[]>> Unreadable => new()
        {
            { "not a blob", static () => Encoding.UTF8.GetBytes("{\"version\":\"1.0.0.1\"}") },
            { "another password", static () => AES.EncryptWithAes(Encoding.UTF8.GetBytes("{\"streamingAssets\":\"no\"}"), AES.GetKeyFromPassword("other-password")) },
            { "no streamingAssets", static () => AES.EncryptWithAes(Encoding.UTF8.GetBytes("{\"version\":\"1.0.0.1\",\"channel\":\"none\"}"), AES.GetKeyFromPassword(Password)) },
            { "not JSON", static () => AES.EncryptWithAes(Encoding.UTF8.GetBytes("aes=secret"), AES.GetKeyFromPassword(Password)) },
        };

        [Theory]
        [MemberData(nameof(Unreadable))]
        public void AnUnreadablePreference_PopsUpTheAppError_WithoutAnUpdateRun(string kind, Func<byte[]> blob)
        {
            PackApp(fill: null);
            File.WriteAllBytes(Player.Application.StreamingAssetsPath + "/version.txt", blob());
            var controller = MakeScreen().SceneObject.GetComponent<UpdateController>()!;

            RunUntil(() => Popups.Count > 0);
            Player.RunFrames(10);

            var popup = Assert.Single(Popups);
            // Exact equality also rules out the [no_ap_file] mark, which belongs to a missing
            // file.
            Assert.True(Text(popup, "lb_tip") == "程式版本异常，请重新安装!", kind);
            Assert.Null(controller.appPreference);
            Assert.Null(AppPreference.runtime);
            Assert.False(Logged("Net", CheckLine));
            // Bites in the "not JSON" row, whose decrypted text holds this word.
            Assert.DoesNotContain(Log, static l => l.Text.Contains("secret", StringComparison.Ordinal));
        }

        [Fact]
        public void MissingTexts_KeepTheBuiltInOnes_WithAWarning_AndStartUpGoesOn()
        {
            PackApp(Plain);
            var logic = MakeScreen();

            RunUntil(static () => Logged("Net", CheckLine));

            Assert.Contains(Log, static l => l.Level == LogLevel.Warning && l.Text.StartsWith("加载不到tipJson文件:file://", StringComparison.Ordinal));
            Assert.Equal(new UpdateTip().ToJson(false), logic.current_tip!.ToJson(false));
        }

        [Theory]
        [InlineData("enable", false, true)]
        [InlineData("ENABLE", false, true)]
        [InlineData("", true, true)]
        [InlineData("", false, false)]
        public void Logging_StaysOnWhenAskedFor_OrWithTheMarkerFile_AndIsSwitchedOffOtherwise(string log, bool marker, bool on)
        {
            PackApp(p =>
            {
                // Plain sets log to "enable", so the row's value has to be assigned after it.
                Plain(p);
                p.log = log;
            });
            if (marker)
            {
                File.WriteAllText(Player.Application.PersistentDataPath + "/kvq_open_log", string.Empty);
            }

            MakeScreen();
            // Waits on a stored key because a console line can't be relied on in the row that
            // switches logging off.
            RunUntil(() => Player.Preferences.HasKey("GPU_LEVEL"));

            // The base constructor turns both switches on, so false here means start-up turned
            // them off.
            Assert.Equal((on, on), (PLDebuger.EnableLog, EngineLog.Enabled));
            Assert.Equal(on, Logged(null, "激活运行时log"));
            Assert.Equal(!on, EngineLogged("运行时设置了屏蔽log输出"));
        }
    }
}
