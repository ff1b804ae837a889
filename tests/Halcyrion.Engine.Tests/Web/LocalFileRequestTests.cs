/*
 * Checks that web requests also read local files, both from disk and from entries inside a package
 * zip. The constructor writes one file and one archive into the player's root, and the tests put
 * those paths into address templates. Local reads have to look like web answers: code 200 and a
 * length on success, a connection error with code 0 on failure.
 */
using System.IO.Compression;
using Halcyrion.Engine.Storage;
using Halcyrion.Engine.Web;

namespace Halcyrion.Engine.Tests.Web;

public sealed class LocalFileRequestTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, which needs Root for its paths.
    /// </summary>
    private readonly TestPlayer _test = new();
    private readonly string _file;
    private readonly string _zip;

    public LocalFileRequestTests()
    {
        // The space in the folder name is what gives the escaped address test something to escape.
        _file = Path.Combine(_test.Root, "plain folder", "version.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(_file)!);
        File.WriteAllText(_file, "plain 1.0");
        _zip = Path.Combine(_test.Root, "game.apk");
        // Writer and zip are disposed in reverse order when the constructor ends, so the archive
        // is complete before a test opens it.
        using var zip = ZipFile.Open(_zip, ZipArchiveMode.Create);
        using var writer = new StreamWriter(zip.CreateEntry("assets/version.txt").Open());
        writer.Write("packaged 2.0");
    }

    public void Dispose()
    {
        // Archives are closed first, because the zip lies in the folder that belongs to the test
        // player.
        AppPackage.CloseArchives();
        _test.Dispose();
    }

    /// <summary>
    /// Static test data cannot know the paths of an instance, so it carries placeholders that
    /// Resolve fills in.
    /// </summary>
    public static TheoryData<string, string> Addresses => new()
    {
        { "file://{file}", "plain 1.0" },
        { "{file}", "plain 1.0" },
        { "file://{zip}!assets/version.txt", "packaged 2.0" },
        { "jar:file://{zip}!/assets/version.txt", "packaged 2.0" },
        { "{zip}!assets/version.txt", "packaged 2.0" },
    };

    private string Resolve(string address) => address.Replace("{file}", _file).Replace("{zip}", _zip);

    [Theory]
    [MemberData(nameof(Addresses))]
    public void LocalAddress_IsReadFromDiskOrThePackage(string address, string expected)
    {
        using var request = WebWait.Complete(_test.Player, WebRequest.Get(Resolve(address)));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(expected, request.DownloadHandler!.Text);
        Assert.Equal(200, request.ResponseCode);
    }

    /// <summary>
    /// The cases are a missing file, a missing entry in an existing archive, and a missing archive;
    /// they share one error wording.
    /// </summary>
    [Theory]
    [InlineData("file://{root}/missing.txt")]
    [InlineData("jar:file://{zip}!/assets/missing.txt")]
    [InlineData("file://{root}/missing.apk!assets/version.txt")]
    public void MissingLocalFile_IsAConnectionErrorNamingThePath(string address)
    {
        var url = address.Replace("{root}", _test.Root).Replace("{zip}", _zip);

        using var request = WebWait.Complete(_test.Player, WebRequest.Get(url));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(0, request.ResponseCode);
        Assert.StartsWith("Cannot open file: file not found: ", request.Error);
        Assert.Contains("missing", request.Error);
    }

    /// <summary>
    /// The lengths are the byte counts of the texts: "plain 1.0" has 9 and "packaged 2.0" has 12.
    /// For the zip entry that is the unpacked size.
    /// </summary>
    [Theory]
    [InlineData("file://{file}", "9")]
    [InlineData("jar:file://{zip}!/assets/version.txt", "12")]
    public void HeadOnALocalFile_GivesItsLengthWithoutABody(string address, string length)
    {
        using var request = WebWait.Complete(_test.Player, WebRequest.Head(Resolve(address)));

        Assert.Equal(length, request.GetResponseHeader("Content-Length"));
        Assert.Empty(request.DownloadHandler!.Data!);
    }

    [Fact]
    public void EscapedFileAddress_NamesTheUnescapedPath()
    {
        // The file on disk has a real space, so the request succeeds only if %20 is decoded before
        // the path is opened.
        var url = "file://" + _file.Replace(" ", "%20");

        using var request = WebWait.Complete(_test.Player, WebRequest.Get(url));

        Assert.Equal("plain 1.0", request.DownloadHandler!.Text);
    }
}
