using System.Globalization;
using System.Text;
using Halcyrion.Engine;

namespace Halcyrion.Core;

/// <summary>
/// Appends the console's lines to one file per session from a background thread named
/// "LogThread", every 100 ms. Lines are handed over under the writer's own lock, taken inside
/// the console's lock and never the other way round; they are formatted and written on the
/// writer's thread. At most <see cref="Console.maxLinesForAsyncRecord"/> lines wait between two
/// writes; beyond that the oldest waiting line is dropped.
/// </summary>
internal sealed class LogFileWriter
{
    internal const string ThreadName = "LogThread";
    internal const string FileNameFormat = "yyyy-MM-dd-HH-mm-ss";
    internal const string FileExtension = ".log";

    private static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(100);
    private static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    private readonly Lock _lock = new();
    private readonly StringBuilder _text = new();
    private Queue<Message> _pending = new();
    private Queue<Message> _writing = new();
    private volatile bool _running;
    private ManualResetEventSlim? _stop;
    private Thread? _thread;
    private Action? _collect;
    private bool _failing;

    /// <summary>The session's file; null until the writer has started.</summary>
    public string? FilePath { get; private set; }

    public bool IsRunning => _running;

    /// <summary>Lines waiting for the next write.</summary>
    public int Backlog
    {
        get
        {
            lock (_lock)
            {
                return _pending.Count;
            }
        }
    }

    /// <summary>
    /// Starts the writer on a new file named by the local time in <paramref name="folder"/>;
    /// nothing when it runs. <paramref name="collect"/> runs on the writer's thread before each
    /// write, to bring in lines that have been logged but not yet handed over.
    /// </summary>
    public void Start(string folder, Action collect)
    {
        ArgumentNullException.ThrowIfNull(collect);
        lock (_lock)
        {
            if (_running)
            {
                return;
            }

            try
            {
                Directory.CreateDirectory(folder);
                var now = DateTime.Now;
                FilePath = Path.Combine(folder, now.ToString(FileNameFormat, CultureInfo.InvariantCulture) + FileExtension);
                LogFileRetention.Prune(folder, FilePath, now);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning("The console cannot write its log file in \"" + folder + "\": " + exception.Message);
                return;
            }

            _collect = collect;
            _stop = new ManualResetEventSlim(false);
            _thread = new Thread(Run) { Name = ThreadName, IsBackground = true };
            _running = true;
            _thread.Start();
        }
    }

    /// <summary>Hands a line to the writer; dropped when it does not run. Any thread.</summary>
    public void Add(Message line)
    {
        if (!_running)
        {
            return;
        }

        lock (_lock)
        {
            if (!_running)
            {
                return;
            }

            if (_pending.Count > Console.maxLinesForAsyncRecord)
            {
                _pending.Dequeue();
            }

            _pending.Enqueue(line);
        }
    }

    /// <summary>Stops taking lines, writes what is waiting and ends the thread.</summary>
    public void Stop()
    {
        Thread? thread;
        lock (_lock)
        {
            if (!_running)
            {
                return;
            }

            _running = false;
            thread = _thread;
            _stop!.Set();
        }

        // The last write normally takes milliseconds; a stuck disk must not hang the quit.
        thread?.Join(TimeSpan.FromSeconds(2));
    }

    private void Run()
    {
        var stop = _stop!;
        try
        {
            while (!stop.Wait(Interval))
            {
                WriteWaiting();
            }

            WriteWaiting();
        }
        catch (Exception exception)
        {
            // An exception escaping a thread ends the process; a log file is not worth that.
            EngineLog.Warning("The console's log writer stopped: " + exception);
        }
    }

    private void WriteWaiting()
    {
        _collect!();
        lock (_lock)
        {
            (_pending, _writing) = (_writing, _pending);
        }

        if (_writing.Count == 0)
        {
            return;
        }

        _text.Clear();
        foreach (var line in _writing)
        {
            _text.Append(line.text).Append('\n');
        }

        _writing.Clear();
        try
        {
            using var stream = new FileStream(FilePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            using var writer = new StreamWriter(stream, Utf8);
            writer.Write(_text);
            _failing = false;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // Said once per run of failures: the next write tries again with new lines.
            if (!_failing)
            {
                _failing = true;
                EngineLog.Warning("The console cannot append to \"" + FilePath + "\": " + exception.Message);
            }
        }
    }
}
