namespace Halcyrion.Engine.Content;

/// <summary>
/// Raised inside the reader when container bytes contradict themselves; the public load
/// operations catch it and turn it into an error line and no result.
/// </summary>
internal sealed class CorruptBundleException : Exception
{
    public CorruptBundleException(string message)
        : base(message)
    {
    }
}
