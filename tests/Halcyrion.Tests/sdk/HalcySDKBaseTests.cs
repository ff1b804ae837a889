/*
 * Pins down how HalcySDKBase behaves when no publisher SDK is present, and how the static HalcySDK
 * holder hands out the current object. Answers come inside the call here, so no test steps the
 * player. The one rule on order is that SetDate must come before Pay, which throws otherwise.
 * Results are read from the callbacks, the log and the player's quitting state.
 */
using Halcyrion.Core;
using Halcyrion.Engine;

namespace Halcyrion.Tests.sdk;

public sealed class HalcySDKBaseTests : SdkTestBase
{
    private readonly HalcySDKBase _sdk = new();

    [Fact]
    public void Holder_StartsWithTheNoSdkObject_AndHoldsWhatIsSet()
    {
        // IsType accepts the exact class alone, so a HalcySDKAndroid left in the holder would fail
        // here although it can be held as a HalcySDKBase.
        Assert.IsType<HalcySDKBase>(HalcySDK.GetInstance());
        var replacement = new HalcySDKBase();

        HalcySDK.SetInstance(replacement);

        Assert.Same(replacement, HalcySDK.GetInstance());
        // The holder refuses null, which lets callers use GetInstance without a null check.
        Assert.Throws<ArgumentNullException>(() => HalcySDK.SetInstance(null!));
    }

    [Fact]
    public void Answers_OfTheNoSdkMode()
    {
        Assert.Equal(0, _sdk.GetPlatformId());
        Assert.Equal(string.Empty, _sdk.ReviewSetting());
        Assert.Equal(string.Empty, _sdk.GetUsrID());
    }

    [Fact]
    public void Init_SucceedsInsideTheCall_AndNeverFails()
    {
        // Records the callback and the return in one list; a success delivered later would be
        // missing or come after "returned".
        var order = new List<string>();

        _sdk.Init(() => order.Add("success"), () => order.Add("error"));
        order.Add("returned");

        Assert.Equal(new[] { "success", "returned" }, order);
        Assert.Equal(new[] { "[HalcySDK-Base] init" }, LogTexts);
    }

    [Fact]
    public void Pay_BeforeRoleData_IsRefused_WithoutALogLine()
    {
        var refused = Assert.Throws<InvalidOperationException>(() => _sdk.Pay("o1", "p1", "6", "gems", "60 gems"));

        Assert.Equal("Can not Pay, before date set", refused.Message);
        // The check for role data comes before the payment is logged, so a refused payment leaves
        // no trace of its order.
        Assert.Empty(Log);
    }

    [Theory]
    [InlineData(SDK_SETDATE_SUBTYPE.Enter_Game)]
    [InlineData(SDK_SETDATE_SUBTYPE.Vip_LevelUP)]
    public void Pay_AfterRoleDataOfAnySubtype_OnlyLogs(SDK_SETDATE_SUBTYPE subtype)
    {
        _sdk.SetDate("s1", "r1", "Hero", "10", "2", "Server", "Guild", subtype, "1700000000");

        _sdk.Pay("o1", "p1", "6", "gems", "60 gems");
        // A second payment without another SetDate shows that the role data is kept, and its null
        // description shows up as empty text in the log.
        _sdk.Pay("o2", "p2", "30", "pack", null);

        // Skip(1) drops the line that SetDate logged; the remainder must be exactly the two
        // payments, in order.
        Assert.Equal(
            new[] { "[HalcySDK-Pay] orderId=o1 productId=p1 money=6 productName=gems productDesc=60 gems", "[HalcySDK-Pay] orderId=o2 productId=p2 money=30 productName=pack productDesc=" },
            LogTexts.Skip(1));
    }

    /// <summary>
    /// The value 9 has no name in the enum, so its text is the number itself. SetDate accepts it
    /// and does not throw.
    /// </summary>
    [Theory]
    [InlineData(SDK_SETDATE_SUBTYPE.Role_LevelUp, "Role_LevelUp")]
    [InlineData(SDK_SETDATE_SUBTYPE.Create_Role, "Create_Role")]
    [InlineData((SDK_SETDATE_SUBTYPE)9, "9")]
    public void SetDate_LogsTheRoleData_WithTheSubtypeByName_OrByNumberWithoutOne(SDK_SETDATE_SUBTYPE subtype, string written)
    {
        _sdk.SetDate("s1", "r1", "英雄", "10", "2", "一区", "公会", subtype, "1700000000");

        Assert.Equal(
            new[] { "[HalcySDK-SetDate] serverId=s1 roleId=r1 roleName=英雄 roleLevel=10 vipLevel=2 serverName=一区 guildName=公会 subtype=" + written + " createRoleTime=1700000000" },
            LogTexts);
    }

    [Fact]
    public void Exit_QuitsTheApplication()
    {
        _sdk.Exit();

        // Already true without a frame, unlike on Android, where quitting waits for the SDK's
        // didExit answer.
        Assert.True(Player.IsQuitting);
    }
}
