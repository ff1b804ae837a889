using Halcyrion.Core;

namespace Halcyrion.Content;

/// <summary>
/// How bundle files are stored, as the players' switches expect them. A file on the content
/// server and in the download folder is the "download form": one encrypted blob, or 10 junk
/// bytes then the engine bundle, or the bare engine bundle. A single file inside the app
/// package is the "in-app form": the download form with 10 further junk bytes in front when
/// those are asked for, except that an encrypted blob takes no junk. A slice of the big file is
/// the download form behind the 10 junk bytes whenever they are on, encrypted or not. With both
/// the junk and encryption on, the server's package records are the junk then the plain engine
/// bundle: the update check only strips the junk from them.
/// </summary>
internal sealed class BundleStorage
{
    private const int JunkLength = 10;

    // Fixed, not random: a bundle that did not change keeps its file CRC from one pack to the
    // next, so players do not download it again.
    private static readonly byte[] Junk = [0x48, 0x61, 0x6C, 0x63, 0x79, 0x72, 0x69, 0x6F, 0x6E, 0x00];

    private byte[]? _key;

    public bool JunkPrefix { get; set; }

    public bool JunkPrefixInApp { get; set; }

    /// <summary>The bundle password; none when bundles are not encrypted. Never logged.</summary>
    public string? AesPassword { get; set; }

    /// <summary>The key-derivation salt the players use; the process's own setting unless given.</summary>
    public byte[]? Salt { get; set; }

    public bool Encrypted => AesPassword is not null;

    /// <summary>Derives the bundle key once.</summary>
    public void Prepare(byte[] salt) => _key = Encrypted ? AES.GetKeyFromPassword(AesPassword!, salt) : null;

    public byte[] ToDownloadForm(byte[] engineBundle)
    {
        if (_key is not null)
        {
            return AES.EncryptWithAes(engineBundle, _key);
        }

        return JunkPrefix ? Prefixed(engineBundle) : engineBundle;
    }

    public byte[] ToInAppForm(byte[] downloadForm) =>
        JunkPrefixInApp && !Encrypted ? Prefixed(downloadForm) : downloadForm;

    /// <summary>The bundle's slice of the big file, made from its download form.</summary>
    public byte[] ToSlice(byte[] downloadForm) => JunkPrefix && Encrypted ? Prefixed(downloadForm) : downloadForm;

    /// <summary>A package record's file on the content server, made from its engine bundle and download form.</summary>
    public byte[] ToServerRecordForm(byte[] engineBundle, byte[] downloadForm) => JunkPrefix && Encrypted ? Prefixed(engineBundle) : downloadForm;

    private static byte[] Prefixed(byte[] content)
    {
        var file = new byte[JunkLength + content.Length];
        Junk.CopyTo(file, 0);
        content.CopyTo(file, JunkLength);
        return file;
    }
}
