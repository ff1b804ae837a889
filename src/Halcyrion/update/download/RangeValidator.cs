using System.Text;
using Halcyrion.Engine.Storage;
using Halcyrion.Engine.Web;

namespace Halcyrion.Update;

/// <summary>
/// The validator of a partly downloaded file, kept beside it: the strong ETag of the answer that
/// began it, or its Last-Modified date. Sent back as "If-Range", it lets the server answer a
/// resumed range only while the file is still the same, so a package replaced between two runs
/// is fetched anew instead of being spliced onto the old part.
/// </summary>
internal static class RangeValidator
{
    private const string Suffix = ".range";
    private const int MaxLength = 512;

    public static string? Read(string path)
    {
        try
        {
            // A validator is a short header value; a file that is not one is no validator.
            var file = new FileInfo(path + Suffix);
            if (!file.Exists || file.Length is 0 or > MaxLength)
            {
                return null;
            }

            var text = File.ReadAllText(file.FullName, Encoding.UTF8).Trim();
            return text.Length > 0 && text.AsSpan().IndexOfAny('\r', '\n') < 0 ? text : null;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Keeps the answer's validator for a later run (an earlier one is replaced); an answer
    /// without one leaves none. The write, flushed to disk so that a crash keeps it, runs beside
    /// the caller: the returned task ends when it is done and fails as the write failed.
    /// </summary>
    public static Task KeepAsync(string path, WebRequest answer)
    {
        var etag = answer.GetResponseHeader("ETag");
        var validator = !string.IsNullOrEmpty(etag) && !etag.StartsWith("W/", StringComparison.Ordinal) ? etag : answer.GetResponseHeader("Last-Modified");
        if (string.IsNullOrEmpty(validator) || validator.AsSpan().IndexOfAny('\r', '\n') >= 0)
        {
            Delete(path);
            return Task.CompletedTask;
        }

        var bytes = Encoding.UTF8.GetBytes(validator);
        return Task.Run(() => AtomicFile.WriteAllBytes(path + Suffix, bytes));
    }

    public static void Delete(string path) => File.Delete(path + Suffix);
}
