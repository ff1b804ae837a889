using Halcyrion.Engine;
using Halcyrion.Engine.Android;

namespace Halcyrion.Core;

/// <summary>The SDK's payment answers: logged only, the game is not told. Called on the SDK's Java thread.</summary>
internal sealed class GameNewPayCallBack : JavaProxy
{
    // A transaction id identifies a real purchase; logs travel further than the device.
    private const string Withheld = "***";

    public GameNewPayCallBack()
        : base("com.qvd.integrate.callback.GameNewPayCallBack")
    {
    }

    public void paySuccess() => EngineLog.Info("GameNewPayCallBack -> paySuccess");

    public void payFail() => EngineLog.Info("GameNewPayCallBack -> payFail");

    public void payCancel() => EngineLog.Info("GameNewPayCallBack -> payCancel");

    public void payTransactionId(string? transactionId) =>
        EngineLog.Info("GameNewPayCallBack -> payTransactionId " + (string.IsNullOrEmpty(transactionId) ? string.Empty : Withheld));
}
