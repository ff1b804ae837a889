/*
 * Speaks a line-based text protocol over one stream: RunAsync reads the token line, has the
 * RemoteConsole check it, then loops reading a command, awaiting its output and writing the reply.
 * The next line is read only after that reply, so commands of one connection run one after
 * another. RunAsync returns without closing the stream; the RemoteConsole disposes the client
 * afterwards.
 */
using System.Globalization;
using System.Text;

namespace Halcyrion.Core;

/// <summary>One remote console connection: the token line, then command lines until the peer leaves.</summary>
internal sealed class RemoteSession
{
    internal const string Accepted = "OK";
    internal const string Prompt = ">";
    internal const string Unauthorized = "ERROR unauthorized";

    private readonly RemoteConsole _remote;
    private readonly Stream _stream;
    private readonly string _peer;
    private readonly BoundedLineReader _reader;

    public RemoteSession(RemoteConsole remote, Stream stream, string peer)
    {
        _remote = remote;
        _stream = stream;
        _peer = peer;
        _reader = new BoundedLineReader(stream, remote.MaxLineBytes);
    }

    public async Task RunAsync(CancellationToken cancellation)
    {
        var token = await _reader.ReadLineAsync(cancellation).ConfigureAwait(false);
        // Null ends the session here and in the loop below; RefuseLongLineAsync answers only if
        // the reader stopped at the length cap.
        if (token is null)
        {
            await RefuseLongLineAsync(cancellation).ConfigureAwait(false);
            return;
        }

        if (!_remote.TokenMatches(token))
        {
            // The offered text is not written anywhere: it may be a mistyped real token.
            Console.LogWarning("Remote console: " + _peer + " sent a wrong token; connection closed.");
            await WriteAsync(Unauthorized, cancellation).ConfigureAwait(false);
            return;
        }

        await WriteAsync(Accepted, cancellation).ConfigureAwait(false);
        while (true)
        {
            var line = await _reader.ReadLineAsync(cancellation).ConfigureAwait(false);
            if (line is null)
            {
                await RefuseLongLineAsync(cancellation).ConfigureAwait(false);
                return;
            }

            // Cancelling ends only this wait: a command already posted to the main thread may
            // still run.
            var answer = await _remote.RunOnMainThread(line, cancellation).ConfigureAwait(false);
            // Output "a" is sent as "a\n>\n"; a command that printed nothing gets just ">\n",
            // without a blank line before it.
            await WriteAsync(answer.Length == 0 ? Prompt : answer + "\n" + Prompt, cancellation).ConfigureAwait(false);
        }
    }

    private async Task RefuseLongLineAsync(CancellationToken cancellation)
    {
        if (_reader.TooLong)
        {
            var text = "ERROR line longer than " + _remote.MaxLineBytes.ToString(CultureInfo.InvariantCulture) + " bytes; connection closed";
            await WriteAsync(text, cancellation).ConfigureAwait(false);
        }
    }

    private async Task WriteAsync(string text, CancellationToken cancellation)
    {
        // The line end is added here, so callers pass text without a final one.
        var bytes = Encoding.UTF8.GetBytes(text + "\n");
        await _stream.WriteAsync(bytes, cancellation).ConfigureAwait(false);
    }
}
