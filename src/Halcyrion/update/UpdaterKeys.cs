/*
 * Fixes the names that stored values are found under, so changing one orphans data already saved.
 */
namespace Halcyrion.Update;

/// <summary>The preferences-store keys the update check writes.</summary>
internal static class UpdaterKeys
{
    /// <summary>
    /// In a review build, DecideVersions overwrites the configured server with a non-empty
    /// reviewServer.
    /// </summary>
    public const string LoginServer = "LOGIN_SERVER";
    public const string AppIsRv = "APP_IS_RV";
    public const string AppFullVersion = "APP_FULL_VERSION";
    public const string WebExtension = "WEB_EXTENSION";
    /// <summary>
    /// DecideVersions stores this only once both code versions parse.
    /// </summary>
    public const string WebFullVersion = "WEB_FULL_VERSION";
    public const string RequestExtension = "APPWEB_REQUEST_EXT";
    public const string Cdn = "CDN";
    public const string Cdn1 = "CDN1";
}
