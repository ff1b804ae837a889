/*
 * Checks the exact Java calls that HalcySDKAndroid makes for role data and payments, by comparing
 * the bridge's journal line by line. SetDate fills a role bean and also stores the role, and a
 * later Pay copies that stored role into its own bean. PayCalls builds the expected payment lines
 * for both journal tests, so they differ in the role values alone. The last test looks at the log
 * instead, where the SDK's answers end up.
 */
using Halcyrion.Core;
using Halcyrion.Engine.Android;
using Halcyrion.Engine.Platform;

namespace Halcyrion.Tests.sdk;

public sealed class HalcySDKAndroidPaymentTests : SdkTestBase
{
    private const string Entry = "com.qvd.integrate.QVDSDK.";
    private const string PayBean = "com.qvd.integrate.bean.PayParams";
    private const string RoleBean = "com.qvd.integrate.bean.SubmitExtraDataParams";

    private readonly HalcySDKAndroid _sdk;

    public HalcySDKAndroidPaymentTests()
        : base(PlatformKind.Android)
    {
        _sdk = new HalcySDKAndroid();
        // Constructing the bridge already writes to the journal, so it is emptied here to let the
        // tests compare it from its first line.
        JavaBridge.Journal.Clear();
    }

    [Fact]
    public void Pay_BeforeRoleData_SendsNullRoleFields_AndStillStartsThePayment()
    {
        _sdk.Pay("o1", "p1", "6", "gems", "60 gems");

        // The bare word null is how the journal writes a null argument, while strings carry
        // quotes. Unlike HalcySDKBase, which throws here, the Android bridge goes on to startPay.
        Assert.Equal(PayCalls("null", "null", "null", "null", "null", "null", "null"), JavaBridge.Journal.Lines);
    }

    [Fact]
    public void SetDate_FillsTheRoleBeanInOrder_AndTheNextPaySendsTheStoredRole()
    {
        _sdk.SetDate("s1", "r1", "英雄", "10", "2", "一区", "公会", SDK_SETDATE_SUBTYPE.Create_Role, "1700000000");
        _sdk.Pay("o1", "p1", "6", "gems", "60 gems");

        var expected = new[]
        {
            "new " + RoleBean + "()",
            RoleBean + "#setRoleLevel(\"10\")",
            RoleBean + "#setRoleId(\"r1\")",
            RoleBean + "#setRoleName(\"英雄\")",
            RoleBean + "#setRoleVIPLevel(\"2\")",
            RoleBean + "#setSubmitType(2)",
            RoleBean + "#setServerName(\"一区\")",
            RoleBean + "#setServerId(\"s1\")",
            RoleBean + "#setSociety(\"公会\")",
            RoleBean + "#setRoleBalance(\"0\")",
            RoleBean + "#setrExInfo(\"1700000000\")",
            Entry + "setData(android.app.Activity, " + RoleBean + ", proxy com.qvd.integrate.callback.GameSetDataBack)",
        }.Concat(PayCalls("\"s1\"", "\"一区\"", "\"r1\"", "\"10\"", "\"英雄\"", "\"2\"", "\"公会\""));
        // One ordered comparison covers both calls, so a setter that moves, disappears or is
        // called twice fails the test, even if the bean would end up the same.
        Assert.Equal(expected, JavaBridge.Journal.Lines);
        // Call 5 is setSubmitType: the constructor is call 0 and four setters precede it. The
        // journal text 2 does not tell the argument's type, so the type is checked separately as a
        // plain int, not the enum.
        Assert.Equal(typeof(int), JavaBridge.Journal.Calls[5].Arguments[0]!.GetType());
    }

    [Fact]
    public void PaymentAndRoleDataAnswers_AreOnlyLogged_WithTheTransactionId()
    {
        _sdk.SetDate("s1", "r1", "Hero", "10", "2", "S", "G", SDK_SETDATE_SUBTYPE.Enter_Game, "0");
        _sdk.Pay("o1", "p1", "6", "gems", "60 gems");
        // No frame is stepped in this test, so these lines have to be logged without the help of
        // the main thread.
        Sdk!.WaitForAnswers();

        Assert.Equal(
            new[] { "GameSetDataBack -> setDataSuccess", "GameNewPayCallBack -> paySuccess", "GameNewPayCallBack -> payTransactionId tx-2" },
            LogTexts);
    }

    /// <summary>
    /// Role arguments must arrive as the journal writes them, either null or a text with its own
    /// quotes. They follow the order of the setters, not that of SetDate, and all are strings, so a
    /// swapped pair still compiles. Order, product, exchange rate and balance are fixed, which
    /// means callers must pay with "o1", "p1", "6", "gems" and "60 gems".
    /// </summary>
    private static IEnumerable<string> PayCalls(string serverId, string serverName, string roleId, string roleLevel, string roleName, string vipLevel, string guildName) =>
    [
        "new " + PayBean + "()",
        PayBean + "#setOrderId(\"o1\")",
        PayBean + "#setMoney(\"6\")",
        PayBean + "#setProductId(\"p1\")",
        PayBean + "#setProductName(\"gems\")",
        PayBean + "#setProductDesc(\"60 gems\")",
        PayBean + "#setServerId(" + serverId + ")",
        PayBean + "#setServerName(" + serverName + ")",
        PayBean + "#setRoleId(" + roleId + ")",
        PayBean + "#setRoleLevel(" + roleLevel + ")",
        PayBean + "#setRoleName(" + roleName + ")",
        PayBean + "#setRoleVIPLevel(" + vipLevel + ")",
        PayBean + "#setRoleParty(" + guildName + ")",
        PayBean + "#setExchangeRate(\"10\")",
        PayBean + "#setRoleBalance(\"0\")",
        PayBean + "#setrExInfo(\"com.halcyrion.demo\")",
        Entry + "startPay(android.app.Activity, " + PayBean + ", proxy com.qvd.integrate.callback.GameNewPayCallBack)",
    ];
}
