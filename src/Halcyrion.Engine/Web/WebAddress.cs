using Halcyrion.Engine.Storage;

namespace Halcyrion.Engine.Web;

/// <summary>
/// Sorts a request address into an HTTP(S) address or a local one. Local addresses are
/// "file://" paths, "jar:file://{zip}!/{entry}" archive paths, plain absolute paths and
/// "{zip}!{entry}" paths: the HTTP client refuses them all, and start-up reads packaged files
/// through web requests, so the request reads them itself.
/// </summary>
internal sealed class WebAddress
{
    private WebAddress(WebAddressKind kind, Uri? uri, string? localPath)
    {
        Kind = kind;
        Uri = uri;
        LocalPath = localPath;
    }

    public WebAddressKind Kind { get; }

    /// <summary>The HTTP(S) address; set for <see cref="WebAddressKind.Http"/>.</summary>
    public Uri? Uri { get; }

    /// <summary>A path <see cref="AppPackage.ReadAllBytesAt"/> or the file system understands; set for <see cref="WebAddressKind.Local"/>.</summary>
    public string? LocalPath { get; }

    public static WebAddress Parse(string url)
    {
        if (url.StartsWith(AppPackage.ArchivePrefix, StringComparison.OrdinalIgnoreCase))
        {
            return Local(url);
        }

        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            // An archive path keeps its scheme: the package reader strips it itself.
            return AppPackage.TrySplitArchivePath(url, out _, out _) ? Local(url) : Local(FilePathOf(url));
        }

        if (!url.Contains("://", StringComparison.Ordinal) && (Path.IsPathRooted(url) || url.Contains('!', StringComparison.Ordinal)))
        {
            return Local(url);
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return new WebAddress(WebAddressKind.Malformed, null, null);
        }

        return uri.Scheme is "http" or "https"
            ? new WebAddress(WebAddressKind.Http, uri, null)
            : new WebAddress(WebAddressKind.Unsupported, null, null);
    }

    private static WebAddress Local(string path) => new(WebAddressKind.Local, null, path);

    private static string FilePathOf(string url)
    {
        var path = url["file://".Length..];

        // "file:///C:/x" names the Windows path "C:/x".
        if (path.Length > 2 && path[0] == '/' && char.IsAsciiLetter(path[1]) && path[2] == ':')
        {
            path = path[1..];
        }

        // Addresses are often built by plain concatenation, so a literal '%' may be part of the
        // name; only an escaped address whose literal reading names nothing is unescaped.
        if (path.Contains('%', StringComparison.Ordinal) && !File.Exists(path))
        {
            var unescaped = Uri.UnescapeDataString(path);
            if (File.Exists(unescaped))
            {
                path = unescaped;
            }
        }

        return path;
    }
}
