namespace Halcyrion.Content;

/// <summary>
/// Content that cannot be packed as described: a missing or duplicate record, a cycle, two
/// names with one name hash, a bad description. The message names the subject and what to change.
/// </summary>
public sealed class ContentPackException : Exception
{
    public ContentPackException(string message)
        : base(message)
    {
    }

    public ContentPackException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
