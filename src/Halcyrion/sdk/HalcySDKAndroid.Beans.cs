/*
 * Hands payments and role data to the publisher's Java SDK. Each operation fills a new Java
 * parameter object through setter calls, then passes it with the activity and a new callback
 * object to a static call on QVDSDK. SetDate also keeps seven role values in fields, which Pay
 * copies into its own object, so a payment carries the role as of the latest SetDate. Setters are
 * named by strings, so the compiler cannot catch a name that differs from the Java class.
 */
using Halcyrion.Engine;
using Halcyrion.Engine.Android;

namespace Halcyrion.Core;

public sealed partial class HalcySDKAndroid
{
    private const string PayParamsClassName = "com.qvd.integrate.bean.PayParams";
    private const string SubmitExtraDataParamsClassName = "com.qvd.integrate.bean.SubmitExtraDataParams";

    // Role data of the last SetDate, sent again with every payment; null before the first.
    private string? _serverId;
    private string? _serverName;
    private string? _roleId;
    private string? _roleLevel;
    private string? _roleName;
    private string? _vipLevel;
    private string? _guildName;

    /// <summary>Starts a payment with the role data of the last <see cref="SetDate"/>; unlike the no-SDK mode, not refused before it.</summary>
    public override void Pay(string? orderId, string? productId, string? money, string? productName, string? productDesc)
    {
        var bean = new JavaObject(PayParamsClassName);
        bean.Call("setOrderId", orderId);
        bean.Call("setMoney", money);
        bean.Call("setProductId", productId);
        bean.Call("setProductName", productName);
        bean.Call("setProductDesc", productDesc);
        bean.Call("setServerId", _serverId);
        bean.Call("setServerName", _serverName);
        bean.Call("setRoleId", _roleId);
        bean.Call("setRoleLevel", _roleLevel);
        bean.Call("setRoleName", _roleName);
        bean.Call("setRoleVIPLevel", _vipLevel);
        bean.Call("setRoleParty", _guildName);
        // Rate and balance are fixed strings, since Pay has no parameter for either.
        bean.Call("setExchangeRate", "10");
        bean.Call("setRoleBalance", "0");
        // Here the setter takes the application identifier; in SetDate the setter of the same name
        // takes the role's creation time.
        bean.Call("setrExInfo", Player.Current.Application.ApplicationIdentifier);
        // The caller gets no result: the SDK's answer goes to this callback object.
        QVDSDK.CallStatic("startPay", activity, bean, new GameNewPayCallBack());
    }

    public override void SetDate(
        string? serverId,
        string? roleId,
        string? roleName,
        string? roleLevel,
        string? vipLevel,
        string? serverName,
        string? guildName,
        SDK_SETDATE_SUBTYPE subtype,
        string? createRoleTime)
    {
        // Stored before the bridge call, so a later Pay sends these values even if that call
        // throws. Nulls overwrite too; subtype and createRoleTime are not kept.
        _serverId = serverId;
        _serverName = serverName;
        _roleId = roleId;
        _roleLevel = roleLevel;
        _roleName = roleName;
        _vipLevel = vipLevel;
        _guildName = guildName;

        var bean = new JavaObject(SubmitExtraDataParamsClassName);
        bean.Call("setRoleLevel", roleLevel);
        bean.Call("setRoleId", roleId);
        bean.Call("setRoleName", roleName);
        bean.Call("setRoleVIPLevel", vipLevel);
        // Java receives the enum's number, so renumbering SDK_SETDATE_SUBTYPE changes what the SDK
        // is told.
        bean.Call("setSubmitType", (int)subtype);
        bean.Call("setServerName", serverName);
        bean.Call("setServerId", serverId);
        bean.Call("setSociety", guildName);
        bean.Call("setRoleBalance", "0");
        bean.Call("setrExInfo", createRoleTime);
        QVDSDK.CallStatic("setData", activity, bean, new GameSetDataBack());
    }
}
