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
        public void Init_InstallsTheBridge()
        {
            HalcySDKInit.Init();

            Assert.IsType<HalcySDKAndroid>(HalcySDK.GetInstance());
            Assert.Equal(new[] { "new HalcySDKAndroid" }, LogTexts);
        }
    }
}
