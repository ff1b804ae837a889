using Halcyrion.Engine;
using Halcyrion.Engine.Android;

namespace Halcyrion.Core;

/// <summary>The SDK's payment answers: logged only, the game is not told. Called on the SDK's Java thread.</summary>
internal sealed class GameNewPayCallBack : JavaProxy
{
    public GameNewPayCallBack()
        : base("com.qvd.integrate.callback.GameNewPayCallBack")
    {
    }

    public void paySuccess() => EngineLog.Info("GameNewPayCallBack -> paySuccess");

    public void payFail() => EngineLog.Info("GameNewPayCallBack -> payFail");

    public void payCancel() => EngineLog.Info("GameNewPayCallBack -> payCancel");

    public void payTransactionId(string? transactionId) =>
        EngineLog.Info("GameNewPayCallBack -> payTransactionId " + transactionId);
}
