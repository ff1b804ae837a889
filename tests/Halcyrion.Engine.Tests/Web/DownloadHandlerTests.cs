/*
 * Checks the two ways of taking a response body: straight into a file, or chunk by chunk through
 * script callbacks. A test sets up an answer on the local server, attaches a handler before
 * sending, and lets WebWait carry the request on with the player. It then compares the file, or
 * the journal of a RecordingHandler, with what was served. Aborts, refused chunks and exceptions
 * in callbacks are covered along with plain success.
 */
using Halcyrion.Engine.Hashing;
using Halcyrion.Engine.Web;

namespace Halcyrion.Engine.Tests.Web;

public sealed class DownloadHandlerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so routes do not carry over
    /// between cases.
    /// </summary>
    private readonly TestServer _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// The i / 251 term shifts the pattern, which would otherwise repeat every 256 bytes: index 0
    /// gives 0, index 256 gives 1. Chunks that are swapped, lost or repeated therefore show up in a
    /// comparison.
    /// </summary>
    private static byte[] Body(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 31 + i / 251)).ToArray();

    [Theory]
    [InlineData(false, "old content that is longer than the new one")]
    [InlineData(true, "old|")]
    public void FileHandler_WritesTheBodyToItsFile_HashingWhatItWrote(bool append, string existing)
    {
        using var test = new TestPlayer();
        var body = Body(200_000);
        _server.MapBytes("/file", body);
        var path = Path.Combine(test.Root, "downloads", "sub", "file.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, existing);

        using var request = WebRequest.Get(_server.Url("/file"));
        var handler = new DownloadHandlerFile(path, append);
        request.DownloadHandler = handler;
        WebWait.Complete(test.Player, request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        // Appending keeps the old bytes in front; without it the old content must vanish
        // completely.
        var expected = append ? System.Text.Encoding.ASCII.GetBytes(existing).Concat(body).ToArray() : body;
        Assert.Equal(expected, File.ReadAllBytes(path));
        // The body goes to disk and is not kept in memory, so there is no Data to read.
        Assert.Null(request.DownloadHandler.Data);

        // Appending hashes the new bytes only, not what the file held before.
        Assert.Equal(body.Length, handler.WrittenLength);
        Assert.Equal(Crc32Checksum.Append(0, body), handler.WrittenCrc32);
    }

    [Fact]
    public void FileHandler_CreatesMissingFolders_AndLeavesTheFileAloneWithoutAResponse()
    {
        using var test = new TestPlayer();
        _server.MapBytes("/file", Body(10));
        var fresh = Path.Combine(test.Root, "a", "b", "fresh.bin");
        var kept = Path.Combine(test.Root, "kept.bin");
        File.WriteAllText(kept, "keep me");

        using var good = WebRequest.Get(_server.Url("/file"));
        good.DownloadHandler = new DownloadHandlerFile(fresh);
        WebWait.Complete(test.Player, good);
        // Nothing is expected to listen on port 1, so no response comes. The handler must then
        // neither truncate nor remove the existing file, even with RemoveFileOnAbort set.
        using var refused = WebRequest.Get("http://127.0.0.1:1/");
        refused.DownloadHandler = new DownloadHandlerFile(kept) { RemoveFileOnAbort = true };
        WebWait.Complete(test.Player, refused);

        Assert.Equal(Body(10), File.ReadAllBytes(fresh));
        Assert.Equal("keep me", File.ReadAllText(kept));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FileHandler_AbortMidBody_RemovesThePartialFileOnlyWhenAsked(bool removeOnAbort)
    {
        using var test = new TestPlayer();
        // The server announces 1,000,000 bytes, sends 5000 and falls silent, which keeps the
        // request open until the abort.
        _server.MapStall("/stall", Body(5000));
        var path = Path.Combine(test.Root, "partial.bin");
        using var request = WebRequest.Get(_server.Url("/stall"));
        var handler = new DownloadHandlerFile(path) { RemoveFileOnAbort = removeOnAbort };
        request.DownloadHandler = handler;
        request.Send();
        // Waiting for all 5000 bytes makes the abort land mid-body with a known amount received.
        WebWait.Until(test.Player, () => request.DownloadedBytes == 5000);

        request.Abort();

        // The handler closed the file before Abort returned: what is on disk is final now.
        Assert.Equal(!removeOnAbort, File.Exists(path));
        if (!removeOnAbort)
        {
            Assert.Equal(Body(5000), File.ReadAllBytes(path));
        }

        // Length and checksum describe what was written, and stay readable even when the file has
        // been removed.
        Assert.Equal(5000, handler.WrittenLength);
        Assert.Equal(Crc32Checksum.Append(0, Body(5000)), handler.WrittenCrc32);
    }

    [Fact]
    public void FileHandler_AbortAfterTheEnd_KeepsTheFile()
    {
        using var test = new TestPlayer();
        _server.MapBytes("/file", Body(100));
        var path = Path.Combine(test.Root, "done.bin");
        using var request = WebRequest.Get(_server.Url("/file"));
        request.DownloadHandler = new DownloadHandlerFile(path) { RemoveFileOnAbort = true };
        WebWait.Complete(test.Player, request);

        // The request has already ended, so this abort must change neither its result nor the
        // file, although removal was asked for.
        request.Abort();

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(Body(100), File.ReadAllBytes(path));
    }

    [Fact]
    public void ScriptHandler_GetsEveryChunkInOrderOnTheMainThread_ThenCompletion()
    {
        using var test = new TestPlayer();
        var body = Body(300_000);
        _server.MapBytes("/file", body);
        var handler = new RecordingHandler(new byte[4096]);
        using var request = WebRequest.Get(_server.Url("/file"));
        request.DownloadHandler = handler;
        var operation = request.Send();

        // IsDone is read once per round, so the assertion and the returned value agree. The
        // journal is indexed only when done, since it is empty until the first callback.
        WebWait.Until(test.Player, () =>
        {
            var done = operation.IsDone;
            // Completion comes before the request reads as done, never after.
            Assert.True(!done || handler.Journal[^1] == "complete");
            return done;
        });

        Assert.Equal(WebRequestResult.Success, request.Result);
        // The length callback comes before any data, so it holds the first journal entry.
        Assert.Equal("length 300000 raw 300000", handler.Journal[0]);
        Assert.Equal(body, handler.Received.ToArray());
        Assert.All(handler.Threads, id => Assert.Equal(test.Player.MainThreadId, id));
        // The handler's buffer caps a chunk at 4096 bytes, and an empty chunk is never delivered.
        Assert.All(handler.ChunkLengths, length => Assert.InRange(length, 1, 4096));
    }

    [Fact]
    public void ScriptHandler_GetsZeroForAMalformedContentLength_WithTheRawTextAtHand()
    {
        using var test = new TestPlayer();
        // "1000, 2000" is no single number, so the parsed length is 0; closing the connection
        // marks the end of the body instead.
        var url = _server.ServeRaw("HTTP/1.1 200 OK\r\nContent-Length: 1000, 2000\r\nConnection: close\r\n\r\nhello");
        var handler = new RecordingHandler(new byte[64]);
        using var request = WebRequest.Get(url);
        request.DownloadHandler = handler;

        WebWait.Complete(test.Player, request);

        Assert.Equal(["length 0 raw 1000, 2000", "data", "complete"], handler.Journal);
        Assert.Equal("hello"u8.ToArray(), handler.Received.ToArray());
    }

    [Fact]
    public void ScriptHandler_RefusingData_EndsTheRequestWithADataError()
    {
        using var test = new TestPlayer();
        _server.MapBytes("/file", Body(300_000));
        // Chunks 1 to 3 return true and the fourth returns false, so exactly four lengths are
        // recorded.
        var handler = new RecordingHandler(new byte[1024]) { AcceptChunks = 3 };
        using var request = WebRequest.Get(_server.Url("/file"));
        request.DownloadHandler = handler;

        WebWait.Complete(test.Player, request);
        // The extra frames give a late chunk or completion the chance to show up, which would
        // break the checks below.
        test.Player.RunFrames(3, 0f);

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Equal(4, handler.ChunkLengths.Count);
        Assert.DoesNotContain("complete", handler.Journal);
    }

    [Fact]
    public void ScriptHandler_ThatThrows_IsContained()
    {
        using var test = new TestPlayer();
        _server.MapBytes("/file", Body(100));
        var handler = new RecordingHandler(new byte[64]) { ThrowOnChunk = true };
        using var request = WebRequest.Get(_server.Url("/file"));
        request.DownloadHandler = handler;

        WebWait.Complete(test.Player, request);

        // The exception must not escape into the frame loop: it becomes the request's result, and
        // its message goes into Error.
        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Contains("chunk refused loudly", request.Error);
    }

    /// <summary>
    /// Writes down each callback with its thread, and can refuse or throw on demand. The buffer
    /// passed to the base class limits the size of a chunk.
    /// </summary>
    private sealed class RecordingHandler(byte[] buffer) : DownloadHandlerScript(buffer)
    {
        public List<string> Journal { get; } = new();

        public List<byte> Received { get; } = new();

        public List<int> ChunkLengths { get; } = new();

        public List<int> Threads { get; } = new();

        /// <summary>
        /// The default accepts any number of chunks a test can produce.
        /// </summary>
        public int AcceptChunks { get; init; } = int.MaxValue;

        public bool ThrowOnChunk { get; init; }

        protected override void ReceiveContentLength(ulong contentLength)
        {
            Threads.Add(Environment.CurrentManagedThreadId);
            // The headers are readable from inside the callback: a handler may want the raw text.
            Journal.Add("length " + contentLength + " raw " + Request?.GetResponseHeader("Content-Length"));
        }

        protected override bool ReceiveData(byte[] data, int dataLength)
        {
            Threads.Add(Environment.CurrentManagedThreadId);
            // Throws before anything but the thread is recorded, so a failing chunk leaves no
            // journal entry.
            if (ThrowOnChunk)
            {
                throw new InvalidOperationException("chunk refused loudly");
            }

            Journal.Add("data");
            ChunkLengths.Add(dataLength);
            // Only the first dataLength bytes belong to this chunk: "hello" in a 64-byte buffer
            // has 5 valid ones. They are copied because the buffer may be filled again.
            Received.AddRange(data.AsSpan(0, dataLength));
            // The count already includes this chunk, so AcceptChunks = 3 refuses the fourth.
            return ChunkLengths.Count <= AcceptChunks;
        }

        protected override void CompleteContent()
        {
            Threads.Add(Environment.CurrentManagedThreadId);
            Journal.Add("complete");
        }
    }
}
