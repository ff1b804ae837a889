using System.Globalization;
using System.Security.Cryptography;
using Halcyrion.Engine;

namespace Halcyrion.Update;

/// <summary>
/// Checks a downloaded application package before it goes to the installer: its length against
/// the size the server announced (when it announced one) and its SHA-256 against the
/// configuration's (when it gives one). The hash runs on the thread pool, so a large package
/// costs no frame; the step is polled once per frame.
/// </summary>
internal sealed class PackageCheck : YieldStep
{
    private readonly Task<string?> _check;

    public PackageCheck(string path, long announcedSize, string? sha256)
    {
        _check = Task.Run(() => Check(path, announcedSize, sha256));
    }

    public override bool KeepWaiting => !_check.IsCompleted;

    /// <summary>Why the package must not be installed; none when it may. Read once the step has ended.</summary>
    public string? Fault => _check.IsCompletedSuccessfully ? _check.Result : _check.Exception?.GetBaseException().Message;

    private static string? Check(string path, long announcedSize, string? sha256)
    {
        try
        {
            var length = new FileInfo(path).Length;
            if (announcedSize > 0 && length != announcedSize)
            {
                return "length " + length.ToString(CultureInfo.InvariantCulture) + " but the server announced " + announcedSize.ToString(CultureInfo.InvariantCulture);
            }

            if (string.IsNullOrEmpty(sha256))
            {
                return null;
            }

            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
            var actual = Convert.ToHexString(SHA256.HashData(file));
            return string.Equals(actual, sha256.Trim(), StringComparison.OrdinalIgnoreCase) ? null : "SHA-256 " + actual + " but the configuration gives " + sha256;
        }
        catch (IOException exception)
        {
            return exception.Message;
        }
        catch (UnauthorizedAccessException exception)
        {
            return exception.Message;
        }
    }
}
