using System.Globalization;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Platform;

namespace Halcyrion.AssetManager.Loader;

/// <summary>
/// Loads bundles from their slices of the big file: in place at the slice's offset, or, with
/// encrypted bundles, from the slice's bytes decrypted. A slice starts with the bundle offset
/// bytes on both paths. The index is taken once, from the loader service registered when the
/// loader is created; the big file stays open from its first read for the process's life.
/// </summary>
internal sealed class BigFileAssetBundleLoader : SingletonLoader<BigFileAssetBundleLoader, object>
{
    private const int ReadTries = 5;

    private string bigFilePath = string.Empty;
    private FileStream? _fs;
    private BigFileManifest? _bigManifest;

    private FileStream fileStream => _fs ??= new FileStream(bigFilePath, FileMode.Open, FileAccess.Read, FileShare.Read);

    public override void Init()
    {
        bigFilePath = AssetPath.GetPathInAPP(AssetPath.BIG_FILE);
        _bigManifest = RegisteredLoaderService().GetBigFileManifest();
    }

    /// <summary>The engine bundle of the name, loaded at once.</summary>
    public override object? LoadImmediate(string? fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        return LoadAssetBundle(Crc32.GetStringCRC32(fileName));
    }

    /// <summary>A load request of the name's engine bundle.</summary>
    public override object? Load(string? fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        return LoadAssetBundleAsync(Crc32.GetStringCRC32(fileName));
    }

    public EngineBundle? LoadAssetBundle(uint fileID)
    {
        var info = _bigManifest?.GetFileInfo(fileID);
        if (info is null)
        {
            AssetLogger.LogError("[BigFile] LoadAssetBundle:" + Text(fileID) + "找不到信息.", "asset");
            return null;
        }

        if (AssetPreference.ENCRYPT_AB_AES)
        {
            var blob = LoadBytesContent(info);
            return blob is null ? null : EncryptedBundle.Load(blob);
        }

        return EngineBundle.LoadFromFile(bigFilePath, 0, info.beginIndex + AssetPreference.GetAssetBundleOffset());
    }

    public BundleLoadRequest? LoadAssetBundleAsync(uint fileID)
    {
        var info = _bigManifest?.GetFileInfo(fileID);
        if (info is null)
        {
            AssetLogger.LogError("大文件加载LoadAssetBundleAsync:" + Text(fileID) + "找不到信息.", "asset");
            return null;
        }

        if (AssetPreference.ENCRYPT_AB_AES)
        {
            var blob = LoadBytesContent(info);
            return blob is null ? null : EncryptedBundle.LoadAsync(blob);
        }

        return EngineBundle.LoadFromFileAsync(bigFilePath, 0, info.beginIndex + AssetPreference.GetAssetBundleOffset());
    }

    /// <summary>The bytes of the entry's slice after its offset bytes; none when the index lacks the entry.</summary>
    public byte[]? LoadContent(uint fileID)
    {
        var info = _bigManifest?.GetFileInfo(fileID);
        if (info is null)
        {
            AssetLogger.LogError("[BigFile] :" + Text(fileID) + "cant found big file info.", "asset");
            return null;
        }

        return LoadBytesContent(info);
    }

    /// <summary>The slice's bytes after its offset bytes; none after five failed tries.</summary>
    public byte[]? LoadBytesContent(BigFileInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (Player.Current.Platform == PlatformKind.Android)
        {
            throw new InvalidOperationException("cant load big file bytes immediate in android. because cant got the android io filestream");
        }

        var offset = AssetPreference.GetAssetBundleOffset();
        for (var attempt = 0; attempt < ReadTries; attempt++)
        {
            try
            {
                var stream = fileStream;
                var start = info.beginIndex + offset;
                var count = (long)info.length - (long)offset;

                // The slice comes from the index: one that does not lie inside the file is
                // refused before anything is allocated for it.
                if (count < 0 || start > (ulong)stream.Length || (ulong)count > (ulong)stream.Length - start)
                {
                    throw new InvalidDataException("The slice " + info + " does not lie inside the "
                        + Text(stream.Length) + "-byte big file.");
                }

                var buffer = new byte[count];
                stream.Seek((long)start, SeekOrigin.Begin);
                var filled = 0;
                int read;
                while (filled < buffer.Length && (read = stream.Read(buffer, filled, buffer.Length - filled)) > 0)
                {
                    filled += read;
                }

                // A file that ends inside the slice (cut short since it was opened) fails the
                // try: zeros in place of the missing bytes are no bundle.
                if (filled < buffer.Length)
                {
                    throw new EndOfStreamException("The big file ended after " + Text(filled) + " of the slice's " + Text(buffer.Length) + " bytes.");
                }

                return buffer;
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                AssetLogger.LogError("[BigFile] LoadContent Exception:" + exception.Message + "\n at try time = " + Text(attempt), "asset");
            }
        }

        return null;
    }

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
