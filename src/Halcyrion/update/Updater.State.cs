namespace Halcyrion.Update;

public sealed partial class Updater
{
    /// <summary>What the check answers, with a result code that says where it ended.</summary>
    public enum State
    {
        ERROR = 0,
        NEWAPP = 1,
        NeedUpdate = 2,

        /// <summary>Defined, never answered.</summary>
        UPDATING = 3,
        PASS = 4,
        NEWAPP_TIP = 5,
    }
}
