using System.Globalization;
using System.Text;

namespace Halcyrion.Core;

/// <summary>List helpers of the update. They take no lock: callers sharing a list hold its lock around the call.</summary>
public static class CollectionExtensions
{
    /// <summary>Adds <paramref name="value"/> unless the list already holds an equal element.</summary>
    public static void AddSafe<T>(this IList<T> source, T value)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!source.Contains(value))
        {
            source.Add(value);
        }
    }

    /// <summary>Adds each element in order unless already present; a missing collection adds nothing.</summary>
    public static void AddSafe<T>(this IList<T> source, IEnumerable<T>? value)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (value is null)
        {
            return;
        }

        foreach (var item in value)
        {
            source.AddSafe(item);
        }
    }

    /// <summary>Each element's text and a line break, then "&gt; count = " and the count; empty for a missing collection.</summary>
    public static string ToArrayString<T>(this IEnumerable<T>? source)
    {
        if (source is null)
        {
            return string.Empty;
        }

        var text = new StringBuilder();
        var count = 0;
        foreach (var item in source)
        {
            text.Append(Convert.ToString(item, CultureInfo.InvariantCulture)).Append('\n');
            count++;
        }

        return text.Append("> count = ").Append(count.ToString(CultureInfo.InvariantCulture)).ToString();
    }
}
