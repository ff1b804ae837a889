namespace Halcyrion.Engine.Android;

/// <summary>
/// Every access to the Java side, in the order it was made, from any thread: tests read it to
/// see what the framework asked of Java, and clear it between steps.
/// </summary>
public sealed class JavaJournal
{
    private readonly object _gate = new();
    private readonly List<JavaCall> _calls = new();

    internal JavaJournal()
    {
    }

    /// <summary>A snapshot of the entries so far.</summary>
    public IReadOnlyList<JavaCall> Calls
    {
        get
        {
            lock (_gate)
            {
                return _calls.ToArray();
            }
        }
    }

    /// <summary>The entries so far in their readable form (see <see cref="JavaCall.ToString"/>).</summary>
    public IReadOnlyList<string> Lines => Calls.Select(static c => c.ToString()).ToArray();

    public void Clear()
    {
        lock (_gate)
        {
            _calls.Clear();
        }
    }

    internal void Add(JavaCall call)
    {
        lock (_gate)
        {
            _calls.Add(call);
        }
    }
}
