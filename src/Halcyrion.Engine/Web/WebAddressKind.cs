/*
 * Selects how a request's address is read or refused.
 */
namespace Halcyrion.Engine.Web;

internal enum WebAddressKind
{
    Http,
    Local,
    Malformed,
    /// <summary>
    /// Parses as absolute, but its scheme is neither http nor https.
    /// </summary>
    Unsupported,
}
