namespace Halcyrion.Core;

/// <summary>The kind of role data sent with <see cref="HalcySDKBase.SetDate"/>; the publisher's SDK knows them by these numbers.</summary>
public enum SDK_SETDATE_SUBTYPE
{
    Enter_Game = 1,
    Create_Role = 2,
    Role_LevelUp = 3,
    Exit_Game = 4,
    Vip_LevelUP = 5,
}
