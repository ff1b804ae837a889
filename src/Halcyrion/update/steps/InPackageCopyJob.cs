using System.Globalization;
using Halcyrion.Core;
using Halcyrion.Engine.Storage;

namespace Halcyrion.Update;

/// <summary>
/// One thread-pool job that copies an in-package bundle into the download folder, unless a
/// downloaded copy exists. The copy is written in the download form: the further junk bytes that
/// only in-package files carry are left out, so the copy loads as a downloaded file and its CRC
/// is the package manifest's. Touches only its own file; a missing source or a failed write is
/// logged and ends the job, and nothing it throws may escape the thread.
/// </summary>
internal sealed class InPackageCopyJob
{
    private static int pending;

    private readonly uint _nameCrc;
    private readonly string _source;
    private readonly string _target;
    private readonly int _skip;

    private InPackageCopyJob(uint nameCrc, int skip)
    {
        _nameCrc = nameCrc;
        _skip = skip;
        _source = AssetPath.GetPathInAPP(nameCrc);
        _target = AssetPath.GetPathInDownLoaded(nameCrc);
    }

    /// <summary>Jobs queued and not yet ended.</summary>
    public static int Pending => Volatile.Read(ref pending);

    /// <summary>Queues the copy of <paramref name="nameCrc"/>; the paths are fixed here, on the main thread.</summary>
    public static void Queue(uint nameCrc)
    {
        // An encrypted in-package bundle is stored exactly as downloaded; only plain ones carry the junk.
        var skip = AssetPreference.ENCRYPT_AB_AES ? 0 : (int)AssetPreference.GetAssetBundleOffsetInAPPOnly();
        var job = new InPackageCopyJob(nameCrc, skip);
        Interlocked.Increment(ref pending);
        try
        {
            ThreadPool.QueueUserWorkItem(static j => j.Run(), job, preferLocal: false);
        }
        catch
        {
            Interlocked.Decrement(ref pending);
            throw;
        }
    }

    private void Run()
    {
        try
        {
            if (File.Exists(_target))
            {
                return;
            }

            var content = AppPackage.ReadAllBytesAt(_source);
            if (content is null || content.Length < _skip)
            {
                AssetLogger.LogError("包内资源文件不存在，无法复制:" + _nameCrc.ToString(CultureInfo.InvariantCulture), "NET");
                return;
            }

            Write(content.AsSpan(_skip));
            AssetLogger.LogWarning("包内资源文件复制出来:" + _nameCrc.ToString(CultureInfo.InvariantCulture), "NET");
        }
        catch (Exception exception)
        {
            AssetLogger.LogError("包内资源文件复制失败:" + _nameCrc.ToString(CultureInfo.InvariantCulture) + " " + exception.Message, "NET");
        }
        finally
        {
            Interlocked.Decrement(ref pending);
        }
    }

    // Written under a temporary name and moved into place without overwriting, so a crash never
    // leaves a half copy where the loaders look, and a file the resource download put there
    // meanwhile wins.
    private void Write(ReadOnlySpan<byte> content)
    {
        var temporary = _target + ".copy";
        using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            file.Write(content);
        }

        try
        {
            File.Move(temporary, _target, overwrite: false);
        }
        catch (IOException) when (File.Exists(_target))
        {
            File.Delete(temporary);
        }
    }
}
