using System.Globalization;
using Halcyrion.Core;

namespace Halcyrion.Content;

/// <summary>One bundle of a packed content set, in each form it is stored in. Do not change the arrays.</summary>
public sealed class PackedBundle
{
    private readonly uint? _serverVersion;

    /// <param name="serverVersion">For the package records, which the server names by the resource version instead of the file CRC.</param>
    /// <param name="serverFile">The file on the content server when it is not the download form (the package records in one storage mode).</param>
    internal PackedBundle(string name, byte[] engineBundle, byte[] downloadFile, byte[] inAppFile, bool isStream, bool inApp, uint? serverVersion = null, byte[]? serverFile = null)
    {
        ServerFile = serverFile ?? downloadFile;
        Name = name;
        NameCrc = Crc32.GetStringCRC32(name);
        EngineBundle = engineBundle;
        DownloadFile = downloadFile;
        InAppFile = inAppFile;
        FileCrc = Crc32.GetBytesCRC32(downloadFile);
        IsStream = isStream;
        InApp = inApp;
        _serverVersion = serverVersion;
    }

    public string Name { get; }

    public uint NameCrc { get; }

    /// <summary>The engine bundle container, as the engine loads it.</summary>
    public byte[] EngineBundle { get; }

    /// <summary>The file as the download folder keeps it and, but for the package records in one storage mode, as the content server serves it.</summary>
    public byte[] DownloadFile { get; }

    /// <summary>CRC-32 of <see cref="DownloadFile"/>, which the package manifest lists and updates check.</summary>
    public uint FileCrc { get; }

    /// <summary>The package manifest marks the bundle as streamed: fetched on first use.</summary>
    public bool IsStream { get; }

    /// <summary>The app package carries the bundle.</summary>
    public bool InApp { get; }

    /// <summary>The file's name in the app package's and the download folder's "res": the decimal name hash and ".ab".</summary>
    public string HashedFileName => AssetPath.GetHashedFileName(Name);

    /// <summary>The file's name on the content server: name hash, "_", file CRC (for the package records the resource version), ".ab".</summary>
    public string ServerFileName => string.Create(
        CultureInfo.InvariantCulture, $"{NameCrc}_{_serverVersion ?? FileCrc}{AssetPath.ASSETBUNDLE_SUFFIX}");

    /// <summary>The file as a single file inside the app package.</summary>
    internal byte[] InAppFile { get; }

    /// <summary>The file as the content server serves it.</summary>
    internal byte[] ServerFile { get; }
}
