using Halcyrion.Engine;
using Halcyrion.Engine.Android;

namespace Halcyrion.Core;

/// <summary>The SDK's role-data answers: logged only. Called on the SDK's Java thread.</summary>
internal sealed class GameSetDataBack : JavaProxy
{
    public GameSetDataBack()
        : base("com.qvd.integrate.callback.GameSetDataBack")
    {
    }

    public void setDataSuccess() => EngineLog.Info("GameSetDataBack -> setDataSuccess");

    public void setDataFail() => EngineLog.Info("GameSetDataBack -> setDataFail");
}
