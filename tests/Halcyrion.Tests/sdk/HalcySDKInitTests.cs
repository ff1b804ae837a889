/*
 * Checks when HalcySDKInit.Init replaces the object in the HalcySDK holder: not on the desktop,
 * and once on Android. The nested classes exist because the platform and the start hooks are
 * chosen in the SdkTestBase constructor, so each set-up needs a class of its own. The first two
 * call Init themselves, while the third lets the player do it.
 */
using Halcyrion.Core;
using Halcyrion.Engine.Platform;

namespace Halcyrion.Tests.sdk;

public sealed class HalcySDKInitTests
{
    public sealed class OnDesktop : SdkTestBase
    {
        [Fact]
        public void Init_LeavesTheNoSdkObject()
        {
            var before = HalcySDK.GetInstance();

            HalcySDKInit.Init();

            Assert.Same(before, HalcySDK.GetInstance());
            Assert.Empty(Log);
        }
    }

    public sealed class OnAndroid : SdkTestBase
    {
        public OnAndroid()
            : base(PlatformKind.Android)
        {
        }

        [Fact]
        public void Init_InstallsTheBridge_OnceOnly()
        {
            HalcySDKInit.Init();
            // Kept before the second Init, so that the reference comparison below can tell whether
            // the bridge was replaced.
            var bridge = HalcySDK.GetInstance();
            HalcySDKInit.Init();

            Assert.IsType<HalcySDKAndroid>(bridge);
            Assert.Same(bridge, HalcySDK.GetInstance());
            // The constructor logs this line, so a second bridge that was built and then thrown
            // away would show up too.
            Assert.Equal(new[] { "new HalcySDKAndroid" }, LogTexts);
        }
    }

    public sealed class AsTheEnginesStartHook : SdkTestBase
    {
        public AsTheEnginesStartHook()
            : base(PlatformKind.Android, withStartHooks: true)
        {
        }

        [Fact]
        public void ThePlayer_InstallsTheBridge_BeforeItsFirstSceneIsBuilt_AndNotAgain()
        {
            // Filled while the scenes are being built, which is the earliest moment at which game
            // code could ask for the SDK.
            var seenByScenes = new List<HalcySDKBase>();
            Player.RegisterScene("first", _ => seenByScenes.Add(HalcySDK.GetInstance()));
            Player.RegisterScene("second", _ => seenByScenes.Add(HalcySDK.GetInstance()));

            // Init is not called in this test; with start hooks on, the player has to run it
            // before this scene's builder.
            Player.LoadScene("first");
            Player.RunFrames(1);
            Player.LoadScene("second");
            Player.RunFrames(1);

            Assert.Equal(2, seenByScenes.Count);
            Assert.IsType<HalcySDKAndroid>(seenByScenes[0]);
            Assert.Same(seenByScenes[0], seenByScenes[1]);
            Assert.Equal(new[] { "new HalcySDKAndroid" }, LogTexts);
        }
    }
}
