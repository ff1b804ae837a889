namespace Halcyrion.Content;

/// <summary>
/// The web configuration a content server gives players, as the file its update check fetches:
/// every field a string, "" unless set. <see cref="Version"/> has four parts n.n.n.n: the third
/// is the code version compared with the application's, the fourth the resource version that
/// names the server's version record.
/// </summary>
public sealed class WebConfigurationDescription
{
    public string Version { get; set; } = string.Empty;

    /// <summary>The address of a newer application package.</summary>
    public string App { get; set; } = string.Empty;

    /// <summary>The content server's base address.</summary>
    public string Cdn { get; set; } = string.Empty;

    /// <summary>The log-in server.</summary>
    public string Server { get; set; } = string.Empty;

    /// <summary>The application version that counts as a review build.</summary>
    public string ReviewVersion { get; set; } = string.Empty;

    /// <summary>The log-in server of the review build.</summary>
    public string ReviewServer { get; set; } = string.Empty;

    /// <summary>Free text for the game.</summary>
    public string Extension { get; set; } = string.Empty;

    /// <summary>The second content server's base address, used on alternate attempts.</summary>
    public string Cdn1 { get; set; } = string.Empty;

    /// <summary>
    /// The SHA-256 of the package at <see cref="App"/>, 64 hexadecimal digits; players install a
    /// downloaded package only when it matches. "" writes no key, and players then check only its length.
    /// </summary>
    public string AppSha256 { get; set; } = string.Empty;
}
