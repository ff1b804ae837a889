using System.Text;
using Halcyrion.Engine.Storage;
using Halcyrion.Engine.Web;

namespace Halcyrion.AssetManager.Update;

/// <summary>
/// The validator of a partly downloaded file, kept beside it: the strong ETag of the answer that
/// began it, or its Last-Modified date. Sent back as "If-Range", it lets the server answer a
/// resumed range only while the file is still the same, so a package replaced between two runs
/// is fetched anew instead of being spliced onto the old part.
/// </summary>
internal static class RangeValidator
{
    private const string Suffix = ".range";

    public static string? Read(string path)
    {
        try
        {
            var text = File.Exists(path + Suffix) ? File.ReadAllText(path + Suffix, Encoding.UTF8).Trim() : string.Empty;
            return text.Length > 0 && text.Length < 512 && !text.Contains('\n', StringComparison.Ordinal) ? text : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>Keeps the answer's validator (an earlier one is replaced); an answer without one leaves none.</summary>
    public static void Keep(string path, WebRequest answer)
    {
        var etag = answer.GetResponseHeader("ETag");
        var validator = !string.IsNullOrEmpty(etag) && !etag.StartsWith("W/", StringComparison.Ordinal) ? etag : answer.GetResponseHeader("Last-Modified");
        if (string.IsNullOrEmpty(validator) || validator.AsSpan().IndexOfAny('\r', '\n') >= 0)
        {
            Delete(path);
            return;
        }

        AtomicFile.WriteAllBytes(path + Suffix, Encoding.UTF8.GetBytes(validator));
    }

    public static void Delete(string path) => File.Delete(path + Suffix);
}
